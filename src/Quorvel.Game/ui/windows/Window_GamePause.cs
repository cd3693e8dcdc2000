/*
 * Fills the pause menu from the shared LevelWindows.C context and passes switch changes straight
 * to the audio manager and the configuration. Open sets the props first and then calls Commit, and
 * the toggles call Commit through the callback they are given. Restart and home hand their work to
 * LevelWindows.CloseThen as a callback, while close passes null because nothing has to follow it.
 */
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_GamePause
{
    [UIPath("Content/Center/TogAudio")] public Item_Toggle togAudio = new();
    [UIPath("Content/Center/TogVibration")] public Item_Toggle togVibration = new();
    /// <summary>
    /// Shares its node with togVibration: this flag decides whether the switch is there at all, the
    /// toggle holds its on or off state.
    /// </summary>
    [UIPath("Content/Center/TogVibration")] public bool actVibration;
    [UIPath("Content/Center/BtnRank")] public bool actRank;
}

/// <summary>
/// The pause menu over a level: sound and vibration switches, the leaderboard, restart and
/// home. While it is up its backdrop keeps the level stopped; closing it resumes the level.
/// </summary>
public sealed class Window_GamePause : UIWindow
{
    private const string Who = "Window_GamePause";

    private readonly Props_Window_GamePause props = new();
    [UIPath("Content")] private Transform? trmContent = null;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        var c = LevelWindows.C;
        var config = c?.Config;
        props.actVibration = config?.VibrationEnable ?? false;
        var audio = Quorvel.Audio.AudioManager.Inst;
        // The switch shows sound on, the reverse of IsMute, so the value is negated both when read
        // and when written. Without an audio manager it starts as on and flipping it changes
        // nothing.
        props.togAudio.Set(!(audio?.IsMute ?? false), () => Commit(), on => { if (audio != null) audio.IsMute = !on; });
        props.togVibration.Set(config?.IsVibrationOn ?? false, () => Commit(), on => { if (config != null) config.IsVibrationOn = on; });
        props.actRank = config?.LeaderboardEnable ?? false;
        Commit();
        trmContent!.DoWindowOpen();
        LevelWindows.Report(Who, "Pause_Window", new JObject { { "level", c?.Game?.CurrentLevelIndex ?? 0 } });
        LevelWindows.ShowBox(Who, trmContent);
    }

    /// <summary>Back to the level; hiding the backdrop resumes it.</summary>
    [UIPath("Content/Top/BtnClose")]
    public void BtnClose() => LevelWindows.CloseThen(this, trmContent, null);

    [UIPath("Content/BtnRestart")]
    public void BtnRestart() => LevelWindows.CloseThen(this, trmContent, () =>
    {
        LevelWindows.CloseGuide(Who);
        LevelWindows.StartGame(Who, true);
    });

    [UIPath("Content/BtnHome")]
    public void BtnHome() => LevelWindows.CloseThen(this, trmContent, () =>
    {
        LevelWindows.CloseGuide(Who);
        // The board's state is stored before GoHome, while the board can still be asked for it. A
        // null result becomes an empty JObject, so RecordInfo is not set to null here. Restart
        // skips this step.
        if (LevelWindows.C?.Game is { } game && GameManager.Inst is { } board)
            game.RecordInfo = SafeCall.Ask(Who, "The board's record", board.RecordInfo, new JObject()) ?? new JObject();
        LevelWindows.GoHome();
    });

    [UIPath("Content/Center/BtnRank")]
    public void BtnRank()
    {
        if (LevelWindows.C?.Player is { } player) SafeCall.Do(Who, "The leaderboard", player.ShowLeaderboard);
    }
}
