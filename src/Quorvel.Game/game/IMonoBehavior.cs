using Quorvel.Engine;

namespace Quorvel.Game;

/// <summary>
/// Hands the engine's per-frame and pointer events of its object to whoever set the handlers:
/// the match board on the scene root, a match object's wrapper on each pooled instance.
/// </summary>
public sealed class IMonoBehavior : Behaviour, IPointerHandler
{
    public Action? OnUpdateHandler;
    public Action? OnPressHandler;
    public Action? OnReleaseHandler;
    public Action? OnHoverHandler;
    public Action? OnExitHandler;

    /// <summary>When in the frame the per-frame handler runs: the board's step or the objects' steps.</summary>
    public FramePhase UpdatePhase = GamePhases.Objects;

    /// <summary>Whoever set the handlers last; a pooled instance reports to its latest wrapper only.</summary>
    public object? Owner;

    public override FramePhase Phase => UpdatePhase;

    /// <summary>The relay already on <paramref name="go"/>, or a new one.</summary>
    public static IMonoBehavior Get(GameObject go) =>
        go.GetComponent<IMonoBehavior>() ?? (IMonoBehavior)go.AddComponent(new IMonoBehavior());

    /// <summary>Replaces every handler at once.</summary>
    public void SetHandlers(object? owner, Action? update, Action? press, Action? release, Action? hover, Action? exit)
    {
        Owner = owner;
        OnUpdateHandler = update;
        OnPressHandler = press;
        OnReleaseHandler = release;
        OnHoverHandler = hover;
        OnExitHandler = exit;
    }

    protected override void Update() => OnUpdateHandler?.Invoke();

    public void OnPointerPress() => OnPressHandler?.Invoke();
    public void OnPointerRelease() => OnReleaseHandler?.Invoke();
    public void OnPointerHover() => OnHoverHandler?.Invoke();
    public void OnPointerExit() => OnExitHandler?.Invoke();

    // A copy never reports to the wrappers of the original.
    protected override Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (IMonoBehavior)base.CloneFor(target, map);
        c.SetHandlers(null, null, null, null, null, null);
        return c;
    }
}
