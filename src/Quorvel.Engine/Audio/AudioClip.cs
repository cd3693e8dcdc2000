namespace Quorvel.Engine;

/// <summary>
/// A mono sound as float samples in -1..1 at a sample rate. It never changes once made, so a
/// device may convert it once and keep the result.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Copies the samples; throws <see cref="ArgumentException"/> for a bad rate or non-finite samples.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"clip \"{name}\": sample rate must be 1000..192000 Hz");
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"clip \"{name}\": sample {i} is not a finite number", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
    }

    public string Name { get; }
    public int SampleRate { get; }
    public ReadOnlySpan<float> Samples => _samples;
    public int SampleCount => _samples.Length;
    public float DurationSeconds => (float)_samples.Length / SampleRate;

    public override string ToString() => $"AudioClip \"{Name}\" ({DurationSeconds:0.###} s at {SampleRate} Hz)";
}
