using System.Collections;
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.ClientCore;

/// <summary>Tests that touch the one static client run one at a time.</summary>
[CollectionDefinition("Client", DisableParallelization = true)]
public sealed class ClientCollection { }

/// <summary>A headless host with the client booted on a temporary data folder.</summary>
internal sealed class ClientHarness : IDisposable
{
    private readonly bool _keepData;
    private readonly Action<bool> _logSwitch;

    public ClientHarness(
        ManualClock? clock = null,
        ClientBootOptions? options = null,
        string? dataDir = null,
        string? assetsDir = null,
        Action<Client>? beforeStart = null,
        bool keepData = false)
    {
        Client.ResetInstance();
        _logSwitch = Client.ApplyLogSwitch;
        // Logging stays on: other test classes capture normal lines while these run.
        Client.ApplyLogSwitch = _ => { };
        _keepData = keepData;
        DataDir = dataDir ?? NewTempDir();
        Host = new HeadlessHost(DataDir, clock: clock, assetsPath: assetsDir);
        Logs = new LogCapture();
        ClientObj = ClientBoot.Start(Host.Platform, options);
        beforeStart?.Invoke(ClientObj);
    }

    public HeadlessHost Host { get; }
    public Client ClientObj { get; }
    public LogCapture Logs { get; }
    public string DataDir { get; }

    /// <summary>Other temporary folders to remove with the data folder.</summary>
    public List<string> AlsoDelete { get; } = new();

    public static string NewTempDir() => Path.Combine(Path.GetTempPath(), "quorvel-client-" + Guid.NewGuid().ToString("N"));

    /// <summary>Steps frames until the client has started; fails after <paramref name="maxFrames"/>.</summary>
    public ClientHarness StartUp(int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Host.Step();
            if (ClientObj.Inited) return this;
        }
        throw new Xunit.Sdk.XunitException("the client did not start within " + maxFrames + " frames; errors: " + string.Join(" | ", Logs.Errors));
    }

    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Host.Step();
        Assert.True(condition(), "condition not reached within " + maxFrames + " frames");
    }

    /// <summary>Module stage lines ("[ModX] Stage") in the order logged.</summary>
    public List<string> StageLines(params string[] stages) =>
        Logs.Lines.Select(l => l.Text)
            .Where(t => t.StartsWith("[Mod", StringComparison.Ordinal) && stages.Any(s => t.EndsWith("] " + s, StringComparison.Ordinal)))
            .ToList();

    public void Dispose()
    {
        Client.ResetInstance();
        Client.ApplyLogSwitch = _logSwitch;
        Logs.Dispose();
        Host.Dispose();
        foreach (var dir in _keepData ? AlsoDelete : AlsoDelete.Append(DataDir))
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>The window framework stand-in: a fixed window list loaded one a frame; the launcher begins the main screen.</summary>
internal sealed class FakeUI : IClientUI
{
    public FakeUI(int windowCount) => WindowIds = Enumerable.Range(0, windowCount).Select(i => (i < 16 ? 1000 : 1984) + i).ToArray();

    public IReadOnlyList<int> WindowIds { get; }
    public List<int> Loaded { get; } = new();
    public List<float> Progress { get; } = new();
    public int Done;

    public void StartLauncher(IReadOnlyList<Type> gameTypes)
    {
        var c = Client.Inst!;
        c.PreLoad();
        c.InitStart(() => Done++, Progress.Add);
    }

    public IEnumerator LoadWindows(IReadOnlyList<int> ids, Action<int> onEachLoaded)
    {
        foreach (var id in ids)
        {
            Loaded.Add(id);
            onEachLoaded(Loaded.Count);
            yield return null;
        }
    }
}

/// <summary>An archive that remembers every write.</summary>
public sealed class RecordingArchive : ModArchive
{
    public List<string> Writes { get; } = new();

    public JObject LastWrite => JObject.OptParse(Writes[^1]);

    public override void SaveArchive(string archive, bool isDownload)
    {
        Writes.Add(archive);
        base.SaveArchive(archive, isDownload);
    }
}
