namespace Quorvel.Engine.Tweening;

/// <summary>How a looping tween starts its next loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Play back to the start value, then forward again.</summary>
    Yoyo,
    /// <summary>Carry on from the end value by the same change (a spin that keeps turning).</summary>
    Incremental,
}
