/*
 * Fills one props object from the client's modules and hands it to the window's nodes through
 * Commit. Open computes what stays fixed while the window is up, then calls RefreshUI, which
 * computes what sign-in or a language change can alter and commits both parts together. Modules
 * are looked up at the moment of use and may be missing: displayed values then fall back to
 * defaults, and button handlers do nothing beyond, in some cases, logging an error. Calls into
 * modules go through SafeCall, and answers that arrive later check IsOpen before touching the
 * window.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// Some nodes are bound twice, such as TogVibration (toggle state and a bool) and Archive/ID (a
/// bool and a text), and button paths recur on the handlers below, so a renamed node has to be
/// changed in each place.
/// </summary>
public sealed class Props_Window_Setting
{
    [UIPath("Content/Top/Title")] public string txtTitle = "";
    [UIPath("Content/Center/Settings/TogAudio")] public Item_Toggle togAudio = new();
    [UIPath("Content/Center/Settings/TogVibration")] public Item_Toggle togVibration = new();
    [UIPath("Content/Center/Settings/BtnRank")] public bool actRank;
    [UIPath("Content/Center/BtnEmail")] public bool actEmail;
    [UIPath("Content/Center/Archive")] public bool actArchive;
    [UIPath("Content/Center/Archive/BtnFacebook")] public bool actBtnFacebook;
    [UIPath("Content/Center/Archive/BtnFacebook/Text")] public string txtBtnFacebook = "";
    [UIPath("Content/Center/Archive/BtnApple")] public bool actBtnApple;
    [UIPath("Content/Center/Archive/BtnApple/Text")] public string txtBtnApple = "";
    [UIPath("Content/Center/Archive/BtnGoogle")] public bool actBtnGoogle;
    [UIPath("Content/Center/Archive/BtnGoogle/Text")] public string txtBtnGoogle = "";
    [UIPath("Content/Center/Archive/ID")] public bool actPlayerID;
    [UIPath("Content/Center/Archive/ID")] public string txtPlayerID = "";
    [UIPath("Content/BtnRestore")] public bool actRestore;
    [UIPath("Content/BtnExit")] public bool actExit;
    [UIPath("Content/BtnOK")] public bool actOK;
    [UIPath("Content/BtnDelete")] public bool actDelete;
    [UIPath("Content/Center/Settings/TogVibration")] public bool actVibration;
    [UIPath("Bottom/Legal")] public bool actLegal;
    [UIPath("Bottom/Version")] public string txtVersion = "";
    // The language in force is marked.
    [UIPath("Content/Center/Language/Options/BtnEN/Check")] public bool actLangEN;
    [UIPath("Content/Center/Language/Options/BtnZH/Check")] public bool actLangZH;
    [UIPath("Content/Center/Language/Options/BtnZHT/Check")] public bool actLangZHT;
}

/// <summary>
/// The settings: sound and vibration, the language, sign-in with the cloud copy, the leaderboard,
/// contact, one bottom button (restore purchases, exit or OK), the legal pages and the version.
/// Everything is computed again on each open; the pop-in plays once per opening.
/// </summary>
public sealed class Window_Setting : UIWindow
{
    private const string Who = "Window_Setting";
    /// <summary>Shows the account deletion button; off unless the configuration asks for it.</summary>
    public const string DeleteAccountKey = "DeleteAccountEnable";
    /// <summary>
    /// Read through ConfigBool, so a configuration without this key keeps the Google button hidden.
    /// </summary>
    public const string GoogleLoginKey = "GoogleLoginEnable";

    private readonly Props_Window_Setting props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    /// <summary>
    /// Records that the pop-in has played for this opening. Open sets it and Close clears it, so a
    /// repeated Open on a window still showing refreshes the content without replaying the
    /// animation.
    /// </summary>
    private bool isOpen;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        var config = C?.Config;
        props.txtTitle = Kit_Local.Get("Settings");
        props.actLegal = true;
        props.actVibration = config?.VibrationEnable ?? false;
        var audio = Quorvel.Audio.AudioManager.Inst;
        // The toggle shows sound on, the inverse of IsMute, so it is negated both when read and
        // when written. Without an audio manager it shows on, and switching it changes no setting.
        props.togAudio.Set(!(audio?.IsMute ?? false), () => Commit(), on => { if (audio != null) audio.IsMute = !on; });
        props.togVibration.Set(config?.IsVibrationOn ?? false, () => Commit(), on => { if (config != null) config.IsVibrationOn = on; });
        props.actArchive = config?.CloudArchiveEnable ?? false;
        // Exactly one of the three bottom buttons.
        props.actRestore = config?.IAPEnable ?? false;
        // Restore wins over exit, and OK takes what is left: with IAPEnable and ExitEnable both on
        // only restore shows; with both off, or with no configuration, only OK does.
        props.actExit = !props.actRestore && (config?.ExitEnable ?? false);
        props.actOK = !props.actRestore && !props.actExit;
        props.actRank = config?.LeaderboardEnable ?? false;
        props.actEmail = config?.EmailEnable ?? false;
        // Version "1.2.0" with code 35 gives "v1.2.0(35)"; without a configuration the text is
        // "v(0)".
        props.txtVersion = string.Format(CultureInfo.InvariantCulture, "v{0}({1})", config?.Version ?? "", config?.VersionCode ?? 0);
        // Ends in Commit, so the props set above have to be filled in before this call.
        RefreshUI();
        if (!isOpen)
        {
            trmContent!.DoWindowOpen();
            isOpen = true;
        }
        // Outside the isOpen check, so the advert is requested on a repeated Open too; Close hides
        // it again.
        if (C?.Ad is { } ad)
        {
            var rect = trmContent?.GameObject.GetComponent<RectTransform>();
            SafeCall.Do(Who, "The native advert", () => ad.ShowNative(rect, Platform.CurrentOrNull?.MainCamera, "Setting"));
        }
    }

    /// <summary>The sign-in area, the language marks and the deletion button.</summary>
    public void RefreshUI()
    {
        var login = C?.Login;
        bool signedIn = login?.IsSignIn ?? false;
        // signedIn can be true only when a login module exists, which is what the login! uses rely
        // on. Signed out, the type is None.
        var type = signedIn ? login!.LoginType : LoginType.None;
        props.actBtnApple = false;
        props.txtBtnApple = SignText(LoginType.Apple, signedIn && type == LoginType.Apple);
        // Signed out, every enabled provider is offered; signed in, only the one in use, as its
        // sign-out button. With a Google account, Google shows if its key is on and Facebook is
        // hidden.
        props.actBtnGoogle = (!signedIn || type == LoginType.Google) && ConfigBool(GoogleLoginKey);
        // signedIn alone is enough to pick the wording, because once signed in this button shows
        // only for a Google account.
        props.txtBtnGoogle = SignText(LoginType.Google, signedIn);
        props.actBtnFacebook = !signedIn || type == LoginType.Facebook;
        props.txtBtnFacebook = SignText(LoginType.Facebook, signedIn);
        props.actPlayerID = signedIn;
        props.txtPlayerID = "ID:" + (signedIn ? login!.UserID : Kit_Local.Get("Not Set!"));
        props.actDelete = ConfigBool(DeleteAccountKey);
        // Without a localization module English is marked; a language outside the three below
        // leaves them all unmarked.
        var language = C?.Localization?.Language ?? LanguageType.EN;
        props.actLangEN = language == LanguageType.EN;
        props.actLangZH = language == LanguageType.ZH;
        props.actLangZHT = language == LanguageType.ZHT;
        Commit();
    }

    public override void Close()
    {
        base.Close();
        isOpen = false;
        if (C?.Ad is { } ad) SafeCall.Do(Who, "Hiding the native advert", ad.HideNative);
    }

    private static string SignText(LoginType type, bool signedIn) =>
        Kit_Local.Format(signedIn ? "Sign out from {0}" : "Sign in with {0}", type.ToString());

    /// <summary>
    /// True only when the value is valid, reads as a bool and that bool is true. A missing
    /// configuration gives false, and a null lookup result is replaced by a JNone so the checks
    /// still have an object to work on.
    /// </summary>
    private static bool ConfigBool(string key)
    {
        var config = C?.Config;
        if (config == null) return false;
        var t = SafeCall.Ask(Who, "The setting " + key, () => config[key], new JNone()) ?? new JNone();
        return t.IsValid && SavedField.TryBool(t, out bool on) && on;
    }

    /// <summary>Signs in with the provider, or, when signed in, asks before signing out.</summary>
    public void SignInOrOut(LoginType loginType)
    {
        if (C?.Login is not { } login) { Log.Error(Who + ": no sign-in module"); return; }
        // The loginType argument matters only for signing in; signing out applies to the current
        // account, whichever button was tapped.
        if (!login.IsSignIn)
        {
            // The answer may come after the player has closed the window, hence the IsOpen check.
            // A refused sign-in leaves the window as it is.
            SafeCall.Do(Who, "Signing in", () => login.SignInToAccount(loginType, ok =>
            {
                // The cloud copy may replace the progress, so the window goes first.
                if (ok && IsOpen) LevelWindows.CloseThen(this, trmContent, null);
            }));
            return;
        }
        string info = Kit_Local.Format("Sign out from {0}?\n<size=34><color=red>WARNING:</color>You will lose your progress!</size>", login.LoginType.ToString());
        // Signing out waits for the callback given to the common window. Its result is ignored,
        // since RefreshUI reads the state back from the login module whether or not it succeeded.
        Manager?.ShowWindow((int)WindowEnum.Common, new Msg_Window_Common(info, () =>
            SafeCall.Do(Who, "Signing out", () => login.SignOutOfAccount(_ => { if (IsOpen) RefreshUI(); })), null));
    }

    [UIPath("Content/Center/Archive/BtnFacebook")]
    public void BtnFacebook() => SignInOrOut(LoginType.Facebook);

    [UIPath("Content/Center/Archive/BtnApple")]
    public void BtnBtnApple() => SignInOrOut(LoginType.Apple);

    [UIPath("Content/Center/Archive/BtnGoogle")]
    public void BtnGoogle() => SignInOrOut(LoginType.Google);

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose() => LevelWindows.CloseThen(this, trmContent, null);

    [UIPath("Content/BtnOK")]
    public void BtnOK() => BtnClose();

    [UIPath("Content/Center/Settings/BtnRank")]
    public void BtnRank()
    {
        if (C?.Player is { } player) SafeCall.Do(Who, "The leaderboard", player.ShowLeaderboard);
    }

    [UIPath("Content/Center/BtnEmail")]
    public void BtnEmail()
    {
        if (C?.Player is { } player) SafeCall.Do(Who, "The support mail", player.Contact);
    }

    [UIPath("Content/BtnRestore")]
    public void BtnRestore()
    {
        if (C?.Player is { } player) SafeCall.Do(Who, "Restoring purchases", () => player.RestoreIAP(true));
    }

    [UIPath("Content/BtnExit")]
    public void BtnExit()
    {
        if (C?.ZOA is { } zoa) SafeCall.Do(Who, "The exit", zoa.Exit);
    }

    [UIPath("Bottom/Legal/BtnTerms")]
    public void BtnTerms() => OpenPage(C?.Config?.TermsURL);

    [UIPath("Bottom/Legal/BtnPrivacy")]
    public void BtnPrivacy() => OpenPage(C?.Config?.PrivacyURL);

    [UIPath("Content/BtnDelete")]
    public void BtnDelete()
    {
        var info = Kit_Local.Get("Your will <color=red>PERMANENTLY DELETE YOUR GAME ACCOUNT</color> and all related personal data in it.");
        // Nothing is deleted until the callback runs, and the archive module is looked up then,
        // not when the question is shown.
        Manager?.ShowWindow((int)WindowEnum.Common, new Msg_Window_Common(info, () =>
        {
            if (C?.Archive is { } archive) SafeCall.Do(Who, "Deleting the account", () => archive.DeleteArchive("", true));
        }, null));
    }

    /// <summary>
    /// The three language handlers pass ModLocalization codes, while the check marks compare
    /// LanguageType values, so adding a language means extending both, along with its check mark
    /// prop.
    /// </summary>
    [UIPath("Content/Center/Language/Options/BtnEN")]
    public void BtnLangEN() => SetLanguage(ModLocalization.LANGUAGE_ENGLISH);

    [UIPath("Content/Center/Language/Options/BtnZH")]
    public void BtnLangZH() => SetLanguage(ModLocalization.LANGUAGE_CHINESE_SIMPLIFIED);

    [UIPath("Content/Center/Language/Options/BtnZHT")]
    public void BtnLangZHT() => SetLanguage(ModLocalization.LANGUAGE_CHINESE_TRADITIONAL);

    // The change reopens every open window, this one included, so its texts follow.
    private void SetLanguage(int code)
    {
        if (C?.Localization is not { } local) { Log.Error(Who + ": no localization to change the language"); return; }
        SafeCall.Do(Who, "Changing the language", () => local.SetLanguage(code));
        // The marks are read back from the localization module, so a change that did not take
        // effect leaves the old language marked.
        if (IsOpen) RefreshUI();
    }

    private void OpenPage(string? url)
    {
        if (C?.System is not { } system) return;
        SafeCall.Do(Who, "Opening a page", () =>
        {
            // Comes before the page opens, so that returning from it does not bring an
            // interstitial. Both calls share one guarded step, so an exception here means the page
            // is not opened.
            C?.Ad?.BlockInterAd();
            system.OpenUrl(url ?? "");
        });
    }
}
