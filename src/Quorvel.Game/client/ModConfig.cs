using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Switches and tuning numbers from four layers, highest first: the native per-key value, the
/// remote configuration (with the remote values saved last time), the native start-up
/// configuration, and the shipped "Client/Config" asset over the saved fields. Known keys are
/// copied into typed fields.
/// </summary>
public class ModConfig : IModBase, IGameSettings
{
    public const string AssetPath = "Client/Config";
    public const int FollowDeviceLanguage = 43;

    // Asset-only fields (read by SetConfig at pre-load).
    public string Version = "1.0.0";
    public int VersionCode = 1000000;
    public bool LogEnable;
    public bool ShowFPS;
    public int FixedLanguage = FollowDeviceLanguage;

    public bool IAPEnable = true;
    public bool IAAEnable = true;
    public bool VibrationEnable = true;
    public bool LeaderboardEnable = true;
    public bool EmailEnable = true;
    public bool ReviewEnable = true;
    public bool ExitEnable = true;
    public bool CloudArchiveEnable = true;
    public bool FirstInterEnable = true;
    public string TermsURL = "https://www.quorvel.example/terms";
    public string PrivacyURL = "https://www.quorvel.example/privacy";
    public string EmailURL = "support@quorvel.example";
    public int is_level = 3;
    public int is_time = 30;
    public int is_safe_level = 3;
    public int is_safe_time = 30;
    public int is_sleep_time = 10;
    public int is_adbreak_level = 11;
    public int respawn_free_count = -1;
    public int coin_free_count = 10;
    public int offer_refresh_day = 6;
    public int chest_mutli_rate = 3;
    public int chest_mutli_count = -1;
    public int hard_level_skip = 1;
    /// <summary>Levels before the first rating prompt.</summary>
    public int rate_open = 5;
    /// <summary>Levels between two rating prompts.</summary>
    public int rate_open_frequency = 10;

    public JObject SettingConfig = new();
    public JObject NativeConfig = new();
    public JObject ServerConfig = new();

    public Action? OnChange;
    public Action? OnChangeByNative;
    public Action? OnChangeByServer;

    private bool isVibrationOn = true;

    int IGameSettings.AdBreakLevel => is_adbreak_level;

    bool IGameSettings.IAPEnable => IAPEnable;

    /// <summary>The player's vibration switch; changing it saves at once.</summary>
    public bool IsVibrationOn
    {
        get => isVibrationOn;
        set
        {
            isVibrationOn = value;
            SaveInfo(true);
        }
    }

    /// <summary>
    /// The value of a key from the highest layer that holds a valid one; a non-empty native
    /// answer for the key is kept in the remote layer first. May be a none token.
    /// </summary>
    public JToken this[string name]
    {
        get
        {
            string? native = Client.Inst?.ZOA?.GetConfig(name);
            if (!string.IsNullOrEmpty(native)) ServerConfig.Add(name, native);
            var server = ServerConfig[name];
            if (server.IsValid) return server;
            var nativeValue = NativeConfig[name];
            if (nativeValue.IsValid) return nativeValue;
            return SettingConfig[name];
        }
    }

    public override void PreLoad(Action? cb)
    {
        SetConfig(LoadAsset());
        base.PreLoad(cb);
    }

    public override void InitData(Action? cb)
    {
        Client.Inst?.ZOA?.RegisterEvent(ConstDefine.ConfigUpdateEvent, UpdateByServer);
        base.InitData(cb);
    }

    public override void InitInfo(JObject info, Action? cb)
    {
        var member = GetModInfo(info);
        isVibrationOn = ReadBool(member["IsVibrationOn"], "IsVibrationOn", isVibrationOn);
        // The player's language choice comes back only while the asset leaves the language to the device.
        if (FixedLanguage == FollowDeviceLanguage) FixedLanguage = ReadInt(member["FixedLanguage"], "FixedLanguage", FollowDeviceLanguage);
        RestoreRemoteValues(member);
        // Saved values fill only the keys the asset lacks.
        member.Merge(SettingConfig);
        SettingConfig = member;
        UpdateConfig();
        base.InitInfo(info, cb);
    }

