/*
 * Exercises how the client writes and reads its saved document: the SaveInfo throttle with its one
 * deferred write, writes on going to the background and on quitting, the delayed backup, saves
 * dropped around start-up and reload, and the file chosen at load. The throttle tests swap in a
 * RecordingArchive, move the host on by frames or seconds and count archive.Writes. The backup and
 * file-choice tests use the ordinary archive and look at stored text or the loaded document. Time
 * moves only when a test steps the host, so the order of saves and steps is part of each check.
 */
using Quorvel.Engine;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.Game.Tests.ClientCore;

[Collection("Client")]
public class ClientSaveTests
{
    /// <summary>
    /// The recorder must be registered in beforeStart, because the cast below works only if the
    /// client built its archive from it. Writes is cleared last, so a test's counts begin at zero.
    /// </summary>
    private static ClientHarness StartWithRecorder(out RecordingArchive archive, string? dataDir = null)
    {
        var h = new ClientHarness(dataDir: dataDir, beforeStart: c => c.UseModule<ModArchive, RecordingArchive>()).StartUp();
        // Let the start-up's own save go by.
        h.Host.Step(2);
        archive = (RecordingArchive)h.ClientObj.Archive;
        archive.Writes.Clear();
        return h;
    }

    // Starts right after the stamp clock turned, so the next whole second is a full second away.
    private static void AlignToSecond(ClientHarness h)
    {
        long s = h.Host.Clock.UtcNowSeconds;
        h.StepUntil(() => h.Host.Clock.UtcNowSeconds != s, maxFrames: 70);
    }

    /// <summary>
    /// Member("A", 1) gives {"A":{"V":1}}: the key passed to SaveInfo is repeated as the outer
    /// name, and the tests read the value back as written["A"]["V"].
    /// </summary>
    private static JObject Member(string key, int value)
    {
        var inner = new JObject { ["V"] = value };
        return new JObject { [key] = inner };
    }

    [Fact]
    public void A_module_registered_in_another_ones_place_keeps_its_name_and_member()
    {
        using var h = StartWithRecorder(out var archive);
        Assert.IsType<RecordingArchive>(h.ClientObj.Archive);
        // The name is the one it was registered under, not that of the runtime type; document keys
        // and log lines depend on it.
        Assert.Equal("ModArchive", archive.ToName());
    }

    [Fact]
    public void The_throttle_writes_at_once_then_defers_one_save_that_carries_every_later_change()
    {
        using var h = StartWithRecorder(out var archive);
        var c = h.ClientObj;
        // Starting just after a turn of the second keeps t0, the first save and its
        // LastSaveInfoTime stamp within one whole second.
        AlignToSecond(h);
        long t0 = h.Host.Clock.UtcNowSeconds;

        c.SaveInfo("A", Member("A", 1), true);
        Assert.Single(archive.Writes);
        Assert.Equal(t0, c.LastSaveInfoTime);

        // One second after A the throttle still holds, so B makes no write and leaves a pending
        // TweenSaveInfo instead.
        h.Host.StepSeconds(1f);
        c.SaveInfo("B", Member("B", 2), true);
        Assert.Single(archive.Writes);
        var pending = c.TweenSaveInfo;
        Assert.NotNull(pending);

        // C joins the save that B scheduled. The same tween object must remain, otherwise each new
        // change would push the write further away.
        h.Host.StepSeconds(0.4f);
        c.SaveInfo("C", Member("C", 3), true);
        Assert.Same(pending, c.TweenSaveInfo);

        // Due 1.5 s of real time after B.
        h.Host.StepSeconds(1.0f);
        // 0.4 + 1.0 = 1.4 s after B, just short of the due time; the next 0.2 s passes it at 1.6
        // s.
        Assert.Single(archive.Writes);
        h.Host.StepSeconds(0.2f);
        Assert.Equal(2, archive.Writes.Count);
        // The deferred write carries the whole document, so A is in it again although it was
        // already written.
        var written = archive.LastWrite;
        Assert.Equal(1, written["A"]["V"].OptInt());
        Assert.Equal(2, written["B"]["V"].OptInt());
        Assert.Equal(3, written["C"]["V"].OptInt());
        Assert.Equal(h.Host.Clock.UtcNowSeconds, c.LastSaveInfoTime);
        Assert.Null(c.TweenSaveInfo);

        h.Host.StepSeconds(5f);
        Assert.Equal(2, archive.Writes.Count);
    }

    [Fact]
    public void The_deferred_save_runs_on_real_time_while_the_game_clock_is_stopped()
    {
        using var h = StartWithRecorder(out var archive);
        var c = h.ClientObj;
        c.SaveInfo("A", Member("A", 1), true);
        c.SaveInfo("B", Member("B", 2), true);
        // With TimeScale 0 a tween on game time would never come due; 1.6 s of real time must
        // still be enough.
        h.Host.Platform.Time.TimeScale = 0;
        h.Host.StepSeconds(1.6f);
        Assert.Equal(2, archive.Writes.Count);
    }

    [Fact]
    public void Going_to_the_background_while_a_save_is_pending_writes_at_once_and_the_pending_save_still_runs()
    {
        using var h = StartWithRecorder(out var archive);
        var c = h.ClientObj;
        c.SaveInfo("A", Member("A", 1), true);
        c.SaveInfo("B", Member("B", 2), true);
        Assert.Single(archive.Writes);

        // The input state set on Next takes effect with the following step, and that step alone
        // must produce the write with B in it.
        h.Host.Input.Next.InBackground = true;
        h.Host.Step();
        Assert.Equal(2, archive.Writes.Count);
        Assert.Equal(2, archive.LastWrite["B"]["V"].OptInt());

        // The background write does not cancel the pending tween, so a third write follows once
        // its 1.5 s have passed.
        h.Host.Input.Next.InBackground = false;
        h.Host.StepSeconds(1.6f);
        Assert.Equal(3, archive.Writes.Count);
    }

