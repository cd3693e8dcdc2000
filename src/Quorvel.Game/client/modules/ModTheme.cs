using Quorvel.Engine;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Background themes; member "ModTheme". Normal themes open with level progress, a festival theme
/// shows only while its activity runs. The selected theme's picture goes behind the board in a
/// level and behind the main window; its name is also kept in the protected preferences so the
/// loading screen can show it before the progress is read.
/// </summary>
public class ModTheme : IModBase, IThemes
{
    private const string Who = "[ModTheme]";

    public const int DefaultThemeID = 6001;
    public const string SpritePreference = "ThemeSpriteName";
    /// <summary>The default theme's picture, shown while no choice is known.</summary>
    public const string DefaultSpriteName = "theme_default";
    public const string ThemeFolder = "Image/Theme/";
    public const string NotExistTheme = "Not exist theme: ";

    /// <summary>The board the background shows behind; handed over when the game is put together.</summary>
    public Quorvel.Game.ILevelBoard Board { get; set; } = Unwired.Instance;

    /// <summary>The way to the main window, told when its background changes.</summary>
    public INavigator Windows { get; set; } = Unwired.Instance;

    public List<ThemeData> ThemeDatas = new();
    public Dictionary<int, ThemeInfo> ThemeInfos = new();

    private bool hasUnlockShow;

    /// <summary>The theme window was opened in this run.</summary>
    public bool HasEnter;

    public int CurrentThemeID = DefaultThemeID;

    /// <summary>The effect shown over the background for the selected theme, as the board made it.</summary>
    public object? CurrentThemeEffect;

    /// <summary>The theme window has been shown since the last newly unlocked theme; setting it saves at once.</summary>
    public bool HasUnlockShow
    {
        get => hasUnlockShow;
        set
        {
            hasUnlockShow = value;
            SaveInfo(true);
        }
    }

    /// <summary>The shown themes: festival ones first, then by id.</summary>
    public List<ThemeInfo> ThemeList =>
        ThemeInfos.Values.Where(t => !t.IsHide).OrderByDescending(t => (int)t.ThemeType).ThenBy(t => t.ID).ToList();

    /// <summary>The theme feature is open: a second shown theme exists and is unlocked.</summary>
    public bool IsUnlock
    {
        get
        {
            var list = ThemeList;
            return list.Count >= 2 && list[1].IsUnlock;
        }
    }

    public ThemeInfo? CurrentTheme => ThemeInfos.GetValueOrDefault(CurrentThemeID);

    /// <summary>The record of a theme id; none (logged) for an unknown id.</summary>
    public ThemeInfo? this[int themeID]
    {
        get
        {
            if (ThemeInfos.TryGetValue(themeID, out var t)) return t;
            Client.LogError(NotExistTheme + themeID);
            return null;
        }
    }

    /// <summary>The themes are open and the theme window has not been shown since the last unlock.</summary>
    public bool WantsShow => IsUnlock && !hasUnlockShow;

    // ---- stages ----

    public override void InitData(Action? cb)
    {
        ThemeDatas = TableKit.LoadAll<ThemeData>();
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        const string owner = "ModTheme";
        CurrentThemeID = SavedField.Count(member, "CurrentThemeID", CurrentThemeID, owner);
        hasUnlockShow = SavedField.Bool(member, "HasUnlockShow", false, owner);
        ThemeInfos = new Dictionary<int, ThemeInfo>();
        var bag = Client.Inst?.Bag;
        foreach (var row in ThemeDatas)
        {
            var item = bag?.GetItem((ItemEnum)row.ItemId);
            if (item == null) Client.LogError($"{Who} Theme {row.Id} has no bag item {row.ItemId}; it cannot be selected");
            if (!ThemeInfos.TryAdd(row.Id, new ThemeInfo(row, item)))
                Client.LogError($"{Who} Theme {row.Id} is listed twice; the first row is used");
        }
        Select(CurrentThemeID, true);
        base.InitInfo(info, cb);
    }

