/*
 * Draws one theme entry and selects its theme on a tap. Open stores the message and RefreshUI
 * turns the theme's state into props. A tap on an unlocked theme is reported, then passed to the
 * client's theme module, and the list callback or this entry's own RefreshUI redraws the result.
 */
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

public sealed class Props_Component_ThemeItem
{
    [UIPath("Unlock")] public bool actUnlock;
    [UIPath("Lock")] public bool actLock;
    [UIPath("Select")] public bool actSelect;
    [UIPath("Select/Icon")] public bool actSelectIcon;
    [UIPath("Icon/Icon")] public string? sprIcon;
    [UIPath("Lock/Tip")] public string txtLockTip = "";
    [UIPath("Name")] public string txtName = "";
    [UIPath("New")] public bool actNew;
}

/// <param name="info">the theme shown</param>
/// <param name="onRefresh">refreshes every entry of the window, so one tick moves</param>
public sealed record Msg_Component_ThemeItem(ThemeInfo info, Action? onRefresh);

/// <summary>One theme of the list: its picture and name, the lock with its level, or the tick when it is the one on.</summary>
public sealed class Component_ThemeItem : UIComponent
{
    private const string Tag = "[Component_ThemeItem]";
    private readonly Props_Component_ThemeItem props = new();
    public Msg_Component_ThemeItem? Msg;

    protected override object? Props => props;

    public override void Open(object? msg)
    {
        base.Open(msg);
        if (msg is Msg_Component_ThemeItem m) Msg = m;
        RefreshUI();
    }

    public void RefreshUI()
    {
        var info = Msg?.info;
        bool unlock = info?.IsUnlock ?? false;
        // The Select node follows the unlock state, not the choice; its Icon child, set next, is
        // the tick.
        props.actUnlock = props.actSelect = unlock;
        props.actSelectIcon = info?.IsSelected ?? false;
        props.actLock = !unlock;
        props.sprIcon = info?.Icon;
        props.txtLockTip = Kit_Local.Format("LEVEL {0}", info?.UnlockLevel ?? 0);
        props.txtName = Kit_Local.Get(info?.Info?.Data?.Name ?? "");
        // Reads the tick set above, so it must come after it: an unlocked, new, unselected theme
        // shows the mark, and selecting it hides the mark even while IsNew stays true.
        props.actNew = unlock && (info?.IsNew ?? false) && !props.actSelectIcon;
        Commit();
    }

    [UIPath("")]
    public void OnClick()
    {
        var info = Msg?.info;
        if (info == null || !info.IsUnlock) return;
        var c = Client.Inst;
        int level = c?.Game?.UnlockLevelIndex ?? 0;
        // Sent before the selection is tried, so a report does not prove that the theme changed.
        if (c?.Analytics is { } analytics)
            SafeCall.Do(Tag, "Reporting the change", () => analytics.Report(LogEvent.Change_Theme.eventID, new JObject { { "level", level }, { "theme_id", info.ID } }));
        bool selected = SafeCall.Ask(Tag, "Selecting the theme", () => c?.Theme?.Select(info.ID, false) ?? false, false);
        if (!selected) Client.Log($"{Tag} Theme {info.ID} was not selected; the list stays as it was");
        // Runs after a failed selection too; without a callback this entry alone is redrawn.
        if (Msg?.onRefresh is { } refresh) refresh();
        else RefreshUI();
    }
}
