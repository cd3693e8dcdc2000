using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Plays a <see cref="ParticleSimulation"/> on a scene object: it plays when shown (unless told
/// not to), steps on the game clock or on real time, and is cleared when hidden, so a pooled
/// effect starts fresh each time it is taken out. Particles live in the object's space unless
/// the settings ask for world space.
/// </summary>
public abstract class ParticleEmitterBase : Behaviour
{
    private ParticleSettings _settings = new();
    private ParticleSimulation? _simulation;
    private Random? _random;

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _simulation?.Use(value);
        }
    }

    public ParticleSimulation Simulation => _simulation ??= new ParticleSimulation(_settings);

    public int AliveCount => _simulation?.AliveCount ?? 0;
    public bool IsPlaying => _simulation?.IsEmitting ?? false;
    public bool IsAlive => _simulation?.IsAlive ?? false;

    /// <summary>Starts from the beginning: every particle dropped, the burst made now.</summary>
    public void Restart() => Simulation.Restart(Random, EmitterToWorld);

    /// <summary>Starts unless it is already emitting.</summary>
    public void Play()
    {
        if (!IsPlaying) Restart();
    }

    /// <summary>Makes no more particles; those alive run out.</summary>
    public void Stop() => _simulation?.Stop();

    /// <summary>Drops every particle at once.</summary>
    public void Clear() => _simulation?.Clear();

    /// <summary>Where particles are born, for world-space settings.</summary>
    protected Matrix4x4 EmitterToWorld => IsDestroyed ? Matrix4x4.Identity : Transform.LocalToWorld;

    private Random Random => _random ??= Platform.CurrentOrNull?.Random ?? new Random(1);

    protected override void OnEnable()
    {
        if (_settings.PlayOnEnable) Restart();
    }

    protected override void OnDisable() => Clear();

    protected override void Update()
    {
        if (_simulation is not { IsAlive: true } sim) return;
        float dt = Platform.CurrentOrNull?.Time.Delta(_settings.Unscaled) ?? 0;
        sim.Step(dt, Random, EmitterToWorld);
    }

    /// <summary>Steps by hand, for a caller with its own clock.</summary>
    public void Advance(float seconds) => Simulation.Step(seconds, Random, EmitterToWorld);

    protected override Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (ParticleEmitterBase)base.CloneFor(target, map);
        // Each copy has particles of its own.
        c._simulation = null;
        c._random = null;
        return c;
    }
}

/// <summary>Particles in the 3D scene, drawn as quads facing the camera.</summary>
public sealed class ParticleEmitter : ParticleEmitterBase
{
    private Scene? _scene;

    protected override void OnEnable()
    {
        _scene = Platform.CurrentOrNull?.Scene;
        _scene?.AddEmitter(this);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        _scene?.RemoveEmitter(this);
        _scene = null;
        base.OnDisable();
    }

    /// <summary>Particle space to world space: the object's pose, or nothing for world-space particles.</summary>
    public Matrix4x4 ParticlesToWorld => Settings.WorldSpace || IsDestroyed ? Matrix4x4.Identity : Transform.LocalToWorld;
}
