using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Game;
using Quorvel.GameClient;

namespace Quorvel.Bench;

/// <summary>
/// Start-up of the whole game through <see cref="GameBoot.Boot"/> on a headless host with the
/// desktop native services and a fresh data folder, up to the first frame a new player can play
/// level 1 in: scene root, board, windows, 24 modules, every stage, the level's spawn.
/// Frames are stepped as fast as they run, so the figure is the work, not the frame pacing.
/// </summary>
[MemoryDiagnoser]
public class GameBootBench
{
    private readonly List<string> _dirs = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        Client.ApplyLogSwitch = _ => { };
    }

    [Benchmark]
    public int BootToFirstLevelFrame()
    {
        Client.ResetInstance();
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        using var host = new HeadlessHost(dir);
        var session = GameBoot.Boot(host.Platform);
        var board = session.Board ?? throw new InvalidOperationException("no board");
        int frames = 0;
        while (!(session.Client.Inited && board.IsPlaying) && frames < 3000)
        {
            host.Step();
            frames++;
        }
        if (!board.IsPlaying) throw new InvalidOperationException("no level became playable");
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
