/*
 * Takes the game's native calls by method name and passes each to the service that handles it.
 * Call goes through Dispatch and returns nothing: a result comes later through Answer, to a
 * numbered callback, or through Push, as a named event. Both queue their work on the main thread
 * and deliver to the object given by "setCallback", so that call has to come before the first
 * delivery. CallString and CallBool return their result directly. Arg checks the arguments, and
 * its exceptions end as log lines here rather than in the caller.
 */
using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The native services library on the desktop. Every method of the gateway is answered by
/// name in the same JSON forms, on the main thread, a frame after the call; a call with id -1
/// is never answered. Its files live under the data folder.
/// </summary>
public sealed class DesktopNativeServices : INativeLibrary
{
    private readonly Platform _platform;
    /// <summary>
    /// Read when the queued work runs, not when it is queued, so an answer queued before
    /// "setCallback" still arrives if the object is set by then.
    /// </summary>
    private INativeCallback? _callback;

    /// <summary>
    /// The order matters: Settings needs Root, the two choices need Options, Settings and Dialogs,
    /// and services are handed this object while it is still being built. DesktopNotifications, for
    /// one, reads Platform and Root in its constructor, so those have to be set before it.
    /// </summary>
    public DesktopNativeServices(Platform platform, DesktopNativeOptions? options = null)
    {
        _platform = platform;
        Options = options ?? new DesktopNativeOptions();
        Root = Path.Combine(platform.DataPath, "native");
        Settings = DesktopSettings.Load(Path.Combine(Root, DesktopSettings.FileName));
        // A choice handed in decides everything; otherwise the player does, through the dialogs,
        // except for adverts the settings let finish by themselves.
        Dialogs = Options.UserChoice == null ? new DesktopDialogs(platform, id => Options.Prices.GetValueOrDefault(id)) : null;
        // Dialogs is null only when a choice was handed in, and then the left side is taken, so
        // the result is not null.
        UserChoice = Options.UserChoice ?? Dialogs!;
        // With no choice handed in, only "auto-finish" leads away from the dialogs; the other
        // three modes still get them here. Purchases and the exit ignore this setting.
        AdChoice = Options.UserChoice ?? (Settings.Ads == DesktopAdMode.AutoFinish ? new AutoUserChoice(platform, 0) : Dialogs!);
        Profile = new DesktopProfile(this);
        Ads = new DesktopAds(this);
        Store = new DesktopStore(this);
        Cloud = new DesktopCloud(this);
        Analytics = new DesktopAnalytics(Path.Combine(platform.DataPath, "analytics.log"), platform.Clock);
        RemoteConfig = new DesktopRemoteConfig(Path.Combine(platform.DataPath, "remote_config.json"));
        Notifications = new DesktopNotifications(this);
    }

    public DesktopNativeOptions Options { get; }
    public DesktopSettings Settings { get; }
    /// <summary>Who decides purchases and the exit.</summary>
    public IDesktopUserChoice UserChoice { get; }
    /// <summary>Who decides full-screen adverts.</summary>
    public IDesktopUserChoice AdChoice { get; }
    /// <summary>The services' own dialogs, when no choice was handed in.</summary>
    public DesktopDialogs? Dialogs { get; }
    public Platform Platform => _platform;

    /// <summary>Folder of the services' own state.</summary>
    public string Root { get; }

    public DesktopProfile Profile { get; }
    public DesktopAds Ads { get; }
    public DesktopStore Store { get; }
    public DesktopCloud Cloud { get; }
    public DesktopAnalytics Analytics { get; }
    public DesktopRemoteConfig RemoteConfig { get; }
    public DesktopNotifications Notifications { get; }

