/*
 * Checks the silent audio device, clip validation and wave encoding without any sound hardware.
 * Each test builds its own device, plays generated silent clips and moves the device's clock by
 * hand with Advance or Update, so voice endings depend on the seconds passed in and not on real
 * time. Handles returned by Play are then used to query, change or stop single voices, while
 * Played keeps the record of what was started.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class NullAudioDeviceTests
{
    /// <summary>
    /// The sample count is seconds times the 8000 Hz rate, so the clip lasts the given time at
    /// pitch 1: 0.1 s gives 800 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "pop") => new(name, new float[(int)(seconds * 8000)], 8000);

    [Fact]
    public void Plays_are_recorded_and_voices_end_with_their_clip_at_their_pitch()
    {
        var dev = new NullAudioDevice();
        var slow = dev.Play(Clip(1), 0.5f, 0.5f);
        var fast = dev.Play(Clip(1, "click"), 2f, 2f);
        // The requested volume 2 is recorded as 1, while pitch 2 is kept.
        Assert.Equal(new[] { ("pop", 0.5f, 0.5f), ("click", 1f, 2f) }, dev.Played.Select(p => (p.Clip.Name, p.Volume, p.Pitch)));
        Assert.NotEqual(slow, fast);

        // Pitch divides the length: the 1 s clips last 2 s at pitch 0.5 and 0.5 s at pitch 2, so
        // 0.6 s ends only the fast one.
        dev.Advance(0.6f);
        Assert.True(dev.IsPlaying(slow));
        Assert.False(dev.IsPlaying(fast));
        dev.Advance(1.5f);
        Assert.False(dev.IsPlaying(slow));
    }

    [Fact]
    public void Stopping_ends_one_voice_or_all_and_the_empty_handle_is_harmless()
    {
        var dev = new NullAudioDevice();
        var a = dev.Play(Clip(1));
        var b = dev.Play(Clip(1));
        dev.Stop(VoiceHandle.None);
        dev.Stop(a);
        Assert.False(dev.IsPlaying(a));
        Assert.True(dev.IsPlaying(b));
        dev.StopAll();
        Assert.False(dev.IsPlaying(b));
        Assert.False(dev.IsPlaying(VoiceHandle.None));
    }

    [Theory]
    [InlineData(float.NaN, 1f, 1f, 1f, "volume")]
    [InlineData(1f, 0f, 1f, 1f, "pitch")]
    [InlineData(1f, float.NaN, 1f, 1f, "pitch")]
    public void Bad_volume_or_pitch_is_logged_and_played_as_normal(float volume, float pitch, float wantVolume, float wantPitch, string word)
    {
        var dev = new NullAudioDevice();
        using var logs = new LogCapture();
        dev.Play(Clip(0.1f, "boing"), volume, pitch);
        var p = Assert.Single(dev.Played);
        Assert.Equal((wantVolume, wantPitch), (p.Volume, p.Pitch));
        // One bad value must give exactly one error, naming both the value and the clip.
        var line = Assert.Single(logs.Errors);
        Assert.Contains(word, line);
        Assert.Contains("\"boing\"", line);
    }

    [Fact]
    public void Clips_refuse_bad_rates_and_samples()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 0));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new[] { 0f, float.PositiveInfinity }, 8000));
        var c = new AudioClip("x", new float[22050], 44100);
        Assert.Equal(0.5f, c.DurationSeconds);
    }

    [Fact]
    public void A_looping_voice_plays_until_stopped_and_its_volume_can_change_while_it_plays()
    {
        var dev = new NullAudioDevice();
        var loop = dev.Play(Clip(1, "music"), 0.5f, loop: true);
        var once = dev.Play(Clip(1));
        dev.Update(10f);
        Assert.True(dev.IsPlaying(loop));
        Assert.False(dev.IsPlaying(once));
        Assert.True(dev.Played[0].Loop);

        dev.SetVolume(loop, 0.25f);
        Assert.Equal(0.25f, dev.VolumeOf(loop));
        // Setting the volume of an ended voice must not bring it back: its volume still reads
        // null.
        dev.SetVolume(once, 0.9f);
        Assert.Null(dev.VolumeOf(once));
        dev.Stop(loop);
        Assert.False(dev.IsPlaying(loop));
        Assert.Equal(0, dev.PlayingCount);
    }

    [Fact]
    public void A_clip_becomes_a_16_bit_mono_wave_file_with_its_samples_rounded_and_cut()
    {
        var clip = new AudioClip("w", new[] { 0f, 0.5f, -1f, 1.5f }, 8000);
        var b = WaveFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(8000, BitConverter.ToInt32(b, 24));
        Assert.Equal((short)16, BitConverter.ToInt16(b, 34));
        // Four samples of two bytes each make 8 data bytes, starting at offset 44 after the
        // header.
        Assert.Equal(8, BitConverter.ToInt32(b, 40));
        // Samples are cut to -1..1 and scaled by 32767: 0.5 gives 16383.5, rounded to 16384, and
        // 1.5 ends at 32767.
        Assert.Equal(new short[] { 0, 16384, -32767, 32767 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(b, 44 + i * 2)));
    }
}
