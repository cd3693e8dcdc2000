using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

public sealed class Props_Component_AlphaBG
{
    [UIPath("AlphaBG")] public Color colBG = new(0, 0, 0, 0.75f);
}

public sealed record Msg_Component_AlphaBG(float AlphaBG);

/// <summary>
/// The one dark backdrop behind the front pop-up. Showing it for another window moves it
/// there; while it is up the level is paused.
/// </summary>
public sealed class Component_AlphaBG : UIComponent
{
    private readonly Props_Component_AlphaBG props = new();
    public Msg_Component_AlphaBG? Msg;

    protected override object? Props => props;

    public static void Show(Transform transform, float alphaBG = 0.75f)
    {
        if (transform == null) { Log.Error("Component_AlphaBG.Show: no window to darken"); return; }
        var bg = UIHub.Shared<Component_AlphaBG>(nameof(Component_AlphaBG));
        if (bg is not { IsLoaded: true }) return;
        var t = bg.Root!.Transform;
        t.SetParent(transform, false);
        t.SetSiblingIndex(0);
        bg.Open(new Msg_Component_AlphaBG(alphaBG));
    }

    public static void Hide()
    {
        // Only an open backdrop resumes the level; a stray hide must not unpause someone else's pause.
        if (UIHub.Existing<Component_AlphaBG>() is { IsOpen: true } bg) bg.Close();
    }

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_AlphaBG m) Msg = m;
        float a = Msg?.AlphaBG ?? 0.75f;
        props.colBG = new Color(0, 0, 0, float.IsFinite(a) ? Math.Clamp(a, 0, 1) : 0.75f);
        Commit();
        GamePauseHook.GamePause(true);
    }

    public override void Close()
    {
        base.Close();
        GamePauseHook.GamePause(false);
    }
}
