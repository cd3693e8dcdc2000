namespace Quorvel.Engine;

/// <summary>Pointer events a component on a collider's object receives.</summary>
public interface IPointerHandler
{
    /// <summary>The pointer went down over this object.</summary>
    void OnPointerPress();
    /// <summary>The press that started on this object ended, wherever the pointer is now.</summary>
    void OnPointerRelease();
    /// <summary>Every frame while the pointer is over this object.</summary>
    void OnPointerHover();
    /// <summary>The pointer left this object.</summary>
    void OnPointerExit();
}

/// <summary>Turns the pointer into per-object events through ray casts from the main camera.</summary>
public sealed class PointerEventSystem
{
    private readonly Platform _platform;
    private readonly List<IPointerHandler> _handlers = new();
    private GameObject? _over;
    private GameObject? _pressed;

    internal PointerEventSystem(Platform platform) => _platform = platform;

    /// <summary>Which layers can be pointed at.</summary>
    public int LayerMask { get; set; } = Layers.All;
    public float MaxDistance { get; set; } = 1000f;
    public GameObject? Over => _over;

    /// <param name="blocked">the UI took the pointer this frame</param>
    public void Process(bool blocked)
    {
        var input = _platform.Input;
        GameObject? hitObject = null;
        var cam = Camera.Main;
        if (!blocked && cam != null && !cam.IsDestroyed && cam.GameObject.ActiveInHierarchy)
        {
            var ray = cam.ScreenPointToRay(input.PointerPosition);
            if (_platform.Physics.Raycast(ray, MaxDistance, LayerMask, out var hit)) hitObject = Target(hit.Collider.GameObject);
        }

        if (_over != hitObject)
        {
            if (_over != null && !_over.IsDestroyed) Send(_over, h => h.OnPointerExit());
            _over = hitObject;
        }
        if (input.PointerDown && !blocked && _over != null)
        {
            _pressed = _over;
            Send(_over, h => h.OnPointerPress());
        }
        if (_over != null && !_over.IsDestroyed) Send(_over, h => h.OnPointerHover());
        if (input.PointerUp && _pressed != null)
        {
            var p = _pressed;
            _pressed = null;
            if (!p.IsDestroyed) Send(p, h => h.OnPointerRelease());
        }
    }

    /// <summary>Events go to the object that carries handlers: the collider's own or its nearest ancestor's.</summary>
    private static GameObject Target(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<IPointerHandler>() != null) return t.GameObject;
        return go;
    }

    private void Send(GameObject go, Action<IPointerHandler> call)
    {
        _handlers.Clear();
        go.GetComponents(_handlers);
        foreach (var h in _handlers)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { Log.Error($"Pointer handler on \"{go.Name}\" failed: {e}"); }
        }
    }
}
