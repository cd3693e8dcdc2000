namespace Quorvel.Game;

/// <summary>The tutorials as the board and the archive use them.</summary>
public interface IGuide
{
    /// <summary>A level is ready to play: the tutorial due now, if any, shows.</summary>
    void ShowGuide();

    void CloseGuide(bool completed);

    /// <summary>Takes any tutorial off the screen (a reload is coming).</summary>
    void HideGuide();
}
