/*
 * Exercises AudioManager on a headless platform without booting the game. xUnit builds a new
 * instance of the class for each test, so each has its own folder, host, manager and device
 * records. The manager is created on the host's platform, and the tests read the results from that
 * platform's NullAudioDevice, where Advance stands in for passing time. Dispose closes the host
 * before it deletes the folder the host was using.
 */
using Quorvel.Audio;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Audio;

/// <summary>The manager over a bare headless platform; the silent device stands for the sound hardware.</summary>
public sealed class AudioManagerTests : IDisposable
{
    private readonly string _dir = ClientCore.ClientHarness.NewTempDir();
    private readonly HeadlessHost _host;
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        _host = new HeadlessHost(_dir);
        _audio = AudioManager.Create(_host.Platform);
    }

    private NullAudioDevice Device => (NullAudioDevice)_host.Platform.Audio;

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_sounds_in_one_frame_both_play_and_one_clip_overlaps_itself_up_to_its_limit()
    {
        var coin = _audio.SfxPlayer.Play(AudioClipPath.Get_Coin);
        // Two plays over the limit, so exactly stars[0] and stars[1] must give way. ToList runs
        // the plays now and once; a lazy query would play them again at each pass.
        var stars = Enumerable.Range(0, AudioPlayer.MaxVoicesPerClip + 2).Select(_ => _audio.SfxPlayer.Play(AudioClipPath.Get_Star)).ToList();

        Assert.True(Device.IsPlaying(coin));
        Assert.All(stars, v => Assert.True(v.IsValid));
        // The oldest voices of the clip are cut; the newest keep playing beside the coin.
        Assert.False(Device.IsPlaying(stars[0]));
        Assert.False(Device.IsPlaying(stars[1]));
        Assert.All(stars.Skip(2), v => Assert.True(Device.IsPlaying(v)));
        Assert.Equal(1 + AudioPlayer.MaxVoicesPerClip, Device.PlayingCount);
    }

    [Fact]
    public void All_voices_together_stay_within_the_limit_and_ended_voices_free_their_place()
    {
        // Different clips are used so that the limit per clip is not what cuts them. The list of
        // sounds must be longer than MaxVoices, because Take quietly returns fewer and voices[0]
        // would then keep playing.
        var voices = AudioClipPath.Sounds.Take(AudioPlayer.MaxVoices + 3).Select(p => _audio.SfxPlayer.Play(p)).ToList();
        Assert.Equal(AudioPlayer.MaxVoices, Device.PlayingCount);
        Assert.False(Device.IsPlaying(voices[0]));
        Assert.True(Device.IsPlaying(voices[^1]));

        // Longer than any sound, as the recipe tests hold sounds to 2 seconds.
        Device.Advance(5f);
        Assert.Equal(0, _audio.SfxPlayer.PlayingCount);
        var again = Enumerable.Range(0, AudioPlayer.MaxVoicesPerClip).Select(_ => _audio.SfxPlayer.Play(AudioClipPath.Model_Tap)).ToList();
        Assert.All(again, v => Assert.True(Device.IsPlaying(v)));
    }

    [Fact]
    public void Sound_off_mutes_every_player_stores_zeros_and_tells_listeners_sound_on_gives_exactly_one()
    {
        var told = new List<bool>();
        _audio.OnChange = told.Add;
        // A volume other than 1 shows that sound on sets full volume instead of restoring the
        // earlier one. It also shows that a plain volume change does not reach the listener, as
        // only the two switches are in told.
        _audio.MusicPlayer.Vol = 0.4f;
        _audio.MusicPlayer.Play(AudioClipPath.Music_Main);
        var music = Device.Played[^1].Voice;

        _audio.IsMute = true;
        Assert.True(_audio.IsMute);
        var prefs = _host.Platform.Preferences;
        Assert.Equal([0f, 0f, 0f], new[] { "MusicVol", "SfxVol", "VoiceVol" }.Select(k => prefs.GetFloat(k, -1)));
        Assert.Equal(0f, Device.VolumeOf(music));
        int before = Device.Played.Count;
        // While muted, a sound returns an invalid voice and never reaches the device.
        Assert.False(_audio.SfxPlayer.Play(AudioClipPath.Model_Tap).IsValid);
        Assert.Equal(before, Device.Played.Count);

        _audio.IsMute = false;
        Assert.Equal([1f, 1f, 1f], new[] { _audio.MusicPlayer, _audio.SfxPlayer, _audio.VoicePlayer }.Select(p => p.Vol));
        // The same voice is loud again without a new Play, so the loop kept running while muted.
        Assert.Equal(1f, Device.VolumeOf(music));
        Assert.True(_audio.SfxPlayer.Play(AudioClipPath.Model_Tap).IsValid);
        Assert.Equal([true, false], told);
    }

    [Fact]
    public void One_player_at_zero_is_not_sound_off()
    {
        // The switch is read from the players' volumes: all are at 0 here, and raising one of them
        // to 0.5 is enough to make IsMute false.
        _audio.IsMute = true;
        _audio.SfxPlayer.Vol = 0.5f;
        Assert.False(_audio.IsMute);
    }

    [Fact]
    public void Silence_quiets_the_device_for_an_advert_and_leaves_the_switch_and_its_preferences()
    {
        // Silence acts on the device's master volume, not on the players, so this 0.7 has to come
        // through unchanged both in the player and in the preferences.
        _audio.SfxPlayer.Vol = 0.7f;
        _audio.Silence(true);
        Assert.Equal(0f, Device.MasterVolume);
        Assert.True(_audio.IsSilenced);
        Assert.Equal(0.7f, _audio.SfxPlayer.Vol);
        Assert.Equal(0.7f, _host.Platform.Preferences.GetFloat("SfxVol", -1));
        Assert.False(_audio.IsMute);

        _audio.Silence(false);
        Assert.Equal(1f, Device.MasterVolume);
        Assert.False(_audio.IsSilenced);
        Assert.Equal(0.7f, _audio.SfxPlayer.Vol);
    }

    [Fact]
    public void The_music_player_keeps_one_looping_voice_which_a_new_clip_replaces()
    {
        var first = _audio.MusicPlayer.Play(AudioClipPath.Music_Main);
        var second = _audio.MusicPlayer.Play(AudioClipPath.Music_Game);
        Assert.False(Device.IsPlaying(first));
        // Music clips are held to 90 seconds by the recipe tests, so a voice that still plays
        // after 600 must be looping.
        Device.Advance(600f);
        Assert.True(Device.IsPlaying(second));
        Assert.True(Device.Played[^1].Loop);
        Assert.Equal(AudioClipPath.Music_Game, _audio.MusicPlayer.LoopClip?.Name);
        Assert.Equal(1, _audio.MusicPlayer.PlayingCount);
    }

    [Fact]
    public void A_clip_without_a_recipe_plays_nothing_and_is_logged_once()
    {
        using var logs = new LogCapture();
        Assert.False(_audio.SfxPlayer.Play("Audio/Nope").IsValid);
        // The second try is still refused, but the path is remembered and not logged again.
        Assert.False(_audio.SfxPlayer.Play("Audio/Nope").IsValid);
        Assert.Empty(Device.Played);
        Assert.Single(logs.Errors, e => e.Contains("Audio/Nope"));
    }

    [Fact]
    public void Clips_are_made_once_and_kept()
    {
        _audio.LoadAll();
        Assert.True(_audio.IsLoaded);
        var a = _audio.GetClip(AudioClipPath.Get_Star);
        _audio.SfxPlayer.Play(AudioClipPath.Get_Star);
        // Playing must use the very object GetClip returned, not a second synthesis of the same
        // recipe.
        Assert.Same(a, Device.Played[^1].Clip);
        Assert.All(AudioClipPath.All, p => Assert.NotNull(_audio.GetClip(p)));
    }

    [Fact]
    public void A_second_press_before_the_release_is_ignored_and_a_custom_clip_is_used()
    {
        var go = new GameObject("Btn");
        go.AddComponent(new Quorvel.Engine.UI.UIButton());
        var b = new AudioButton { AudioTap = AudioClipPath.Get_Coin, IsVibration = false };
        go.AddComponent(b);
        // Two presses without a release between them give one Get_Coin. The disabled press has its
        // own sound, which AudioTap does not replace. The button is handed no manager, yet its
        // sounds must arrive at this Device.
        b.OnUIPointerDown();
        b.OnUIPointerDown();
        b.OnUIPointerUp();
        b.OnUIPointerDownDisabled();
        Assert.Equal([AudioClipPath.Get_Coin, AudioClipPath.Button_Decline], Device.Played.Select(p => p.Clip.Name));
    }
}
