using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The clock: runs the interval timers at most once a second of real time, announces a new
/// local day on the bus, and carries the frame-rate counter.
/// </summary>
public class ModSystem : IModBase, ISystemLinks
{
    /// <summary>Interval of the daily check.</summary>
    public const float DailyCheckInterval = 2f;

    /// <summary>End (23:59:59 local) of the day of the last daily refresh; 0 before the first.</summary>
    public long DailyGapTime;

    public readonly SortedDictionary<float, UpdateTimer> listUpdateTimer = new();
    public float checkTime = 1f;
    public double lastUpdateTimer;

    public ShowFPS? FPS;
    public float fpsTimeInterval;
    public float fpsTimer;
    public bool isHoldingRendering;

    // A refresh sent during start-up had its save dropped; it is written once start-up ends.
    private bool saveAfterStart;

    public bool IsDailyRefresh => Utility.Stamp_Today_00_00_00 >= DailyGapTime;

    public override void PreLoad(Action? cb)
    {
        var client = Client.Inst;
        if (client != null && FPS == null)
        {
            FPS = client.GameObject.GetComponent<ShowFPS>() ?? client.GameObject.AddComponent<ShowFPS>();
            FPS.IsShow = client.Config?.ShowFPS ?? false;
        }
        base.PreLoad(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        DailyGapTime = member["DailyGapTime"].OptLong(0);
        AddUpdateTimer(DailyCheckInterval, OnDailyRefresh);
        base.InitInfo(info, cb);
    }

    public override void InitEnd()
    {
        // Announces a day change that happened while the game was closed, after every module
        // registered its listeners in its info stage.
        OnDailyRefresh();
        base.InitEnd();
    }

    public override void ResetInfo()
    {
        listUpdateTimer.Clear();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("DailyGapTime", DailyGapTime);
        return o;
    }

    public override void OnUpdate()
    {
        if (saveAfterStart)
        {
            saveAfterStart = false;
            Client.Inst?.SaveAllInfo();
        }
        double now = Platform.CurrentOrNull?.Time.UnscaledTime ?? 0;
        if (now - lastUpdateTimer > checkTime)
        {
            lastUpdateTimer = now;
            RunTimers(now);
        }
    }

    /// <summary>Adds a callback to the timer of that interval, creating the timer if needed.</summary>
    public void AddUpdateTimer(float interval, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!float.IsFinite(interval))
        {
            Log.Error($"[ModSystem] Timer interval {interval} is not a number; the timer is not added");
            return;
        }
        if (!listUpdateTimer.TryGetValue(interval, out var timer)) listUpdateTimer[interval] = timer = new UpdateTimer();
        timer.func += callback;
    }

    /// <summary>Removes a callback; a timer left with none is deleted.</summary>
    public void RemoveUpdateTimer(float interval, Action callback)
    {
        if (!listUpdateTimer.TryGetValue(interval, out var timer)) return;
        timer.func -= callback;
        // Safe during a pass too: the pass walks a copy and skips emptied timers.
        if (timer.func == null) listUpdateTimer.Remove(interval);
    }

    private readonly List<KeyValuePair<float, UpdateTimer>> _pass = new();

    private void RunTimers(double now)
    {
        // A copy, as callbacks may add or remove timers; the list is kept so the check allocates nothing.
        _pass.Clear();
        foreach (var pair in listUpdateTimer) _pass.Add(pair);
        foreach (var (interval, timer) in _pass)
        {
            if (timer.func == null || now - timer.lastUpdateTime <= interval) continue;
            timer.lastUpdateTime = now;
            var calls = timer.func.GetInvocationList();
            for (int i = 0; i < calls.Length; i++)
            {
                // A callback taken off by an earlier one in this pass (a window closed by it, say) is not called.
                if (!StillRegistered(interval, timer, calls, i)) continue;
                try { ((Action)calls[i])(); }
                catch (Exception e) { Log.Error($"[ModSystem] A {interval}s timer failed: {e}"); }
            }
        }
    }

    // The i-th callback of the pass is still on its timer: the timer is still listed, and it holds
    // at least as many copies of the callback as the pass has reached (a removal takes the last).
    private bool StillRegistered(float interval, UpdateTimer timer, Delegate[] calls, int i)
    {
        if (!listUpdateTimer.TryGetValue(interval, out var listed) || !ReferenceEquals(listed, timer) || timer.func == null) return false;
        var d = calls[i];
        int reached = 0;
        for (int j = 0; j <= i; j++) if (calls[j].Equals(d)) reached++;
        int left = 0;
        foreach (var c in timer.func.GetInvocationList()) if (c.Equals(d)) left++;
        return left >= reached;
    }

    public void OnDailyRefresh()
    {
        if (!IsDailyRefresh) return;
        DailyGapTime = Utility.Stamp_Today_23_59_59;
        Client.Inst?.Event?.SendEvent(EventEnum.DailyRefresh);
        if (!Client.IsInited) saveAfterStart = true;
        SaveInfo(true);
    }

    /// <summary>The name the game goes by, e.g. in the subject of a support e-mail.</summary>
    public string ProductName => "Quorvel";

    /// <summary>The system's opener of web pages and mails.</summary>
    public DesktopLinks Links { get; } = new();

    /// <summary>Opens a web page or support mail in the system's programs; an unusable address is logged and ignored.</summary>
    public void OpenUrl(string url) => Links.Open(url);

    /// <summary>Renders every <paramref name="renderInterval"/>-th frame; the game only ever asks for every frame.</summary>
    public void ResetDemandRendering(int renderInterval, float timeInterval)
    {
        if (Platform.CurrentOrNull is { } p) p.RenderFrameInterval = Math.Max(1, renderInterval);
        fpsTimeInterval = timeInterval;
        fpsTimer = 0;
        isHoldingRendering = false;
    }
}
