using Quorvel.Engine;
using Quorvel.Game.Tests.ClientCore;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Archives;

/// <summary>The desktop services with some methods answered (or never answered) as a test says; every call is recorded.</summary>
internal sealed class ScriptedLibrary(INativeLibrary inner) : INativeLibrary
{
    private INativeCallback? _callback;
    public readonly List<(string Method, object?[] Args)> Calls = new();
    /// <summary>Answer text by method name; a script that returns null leaves the call unanswered.</summary>
    public readonly Dictionary<string, Func<object?[], string?>> Scripts = new();
    /// <summary>Runs at every call, before it is answered.</summary>
    public Action<string, object?[]>? OnCall;

    public void Call(string method, params object?[] args)
    {
        Calls.Add((method, args));
        if (method == "setCallback") _callback = args[0] as INativeCallback;
        OnCall?.Invoke(method, args);
        if (Scripts.TryGetValue(method, out var script))
        {
            var text = script(args);
            if (text != null) Answer(method, text);
            return;
        }
        inner.Call(method, args);
    }

    public string CallString(string method, params object?[] args) => inner.CallString(method, args);

    public bool CallBool(string method, params object?[] args) => inner.CallBool(method, args);

    /// <summary>Answers the last call of <paramref name="method"/>; the game sees it next frame.</summary>
    public void Answer(string method, string text) => _callback!.onCallback((int)Calls.Last(c => c.Method == method).Args[^1]!, text);

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public object?[] Last(string method) => Calls.Last(c => c.Method == method).Args;
}

/// <summary>The game around the archive, recorded: the loading tip covers at once and lifts when hidden.</summary>
internal sealed class FakeArchiveHost : ArchiveHost
{
    public readonly List<string> Steps = new();
    public int? Level;
    public string? CloudRoot;
    public bool GameScreenOpen;
    private Action? _onLoadingComplete;

    public override int UnlockLevelIndex() => Level ?? base.UnlockLevelIndex();
    public override void SetTheme(bool isInGame, bool isChangePos) => Steps.Add("theme " + (isInGame ? "game" : "main"));
    public override void HideGuide() => Steps.Add("hide guide");
    public override void ClearMatchScene() => Steps.Add("clear scene");
    public override void StopAllRoutines() => Steps.Add("stop routines");
    public override void CloseAllWindows() => Steps.Add("close windows");
    public override bool IsGameScreenOpen() => GameScreenOpen;
    public override void GoToMainScreen() => Steps.Add("main screen");
    public override void ShowMainWindow() => Steps.Add("main window");
    public override void ShowWait(string text) => Steps.Add("wait " + text);
    public override void SetWaitInfo(string text) => Steps.Add("wait info " + text);
    public override void HideWait() => Steps.Add("hide wait");
    public override void Quit() => Steps.Add("quit");
    public override string? LocalCloudRoot() => CloudRoot;

    public override bool ShowLoading(Action onCovered, string info, float delayTime, Action onComplete)
    {
        Steps.Add($"loading {info} {delayTime}");
        _onLoadingComplete = onComplete;
        onCovered();
        return true;
    }

    public override void HideLoading()
    {
        Steps.Add("hide loading");
        var done = _onLoadingComplete;
        _onLoadingComplete = null;
        done?.Invoke();
    }
}

internal static class ArchiveKit
{
    /// <summary>A document whose level the archive compares and whose "Probe" member no module rewrites.</summary>
    public static string Doc(int level, int probe) =>
        new JObject { ["ModGame"] = new JObject { ["UnlockLevelIndex"] = level }, ["Probe"] = new JObject { ["V"] = probe } }.ToString();

    public static int Probe(JObject doc) => doc["Probe"].OptObject()["V"].OptInt(-1);

    public static int Probe(string? text) => Probe(JObject.OptParse(text));

    /// <summary>Writes <paramref name="doc"/> encrypted as the data folder's <paramref name="name"/>; needs a current platform.</summary>
    public static void WriteEncrypted(string dataDir, string name, string doc)
    {
        var path = Path.Combine(dataDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, AESUtil.DefaultEncrypt(doc)!);
    }

    /// <summary>The decrypted document of a file of the data folder, or null.</summary>
    public static string? ReadDecrypted(string dataDir, string name)
    {
        var path = Path.Combine(dataDir, name);
        return File.Exists(path) ? AESUtil.TryDefaultDecrypt(File.ReadAllText(path), out var plain, out _) ? plain : null : null;
    }

    /// <summary>
    /// A started client on the desktop services behind <paramref name="lib"/>, its archive on a
    /// recorded host; <paramref name="prepare"/> runs before start-up, with the platform current,
    /// to lay out files and the stored user id.
    /// </summary>
    public static ClientHarness Boot(out ScriptedLibrary lib, out FakeArchiveHost host, Action<string>? prepare = null, string? dataDir = null)
    {
        ScriptedLibrary? made = null;
        var options = new ClientBootOptions { NativeLibrary = () => made = new ScriptedLibrary(new DesktopNativeServices(Platform.Current)) };
        var h = new ClientHarness(options: options, dataDir: dataDir, beforeStart: _ => prepare?.Invoke(Platform.Current.DataPath));
        h.StartUp();
        lib = made!;
        host = new FakeArchiveHost();
        h.ClientObj.Archive.Host = host;
        return h;
    }

    public static void SignInStored(string id) => PlayerPrefsAES.SetString("UserID", id);

    /// <summary>Steps frames until <paramref name="condition"/> holds, giving work off the main thread real time to finish.</summary>
    public static void StepUntilIO(ClientHarness h, Func<bool> condition, double maxSeconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition() && DateTime.UtcNow < until)
        {
            h.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached; errors: " + string.Join(" | ", h.Logs.Errors));
    }
}
