using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Stands in for the in-level window until it exists: the level and the clock as overlay
/// labels, and the win reported to the game module a moment after the last triple.
/// </summary>
public sealed class BoardHudStandIn : IBoardHud
{
    /// <summary>Real seconds between the last triple and the game module hearing of the win.</summary>
    public float WinDelay = 1f;

    public GameManager? Board;

    public void InitUI() { }

    private string _text = "";
    private (int Level, int Seconds) _shown = (-1, int.MinValue);

    public void CountDown(bool isShowCountDown)
    {
        if (Board == null || Platform.CurrentOrNull is not { } p) return;
        var now = (Board.LevelIndex, Board.CountDownTime < 0 ? -1 : (int)MathF.Ceiling(Board.CountDownTime));
        // The text changes once a second; it is made only then.
        if (now != _shown)
        {
            _shown = now;
            _text = now.Item2 < 0 ? $"Level {now.Item1}" : $"Level {now.Item1}   {now.Item2}s";
        }
        // Labels are drawn from their left edge; about half a font size a character keeps this one centred.
        const int size = 30;
        float width = _text.Length * size * 0.52f;
        p.Overlay.Add(new OverlayLabel((p.Screen.Width - width) / 2, 28, width, 40, _text, size, Color.White));
    }

    public void StarClaim(int starClaimCount, Vector3 starEffStartPos) => Log.Info($"[GameManager] {starClaimCount} star(s)");

    public void GameWin()
    {
        var board = Board;
        if (board == null) return;
        var levels = board.Services.Levels;
        board.AttemptScope.DelayedCall(WinDelay, () => SafeCallWin(levels), unscaled: true);
    }

    private static void SafeCallWin(ILevelSource levels) => Plugin.SafeCall.Do("[GameManager]", "OnGameWin", levels.OnGameWin);

    public void ExtraTime(Action onNext) => onNext();
}
