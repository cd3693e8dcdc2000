using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.Audio;

/// <summary>
/// How one clip is made: layers of tones, sweeps and noise under envelopes, or a music loop.
/// Read from "Audio/&lt;Name&gt;" JSON; every field is small enough to tune by hand.
/// </summary>
public sealed record SoundRecipe
{
    /// <summary>What the clip should sound like, for whoever tunes it.</summary>
    public string About { get; init; } = "";
    /// <summary>The loudest sample after synthesis; the clip is scaled to reach it exactly.</summary>
    public float Peak { get; init; } = 0.7f;
    /// <summary>Seeds the noise and the music's variations, so a clip is the same on every load.</summary>
    public int Seed { get; init; } = 1;
    public SoundLayer[] Layers { get; init; } = [];
    public MusicRecipe? Music { get; init; }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <summary>Reads a recipe; throws <see cref="FormatException"/> naming the clip and what is wrong.</summary>
    public static SoundRecipe Parse(string json, string name)
    {
        SoundRecipe? r;
        try { r = JsonSerializer.Deserialize<SoundRecipe>(json, Options); }
        catch (JsonException e) { throw new FormatException($"sound recipe \"{name}\": {e.Message}", e); }
        if (r == null) throw new FormatException($"sound recipe \"{name}\" is empty");
        r.Check(name);
        return r;
    }

    private void Check(string name)
    {
        void Fail(string what) => throw new FormatException($"sound recipe \"{name}\": {what}");
        if (!(Peak > 0 && Peak <= 1)) Fail($"peak {Peak} must be above 0 and at most 1");
        if ((Layers.Length == 0) == (Music == null)) Fail("needs either layers or music, not both");
        for (int i = 0; i < Layers.Length; i++)
            if (Layers[i].Problem() is { } p) Fail($"layer {i}: {p}");
        if (Music?.Problem() is { } m) Fail("music: " + m);
    }
}

public enum SoundWave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One sound of a clip: a wave from <see cref="Freq"/> (or <see cref="Note"/>) gliding to
/// <see cref="To"/>, shaped by a linear attack, an exponential decay and a linear release at
/// its end. With <see cref="Notes"/> the layer is played once per note, <see cref="Step"/>
/// seconds apart (arpeggios, jingles).
/// </summary>
public sealed record SoundLayer
{
    public SoundWave Wave { get; init; } = SoundWave.Sine;
    public float Freq { get; init; }
    public string? Note { get; init; }
    /// <summary>Where the pitch glides to by the layer's end, as a frequency; none keeps it.</summary>
    public float? To { get; init; }
    public string[]? Notes { get; init; }
    public float Step { get; init; }
    public float Start { get; init; }
    public float Length { get; init; } = 0.1f;
    public float Volume { get; init; } = 1f;
    public float Attack { get; init; } = 0.005f;
    /// <summary>Seconds for the level to fall to about a third; 0 holds it.</summary>
    public float Decay { get; init; }
    public float Release { get; init; } = 0.01f;
    /// <summary>Smooths the wave above this frequency (noise into whooshes); 0 leaves it.</summary>
    public float Lowpass { get; init; }
    /// <summary>Pitch wobble in semitones at <see cref="VibratoRate"/> Hz.</summary>
    public float Vibrato { get; init; }
    public float VibratoRate { get; init; } = 6f;

