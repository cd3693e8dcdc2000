using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The player decides on the desktop through modal dialogs drawn by the services themselves,
/// over every window on the top UI layer: a sample advert with a countdown and a close button,
/// "Buy … for …?" and "Quit the game?". While one is up its shade takes every press, the back
/// key closes it as a skip or a cancel, and a running level is paused the way the game pauses
/// it (its clock stands at time scale 0), to go on where it was when the dialog closes.
/// </summary>
public sealed class DesktopDialogs : IDesktopUserChoice
{
    public const float VideoSeconds = 5f;
    public const float InterSeconds = 3f;
    public const string AdvertLayout = "Windows/Native_Advert";
    public const string ConfirmLayout = "Windows/Native_Confirm";

    private readonly Platform _platform;
    private readonly Func<string, string?> _localPrice;
    private readonly Dictionary<string, GameObject> _built = new();
    private Action<bool>? _done;
    private string? _adKind;
    private float _left;
    private float _length = 1;
    private Quorvel.Game.GameManager? _pausedBoard;

    /// <param name="localPrice">the store's local price text of a store product id, or null</param>
    public DesktopDialogs(Platform platform, Func<string, string?> localPrice)
    {
        _platform = platform;
        _localPrice = localPrice;
    }

    /// <summary>The dialog on screen, or null.</summary>
    public GameObject? Open { get; private set; }

    /// <summary>Real seconds left of the advert's countdown (0 once it has run out or with no advert up).</summary>
    public float SecondsLeft => _adKind != null ? _left : 0;

    public void WatchAd(string kind, string placement, Action<bool> done)
    {
        var root = Show(AdvertLayout, done, "advert");
        if (root == null) return;
        _adKind = kind;
        _left = _length = kind == "video" ? VideoSeconds : InterSeconds;
        SetText(root, "Content/Top/Title", Kit_Local.Get("Sample advert"));
        SetText(root, "Content/Placement", Kit_Local.Format("Placement: {0}", placement));
        SetText(root, "Content/BtnCollect/Text", Kit_Local.Get("Collect"));
        Button(root, "Content/BtnClose", () => Finish(_adKind == "video" && _left <= 0));
        Button(root, "Content/BtnCollect", () => Finish(true));
        Refresh(root);
        Log.Info($"[Desktop] Advert ({kind}, \"{placement}\") on screen for {_left:0} s");
    }

    public void ConfirmPurchase(JObject product, Action<bool> done)
    {
        var root = Show(ConfirmLayout, done, "purchase");
        if (root == null) return;
        SetText(root, "Content/Top/Title", Kit_Local.Get("Purchase"));
        SetText(root, "Content/Body/Text", Kit_Local.Format("Buy {0} for {1}?", ProductName(product), PriceText(product, _localPrice)));
        SetText(root, "Content/BtnOk/Text", Kit_Local.Get("Buy"));
        SetText(root, "Content/BtnCancel/Text", Kit_Local.Get("Cancel"));
        Button(root, "Content/BtnOk", () => Finish(true));
        Button(root, "Content/BtnCancel", () => Finish(false));
    }

    public void ConfirmExit(Action<bool> done)
    {
        var root = Show(ConfirmLayout, done, "exit");
        if (root == null) return;
        SetText(root, "Content/Top/Title", Kit_Local.Get("Quit"));
        SetText(root, "Content/Body/Text", Kit_Local.Get("Quit the game?"));
        SetText(root, "Content/BtnOk/Text", Kit_Local.Get("Quit"));
        SetText(root, "Content/BtnCancel/Text", Kit_Local.Get("Cancel"));
        Button(root, "Content/BtnOk", () => Finish(true));
        Button(root, "Content/BtnCancel", () => Finish(false));
    }

    /// <summary>
    /// The button a stand-in player presses now (a path under <see cref="Open"/>): an advert's
    /// collect or close once its countdown has run, a confirmation's Cancel; null while an advert runs.
    /// </summary>
    public string? OnwardPath => Open == null ? null
        : _adKind == null ? "Content/BtnCancel"
        : _left > 0 ? null
        : _adKind == "video" ? "Content/BtnCollect" : "Content/BtnClose";

    /// <summary>The back key: closes the dialog on screen as a skip or a cancel; false when none is up.</summary>
    public bool Back()
    {
        if (Open == null) return false;
        Finish(false);
        return true;
    }

    /// <summary>The product's display name: its table name in the player's language, else its store id.</summary>
    public static string ProductName(JObject product)
    {
        var name = product["name"].OptString("");
        return name.Length > 0 ? Kit_Local.Get(name) : product["storeID"].OptString("");
    }

    /// <summary>The store's local price text when it has one, else the US price as "$x.xx".</summary>
    public static string PriceText(JObject product, Func<string, string?> localPrice)
    {
        var local = localPrice(product["storeID"].OptString(""));
        if (!string.IsNullOrWhiteSpace(local)) return local;
        return "$" + product["usPrice"].OptDouble(0).ToString("0.00", CultureInfo.InvariantCulture);
    }

