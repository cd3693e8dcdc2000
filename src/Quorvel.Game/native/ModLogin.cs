using Quorvel.Engine;
using Quorvel.GameUI;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// The player's account identity (provider, user id, e-mail, name), kept in the protected
/// preferences so it survives a reload of the progress. Signing in and out goes through the
/// native side; being signed in moves the archive to the account's files and cloud copy.
/// </summary>
public class ModLogin : IModBase, IAccount
{
    public const string PREF_LOGIN_TYPE = "LoginType";
    public const string PREF_USER_ID = "UserID";
    public const string PREF_EMAIL = "Email";
    public const string PREF_NICK_NAME = "NickName";

    private LoginType? _loginType;
    private string _userID = "";
    private string _email = "";
    private string _nickName = "";

    /// <summary>The provider of the signed-in account; read once, <see cref="LoginType.None"/> when never stored.</summary>
    public LoginType LoginType
    {
        get
        {
            if (_loginType is { } t) return t;
            int stored = PlayerPrefsAES.GetInt(PREF_LOGIN_TYPE, 0);
            t = Enum.IsDefined(typeof(LoginType), stored) ? (LoginType)stored : LoginType.None;
            _loginType = t;
            return t;
        }
        set
        {
            _loginType = value;
            PlayerPrefsAES.SetInt(PREF_LOGIN_TYPE, (int)value);
        }
    }

    /// <summary>The account's user id, "" when signed out; spaces are removed when set, and the preference is written at once.</summary>
    public string UserID
    {
        get => Read(ref _userID, PREF_USER_ID);
        set => Write(ref _userID, PREF_USER_ID, NoSpaces(value));
    }

    /// <summary>The account's e-mail; spaces are removed when set.</summary>
    public string Email
    {
        get => Read(ref _email, PREF_EMAIL);
        set => Write(ref _email, PREF_EMAIL, NoSpaces(value));
    }

    /// <summary>The account's display name, stored as given.</summary>
    public string NickName
    {
        get => Read(ref _nickName, PREF_NICK_NAME);
        set => Write(ref _nickName, PREF_NICK_NAME, value ?? "");
    }

    // An empty cache is read again from the preferences, which another copy of the module may have written.
    private static string Read(ref string cache, string key)
    {
        if (cache.Length == 0) cache = PlayerPrefsAES.GetString(key, "");
        return cache;
    }

    private static void Write(ref string cache, string key, string value)
    {
        cache = value;
        PlayerPrefsAES.SetString(key, value);
    }

    /// <summary>Signed in: a user id the archive can keep the account's files under (an unusable stored one does not count).</summary>
    public bool IsSignIn => SafePath.IsAccountFolder(UserID);

    /// <summary>
    /// True for a user id the game accepts from a sign-in: after removing spaces, one plain
    /// folder name that is none of the game's own, as the account's files live in a folder of that name.
    /// </summary>
    public static bool IsUsableUserID(string? id) => SafePath.IsAccountFolder(NoSpaces(id));

    private static string NoSpaces(string? s) => (s ?? "").Replace(" ", "");

    /// <summary>
    /// Signs in with the provider through the native side, behind the waiting tip. Succeeds only
    /// when the answer says so and carries a usable user id; then the identity is stored.
    /// Without an answer the tip stays and <paramref name="onDone"/> is not called.
    /// </summary>
    public void SignIn(LoginType type, Action<bool>? onDone)
    {
        if (type == LoginType.None)
        {
            Client.LogError("[ModLogin] Sign-in asked without a provider");
            Tip("Sign In Failed");
            Done("sign-in", onDone, false);
            return;
        }
        var client = Client.Inst;
        if (client == null) return;
        // The provider's screen takes the app to the background; coming back must not show an interstitial.
        SafeCall.Do("[ModLogin]", "Blocking the resume interstitial", () => client.Ad.BlockInterAd());
        ShowWait();
        client.ZOA.SignIn(type.ToString(), answer =>
        {
            HideWait();
            bool ok = answer?["Status"].OptBool(false) ?? false;
            string id = answer?["UserID"].OptString("") ?? "";
            if (ok && !IsUsableUserID(id))
            {
                ok = false;
                Client.LogError(NoSpaces(id).Length == 0
                    ? "[ModLogin] The sign-in answer has no user id; the sign-in failed"
                    : "[ModLogin] The sign-in answer's user id cannot name the account's folder; the sign-in failed");
            }
            else if (!ok) Client.Log("[ModLogin] Sign-in failed" + (answer == null ? " (no answer)" : ""));
            if (ok)
            {
                Tip("Sign In Success");
                // What was played signed out reaches its own files before the archive moves to the account's.
                if (!IsSignIn) SafeCall.Do("[ModLogin]", "Saving before the sign-in", () => client.SaveAllInfo());
                LoginType = type;
                UserID = id;
                Email = answer!["Email"].OptString("") ?? "";
                NickName = answer["Name"].OptString("") ?? "";
                Client.Log($"[ModLogin] Signed in with {type}");
            }
            else Tip("Sign In Failed");
            Done("sign-in", onDone, ok);
        });
    }

