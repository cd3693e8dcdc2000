namespace Quorvel.Engine;

/// <summary>What a device was asked to play.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Pitch, VoiceHandle Voice);

/// <summary>
/// A silent device for headless runs and tests: it keeps every sound it was asked to play. A
/// voice plays for its clip's length at its pitch, on the time given to <see cref="Advance"/>.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> _played = new();
    private readonly Dictionary<long, double> _endsAt = new();
    private long _lastVoice;
    private double _now;
    private float _master = 1f;

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => _master;
        set => _master = AudioArgs.Volume(value, "the master volume");
    }

    public bool Muted { get; set; }

    /// <summary>Every play in order, including those made while muted.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public VoiceHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null) { Log.Error("Audio: asked to play no clip"); return VoiceHandle.None; }
        volume = AudioArgs.Volume(volume, $"\"{clip.Name}\"");
        pitch = AudioArgs.Pitch(pitch, $"\"{clip.Name}\"");
        var voice = new VoiceHandle(++_lastVoice);
        _played.Add(new PlayedSound(clip, volume, pitch, voice));
        _endsAt[voice.Id] = _now + clip.DurationSeconds / pitch;
        return voice;
    }

    public void Stop(VoiceHandle voice) => _endsAt.Remove(voice.Id);

    public void StopAll() => _endsAt.Clear();

    public bool IsPlaying(VoiceHandle voice) => _endsAt.TryGetValue(voice.Id, out var end) && _now < end;

    /// <summary>Moves the device's clock on, ending voices whose clips have run out.</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) _now += seconds;
        foreach (var (id, end) in _endsAt.ToArray())
            if (_now >= end) _endsAt.Remove(id);
    }

    /// <summary>Forgets what was played.</summary>
    public void ClearPlayed() => _played.Clear();

    public void Dispose() => StopAll();
}
