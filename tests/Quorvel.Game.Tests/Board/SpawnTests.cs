using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Board;

public class SpawnTests
{
    // Nineteen kinds, as many as the largest level of the table has.
    private static readonly int[] Kinds =
    {
        1101, 1102, 1103, 1104, 1105, 1106, 1107, 1108, 1109, 1110, 1111, 1112, 1201, 1202, 1203, 1204, 1205, 1206, 1207,
    };

    /// <summary>Starts a fresh level of <paramref name="count"/> objects, three of a kind in a row, and steps until all are out.</summary>
    private static BoardHarness Spawn(int count, List<int>? perFrame = null)
    {
        var h = new BoardHarness(layout: false);
        var items = Enumerable.Range(0, count).Select(i => h.Template(Kinds[i / 3 % Kinds.Length])).ToList();
        h.Level = new BoardLevel { Index = 7, Countdown = 60, MatchItems = items };
        h.Board.StartGame();
        perFrame?.Add(h.Board.AllMatchItems.Count);
        for (int i = 0; i < 200 && h.Board.AllMatchItems.Count < count; i++)
        {
            h.Step();
            perFrame?.Add(h.Board.AllMatchItems.Count);
        }
        Assert.Equal(count, h.Board.AllMatchItems.Count);
        return h;
    }

    private static List<Vector3> Places(BoardHarness h) =>
        h.Board.AllMatchItems.Select(m => h.Board.SphereTransform.InverseTransformPoint(m.mTransform.Position)).ToList();

    [Theory]
    [InlineData(9)]
    [InlineData(30)]
    [InlineData(57)]
    public void Fresh_objects_start_apart_through_the_whole_sphere_and_stay_where_they_start(int count)
    {
        var perFrame = new List<int>();
        using var h = Spawn(count, perFrame);
        float shell = h.Board.SphereTransform.GameObject.GetComponent<PhysicsSpace>()!.ShellRadius;
        var places = Places(h);

        // Two a frame, as before.
        for (int i = 1; i < perFrame.Count; i++) Assert.InRange(perFrame[i] - perFrame[i - 1], 0, 2);
        Assert.True(perFrame.Count <= (count + 1) / 2 + 2, $"the spawn took {perFrame.Count} frames");

        // Inside the glass, and a body's width apart (the models' colliders reach half a unit at scale one).
        foreach (var p in places)
            Assert.True(p.Length() + 0.5f * MatchThing.NORMAL_SCALE <= shell, $"an object starts at {p}, against the glass of radius {shell}");
        float closest = float.MaxValue;
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                closest = MathF.Min(closest, Vector3.Distance(places[i], places[j]));
        Assert.True(closest >= MatchThing.NORMAL_SCALE, $"two objects start {closest} apart");

        // The middle is filled too: the inner half of the radius, an eighth of the volume, holds its share.
        int inner = places.Count(p => p.Length() <= shell / 2);
        Assert.True(inner >= Math.Max(1, count / 8), $"{inner} of {count} objects start in the inner half");

        // Nothing pushes anything: a second later every object is where it started.
        h.StepSeconds(1);
        var later = Places(h);
        for (int i = 0; i < places.Count; i++)
            Assert.True(Vector3.Distance(places[i], later[i]) < 0.01f, $"object {i} moved from {places[i]} to {later[i]}");
    }

    [Fact]
    public void Every_start_of_a_level_spreads_its_objects_the_same_way()
    {
        using var h = Spawn(57);
        var first = Places(h);

        h.Board.StartGame();
        for (int i = 0; i < 200 && h.Board.AllMatchItems.Count < 57; i++) h.Step();
        var again = Places(h);

        Assert.Equal(57, again.Count);
        for (int i = 0; i < first.Count; i++)
            Assert.True(Vector3.Distance(first[i], again[i]) < 1e-4f, $"object {i}: {first[i]} then {again[i]}");
        Assert.Equal(57, first.Select(p => (MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3))).Distinct().Count());
    }
}
