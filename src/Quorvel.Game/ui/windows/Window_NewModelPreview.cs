/*
 * Plays a timed sequence with no button: the bar fills, holds, the content folds flat, and the
 * next reward step opens. Open starts a chain of tweens in which each completion starts the next,
 * ending in Next, which closes this window and hands over to RewardFlow. An opening counter and
 * the IsDone flag keep a chain from an earlier opening from advancing a later one.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_NewModelPreview
{
    [UIPath("Content/Progress/Text")] public string txtProgress = "";
    [UIPath("Content/Progress/Fill")] public float fillProgress;
}

/// <summary>
/// The bar toward the next model set fills from where it stood before the win to where it
/// stands now, then the window folds away and the new models (or the win window) follow.
/// </summary>
public sealed class Window_NewModelPreview : UIWindow
{
    public const float FillTime = 1.5f;
    public const float HoldTime = 0.5f;
    public const float FoldTime = 0.2f;

    private readonly Props_Window_NewModelPreview props = new();
    [UIPath("Content")] private Transform? trmContent = null;

    /// <summary>This opening has moved on.</summary>
    public bool IsDone { get; private set; }

    /// <summary>
    /// Raised on each fresh open and on close, so a number captured by a callback matches only
    /// while that same opening lasts.
    /// </summary>
    private int _opening;

    protected override object? Props => props;

    /// <summary>A progress of 0 to 1 as a whole percentage without blanks ("100%").</summary>
    public static string Percent(float value)
    {
        // Rounds to a whole percentage: 0.256 becomes "26%".
        var text = string.Format(CultureInfo.InvariantCulture, "{0:P0}", value);
        return string.Concat(text.Where(ch => !char.IsWhiteSpace(ch) && ch != '\u00A0' && ch != '\u202F'));
    }

    public override void Open(object? msg)
    {
        // Read before base.Open so that it reflects the state prior to this call; a repeat open
        // only recommits and leaves the running sequence alone.
        bool again = IsOpen;
        base.Open(msg);
        if (again)
        {
            Commit();
            return;
        }
        _opening++;
        IsDone = false;
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        var models = Client.Inst?.Model;
        float from = models?.PreUnlockModelProgress ?? 0;
        // A bar that was full restarts from empty, so 1 to 0.4 plays as 0 to 0.4.
        if (from >= 1) from = 0;
        float to = models?.UnlockModelProgress ?? 1;
        Show(from);
        int opening = _opening;
        // At normal clock speed the steps add up to 1.5 + 0.5 + 0.2 = 2.2 seconds; the fold is set
        // to unscaled time.
        Tw.Engine.Value(from, to, FillTime, Show).SetTarget(this).OnComplete(() =>
        {
            Tw.DelayedCall(HoldTime, () =>
            {
                if (opening != _opening) return;
                if (trmContent == null) { Next(); return; }
                Tw.Engine.ScaleY(trmContent, 0, FoldTime).SetEase(Ease.InQuad).SetUnscaled().SetTarget(this).OnComplete(Next);
            }, target: this);
        });
        trmContent?.DoWindowOpen();
    }

    public override void Close()
    {
        base.Close();
        _opening++;
        // Ends the fill, hold and fold alike, since each has this window as its target.
        Tw.Kill(this);
    }

    private void Show(float value)
    {
        props.fillProgress = value;
        props.txtProgress = Percent(value);
        Commit();
    }

    private void Next()
    {
        // Lets the hand-over happen once per opening; IsDone is set before CloseWindow, so a
        // re-entrant call stops here.
        if (IsDone || !IsOpen) return;
        IsDone = true;
        Component_AlphaBG.Hide();
        UIHub.Manager?.CloseWindow((int)WindowEnum.NewModelPreview);
        RewardFlow.OpenAfterPreview(Client.Inst?.Model);
    }
}
