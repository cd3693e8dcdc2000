namespace Quorvel.Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => _gameObject?.Name ?? "";
    public bool IsDestroyed => _gameObject == null || _gameObject.IsDestroyed;

    internal void Attach(GameObject go) => _gameObject = go;

    // Lifecycle calls come only from the engine; subclasses override the protected hooks.
    internal void CallAwake() => Awake();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal Component CallCloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map) => CloneFor(target, map);
    internal void CallOnCloned(IReadOnlyDictionary<GameObject, GameObject> map) => OnCloned(map);

    /// <summary>Called once when the component is added (or cloned onto a new object).</summary>
    protected virtual void Awake() { }

    /// <summary>Called once when the object or the component is destroyed.</summary>
    protected virtual void OnDestroy() { }

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }

    /// <summary>
    /// Copies this component for an instantiated object. The default copy is shallow; a
    /// component holding references to objects of the template remaps them through <paramref name="map"/>.
    /// </summary>
    protected virtual Component CloneFor(GameObject target, IReadOnlyDictionary<GameObject, GameObject> map)
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        return c;
    }

    /// <summary>Called on every cloned component once the whole copy exists.</summary>
    protected virtual void OnCloned(IReadOnlyDictionary<GameObject, GameObject> map) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>
/// When in the frame a behaviour's <see cref="Behaviour.Update"/> or a loop step runs. Any assembly
/// may define phases; they run in ascending <see cref="Order"/>, and phases of equal order share one
/// turn, so a phase defined elsewhere can slot in between two others.
/// </summary>
public readonly record struct FramePhase(int Order, string Name)
{
    /// <summary>Where a behaviour that names no phase runs.</summary>
    public static readonly FramePhase Update = new(5, "Update");

    // Failure lines name the phase, not the struct's fields.
    public override string ToString() => Name ?? Order.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A component with an enabled switch and a per-frame step.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) CallOnEnable(); else CallOnDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public virtual FramePhase Phase => FramePhase.Update;

    internal void CallStart() => Start();
    internal void CallUpdate() => Update();

    /// <summary>Called before the first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Called once a frame while active and enabled.</summary>
    protected virtual void Update() { }

    /// <summary>The platform this behaviour runs on.</summary>
    protected Platform Platform => Platform.Current;
}