    /// <summary>
    /// An unreadable argument throws before the service is entered, so the call has no effect but
    /// the log line, and its callback id is not answered. Exceptions of other kinds go on to the
    /// caller.
    /// </summary>
    public void Call(string method, params object?[] args)
    {
        try { Dispatch(method, args); }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or IndexOutOfRangeException)
        {
            Log.Error($"[Desktop] \"{method}\" called with unusable arguments: {e.Message}");
        }
    }

    /// <summary>
    /// An unknown config key gives empty text without a log line; an unknown method or a bad
    /// argument gives it with one.
    /// </summary>
    public string CallString(string method, params object?[] args)
    {
        try
        {
            switch (method)
            {
                case "getConfig": return Options.Config.TryGetValue(Arg.Text(args, 0), out var v) ? v : "";
                case "getChannelName": return Options.ChannelName;
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException)
        {
            Log.Error($"[Desktop] \"{method}\" called with unusable arguments: {e.Message}");
            return "";
        }
        Log.Error($"[Desktop] \"{method}\" has no text answer");
        return "";
    }

    /// <summary>
    /// False stands for an unknown method and a bad argument as well as for an advert that is not
    /// ready; only the first two are logged here.
    /// </summary>
    public bool CallBool(string method, params object?[] args)
    {
        try
        {
            switch (method)
            {
                case "isVideoAdsReady": return Ads.IsVideoReady(Arg.Text(args, 0));
                case "isInterAdsReady": return Ads.IsInterReady(Arg.Text(args, 0));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException)
        {
            Log.Error($"[Desktop] \"{method}\" called with unusable arguments: {e.Message}");
            return false;
        }
        Log.Error($"[Desktop] \"{method}\" has no flag answer");
        return false;
    }

    private void Dispatch(string method, object?[] a)
    {
        switch (method)
        {
            case "setCallback":
                // An object of another type becomes null through "as" and still replaces the
                // earlier callback, so answers after that are only logged.
                _callback = a.Length > 0 ? a[0] as INativeCallback : null;
                if (_callback == null) Log.Error("[Desktop] \"setCallback\" without a callback object");
                break;
            case "init": Init(Arg.Id(a, 0)); break;
            case "runFunction": RunFunction(Arg.Text(a, 0), Arg.Text(a, 1), Arg.Id(a, 2)); break;
            case "exit":
                UserChoice.ConfirmExit(ok => { if (ok) _platform.QuitRequested = true; });
                break;
            case "signIn": Profile.SignIn(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "signOut": Profile.SignOut(Arg.Id(a, 0)); break;
            case "getCloudFileMetadata": Cloud.GetMetadata(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "uploadCloudFile": Cloud.Upload(Arg.Text(a, 0), Arg.Text(a, 1), Arg.Text(a, 2), Arg.Id(a, 3)); break;
            case "getCloudFileUrl": Cloud.GetUrl(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "deleteCloudFile": Cloud.Delete(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "purchases": Store.Purchase(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "consumable": Store.Consume(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "queryPurchases": Store.Query(Arg.Text(a, 0), Arg.Id(a, 1)); break;
            case "updatePrice": Store.UpdatePrice(Arg.Text(a, 0)); break;
            case "reportEvent": Analytics.Report(Arg.Text(a, 0), Arg.Text(a, 1)); break;
            case "review": Log.Info("[Desktop] Rating asked for"); break;
            case "updateAdsConfig": Ads.UpdateConfig(Arg.Text(a, 0)); break;
            case "showVideoAds": Ads.ShowVideo(Arg.Text(a, 0), Arg.Id(a, 1), Arg.Id(a, 2), Arg.Id(a, 3)); break;
            case "showInterAds": Ads.ShowInter(Arg.Text(a, 0), Arg.Id(a, 1), Arg.Id(a, 2), Arg.Id(a, 3)); break;
            case "showBannerAds": Ads.ShowBanner(Arg.Text(a, 0), Arg.Id(a, 1), Arg.Id(a, 2), Arg.Id(a, 3)); break;
            case "hideBannerAds": Ads.HideBanner(); break;
            case "showNativeAds":
            case "showFloatAds":
            case "showBoxAds":
                // The slice drops the first four and last three characters: "showNativeAds" gives
                // "Native", and "hideNativeAds" below gives the same, so show and hide name the
                // same area. A new case sharing this line needs a name of that shape.
                Ads.ShowInArea(method[4..^3], Arg.Text(a, 0), Arg.Text(a, 1), Arg.Id(a, 2), Arg.Id(a, 3), Arg.Id(a, 4));
                break;
            case "hideNativeAds":
            case "hideFloatAds":
            case "hideBoxAds":
                Ads.HideInArea(method[4..^3]);
                break;
            case "initLeaderboard": Log.Info("[Desktop] Leaderboard ready"); break;
            case "showLeaderboard": Log.Info($"[Desktop] Leaderboard \"{Arg.Text(a, 0)}\" shown"); break;
            case "reportLeaderboard": Log.Info($"[Desktop] Leaderboard \"{Arg.Text(a, 0)}\" score {Arg.Text(a, 1)}"); break;
            case "vibrator": Log.Info($"[Desktop] Vibration for {Arg.Int(a, 0)} ms at strength {Arg.Int(a, 1)}"); break;
            case "localNotification": Notifications.Schedule(Arg.Text(a, 0), Arg.Text(a, 1), Arg.Long(a, 2), Arg.Bool(a, 3)); break;
            case "cleanNotification": Notifications.Clean(); break;
            default: Log.Error($"[Desktop] Unknown native method \"{method}\""); break;
        }
    }

    /// <summary>
    /// The steps are spread over the queue: the answer is delivered, then the file is read, then
    /// its event is queued in turn. With a negative id Answer returns at once, so the remote
    /// configuration is not read either.
    /// </summary>
    private void Init(int id)
    {
        var answer = new JObject();
        answer.Add("Config", Options.StartupConfig?.Copy() ?? new JObject());
        Answer(id, answer, then: () =>
        {
            // The remote configuration lands after start-up, as a fetch would.
            var remote = RemoteConfig.Load();
            if (remote != null) Push(ConstDefine.ConfigUpdateEvent, remote);
        });
    }

    private void RunFunction(string name, string param, int id)
    {
        Log.Info($"[Desktop] Function \"{name}\" {param}");
        Answer(id, new JObject());
    }

    /// <summary>Answers callback <paramref name="id"/> next frame; none (null) answers empty content.</summary>
    internal void Answer(int id, JObject? content, Action? then = null)
    {
        if (id < 0) return;
        // Made into text now, so later changes to the object do not reach the queued answer.
        string text = content?.ToString() ?? "";
        _platform.MainThread.Post(() =>
        {
            if (_callback == null) Log.Error($"[Desktop] No callback object to answer {id}");
            else _callback.onCallback(id, text);
            // Queued only after the callback has returned, and also when there was no callback
            // object.
            if (then != null) _platform.MainThread.Post(then);
        });
    }

    /// <summary>Pushes event <paramref name="name"/> next frame.</summary>
    internal void Push(string name, JObject? content)
    {
        string text = content?.ToString() ?? "";
        _platform.MainThread.Post(() =>
        {
            if (_callback == null) Log.Error($"[Desktop] No callback object for \"{name}\"");
            else _callback.onEvent(name, text);
        });
    }

    /// <summary>Reads the plain arguments of a call.</summary>
    internal static class Arg
    {
        /// <summary>
        /// A null argument fails the type test too, so the result is never null.
        /// </summary>
        public static string Text(object?[] a, int i) => i < a.Length && a[i] is string s ? s : throw new ArgumentException($"argument {i} is not text");

        /// <summary>
        /// Nothing is converted: a boxed long of 5 or the text "5" is refused.
        /// </summary>
        public static int Int(object?[] a, int i) => i < a.Length && a[i] is int n ? n : throw new ArgumentException($"argument {i} is not an int");

        public static int Id(object?[] a, int i) => Int(a, i);

        /// <summary>
        /// A boxed int does not match the long pattern, so it has its own arm and is widened: both
        /// 5 and 5L give 5L.
        /// </summary>
        public static long Long(object?[] a, int i) => i < a.Length ? a[i] switch
        {
            long l => l,
            int n => n,
            _ => throw new ArgumentException($"argument {i} is not a long"),
        } : throw new ArgumentException($"argument {i} is missing");

        public static bool Bool(object?[] a, int i) => i < a.Length && a[i] is bool b ? b : throw new ArgumentException($"argument {i} is not a bool");
    }
}
