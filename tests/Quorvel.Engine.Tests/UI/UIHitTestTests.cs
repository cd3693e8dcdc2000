/*
 * Checks which UI nodes a point on the canvas hits, and in what order. Tree builds one scene of
 * overlapping siblings, and the tests raycast into it, after adding a higher layer or turning a
 * node where needed. Points are in canvas units from the centre, and Layout has to run after a
 * change before the next Raycast.
 */
using System.Numerics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests;

public class UIHitTestTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it. T and Clip have no image and so
    /// never appear among the expected hits.
    /// </summary>
    private static (UIFixture f, GameObject root) Tree()
    {
        var f = new UIFixture(("T", """
            {"name":"T","rect":{"anchor":"stretch"},"children":[
              {"name":"Back","rect":{"size":[400,400]},"image":{}},
              {"name":"Front","rect":{"size":[200,200]},"image":{}},
              {"name":"Hidden","active":false,"rect":{"size":[300,300]},"image":{}},
              {"name":"Ghost","rect":{"size":[300,300]},"group":{"blocksRaycasts":false},"children":[
                 {"name":"Inner","rect":{"anchor":"stretch"},"image":{}}]},
              {"name":"Clip","rect":{"pos":[300,0],"size":[100,100]},"mask":true,"children":[
                 {"name":"Wide","rect":{"size":[600,100]},"image":{}}]},
              {"name":"Label","rect":{"size":[500,500]},"text":{"text":"not a target"}}
            ]}
            """));
        var layout = f.UI.LoadLayout("Windows/T")!;
        var root = layout.Instantiate(f.UI.GetLayerRoot(UILayer.Bottom), f.UI.Style);
        root.GetComponent<RectTransform>()!.Stretch();
        f.UI.Canvas.Layout();
        return (f, root);
    }

    /// <summary>
    /// Front covers 100 units either side of the centre and Back 200, so (150, 150) reaches Back
    /// alone. Clip spans x from 250 to 350, while its child Wide spans 0 to 600. At 540 the point
    /// is inside Wide but outside the mask, so nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "Front,Back")]          // later sibling first; the hidden, ghost group and label never
    [InlineData(150, 150, "Back")]
    [InlineData(300, 0, "Wide")]              // inside the mask
    [InlineData(290 + 250, 0, "")]            // the wide child outside its mask
    [InlineData(900, 900, "")]
    public void Hits_come_topmost_first_and_skip_what_cannot_catch(float x, float y, string want)
    {
        var (f, _) = Tree();
        using (f)
        {
            var hits = f.UI.Canvas.Raycast(new Vector2(x, y)).Select(g => g.Name);
            Assert.Equal(want, string.Join(",", hits));
        }
    }

    [Fact]
    public void A_higher_layer_is_tested_first()
    {
        var (f, root) = Tree();
        using (f)
        {
            // Covers the same centre point as Front and Back. It must come first because of its
            // layer, and the image is what lets it catch the point.
            var top = new GameObject("Overlay", f.UI.GetLayerRoot(UILayer.Top));
            top.AddComponent<RectTransform>().Stretch();
            top.AddComponent<UIImage>();
            f.UI.Canvas.Layout();
            Assert.Equal("Overlay", f.UI.Canvas.Raycast(Vector2.Zero)[0].Name);
        }
    }

    [Fact]
    public void A_mirrored_and_turned_node_is_hit_where_it_is_drawn()
    {
        var (f, root) = Tree();
        using (f)
        {
            var front = root.Transform.Find("Front")!;
            // A turn of 45 degrees alone would run the long axis up to the right. The half turn
            // about Y mirrors it, so it runs down to the right instead.
            front.LocalEulerAngles = new Vector3(0, 180, 45);
            front.GameObject.GetComponent<RectTransform>()!.SetSize(new Vector2(400, 40));
            f.UI.Canvas.Layout();
            // The long axis now runs along the diagonal.
            var d = new Vector2(MathF.Cos(MathF.PI / 4), -MathF.Sin(MathF.PI / 4)) * 150;
            // The point lies 150 along an axis that reaches 200, so it hits. Its mirror image is
            // 150 away from the axis, far beyond the half height of 20. Ignoring the mirroring
            // would swap the two results.
            Assert.Contains(f.UI.Canvas.Raycast(d), g => g.Name == "Front");
            Assert.DoesNotContain(f.UI.Canvas.Raycast(new Vector2(d.X, -d.Y)), g => g.Name == "Front");
        }
    }
}