    /// <summary>
    /// A member this module wrote carries its six fields, and every other key in it is a remote
    /// value of an earlier run: those go back above the asset, as they stood before the restart,
    /// under any value this run has already received. The six fields, and any member of another
    /// shape, stay below the asset.
    /// </summary>
    private void RestoreRemoteValues(JObject member)
    {
        foreach (var key in SavedFields) if (member[key].Type == JType.None) return;
        var remote = new JObject();
        foreach (var t in member)
            if (Array.IndexOf(SavedFields, t.Name) < 0) remote.Add(t.Name, t.Copy());
        if (remote.Count == 0) return;
        remote.Merge(ServerConfig);
        ServerConfig = remote;
    }

    // Written by ToJson ahead of the remote values.
    private static readonly string[] SavedFields = { "LogEnable", "ShowFPS", "IsVibrationOn", "FixedLanguage", "IAPEnable", "IAAEnable" };

    /// <summary>
    /// The saved member: six fields and every remote value. The layers are left as they are,
    /// so keys only the asset carries stay readable for the rest of the run.
    /// </summary>
    public override JObject ToJson()
    {
        var o = new JObject();
        o.Add("LogEnable", LogEnable);
        o.Add("ShowFPS", ShowFPS);
        o.Add("IsVibrationOn", isVibrationOn);
        o.Add("FixedLanguage", FixedLanguage);
        o.Add("IAPEnable", IAPEnable);
        o.Add("IAAEnable", IAAEnable);
        o.Merge(ServerConfig);
        return o;
    }

    /// <summary>Takes the asset-only fields from <paramref name="data"/> and makes it the lowest layer.</summary>
    public void SetConfig(JObject? data)
    {
        data ??= new JObject();
        Version = ReadString(data["Version"], "Version", "");
        VersionCode = ReadInt(data["VersionCode"], "VersionCode", 0);
        LogEnable = ReadBool(data["LogEnable"], "LogEnable", false);
        ShowFPS = ReadBool(data["ShowFPS"], "ShowFPS", false);
        FixedLanguage = ReadInt(data["FixedLanguage"], "FixedLanguage", FollowDeviceLanguage);
        IAPEnable = ReadBool(data["IAPEnable"], "IAPEnable", IAPEnable);
        IAAEnable = ReadBool(data["IAAEnable"], "IAAEnable", IAAEnable);
        SettingConfig = data;
    }

    /// <summary>Re-reads every updatable field through the lookup, each keeping its value when the key gives none, then saves.</summary>
    public void UpdateConfig()
    {
        IAPEnable = ReadBool("IAPEnable", IAPEnable);
        IAAEnable = ReadBool("IAAEnable", IAAEnable);
        VibrationEnable = ReadBool("VibrationEnable", VibrationEnable);
        LeaderboardEnable = ReadBool("LeaderboardEnable", LeaderboardEnable);
        EmailEnable = ReadBool("EmailEnable", EmailEnable);
        ReviewEnable = ReadBool("ReviewEnable", ReviewEnable);
        ExitEnable = ReadBool("ExitEnable", ExitEnable);
        CloudArchiveEnable = ReadBool("CloudArchiveEnable", CloudArchiveEnable);
        FirstInterEnable = ReadBool("FirstInterEnable", FirstInterEnable);
        TermsURL = ReadWebAddress("TERMS_URL", TermsURL);
        PrivacyURL = ReadWebAddress("PRIVACY_URL", PrivacyURL);
        EmailURL = ReadEmailAddress("EMAIL_URL", EmailURL);
        is_level = ReadInt("is_level", is_level);
        is_time = ReadInt("is_time", is_time);
        is_safe_level = ReadInt("is_safe_level", is_safe_level);
        is_safe_time = ReadInt("is_safe_time", is_safe_time);
        is_sleep_time = ReadInt("is_sleep_time", is_sleep_time);
        is_adbreak_level = ReadInt("is_adbreak_level", is_adbreak_level);
        respawn_free_count = ReadInt("respawn_free_count", respawn_free_count);
        coin_free_count = ReadInt("coin_free_count", coin_free_count);
        offer_refresh_day = ReadInt("offer_refresh_day", offer_refresh_day);
        chest_mutli_rate = ReadInt("chest_mutli_rate", chest_mutli_rate);
        chest_mutli_count = ReadInt("chest_mutli_count", chest_mutli_count);
        hard_level_skip = ReadInt("hard_level_skip", hard_level_skip);
        rate_open = ReadInt("rate_open", rate_open);
        rate_open_frequency = ReadInt("rate_open_frequency", rate_open_frequency);
        SaveInfo(true);
    }

