namespace Quorvel.Engine.UI;

/// <summary>Pointer events a UI behaviour on a button's node hears (press effects listen to these).</summary>
public interface IUIPointerHandler
{
    void OnUIPointerEnter() { }
    void OnUIPointerDown() { }
    /// <summary>The pointer went down on the button while it is switched off (no press, no click follow).</summary>
    void OnUIPointerDownDisabled() { }
    void OnUIPointerUp() { }
    void OnUIPointerExit() { }
    void OnUIPointerClick() { }
}
