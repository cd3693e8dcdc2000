/*
 * Implements a node of the scene tree: it owns the components, drives their callbacks and caches
 * whether the node and all its ancestors are active. Tree links live in Transform, whose SetParent
 * calls OnParentChanged so that the scene's root list and the active cache follow. AddComponent
 * attaches, wakes and then enables. Destroy detaches the object, then tears down children before
 * parents. Instantiate clones the whole tree first, then sends OnCloned to the copies, and only
 * then OnEnable.
 */
namespace Quorvel.Engine;

/// <summary>A named node of the scene with a transform, a layer, an active flag and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Equals _activeSelf combined with the parent's cached value; after construction only
    /// UpdateActiveInHierarchy writes it.
    /// </summary>
    private bool _activeInHierarchy = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        // SetParent leads to OnParentChanged, which also picks up an inactive parent. Without a
        // parent no such call comes, so the root is registered here, provided a platform exists.
        if (parent != null) Transform.SetParent(parent, false);
        else Platform.CurrentOrNull?.Scene.AddRoot(this);
    }

    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; } = Layers.Default;
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; private set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Kept across scene changes.</summary>
    public bool DontDestroyOnLoad { get; set; }

    /// <summary>The scene this object is a root of, if it is a root.</summary>
    internal Scene? RootOf { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// Under an inactive parent only the object's own flag changes; the components hear nothing
    /// until the parent becomes active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Sets the layer of this object and of every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        foreach (var c in Transform.Children) c.GameObject.SetLayerRecursively(layer);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// The component is listed before Awake runs, so Awake can already find it through
    /// GetComponent. Enabled is read after Awake, so a behaviour that disables itself there gets no
    /// OnEnable. A component that is not a Behaviour counts as enabled.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed");
        c.Attach(this);
        _components.Add(c);
        c.CallAwake();
        if (_activeInHierarchy && c is not Behaviour { Enabled: false }) c.CallOnEnable();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole tree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node ends the search for its whole subtree, since everything below it is
        // inactive too.
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(into);
        // Index loop: this runs over the whole scene every frame and must not allocate.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// The search starts at this object, not its parent, and takes no account of active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool RemoveComponent(Component c)
    {
        if (!_components.Remove(c)) return false;
        if (_activeInHierarchy) c.CallOnDisable();
        c.CallOnDestroy();
        return true;
    }

    /// <summary>Destroys the object and its descendants now: components hear OnDestroy, owned routines and tweens stop.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        // Detaching a child briefly makes it a root, because OnParentChanged sees IsDestroyed
        // still false; the next line takes it off the root list again. For an object that is
        // already a root, SetParent returns early.
        go.Transform.SetParent(null, false);
        go.RootOf?.RemoveRoot(go);
        go.DestroyTree();
    }

    private void DestroyTree()
    {
        // Both loops run over copies, because callbacks may change the children or components
        // while they run.
        foreach (var child in Transform.Children.ToArray()) child.GameObject.DestroyTree();
        foreach (var c in _components.ToArray())
        {
            // A failing component is logged and passed over, so the rest of the tree is still torn
            // down.
            try
            {
                if (_activeInHierarchy && c is not Behaviour { Enabled: false }) c.CallOnDisable();
                c.CallOnDestroy();
            }
            catch (Exception e) { Log.Error($"OnDestroy of {c.GetType().Name} on \"{Name}\" failed: {e.Message}"); }
        }
        // Set after the callbacks, so they still see a live object; from here on AddComponent
        // throws.
        IsDestroyed = true;
        Destroyed?.Invoke(this);
    }

    /// <summary>Raised once when an object is destroyed; owners of deferred work listen to it.</summary>
    public static event Action<GameObject>? Destroyed;

    /// <summary>A deep copy of <paramref name="template"/> and its descendants with copies of their components.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        // Maps each source object to its copy. It is still filling up while CallCloneFor runs and
        // is complete only when CallOnCloned receives it.
        var map = new Dictionary<GameObject, GameObject>();
        var copy = CloneTree(template, parent, map);
        foreach (var (src, dst) in map)
            for (int i = 0; i < dst._components.Count; i++) dst._components[i].CallOnCloned(map);
        // Enabling waits for a separate pass, so no OnEnable runs before every copy has had
        // OnCloned.
        foreach (var dst in map.Values)
            foreach (var c in dst._components)
                if (dst._activeInHierarchy && c is not Behaviour { Enabled: false }) c.CallOnEnable();
        return copy;
    }

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(template, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, Dictionary<GameObject, GameObject> map)
    {
        var dst = new GameObject(src.Name, parent) { Layer = src.Layer, Tag = src.Tag };
        dst._activeSelf = src._activeSelf;
        // No callbacks are wanted here: the copy has no components yet, and Instantiate sends
        // OnEnable at the end.
        dst.UpdateActiveInHierarchy(notify: false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        // Children are cloned before this node's components, so Awake on the copy can already find
        // the copied subtree.
        foreach (var child in src.Transform.Children) CloneTree(child.GameObject, dst.Transform, map);
        foreach (var c in src._components)
        {
            var cc = c.CallCloneFor(dst, map);
            cc.Attach(dst);
            // The copy must count as not started, even when its source has already started.
            if (cc is Behaviour b) b.Started = false;
            dst._components.Add(cc);
            cc.CallAwake();
        }
        return dst;
    }

    /// <summary>
    /// Called by Transform.SetParent once the links have changed. The destroyed check keeps a dead
    /// object from returning to the root list.
    /// </summary>
    internal void OnParentChanged()
    {
        var parent = Transform.Parent;
        if (parent != null) RootOf?.RemoveRoot(this);
        else if (!IsDestroyed) Platform.CurrentOrNull?.Scene.AddRoot(this);
        UpdateActiveInHierarchy();
    }

    private void UpdateActiveInHierarchy(bool notify = true)
    {
        bool now = _activeSelf && (Transform.Parent?.GameObject._activeInHierarchy ?? true);
        // Descendants depend only on this cached value, so if it is unchanged nothing below can
        // change. For example, a child with _activeSelf false stays inactive when its parent is
        // activated, and the walk stops there.
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (notify)
        {
            // The flag is already updated when callbacks run, and this node's components hear
            // before its descendants'. The copy allows callbacks to add or remove components.
            foreach (var c in _components.ToArray())
            {
                if (c is Behaviour { Enabled: false }) continue;
                if (now) c.CallOnEnable(); else c.CallOnDisable();
            }
        }
        foreach (var child in Transform.Children) child.GameObject.UpdateActiveInHierarchy(notify);
    }

    public override string ToString() => Name;
}