    internal string? Problem()
    {
        if (!(Length > 0 && Length <= 10)) return $"length {Length} must be above 0 and at most 10 s";
        if (!(Start >= 0 && Start <= 10)) return $"start {Start} must be 0 to 10 s";
        if (!(Volume >= 0 && Volume <= 4)) return $"volume {Volume} must be 0 to 4";
        if (!(Attack >= 0) || !(Decay >= 0) || !(Release >= 0)) return "attack, decay and release must not be negative";
        if (!(Lowpass >= 0) || !(Step >= 0) || !float.IsFinite(Vibrato) || !(VibratoRate >= 0)) return "lowpass, step and vibrato rate must not be negative";
        if (Wave == SoundWave.Noise) return null;
        if (Notes is { Length: > 0 })
        {
            foreach (var n in Notes)
                if (!Pitch.TryNote(n, out _)) return $"\"{n}\" is not a note (such as C5, F#4, Bb3)";
            return null;
        }
        if (Note != null) return Pitch.TryNote(Note, out _) ? null : $"\"{Note}\" is not a note (such as C5, F#4, Bb3)";
        if (!(Freq >= 20 && Freq <= 11000)) return $"frequency {Freq} must be 20 to 11000 Hz (or give a note)";
        if (To is { } to && !(to >= 20 && to <= 11000)) return $"glide target {to} must be 20 to 11000 Hz";
        return null;
    }
}

/// <summary>
/// A music loop of whole bars: a pad on the chords, a bass on the roots, a melody made up from
/// the chords with a seeded hand (so every load makes the same tune), and a soft tick. The
/// second half answers the first: the same rhythm with other notes, so the loop does not tire.
/// </summary>
public sealed record MusicRecipe
{
    public float Bpm { get; init; } = 96;
    public int BeatsPerBar { get; init; } = 4;
    /// <summary>One chord a bar: root note and kind ("C4 maj", "A3 min", "F3 maj7").</summary>
    public string[] Chords { get; init; } = [];
    public MusicInstrument? Pad { get; init; }
    public MusicInstrument? Bass { get; init; }
    public MusicInstrument? Melody { get; init; }
    public MusicInstrument? Tick { get; init; }

    internal string? Problem()
    {
        if (!(Bpm >= 40 && Bpm <= 240)) return $"bpm {Bpm} must be 40 to 240";
        if (BeatsPerBar is < 2 or > 8) return $"beats per bar {BeatsPerBar} must be 2 to 8";
        if (Chords.Length is < 2 or > 64) return "needs 2 to 64 chords, one a bar";
        foreach (var c in Chords)
            if (!Pitch.TryChord(c, out _, out _)) return $"\"{c}\" is not a chord (such as C4 maj, A3 min)";
        foreach (var (inst, name) in new[] { (Pad, "pad"), (Bass, "bass"), (Melody, "melody"), (Tick, "tick") })
            if (inst?.Problem() is { } p) return name + ": " + p;
        if (Pad == null && Bass == null && Melody == null) return "needs a pad, a bass or a melody";
        return null;
    }

    public float BarSeconds => BeatsPerBar * 60f / Bpm;
    public float Seconds => Chords.Length * BarSeconds;
}

/// <summary>One instrument of a music loop.</summary>
public sealed record MusicInstrument
{
    public SoundWave Wave { get; init; } = SoundWave.Sine;
    public float Volume { get; init; } = 0.3f;
    public float Attack { get; init; } = 0.01f;
    public float Decay { get; init; }
    public float Release { get; init; } = 0.05f;
    public float Lowpass { get; init; }
    /// <summary>Beats of the bar it plays on (bass, tick), counted from 0.</summary>
    public float[]? Beats { get; init; }
    /// <summary>Melody: steps a bar, the share of steps left silent, the octave it sits in.</summary>
    public int Steps { get; init; } = 8;
    public float Rest { get; init; } = 0.3f;
    public int Octave { get; init; } = 5;

    internal string? Problem()
    {
        if (!(Volume >= 0 && Volume <= 2)) return $"volume {Volume} must be 0 to 2";
        if (!(Attack >= 0) || !(Decay >= 0) || !(Release >= 0) || !(Lowpass >= 0)) return "attack, decay, release and lowpass must not be negative";
        if (Steps is < 1 or > 32) return $"steps {Steps} must be 1 to 32";
        if (!(Rest >= 0 && Rest < 1)) return $"rest {Rest} must be 0 to below 1";
        if (Octave is < 1 or > 8) return $"octave {Octave} must be 1 to 8";
        return null;
    }
}
