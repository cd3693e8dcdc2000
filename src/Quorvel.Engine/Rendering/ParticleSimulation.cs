using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// How an emitter makes and moves its particles. Read from scene files ("ParticleEmitter"
/// components) and from UI layouts (a node's "particles" object) with these fields, all optional:
/// <list type="bullet">
/// <item><c>sprite</c>: picture path ("Image/UI/sparkle"); none draws plain squares.</item>
/// <item><c>burst</c>: particles made at once when it plays; <c>rate</c>: particles a second after that.</item>
/// <item><c>duration</c>: seconds the rate runs (0 = while it plays); <c>loop</c>: start over (burst again) after each duration.</item>
/// <item><c>lifetime</c>, <c>speed</c>, <c>size</c>, <c>spin</c>: [min, max] ranges, drawn per particle (seconds, units a second, units, degrees a second).</item>
/// <item><c>direction</c> and <c>spread</c>: particles leave within <c>spread</c> degrees of the direction (180 = every way).</item>
/// <item><c>radius</c>: they are born anywhere inside a ball (a disc with <c>flat</c>) of that radius.</item>
/// <item><c>gravity</c>: units a second squared; <c>drag</c>: the share of speed lost per second.</item>
/// <item><c>startColor</c>, <c>endColor</c>: colour over life (fading the alpha out is the usual end); <c>palette</c>: colours picked per particle and multiplied in.</item>
/// <item><c>endScale</c>: size at the end of life over the start size; <c>fadeIn</c>: share of life spent growing from nothing.</item>
/// <item><c>maxParticles</c>: alive at once (0 = enough for burst and rate); <c>unscaled</c>: run on real time; <c>playOnEnable</c>: play when shown (default true);
/// <c>additive</c>: brighten what is behind; <c>worldSpace</c>: particles stay where they were born when the emitter moves.</item>
/// </list>
/// Units are world units for scene emitters and canvas units for UI emitters.
/// </summary>
public sealed record ParticleSettings
{
    public string? Sprite { get; init; }
    public int Burst { get; init; }
    public float Rate { get; init; }
    public float Duration { get; init; }
    public bool Loop { get; init; }
    public Vector2 Lifetime { get; init; } = new(1, 1);
    public Vector2 Speed { get; init; } = new(1, 1);
    public Vector2 Size { get; init; } = new(0.2f, 0.2f);
    public Vector2 Spin { get; init; }
    public Vector3 Direction { get; init; } = Vector3.UnitY;
    public float Spread { get; init; } = 180;
    public float Radius { get; init; }
    public bool Flat { get; init; }
    public Vector3 Gravity { get; init; }
    public float Drag { get; init; }
    public Color StartColor { get; init; } = Color.White;
    public Color EndColor { get; init; } = Color.White with { A = 0 };
    public List<Color>? Palette { get; init; }
    public float EndScale { get; init; } = 1;
    public float FadeIn { get; init; }
    public int MaxParticles { get; init; }
    public bool Unscaled { get; init; }
    public bool PlayOnEnable { get; init; } = true;
    public bool Additive { get; init; }
    public bool WorldSpace { get; init; }

    /// <summary>The most particles alive at once.</summary>
    public int Capacity
    {
        get
        {
            if (MaxParticles > 0) return Math.Min(MaxParticles, ParticleSimulation.MaxCapacity);
            float life = MathF.Max(Lifetime.X, Lifetime.Y);
            int n = Math.Max(0, Burst) + (int)MathF.Ceiling(MathF.Max(0, Rate) * MathF.Max(0, life)) + 1;
            return Math.Clamp(n, 1, ParticleSimulation.MaxCapacity);
        }
    }

    /// <summary>The biggest a particle gets, for sizing its picture.</summary>
    public float MaxDrawnSize => MathF.Max(Size.X, Size.Y) * MathF.Max(1, EndScale);
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>Degrees, counter-clockwise as seen.</summary>
    public float Rotation;
    public float Spin;
    public Color Tint;
}

/// <summary>
/// The particles of one emitter: made, moved and aged by <see cref="Step"/>, in arrays made once
/// so a running effect allocates nothing. Plain data, with no drawing and no clock of its own.
/// </summary>
public sealed class ParticleSimulation
{
    public const int MaxCapacity = 2048;

    private Particle[] _particles;
    private int _count;
    private float _clock;
    private float _carry;

    public ParticleSimulation(ParticleSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _particles = new Particle[settings.Capacity];
    }

