namespace Quorvel.Game;

/// <summary>Where a match object is in its life; the values are stored in interrupted-level records.</summary>
public enum MatchState
{
    /// <summary>In the sphere, free to be tapped.</summary>
    Normal = 1,
    /// <summary>Picked by the hint, growing before it flies.</summary>
    OnDrag = 2,
    /// <summary>Flying to its tray slot.</summary>
    OnFly = 3,
    /// <summary>Resting on the tray.</summary>
    Table = 4,
    /// <summary>Leaving play: matched, or pulled by the magnet.</summary>
    Gone = 5,
}
