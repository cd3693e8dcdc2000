namespace Quorvel.Engine.UI;

/// <summary>
/// Particles on a UI node, in canvas units about the node's pivot, drawn with the node's
/// drawing order (after its own graphic, before its children). Declared in a layout as a node's
/// "particles" object with the fields of <see cref="ParticleSettings"/>, e.g.
/// <c>"particles": {"sprite": "Image/UI/confetti", "burst": 60, "speed": [500, 900], "gravity": [0, -900, 0], "playOnEnable": false}</c>.
/// </summary>
public sealed class UIParticleEmitter : ParticleEmitterBase
{
    /// <summary>A UI effect plays while the game is paused unless told otherwise.</summary>
    public UIParticleEmitter() => Settings = new ParticleSettings { Unscaled = true };
}