    public ParticleSettings Settings { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int AliveCount => _count;

    /// <summary>True while new particles are still being made.</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>True while it emits or anything it made is still alive.</summary>
    public bool IsAlive => IsEmitting || _count > 0;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Changes the settings; the particles alive are dropped.</summary>
    public void Use(ParticleSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (_particles.Length != settings.Capacity) _particles = new Particle[settings.Capacity];
        Clear();
    }

    /// <summary>Drops every particle and starts emitting from the beginning: the burst now, the rate after it.</summary>
    public void Restart(Random random, in Matrix4x4 toWorld)
    {
        _count = 0;
        _clock = 0;
        _carry = 0;
        IsEmitting = true;
        Emit(Settings.Burst, random, toWorld);
        if (Settings.Rate <= 0 && !Settings.Loop) IsEmitting = false;
    }

    /// <summary>Makes no more particles; those alive run out their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Drops every particle and stops.</summary>
    public void Clear()
    {
        _count = 0;
        IsEmitting = false;
    }

    /// <summary>
    /// Moves time on by <paramref name="dt"/> seconds: ages and moves the particles, drops those
    /// whose life is over, then makes what the rate asks for.
    /// </summary>
    public void Step(float dt, Random random, in Matrix4x4 toWorld)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        var s = Settings;
        float keep = s.Drag > 0 ? MathF.Max(0, 1 - s.Drag * dt) : 1;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap in the last one and look at this slot again.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + s.Gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (!IsEmitting) return;

        _clock += dt;
        if (s.Rate > 0)
        {
            // Only the emitting part of the step makes particles.
            float span = s.Duration > 0 && !s.Loop ? MathF.Max(0, dt - MathF.Max(0, _clock - s.Duration)) : dt;
            _carry += s.Rate * span;
            int n = (int)_carry;
            _carry -= n;
            Emit(n, random, toWorld);
        }
        if (s.Duration > 0 && _clock >= s.Duration)
        {
            if (s.Loop)
            {
                _clock -= s.Duration;
                Emit(s.Burst, random, toWorld);
            }
            else IsEmitting = false;
        }
        else if (s.Duration <= 0 && s.Rate <= 0 && !s.Loop) IsEmitting = false;
    }

    /// <summary>Size of a particle now, after its growth and its change over life.</summary>
    public float SizeOf(in Particle p)
    {
        float t = p.Lifetime > 0 ? MathEx.Clamp01(p.Age / p.Lifetime) : 1;
        float size = p.Size * MathEx.Lerp(1, Settings.EndScale, t);
        if (Settings.FadeIn > 0 && t < Settings.FadeIn) size *= t / Settings.FadeIn;
        return size;
    }

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Lifetime > 0 ? MathEx.Clamp01(p.Age / p.Lifetime) : 1;
        var c = Color.Lerp(Settings.StartColor, Settings.EndColor, t);
        var k = p.Tint;
        return new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A * k.A);
    }

    private void Emit(int n, Random random, in Matrix4x4 toWorld)
    {
        var s = Settings;
        var dir = s.Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(s.Direction) : Vector3.UnitY;
        var palette = s.Palette;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            var velocity = Cone(dir, s.Spread, random) * Range(s.Speed, random);
            var position = s.Radius > 0 ? InBall(random, s.Flat) * s.Radius : Vector3.Zero;
            if (s.WorldSpace)
            {
                position = Vector3.Transform(position, toWorld);
                velocity = Vector3.TransformNormal(velocity, toWorld);
            }
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = velocity,
                Age = 0,
                Lifetime = MathF.Max(1e-3f, Range(s.Lifetime, random)),
                Size = MathF.Max(0, Range(s.Size, random)),
                Rotation = (float)random.NextDouble() * 360f,
                Spin = Range(s.Spin, random) * (random.Next(2) == 0 ? -1 : 1),
                Tint = palette is { Count: > 0 } ? palette[random.Next(palette.Count)] : Color.White,
            };
        }
    }

    private static float Range(Vector2 r, Random random) => r.X + (r.Y - r.X) * (float)random.NextDouble();

    /// <summary>A unit direction within <paramref name="spreadDegrees"/> of <paramref name="axis"/>, even over the cap.</summary>
    private static Vector3 Cone(Vector3 axis, float spreadDegrees, Random random)
    {
        float spread = Math.Clamp(spreadDegrees, 0, 180) * MathEx.Deg2Rad;
        float cosMax = MathF.Cos(spread);
        float z = 1 - (float)random.NextDouble() * (1 - cosMax);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        float phi = (float)random.NextDouble() * MathF.Tau;
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // Turn the cap from +Z onto the axis.
        var q = FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, q);
    }

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static Vector3 InBall(Random random, bool flat)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, flat ? 0 : (float)random.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }
}
