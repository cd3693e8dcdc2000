namespace Quorvel.Engine;

/// <summary>How a body looks for contacts.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Contacts only where shapes overlap at the end of a step.</summary>
    Discrete,
    /// <summary>Also predicted contacts before shapes meet, so fast bodies do not pass through others.</summary>
    ContinuousSpeculative,
}