    public override void ResetInfo()
    {
        ThemeInfos = new Dictionary<int, ThemeInfo>();
        base.ResetInfo();
    }

    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("CurrentThemeID", CurrentThemeID);
        o.Add("HasUnlockShow", hasUnlockShow);
        return o;
    }

    // ---- choosing ----

    /// <summary>
    /// Selects a theme and shows it. An unknown, locked or hidden theme is not selected and nothing
    /// changes (a log line says why); only when the theme shown now cannot stay (start-up, or a
    /// festival theme whose season ended) does the default theme take its place.
    /// </summary>
    public bool Select(int themeID, bool isInit)
    {
        var target = this[themeID];
        string? why = target == null ? "does not exist"
            : target.Info == null ? "has no bag item"
            : target.IsHide ? "is not shown outside its activity"
            : !target.IsUnlock ? $"is locked until level {target.UnlockLevel}"
            : null;
        if (why != null)
        {
            Client.Log($"{Who} Theme {themeID} {why}; it is not selected");
            if (themeID != DefaultThemeID && (isInit || !CanStay(CurrentTheme)))
            {
                Client.Log($"{Who} The theme shown cannot stay; the default theme {DefaultThemeID} is selected instead");
                return Select(DefaultThemeID, isInit);
            }
            return false;
        }
        foreach (var t in ThemeInfos.Values) t.IsSelected = t.ID == themeID;
        if (!target!.IsSelected) Client.LogError($"{Who} Theme {themeID} could not be marked in the bag; it is shown all the same");
        CurrentThemeID = themeID;
        SaveInfo(true);
        SafeCall.Do(Who, "Saving the theme marks", () => Client.Inst?.Bag?.SaveInfo(true));
        UpdateTheme(isInit);
        return true;
    }

    private static bool CanStay(ThemeInfo? t) => t is { Info: not null, IsHide: false, IsUnlock: true };

    /// <summary>Shows the selected theme on the background, remembers its picture and puts up its effect.</summary>
    public void UpdateTheme(bool isInit)
    {
        var current = CurrentTheme;
        if (current == null) return;
        // Remembered first, so the picture drawn below and the one the next start shows agree.
        var name = current.SpriteName;
        if (!string.IsNullOrEmpty(name)) SafeCall.Do(Who, "Remembering the picture", () => RememberSprite(name));
        SetTheme(isInit, false);
        var effect = current.Effect;
        CurrentThemeEffect = SafeCall.Ask(Who, "The theme effect", () => Board.SetBackGroundEffect(string.IsNullOrEmpty(effect) ? null : "Effect/" + effect), null);
    }

    /// <summary>Draws the selected theme's picture behind the board (<paramref name="isInGame"/>) or behind the main window.</summary>
    public void SetTheme(bool isInGame, bool isChangePos)
    {
        var name = SpriteName;
        Board.SetBackGround(name, isInGame, isChangePos);
        if (!isInGame) SafeCall.Do(Who, "The main background", () => Windows.SendMessage(WindowEnum.Main, new Msg_Window_Main(MainPicture(name))));
    }

    /// <summary>The selected theme's picture name; the remembered one until the themes are read.</summary>
    public string SpriteName => CurrentTheme?.SpriteName is { Length: > 0 } n ? n : SavedSpriteName();

    /// <summary>The main window's picture of the selected theme.</summary>
    public string MainBackGround => MainPicture(SpriteName);

    /// <summary>The picture remembered from the last run, for the screens shown before the progress is read.</summary>
    public static string SavedSpriteName()
    {
        if (Platform.CurrentOrNull == null) return DefaultSpriteName;
        var name = PlayerPrefsAES.GetString(SpritePreference, DefaultSpriteName);
        return IsPlainName(name) ? name : DefaultSpriteName;
    }

    /// <summary>The picture outside a level: the "_h" variant when there is one, else the picture itself.</summary>
    public static string MainPicture(string name)
    {
        var wide = ThemeFolder + name + "_h";
        var resources = Platform.CurrentOrNull?.Resources;
        return resources?.FindFile(wide, ".svg", ".png") != null ? wide : ThemeFolder + name;
    }

    // A stored name only ever names a file in the theme folder.
    private static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 64 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_' || ch == '-');

    private static void RememberSprite(string name)
    {
        if (Platform.CurrentOrNull == null || !IsPlainName(name)) return;
        if (PlayerPrefsAES.GetString(SpritePreference, null) == name) return;
        PlayerPrefsAES.SetString(SpritePreference, name);
    }

    // ---- unlocks ----

    /// <summary>
    /// After a win: every shown theme newly unlocked is reported once and counts as seen, and the
    /// theme window is due again. The default theme is open from the start and is not reported.
    /// </summary>
    public void CheckUnlockShow()
    {
        bool changed = false;
        int level = Client.Inst?.Game?.UnlockLevelIndex ?? 1;
        foreach (var t in ThemeInfos.Values.OrderBy(t => t.ID))
        {
            if (t.IsHide || !t.IsUnlock || !t.IsNew) continue;
            t.IsNew = false;
            changed = true;
            if (t.ID == DefaultThemeID) continue;
            hasUnlockShow = false;
            var analytics = Client.Inst?.Analytics;
            if (analytics != null)
                SafeCall.Do(Who, "Reporting the unlock", () => analytics.Report(LogEvent.Unlock_Theme.eventID, new JObject { { "level", level }, { "theme_id", t.ID } }));
            Client.Log($"{Who} Theme {t.ID} unlocked at level {level}");
        }
        if (!changed) return;
        SafeCall.Do(Who, "Saving the theme items", () => Client.Inst?.Bag?.SaveInfo(false));
        SaveInfo(true);
    }

    public void CheckThemeUnlockShow() => CheckUnlockShow();

    /// <summary>The theme window opened: it counts as shown, and the main window stops pointing at it.</summary>
    public void OnWindowEnter()
    {
        HasEnter = true;
        HasUnlockShow = true;
    }
}
