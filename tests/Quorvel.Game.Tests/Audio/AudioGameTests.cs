/*
 * Checks sound and vibration in a fully booted game, where a NullAudioDevice records each clip
 * with its volume and loop flag instead of sounding it. The tests act through the game's own
 * services, screens and buttons, then read those records, the log and the stored preferences.
 * AudioManager.Inst is static and belongs to the running game, so it is fetched after StartUp, and
 * again after a reboot. Paused prepares the open pause window for the tests that press its
 * buttons.
 */
using Quorvel.Audio;
using Quorvel.Engine;
using Quorvel.GameUI;

namespace Quorvel.Game.Tests.Audio;

/// <summary>The manager as the game boots it.</summary>
[Collection("Client")]
public class AudioGameTests
{
    /// <summary>
    /// Brings level 7 to the open pause window. The pause button is pressed only once the board is
    /// playing, and the short waits let game time pass before and after it. The caller disposes the
    /// harness.
    /// </summary>
    private static GameHarness Paused()
    {
        var g = new GameHarness(new GameBootOptions { StartLevel = 7 }).StartUp();
        g.StepUntil(() => g.Board.IsPlaying, 1200);
        g.Host.StepSeconds(0.5f);
        g.Press(WindowEnum.Game, "Content/Top/BtnPause");
        g.StepUntil(() => g.Session.UI.IsOpen((int)WindowEnum.GamePause));
        g.Host.StepSeconds(0.8f);
        return g;
    }

    /// <summary>
    /// The cast throws if the harness ever boots with another audio device.
    /// </summary>
    private static NullAudioDevice Device(GameHarness h) => (NullAudioDevice)h.Host.Platform.Audio;

    [Fact]
    public void Without_a_sound_device_the_game_plays_silently_with_one_log_line()
    {
        using var h = new GameHarness().StartUp();
        h.Client.Game.Services.Feedback.PlaySound(AudioClipPath.Model_Tap);
        h.Host.Step(30);
        var lines = h.Logs.Lines.Select(l => l.Text).Where(t => t.Contains("sound device", StringComparison.OrdinalIgnoreCase)).ToList();
        // Counts over the whole run, boot included, so neither the sound played nor the 30 frames
        // may add a second line.
        Assert.Single(lines);
        // Sounds reach the (silent) device instead of the log.
        Assert.Contains(Device(h).Played, p => p.Clip.Name == AudioClipPath.Model_Tap);
        Assert.DoesNotContain(h.Logs.Lines, l => l.Text.StartsWith("[Audio] Audio/", StringComparison.Ordinal));
        // The count is literal: adding or removing a clip means changing it here.
        Assert.Contains(h.Logs.Lines, l => l.Text.StartsWith("[Audio] 20 of 20 clips made", StringComparison.Ordinal));
    }

    [Fact]
    public void The_sound_switch_survives_a_reboot_and_keeps_the_game_quiet()
    {
        string dir = ClientCore.ClientHarness.NewTempDir();
        try
        {
            // keepData leaves the folder in place when this harness is disposed, so the second
            // boot can read the stored switch.
            using (var h = new GameHarness(dataDir: dir, keepData: true).StartUp())
            {
                AudioManager.Inst!.IsMute = true;
            }
            using (var h = new GameHarness(dataDir: dir).StartUp())
            {
                var audio = AudioManager.Inst!;
                Assert.True(audio.IsMute);
                var dev = Device(h);
                // Drops the records made during boot, so a non-looping entry below could only come
                // from the muted sound.
                dev.ClearPlayed();
                h.Client.Game.Services.Feedback.PlaySound(AudioClipPath.Model_Disapper);
                Assert.DoesNotContain(dev.Played, p => !p.Loop);
                // The music runs on at volume 0, so sound coming back finds it.
                Assert.All(dev.Played, p => Assert.Equal(0f, p.Volume));

                audio.IsMute = false;
                h.Client.Game.Services.Feedback.PlaySound(AudioClipPath.Model_Disapper);
                Assert.Contains(dev.Played, p => p.Clip.Name == AudioClipPath.Model_Disapper && p.Volume == 1f);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_music_follows_the_screen_one_loop_at_a_time()
    {
        using var h = new GameHarness().StartUp();
        h.Host.Step(5);
        var audio = AudioManager.Inst!;
        var dev = Device(h);
        var loops = dev.Played.Where(p => p.Loop).ToList();
        Assert.NotEmpty(loops);
        Assert.Equal(audio.WantedMusic, audio.MusicPlayer.LoopClip?.Name);
        // Start-up may have begun more than one loop, but only one of them may still be playing.
        Assert.Single(loops, p => dev.IsPlaying(p.Voice));
        // A new player goes straight to level 1: the level's music.
        h.StepUntil(() => h.Session.UI.CurrentScreen == (int)ScreenViewEnum.Game);
        h.Host.Step(2);
        Assert.Equal(AudioClipPath.Music_Game, audio.MusicPlayer.LoopClip?.Name);
        Assert.Single(dev.Played.Where(p => p.Loop), p => dev.IsPlaying(p.Voice));
    }

    [Fact]
    public void A_button_clicks_when_pressed_and_buzzes_when_switched_off()
    {
        using var h = Paused();
        var dev = Device(h);
        var node = h.Session.UI.GetWindow((int)WindowEnum.GamePause)!.Root!.Transform.Find("Content/BtnRestart")!;
        var button = node.GameObject.GetComponent<Quorvel.Engine.UI.UIButton>()!;
        Assert.NotNull(node.GameObject.GetComponent<AudioButton>());

        int Buzzes() => h.Logs.Lines.Count(l => l.Text.Contains("Vibration for 15 ms", StringComparison.Ordinal));

        // Opening the pause window may already have buzzed, so the counts below are relative to
        // this one.
        int before = Buzzes();
        button.Interactable = false;
        dev.ClearPlayed();
        h.Press(WindowEnum.GamePause, "Content/BtnRestart");
        // The press on the disabled button must give the decline sound and nothing else, and the
        // window stays open.
        Assert.Equal([AudioClipPath.Button_Decline], dev.Played.Where(p => !p.Loop).Select(p => p.Clip.Name));
        Assert.Equal(before + 1, Buzzes());
        Assert.True(h.Session.UI.IsOpen((int)WindowEnum.GamePause));

        button.Interactable = true;
        dev.ClearPlayed();
        h.Press(WindowEnum.GamePause, "Content/BtnRestart");
        // Only the first sound is compared, as the restart set off by the press may play others
        // after it.
        Assert.Equal(AudioClipPath.Button_Tap, dev.Played.First(p => !p.Loop).Clip.Name);
        Assert.Equal(before + 2, Buzzes());
    }

    [Fact]
    public void The_pause_window_switch_is_the_sound_switch()
    {
        using var h = Paused();
        var audio = AudioManager.Inst!;
        h.Press(WindowEnum.GamePause, "Content/Center/TogAudio");
        Assert.True(audio.IsMute);
        // The default of -1 tells a stored 0 from a preference that was never written.
        Assert.Equal(0f, h.Host.Platform.Preferences.GetFloat("SfxVol", -1));
        h.Press(WindowEnum.GamePause, "Content/Center/TogAudio");
        Assert.False(audio.IsMute);
    }
}
