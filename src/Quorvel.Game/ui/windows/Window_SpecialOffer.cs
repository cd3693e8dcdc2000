using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.GameClient;

namespace Quorvel.GameUI;

public sealed class Props_Window_SpecialOffer
{
    [UIPath("Content/Title/Text")] public string txtTitle = "";
}

/// <param name="fromPath">where the offer was opened from ("Main", "AutoPop")</param>
public sealed record Msg_Window_SpecialOffer(string fromPath);

/// <summary>The window of the offer; its behaviour arrives with it. Until then it shows its title.</summary>
public sealed class Window_SpecialOffer : UIWindow
{
    private readonly Props_Window_SpecialOffer props = new();
    [UIPath("Content")] private Transform? trmContent = null;
    public Msg_Window_SpecialOffer? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Window_SpecialOffer m) Msg = m;
        props.txtTitle = Kit_Local.Get("Special Offer");
        Commit();
    }

    // The offer pops up by itself on the main screen, so it must always be closable.
    [UIPath("Content/BtnClose")]
    public void BtnClose()
    {
        if (trmContent == null) Manager?.CloseWindow(Id);
        else trmContent.DoWindowClose(() => Manager?.CloseWindow(Id));
    }
}
