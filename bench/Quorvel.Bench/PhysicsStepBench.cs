using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>
/// One headless physics step in the sixth second after <see cref="Count"/> bodies were thrown
/// together at seeded places through a shell (overlapping where they fall), while the sphere
/// keeps turning as under a drag: the bodies are still jostling then. <see cref="Packing.SameCrowding"/>
/// sizes the shell to the count (radius 4.25 for 300, 3.37 for 150), so twice the bodies fill it
/// as tightly; <see cref="Packing.SameShell"/> keeps radius 4, which 300 bodies overfill, so they
/// press on each other and on the glass for good.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(60, 1)]
public class PhysicsStepBench
{
    public enum Packing { SameCrowding, SameShell }

    private HeadlessHost _host = null!;
    private GameObject _sphere = null!;
    private PhysicsWorld _physics = null!;

    [Params(150, 300)]
    public int Count;

    [Params(Packing.SameCrowding, Packing.SameShell)]
    public Packing Shell;

    [IterationSetup]
    public void Setup()
    {
        float radius = Shell == Packing.SameShell ? 4f : 4.25f * MathF.Cbrt(Count / 300f);
        (_host, _sphere, _) = PackedSphere.Build(Count, radius);
        _physics = _host.Platform.Physics;
        for (int i = 0; i < 300; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        _sphere.Transform.Rotate(new Vector3(0.2f, -0.3f, 0), worldSpace: true);
        _physics.Step(1f / 60f);
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// The same step with <see cref="Count"/> bodies set a body's width apart on a grid through a
/// shell that just holds them, as the board spawns its objects: nothing touches, everything
/// rests, and the sphere turns.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsStepRestingBench
{
    private HeadlessHost _host = null!;
    private GameObject _sphere = null!;
    private PhysicsWorld _physics = null!;

    [Params(150, 300)]
    public int Count;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _sphere, var bodies) = PackedSphere.BuildApart(Count);
        _physics = _host.Platform.Physics;
        for (int i = 0; i < 300; i++) Step();
        if (bodies.Any(b => !b.IsSleeping)) throw new InvalidOperationException("the bodies did not come to rest");
    }

    [Benchmark]
    public void Step()
    {
        _sphere.Transform.Rotate(new Vector3(0.2f, -0.3f, 0), worldSpace: true);
        _physics.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A shell holding bodies of the three collider kinds at seeded places through its volume, overlapping where they fall.</summary>
internal static class PackedSphere
{
    public static (HeadlessHost Host, GameObject Sphere, List<Rigidbody> Bodies) Build(int count, float shellRadius)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost();
        var sphere = new GameObject("SphereArea");
        sphere.AddComponent(new PhysicsSpace { ShellRadius = shellRadius });
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var rnd = new Random(5);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            Vector3 p;
            do p = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 2 - Vector3.One;
            while (p.LengthSquared() > 1);
            bodies.Add(BenchBodies.Add(spawn.Transform, i, p * (shellRadius - 0.8f)));
        }
        return (host, sphere, bodies);
    }

    /// <summary>The grid places nearest the centre, 1.25 apart, in a shell just big enough for them.</summary>
    public static (HeadlessHost Host, GameObject Sphere, List<Rigidbody> Bodies) BuildApart(int count)
    {
        const float step = 1.25f;
        int side = (int)MathF.Ceiling(MathF.Cbrt(count)) + 2;
        var places = new List<Vector3>();
        for (int x = -side; x <= side; x++)
            for (int y = -side; y <= side; y++)
                for (int z = -side; z <= side; z++)
                    places.Add(new Vector3(x, y, z) * step);
        places = places.OrderBy(p => p.LengthSquared()).ThenBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).Take(count).ToList();
        var (host, sphere, bodies) = Build(count, places[^1].Length() + 0.9f);
        for (int i = 0; i < count; i++) bodies[i].Transform.LocalPosition = places[i];
        return (host, sphere, bodies);
    }
}
