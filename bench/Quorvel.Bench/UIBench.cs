/*
 * Measures two costs of a shop-like window: building and binding it in UIBench, and one frame of
 * pointer handling and draw-list building over a standing one in UIBenchFrame. Both parse JSON
 * from ShopLayout.Json, with different item counts, instantiate it under the bottom layer and bind
 * a record from ShopProps.Filled. The UIPath strings in ShopProps name nodes that ShopLayout
 * writes, so a node renamed in one must be renamed in the other. UIBench builds inside the timed
 * method and destroys its windows between iterations, while UIBenchFrame builds once in its setup.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Bench;

/// <summary>
/// Opening a large window: a shop-like layout of about 150 nodes (parsed once) built into the
/// canvas, its 30-field props record bound by path and committed in one push.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(128)]
public class UIBench
{
    private HeadlessHost _host = null!;
    private UIManager _ui = null!;
    private UILayoutAsset _window = null!;
    /// <summary>
    /// One record serves every invocation, so filling it is not part of the measured time or
    /// memory.
    /// </summary>
    private readonly ShopProps _props = ShopProps.Filled();
    /// <summary>
    /// Holds the roots built during the current iteration, so that DropWindows can destroy them
    /// outside the timed code.
    /// </summary>
    private readonly List<GameObject> _built = new();

    /// <summary>Nodes in the benchmarked window.</summary>
    public int Nodes { get; private set; }

    /// <summary>
    /// Does everything that must stay out of the timing: the host comes first because UIManager
    /// needs its platform, and the layout is parsed here so that the benchmark only instantiates
    /// it. The fixed screen size gives every run the same canvas.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _host.Platform.Screen.Width = 540;
        _host.Platform.Screen.Height = 960;
        _ui = new UIManager(_host.Platform);
        // With 22 items the layout has 27 fixed nodes and 6 for each item, 27 + 22 * 6 = 159.
        _window = UILayoutLoader.Parse(ShopLayout.Json(items: 22, out int nodes), "Windows/BenchShop.json", _ui.Style);
        Nodes = nodes;
    }

    /// <summary>
    /// Builds a new window on each call and leaves it standing, so later calls in an iteration run
    /// with the earlier windows still under the same layer. By the end of 128 invocations that is
    /// 128 * 159 = 20,352 layout nodes.
    /// </summary>
    [Benchmark]
    public GameObject InstantiateBindCommit()
    {
        var root = _window.Instantiate(_ui.GetLayerRoot(UILayer.Bottom), _ui.Style);
        var binder = new UIBinder("BenchShop", root);
        binder.Bind(_props);
        binder.Commit();
        _built.Add(root);
        return root;
    }

    /// <summary>
    /// BenchmarkDotNet runs this after each iteration, outside the measurement. Without it the
    /// windows of all iterations would pile up and each iteration would start with a fuller canvas
    /// than the last.
    /// </summary>
    [IterationCleanup]
    public void DropWindows()
    {
        foreach (var go in _built) GameObject.Destroy(go);
        // Clearing stops the next cleanup from destroying the same roots again. The list keeps its
        // capacity, so after the first full iteration its growth no longer shows up in the memory
        // figures.
        _built.Clear();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The UI's share of one headless frame with about 300 nodes on the canvas: the pointer hit
/// test (moving between two rows, so hover changes hands) and building the draw list.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class UIBenchFrame
{
    private HeadlessHost _host = null!;
    private UICanvas _canvas = null!;
    /// <summary>
    /// Created once and handed to every frame, so the list object itself is not counted as a
    /// per-frame allocation.
    /// </summary>
    private readonly UIDrawList _list = new();
    private bool _flip;

    /// <summary>
    /// Builds and binds the window once, leaving Frame with a canvas whose nodes are already there.
    /// The 47 items give 27 + 47 * 6 = 309 nodes.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        _host.Platform.Screen.Width = 540;
        _host.Platform.Screen.Height = 960;
        var ui = new UIManager(_host.Platform);
        _canvas = ui.Canvas;
        var asset = UILayoutLoader.Parse(ShopLayout.Json(items: 47, out _), "Windows/BenchShop.json", ui.Style);
        var root = asset.Instantiate(ui.GetLayerRoot(UILayer.Bottom), ui.Style);
        root.GetComponent<RectTransform>()!.Stretch();
        var binder = new UIBinder("BenchShop", root);
        binder.Bind(ShopProps.Filled());
        binder.Commit();
        // Steps the host after the commit, so whatever a step does for a newly built window
        // happens before the first timed frame.
        _host.Step(2);
    }

    [Benchmark]
    public int Frame()
    {
        // The first call puts the pointer at y 520, the second at 470, and so on. A pointer that
        // stayed put would leave out the cost of hover passing from one row to another.
        _flip = !_flip;
        var input = _host.Platform.Input;
        // Only the position is given, so the frame measures moving over the rows and not pressing
        // them.
        input.Apply(new InputFrame { PointerPosition = new Vector2(270, _flip ? 520 : 470) });
        _canvas.ProcessPointer(input, _host.Platform.Screen);
        _list.Build(_canvas);
        // Returning the count hands BenchmarkDotNet a result to consume, which keeps the work from
        // being optimized away.
        return _list.Commands.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The bound fields of the shop window: texts, numbers, pictures, colours, fills, switches, button handlers.</summary>
public sealed record ShopProps
{
    /// <summary>
    /// Paths start below the window's root, so "BenchShop" itself does not appear in them.
    /// </summary>
    [UIPath("Content/Title/Text")] public string txtTitle = "";
    [UIPath("Content/Title")] public Color colTitle = Color.White;
    [UIPath("Content/Coins/Text")] public int txtCoins;
    [UIPath("Content/Stars/Text")] public int txtStars;
    [UIPath("Content/Progress/Fill")] public float fillProgress;
    [UIPath("Content/BtnClose")] public Action? btnClose;
    [UIPath("Content/Tabs/Tab0")] public Action? btnTab0;
    [UIPath("Content/Tabs/Tab1")] public Action? btnTab1;
    [UIPath("Content/Tabs/Tab2")] public Action? btnTab2;
    [UIPath("Content/Tabs/Tab2/Dot")] public bool actTabDot;
    /// <summary>
    /// The item fields reach as far as Item4, so a layout bound to this record needs at least five
    /// items. The further items keep the text and pictures from the JSON.
    /// </summary>
    [UIPath("Content/List/Content/Item0/Name")] public string txtName0 = "";
    [UIPath("Content/List/Content/Item1/Name")] public string txtName1 = "";
    [UIPath("Content/List/Content/Item2/Name")] public string txtName2 = "";
    [UIPath("Content/List/Content/Item3/Name")] public string txtName3 = "";
    [UIPath("Content/List/Content/Item4/Name")] public string txtName4 = "";
    [UIPath("Content/List/Content/Item0/Icon")] public string? sprIcon0;
    [UIPath("Content/List/Content/Item1/Icon")] public string? sprIcon1;
    [UIPath("Content/List/Content/Item2/Icon")] public string? sprIcon2;
    [UIPath("Content/List/Content/Item3/Icon")] public string? sprIcon3;
    [UIPath("Content/List/Content/Item4/Icon")] public string? sprIcon4;
    [UIPath("Content/List/Content/Item0/Buy/Text")] public int txtPrice0;
    [UIPath("Content/List/Content/Item1/Buy/Text")] public int txtPrice1;
    [UIPath("Content/List/Content/Item2/Buy/Text")] public int txtPrice2;
    /// <summary>
    /// The Buy nodes of items 0 and 1 are each bound twice, once to a bool here and once to an
    /// Action below, so a path need not be unique within the record.
    /// </summary>
    [UIPath("Content/List/Content/Item0/Buy")] public bool intBuy0 = true;
    [UIPath("Content/List/Content/Item1/Buy")] public bool intBuy1 = true;
    [UIPath("Content/List/Content/Item2/Buy")] public bool intBuy2 = true;
    [UIPath("Content/List/Content/Item0/Buy")] public Action? btnBuy0;
    [UIPath("Content/List/Content/Item1/Buy")] public Action? btnBuy1;
    [UIPath("Content/List/Content/Item0/Badge")] public bool actBadge0;
    [UIPath("Content/List/Content/Item1/Badge")] public bool actBadge1;

    /// <summary>
    /// Gives nearly all fields values that differ from the layout's own, such as a fill of 0.43
    /// against 0.5, and sets the bool fields to a mix of true and false.
    /// </summary>
    public static ShopProps Filled()
    {
        Action noop = () => { };
        return new ShopProps
        {
            txtTitle = "Shop", colTitle = Color.FromHex("#FFF7EC"), txtCoins = 18_250, txtStars = 3_921, fillProgress = 0.43f,
            btnClose = noop, btnTab0 = noop, btnTab1 = noop, btnTab2 = noop, actTabDot = true,
            txtName0 = "Hammer", txtName1 = "Magnet", txtName2 = "Shuffle", txtName3 = "Freeze", txtName4 = "Hint",
            sprIcon0 = "Image/Icon/hammer", sprIcon1 = "Image/Icon/magnet", sprIcon2 = "Image/Icon/shuffle", sprIcon3 = "Image/Icon/freeze", sprIcon4 = "Image/Icon/hint",
            txtPrice0 = 300, txtPrice1 = 450, txtPrice2 = 600, intBuy0 = true, intBuy1 = false, intBuy2 = true,
            btnBuy0 = noop, btnBuy1 = noop, actBadge0 = true, actBadge1 = false,
        };
    }
}

/// <summary>A shop-like window: shade, panel, title ribbon, close button, counters, tabs, a bar and a scroll list of items.</summary>
internal static class ShopLayout
{
    /// <summary>
    /// Writes the window as JSON text in document order, without a serializer, so the commas and
    /// closing brackets in the pieces must balance by hand. A piece that ends in an open "children"
    /// array makes the following nodes its children until a later piece closes it.
    /// </summary>
    public static string Json(int items, out int nodes)
    {
        int n = 0;
        var sb = new StringBuilder();
        // The invariant culture keeps a local minus sign or decimal comma out of the JSON numbers.
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        // Call this exactly once for each node, because the calls are the node count. Bare commas
        // and closing brackets go straight to the builder so that they are not counted.
        void Node(string body) { n++; sb.Append(body); }

        Node("""{"name":"BenchShop","rect":{"anchor":"stretch"},"children":[""");
        Node("""{"name":"Shade","rect":{"anchor":"stretch"},"image":{"color":"$shade"}},""");
        Node("""{"name":"Content","rect":{"size":[960,1600]},"image":{"shape":"panel"},"children":[""");
        Node("""{"name":"Title","rect":{"anchor":"top","size":[760,150],"pos":[0,70]},"image":{"shape":"ribbon"},"children":[""");
        Node("""{"name":"Text","rect":{"anchor":"stretch"},"text":{"style":"title","text":"Shop"}}]},""");
        Node("""{"name":"BtnClose","rect":{"anchor":"topRight","size":[116,116],"pos":[34,34]},"image":{"shape":"button.close"},"button":{}},""");
        // Writes two counters that mirror each other about the centre, three nodes each.
        foreach (var (name, x) in new[] { ("Coins", -220f), ("Stars", 220f) })
        {
            Node($$"""{"name":"{{name}}","rect":{"anchor":"top","size":[360,90],"pos":[{{F(x)}},-110]},"image":{"shape":"pill.dark"},"children":[""");
            Node("""{"name":"Icon","rect":{"anchor":"left","size":[80,80],"pos":[6,0]},"image":{"sprite":"Image/Icon/coin"}},""");
            Node("""{"name":"Text","rect":{"anchor":"stretch","size":[-100,0],"pos":[40,0]},"text":{"style":"counter","text":"0"}}]},""");
        }
        Node("""{"name":"Tabs","rect":{"anchor":"top","size":[880,110],"pos":[0,-230]},"layout":{"direction":"horizontal","spacing":20},"children":[""");
        for (int t = 0; t < 3; t++)
        {
            Node($$"""{"name":"Tab{{t}}","rect":{"size":[280,110]},"image":{"shape":"{{(t == 0 ? "button.primary" : "button.secondary")}}"},"button":{},"children":[""");
            // Three dollar signs are needed because the text itself holds "}}", which a raw string
            // with two would take for the end of an interpolation.
            Node($$$"""{"name":"Text","rect":{"anchor":"stretch"},"text":{"style":"button","text":"Tab {{{t}}}"}},""");
            Node("""{"name":"Dot","rect":{"anchor":"topRight","size":[40,40]},"image":{"shape":"badge"}}]}""");
            // Commas go between the tabs only, since a trailing one is not valid JSON; the item
            // loop below does the same.
            sb.Append(t < 2 ? "," : "");
        }
        sb.Append("]},");
        Node("""{"name":"Progress","rect":{"anchor":"top","size":[800,46],"pos":[0,-370]},"image":{"shape":"bar.back"},"children":[""");
        Node("""{"name":"Fill","rect":{"anchor":"stretch"},"image":{"shape":"bar.fill","type":"filled","fillAmount":0.5}},""");
        Node("""{"name":"Text","rect":{"anchor":"stretch"},"text":{"style":"counter","size":34,"text":"0 / 7"}}]},""");
        Node("""{"name":"List","rect":{"size":[880,1000],"pos":[0,-200]},"image":{"shape":"panelInner"},"mask":true,"scroll":{},"children":[""");
        Node("""{"name":"Content","rect":{"anchor":"topStretch","size":[0,100]},"layout":{"direction":"vertical","spacing":14,"paddingStart":16,"paddingEnd":16,"fit":true},"children":[""");
        // Six nodes for each item: the row, Icon, Name, Buy, its Text and Badge. With zero items
        // the children array is empty and the JSON still balances.
        for (int i = 0; i < items; i++)
        {
            Node($$"""{"name":"Item{{i}}","rect":{"size":[840,150]},"image":{"shape":"bar.back"},"children":[""");
            Node("""{"name":"Icon","rect":{"anchor":"left","size":[110,110],"pos":[20,0]},"image":{"sprite":"Image/Icon/coin"}},""");
            Node($$$"""{"name":"Name","rect":{"anchor":"stretch","size":[-420,0],"pos":[-40,0]},"text":{"style":"body","align":"middleLeft","text":"Item {{{i}}}"}},""");
            Node("""{"name":"Buy","rect":{"anchor":"right","size":[240,110],"pos":[-20,0]},"image":{"shape":"button.primary"},"button":{},"children":[""");
            Node("""{"name":"Text","rect":{"anchor":"stretch"},"text":{"style":"button","text":"0"}}]},""");
            Node("""{"name":"Badge","rect":{"anchor":"topLeft","size":[48,48]},"image":{"shape":"badge"}}]}""");
            sb.Append(i < items - 1 ? "," : "");
        }
        // Closes four open nodes, innermost first: the list's Content, List, the panel Content and
        // BenchShop.
        sb.Append("]}]}]}]}");
        nodes = n;
        return sb.ToString();
    }
}
