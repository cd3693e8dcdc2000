using Quorvel.Engine;

namespace Quorvel.Audio;

/// <summary>
/// One of the manager's three players: a volume kept in the preferences under
/// <see cref="saveKey"/>, and the voices it started. A one-shot player lets clips overlap up to
/// its voice limits, cutting the oldest voice beyond them; a looping player has one voice,
/// which a new clip replaces.
/// </summary>
public sealed class AudioPlayer
{
    /// <summary>Voices of one clip at once, and of all clips; beyond them the oldest is cut.</summary>
    public const int MaxVoicesPerClip = 4;
    public const int MaxVoices = 12;

    private readonly AudioManager _owner;
    private readonly List<(VoiceHandle Voice, AudioClip Clip)> _voices = new();
    private float _vol;
    private VoiceHandle _loopVoice;

    public readonly string saveKey;
    public readonly float defalutVol;

    internal AudioPlayer(AudioManager owner, string key, float defaultVol, bool loop)
    {
        _owner = owner;
        saveKey = key;
        defalutVol = defaultVol;
        Loop = loop;
        var prefs = owner.Preferences;
        float stored = prefs.HasKey(key) ? prefs.GetFloat(key, defaultVol) : defaultVol;
        _vol = float.IsFinite(stored) ? Math.Clamp(stored, 0f, 1f) : defaultVol;
    }

    /// <summary>True for the music player: one clip at a time, played over and over.</summary>
    public bool Loop { get; }

    /// <summary>The clip the looping player plays now; none on a one-shot player.</summary>
    public AudioClip? LoopClip { get; private set; }

    /// <summary>0..1, written to the preferences at once; 0 or less mutes.</summary>
    public float Vol
    {
        get => _vol;
        set
        {
            if (float.IsNaN(value)) { Log.Error($"[Audio] Volume of \"{saveKey}\" is not a number; kept at {_vol}"); return; }
            _vol = Math.Clamp(value, 0f, 1f);
            var prefs = _owner.Preferences;
            prefs.SetFloat(saveKey, _vol);
            try { prefs.Save(); }
            catch (Exception e) { Log.Error($"[Audio] Saving the volume of \"{saveKey}\" failed: {e.Message}"); }
            var dev = _owner.Device;
            if (_loopVoice.IsValid) dev.SetVolume(_loopVoice, _vol);
            foreach (var (v, _) in _voices) dev.SetVolume(v, _vol);
        }
    }

    public bool IsMute
    {
        get => _vol <= 0;
        set => Vol = value ? 0 : 1;
    }

    /// <summary>Voices of this player still playing.</summary>
    public int PlayingCount { get { Prune(); return _voices.Count + (_owner.Device.IsPlaying(_loopVoice) ? 1 : 0); } }

    /// <summary>Plays the clip at <paramref name="clipPath"/>; an unknown path is logged once by the loader and plays nothing.</summary>
    public VoiceHandle Play(string clipPath) => Play(_owner.GetClip(clipPath));

    public VoiceHandle Play(AudioClip? clip)
    {
        if (clip == null) return VoiceHandle.None;
        var dev = _owner.Device;
        if (Loop)
        {
            Stop();
            LoopClip = clip;
            // A muted loop still runs, silently, so sound coming back finds the music in place.
            _loopVoice = dev.Play(clip, _vol, 1f, loop: true);
            return _loopVoice;
        }
        if (IsMute) return VoiceHandle.None;
        Prune();
        int same = 0, oldestSame = -1;
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Clip, clip)) { same++; if (oldestSame < 0) oldestSame = i; }
        if (same >= MaxVoicesPerClip) Cut(oldestSame);
        if (_voices.Count >= MaxVoices) Cut(0);
        var voice = dev.Play(clip, _vol);
        if (voice.IsValid) _voices.Add((voice, clip));
        return voice;
    }

    /// <summary>Stops every voice of this player.</summary>
    public void Stop()
    {
        var dev = _owner.Device;
        if (_loopVoice.IsValid) dev.Stop(_loopVoice);
        _loopVoice = VoiceHandle.None;
        LoopClip = null;
        foreach (var (v, _) in _voices) dev.Stop(v);
        _voices.Clear();
    }

    private void Cut(int index)
    {
        _owner.Device.Stop(_voices[index].Voice);
        _voices.RemoveAt(index);
    }

    private void Prune()
    {
        var dev = _owner.Device;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (!dev.IsPlaying(_voices[i].Voice)) _voices.RemoveAt(i);
    }
}
