namespace Quorvel.Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their argument.</summary>
public enum ForceMode
{
    /// <summary>A force (or torque), applied over the next step; mass matters.</summary>
    Force,
    /// <summary>An acceleration over the next step; mass does not matter.</summary>
    Acceleration,
    /// <summary>An instant impulse; mass matters.</summary>
    Impulse,
    /// <summary>An instant change of velocity; mass does not matter.</summary>
    VelocityChange,
}