    private GameObject? Show(string layout, Action<bool> done, string what)
    {
        if (Open != null)
        {
            Log.Error($"[Desktop] A {what} dialog was asked for while another is up; declined");
            done(false);
            return null;
        }
        var root = Build(layout);
        if (root == null)
        {
            Log.Error($"[Desktop] The {what} dialog cannot be shown; declined");
            done(false);
            return null;
        }
        _done = done;
        _adKind = null;
        Open = root;
        root.SetActive(true);
        root.Transform.SetSiblingIndex(int.MaxValue);
        _pausedBoard = PauseLevel();
        return root;
    }

    private GameObject? Build(string layout)
    {
        if (_built.TryGetValue(layout, out var made) && !made.IsDestroyed) return made;
        if (_platform.Ui is not UICanvas canvas) { Log.Error("[Desktop] No UI canvas to draw a dialog on"); return null; }
        var style = canvas.Style ?? new UIStyle();
        var text = _platform.Resources.LoadText(layout);
        if (text == null) { Log.Error($"[Desktop] Layout \"{layout}\" is missing"); return null; }
        GameObject root;
        try { root = UILayoutLoader.Parse(text, layout + ".json", style).Instantiate(canvas.GetLayerRoot(UILayer.Top), style); }
        catch (SceneFormatException e) { Log.Error($"[Desktop] Layout failed to load: {e.Message}"); return null; }
        root.AddComponent<DesktopDialogDriver>().Owner = this;
        root.SetActive(false);
        _built[layout] = root;
        return root;
    }

    /// <summary>Every frame while a dialog is up, on real time.</summary>
    internal void Tick(GameObject root, float realSeconds)
    {
        if (root != Open) return;
        // Over anything opened after it (a waiting tip, a window the game opens meanwhile).
        var parent = root.Transform.Parent;
        if (parent != null && root.Transform.GetSiblingIndex() != parent.ChildCount - 1) root.Transform.SetSiblingIndex(int.MaxValue);
        if (_adKind == null || _left <= 0) return;
        _left = Math.Max(0, _left - realSeconds);
        Refresh(root);
    }

    private void Refresh(GameObject root)
    {
        bool video = _adKind == "video";
        bool over = _left <= 0;
        int seconds = (int)MathF.Ceiling(_left);
        SetText(root, "Content/Picture/Timer/Text", seconds.ToString(CultureInfo.InvariantCulture));
        Find(root, "Content/Picture/Timer")?.SetActive(!over);
        SetText(root, "Content/Status/Text", (video, over) switch
        {
            (true, false) => Kit_Local.Format("Reward in {0} s", seconds) + "\n" + Kit_Local.Get("Closing now skips the reward."),
            (true, true) => Kit_Local.Get("Reward earned! Collect it or close the advert."),
            (false, false) => Kit_Local.Format("You can close it in {0} s", seconds),
            _ => Kit_Local.Get("Thanks for watching!"),
        });
        if (Find(root, "Content/Progress/Fill")?.GetComponent<UIImage>() is { } fill) fill.FillAmount = 1 - _left / _length;
        Find(root, "Content/Progress")?.SetActive(!over);
        // An interstitial can be closed once its time is up; a video at any time, as a skip.
        Find(root, "Content/BtnClose")?.SetActive(video || over);
        Find(root, "Content/BtnCollect")?.SetActive(video && over);
    }

    private void Finish(bool yes)
    {
        var done = _done;
        var root = Open;
        if (done == null || root == null) return;
        _done = null;
        Open = null;
        _adKind = null;
        root.SetActive(false);
        ResumeLevel();
        done(yes);
    }

    // A level already paused or decided is left as it is (its clock already stands).
    private static Quorvel.Game.GameManager? PauseLevel()
    {
        var board = Client.Inst?.Board;
        if (board == null || board.IsDestroyed || board.State is Quorvel.Game.GameState.Pause or Quorvel.Game.GameState.End) return null;
        SafeCall.Do("[Desktop]", "Pausing the level", () => board.GamePause(true));
        return board.State == Quorvel.Game.GameState.Pause ? board : null;
    }

    // Only the pause this dialog made is undone, and only if nothing has moved the level on meanwhile.
    private void ResumeLevel()
    {
        var board = _pausedBoard;
        _pausedBoard = null;
        if (board == null || board.IsDestroyed || board.State != Quorvel.Game.GameState.Pause) return;
        SafeCall.Do("[Desktop]", "Resuming the level", () => board.GamePause(false));
    }

    private static GameObject? Find(GameObject root, string path) => root.Transform.Find(path)?.GameObject;

    private static void SetText(GameObject root, string path, string text)
    {
        if (Find(root, path)?.GetComponent<UIText>() is { } t) t.Text = text;
        else Log.Error($"[Desktop] Dialog text \"{path}\" is missing");
    }

    private static void Button(GameObject root, string path, Action click)
    {
        if (Find(root, path)?.GetComponent<UIButton>() is not { } b)
        {
            Log.Error($"[Desktop] Dialog button \"{path}\" is missing");
            return;
        }
        b.RemoveAllListeners();
        b.AddListener(click);
    }
}

/// <summary>Runs a dialog's countdown and keeps it in front, frame by frame.</summary>
internal sealed class DesktopDialogDriver : Behaviour
{
    public DesktopDialogs? Owner;

    protected override void Update() => Owner?.Tick(GameObject, Platform.Time.UnscaledDeltaTime);
}
