namespace Quorvel.Game;

/// <summary>The tutorials as the board and the archive use them.</summary>
public interface IGuide
{
    /// <summary>A level is ready to play: the tutorial due now, if any, shows.</summary>
    void ShowGuide();

    /// <summary>Closes the open tutorial, as completed (kept for good) or not (shown again next time).</summary>
    void CloseGuide(bool completed);

    /// <summary>Takes any tutorial off the screen (a reload is coming).</summary>
    void HideGuide();

    /// <summary>A tutorial is up; the level is then not kept for a resume, so an interrupted tutorial comes back on a fresh start.</summary>
    bool IsShowing => false;
}