    /// <summary>
    /// Signs out through the native side, behind the waiting tip. On success
    /// <paramref name="onPreDone"/> runs while the identity is still set, then the identity is
    /// cleared; on failure nothing changes.
    /// </summary>
    public void SignOut(Action<bool>? onDone, Action? onPreDone)
    {
        var client = Client.Inst;
        if (client == null) return;
        ShowWait();
        client.ZOA.SignOut(answer =>
        {
            HideWait();
            bool ok = answer?["Status"].OptBool(false) ?? false;
            if (ok)
            {
                Tip("Sign Out Success");
                SafeCall.Do("[ModLogin]", "Sign-out's last step with the account", () => onPreDone?.Invoke());
                Forget();
                Client.Log("[ModLogin] Signed out");
            }
            else
            {
                Client.Log("[ModLogin] Sign-out failed" + (answer == null ? " (no answer)" : ""));
                Tip("Sign Out Failed");
            }
            Done("sign-out", onDone, ok);
        });
    }

    /// <summary>
    /// Sign-in as the settings window runs it: on success the archive moves to the account.
    /// Local files of the account are its progress, so they are loaded; otherwise the cloud copy
    /// is compared with the progress played so far (which becomes the account's when the cloud has none).
    /// </summary>
    public void SignInToAccount(LoginType type, Action<bool>? onDone)
    {
        SignIn(type, ok =>
        {
            var archive = Client.Inst?.Archive;
            if (ok && archive != null)
            {
                if (CacheFile.IsFileExist(archive.ArchiveName) || CacheFile.IsFileExist(archive.ArchiveBackUpName))
                {
                    Client.Log("[ModLogin] The account has progress on this device; loading it");
                    archive.ReloadArchive();
                }
                else archive.CheckArchive(true);
            }
            Done("sign-in", onDone, ok);
        });
    }

    /// <summary>
    /// Sign-out as the settings window runs it: the account's local files are deleted, and only
    /// on success the game reloads from the signed-out files.
    /// </summary>
    public void SignOutOfAccount(Action<bool>? onDone)
    {
        SignOut(ok =>
        {
            if (ok) Client.Inst?.Archive.ReloadArchive();
            Done("sign-out", onDone, ok);
        }, () => Client.Inst?.Archive.DeleteArchive(UserID, false));
    }

    /// <summary>Clears the whole stored identity of the account (sign-out and account deletion).</summary>
    public void Forget()
    {
        LoginType = LoginType.None;
        UserID = "";
        Email = "";
        NickName = "";
    }

    private static void Done(string what, Action<bool>? onDone, bool ok) =>
        SafeCall.Do("[ModLogin]", $"The {what} completion", () => onDone?.Invoke(ok));

    private static void ShowWait() =>
        SafeCall.Do("[ModLogin]", "The waiting tip", () => Client.Inst?.Navigator.ShowWaitTip(Kit_Local.Get("Loading") + "..."));

    private static void HideWait() =>
        SafeCall.Do("[ModLogin]", "The waiting tip", () => Client.Inst?.Navigator.HideWaitTip());

    private static void Tip(string key)
    {
        Client.Log("[ModLogin] " + key);
        SafeCall.Do("[ModLogin]", "The tip", () =>
        {
            if (UIHub.Manager != null) Component_CommonTip.Show(Kit_Local.Get(key));
        });
    }
}
