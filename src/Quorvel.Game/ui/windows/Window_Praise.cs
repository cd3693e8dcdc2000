using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <param name="OnNext">run after the window has closed</param>
public sealed record Msg_Window_Praise(Action? OnNext);

/// <summary>
/// The rating prompt: rate hands over to the store's rating page and is never asked again; later
/// (also the back key) just closes. Either way the held follow-up runs once the window has gone.
/// </summary>
public sealed class Window_Praise : UIWindow
{
    private const string Who = "Window_Praise";

    [UIPath("Content")] private Transform? trmContent = null;
    public Msg_Window_Praise? Msg;
    private bool closing;

    public override void Open(object? msg)
    {
        base.Open(msg);
        // Back in focus without a message, the held follow-up stays: the level start waits on it.
        if (msg is Msg_Window_Praise m) Msg = m;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        trmContent!.DoWindowOpen();
        closing = false;
    }

    [UIPath("Content/BtnRate")]
    public void BtnRate()
    {
        if (closing) return;
        var c = Client.Inst;
        SafeCall.Do(Who, "Reporting the rating", () => LogEvent.Rate_Game_Good.Report());
        if (c?.Player is { } player) SafeCall.Do(Who, "Marking the rating given", () => player.HasPraise = true);
        if (c?.ZOA is { } zoa) SafeCall.Do(Who, "The store's rating page", zoa.Review);
        // Coming back from the store must not bring an interstitial.
        if (c?.Ad is { } ad) SafeCall.Do(Who, "Blocking the interstitial", ad.BlockInterAd);
        BtnLater();
    }

    [UIPath("Content/BtnLater")]
    public void BtnLater()
    {
        if (closing) return;
        closing = true;
        if (!(Client.Inst?.Player?.HasPraise ?? false))
            SafeCall.Do(Who, "Reporting the rating put off", () => LogEvent.Rate_Game_Later.Report());
        trmContent!.DoWindowClose(() =>
        {
            Component_AlphaBG.Hide();
            Manager?.CloseWindow(Id);
            var next = Msg?.OnNext;
            // One follow-up per prompt: a later focus must not start the level twice.
            Msg = null;
            if (next != null) SafeCall.Do(Who, "The follow-up after the rating prompt", next);
        });
    }

    public override bool OnBack()
    {
        BtnLater();
        return true;
    }
}
