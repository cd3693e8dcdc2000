/*
 * Turns the sound recipes into samples and measures them, with no audio device or booted game.
 * Make loads a recipe from the resource store, parses it and synthesizes the clip; the tests then
 * check length, loudness, the loop's seam and repeatability. Other tests compare the paths written
 * in the game's source with AudioClipPath.All and feed faulty recipes to the parser. The source
 * scan needs the tests to run from inside the solution's folder tree.
 */
using System.Text.RegularExpressions;
using Quorvel.Audio;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Audio;

public class ClipRecipeTests
{
    private static readonly ResourceStore Assets = new(ResourceStore.DefaultRoot());

    /// <summary>
    /// A missing recipe fails here with its path and the folder searched, before the parser is
    /// given a null.
    /// </summary>
    private static AudioClip Make(string path)
    {
        var text = Assets.LoadText(path);
        Assert.True(text != null, $"no recipe for {path} under {Assets.Root}");
        return SoundSynth.Synthesize(SoundRecipe.Parse(text!, path), path);
    }

    public static TheoryData<string, float, float> Clips()
    {
        var d = new TheoryData<string, float, float>();
        // The bounds also tell the kinds apart: a minimum below 1 second marks a sound, which gets
        // the extra check of its first and last samples.
        foreach (var p in AudioClipPath.Sounds) d.Add(p, 0.03f, 2f);
        foreach (var p in AudioClipPath.Music) d.Add(p, 10f, 90f);
        return d;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_makes_audible_unclipped_pcm_of_a_sane_length(string path, float minSeconds, float maxSeconds)
    {
        var clip = Make(path);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.InRange(clip.DurationSeconds, minSeconds, maxSeconds);
        float peak = 0; double sum = 0;
        foreach (var s in clip.Samples) { peak = Math.Max(peak, Math.Abs(s)); sum += s * s; }
        double rms = Math.Sqrt(sum / clip.SampleCount);
        // Peak and rms catch different faults: a silent clip with a single spike passes the peak
        // range, but its rms stays near zero.
        Assert.InRange(peak, 0.2f, 0.95f);
        Assert.True(rms > 0.02, $"{path} is nearly silent (rms {rms:0.0000})");
        // No clip may start or end on a jump: the first and last samples are (near) silence for sounds.
        if (minSeconds < 1)
        {
            Assert.True(Math.Abs(clip.Samples[0]) < 0.05f, $"{path} starts on a click");
            Assert.True(Math.Abs(clip.Samples[^1]) < 0.02f, $"{path} ends on a click");
        }
    }

    [Fact]
    public void Every_clip_path_the_game_names_has_a_recipe()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quorvel.sln"))) root = root.Parent;
        Assert.NotNull(root);
        var src = Path.Combine(root!.FullName, "src", "Quorvel.Game");
        // Collects paths written as one whole string literal of letters and underscores after
        // "Audio/"; the set drops repeats.
        var named = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(f), "\"(Audio/[A-Za-z_]+)\""))
                named.Add(m.Groups[1].Value);
        // Without this, a scan that matched nothing would let the next assertion pass.
        Assert.NotEmpty(named);
        Assert.Empty(named.Except(AudioClipPath.All));
        Assert.All(AudioClipPath.All, p => Assert.NotNull(Assets.FindFile(p, ".json")));
    }

    [Theory]
    [InlineData("Audio/Music_Main")]
    [InlineData("Audio/Music_Game")]
    public void Music_is_whole_bars_that_wrap_without_a_seam_and_its_halves_differ(string path)
    {
        var recipe = SoundRecipe.Parse(Assets.LoadText(path)!, path);
        var clip = SoundSynth.Synthesize(recipe, path);
        var m = recipe.Music!;
        // One bar is rounded first and then multiplied by the number of chords, one to a bar. With
        // bars of 1000.4 samples, 8 chords make 8000, while rounding the total would give 8003.
        int barSamples = (int)Math.Round(m.BarSeconds * SoundSynth.SampleRate);
        Assert.Equal(barSamples * m.Chords.Length, clip.SampleCount);

        var s = clip.Samples;
        // The largest step between neighbouring samples is the yardstick for the wrap: going from
        // the last sample to the first may not jump further than the music itself does.
        float biggestStep = 0;
        for (int i = 1; i < s.Length; i++) biggestStep = Math.Max(biggestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= biggestStep, "the loop jumps where it wraps");
        // The wrap carries sound: the pad of the last bar rings on into the first.
        Assert.True(Math.Abs(s[0]) + Math.Abs(s[1]) + Math.Abs(s[2]) > 0);

        int half = s.Length / 2;
        // Identical halves give a diff of 0. With an average level of 0.1, the halves must differ
        // by more than 0.03 on average.
        double diff = 0, level = 0;
        for (int i = 0; i < half; i++) { diff += Math.Abs(s[i] - s[i + half]); level += Math.Abs(s[i]); }
        Assert.True(diff > level * 0.3, "the second half repeats the first");
    }

    [Fact]
    public void Synthesis_is_the_same_on_every_load()
    {
        var a = Make(AudioClipPath.Model_Disapper);
        // The clip gets another name here, so the samples may depend only on the recipe. They must
        // match exactly, which rules out noise from an unseeded random source.
        var b = SoundSynth.Synthesize(SoundRecipe.Parse(Assets.LoadText(AudioClipPath.Model_Disapper)!, "again"), "again");
        Assert.True(a.Samples.SequenceEqual(b.Samples));
    }

    [Theory]
    [InlineData("""{ "layers": [ { "freq": 440, "lenght": 0.1 } ] }""", "lenght")]
    [InlineData("""{ "layers": [] }""", "either layers or music")]
    [InlineData("""{ "peak": 1.5, "layers": [ { "freq": 440 } ] }""", "peak")]
    [InlineData("""{ "layers": [ { "note": "H4" } ] }""", "H4")]
    [InlineData("""{ "layers": [ { "freq": 5 } ] }""", "frequency")]
    [InlineData("""{ "layers": [ { "wave": "organ", "freq": 440 } ] }""", "layers[0].wave")]
    [InlineData("""{ "music": { "chords": ["C4 maj", "X9 min"], "pad": {} } }""", "X9 min")]
    [InlineData("""not json""", "")]
    public void A_bad_recipe_is_refused_naming_the_clip_and_the_fault(string json, string mention)
    {
        // Throws accepts exactly FormatException, so text that is not JSON must surface as that
        // type too, with the clip's name in the message.
        var e = Assert.Throws<FormatException>(() => SoundRecipe.Parse(json, "Audio/Test_Bad"));
        Assert.Contains("Audio/Test_Bad", e.Message);
        Assert.Contains(mention, e.Message);
    }
}