    [Fact]
    public void Quitting_writes_the_document_with_every_member_refreshed()
    {
        using var h = StartWithRecorder(out var archive);
        h.ClientObj.Config.IsVibrationOn = false;
        // Changing the setting can itself save, so the list is emptied to leave only the write
        // made by Quit.
        archive.Writes.Clear();
        h.Host.Quit();
        Assert.Single(archive.Writes);
        Assert.False(archive.LastWrite["ModConfig"]["IsVibrationOn"].OptBool(true));
    }

    [Fact]
    public void The_backup_follows_5_s_after_the_last_write_of_a_burst_and_at_once_at_quit()
    {
        using var h = new ClientHarness().StartUp();
        var archive = h.ClientObj.Archive;
        // Six seconds outlast the 5 s delay, so the start-up's own write has reached the backup
        // before the comparison begins.
        h.Host.StepSeconds(6);
        Assert.Equal(archive.GetArchive(false), archive.GetArchive(true));
        var before = archive.GetArchive(true);

        h.ClientObj.Config.IsVibrationOn = false;
        h.Host.StepSeconds(4);
        Assert.NotEqual(archive.GetArchive(false), archive.GetArchive(true));
        h.ClientObj.Config.IsVibrationOn = true;
        h.Host.StepSeconds(4);
        // The second write moved the backup on: 8 s after the first one it still holds the state from before the burst.
        Assert.Equal(before, archive.GetArchive(true));
        // This makes 5.2 s since the second write, so the backup catches up with the main file.
        h.Host.StepSeconds(1.2f);
        Assert.Equal(archive.GetArchive(false), archive.GetArchive(true));

        // No step lies between this change and Quit, so the backup can hold it only if quitting
        // skips the delay.
        h.ClientObj.Config.IsVibrationOn = false;
        h.Host.Quit();
        Assert.False(JObject.OptParse(archive.GetArchive(true))["ModConfig"]["IsVibrationOn"].OptBool(true));
    }

    [Fact]
    public void Saves_before_start_up_ends_and_during_a_reload_are_dropped()
    {
        using var h = new ClientHarness(beforeStart: c => c.UseModule<ModArchive, RecordingArchive>());
        // Stops in the middle of start-up, when all 24 modules exist but the client does not
        // accept saves yet.
        h.StepUntil(() => h.ClientObj.mods.Count == 24 && h.ClientObj.Config != null);
        var c = h.ClientObj;
        c.SaveInfo("Early", Member("Early", 1), true);
        h.StartUp();
        // The early save is dropped, not queued: the key is still absent once start-up has
        // finished.
        Assert.False(c.AllModInfo["Early"].IsValid);

        bool done = false;
        c.ReloadInfo(() => done = true);
        // ReloadInfo finishes over later frames, so both saves here fall inside the reload.
        c.SaveInfo("During", Member("During", 1), true);
        c.SaveAllInfo();
        h.StepUntil(() => done);
        var archive = (RecordingArchive)c.Archive;
        Assert.DoesNotContain(archive.Writes, w => w.Contains("During", StringComparison.Ordinal));
        Assert.False(c.AllModInfo["During"].IsValid);
    }

    // main file, backup file → which one the document comes from ("main", "backup" or "empty").
    [Theory]
    [InlineData("{\"ModGame\":{\"V\":1}}", "{\"ModGame\":{\"V\":2}}", "main")]
    [InlineData(null, "{\"ModGame\":{\"V\":2}}", "backup")]
    [InlineData("", "{\"ModGame\":{\"V\":2}}", "backup")]
    [InlineData("not a document", "{\"ModGame\":{\"V\":2}}", "backup")]
    [InlineData("[1,2]", "{\"ModGame\":{\"V\":2}}", "backup")]
    [InlineData("{}", "{\"ModGame\":{\"V\":2}}", "backup")]
    [InlineData("not a document", "also not", "empty")]
    [InlineData(null, null, "empty")]
    public void The_document_comes_from_the_main_file_else_the_backup_else_starts_empty(string? main, string? backup, string expected)
    {
        var dir = ClientHarness.NewTempDir();
        Directory.CreateDirectory(dir);
        // Null leaves the file out, while "" creates an empty one; both cases must lead to the
        // backup.
        if (main != null) File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO), main);
        if (backup != null) File.WriteAllText(Path.Combine(dir, ModArchive.ALL_MOD_INFO_BACKUP), backup);
        using var h = new ClientHarness(dataDir: dir);
        h.StepUntil(() => h.ClientObj.mods.Count == 24);
        // The document has to be loaded before a module receives InitInfo, so the first such line
        // is early enough to inspect it.
        h.StepUntil(() => h.StageLines("InitInfo").Count > 0);
        var doc = h.ClientObj.AllModInfo;
        int v = doc["ModGame"].OptObject()["V"].OptInt(0);
        Assert.Equal(expected switch { "main" => 1, "backup" => 2, _ => 0 }, v);
        if (expected == "empty") Assert.Equal(0, doc.Count);
        // Start-up must also run to its end with unreadable files.
        h.StartUp();
    }
}
