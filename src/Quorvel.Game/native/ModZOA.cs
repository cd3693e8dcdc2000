/*
 * Passes game requests by method name to one native library object and brings its answers back to
 * C# callbacks. PreLoad has to run first: it makes the bridge, obtains the library and hands it
 * the callback object; InitData then sends "init" and lets start-up continue on the answer or on a
 * timeout. A method that expects an answer stores its callback in the bridge's table and sends the
 * resulting number along, which the library returns with its answer. The library instance is
 * static and outlives a ModZOA, while the bridge belongs to one instance.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The gateway to the native services library: calls by method name, numbered answer
/// callbacks (an answer is an object, or none for failure) and named events.
/// </summary>
public class ModZOA : IModBase
{
    /// <summary>The library's entry class; its static "ins" gives the library instance.</summary>
    public const string ZOAClassName = "com.quorvel.ZOA";
    /// <summary>The native interface the callback object implements.</summary>
    public const string CallbackInterfaceName = "com.quorvel.ZOABridge";

    /// <summary>
    /// Stands in for the entry class's static "ins": how the library instance is obtained
    /// (the desktop services unless the host sets another).
    /// </summary>
    public static Func<INativeLibrary?>? zoaClass;

    /// <summary>The library instance, obtained once and kept.</summary>
    public static INativeLibrary? ins;

    /// <summary>
    /// Null until PreLoad; until then WrapCallback gives -1 and RegisterEvent refuses. ZOACallback
    /// and ZOABridgeReceiver look it up through Client.Inst for each message, so they follow a
    /// replaced bridge.
    /// </summary>
    public ZOABridge? mBridge;

    /// <summary>
    /// Static like ins, so a missing library is reported once for all instances until ResetShared.
    /// </summary>
    private static bool _reportedMissing;

    /// <summary>Forgets the shared library instance (a new platform, a test).</summary>
    public static void ResetShared()
    {
        // zoaClass is left as it is, so the next PreLoad asks the same factory for a new instance.
        ins = null;
        _reportedMissing = false;
    }

    /// <summary>Real seconds the library may take to answer "init" before start-up goes on without it.</summary>
    public float InitAnswerTimeout = 10f;

    /// <summary>
    /// Must run on the main thread: the bridge takes the thread that constructs it as the main one
    /// and moves answers from other threads over to it.
    /// </summary>
    public override void PreLoad(Action? cb)
    {
        var platform = Platform.Current;
        mBridge = new ZOABridge(platform.MainThread);
        // A library kept from an earlier PreLoad is reused, but it still gets a new callback
        // object below.
        if (ins == null)
        {
            // A factory that throws or returns null leaves ins null; start-up goes on and InitData
            // takes its branch without a library.
            try { ins = (zoaClass ?? (() => new DesktopNativeServices(platform)))(); }
            catch (Exception e) { Log.Error($"[ModZOA] The native library could not be created: {e.Message}"); }
        }
        Call("setCallback", new ZOACallback());
        base.PreLoad(cb);
    }

    public override void InitData(Action? cb)
    {
        if (ins == null)
        {
            // Without a library "init" is never answered and start-up would wait forever.
            Log.Error("[ModZOA] No native library; starting without native services");
            // An empty object rather than null, so the configuration step still runs before
            // start-up continues.
            Client.Inst?.Config?.UpdateByNative(new JObject());
            base.InitData(cb);
            return;
        }
        // Makes Finish run once. The bridge removes an id on arrival but delivers the answer a
        // frame later, so the timeout can fire in between; whichever comes second finds done set
        // and does nothing.
        bool done = false;
        Tween? timer = null;
        int id = 0;
        void Finish(JObject? answer)
        {
            if (done) return;
            done = true;
            timer?.Kill();
            // A null answer, a missing "Config" and a "Config" that is not an object all end as an
            // empty object.
            var config = answer?["Config"] as JObject ?? new JObject();
            Client.Inst?.Config?.UpdateByNative(config);
            base.InitData(cb);
        }
        // The id is needed before the timer is made, as the timeout removes it from the table.
        id = WrapCallback(Finish);
        // A library that never answers must not hold the start window up for ever.
        timer = Platform.Current.Tweens.DelayedCall(InitAnswerTimeout, () =>
        {
            if (done) return;
            // With its id gone, an answer arriving after the timeout is dropped by the bridge.
            mBridge?.callbackList.Remove(id);
            Log.Error($"[ModZOA] \"init\" was not answered within {InitAnswerTimeout} s; starting with the default configuration");
            Finish(null);
        }, unscaled: true, target: this);
        // Sent last, once the callback and the timer are in place. If the call throws, Call only
        // logs it, and the timeout is what carries start-up on.
        Call("init", id);
    }

    // ---- bridge ----

    public int WrapCallback(Action<JObject?>? callback) => mBridge?.WrapCallback(callback) ?? -1;

    /// <summary>
    /// Listeners are kept in the current bridge, so a further PreLoad starts with none. One event
    /// can have several, called in the order they were registered.
    /// </summary>
    public void RegisterEvent(string eventName, Action<JObject?> callback)
    {
        if (mBridge == null) { Log.Error($"[ModZOA] \"{eventName}\" registered before pre-load; ignored"); return; }
        mBridge.RegisterEvent(eventName, callback);
    }

    // ---- library methods ----

    public void RunFunction(string funName, JObject? param, Action<JObject?>? cb) =>
        Call("runFunction", funName, Json(param), WrapCallback(cb));

    /// <summary>
    /// Gives "" when there is no library, when the call throws and when the library returns null,
    /// so callers cannot tell these apart.
    /// </summary>
    public string GetConfig(string configName) => CallString("getConfig", configName);

    public string GetChannelName() => CallString("getChannelName");

    public void Exit() => Call("exit");

    /// <summary>
    /// The callback turns into a number before the call is made. A null callback is sent as -1,
    /// which matches no entry because ids count up from 1.
    /// </summary>
    public void SignIn(string type, Action<JObject?>? cb) => Call("signIn", type, WrapCallback(cb));

    public void SignOut(Action<JObject?>? cb) => Call("signOut", WrapCallback(cb));

    public void GetCloudFileMetadata(string fileName, Action<JObject?>? cb) =>
        Call("getCloudFileMetadata", fileName, WrapCallback(cb));

    /// <summary>
    /// A null param reaches the library as the text "{}".
    /// </summary>
    public void UploadCloudFile(string fileName, string filePath, JObject? param, Action<JObject?>? cb) =>
        Call("uploadCloudFile", fileName, filePath, Json(param), WrapCallback(cb));

    public void GetCloudFileUrl(string fileName, Action<JObject?>? cb) => Call("getCloudFileUrl", fileName, WrapCallback(cb));

    public void DeleteCloudFile(string fileName, Action<JObject?>? cb) => Call("deleteCloudFile", fileName, WrapCallback(cb));

    public void Purchases(JObject info, Action<JObject?>? cb) => Call("purchases", Json(info), WrapCallback(cb));

    public void Consumable(JObject info, Action<JObject?>? cb) => Call("consumable", Json(info), WrapCallback(cb));

    public void QueryPurchases(JObject info, Action<JObject?>? cb) => Call("queryPurchases", Json(info), WrapCallback(cb));

    public void UpdatePrice(JObject info) => Call("updatePrice", Json(info));

    public void ReportEvent(string actionId, JObject? parameters) => Call("reportEvent", actionId, Json(parameters));

    public void Review() => Call("review");

    public void UpdateAdsConfig(JObject info) => Call("updateAdsConfig", Json(info));

    /// <summary>
    /// False also covers a missing library or a failed call.
    /// </summary>
    public bool IsVideoAdsReady(string placement) => CallBool("isVideoAdsReady", placement);

    public bool IsInterAdsReady(string placement) => CallBool("isInterAdsReady", placement);

    /// <summary>
    /// Each callback gets its own id, taken left to right: after id 6 they are 7, 8 and 9, or 7, -1
    /// and 8 if finish is null. An id is removed at its first answer, so each callback runs at most
    /// once per call.
    /// </summary>
    public void ShowVideoAds(string placement, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showVideoAds", placement, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    public void ShowInterAds(string placement, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showInterAds", placement, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    public void ShowBannerAds(string placement, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showBannerAds", placement, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    public void HideBannerAds() => Call("hideBannerAds");

    /// <param name="info">the area text "left|top|width|height" in screen fractions</param>
    public void ShowNativeAds(string placement, string info, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showNativeAds", placement, info, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    /// <summary>
    /// Takes the same area text as ShowNativeAds: AreaText(0, 0.5f, 1, 0.25f) gives "0|0.5|1|0.25".
    /// </summary>
    public void ShowFloatAds(string placement, string info, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showFloatAds", placement, info, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    public void ShowBoxAds(string placement, string info, Action<JObject?>? start, Action<JObject?>? finish, Action<JObject?>? click) =>
        Call("showBoxAds", placement, info, WrapCallback(start), WrapCallback(finish), WrapCallback(click));

    public void HideNativeAds() => Call("hideNativeAds");

    public void HideFloatAds() => Call("hideFloatAds");

    public void HideBoxAds() => Call("hideBoxAds");

    public void InitLeaderboard() => Call("initLeaderboard");

    public void ShowLeaderboard(string id) => Call("showLeaderboard", id);

    /// <summary>
    /// The score travels as text, formatted the same whatever the device's language.
    /// </summary>
    public void ReportLeaderboard(string id, int score) => Call("reportLeaderboard", id, score.ToString(CultureInfo.InvariantCulture));

    public void Vibrator(int duration, int amplitude) => Call("vibrator", duration, amplitude);

    /// <param name="time">milliseconds since the Unix epoch</param>
    public void LocalNotification(string title, string message, long time, bool isRepeatDay) =>
        Call("localNotification", title, message, time, isRepeatDay);

    public void CleanNotification() => Call("cleanNotification");

    /// <summary>No native call: answers at once that tracking is allowed.</summary>
    public void RequestTracking(Action<JObject?>? cb)
    {
        // Unlike answers through the bridge, this one runs inside the call itself, before
        // RequestTracking returns.
        if (cb == null) return;
        var o = new JObject();
        o.Add("Status", true);
        cb(o);
    }

    /// <summary>The area text of the native, float and box ads, always with "." decimals.</summary>
    public static string AreaText(float left, float top, float width, float height) =>
        string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", left, top, width, height);

    // ---- calls ----

    private static string Json(JObject? o) => o?.ToString() ?? "{}";

    /// <summary>
    /// Guards the three call helpers; only the first refused call is logged, with its method name.
    /// </summary>
    private static bool Ready(string method)
    {
        if (ins != null) return true;
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            Log.Error($"[ModZOA] No native library; \"{method}\" and later calls do nothing");
        }
        return false;
    }

    /// <summary>
    /// Exceptions from the library are logged and go no further, so callers get no sign that a call
    /// failed.
    /// </summary>
    private static void Call(string method, params object?[] args)
    {
        if (!Ready(method)) return;
        try { ins!.Call(method, args); }
        catch (Exception e) { Log.Error($"[ModZOA] \"{method}\" failed: {e.Message}"); }
    }

    private static string CallString(string method, params object?[] args)
    {
        if (!Ready(method)) return "";
        try { return ins!.CallString(method, args) ?? ""; }
        catch (Exception e) { Log.Error($"[ModZOA] \"{method}\" failed: {e.Message}"); return ""; }
    }

    private static bool CallBool(string method, params object?[] args)
    {
        if (!Ready(method)) return false;
        try { return ins!.CallBool(method, args); }
        catch (Exception e) { Log.Error($"[ModZOA] \"{method}\" failed: {e.Message}"); return false; }
    }
}
