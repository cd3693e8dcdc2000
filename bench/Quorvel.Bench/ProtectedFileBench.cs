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
        _document = BuildDocument(20 * 1024);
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

    private static JObject BuildDocument(int targetBytes)
    {
        var random = new Random(7);
        const long now = 1_766_448_000L;
        var records = new JArray();
        var doc = new JObject
        {
            { "ModPlayer", new JObject { { "Level", 212 }, { "Coin", 8_450 }, { "NickName", "Zoë" } } },
            { "ModGame", new JObject { { "Records", records } } },
        };
        for (int i = 1; doc.ToString().Length < targetBytes; i++)
        {
            records.Add(new JObject
            {
                { "Id", i },
                { "Stars", random.Next(0, 4) },
                { "Best", Math.Round(random.NextDouble() * 180, 2) },
                { "Last", now - random.Next(0, 9_000_000) },
            });
        }
        return doc;
    }
}
