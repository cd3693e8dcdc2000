/*
 * Compares two answers for the same screen point: what a physics ray hits, and whether a projected
 * mesh triangle covers it. Posed holds one model with a wall behind it and gives both answers for
 * the current rotation, while the theories sweep a grid of points over several poses and count
 * agreements. SolidBox instead probes the collider from six sides to measure its reach. The last
 * two tests use a running board, where taps go through the input and the tray shows what was
 * taken.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Game.Tests;

/// <summary>
/// The solids of the models, loaded the way the game loads them, against what is drawn: a tap
/// on the model takes it, a tap on empty space beside it reaches what lies behind.
/// </summary>
public class ColliderFitTests
{
    private const float Scale = MatchThing.NORMAL_SCALE;
    /// <summary>
    /// Grid spacing in world units; halving it makes about four times as many taps per pose.
    /// </summary>
    private const float Step = 0.05f;

    /// <summary>Flat models: butterflies, cards, leaves, discs, stars.</summary>
    public static TheoryData<int> FlatModels => new() { 666, 667, 668, 1110, 1205, 1301, 1802, 1804, 1901, 1906, 1908, 5005 };

    public static TheoryData<int> AllModels()
    {
        // The host is only needed to list the resources, so it is disposed once the ids are
        // collected. A file name that is not a number makes int.Parse throw.
        using var host = new HeadlessHost();
        var data = new TheoryData<int>();
        foreach (var p in host.Platform.Resources.List("Models", ".json")) data.Add(int.Parse(p["Models/".Length..]));
        return data;
    }

    /// <summary>
    /// One model at play scale in its own headless host. Mesh vertices are cached in world space,
    /// so rotate only through Pose: turning the transform directly would move the collider but
    /// leave Drawn answering for the old rotation.
    /// </summary>
    private sealed class Posed : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Model;
        public readonly Mesh Mesh;
        public readonly GameObject Behind;
        private Vector3[] _world = Array.Empty<Vector3>();

        public Posed(int id)
        {
            var template = new ModModel().TemplateLoader(id);
            Assert.True(template != null, $"model {id} did not load");
            Model = GameObject.Instantiate(template!);
            Model.Transform.SetParent(null, false);
            Model.Transform.LocalScale = new Vector3(Scale);
            Model.SetLayerRecursively(GameLayers.MatchObject);
            // The detail a phone screen draws it at.
            Mesh = Model.GetComponentInChildren<MeshRenderer>()!.MeshFor(120f)!;
            // A wall of another object two units behind the model.
            Behind = new GameObject("behind") { Layer = GameLayers.MatchObject };
            // The wall's front face lies at z = 1.75 and it spans -2 to 2 in x and y, so a ray
            // that misses the model still hits something and can be told apart from one that hits
            // nothing.
            Behind.Transform.Position = new Vector3(0, 0, 2);
            Behind.AddComponent(new BoxCollider { Size = new Vector3(4, 4, 0.5f) });
            Pose(Quaternion.Identity);
        }

        /// <summary>
        /// Rebuilds the world-space vertices that Drawn reads, so that the drawn test and the
        /// physics ray see the same rotation.
        /// </summary>
        public void Pose(Quaternion rotation)
        {
            Model.Transform.Rotation = rotation;
            var m = Model.Transform.LocalToWorld;
            var pos = Mesh.Positions;
            _world = new Vector3[pos.Length];
            for (int i = 0; i < pos.Length; i++) _world[i] = Vector3.Transform(pos[i], m);
        }

        /// <summary>What a tap at (x, y) on a screen looking along +Z picks.</summary>
        public GameObject? Pick(float x, float y) =>
            Host.Platform.Physics.Raycast(new Ray(new Vector3(x, y, -5), Vector3.UnitZ), 100, Layers.All, out var hit)
                ? Owner(hit.Collider.GameObject) : null;

        private GameObject Owner(GameObject go)
        {
            // A collider may sit on a child of the model, so the walk climbs the parents and
            // reports the model itself, which lets callers compare by reference.
            for (var t = go.Transform; t != null; t = t.Parent)
                if (ReferenceEquals(t.GameObject, Model)) return Model;
            return go;
        }

        /// <summary>Whether a drawn triangle covers (x, y).</summary>
        public bool Drawn(float x, float y)
        {
            // Only x and y matter here, since Edge ignores depth; triangles facing away count as
            // drawn too.
            var o = new Vector3(x, y, -5);
            for (int i = 0; i + 2 < Mesh.IndexCount; i += 3)
                if (Triangle(o, _world[Mesh.GetIndex(i)], _world[Mesh.GetIndex(i + 1)], _world[Mesh.GetIndex(i + 2)])) return true;
            return false;
        }

        /// <summary>Drawn at (x, y) and all round it, <paramref name="margin"/> away: well inside the silhouette.</summary>
        public bool DrawnAround(float x, float y, float margin) =>
            Drawn(x, y) && Drawn(x + margin, y) && Drawn(x - margin, y) && Drawn(x, y + margin) && Drawn(x, y - margin);

        /// <summary>
        /// Not the negation of DrawnAround: a point near the outline satisfies neither, so both
        /// sweeps leave it out.
        /// </summary>
        public bool EmptyAround(float x, float y, float margin) =>
            !Drawn(x, y) && !Drawn(x + margin, y) && !Drawn(x - margin, y) && !Drawn(x, y + margin) && !Drawn(x, y - margin);

        // The ray along +Z through (o.x, o.y) against one triangle, projected onto the screen.
        private static bool Triangle(Vector3 o, Vector3 a, Vector3 b, Vector3 c)
        {
            // Seen edge-on a triangle covers nothing.
            if (MathF.Abs(Edge(c, a, b)) < 1e-9f) return false;
            // The point is outside when the signs are mixed. For corners (0,0), (1,0), (0,1), the
            // point (0.2, 0.2) gives 0.2, 0.6, 0.2 and is covered, while (1, 1) gives 1, -1, 1 and
            // is not. Accepting all-negative as well makes the winding irrelevant, and a zero on
            // an edge counts as covered.
            float d1 = Edge(o, a, b), d2 = Edge(o, b, c), d3 = Edge(o, c, a);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            return !(neg && pos);
        }

        /// <summary>
        /// Twice the signed area of triangle a, b, p in the xy plane; the sign tells on which side
        /// of the line a-b the point lies.
        /// </summary>
        private static float Edge(Vector3 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

        /// <summary>Screen points on a grid over a square of half width <paramref name="half"/>.</summary>
        public static IEnumerable<Vector2> Grid(float half)
        {
            // A half width of 0.8 gives n = 32, so 33 x 33 = 1089 points. The cast truncates, so
            // the last row can stop short of the far edge by less than one step.
            int n = (int)(2 * half / Step);
            for (int i = 0; i <= n; i++)
                for (int j = 0; j <= n; j++)
                    yield return new Vector2(-half + i * Step, -half + j * Step);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Counts are summed over these four poses, so the minimums and percentages in the tests apply
    /// to the model as a whole, not to each pose.
    /// </summary>
    private static readonly Quaternion[] Poses =
    {
        Quaternion.Identity,
        MathEx.Euler(0, 60, 0),
        MathEx.Euler(50, 0, 20),
        MathEx.Euler(-70, 30, 0),
    };

    [Theory]
    [MemberData(nameof(FlatModels))]
    public void A_tap_beside_a_flat_model_inside_its_round_bound_reaches_the_object_behind(int id)
    {
        using var s = new Posed(id);
        // The ball round the drawn model, as a round solid would take taps.
        float round = s.Mesh.Bounds.Extents.Length() * Scale;
        int empty = 0, passed = 0;
        foreach (var pose in Poses)
        {
            s.Pose(pose);
            foreach (var p in Posed.Grid(round))
            {
                // The grid is square, so its corners outside the circle are dropped, as are points
                // within 0.05 of the outline.
                if (p.Length() > round || !s.EmptyAround(p.X, p.Y, 0.05f)) continue;
                empty++;
                if (s.Pick(p.X, p.Y) == s.Behind) passed++;
            }
        }
        // Guards the ratio below, which would hold trivially with no empty taps at all.
        Assert.True(empty > 30, $"model {id}: only {empty} empty taps inside its bound");
        Assert.True(passed >= 0.85f * empty, $"model {id}: {empty - passed} of {empty} taps beside it were taken by it");
    }

    [Theory]
    [MemberData(nameof(FlatModels))]
    public void A_flat_model_seen_edge_on_lets_taps_beside_its_edge_through(int id)
    {
        using var s = new Posed(id);
        // Turned so the camera looks along its face, its thin axis across the screen: only a sliver is drawn.
        var e = s.Mesh.Bounds.Extents;
        // The thin axis is taken as the smaller of Y and Z. A quarter turn about Z lays Y across
        // the screen, and one about Y does the same for Z.
        bool thinY = e.Y < e.Z;
        s.Pose(thinY ? MathEx.Euler(0, 0, 90) : MathEx.Euler(0, 90, 0));
        // Distance from the origin that clears the edge on both sides. With a scaled centre offset
        // of 0.02 and half thickness of 0.05, it is 0.02 + 0.05 + 0.1 = 0.17; the absolute value
        // covers whichever way the offset turns.
        float beside = MathF.Abs((thinY ? s.Mesh.Bounds.Center.Y : s.Mesh.Bounds.Center.Z) * Scale) + (thinY ? e.Y : e.Z) * Scale + 0.1f;
        foreach (float y in new[] { -0.15f, 0f, 0.15f })
        {
            Assert.Same(s.Behind, s.Pick(beside, y));
            Assert.Same(s.Behind, s.Pick(-beside, y));
        }
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void A_tap_well_inside_what_is_drawn_picks_the_model(int id)
    {
        using var s = new Posed(id);
        // Half the diagonal of the bounds: extents of (0.3, 0.4, 0) give 0.5 before scaling,
        // enough for a model centred on its origin in any rotation.
        float half = s.Mesh.Bounds.Extents.Length() * Scale;
        int drawn = 0, taken = 0;
        var missed = new List<string>();
        foreach (var pose in Poses)
        {
            s.Pose(pose);
            foreach (var p in Posed.Grid(half))
            {
                if (!s.DrawnAround(p.X, p.Y, 0.04f)) continue;
                drawn++;
                // The first three misses are kept as sample coordinates for the failure message.
                if (s.Pick(p.X, p.Y) == s.Model) taken++;
                else if (missed.Count < 3) missed.Add($"({p.X:0.00}, {p.Y:0.00})");
            }
        }
        Assert.True(drawn > 30, $"model {id}: only {drawn} taps on it");
        // Of 100 drawn taps, at most 3 may go through.
        Assert.True(taken >= 0.97f * drawn, $"model {id}: {drawn - taken} of {drawn} taps on it went through, e.g. {string.Join(" ", missed)}");
    }

    [Theory]
    [MemberData(nameof(AllModels))]
    public void The_solid_reaches_no_further_than_the_drawn_model_plus_a_margin(int id)
    {
        const float margin = 0.12f;
        using var s = new Posed(id);
        // The wall would otherwise stop the probing rays and be measured as part of the solid.
        s.Behind.SetActive(false);
        // The constructor leaves the model unrotated, so mesh bounds times Scale can be compared
        // with the probed box axis by axis.
        var drawn = s.Mesh.Bounds;
        var solid = SolidBox(s);
        for (int axis = 0; axis < 3; axis++)
        {
            Assert.True(solid.Min[axis] >= drawn.Min[axis] * Scale - margin, $"model {id}: solid reaches {solid.Min[axis]} on axis {axis}, drawn {drawn.Min[axis] * Scale}");
            Assert.True(solid.Max[axis] <= drawn.Max[axis] * Scale + margin, $"model {id}: solid reaches {solid.Max[axis]} on axis {axis}, drawn {drawn.Max[axis] * Scale}");
        }
    }

    [Fact]
    public void In_play_a_tap_under_a_butterflys_wings_takes_the_object_behind_and_a_tap_on_a_wing_takes_the_butterfly()
    {
        using var h = new Board.BoardHarness("YB");
        h.Start();
        var butterfly = h.First('Y');
        var ball = h.First('B');
        // The ball right behind the butterfly, seen from the camera; both face it.
        var forward = h.Board.GameCamera.Transform.Forward;
        butterfly.mTransform.Rotation = h.Board.GameCamera.Transform.Rotation;
        // Places the ball on the camera's line of sight through the butterfly, so any tap that
        // misses the butterfly's solid can reach it.
        ball.mTransform.Position = butterfly.mTransform.Position + forward * 1.3f;
        h.Step();
        var up = h.Board.GameCamera.Transform.Up;
        var right = h.Board.GameCamera.Transform.Right;
        var centre = butterfly.mTransform.Position;

        // Below the body and between the lower wings: inside the old round solid, but nothing of the butterfly is drawn there.
        TapAt(h, centre - up * (0.4f * Scale));
        Assert.Equal("B", h.Tray);

        // The offsets are in model units, hence the Scale factor. The tray lists items in the
        // order taken, so the butterfly is added after the ball.
        TapAt(h, butterfly.mTransform.Position + (right * 0.3f + up * 0.14f) * Scale);
        Assert.Equal("BY", h.Tray);
    }

    [Fact]
    public void Every_part_of_a_butterflys_solid_switches_off_for_its_flight_and_on_again_on_the_tray()
    {
        using var h = new Board.BoardHarness("YB");
        h.Start();
        var butterfly = h.First('Y');
        var parts = new List<Collider>();
        // Collected before the flight, so the same colliders are checked while flying and after
        // landing.
        butterfly.gameObject.GetComponentsInChildren(parts, true);
        Assert.True(parts.Count > 1, "the butterfly's solid should have several parts");

        Assert.True(h.Board.AddMatchToTable(butterfly));
        h.Step();
        Assert.Equal(MatchState.OnFly, butterfly.State);
        Assert.All(parts, c => Assert.False(c.Enabled, c.GameObject.Name));

        h.StepUntil(() => butterfly.State == MatchState.Table, 120);
        Assert.All(parts, c => Assert.True(c.Enabled, c.GameObject.Name));
    }

    /// <summary>
    /// Press and release each get their own frame, then the helper waits until nothing is in
    /// flight, so callers read a settled tray.
    /// </summary>
    private static void TapAt(Board.BoardHarness h, Vector3 world)
    {
        var p = h.Board.GameCamera.WorldToScreenPoint(world);
        h.Host.Input.Down(p.X, p.Y);
        h.Step();
        h.Host.Input.Up();
        h.Step();
        h.StepUntil(() => !h.Board.HasItemOnFly, 120);
    }

    /// <summary>The box round the model's solid, felt out by rays from the six sides.</summary>
    private static MeshBounds SolidBox(Posed s)
    {
        var physics = s.Host.Platform.Physics;
        var box = MeshBounds.Empty;
        for (int axis = 0; axis < 3; axis++)
        {
            // The other two axes in cyclic order: axis 1 gives u = 2 and v = 0.
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            foreach (float sign in new[] { 1f, -1f })
                foreach (var p in Posed.Grid(0.8f))
                {
                    var origin = Vector3.Zero;
                    // Starts five units out on the side opposite to the ray's direction, so each
                    // sign finds the face turned towards it.
                    origin[axis] = -5 * sign;
                    origin[u] = p.X;
                    origin[v] = p.Y;
                    var dir = Vector3.Zero;
                    dir[axis] = sign;
                    if (physics.Raycast(new Ray(origin, dir), 100, Layers.All, out var hit)) box = box.Encapsulate(hit.Point);
                }
        }
        // Without a hit the box would still be the Empty value, and the caller's comparisons would
        // say nothing about the solid.
        Assert.False(box.IsEmpty, "no ray hit the model");
        return box;
    }
}
