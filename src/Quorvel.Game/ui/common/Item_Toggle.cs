using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>An on/off switch: one node shown when on, another when off.</summary>
public sealed class Item_Toggle : UIItem
{
    [UIPath("Open")] public bool actOpen;
    [UIPath("Close")] public bool actClose;
    [UIPath("")] public Action? btnClick;

    public bool isOpen;
    /// <summary>Hears the new state after a click (not after <see cref="Set"/>).</summary>
    public Action<bool>? OnChange;

    public void Set(bool isOpen, Action? onCommit = null, Action<bool>? onChange = null)
    {
        this.isOpen = isOpen;
        OnCommit = onCommit;
        OnChange = onChange;
        btnClick = OnClick;
        actOpen = isOpen;
        actClose = !isOpen;
        OnCommit?.Invoke();
    }

    public void RefreshUI()
    {
        actOpen = isOpen;
        actClose = !isOpen;
        OnCommit?.Invoke();
    }

    public void OnClick()
    {
        isOpen = !isOpen;
        actOpen = isOpen;
        actClose = !isOpen;
        OnCommit?.Invoke();
        OnChange?.Invoke(isOpen);
    }
}
