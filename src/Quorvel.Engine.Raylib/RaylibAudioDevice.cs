/*
 * Plays clips along two paths that share one id counter. A one-shot goes from Play to Voices,
 * which finds or builds the clip's pool, then to PickSlot, and its id is mapped to that slot; a
 * loop goes through PlayLoop, which gives it a stream and a buffer of its own. Callers hold only
 * the id, so SetVolume, Stop and IsPlaying look it up in both maps and do nothing, or answer
 * false, when it is in neither. Update must be called regularly while loops play, because it feeds
 * their streams.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// Sound through Raylib. A clip becomes one Raylib sound the first time it plays, and up to
/// <see cref="VoicesPerClip"/> aliases of it so it can overlap itself; when all are busy the
/// oldest is cut. A looping voice is a music stream over the clip as an in-memory WAVE file, fed
/// in <see cref="Update"/>, so it wraps with no gap. Without a sound device (a server, CI) it
/// stays silent; whoever plays through it says so once.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Three parallel lists with one index per slot, so they must grow together. Slot 0 is the
    /// source sound itself, and later slots are aliases of it.
    /// </summary>
    private sealed class ClipVoices(Sound source)
    {
        public readonly Sound Source = source;
        public readonly List<Sound> Voices = new() { source };
        /// <summary>
        /// The id last given to each slot; 0 means none yet, since real ids start at 1.
        /// </summary>
        public readonly List<long> Ids = new() { 0 };
        public readonly List<long> Started = new() { 0 };
    }

    private readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// An entry outlives a sound that ends by itself: it goes when its slot is reused or the voice
    /// is stopped.
    /// </summary>
    private readonly Dictionary<long, (ClipVoices Clip, int Index)> _voices = new();
    /// <summary>
    /// Clips Raylib refused, kept so that each is tried and logged once rather than on every play.
    /// </summary>
    private readonly HashSet<AudioClip> _failed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, LoopVoice> _loops = new();

    private sealed class LoopVoice
    {
        public Music Music;
        /// <summary>
        /// Unmanaged copy of the WAVE bytes, owned by this voice and freed in Unload.
        /// </summary>
        public unsafe byte* Data;
    }
    private readonly bool _ready;
    private long _lastId;
    private float _master = 1f;
    private bool _muted;
    private bool _disposed;

    public RaylibAudioDevice(int voicesPerClip = 4)
    {
        // The limit counts the source, so 4 means the source and three aliases.
        VoicesPerClip = Math.Clamp(voicesPerClip, 1, 16);
        RaylibLog.Install();
        RL.InitAudioDevice();
        _ready = RL.IsAudioDeviceReady();
    }

    public int VoicesPerClip { get; }
    public bool IsAvailable => _ready && !_disposed;

    public float MasterVolume
    {
        get => _master;
        set { _master = AudioArgs.Volume(value, "the master volume"); ApplyMaster(); }
    }

    public bool Muted
    {
        get => _muted;
        set { _muted = value; ApplyMaster(); }
    }

    private void ApplyMaster()
    {
        // Muting sends 0 but leaves _master alone, so a volume of 0.6 comes back on unmuting.
        if (IsAvailable) RL.SetMasterVolume(_muted ? 0f : _master);
    }

    public VoiceHandle Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        if (clip is null) { Log.Error("Audio: asked to play no clip"); return VoiceHandle.None; }
        volume = AudioArgs.Volume(volume, $"\"{clip.Name}\"");
        pitch = AudioArgs.Pitch(pitch, $"\"{clip.Name}\"");
        if (!IsAvailable || clip.SampleCount == 0) return VoiceHandle.None;
        if (loop) return PlayLoop(clip, volume, pitch);
        var cv = Voices(clip);
        if (cv == null) return VoiceHandle.None;

        int slot = PickSlot(cv);
        var sound = cv.Voices[slot];
        // Drops the slot's earlier id, or an old handle would control the new sound: once id 7
        // takes the slot of id 3, Stop on 3 finds nothing.
        _voices.Remove(cv.Ids[slot]);
        long id = ++_lastId;
        cv.Ids[slot] = id;
        // Ids only grow, so the id doubles as the start time PickSlot compares.
        cv.Started[slot] = id;
        _voices[id] = (cv, slot);
        RL.StopSound(sound);
        // A slot keeps the settings of its last use, so both are set again before each play.
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
        return new VoiceHandle(id);
    }

    private unsafe VoiceHandle PlayLoop(AudioClip clip, float volume, float pitch)
    {
        var wav = WaveFile.Encode(clip);
        // The stream reads the file while it plays, so the bytes live outside the collector until it is unloaded.
        var data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        fixed (byte* ext = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)ext, data, wav.Length);
        if (!RL.IsMusicValid(music))
        {
            // No LoopVoice owns the buffer yet, so it has to be freed here.
            System.Runtime.InteropServices.NativeMemory.Free(data);
            Log.Error($"Audio: \"{clip.Name}\" could not be made into a looping stream");
            return VoiceHandle.None;
        }
        music.Looping = true;
        RL.SetMusicVolume(music, volume);
        RL.SetMusicPitch(music, pitch);
        RL.PlayMusicStream(music);
        long id = ++_lastId;
        _loops[id] = new LoopVoice { Music = music, Data = data };
        return new VoiceHandle(id);
    }

    private unsafe void Unload(LoopVoice v)
    {
        // The stream reads from Data until it is unloaded, so the buffer goes last. The caller
        // takes the voice out of _loops.
        RL.StopMusicStream(v.Music);
        RL.UnloadMusicStream(v.Music);
        System.Runtime.InteropServices.NativeMemory.Free(v.Data);
        v.Data = null;
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (!IsAvailable) return;
        volume = AudioArgs.Volume(volume, "a playing voice");
        if (_loops.TryGetValue(voice.Id, out var loop)) RL.SetMusicVolume(loop.Music, volume);
        else if (_voices.TryGetValue(voice.Id, out var v)) RL.SetSoundVolume(v.Clip.Voices[v.Index], volume);
    }

    public void Update(float unscaledSeconds)
    {
        if (!IsAvailable) return;
        foreach (var v in _loops.Values) RL.UpdateMusicStream(v.Music);
    }

    /// <summary>A free voice of the clip, a new alias while there is room, else the one started longest ago.</summary>
    private int PickSlot(ClipVoices cv)
    {
        for (int i = 0; i < cv.Voices.Count; i++)
            if (!RL.IsSoundPlaying(cv.Voices[i])) return i;
        if (cv.Voices.Count < VoicesPerClip)
        {
            // An alias shares the source's samples but plays on its own. If none can be made, the
            // search falls through to cutting a busy voice.
            var alias = RL.LoadSoundAlias(cv.Source);
            if (RL.IsSoundValid(alias))
            {
                cv.Voices.Add(alias); cv.Ids.Add(0); cv.Started.Add(0);
                return cv.Voices.Count - 1;
            }
        }
        // With Started at 8, 5, 9, 7 this moves from slot 0 to slot 1 and stays there.
        int oldest = 0;
        for (int i = 1; i < cv.Voices.Count; i++) if (cv.Started[i] < cv.Started[oldest]) oldest = i;
        return oldest;
    }

    private unsafe ClipVoices? Voices(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var cv)) return cv;
        if (_failed.Contains(clip)) return null;
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            // Raylib copies and converts the samples here; the array may move afterwards.
            var sound = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(sound))
            {
                _failed.Add(clip);
                Log.Error($"Audio: \"{clip.Name}\" could not be made into a sound");
                return null;
            }
            cv = new ClipVoices(sound);
        }
        _clips[clip] = cv;
        return cv;
    }

    public void Stop(VoiceHandle voice)
    {
        if (!IsAvailable) return;
        // A loop is torn down completely, while a one-shot's slot stays loaded for the next play.
        if (_loops.Remove(voice.Id, out var loop)) { Unload(loop); return; }
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        RL.StopSound(v.Clip.Voices[v.Index]);
        _voices.Remove(voice.Id);
    }

    public void StopAll()
    {
        if (!IsAvailable) return;
        foreach (var cv in _clips.Values)
            foreach (var s in cv.Voices) RL.StopSound(s);
        _voices.Clear();
        foreach (var loop in _loops.Values) Unload(loop);
        _loops.Clear();
    }

    public bool IsPlaying(VoiceHandle voice) =>
        IsAvailable && (_loops.TryGetValue(voice.Id, out var loop) ? (bool)RL.IsMusicStreamPlaying(loop.Music)
            : _voices.TryGetValue(voice.Id, out var v) && RL.IsSoundPlaying(v.Clip.Voices[v.Index]));

    public void Dispose()
    {
        if (_disposed) return;
        if (_ready)
        {
            // Has to run before _disposed is set: IsAvailable would then be false and StopAll
            // would return without freeing the loops.
            StopAll();
            foreach (var cv in _clips.Values)
            {
                // Starts at 1 because slot 0 is the source, which is unloaded after the aliases
                // that share its samples.
                for (int i = 1; i < cv.Voices.Count; i++) RL.UnloadSoundAlias(cv.Voices[i]);
                RL.UnloadSound(cv.Source);
            }
            _clips.Clear();
            RL.CloseAudioDevice();
        }
        _disposed = true;
    }
}
