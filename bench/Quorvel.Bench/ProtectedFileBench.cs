using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.Bench;

/// <summary>
/// One save of a 20 KB progress document through the protected file store: compact JSON,
/// AES with Base64, then the atomic replace of the file. Runs on the main thread at every save.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ProtectedFileBench
{
    private HeadlessHost _host = null!;
    private string _dataPath = null!;
    private JObject _document = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(dataPath: _dataPath);
        _document = SampleDocuments.Progress(20 * 1024);
        if (!Save()) throw new InvalidOperationException("the protected file store could not save");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public bool Save()
    {
        _host.Platform.MakeCurrent();
        var encrypted = AESUtil.DefaultEncrypt(_document.ToString());
        return encrypted != null && CacheFile.Save("AllModInfo", encrypted);
    }
}
