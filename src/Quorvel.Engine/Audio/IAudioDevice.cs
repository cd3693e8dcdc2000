namespace Quorvel.Engine;

/// <summary>One playing sound; the default handle is no sound and is safe to stop.</summary>
public readonly record struct VoiceHandle(long Id)
{
    public static readonly VoiceHandle None = default;
    public bool IsValid => Id != 0;
}

/// <summary>
/// Where sounds are played. Calls never throw: a bad argument is logged and ignored, and a
/// device without sound hardware acts as silent.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when no sound can be heard (no hardware, or the null device).</summary>
    bool IsAvailable { get; }

    /// <summary>Overall volume 0..1, kept while muted.</summary>
    float MasterVolume { get; set; }

    bool Muted { get; set; }

    /// <summary>
    /// Starts a clip; <paramref name="volume"/> 0..1, <paramref name="pitch"/> 1 is as recorded.
    /// A looping voice starts over with no gap until it is stopped. None when it cannot play.
    /// </summary>
    VoiceHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false);

    /// <summary>Changes the volume (0..1) of a voice that is playing; an ended or empty handle is ignored.</summary>
    void SetVolume(VoiceHandle voice, float volume);

    /// <summary>Once a frame, with the real seconds since the last: keeps streamed (looping) voices fed.</summary>
    void Update(float unscaledSeconds);

    void Stop(VoiceHandle voice);

    void StopAll();

    bool IsPlaying(VoiceHandle voice);
}

/// <summary>Argument rules every device shares, so they log the same lines.</summary>
public static class AudioArgs
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 8f;

    /// <summary>Volume cut to 0..1; a non-number is logged and taken as 1.</summary>
    public static float Volume(float v, string what)
    {
        if (float.IsNaN(v)) { Log.Error($"Audio: volume for {what} is not a number; playing at full volume"); return 1f; }
        return Math.Clamp(v, 0f, 1f);
    }

    /// <summary>Pitch cut to the range devices can play; a non-number or non-positive pitch is logged and taken as 1.</summary>
    public static float Pitch(float p, string what)
    {
        if (!(p > 0)) { Log.Error($"Audio: pitch {p} for {what} must be above 0; playing at pitch 1"); return 1f; }
        return Math.Clamp(p, MinPitch, MaxPitch);
    }
}
