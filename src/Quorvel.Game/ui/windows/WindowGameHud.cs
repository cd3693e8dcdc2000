using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// What the board tells its window, sent to <see cref="Window_Game"/> through the window
/// framework. A level starts before the game screen shows the window, so what arrives while the
/// window is closed is kept, in order, and handed over when it opens. The win and the extra
/// time carry the board onwards, so they open the window when it is closed and, should it not
/// open, are answered here with a log line: the board never waits on a window that is not there.
/// </summary>
public sealed class WindowGameHud : IBoardHud
{
    private const string Tag = "[Window_Game]";
    private readonly ILevelSource _levels;
    private readonly List<Msg_Window_Game> _pending = new();
    // One message serves every frame's countdown, so a frame allocates nothing.
    private readonly Msg_Window_Game _everyFrame = new() { msgEnum = Window_Game_MsgEnum.CountDown };

    public WindowGameHud(ILevelSource levels) => _levels = levels ?? throw new ArgumentNullException(nameof(levels));

    /// <summary>Messages kept until the window opens.</summary>
    public int PendingCount => _pending.Count;

    private static UIManager? Manager => UIHub.Manager;

    private static Window_Game? OpenWindow =>
        Manager?.GetWindow((int)WindowEnum.Game) is Window_Game { IsOpen: true } w ? w : null;

    public void InitUI()
    {
        // A new level makes what was kept of the last one stale; a win or an extra time is never kept.
        _pending.RemoveAll(m => m.msgEnum is Window_Game_MsgEnum.InitUI or Window_Game_MsgEnum.CountDown or Window_Game_MsgEnum.StarClaim);
        Deliver(new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.InitUI });
    }

    public void CountDown(bool isShowCountDown)
    {
        if (isShowCountDown)
        {
            Deliver(new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.CountDown, isShowCountDown = true });
            return;
        }
        // The next frame brings the same news, so a closed window misses nothing here.
        if (OpenWindow != null) Manager!.SendMessage((int)WindowEnum.Game, _everyFrame);
    }

    public void StarClaim(int starClaimCount, Vector3 starEffStartPos) =>
        Deliver(new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.StarClaim, starClaimCount = starClaimCount, starEffStartPos = starEffStartPos });

    public void GameWin()
    {
        var msg = new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.GameWin };
        if (Deliver(msg) || TryOpen(msg)) return;
        Log.Error($"{Tag} the window could not open; the win goes to the game module without its presentation");
        SafeCall.Do(Tag, "OnGameWin", _levels.OnGameWin);
    }

    public void ExtraTime(Action onNext)
    {
        var msg = new Msg_Window_Game { msgEnum = Window_Game_MsgEnum.ExtraTime, onNext = onNext };
        if (Deliver(msg) || TryOpen(msg)) return;
        Log.Error($"{Tag} the window could not open; the extra time is added without its animation");
        SafeCall.Do(Tag, "ExtraTime onNext", onNext);
    }

    /// <summary>A viewport point of the game camera in the UI's world space (canvas units, centre origin, y up).</summary>
    public Vector3 ViewportToUi(Vector3 viewport)
    {
        var size = Manager?.Canvas.Size ?? new Vector2(UICanvas.DesignWidth, UICanvas.DesignHeight);
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0);
    }

    /// <summary>Hands the kept messages to the window that has just opened, in the order they came.</summary>
    internal void DeliverPending(Window_Game window)
    {
        while (_pending.Count > 0 && window.IsOpen)
        {
            var msg = _pending[0];
            _pending.RemoveAt(0);
            SafeCall.Do(Tag, "Message " + msg.msgEnum, () => window.RefreshUI(msg));
            // The game module's refresh after a level start went to the closed window; it follows its start here.
            if (msg.msgEnum == Window_Game_MsgEnum.InitUI && !_pending.Exists(m => m.msgEnum == Window_Game_MsgEnum.InitUI))
                SafeCall.Do(Tag, "Message RefreshUI", () => window.RefreshUI(null));
        }
    }

    // Sends to the open window, or keeps the message; true when it was sent.
    private bool Deliver(Msg_Window_Game msg)
    {
        if (OpenWindow != null)
        {
            Manager!.SendMessage((int)WindowEnum.Game, msg);
            return true;
        }
        _pending.Add(msg);
        return false;
    }

    // The message is kept already; opening the window delivers it. False (and nothing kept) when the window stays closed.
    private bool TryOpen(Msg_Window_Game msg)
    {
        var ui = Manager;
        if (ui != null)
        {
            Log.Info($"{Tag} not open for {msg.msgEnum}; it is opened now");
            ui.ShowWindow((int)WindowEnum.Game, null, true, UILayer.Bottom, true);
        }
        if (!_pending.Contains(msg)) return true;
        _pending.Remove(msg);
        return false;
    }
}
