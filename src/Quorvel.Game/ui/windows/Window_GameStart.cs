/*
 * Shows the level number and two start boosters before a level begins, and then either goes on
 * with the start or drops it. Open stores the message and RefreshUI copies game and bag state into
 * the props object, which Commit pushes to the bound layout paths. Both buttons leave through
 * LevelWindows.CloseThen and differ in the continuation they hand over: play passes the message's
 * OnDone, close passes the way home or nothing.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameStart
{
    [UIPath("Content/Top")] public Color colTop = Color.White;
    [UIPath("Content/Top/Level")] public string txtLevel = "";
    [UIPath("Content/Boosters/Magnet")] public Item_Prop itemMagnet = new();
    [UIPath("Content/Boosters/ExtraTime")] public Item_Prop itemExtraTime = new();
}

/// <param name="IsInGame">the level is started from the game screen</param>
/// <param name="OnDone">continues starting the level</param>
public sealed record Msg_Window_GameStart(bool IsInGame, Action? OnDone);

/// <summary>
/// Before a level from level 4 on: the level number (red for a hard level) and the two start
/// props to pick; play goes on starting the level, close gives it up.
/// </summary>
public sealed class Window_GameStart : UIWindow
{
    private const string Who = "Window_GameStart";
    public static readonly Color HardColor = new(1, 0, 0, 1);

    private readonly Props_Window_GameStart props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Boosters/Magnet")] private UIButton? btnMagnet = null;
    [UIPath("Content/Boosters/ExtraTime")] private UIButton? btnExtraTime = null;

    public Msg_Window_GameStart? Msg;
    public ItemInfo? magnetInfo, extraTimeInfo;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        // A message of another type, or null, leaves the Msg of an earlier opening in place, and
        // the buttons then act on that one.
        if (msg is Msg_Window_GameStart m) Msg = m;
        RefreshUI();
        trmContent!.DoWindowOpen();
        LevelWindows.ShowBox(Who, trmContent);
    }

    public void RefreshUI()
    {
        var c = LevelWindows.C;
        var game = c?.Game;
        // A missing client or game fails this pattern too, so the window falls back to the plain
        // colour and "LEVEL 1".
        if (game is { IsUnlockLevelHard: true })
        {
            props.colTop = HardColor;
            props.txtLevel = Kit_Local.Get("HARD LEVEL");
        }
        else
        {
            props.colTop = Color.White;
            props.txtLevel = Kit_Local.Format("LEVEL {0}", game?.UnlockLevelIndex ?? 1);
        }
        magnetInfo = c?.Bag[ItemEnum.Magnet];
        extraTimeInfo = c?.Bag[ItemEnum.ExtraTime];
        // Each booster item gets Commit as its callback, so a change inside the item can be pushed
        // to the layout without a full RefreshUI.
        if (magnetInfo != null) props.itemMagnet.Set(magnetInfo, () => Commit(), false, null, Msg);
        else Log.Error(Who + ": the bag has no magnet");
        if (extraTimeInfo != null) props.itemExtraTime.Set(extraTimeInfo, () => Commit(), false, null, Msg);
        else Log.Error(Who + ": the bag has no extra time");
        Commit();
        // Set on the button components directly, not through props; a booster missing from the bag
        // counts as locked and cannot be pressed.
        if (btnMagnet != null) btnMagnet.Interactable = magnetInfo?.IsUnlock ?? false;
        if (btnExtraTime != null) btnExtraTime.Interactable = extraTimeInfo?.IsUnlock ?? false;
    }

    [UIPath("Content/BtnPlay")]
    public void BtnPlay()
    {
        var done = Msg?.OnDone;
        LevelWindows.CloseThen(this, trmContent, done);
    }

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose()
    {
        // Without a message the level counts as not started from the game screen, so closing has
        // no continuation.
        bool inGame = Msg?.IsInGame ?? false;
        LevelWindows.CloseThen(this, trmContent, inGame ? LevelWindows.GoHome : null);
    }
}
