using BenchmarkDotNet.Attributes;
using Quorvel.Audio;
using Quorvel.Engine;

namespace Quorvel.Bench;

/// <summary>
/// What making the sounds costs at load: every recipe of the real assets read and synthesised,
/// the short sounds and the two music loops apart.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AudioSynthBench
{
    private readonly Dictionary<string, string> _recipes = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        var store = new ResourceStore(ResourceStore.DefaultRoot());
        foreach (var p in AudioClipPath.All) _recipes[p] = store.LoadText(p) ?? throw new InvalidOperationException("no recipe " + p);
    }

    private int Make(IEnumerable<string> paths)
    {
        int samples = 0;
        foreach (var p in paths) samples += SoundSynth.Synthesize(SoundRecipe.Parse(_recipes[p], p), p).SampleCount;
        return samples;
    }

    [Benchmark]
    public int ShortSounds() => Make(AudioClipPath.Sounds);

    [Benchmark]
    public int MusicLoops() => Make(AudioClipPath.Music);
}
