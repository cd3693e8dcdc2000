/*
 * Renders sound effects and looping tunes into mono sample buffers by adding enveloped notes
 * together. Synthesize picks the music or the layer path, and both end in Voice.Render, which
 * mixes one note into the shared buffer. Normalize must run after the last note, since only the
 * finished mix shows its true peak. Melody composes the whole tune before any of it is rendered.
 * Times are seconds and pitches MIDI numbers until Render turns them into samples and phase steps.
 */
using Quorvel.Engine;

namespace Quorvel.Audio;

/// <summary>
/// Turns a <see cref="SoundRecipe"/> into PCM. Deterministic (noise and tunes come from the
/// recipe's seed) and cheap enough to run for every clip at load.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>Silence left after the last layer ends, so a clip never stops on a click.</summary>
    private const float Tail = 0.01f;

    public static AudioClip Synthesize(SoundRecipe recipe, string name)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        float[] buf = recipe.Music != null ? RenderMusic(recipe.Music, recipe.Seed) : RenderLayers(recipe.Layers, recipe.Seed);
        Normalize(buf, recipe.Peak);
        return new AudioClip(name, buf, SampleRate);
    }

    private static float[] RenderLayers(SoundLayer[] layers, int seed)
    {
        float end = 0;
        // A layer without notes, null or empty, counts as one note. With Start 0.1, three notes,
        // Step 0.2 and Length 0.3 the layer ends at 0.1 + 2 × 0.2 + 0.3 = 0.8 s.
        foreach (var l in layers) end = Math.Max(end, l.Start + (Math.Max(1, l.Notes?.Length ?? 1) - 1) * l.Step + l.Length);
        var buf = new float[(int)MathF.Ceiling((end + Tail) * SampleRate)];
        // Shared by all layers and passed by ref: Noise is a struct, so a copy would replay the
        // same hiss. Reordering noise layers therefore changes the clip.
        var rng = new Noise(seed);
        foreach (var l in layers)
        {
            var v = new Voice(l.Wave, l.Volume, l.Attack, l.Decay, l.Release, l.Lowpass, l.Vibrato, l.VibratoRate);
            if (l.Notes is { Length: > 0 } notes)
            {
                for (int i = 0; i < notes.Length; i++)
                {
                    Pitch.TryNote(notes[i], out int m);
                    double f = Pitch.Frequency(m);
                    v.Render(buf, l.Start + i * l.Step, l.Length, f, f, ref rng, wrap: false);
                }
            }
            else
            {
                // A readable Note wins over Freq; without To both ends are equal and the pitch
                // stays level.
                double f0 = l.Note != null && Pitch.TryNote(l.Note, out int m) ? Pitch.Frequency(m) : l.Freq;
                v.Render(buf, l.Start, l.Length, f0, l.To ?? f0, ref rng, wrap: false);
            }
        }
        return buf;
    }

    private static float[] RenderMusic(MusicRecipe m, int seed)
    {
        int bars = m.Chords.Length;
        double bar = m.BarSeconds, beat = 60.0 / m.Bpm;
        // Whole samples per bar, so the loop is exactly its bars long and wraps without a seam.
        int barSamples = (int)Math.Round(bar * SampleRate);
        var buf = new float[barSamples * bars];
        var noise = new Noise(seed);
        // Separate from the noise generator, so changing which instruments draw noise leaves the
        // tune as it was.
        var hand = new Random(seed);
        var chords = new (int Root, int[] Tones)[bars];
        for (int b = 0; b < bars; b++) { Pitch.TryChord(m.Chords[b], out var r, out var t); chords[b] = (r, t); }
        // Counts from the rounded bar length, not BarSeconds, so rounding never adds up over the
        // bars and each start falls on a whole sample.
        double BarStart(int b) => (double)b * barSamples / SampleRate;

        if (m.Pad is { } pad)
        {
            var v = Voice.Of(pad);
            for (int b = 0; b < bars; b++)
                foreach (var t in chords[b].Tones)
                {
                    double f = Pitch.Frequency(chords[b].Root + t);
                    // Each pad chord rings slightly into the next bar; the last one into the first.
                    v.Render(buf, BarStart(b), bar + pad.Release, f, f, ref noise, wrap: true);
                }
        }
        if (m.Bass is { } bass)
        {
            var v = Voice.Of(bass);
            var beats = bass.Beats is { Length: > 0 } bb ? bb : [0f];
            for (int b = 0; b < bars; b++)
                for (int i = 0; i < beats.Length; i++)
                {
                    // A bass note lasts until the next listed beat, the last one until the bar
                    // ends, so beats must be in ascending order.
                    double next = i + 1 < beats.Length ? beats[i + 1] : m.BeatsPerBar;
                    // Dropped by octaves until below 48: a root of 60 becomes 36, and its off-beat
                    // fifth 43.
                    int root = chords[b].Root;
                    while (root >= 48) root -= 12;
                    // Off-beat notes walk to the fifth for movement.
                    int note = beats[i] % 1 != 0 ? root + 7 : root;
                    double f = Pitch.Frequency(note);
                    v.Render(buf, BarStart(b) + beats[i] * beat, Math.Max(0.05, (next - beats[i]) * beat), f, f, ref noise, wrap: true);
                }
        }
        if (m.Melody is { } mel)
        {
            var v = Voice.Of(mel);
            var tune = Melody(m, mel, chords, hand);
            double step = bar / mel.Steps;
            foreach (var (b, s, len, midi) in tune)
            {
                double f = Pitch.Frequency(midi);
                v.Render(buf, BarStart(b) + s * step, len * step, f, f, ref noise, wrap: true);
            }
        }
        if (m.Tick is { } tick)
        {
            // Noise ignores pitch, hence the zero frequencies below. Three decay times leave about
            // 5% of the level (e⁻³), so little is cut off.
            var v = Voice.Of(tick) with { Wave = SoundWave.Noise };
            var beats = tick.Beats is { Length: > 0 } tb ? tb : [0.5f, 1.5f, 2.5f, 3.5f];
            for (int b = 0; b < bars; b++)
                foreach (var at in beats)
                    if (at < m.BeatsPerBar)
                        v.Render(buf, BarStart(b) + at * beat, Math.Max(0.02, tick.Decay * 3 + tick.Attack), 0, 0, ref noise, wrap: true);
        }
        return buf;
    }

    /// <summary>
    /// Notes of the tune as (bar, step, steps long, MIDI). The first half is made freely on the
    /// major pentatonic of the first chord, strong steps landing on chord tones; the second half
    /// keeps the first half's rhythm and answers each phrase with new notes, the last bar
    /// coming home to the root.
    /// </summary>
    private static List<(int Bar, int Step, int Len, int Midi)> Melody(MusicRecipe m, MusicInstrument mel, (int Root, int[] Tones)[] chords, Random hand)
    {
        int bars = chords.Length, steps = mel.Steps;
        int key = chords[0].Root % 12;
        int[] penta = [0, 2, 4, 7, 9];
        var scale = new List<int>();
        // Octave 4 with key 0 gives 60. The scale then holds 15 ascending notes, from an octave
        // below this one upward.
        int baseNote = 12 * (mel.Octave + 1) + key;
        for (int o = -1; o <= 1; o++) foreach (var p in penta) scale.Add(baseNote + o * 12 + p);
        int half = Math.Max(1, bars / 2);
        var onsets = new bool[bars, steps];
        // The rhythm is settled before any pitch is drawn. With 8 bars, bar 5 copies bar 1; with 5
        // bars half is 2, so the odd last bar draws its own. Step 0 always sounds.
        for (int b = 0; b < bars; b++)
            for (int s = 0; s < steps; s++)
                onsets[b, s] = b >= half && b - half < half ? onsets[b - half, s] : s == 0 || hand.NextDouble() >= mel.Rest;

        var notes = new List<(int, int, int, int)>();
        int at = scale.Count / 2;
        for (int b = 0; b < bars; b++)
        {
            for (int s = 0; s < steps; s++)
            {
                if (!onsets[b, s]) continue;
                int len = 1;
                while (s + len < steps && !onsets[b, s + len] && len < 3) len++;
                // A random walk of at most two scale places, kept within indexes 2 to 12. Snapping
                // to a chord below changes only midi, so the walk goes on from the unsnapped
                // place.
                at = Math.Clamp(at + hand.Next(-2, 3), 2, scale.Count - 3);
                int midi = scale[at];
                // With 8 steps, steps 0 and 4 are strong; the Max avoids a modulo by zero when
                // there is one step.
                bool strong = s % Math.Max(1, steps / 2) == 0;
                if (strong || b == bars - 1) midi = Nearest(midi, chords[b], b == bars - 1 && s >= steps / 2);
                notes.Add((b, s, len, midi));
            }
        }
        return notes;
    }

    /// <summary>The chord tone nearest <paramref name="midi"/>; the root alone when coming home.</summary>
    private static int Nearest(int midi, (int Root, int[] Tones) chord, bool rootOnly)
    {
        int best = midi, dist = int.MaxValue;
        foreach (var t in rootOnly ? [0] : chord.Tones)
            for (int o = -2; o <= 2; o++)
            {
                // For midi 62 and a chord on 57 with tones 0, 3, 7, both 60 and 64 lie two away;
                // the strict comparison keeps 60, the earlier tone.
                int c = (chord.Root % 12) + t + 12 * (midi / 12 + o);
                int d = Math.Abs(c - midi);
                if (d < dist) { dist = d; best = c; }
            }
        return best;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>; silence stays silence.</summary>
    private static void Normalize(float[] buf, float peak)
    {
        float max = 0;
        foreach (var s in buf) max = Math.Max(max, Math.Abs(s));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    private const int SineSize = 4096;
    private static readonly float[] SineTable = MakeSine();

    private static float[] MakeSine()
    {
        // One entry more than the size, so interpolation can read i + 1 at the last index.
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·phase) for phase in 0..1, from a table with linear steps (far below hearing).</summary>
    private static double Sine(double phase)
    {
        double p = phase * SineSize;
        int i = (int)p;
        if ((uint)i >= SineSize) i = 0;
        double f = p - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * f;
    }

    private struct Noise(int seed)
    {
        /// <summary>
        /// The low bit is forced on because a xorshift state of zero would stay zero for ever.
        /// </summary>
        private uint _s = (uint)seed * 2654435761u | 1u;

        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            // The low 24 bits map to -1 up to just under 1.
            return (_s & 0xFFFFFF) / 8388608f - 1f;
        }
    }

    private readonly record struct Voice(SoundWave Wave, float Volume, float Attack, float Decay, float Release, float Lowpass, float Vibrato, float VibratoRate)
    {
        public static Voice Of(MusicInstrument p) => new(p.Wave, p.Volume, p.Attack, p.Decay, p.Release, p.Lowpass, 0, 0);

        /// <summary>Adds one note; with <paramref name="wrap"/> what runs past the end comes in at the start.</summary>
        public void Render(float[] buf, double start, double length, double f0, double f1, ref Noise noise, bool wrap)
        {
            int n = buf.Length;
            int first = (int)Math.Round(start * SampleRate);
            int count = (int)Math.Round(length * SampleRate);
            if (count <= 0 || n == 0) return;
            double phase = 0, lp = 0;
            // Coefficient of a one-pole low-pass; 1 lets the wave through unchanged.
            double lpK = Lowpass > 0 ? 1 - Math.Exp(-2 * Math.PI * Lowpass / SampleRate) : 1;
            // Pitch glides by ratio, not by difference: from 200 to 800 Hz it passes 400 halfway.
            double glide = f0 > 0 && f1 > 0 ? Math.Log(f1 / f0) : 0;
            // The minimum ramps prevent clicks and a division by zero.
            double attack = Math.Max(Attack, 0.001) * SampleRate, release = Math.Max(Release, 0.002) * SampleRate;
            double decayK = Decay > 0 ? Math.Exp(-1.0 / (Decay * SampleRate)) : 1;
            double level = 1;
            double vibK = 2 * Math.PI * VibratoRate / SampleRate;
            double step = f0 / SampleRate;
            for (int i = 0; i < count; i++)
            {
                int at = first + i;
                if (at >= n) { if (!wrap) break; at %= n; }
                double env = level;
                // Decay starts only once the attack is over.
                if (i < attack) env *= i / attack;
                else level *= decayK;
                int left = count - i;
                // Release fades the end of the given length and adds no time, which is why pads
                // ask for a bar plus their release.
                if (left < release) env *= left / release;
                double inc = step;
                if (glide != 0) inc *= Math.Exp(glide * i / count);
                // Vibrato is a depth in semitones: 12 would swing a whole octave each way.
                if (Vibrato != 0) inc *= Math.Pow(2, Vibrato / 12 * Math.Sin(vibK * i));
                // Adding up steps keeps the wave continuous while glide and vibrato change the
                // frequency.
                phase += inc;
                if (phase >= 1) phase -= Math.Floor(phase);
                double x = Wave switch
                {
                    SoundWave.Sine => Sine(phase),
                    SoundWave.Triangle => 4 * Math.Abs(phase - 0.5) - 1,
                    SoundWave.Square => phase < 0.5 ? 0.6 : -0.6,
                    SoundWave.Saw => (2 * phase - 1) * 0.7,
                    _ => noise.Next(),
                };
                lp += lpK * (x - lp);
                buf[at] += (float)(lp * env * Volume);
            }
        }
    }
}
