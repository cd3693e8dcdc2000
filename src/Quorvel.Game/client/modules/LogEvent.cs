/*
 * Builds and describes analytics events as a fixed catalogue that lives in static fields. Creating
 * each LogEvent also enters it in one shared list, which All exposes and Find searches by id. To
 * send an event, Report turns alternating keys and values into a flat JSON object through Param
 * and passes it with the id to ModAnalytics.ReportEvent. Mismatch is the separate check: it
 * compares such an object with the listed names and kinds and returns a description instead of
 * throwing. Names and kinds are compared exactly, so a catalogue entry and the calls that report
 * it must change together.
 */
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>The JSON kind a reported value keeps.</summary>
public enum ParamKind
{
    /// <summary>
    /// Kinds are compared for equality with no widening, so a Long where Int is listed, or a Float
    /// where Double is listed, counts as a mismatch even when the number would fit.
    /// </summary>
    Int,
    Long,
    Float,
    Double,
    Bool,
    Text,
}

/// <summary>One named parameter of an event and the kind of its value.</summary>
public readonly record struct EventParam(string Name, ParamKind Kind)
{
    /// <summary>
    /// Replaces the text a record generates by default with a short form, such as "level:Int".
    /// </summary>
    public override string ToString() => $"{Name}:{Kind}";
}

/// <summary>
/// A fixed analytics event: its id and the parameters it carries. Every fixed event and user
/// property is listed here once, in declaration order; what the game reports is checked against
/// this list, so a player reading the analytics log sees only these names.
/// </summary>
public sealed class LogEvent
{
    /// <summary>
    /// Must stay above the event fields: static initializers run in textual order, and each event's
    /// constructor adds to this list, so moving it below them would make the first event fail on a
    /// null list and break the type's initialization.
    /// </summary>
    private static readonly List<LogEvent> _all = new();

    public readonly string eventID;

    /// <summary>
    /// Private, so entries can only be created inside this class, and creating one is what
    /// registers it. An event without parameters gets an empty array, and Mismatch then objects to
    /// whatever parameter is passed with it.
    /// </summary>
    private LogEvent(string id, params EventParam[] parameters)
    {
        eventID = id;
        Params = parameters;
        _all.Add(this);
    }

    public IReadOnlyList<EventParam> Params { get; }

    /// <summary>
    /// Shorthands for the kinds the tables below use most; Long and Bool entries are written out in
    /// full. Being methods, they are usable during static initialization wherever they are
    /// declared.
    /// </summary>
    private static EventParam I(string name) => new(name, ParamKind.Int);
    private static EventParam F(string name) => new(name, ParamKind.Float);
    private static EventParam D(string name) => new(name, ParamKind.Double);
    private static EventParam T(string name) => new(name, ParamKind.Text);

