using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Window_Common
{
    [UIPath("Content/Info")] public string txtInfo = "";
}

/// <param name="Info">text shown; rich text allowed</param>
public sealed record Msg_Window_Common(string Info, Action? OnYes, Action? OnNo);

/// <summary>
/// A yes/no question. The answer's action runs once the window has gone; the back key
/// answers no. One pending question at a time: a new one replaces the held one.
/// </summary>
public sealed class Window_Common : UIWindow
{
    private const string Who = "Window_Common";

    private readonly Props_Window_Common props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    public Msg_Window_Common? Msg;
    public bool isYes;
    public bool isNo;
    private bool closing;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        if (msg is Msg_Window_Common m) Msg = m;
        // Without a question given, a plain one rather than an empty panel.
        props.txtInfo = Msg?.Info ?? Kit_Local.Get("Are you sure?");
        Commit();
        trmContent!.DoWindowOpen();
        isYes = isNo = false;
        closing = false;
    }

    [UIPath("Content/BtnYes")]
    public void BtnYes()
    {
        if (closing) return;
        isYes = true;
        DoClose();
    }

    [UIPath("Content/BtnNo")]
    public void BtnNo()
    {
        if (closing) return;
        isNo = true;
        DoClose();
    }

    public override bool OnBack()
    {
        BtnNo();
        return true;
    }

    /// <summary>Pops out, then hides the backdrop, closes and runs the chosen answer's action.</summary>
    public void DoClose()
    {
        closing = true;
        trmContent!.DoWindowClose(() =>
        {
            Component_AlphaBG.Hide();
            Manager?.CloseWindow(Id);
            var msg = Msg;
            if (isYes && msg?.OnYes is { } yes) SafeCall.Do(Who, "The yes answer", yes);
            else if (isNo && msg?.OnNo is { } no) SafeCall.Do(Who, "The no answer", no);
        });
    }
}
