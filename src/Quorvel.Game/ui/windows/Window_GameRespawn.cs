/*
 * Offers one more try on the current board and leads either back to it or on to the GameFail
 * window. Open sets the texts, prices and offers from the LevelWindows.C context and the last
 * message, commits them, and starts the delayed fade of the close button. The video and coin
 * buttons both end in DoRespawn, which closes the window before calling GameRespawn on the board.
 * The free-coin button only tops up the balance and leaves the window open. The _respawned flag,
 * reset by Open, ties these paths together: once a continue is under way, neither the coin button
 * nor the close button acts.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameRespawn
{
    [UIPath("Content/Top/Title")] public string txtTitle = "";
    [UIPath("Content/Top/StarTip")] public bool actStarTip;
    [UIPath("Content/Top/StarTip/Count")] public int txtStarCount;
    [UIPath("Content/Info/Text")] public string txtInfo = "";
    [UIPath("Content/BtnFree")] public bool actFree;
    [UIPath("Content/BtnFree/Tip")] public bool actFreeTip;
    [UIPath("Content/BtnCoin/Amount")] public int txtCoinAmount;
    [UIPath("BtnAddCoin")] public bool actBtnAddCoin;
    [UIPath("BtnAddCoin/Remain")] public bool actRemain;
    [UIPath("BtnAddCoin/Remain/Amount")] public int txtRemainAmount;
}

/// <param name="isTimeOut">the countdown ran out; false when the tray filled up</param>
public sealed record Msg_Window_GameRespawn(bool isTimeOut);

/// <summary>
/// The second chance after a lost level: continue for coins or for a video (60 s more after a
/// time-out, the tray taken back after a full tray). The close button shows late; with stars
/// collected its first tap only warns that they would be lost.
/// </summary>
public sealed class Window_GameRespawn : UIWindow
{
    private const string Who = "Window_GameRespawn";
    /// <summary>Real seconds before the close button starts to fade in.</summary>
    public const float CloseDelay = 2f;
    /// <summary>Real seconds of that fade.</summary>
    public const float CloseFade = 0.5f;
    /// <summary>
    /// Resting place of the star warning. BtnClose slides only x from 1500 to 0, so y stays at 290.
    /// </summary>
    public static readonly Vector3 StarTipHidden = new(1500, 290, 0);
    public const int FreeCoinShopId = 4001;

    private readonly Props_Window_GameRespawn props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Top/StarTip")] private Transform? trmStarTip = null;
    [UIPath("Content/Top/BtnClose")] private UICanvasGroup? cgBtnClose = null;

    public Msg_Window_GameRespawn? Msg;
    /// <summary>The shop record of the free-coin offer (its daily count follows the configuration).</summary>
    public ShopItemInfo? freeCoin;
    /// <summary>
    /// Set as soon as a continue is granted, before the closing has finished, so taps during the
    /// closing cannot pay or give up.
    /// </summary>
    private bool _respawned;
    /// <summary>
    /// The running close-button fade, or null when none is pending; kept so that Open and Close can
    /// stop it.
    /// </summary>
    private Tween? _closeFade;

    protected override object? Props => props;

    private bool IsTimeOut => Msg?.isTimeOut ?? false;

    /// <summary>The close button has faded in and takes taps.</summary>
    public bool IsCloseClickable => cgBtnClose is { Interactable: true };

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null)
        {
            Component_AlphaBG.Show(Root.Transform, 0.75f);
            Component_CoinTop.Show(Root.Transform.Find("CoinBar") ?? Root.Transform);
        }
        // Opening with any other message, or null, keeps the previous Msg, so the window still
        // knows which kind of loss it shows. If none ever came, IsTimeOut is false and the
        // full-tray texts are used.
        if (msg is Msg_Window_GameRespawn m) Msg = m;
        _respawned = false;
        var c = LevelWindows.C;
        freeCoin = c?.Shop?[FreeCoinShopId];

        var player = c?.Player;
        // A missing context or ad service counts as no video. The free button then stays hidden
        // even if the player still has free continues, because line actFree needs both.
        bool videoReady = c?.Ad is { } ad && SafeCall.Ask(Who, "The video check", () => ad.IsVideoReady("GameRespawn"), false);
        props.actFree = videoReady && (player?.CanFreeRespawn ?? false);
        props.actFreeTip = !(player?.IsUnlimitedFreeRespawn ?? false);
        props.txtTitle = Kit_Local.Get(IsTimeOut ? "Time is Up!" : "Out of Box!");
        props.actStarTip = false;
        props.txtStarCount = GameManager.Inst?.StarCountTotal ?? 0;
        props.txtInfo = Kit_Local.Get(IsTimeOut ? "+60\nSECONDS" : "CLEAN\nALL BOXES");
        props.txtCoinAmount = RespawnCost;
        RefreshFreeCoin();

        // A focus return restarts the wait: a fade left from the first open must not make it clickable early.
        _closeFade?.Kill();
        _closeFade = null;
        if (cgBtnClose != null)
        {
            var cg = cgBtnClose;
            cg.Alpha = 0;
            cg.Interactable = false;
            // Runs on unscaled time, so a stopped game clock does not hold it up. With a delay of
            // 2 s and a fade of 0.5 s the button takes taps after about 2.5 s; Interactable
            // changes only on completion, so a half-faded button does not react.
            _closeFade = Tw.Fade(() => cg.Alpha, a => cg.Alpha = a, 1, CloseFade)
                .SetDelay(CloseDelay).SetUnscaled().SetTarget(cg)
                .OnComplete(() => { cg.Interactable = true; _closeFade = null; });
        }

        Commit();
        if (trmStarTip != null)
        {
            // A slide still running from an earlier warning would pull the tip back into view, so
            // it is stopped before the position is reset.
            trmStarTip.KillTweens();
            trmStarTip.LocalPosition = StarTipHidden;
        }
        trmContent!.DoWindowOpen();
        LevelWindows.Report(Who, "Items_Coin_Show", new JObject
        {
            { "level", c?.Game?.UnlockLevelIndex ?? 0 }, { "use_coin", props.txtCoinAmount },
            { "all_coin", player?.Coin?.Amount ?? 0 }, { "item_name", "Respawn" },
        });
    }

    /// <summary>
    /// Stops the fade first, so its completion cannot make the button clickable on a closed window.
    /// The coin bar is not hidden here: DoRespawn and BtnClose do that in their callbacks, and a
    /// new way out must do the same.
    /// </summary>
    public override void Close()
    {
        _closeFade?.Kill();
        _closeFade = null;
        base.Close();
    }

    private static int RespawnCost => LevelWindows.C?.Bag[ItemEnum.Respawn]?.Cost?.Amount ?? 0;

    /// <summary>
    /// Sets the props only; the caller must Commit. With 3 left the button shows with the amount 3;
    /// with 0 left it is hidden, unless free coins are unlimited, when it shows without the
    /// remaining count. Without a shop record it is hidden in both cases.
    /// </summary>
    private void RefreshFreeCoin()
    {
        var player = LevelWindows.C?.Player;
        bool unlimited = player?.IsUnlimitedFreeCoin ?? false;
        int remain = Math.Max(0, freeCoin?.RemainCount ?? 0);
        props.actBtnAddCoin = freeCoin != null && (remain > 0 || unlimited);
        props.actRemain = !unlimited;
        props.txtRemainAmount = remain;
    }

    /// <summary>Closes, then the board gets its second chance; once per opening.</summary>
    private void DoRespawn()
    {
        if (_respawned) return;
        _respawned = true;
        // Read now and captured, because the callback runs later and Msg may have been replaced by
        // then.
        bool timeOut = IsTimeOut;
        LevelWindows.CloseThen(this, trmContent, () =>
        {
            Component_CoinTop.Hide();
            if (GameManager.Inst is { } board) SafeCall.Do(Who, "The second chance", () => board.GameRespawn(timeOut));
            else Log.Error(Who + ": no board to continue");
        });
    }

    [UIPath("Content/BtnFree")]
    public void BtnFree()
    {
        var c = LevelWindows.C;
        if (c == null) return;
        // Fixed before the video starts, so the click and finish reports name the same kind of
        // loss.
        bool timeOut = IsTimeOut;
        var scene = new JObject { { "scenes", timeOut ? "FW_notime" : "FW_outofbox" }, { "local", "GameRespawn" } };
        LevelWindows.Report(Who, "Ad_Reward_Any_Click", scene);
        c.Ad.ShowVideo("GameRespawn", null, rewarded =>
        {
            // Without a reward, or if the window was closed during the video, nothing is counted
            // and the board is left alone.
            if (!rewarded || !IsOpen) return;
            LevelWindows.Report(Who, "Ad_Reward_Any_Finish", (JObject)scene.Copy());
            LevelWindows.Report(Who, timeOut ? "Ad_Reward_FW_notime" : "Ad_Reward_FW_outofbox", new JObject { { "level", c.Game.CurrentLevelIndex } });
            // A refusal shows its own tip; the video was watched, so the second chance still comes.
            SafeCall.Do(Who, "Counting the free continue", () => c.Player.FreeRespawn());
            DoRespawn();
        });
    }

    [UIPath("Content/BtnCoin")]
    public void BtnCoin()
    {
        var c = LevelWindows.C;
        // DoRespawn has its own guard, but it comes after the purchase; checking here keeps a
        // second tap from paying again.
        if (c == null || _respawned) return;
        // A refused or failed purchase yields false and leaves the window open, so the player can
        // still choose another way.
        if (!SafeCall.Ask(Who, "Buying the continue", () => c.Player.BuyItem(ItemEnum.Respawn, 1), false)) return;
        DoRespawn();
        LevelWindows.Report(Who, "Coin_Revive", new JObject { { "level", c.Game.CurrentLevelIndex }, { "revive_mode", IsTimeOut ? "notime" : "outofbox" } });
        LevelWindows.Report(Who, "Items_Coin_Buy", new JObject
        {
            { "level", c.Game.UnlockLevelIndex }, { "use_coin", props.txtCoinAmount },
            { "all_coin", c.Player.Coin?.Amount ?? 0 }, { "item_name", "Respawn" },
        });
    }

    [UIPath("BtnAddCoin")]
    public void BtnAddCoin()
    {
        var c = LevelWindows.C;
        LevelWindows.Report(Who, "Ad_Reward_Any_Click", new JObject { { "scenes", "Free_10coin" }, { "local", "GameRespawn" } });
        LevelWindows.Report(Who, "Ad_Reward_Free_10coin_Click", new JObject { { "level", c?.Game?.CurrentLevelIndex ?? 0 }, { "scenes", "GameRespawn" } });
        if (freeCoin == null)
        {
            Log.Error(Who + ": the shop has no free-coin row " + FreeCoinShopId);
            return;
        }
        // The offer and level are captured at the tap, so the callback reports the level the
        // request was made on, whatever has changed since.
        var offer = freeCoin;
        int level = c?.Game?.CurrentLevelIndex ?? 0;
        SafeCall.Do(Who, "The free coins", () => offer.Get(ok =>
        {
            if (!ok) return;
            LevelWindows.Report(Who, "Ad_Reward_Any_Finish", new JObject { { "scenes", "Free_10coin" }, { "local", "GameRespawn" } });
            LevelWindows.Report(Who, "Ad_Reward_Free_10coin_Finish", new JObject { { "level", level }, { "scenes", "GameRespawn" } });
            // The finish reports above are sent even if the window has closed meanwhile; only the
            // refresh of the button and its count needs it open.
            if (!IsOpen) return;
            RefreshFreeCoin();
            Commit();
        }, "Shop", "Main"));
    }

    [UIPath("Content/Top/BtnClose")]
    public void BtnClose()
    {
        if (!IsCloseClickable || _respawned) return;
        int stars = GameManager.Inst?.StarCountTotal ?? 0;
        // actStarTip doubles as the memory that the warning was given. With 5 stars the first tap
        // sets it, slides the tip in and returns; the second finds it set and goes on to close.
        // With 0 stars the first tap closes. Open clears it, so a reopened window warns again.
        if (stars > 0 && !props.actStarTip)
        {
            props.actStarTip = true;
            Commit();
            if (trmStarTip != null)
            {
                trmStarTip.KillTweens();
                Tw.Engine.LocalMoveX(trmStarTip, 0, 0.5f).SetUnscaled().SetTarget(trmStarTip);
            }
            LevelWindows.PlaySound(Who, "Audio/Model_Fly");
            return;
        }
        LevelWindows.CloseThen(this, trmContent, () =>
        {
            Component_CoinTop.Hide();
            // Giving up leads to the fail window, shown from the callback so that it comes after
            // this one has closed.
            UIHub.Manager?.ShowWindow((int)WindowEnum.GameFail, null, true, UILayer.Bottom, true);
        });
    }
}