    // Carries exactly one pair, checked against UserProperties.
    public static readonly LogEvent UserProperty = new("UserProperty");
    public static readonly LogEvent Game_Open = new("Game_Open", I("level"), I("all_coin"), I("all_life"));
    public static readonly LogEvent Level_Start = new("Level_Start", I("level"), I("leveltime"));
    /// <summary>
    /// The time is listed as Float, so a caller has to pass a float; a double or an int would be
    /// described as a mismatch.
    /// </summary>
    public static readonly LogEvent Level_Success = new("Level_Success", I("level"), F("time"), I("star"));
    public static readonly LogEvent Use_Items = new("Use_Items", I("level"), T("Itemname"), I("Itemnum"));
    public static readonly LogEvent Level_Start_Wins = new("Level_Start_Wins");
    public static readonly LogEvent Level_Failed = new("Level_Failed", I("level"), F("time"), T("model"));
    public static readonly LogEvent Pause_Window = new("Pause_Window", I("level"));
    public static readonly LogEvent Coin_Revive = new("Coin_Revive", I("level"), T("revive_mode"));
    public static readonly LogEvent Activity_Package_Show = new("Activity_Package_Show", T("activity_mode"), T("activity_name"), D("price"));
    public static readonly LogEvent Activity_Package_Buy = new("Activity_Package_Buy", T("activity_mode"), T("activity_name"), D("price"));
    public static readonly LogEvent Items_Coin_Show = new("Items_Coin_Show", I("level"), I("use_coin"), I("all_coin"), T("item_name"));
    public static readonly LogEvent Items_Coin_Buy = new("Items_Coin_Buy", I("level"), I("use_coin"), I("all_coin"), T("item_name"));
    public static readonly LogEvent Unlock_Theme = new("Unlock_Theme", I("level"), I("theme_id"));
    public static readonly LogEvent Change_Theme = new("Change_Theme", I("level"), I("theme_id"));
    public static readonly LogEvent Ad_View = new("Ad_View", T("ad_adtype"), T("ad_reason"));
    public static readonly LogEvent Ad_Show = new("Ad_Show", T("ad_adtype"), T("ad_reason"));
    public static readonly LogEvent Ad_Finish = new("Ad_Finish", T("ad_adtype"), T("ad_reason"));
    public static readonly LogEvent Ad_Click = new("Ad_Click", T("ad_adtype"), T("ad_reason"));
    public static readonly LogEvent Ad_Reward_Any_Click = new("Ad_Reward_Any_Click", T("scenes"), T("local"));
    public static readonly LogEvent Ad_Reward_Any_Finish = new("Ad_Reward_Any_Finish", T("scenes"), T("local"));
    public static readonly LogEvent Ad_Reward_FW_outofbox = new("Ad_Reward_FW_outofbox", I("level"));
    public static readonly LogEvent Ad_Reward_FW_notime = new("Ad_Reward_FW_notime", I("level"));
    public static readonly LogEvent Ad_Reward_Life_Click = new("Ad_Reward_Life_Click");
    public static readonly LogEvent Ad_Reward_Life_Finish = new("Ad_Reward_Life_Finish");
    public static readonly LogEvent Ad_Reward_Star_Collect = new("Ad_Reward_Star_Collect", I("level"), I("number"));
    public static readonly LogEvent Ad_Reward_Free_10coin_Click = new("Ad_Reward_Free_10coin_Click", I("level"), T("scenes"));
    public static readonly LogEvent Ad_Reward_Free_10coin_Finish = new("Ad_Reward_Free_10coin_Finish", I("level"), T("scenes"));
    public static readonly LogEvent Ad_Reward_LevelChest_Finish = new("Ad_Reward_LevelChest_Finish", I("level"), I("number"));
    public static readonly LogEvent Ad_Reward_StarChest_Finish = new("Ad_Reward_StarChest_Finish", I("level"), I("number"));
    public static readonly LogEvent Ad_Is_Play = new("Ad_Is_Play", T("scenes"), T("local"));
    public static readonly LogEvent Ad_Is_Resume_Play = new("Ad_Is_Resume_Play");
    public static readonly LogEvent Ad_Is_Restart_Play = new("Ad_Is_Restart_Play", I("level"));
    public static readonly LogEvent As_Is_Start_Play = new("As_Is_Start_Play", I("level"));
    public static readonly LogEvent As_Is_AdBreak_Play = new("As_Is_AdBreak_Play", I("level"));
    public static readonly LogEvent As_Is_BackMain_Play = new("As_Is_BackMain_Play", I("level"));
    public static readonly LogEvent IAP_Any_Click = new("IAP_Any_Click", T("iap_id"), T("local"), T("from"), D("price"));
    public static readonly LogEvent IAP_Any_Success = new("IAP_Any_Success", T("iap_id"), T("local"), T("from"), D("price"));
    public static readonly LogEvent IAP_Any_Failed = new("IAP_Any_Failed");
    public static readonly LogEvent IAP_Page_Close = new("IAP_Page_Close");
    public static readonly LogEvent Rate_Game_Good = new("Rate_Game_Good");
    public static readonly LogEvent Rate_Game_Later = new("Rate_Game_Later");
    public static readonly LogEvent earn_virtual_currency = new("earn_virtual_currency", I("value"));
    public static readonly LogEvent spend_virtual_currency = new("spend_virtual_currency", I("value"), T("item_name"));
    public static readonly LogEvent level_end = new("level_end", I("level_name"));
    /// <summary>
    /// Differs from Level_Start only in case, yet it is a separate event with its own parameter:
    /// this one carries "level_name", the other "level" and "leveltime". Changing the case of
    /// either id would make Find return the wrong one.
    /// </summary>
    public static readonly LogEvent level_start = new("level_start", I("level_name"));
    public static readonly LogEvent tutorial_begin = new("tutorial_begin");
    public static readonly LogEvent tutorial_complete = new("tutorial_complete");

