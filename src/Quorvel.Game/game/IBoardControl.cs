namespace Quorvel.Game;

/// <summary>What the sphere drag needs of the match board.</summary>
public interface IBoardControl
{
    bool IsPlaying { get; }
    bool SelectEnable { get; set; }
    /// <summary>Drops the highlight of the current selection, if any.</summary>
    void DeselectCurrent();
}
