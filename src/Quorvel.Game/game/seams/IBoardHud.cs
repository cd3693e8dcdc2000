using System.Numerics;

namespace Quorvel.Game;

/// <summary>What the board tells the in-level window (served by the window framework's <c>Window_Game</c>).</summary>
public interface IBoardHud
{
    void InitUI();
    /// <param name="isShowCountDown">true once, when spawning ends; false every playing frame</param>
    void CountDown(bool isShowCountDown);
    /// <param name="starEffStartPos">where the stars fly from, in the UI's world space</param>
    void StarClaim(int starClaimCount, Vector3 starEffStartPos);
    /// <summary>The board is won; the window presents it, then calls the game module's win.</summary>
    void GameWin();
    /// <summary>A start extra time: the window plays its animation, then calls <paramref name="onNext"/>.</summary>
    void ExtraTime(Action onNext);

    /// <summary>A viewport point of the game camera in the UI's world space (design canvas units, centre origin, y up).</summary>
    Vector3 ViewportToUi(Vector3 viewport) => new((viewport.X - 0.5f) * 1080f, (viewport.Y - 0.5f) * 1920f, 0);

    /// <summary>No window: nothing shows, and an extra time is added at once so the board goes on.</summary>
    static IBoardHud None { get; } = new NoHud();

    private sealed class NoHud : IBoardHud
    {
        public void InitUI() { }
        public void CountDown(bool isShowCountDown) { }
        public void StarClaim(int starClaimCount, Vector3 starEffStartPos) { }
        public void GameWin() => Engine.Log.Error("[GameManager] The board has no window; its win is not presented or reported");
        public void ExtraTime(Action onNext) => onNext();
    }
}
