using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameFail
{
    [UIPath("Content/BtnHome")] public bool actBtnHome;
    [UIPath("Content/BtnSkip")] public bool actBtnSkip;
}

/// <summary>
/// The level is lost for good: restart it, go home, or on a hard level skip it for a video
/// (the hard level then counts as passed).
/// </summary>
public sealed class Window_GameFail : UIWindow
{
    private const string Who = "Window_GameFail";

    private readonly Props_Window_GameFail props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    private bool _skipping;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        trmContent!.DoWindowOpen();
        _skipping = false;
        var c = LevelWindows.C;
        bool skip = (c?.Player?.CanHardLevelSkip ?? false) && (c?.Game?.IsUnlockLevelHard ?? false);
        props.actBtnSkip = skip;
        props.actBtnHome = !skip;
        Commit();
        LevelWindows.PlaySound(Who, "Audio/Game_Fail");
        LevelWindows.ShowBox(Who, trmContent);
    }

    [UIPath("Content/BtnHome")]
    public void BtnHome() => LevelWindows.CloseThen(this, trmContent, () =>
    {
        LevelWindows.CloseGuide(Who);
        LevelWindows.GoHome();
    });

    [UIPath("Content/BtnRestart")]
    public void BtnRestart() => LevelWindows.CloseThen(this, trmContent, () =>
    {
        LevelWindows.CloseGuide(Who);
        LevelWindows.StartGame(Who, true);
    });

    [UIPath("Content/BtnSkip")]
    public void BtnSkip()
    {
        var c = LevelWindows.C;
        if (c == null || _skipping) return;
        var scene = new JObject { { "scenes", "SkipLevel" }, { "local", "GameFail" } };
        LevelWindows.Report(Who, "Ad_Reward_Any_Click", scene);
        _skipping = true;
        c.Ad.ShowVideo("SkipLevel", started => { if (!started) _skipping = false; }, rewarded =>
        {
            _skipping = false;
            if (!rewarded || !IsOpen) return;
            LevelWindows.Report(Who, "Ad_Reward_Any_Finish", (JObject)scene.Copy());
            var game = c.Game;
            game.UnlockLevelIndex++;
            // Model sets unlock by level reached, as after a win; both are kept even if the next level is never started.
            SafeCall.Do(Who, "The model unlock", () => { c.Model.UpdateModelListUnlock(); c.Model.SaveInfo(false); });
            game.SaveInfo(true);
            LevelWindows.CloseThen(this, trmContent, () => LevelWindows.StartGame(Who, false));
        });
    }
}
