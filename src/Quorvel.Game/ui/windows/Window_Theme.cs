using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.GameClient;
using Quorvel.Plugin;

namespace Quorvel.GameUI;

/// <summary>
/// The background themes, one entry each: a tap on an unlocked one puts it on behind the window
/// at once. Opening it counts as seen, so the main screen stops pointing at it.
/// </summary>
public sealed class Window_Theme : UIWindow
{
    private const string Tag = "[Window_Theme]";
    public const float ScrollDelay = 0.1f;

    [UIPath("Content")] private Transform? trmContent = null;
    [UIPath("Content/Themes/Viewport/Content")] private Transform? trmThemesContent = null;
    [UIPath("Content/Themes")] private UIScrollRectExt? svThemes = null;

    /// <summary>The entries, reused across openings: entry i shows theme i.</summary>
    public readonly List<Component_ThemeItem> comThemes = new();

    private int _opening;

    /// <summary>The entry scrolled to on opening: the last one selected, or unlocked and new.</summary>
    public Component_ThemeItem? Target { get; private set; }

    public override void Open(object? msg)
    {
        bool again = IsOpen;
        base.Open(msg);
        var themes = Client.Inst?.Theme;
        // Opened counts as shown: the main screen stops asking for it.
        if (themes != null) SafeCall.Do(Tag, "Marking the themes shown", themes.OnWindowEnter);
        if (!again)
        {
            _opening++;
            if (Root != null) Component_AlphaBG.Show(Root.Transform, 0.75f);
        }
        var list = themes?.ThemeList ?? new List<ThemeInfo>();
        Target = null;
        for (int i = 0; i < list.Count; i++)
        {
            var item = Entry(i);
            if (item == null) break;
            item.Open(new Msg_Component_ThemeItem(list[i], RefreshUI));
            if (list[i].IsSelected || (list[i].IsUnlock && list[i].IsNew)) Target = item;
        }
        for (int i = list.Count; i < comThemes.Count; i++) comThemes[i].Close();
        if (again) return;
        int opening = _opening;
        trmContent?.DoWindowOpen(() =>
        {
            if (Target == null) return;
            Tw.DelayedCall(ScrollDelay, () =>
            {
                if (opening == _opening && IsOpen && Target?.Root != null) svThemes?.ScrollTo(Target.Root.Transform);
            }, target: this);
        });
        RewardFlow.Sound(RewardFlow.SoundWindowShow);
    }

    private Component_ThemeItem? Entry(int i)
    {
        if (i < comThemes.Count) return comThemes[i];
        if (UIHub.Manager is not { } ui || trmThemesContent == null) return null;
        var item = ui.CreateComponent<Component_ThemeItem>(trmThemesContent);
        UITextToLocal.AttachUnder(item.Root);
        comThemes.Add(item);
        return item;
    }

    public void RefreshUI()
    {
        foreach (var c in comThemes)
            if (c.IsOpen) c.RefreshUI();
    }

    public override void Close()
    {
        base.Close();
        _opening++;
        Tw.Kill(this);
        foreach (var c in comThemes) c.Close();
    }

    [UIPath("Content/BtnClose")]
    public void BtnClose()
    {
        if (trmContent != null) trmContent.DoWindowClose(DoClose);
        else DoClose();
    }

    private static void DoClose()
    {
        Component_AlphaBG.Hide();
        UIHub.Manager?.CloseWindow((int)WindowEnum.Theme);
    }
}
