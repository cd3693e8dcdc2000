namespace Quorvel.Engine.UI;

/// <summary>Pointer events a UI behaviour on a button's node hears (press effects listen to these).</summary>
public interface IUIPointerHandler
{
    void OnUIPointerEnter() { }
    void OnUIPointerDown() { }
    void OnUIPointerUp() { }
    void OnUIPointerExit() { }
    void OnUIPointerClick() { }
}
