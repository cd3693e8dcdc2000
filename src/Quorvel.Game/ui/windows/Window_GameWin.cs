/*
 * Closes a won level by animating the bar towards the next model set and offering one way on. Open
 * picks the bar's start and end from the model data, runs a tween that writes and commits the
 * props at each step, and shows either the info block or the next button. The tween is held in a
 * field so that reopening or closing can stop it before it writes to the window again.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_GameWin
{
    [UIPath("NewItemProgress/Progress/Text")] public string txtProgress = "";
    [UIPath("NewItemProgress/Progress/Fill")] public float fillProgress;
    [UIPath("Content/Info")] public bool actInfo;
    [UIPath("Content/BtnNext")] public bool actBtnNext;
    [UIPath("NewItemProgress")] public bool actNewItemProgress;
}

/// <summary>
/// The end of a won level: the bar towards the next model set grows from where it stood, and
/// the player goes on to the next level, or home when a task or activity reward waits there.
/// </summary>
public sealed class Window_GameWin : UIWindow
{
    private const string Who = "Window_GameWin";
    /// <summary>Seconds (game clock) the progress bar takes to grow.</summary>
    public const float ProgressTime = 1.5f;

    private readonly Props_Window_GameWin props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    private Tween? _progress;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        var c = LevelWindows.C;
        var models = c?.Model;
        _progress?.Kill();
        _progress = null;
        float progress = models?.UnlockModelProgress ?? 1;
        // With no further set to unlock, or no model data, nothing grows: the bar is set once and
        // the text comes from the data, or is "MAX".
        if (models == null || models.NextUnlockModelLevel == -1)
        {
            props.fillProgress = progress;
            props.txtProgress = models?.UnlockModelProgressStr ?? "MAX";
        }
        else
        {
            float from = models.PreUnlockModelProgress;
            // A start of 1 means the previous bar was full, so growth begins from empty: from 1 to
            // 0.25 is shown as 0 to 0.25, not as a shrinking bar.
            if (from >= 1) from = 0;
            ShowProgress(from);
            _progress = Tw.Value(from, progress, ProgressTime, v => { ShowProgress(v); Commit(); }).SetTarget(this);
        }
        // A full bar is hidden entirely; this tests the final value, not the animated one.
        props.actNewItemProgress = progress != 1;
        // A waiting reward hides the next button, so the two flags are never both on.
        props.actInfo = (c?.Task?.CanGetReward ?? false) || (c?.Activity?.CanGetActivityReward ?? false);
        props.actBtnNext = !props.actInfo;
        Commit();
        trmContent!.DoWindowOpen();
        LevelWindows.ShowBox(Who, trmContent);
    }

    public override void Close()
    {
        // Stopped ahead of the base close, because each tween step calls Commit.
        _progress?.Kill();
        _progress = null;
        base.Close();
    }

    private void ShowProgress(float v)
    {
        props.fillProgress = v;
        props.txtProgress = Percent(v);
    }

    /// <summary>A whole percentage without spaces: 0.5 is "50%".</summary>
    public static string Percent(float v)
    {
        // The invariant culture writes "50 %" with a space, which the next line strips.
        var text = string.Format(CultureInfo.InvariantCulture, "{0:P0}", v);
        return string.Concat(text.Where(ch => !char.IsWhiteSpace(ch)));
    }

    [UIPath("Content/BtnHome")]
    public void BtnHome() => LevelWindows.CloseThen(this, trmContent, LevelWindows.GoHome);

    [UIPath("Content/BtnNext")]
    public void BtnNext() => LevelWindows.CloseThen(this, trmContent, () => LevelWindows.StartGame(Who, false));
}
