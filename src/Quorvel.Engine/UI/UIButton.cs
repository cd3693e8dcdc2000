namespace Quorvel.Engine.UI;

/// <summary>A clickable node: a click is a press and release on the same button.</summary>
public sealed class UIButton : Behaviour
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The single handler a props binding sets; listeners added with <see cref="AddListener"/> also run.</summary>
    public Action? OnClick { get; set; }

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() { _listeners.Clear(); OnClick = null; }

    /// <summary>Runs the click as if the player tapped it (tests and scripted flows).</summary>
    public void Click()
    {
        if (!Interactable) return;
        try { OnClick?.Invoke(); }
        catch (Exception e) { Log.Error($"Click on \"{Name}\" failed: {e}"); }
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Click on \"{Name}\" failed: {e}"); }
        }
    }
}
