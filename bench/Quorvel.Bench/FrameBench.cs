using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>
/// One headless frame with 90 bodies in the sphere, once they have spread out and come to rest
/// (how a level spends most of its time). The sphere keeps turning, as under a drag.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBench
{
    private HeadlessHost _host = null!;
    private GameObject _sphere = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _sphere, var bodies) = SphereScene.Build();
        for (int i = 0; i < 20_000 && bodies.Any(b => !b.IsSleeping); i++) SphereScene.Frame(_host, _sphere);
    }

    [Benchmark]
    public void Frame() => SphereScene.Frame(_host, _sphere);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The same frame in the busiest second of a level: the one right after the last of the 90 bodies spawned.</summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(60, 1)]
public class FrameBenchAfterSpawn
{
    private HeadlessHost _host = null!;
    private GameObject _sphere = null!;

    [IterationSetup]
    public void Setup() => (_host, _sphere, _) = SphereScene.Build();

    [Benchmark]
    public void Frame() => SphereScene.Frame(_host, _sphere);

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A sphere with a shell of radius 4 and 90 match objects, spawned two a frame at its centre as the board does.</summary>
internal static class SphereScene
{
    public static (HeadlessHost Host, GameObject Sphere, List<Rigidbody> Bodies) Build()
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost();
        var cam = new GameObject("GameCamera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 6 });
        host.Input.MoveTo(270, 480);

        var sphere = new GameObject("SphereArea");
        sphere.AddComponent(new PhysicsSpace { ShellRadius = 4f });
        var spawn = new GameObject("SpawnPoint", sphere.Transform);
        var rnd = new Random(5);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 90; i++)
        {
            bodies.Add(BenchBodies.Add(spawn.Transform, i, new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 0.1f));
            if (i % 2 == 1) Frame(host, sphere);
        }
        return (host, sphere, bodies);
    }

    public static void Frame(HeadlessHost host, GameObject sphere)
    {
        sphere.Transform.Rotate(new Vector3(0.2f, -0.3f, 0), worldSpace: true);
        host.Step(1);
    }
}
