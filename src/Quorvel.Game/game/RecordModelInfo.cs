using System.Numerics;

namespace Quorvel.Game;

/// <summary>One match object of an interrupted level, as its record keeps it.</summary>
public sealed class RecordModelInfo
{
    /// <summary>The model id: the object's kind.</summary>
    public int ModelID { get; set; }
    public MatchState State { get; set; } = MatchState.Normal;
    /// <summary>World position.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Rotation as Euler angles in degrees.</summary>
    public Vector3 Euler { get; set; }
}
