namespace Quorvel.Engine;

/// <summary>What a device was asked to play.</summary>
public readonly record struct PlayedSound(AudioClip Clip, float Volume, float Pitch, VoiceHandle Voice, bool Loop = false);

/// <summary>
/// A silent device for headless runs and tests: it keeps every sound it was asked to play. A
/// voice plays for its clip's length at its pitch, on the time given to <see cref="Advance"/>;
/// a looping voice plays until it is stopped.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly List<PlayedSound> _played = new();
    private readonly Dictionary<long, double> _endsAt = new();
    private readonly Dictionary<long, float> _volumes = new();
    private readonly List<long> _ended = new();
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

    public VoiceHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        if (clip is null) { Log.Error("Audio: asked to play no clip"); return VoiceHandle.None; }
        volume = AudioArgs.Volume(volume, $"\"{clip.Name}\"");
        pitch = AudioArgs.Pitch(pitch, $"\"{clip.Name}\"");
        var voice = new VoiceHandle(++_lastVoice);
        _played.Add(new PlayedSound(clip, volume, pitch, voice, loop));
        _endsAt[voice.Id] = loop ? double.PositiveInfinity : _now + clip.DurationSeconds / pitch;
        _volumes[voice.Id] = volume;
        return voice;
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!IsPlaying(voice)) return;
        _volumes[voice.Id] = AudioArgs.Volume(volume, "a playing voice");
    }

    /// <summary>The volume a voice plays at now; null once it has ended.</summary>
    public float? VolumeOf(VoiceHandle voice) => IsPlaying(voice) ? _volumes[voice.Id] : null;

    /// <summary>The frame's real time moves the device's clock on.</summary>
    public void Update(float unscaledSeconds) => Advance(unscaledSeconds);

    public void Stop(VoiceHandle voice) { _endsAt.Remove(voice.Id); _volumes.Remove(voice.Id); }

    public void StopAll() { _endsAt.Clear(); _volumes.Clear(); }

    public bool IsPlaying(VoiceHandle voice) => _endsAt.TryGetValue(voice.Id, out var end) && _now < end;

    /// <summary>The voices playing now.</summary>
    public int PlayingCount => _endsAt.Count(e => _now < e.Value);

    /// <summary>Moves the device's clock on, ending voices whose clips have run out.</summary>
    public void Advance(float seconds)
    {
        if (seconds > 0 && float.IsFinite(seconds)) _now += seconds;
        // Runs every frame, so the ended voices go through a kept list rather than a copy.
        foreach (var (id, end) in _endsAt)
            if (_now >= end) _ended.Add(id);
        foreach (var id in _ended) { _endsAt.Remove(id); _volumes.Remove(id); }
        _ended.Clear();
    }

    /// <summary>Forgets what was played.</summary>
    public void ClearPlayed() => _played.Clear();

    public void Dispose() => StopAll();
}