    public void UpdateByNative(JObject? config)
    {
        if (config != null)
        {
            NativeConfig.Merge(config);
            UpdateConfig();
            Notify(OnChangeByNative, nameof(OnChangeByNative));
        }
        Notify(OnChange, nameof(OnChange));
    }

    public void UpdateByServer(JObject? config)
    {
        if (config != null)
        {
            ServerConfig.Merge(config);
            UpdateConfig();
            Notify(OnChangeByServer, nameof(OnChangeByServer));
        }
        else
        {
            UpdateConfig();
        }
        Notify(OnChange, nameof(OnChange));
    }

    /// <summary>
    /// Merges a store price notice (store product id → local price text) into "IAPPrice" and
    /// hands the merged map to the native layer.
    /// </summary>
    public void UpdateIAPPrice(JObject? prices)
    {
        var merged = this["IAPPrice"] is JObject current ? (JObject)current.Copy() : new JObject();
        merged.Merge(prices);
        var update = new JObject();
        update.Add("IAPPrice", merged);
        UpdateByNative(update);
    }

    private static JObject LoadAsset()
    {
        string? text = Platform.CurrentOrNull?.Resources.LoadText(AssetPath);
        if (text == null) return new JObject();
        var data = JObject.OptParse(text, null);
        if (data == null) Log.Error($"[ModConfig] \"{AssetPath}\" is not a JSON object; every field keeps its default");
        return data ?? new JObject();
    }

    private static void Notify(Action? callback, string name)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"[ModConfig] {name} failed: {e}"); }
    }

    private bool ReadBool(string key, bool current) => ReadBool(this[key], key, current);
    private int ReadInt(string key, int current) => ReadInt(this[key], key, current);

    private static bool ReadBool(JToken t, string key, bool def)
    {
        if (!t.IsValid) return def;
        if (SavedField.TryBool(t, out bool a)) return a;
        WrongValue(key, t, def ? "true" : "false");
        return def;
    }

    private static int ReadInt(JToken t, string key, int def)
    {
        if (!t.IsValid) return def;
        if (SavedField.TryInt(t, out int a)) return a;
        WrongValue(key, t, def.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return def;
    }

    private static string ReadString(JToken t, string key, string def)
    {
        if (!t.IsValid) return def;
        string? s = t.OptString(null);
        if (s != null) return s;
        WrongValue(key, t, "\"" + def + "\"");
        return def;
    }

    // Addresses are opened by the system, so only plain web pages are taken from outside.
    private string ReadWebAddress(string key, string current)
    {
        var t = this[key];
        string s = ReadString(t, key, current);
        if (ReferenceEquals(s, current)) return current;
        if (Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)) return s;
        WrongValue(key, t, "\"" + current + "\"");
        return current;
    }

    // The address goes into a mail link, so nothing that could add parameters or another scheme.
    private string ReadEmailAddress(string key, string current)
    {
        var t = this[key];
        string s = ReadString(t, key, current);
        if (ReferenceEquals(s, current)) return current;
        if (IsPlainEmailAddress(s)) return s;
        WrongValue(key, t, "\"" + current + "\"");
        return current;
    }

    internal static bool IsPlainEmailAddress(string s)
    {
        int at = s.IndexOf('@');
        if (at <= 0 || at != s.LastIndexOf('@') || at == s.Length - 1 || s.Length > 254) return false;
        foreach (char c in s)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || c is '@' or '.' or '-' or '_' or '+';
            if (!ok) return false;
        }
        return s.IndexOf('.', at) > at + 1 && !s.EndsWith('.');
    }

    private static void WrongValue(string key, JToken t, string kept)
    {
        string text = t.ToString();
        if (text.Length > 80) text = text[..80] + "...";
        Log.Error($"[ModConfig] \"{key}\" has a value of the wrong kind ({t.Type}: {text}); using {kept}");
    }
}
