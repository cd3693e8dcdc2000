using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>Carried by every model asset: how the model tilts when it rests on the tray.</summary>
public sealed class MatchObject : Component
{
    /// <summary>Degrees; x is the Euler X on the tray, y its Euler Z, z is not used.</summary>
    public Vector3 tableAngle;
}
