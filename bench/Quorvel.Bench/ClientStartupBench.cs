using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.GameClient;

namespace Quorvel.Bench;

/// <summary>
/// Start-up of the client to <see cref="Client.Inited"/> on a headless host with the desktop
/// native services and a fresh data folder: host, 24 modules, every stage, the native answers.
/// Frames are stepped as fast as they run, so the figure is the work, not the frame pacing.
/// </summary>
[MemoryDiagnoser]
public class ClientStartupBench
{
    private readonly List<string> _dirs = new();

    [GlobalSetup]
    public void Setup()
    {
        // The lines still go to the sinks; only the terminal is spared.
        Log.WriteToConsole = false;
        Client.ApplyLogSwitch = _ => { };
    }

    [Benchmark]
    public int StartUpToInited()
    {
        Client.ResetInstance();
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        using var host = new HeadlessHost(dir);
        var client = ClientBoot.Start(host.Platform);
        int frames = 0;
        while (!client.Inited && frames < 1000)
        {
            host.Step();
            frames++;
        }
        if (!client.Inited) throw new InvalidOperationException("the client did not start");
        Client.ResetInstance();
        return frames;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }
}
