using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Native;
using Quorvel.GameClient;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.Ads;

/// <summary>
/// The desktop native services as the game sees them, every call written down; a chosen
/// callback argument of one method can be kept back so the test answers it as a native side
/// might (with nothing).
/// </summary>
internal sealed class AdTap : INativeLibrary
{
    private INativeCallback? _callback;
    private readonly Dictionary<string, int[]> _hold = new();

    public AdTap(DesktopNativeServices inner) => Inner = inner;

    public DesktopNativeServices Inner { get; }
    public readonly List<(string Method, object?[] Args)> Calls = new();
    public readonly List<int> Held = new();

    /// <summary>The callback ids at <paramref name="argIndexes"/> of <paramref name="method"/> are kept back from now on, in <see cref="Held"/>.</summary>
    public void Hold(string method, params int[] argIndexes) => _hold[method] = argIndexes;

    public void Call(string method, params object?[] args)
    {
        Calls.Add((method, args));
        if (method == "setCallback" && args.Length > 0 && args[0] is INativeCallback cb) _callback = cb;
        if (_hold.TryGetValue(method, out var indexes))
        {
            args = (object?[])args.Clone();
            foreach (int i in indexes)
            {
                if (i >= args.Length || args[i] is not int id) continue;
                Held.Add(id);
                args[i] = -1;
            }
        }
        Inner.Call(method, args);
    }

    public string CallString(string method, params object?[] args) => Inner.CallString(method, args);

    public bool CallBool(string method, params object?[] args) => Inner.CallBool(method, args);

    /// <summary>Answers a kept-back callback with no object.</summary>
    public void AnswerNone(int id) => _callback!.onCallback(id, "");

    public void Answer(int id, string json) => _callback!.onCallback(id, json);

    public IEnumerable<(string Method, object?[] Args)> Of(string method) => Calls.Where(c => c.Method == method);

    public List<(string Id, JObject Params)> Reports =>
        Of("reportEvent").Select(c => ((string)c.Args[0]!, JObject.OptParse((string)c.Args[1]!))).ToList();

    /// <summary>The advert reports of one event, as "adtype/reason".</summary>
    public List<string> AdReports(string eventId) =>
        Reports.Where(r => r.Id == eventId).Select(r => r.Params["ad_adtype"].OptString("") + "/" + r.Params["ad_reason"].OptString("")).ToList();

    public int Count(string eventId) => Reports.Count(r => r.Id == eventId);
}

/// <summary>The shipped game on the fake clock with the real desktop services and a player who decides when told.</summary>
internal sealed class AdRig : IDisposable
{
    public readonly ScriptedChoice Choice = new();
    public readonly ManualClock Clock = new();
    public AdTap Tap = null!;
    public readonly GameHarness G;

    public AdRig(DesktopNativeOptions? options = null, string? dataDir = null)
    {
        var opts = (options ?? new DesktopNativeOptions()) with { UserChoice = Choice };
        G = new GameHarness(new GameBootOptions
        {
            NoStartMinimum = true,
            NativeLibrary = () => Tap = new AdTap(new DesktopNativeServices(Platform.Current, opts)),
        }, dataDir: dataDir, clock: Clock).StartUp();
        // The after-start steps: a new player's first interstitial is watched, then level 1 plays.
        G.Host.StepSeconds(2);
        while (Choice.Pending.Count > 0)
        {
            Choice.Decide(true);
            G.Host.Step(5);
        }
    }

    public Client C => G.Client;
    public ModAd Ad => G.Client.Ad;

    public void Step(int frames = 5) => G.Host.Step(frames);

    /// <summary>The last interstitial was asked for <paramref name="seconds"/> ago.</summary>
    public void LastInterAgo(long seconds) => Ad.LastShowInterAdsTime = Clock.UtcNowSeconds - seconds;

    /// <summary>The app goes to the background (true) or comes back (false) on the next frame.</summary>
    public void Away(bool away)
    {
        G.Host.Input.Next.InBackground = away;
        G.Host.Step();
    }

    /// <summary>Another window takes the focus (true) or gives it back (false) on the next frame.</summary>
    public void Unfocus(bool unfocused)
    {
        G.Host.Input.Next.Unfocused = unfocused;
        G.Host.Step();
    }

    public int ResumeInters => Tap.Of("showInterAds").Count(c => (string)c.Args[0]! == "AppResume");

    public List<string> Tips()
    {
        var top = G.Session.UI.GetLayerRoot(UILayer.Top);
        return top.Children.Where(t => t.Name == nameof(Component_CommonTip) && !t.GameObject.IsDestroyed)
            .Select(t => t.Find("Content/Info")!.GameObject.GetComponent<UIText>()!.Text).ToList();
    }

    public JObject Saved => G.Client.AllModInfo["ModAd"].OptObject();

    public void Dispose() => G.Dispose();
}