    /// <summary>The user properties, each the one pair of a "UserProperty" event.</summary>
    public static readonly IReadOnlyList<EventParam> UserProperties = new[]
    {
        new EventParam("register_time", ParamKind.Long), new EventParam("first_login_time", ParamKind.Long),
        new EventParam("last_login_time", ParamKind.Long), I("login_count"), I("login_days"),
        F("FPS"), I("life_left"), I("coin_left"), I("star_left"), I("magnet_left"), I("clock_left"),
        I("hint_left"), I("whisk_left"), I("freeze_left"),
        new EventParam("if_no_ads", ParamKind.Bool),
        I("level"), D("win_rate"), I("win_series_count"),
        new EventParam("first_pay_time", ParamKind.Long), D("pays"),
    };

    /// <summary>Every fixed event, in declaration order.</summary>
    public static IReadOnlyList<LogEvent> All => _all;

    /// <summary>
    /// Case-sensitive search that returns the first entry with the id; an unknown or null id gives
    /// null.
    /// </summary>
    public static LogEvent? Find(string? id) => _all.Find(e => e.eventID == id);

    /// <summary>Reports this event with alternating keys and values.</summary>
    public void Report(params object?[]? args) => ModAnalytics.ReportEvent(eventID, Param(args));

    /// <summary>Alternating keys and values as one flat object; values keep their kind.</summary>
    public static JObject Param(params object?[]? args)
    {
        var o = new JObject();
        if (args == null) return o;
        // An odd count leaves a key without a value, so nothing is paired up: the error is logged
        // and the result is an empty object, which Report still sends under the event's id.
        if (args.Length % 2 != 0)
        {
            Client.LogError("参数必须成对！");
            return o;
        }
        for (int i = 0; i < args.Length; i += 2)
        {
            // The invariant culture keeps keys and converted values the same on every device
            // language; a null key becomes the empty string.
            string key = Convert.ToString(args[i], System.Globalization.CultureInfo.InvariantCulture) ?? "";
            JToken value;
            try { value = JToken.Create(args[i + 1]); }
            catch (JInvalidTypeException)
            {
                Client.LogError($"[Analytics] \"{key}\" has a value of kind {args[i + 1]!.GetType().Name}; sent as text");
                // The value goes on as text instead of being lost, so its kind becomes Text and
                // Mismatch will object if the event lists another kind for it.
                value = Convert.ToString(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            }
            o.Add(key, value);
        }
        return o;
    }

    /// <summary>The kind of a reported value; null for one no parameter may carry.</summary>
    public static ParamKind? KindOf(JToken value) => value switch
    {
        JInt => ParamKind.Int,
        JLong => ParamKind.Long,
        JFloat => ParamKind.Float,
        JDouble => ParamKind.Double,
        JBool => ParamKind.Bool,
        JString => ParamKind.Text,
        _ => null,
    };

    /// <summary>What does not match the listed parameters of this event, or null when all do.</summary>
    public string? Mismatch(JObject parameters)
    {
        // This event lists no parameters of its own, so the general path below would reject its
        // pair; the pair is looked up in UserProperties instead.
        if (this == UserProperty)
        {
            if (parameters.Count != 1) return $"carries {parameters.Count} pairs, not one";
            var only = parameters.First();
            return Check(UserProperties, only.Name ?? "", only, "user property");
        }
        // Problems are collected rather than stopping at the first. A misspelt name shows up
        // twice: sending "Level" for Level_Start's "level" gives both lacks "level" and has no
        // parameter "Level".
        var problems = new List<string>();
        foreach (var p in Params)
            if (!parameters[p.Name].IsValid) problems.Add($"lacks \"{p.Name}\"");
        foreach (var value in parameters)
        {
            var problem = Check(Params, value.Name ?? "", value, "parameter");
            if (problem != null) problems.Add(problem);
        }
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    private static string? Check(IReadOnlyList<EventParam> list, string name, JToken value, string what)
    {
        // The first entry with the same name decides. For Level_Start, a JLong under "leveltime"
        // gives: parameter "leveltime" is Long, not Int.
        foreach (var p in list)
        {
            if (p.Name != name) continue;
            var kind = KindOf(value);
            // A token outside the six kinds has a null kind, which equals no listed kind, so it is
            // described by its JSON type instead.
            return kind == p.Kind ? null : $"{what} \"{name}\" is {kind?.ToString() ?? value.Type.ToString()}, not {p.Kind}";
        }
        return $"has no {what} \"{name}\"";
    }
}
