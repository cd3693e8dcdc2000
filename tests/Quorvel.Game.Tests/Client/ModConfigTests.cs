/*
 * Checks how ModConfig builds its values from several layers and what it keeps across a save and a
 * restart. From weakest to strongest, the layers are the field defaults, the saved member, the
 * shipped asset, the native start-up answer, the remote file and the per-key native answers; a
 * value the client saved after a remote push or native answer ranks above the asset at the next
 * start. Boot writes the requested layers to temporary folders and options, starts a client and
 * lets the remote push arrive. The tests then compare fields, log lines, callbacks or the saved
 * document.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.ClientCore;

[Collection("Client")]
public class ModConfigTests
{
    /// <summary>A client whose layers come from files and options: the asset, the saved member, the native start-up answer, the remote file and the per-key native answers.</summary>
    private static ClientHarness Boot(string? asset = null, string? savedMember = null, string? startup = null, string? remote = null,
        Dictionary<string, string>? getConfig = null, string? dataDir = null, bool keepData = false, bool settle = true)
    {
        var assets = ClientHarness.NewTempDir();
        Directory.CreateDirectory(Path.Combine(assets, "Client"));
        // Without an asset the file is not written at all, which the client logs as an error; pass
        // "{}" for an asset that exists but is empty.
        if (asset != null) File.WriteAllText(Path.Combine(assets, "Client", "Config.json"), asset);
        dataDir ??= ClientHarness.NewTempDir();
        Directory.CreateDirectory(dataDir);
        // The member is placed under "ModConfig" in the main document file, as if an earlier run
        // had saved it.
        if (savedMember != null) File.WriteAllText(Path.Combine(dataDir, ModArchive.ALL_MOD_INFO), "{\"ModConfig\":" + savedMember + "}");
        if (remote != null) File.WriteAllText(Path.Combine(dataDir, "remote_config.json"), remote);
        var options = new ClientBootOptions
        {
            Desktop = new DesktopNativeOptions
            {
                StartupConfig = startup == null ? null : JObject.OptParse(startup),
                Config = getConfig ?? new Dictionary<string, string>(),
            },
        };
        // keepData leaves the data folder in place after disposal, so a second client can start
        // from what the first one saved.
        var h = new ClientHarness(options: options, dataDir: dataDir, assetsDir: assets, keepData: keepData);
        // The assets folder is made anew by each call, so it is removed with the harness even when
        // the data is kept.
        h.AlsoDelete.Add(assets);
        h.StartUp();
        // The remote push lands after start-up.
        if (settle) h.Host.Step(4);
        return h;
    }

    /// <summary>
    /// Layer("4") gives {"is_level":4} and Layer("null") gives {"is_level":null}, whereas a null
    /// argument means the layer is absent. The theory relies on telling the last two apart.
    /// </summary>
    private static string? Layer(string? value) => value == null ? null : "{\"is_level\":" + value + "}";

    // Value of "is_level" in each layer (absent when null; "null" is a JSON null) → the field.
    [Theory]
    [InlineData(null, null, null, null, null, 3)]
    [InlineData("4", null, null, null, null, 4)]
    [InlineData(null, "8", null, null, null, 8)]
    [InlineData("4", "8", null, null, null, 4)]
    [InlineData("4", null, "5", null, null, 5)]
    [InlineData("4", null, "5", "6", null, 6)]
    [InlineData("4", null, "5", "6", "7", 7)]
    [InlineData("4", null, "null", null, null, 4)]
    [InlineData("4", null, "5", "null", null, 5)]
    [InlineData("\"9\"", null, null, null, null, 9)]
    public void Each_layer_wins_over_the_ones_below_and_a_null_falls_through(string? asset, string? saved, string? startup, string? remote, string? native, int expected)
    {
        // The asset falls back to "{}", so a row without one differs only in the value and not in
        // a missing file. With asset 4, start-up 5 and remote 6 the field ends at 6; a native "7"
        // on top makes it 7.
        using var h = Boot(Layer(asset) ?? "{}", Layer(saved), Layer(startup), Layer(remote),
            native == null ? null : new Dictionary<string, string> { ["is_level"] = native });
        Assert.Equal(expected, h.ClientObj.Config.is_level);
    }

    [Fact]
    public void With_nothing_anywhere_the_fields_keep_their_defaults()
    {
        using var h = Boot(asset: null);
        var c = h.ClientObj.Config;
        Assert.Equal(3, c.is_level);
        Assert.Equal(-1, c.respawn_free_count);
        Assert.True(c.IsVibrationOn);
        Assert.Equal("", c.Version);
        Assert.Equal(0, c.VersionCode);
        Assert.Equal(43, c.FixedLanguage);
        Assert.Equal(10, c.coin_free_count);
        // Falling back to the defaults is not silent: the missing asset leaves an error line.
        Assert.Contains(h.Logs.Errors, e => e.Contains("Client/Config", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_asset_parses_and_sets_the_version()
    {
        // No assets folder is passed here, so the client reads the asset that ships with the game.
        using var h = new ClientHarness().StartUp();
        var c = h.ClientObj.Config;
        Assert.Equal("1.0.0", c.Version);
        Assert.Equal(1000000, c.VersionCode);
        Assert.True(c.IAPEnable);
        Assert.Equal(30, c.is_time);
        Assert.Empty(h.Logs.Errors);
    }

    [Fact]
    public void A_native_per_key_answer_becomes_a_remote_value_and_is_saved()
    {
        // The answer is the string "5". The field receives the number 5, while the saved member
        // keeps the string, as the last check shows.
        using var h = Boot("{}", getConfig: new Dictionary<string, string> { ["is_time"] = "5" });
        var c = h.ClientObj.Config;
        Assert.Equal(5, c.is_time);
        // Changing the setting triggers a save, and that save takes the native value along.
        c.IsVibrationOn = false;
        var saved = JObject.OptParse(h.ClientObj.Archive.GetArchive(false));
        Assert.Equal("5", saved["ModConfig"]["is_time"].OptString(null));
    }

    // Key, value of the wrong kind, the field's value afterwards.
    [Theory]
    [InlineData("is_level", "\"abc\"", 3)]
    [InlineData("is_level", "{\"a\":1}", 3)]
    [InlineData("is_level", "true", 3)]
    [InlineData("coin_free_count", "[20]", 10)]
    // Past the 32-bit range: never its low bits (4294967396 would read as 100).
    [InlineData("coin_free_count", "4294967396", 10)]
    [InlineData("is_level", "1e30", 3)]
    public void A_value_of_the_wrong_kind_keeps_the_field_and_is_logged(string key, string value, int expected)
    {
        // The value is pasted in as raw JSON text, which lets a row supply an object, an array or
        // a number such as 1e30.
        using var h = Boot("{\"" + key + "\":" + value + "}");
        var c = h.ClientObj.Config;
        // The rows use only these two keys; a third would need its own branch, or it would be
        // compared with coin_free_count.
        Assert.Equal(expected, key == "is_level" ? c.is_level : c.coin_free_count);
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[ModConfig] \"" + key + "\" has a value of the wrong kind", StringComparison.Ordinal));
    }

    [Fact]
    public void A_remote_value_of_the_wrong_kind_leaves_the_previous_value()
    {
        using var h = Boot("{\"is_level\":4}", remote: "{\"is_level\":\"many\",\"LogEnable\":7}");
        // The field stays at the asset's 4 and does not drop to the default 3: a rejected value
        // leaves what the lower layers had set.
        Assert.Equal(4, h.ClientObj.Config.is_level);
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[ModConfig] \"is_level\" has a value of the wrong kind", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_switch_of_the_wrong_kind_falls_back_to_its_default_with_a_log_line()
    {
        using var h = Boot("{\"LogEnable\":\"yes please\",\"VersionCode\":\"v2\",\"Version\":\"2.0\"}");
        var c = h.ClientObj.Config;
        // Each key is judged on its own, so two bad values fall back to their defaults while the
        // valid Version beside them is still taken.
        Assert.False(c.LogEnable);
        Assert.Equal(0, c.VersionCode);
        Assert.Equal("2.0", c.Version);
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[ModConfig] \"LogEnable\" has a value of the wrong kind", StringComparison.Ordinal));
        Assert.Contains(h.Logs.Errors, e => e.StartsWith("[ModConfig] \"VersionCode\" has a value of the wrong kind", StringComparison.Ordinal));
    }

    // Addresses from outside: only web pages, and a plain mail address.
    [Theory]
    [InlineData("TERMS_URL", "https://terms.quorvel.example/a?b=1", true)]
    [InlineData("TERMS_URL", "javascript:alert(1)", false)]
    [InlineData("TERMS_URL", "file:///etc/passwd", false)]
    [InlineData("PRIVACY_URL", "/usr/bin/xterm", false)]
    [InlineData("EMAIL_URL", "help@quorvel.example", true)]
    [InlineData("EMAIL_URL", "help@quorvel.example?bcc=all@x.example", false)]
    [InlineData("EMAIL_URL", "not an address", false)]
    public void Remote_addresses_are_taken_only_when_they_are_plain_web_or_mail_addresses(string key, string value, bool taken)
    {
        // Building the object through JObject escapes the address, so characters in a row cannot
        // break the remote file.
        using var h = Boot("{}", remote: new JObject { [key] = value }.ToString());
        var c = h.ClientObj.Config;
        string field = key switch { "TERMS_URL" => c.TermsURL, "PRIVACY_URL" => c.PrivacyURL, _ => c.EmailURL };
        // A new ModConfig that was never started supplies the built-in addresses, so the test need
        // not repeat them.
        var fresh = new ModConfig();
        string def = key switch { "TERMS_URL" => fresh.TermsURL, "PRIVACY_URL" => fresh.PrivacyURL, _ => fresh.EmailURL };
        Assert.Equal(taken ? value : def, field);
        // A log line for the key must appear exactly when the value is refused. The address with
        // "?bcc=" is refused because the whole value has to be a bare mail address.
        Assert.Equal(!taken, h.Logs.Errors.Any(e => e.StartsWith("[ModConfig] \"" + key + "\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_remote_push_sets_the_field_then_calls_the_server_and_change_callbacks_in_order()
    {
        using var h = Boot("{}");
        var c = h.ClientObj.Config;
        var calls = new List<string>();
        // The callback records the field's value at the moment of the call, so "server:20" proves
        // that the field was set before the callback ran.
        c.OnChangeByServer = () => calls.Add("server:" + c.coin_free_count);
        c.OnChange = () => calls.Add("change");
        c.OnChangeByNative = () => calls.Add("native");
        // Raising the event on the bridge takes the same entry as a native push, with no frame
        // needed before the callbacks.
        h.ClientObj.ZOA.mBridge!.OnEvent(ConstDefine.ConfigUpdateEvent, "{\"coin_free_count\":20}");
        Assert.Equal(new[] { "server:20", "change" }, calls);

        calls.Clear();
        // An empty payload brings no values: the server callback stays silent, the general one
        // still runs, and the field keeps 20.
        h.ClientObj.ZOA.mBridge!.OnEvent(ConstDefine.ConfigUpdateEvent, "");
        Assert.Equal(new[] { "change" }, calls);
        Assert.Equal(20, c.coin_free_count);
    }

    [Fact]
    public void Keys_only_the_shipped_asset_carries_survive_a_save()
    {
        using var h = Boot("{\"ExtraSwitch\":true,\"is_level\":4}", startup: "{\"is_time\":12}");
        var c = h.ClientObj.Config;
        c.IsVibrationOn = false;
        // Rebuilds the fields after the save. ExtraSwitch has no field of its own, so it is read
        // through the indexer, and neither it nor the start-up value 12 may be lost.
        c.UpdateConfig();
        Assert.True(c["ExtraSwitch"].OptBool(false));
        Assert.Equal(4, c.is_level);
        Assert.Equal(12, c.is_time);
    }

    [Fact]
    public void The_saved_member_holds_six_fields_and_the_remote_values()
    {
        using var h = Boot("{\"is_level\":4}", remote: "{\"coin_free_count\":7}");
        var member = h.ClientObj.Config.ToJson();
        // The order of names is compared too: six fixed fields first, then the remote key. The
        // asset's is_level is absent, since asset values are not copied into the save.
        Assert.Equal(new[] { "LogEnable", "ShowFPS", "IsVibrationOn", "FixedLanguage", "IAPEnable", "IAAEnable", "coin_free_count" },
            member.Select(t => t.Name).ToArray());
        Assert.Equal(7, member["coin_free_count"].OptInt());
    }

    [Fact]
    public void Turning_vibration_off_is_written_at_once_and_read_back_at_the_next_start()
    {
        var data = ClientHarness.NewTempDir();
        // The block disposes the first client before the second one starts on the same folder.
        using (var h = Boot("{}", dataDir: data, keepData: true))
        {
            h.ClientObj.Config.IsVibrationOn = false;
            Assert.False(JObject.OptParse(h.ClientObj.Archive.GetArchive(false))["ModConfig"]["IsVibrationOn"].OptBool(true));
        }
        // The asset says true and the saved member false, so the player's own choice has to win
        // here.
        using var again = Boot("{\"IsVibrationOn\":true}", dataDir: data);
        Assert.False(again.ClientObj.Config.IsVibrationOn);
    }

    // Layers of the next start (the shipped asset always says 10): the native start-up answer, a
    // remote file pushed after start-up → the field once that start has settled.
    [Theory]
    [InlineData(null, null, 20)]
    [InlineData("15", null, 20)]
    [InlineData(null, "30", 30)]
    [InlineData("15", "30", 30)]
    public void A_remote_value_pushed_before_a_restart_still_wins_over_the_shipped_asset(string? startup, string? remote, int expected)
    {
        const string asset = "{\"coin_free_count\":10}";
        // Hides the class's helper of the same name and builds coin_free_count layers instead.
        string? Layer(string? v) => v == null ? null : "{\"coin_free_count\":" + v + "}";
        var data = ClientHarness.NewTempDir();
        using (var h = Boot(asset, dataDir: data, keepData: true))
        {
            h.ClientObj.ZOA.mBridge!.OnEvent(ConstDefine.ConfigUpdateEvent, "{\"coin_free_count\":20}");
            // The save after a push may be deferred by the throttle; four seconds give it time to
            // reach the file before the client is disposed.
            h.Host.StepSeconds(4);
            Assert.Equal(20, JObject.OptParse(h.ClientObj.Archive.GetArchive(false))["ModConfig"]["coin_free_count"].OptInt());
        }
        // The saved 20 beats both the asset's 10 and a start-up answer of 15, but gives way to a
        // new remote 30.
        using var again = Boot(asset, startup: Layer(startup), remote: Layer(remote), dataDir: data);
        Assert.Equal(expected, again.ClientObj.Config.coin_free_count);
        // The field and the merged values behind the indexer must agree.
        Assert.Equal(expected, again.ClientObj.Config["coin_free_count"].OptInt());
    }

    [Fact]
    public void A_native_per_key_answer_saved_before_a_restart_is_read_back_above_the_asset()
    {
        var data = ClientHarness.NewTempDir();
        // Only the first start has a native answer for is_time. At the second start the asset says
        // 30, so a result of 5 can come only from the saved member.
        using (var h = Boot("{\"is_time\":30}", getConfig: new Dictionary<string, string> { ["is_time"] = "5" }, dataDir: data, keepData: true))
        {
            // This change causes the save that carries is_time to disk along with the setting.
            h.ClientObj.Config.IsVibrationOn = false;
            h.Host.StepSeconds(4);
        }
        using var again = Boot("{\"is_time\":30}", dataDir: data);
        Assert.Equal(5, again.ClientObj.Config.is_time);
        Assert.False(again.ClientObj.Config.IsVibrationOn);
    }

    [Fact]
    public void Store_price_notices_are_merged_into_one_map()
    {
        using var h = Boot("{}");
        var c = h.ClientObj.Config;
        int native = 0;
        c.OnChangeByNative = () => native++;
        c.UpdateIAPPrice(new JObject { ["a"] = "$1" });
        // The second notice names only "b"; were the map replaced instead of merged, the price of
        // "a" would be lost. Each notice calls OnChangeByNative once, hence two calls.
        c.UpdateIAPPrice(new JObject { ["b"] = "$2" });
        var prices = c["IAPPrice"];
        Assert.Equal("$1", prices["a"].OptString(null));
        Assert.Equal("$2", prices["b"].OptString(null));
        Assert.Equal(2, native);
    }

    [Fact]
    public void The_info_stage_does_not_change_the_document_it_reads()
    {
        // Settling is skipped so that the document is inspected before later frames can save the
        // module's fields into it.
        using var h = Boot("{\"is_level\":4,\"ExtraSwitch\":true}", savedMember: "{\"IsVibrationOn\":false}", settle: false);
        var member = h.ClientObj.AllModInfo["ModConfig"];
        // If the asset's values were merged into the loaded member itself, is_level and
        // ExtraSwitch would show up here beside IsVibrationOn.
        Assert.Equal(new[] { "IsVibrationOn" }, member.OptObject().Select(t => t.Name).ToArray());
        Assert.False(h.ClientObj.Config.IsVibrationOn);
    }
}
