using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>
/// One full write of a 20 KB progress document as the client makes it at a save: the compact
/// JSON text, then the archive's encrypt and atomic replace of the main file (the backup is
/// only scheduled). Runs on the main thread, at most once every two seconds.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ArchiveBench
{
    private HeadlessHost _host = null!;
    private string _dataPath = null!;
    private JObject _document = null!;
    private ModArchive _archive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(dataPath: _dataPath);
        _archive = new ModArchive();
        _document = SampleDocuments.Progress(20 * 1024);
        Write();
        if (_archive.GetArchive(false) != _document.ToString()) throw new InvalidOperationException("the archive did not write the document");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void Write()
    {
        _host.Platform.MakeCurrent();
        _archive.SaveArchive(_document.ToString(), false);
        // Lets the replaced backup timers go, as the next frame would.
        _host.Platform.Tweens.Tick();
    }
}
