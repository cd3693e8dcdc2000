using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_StarClaim
{
    [UIPath("Content/Top/Star/Count")] public int txtStarCount;
    [UIPath("Content/BtnMutli/Text")] public string txtMutli = "";
}

/// <summary>
/// The level's stars after a win, with a pointer swinging along a multiplier bar: a rewarded
/// video multiplies the stars by the zone the pointer was stopped in. The stars are claimed
/// once per opening, by the claim button or by itself after the video.
/// </summary>
public sealed class Window_StarClaim : UIWindow
{
    private const string Tag = "[Window_StarClaim]";
    public const string VideoPlacement = "StarClaim";
    public const int FlyStars = 10;
    public const float FlyTime = 0.8f;
    public const float RollDelay = 0.8f;
    public const float RollTime = 0.5f;
    public const float AutoClaimDelay = 1.5f;

    private readonly Props_Window_StarClaim props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Top/Star/Icon")] private Transform? trmStarIcon = null;
    [UIPath("Content/Top/Rate/Point")] private UILoopAnim? twePoint = null;

    /// <summary>The multiplier applied on claim; 1 unless a video was watched.</summary>
    public int endReta = 1;
    /// <summary>The multiplied claim is running: from a watched video until the window closes.</summary>
    public bool isShowEffect;
    /// <summary>A video was asked for and has not answered yet.</summary>
    public bool IsVideoPending { get; private set; }
    /// <summary>This opening's stars have been claimed.</summary>
    public bool IsClaimed { get; private set; }

    private RoutineHandle? _updateUI;
    private int _opening;

    protected override object? Props => props;

    private static Client? C => Client.Inst;

    private int StarCountTotal => GameManager.Inst?.StarCountTotal ?? 0;

    /// <summary>The multiplier under the pointer now.</summary>
    public int CurrentReta => RetaAt(twePoint?.Transform.LocalPosition.X ?? 0);

    /// <summary>The multiplier of a pointer at local x: the middle gives 5, then 4, 3 and 2 towards either end.</summary>
    public static int RetaAt(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 76.8f) return 5;
        if (a <= 202f) return 4;
        if (a <= 300f) return 3;
        if (a <= 392f) return 2;
        return 5;
    }

    public override void Open(object? msg)
    {
        // Getting the focus back (or a language change) only refreshes: the pointer, the
        // routine and the claim of this opening carry on.
        bool again = IsOpen;
        base.Open(msg);
        if (again)
        {
            Commit();
            return;
        }
        _opening++;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        props.txtStarCount = StarCountTotal;
        endReta = 1;
        isShowEffect = false;
        IsVideoPending = false;
        IsClaimed = false;
        props.txtMutli = RewardFlow.ClaimTimes(CurrentReta);
        Commit();
        twePoint?.Restart();
        StopRoutine(_updateUI);
        _updateUI = StartRoutine(UpdateUI());
        trmContent?.DoWindowOpen();
        RewardFlow.Sound(RewardFlow.SoundWindowStar);
    }

    public override void Close()
    {
        base.Close();
        _updateUI = null;
        _opening++;
        Tw.Kill(this);
        if (trmContent != null) Tw.Kill(trmContent);
    }

    /// <summary>Every frame while open: the video button names the multiplier under the pointer.</summary>
    public IEnumerator UpdateUI()
    {
        while (IsOpen)
        {
            if (!isShowEffect) props.txtMutli = RewardFlow.ClaimTimes(CurrentReta);
            Commit();
            yield return null;
        }
    }

    [UIPath("Content/BtnClaim")]
    public void BtnClaim()
    {
        // The multiplied claim finishes by itself, and an unanswered video may still reward.
        if (isShowEffect || IsVideoPending) return;
        Claim();
    }

    [UIPath("Content/BtnMutli")]
    public void BtnMutli()
    {
        if (isShowEffect || IsVideoPending || IsClaimed) return;
        var ad = C?.Ad;
        if (ad == null) return;
        twePoint?.Pause();
        int level = C?.Game?.CurrentLevelIndex ?? 0;
        int rate = CurrentReta;
        Report("Ad_Reward_Any_Click", new JObject { { "scenes", "Star_Collect" }, { "local", "StarClaim" } });
        Report("Ad_Reward_Star_Collect", new JObject { { "level", level }, { "number", rate } });
        IsVideoPending = true;
        int opening = _opening;
        SafeCall.Do(Tag, "The video", () => ad.ShowVideo(VideoPlacement,
            started =>
            {
                if (started || opening != _opening) return;
                IsVideoPending = false;
                twePoint?.Play();
            },
            rewarded =>
            {
                if (opening != _opening) return;
                IsVideoPending = false;
                if (!rewarded || IsClaimed)
                {
                    twePoint?.Play();
                    return;
                }
                Report("Ad_Reward_Any_Finish", new JObject { { "scenes", "Star_Collect" }, { "local", "StarClaim" } });
                MultipliedClaim();
            }));
    }

    private void MultipliedClaim()
    {
        isShowEffect = true;
        endReta = CurrentReta;
        props.txtMutli = RewardFlow.ClaimTimes(endReta);
        Commit();
        if (EffectManager.Inst is { } fx && trmContent != null && trmStarIcon != null && Root != null)
        {
            var from = trmContent.Position;
            SafeCall.Do(Tag, "The star fly-in", () => fx.StarCollect(FlyStars, from, trmStarIcon, Root.Transform, FlyTime, true, 0, 1, 0.2f));
        }
        int total = StarCountTotal, target = total * endReta;
        Tw.DelayedCall(RollDelay, () =>
        {
            Tw.Engine.Value(total, target, RollTime, v =>
            {
                props.txtStarCount = v;
                Commit();
            }).SetUnscaled().SetTarget(this);
        }, unscaled: true, target: this);
        Tw.DelayedCall(AutoClaimDelay, Claim, unscaled: true, target: this);
    }

    /// <summary>Counts the stars once, then closes and opens the next window of the sequence.</summary>
    private void Claim()
    {
        if (IsClaimed || !IsOpen) return;
        IsClaimed = true;
        int stars = StarCountTotal * endReta;
        SafeCall.Do(Tag, "The star claim event", () => C?.Event?.SendEvent(EventEnum.StarClaim, stars));
        int opening = _opening;
        void Next()
        {
            if (opening != _opening) return;
            Component_AlphaBG.Hide();
            UIHub.Manager?.CloseWindow((int)WindowEnum.StarClaim);
            RewardFlow.Show(RewardFlow.AfterStarClaim(C?.Model));
        }
        if (trmContent != null) trmContent.DoWindowClose(Next);
        else Next();
    }

    private static void Report(string name, JObject parameters) =>
        SafeCall.Do(Tag, "Reporting " + name, () => Client.Inst?.Analytics?.Report(name, parameters));
}
