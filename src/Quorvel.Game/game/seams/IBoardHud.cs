using System.Numerics;

namespace Quorvel.Game;

/// <summary>
/// What the board tells the in-level window. The window arrives later; until then
/// <see cref="BoardHudStandIn"/> shows the clock as an overlay label and reports the win itself.
/// </summary>
public interface IBoardHud
{
    void InitUI();
    /// <param name="isShowCountDown">true once, when spawning ends; false every playing frame</param>
    void CountDown(bool isShowCountDown);
    /// <param name="starEffStartPos">where the stars fly from, in the window's coordinates</param>
    void StarClaim(int starClaimCount, Vector3 starEffStartPos);
    /// <summary>The board is won; the window presents it, then calls the game module's win.</summary>
    void GameWin();
    /// <summary>A start extra time: the window plays its animation, then calls <paramref name="onNext"/>.</summary>
    void ExtraTime(Action onNext);

    /// <summary>A viewport point of the game camera in the window's coordinates (design pixels from the top left).</summary>
    Vector3 ViewportToUi(Vector3 viewport) => new(viewport.X * 1080f, (1 - viewport.Y) * 1920f, 0);
}
