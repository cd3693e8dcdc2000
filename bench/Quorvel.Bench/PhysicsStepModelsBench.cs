using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Bench;

/// <summary>
/// The jostling step of <see cref="PhysicsStepBench"/> with the game's own model assets instead
/// of plain bodies: every model in turn, with the solids its file gives it (balls, boxes,
/// capsules, ellipsoids and the several-part solids of flat models), loaded as the game loads them.
/// </summary>
[MemoryDiagnoser, MedianColumn]
[InvocationCount(60, 1)]
public class PhysicsStepModelsBench
{
    private HeadlessHost _host = null!;
    private GameObject _sphere = null!;
    private PhysicsWorld _physics = null!;

    [Params(150, 300)]
    public int Count;

    [IterationSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        // QUORVEL_BENCH_ASSETS names another assets folder, to weigh other model files against these.
        _host = new HeadlessHost(assetsPath: Environment.GetEnvironmentVariable("QUORVEL_BENCH_ASSETS"));
        float radius = 4.25f * MathF.Cbrt(Count / 300f);
        _sphere = new GameObject("SphereArea");
        _sphere.AddComponent(new PhysicsSpace { ShellRadius = radius });
        var spawn = new GameObject("SpawnPoint", _sphere.Transform);
        var models = new ModModel();
        var templates = _host.Platform.Resources.List("Models", ".json")
            .Select(p => models.TemplateLoader(int.Parse(p["Models/".Length..], CultureInfo.InvariantCulture)))
            .OfType<GameObject>().ToList();
        var rnd = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            Vector3 p;
            do p = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()) * 2 - Vector3.One;
            while (p.LengthSquared() > 1);
            var go = GameObject.Instantiate(templates[i % templates.Count], spawn.Transform);
            go.Transform.LocalPosition = p * (radius - 0.8f);
            go.Transform.LocalScale = new Vector3(1.15f);
        }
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
