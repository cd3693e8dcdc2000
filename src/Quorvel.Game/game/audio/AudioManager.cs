using System.Diagnostics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;

namespace Quorvel.Audio;

/// <summary>
/// The game's sound: three players (music, effects, voice) over the platform's audio device,
/// the sound switch (<see cref="IsMute"/>, kept in the preferences through the players'
/// volumes), the advert silence, and the clips, synthesised from their recipes
/// ("Audio/&lt;Name&gt;") once and kept. One per platform; the music follows the screen.
/// </summary>
public sealed class AudioManager : Behaviour
{
    private static readonly ConditionalWeakTable<Platform, AudioManager> ByPlatform = new();
    // A clip never changes and a recipe always makes the same one, so a process makes each once,
    // however many games it boots (tools, tests).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string Path, string Recipe), AudioClip> Made = new();

    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private Platform _platform = null!;
    private Func<bool>? _inLevel;
    private bool _silenced;

    /// <summary>The manager of the platform running on this thread.</summary>
    public static AudioManager? Inst =>
        Platform.CurrentOrNull is { } p && ByPlatform.TryGetValue(p, out var m) && !m.IsDestroyed ? m : null;

    /// <summary>
    /// Creates the platform's manager on a scene object of its own, or answers the one there is.
    /// <paramref name="inLevel"/> tells whether the level's music should play rather than the main screen's.
    /// </summary>
    public static AudioManager Create(Platform platform, Func<bool>? inLevel = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (ByPlatform.TryGetValue(platform, out var existing) && !existing.IsDestroyed) return existing;
        platform.MakeCurrent();
        var go = new GameObject("AudioManager") { DontDestroyOnLoad = true };
        var m = new AudioManager { _platform = platform, _inLevel = inLevel };
        m.MusicPlayer = new AudioPlayer(m, "MusicVol", 1f, loop: true);
        m.SfxPlayer = new AudioPlayer(m, "SfxVol", 1f, loop: false);
        m.VoicePlayer = new AudioPlayer(m, "VoiceVol", 1f, loop: false);
        go.AddComponent(m);
        ByPlatform.AddOrUpdate(platform, m);
        if (!platform.Audio.IsAvailable) Log.Info("[Audio] No sound device; the game plays silently");
        return m;
    }

    public AudioPlayer MusicPlayer { get; private set; } = null!;
    public AudioPlayer SfxPlayer { get; private set; } = null!;
    public AudioPlayer VoicePlayer { get; private set; } = null!;

    /// <summary>Called with the new state whenever the sound switch is set.</summary>
    public Action<bool>? OnChange { get; set; }

    internal IAudioDevice Device => _platform.Audio;
    internal PreferenceStore Preferences => _platform.Preferences;

    /// <summary>Sound off: all three players at exactly 0.</summary>
    public bool IsMute
    {
        get => MusicPlayer.Vol == 0 && SfxPlayer.Vol == 0 && VoicePlayer.Vol == 0;
        set
        {
            float v = value ? 0 : 1;
            MusicPlayer.Vol = v;
            SfxPlayer.Vol = v;
            VoicePlayer.Vol = v;
            bool now = IsMute;
            try { OnChange?.Invoke(now); }
            catch (Exception e) { Log.Error($"[Audio] A sound switch listener failed: {e}"); }
        }
    }

    /// <summary>
    /// Everything quiet while a full-screen advert plays (true), back after it (false). Only the
    /// device's overall volume moves; the players and the stored switch stay as they are.
    /// </summary>
    public void Silence(bool silence)
    {
        _silenced = silence;
        Device.MasterVolume = silence ? 0f : 1f;
    }

    public bool IsSilenced => _silenced;

    /// <summary>True once <see cref="LoadAll"/> has run.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// The clip at <paramref name="path"/>, made from its recipe the first time and kept. A path
    /// with no recipe, or a recipe that does not read, is logged once and answers null.
    /// </summary>
    public AudioClip? GetClip(string path)
    {
        if (string.IsNullOrEmpty(path)) { Log.Error("[Audio] Asked for a clip with no path"); return null; }
        if (_clips.TryGetValue(path, out var known)) return known;
        AudioClip? clip = null;
        var text = _platform.Resources.LoadText(path);
        if (text != null)
        {
            try { clip = Made.TryGetValue((path, text), out var made) ? made : Made.GetOrAdd((path, text), SoundSynth.Synthesize(SoundRecipe.Parse(text, path), path)); }
            catch (Exception e) when (e is FormatException or ArgumentException)
            {
                Log.Error($"[Audio] \"{path}\" has no usable recipe: {e.Message}");
            }
        }
        _clips[path] = clip;
        return clip;
    }

    /// <summary>Makes every clip the game names, so none is made during play.</summary>
    public void LoadAll()
    {
        var watch = Stopwatch.StartNew();
        int made = 0;
        foreach (var path in AudioClipPath.All)
            if (GetClip(path) != null) made++;
        IsLoaded = true;
        Log.Info($"[Audio] {made} of {AudioClipPath.All.Count} clips made in {watch.Elapsed.TotalMilliseconds:0} ms");
    }

    /// <summary>The music that should be playing now; none before the clips are made.</summary>
    public string? WantedMusic => !IsLoaded ? null : SafeInLevel() ? AudioClipPath.Music_Game : AudioClipPath.Music_Main;

    private bool SafeInLevel()
    {
        try { return _inLevel?.Invoke() ?? false; }
        catch (Exception e) { Log.Error($"[Audio] Telling the screen failed: {e.Message}"); _inLevel = null; return false; }
    }

    protected override void Update()
    {
        Device.Update(_platform.Time.UnscaledDeltaTime);
        if (WantedMusic is { } music && GetClip(music) is { } clip && !ReferenceEquals(MusicPlayer.LoopClip, clip))
            MusicPlayer.Play(clip);
    }

    protected override void OnDestroy()
    {
        MusicPlayer?.Stop();
        SfxPlayer?.Stop();
        VoicePlayer?.Stop();
    }
}
