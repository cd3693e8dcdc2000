using System.Globalization;
using System.Reflection;

namespace Quorvel.Engine.UI;

/// <summary>Names the widget a props field, a widget reference or a button handler binds to, by path below the layout root.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method, AllowMultiple = false)]
public sealed class UIPathAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>
/// A reusable entry inside another layout (a prop button, a switch). Its fields bind below
/// its own sub-tree; after it changes itself it calls <see cref="OnCommit"/> so its owner commits.
/// </summary>
public abstract class UIItem
{
    public Action? OnCommit;
    /// <summary>The sub-tree the item is bound to.</summary>
    public GameObject? Node { get; internal set; }
}

/// <summary>
/// Binds a props record to the widgets of a layout by field-name prefix and path, and pushes
/// the values on commit, skipping those that have not changed since the last push.
/// </summary>
public sealed class UIBinder
{
    private interface IBinding { void Push(bool force); }

    private sealed class Binding<T>(Func<T> get, Action<T> apply) : IBinding
    {
        private bool _pushed;
        private T? _last;
        public void Push(bool force)
        {
            var v = get();
            if (_pushed && !force && EqualityComparer<T>.Default.Equals(v, _last)) return;
            apply(v);
            _last = v;
            _pushed = true;
        }
    }

    private sealed class ItemBinding(UIBinder binder, Func<object?> get) : IBinding
    {
        private object? _item;
        public void Push(bool force)
        {
            var item = get();
            if (!ReferenceEquals(item, _item)) { _item = item; binder.Bind(item); }
            binder.Commit(force);
        }
    }

    private readonly List<IBinding> _bindings = new();
    private readonly string _owner;
    private readonly GameObject _root;

    public UIBinder(string owner, GameObject root)
    {
        _owner = owner;
        _root = root;
    }

    public int Count => _bindings.Count;

    /// <summary>Reads the record's fields once and ties each one to its widget.</summary>
    public void Bind(object? props)
    {
        _bindings.Clear();
        if (props == null) return;
        if (props is UIItem ui) ui.Node = _root;
        foreach (var f in props.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var attr = f.GetCustomAttribute<UIPathAttribute>();
            if (attr == null) continue;
            BindField(props, f, attr.Path);
        }
    }

    private void BindField(object props, FieldInfo f, string path)
    {
        var node = path.Length == 0 ? _root.Transform : _root.Transform.Find(path);
        if (node == null)
        {
            Log.Error($"{_owner}: no widget at \"{path}\" for {f.Name}");
            return;
        }
        var go = node.GameObject;
        string n = f.Name;
        T Widget<T>() where T : class => go.GetComponent<T>() ?? throw new MissingWidget(typeof(T).Name);
        try
        {
            if (n.StartsWith("txt"))
            {
                var text = Widget<UIText>();
                if (f.FieldType == typeof(int)) Add<int>(props, f, v => text.Text = v.ToString(CultureInfo.InvariantCulture));
                else Add<string?>(props, f, v => text.Text = v ?? "");
            }
            else if (n.StartsWith("spr")) { var img = Widget<UIImage>(); Add<string?>(props, f, v => img.Sprite = v); }
            else if (n.StartsWith("col")) { var img = Widget<UIGraphic>(); Add<Color>(props, f, v => img.Color = v); }
            else if (n.StartsWith("fill")) { var img = Widget<UIImage>(); Add<float>(props, f, v => img.FillAmount = v); }
            else if (n.StartsWith("act")) Add<bool>(props, f, v => go.SetActive(v));
            else if (n.StartsWith("int")) { var b = Widget<UIButton>(); Add<bool>(props, f, v => b.Interactable = v); }
            else if (n.StartsWith("btn")) { var b = Widget<UIButton>(); Add<Action?>(props, f, v => b.OnClick = v); }
            else if (n.StartsWith("item") || n.StartsWith("tog") || n.StartsWith("task"))
            {
                var inner = new UIBinder(_owner + "/" + path, go);
                _bindings.Add(new ItemBinding(inner, () => f.GetValue(props)));
            }
            else Log.Error($"{_owner}: field {n} has no known binding prefix");
        }
        catch (MissingWidget m)
        {
            Log.Error($"{_owner}: \"{path}\" has no {m.Message} for {n}");
        }
    }

    private sealed class MissingWidget(string kind) : Exception(kind);

    private void Add<T>(object props, FieldInfo f, Action<T> apply)
    {
        if (!typeof(T).IsAssignableFrom(f.FieldType) && Nullable.GetUnderlyingType(typeof(T)) != f.FieldType)
        {
            Log.Error($"{_owner}: field {f.Name} is {f.FieldType.Name}, its prefix wants {typeof(T).Name}");
            return;
        }
        _bindings.Add(new Binding<T>(() => (T)f.GetValue(props)!, apply));
    }

    /// <summary>Pushes every bound field that changed since the last commit (all of them with <paramref name="force"/>).</summary>
    public void Commit(bool force = false)
    {
        foreach (var b in _bindings)
        {
            try { b.Push(force); }
            catch (Exception e) { Log.Error($"{_owner}: commit failed: {e.Message}"); }
        }
    }

    /// <summary>
    /// Fills the fields marked with a path that are widget references (a node, its rect,
    /// a widget) and wires the methods marked with a path as button handlers.
    /// </summary>
    public static void BindReferences(object owner, string ownerName, GameObject root)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = owner.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var f in type.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                var attr = f.GetCustomAttribute<UIPathAttribute>();
                if (attr == null) continue;
                var node = attr.Path.Length == 0 ? root.Transform : root.Transform.Find(attr.Path);
                if (node == null) { Log.Error($"{ownerName}: no widget at \"{attr.Path}\" for {f.Name}"); continue; }
                object? value = f.FieldType == typeof(GameObject) ? node.GameObject
                    : f.FieldType == typeof(Transform) ? node
                    : typeof(Component).IsAssignableFrom(f.FieldType) ? FindComponent(node.GameObject, f.FieldType)
                    : null;
                if (value == null) { Log.Error($"{ownerName}: \"{attr.Path}\" has no {f.FieldType.Name} for {f.Name}"); continue; }
                f.SetValue(owner, value);
            }
            foreach (var m in type.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                var attr = m.GetCustomAttribute<UIPathAttribute>();
                if (attr == null) continue;
                var node = attr.Path.Length == 0 ? root.Transform : root.Transform.Find(attr.Path);
                var button = node?.GameObject.GetComponent<UIButton>();
                if (button == null) { Log.Error($"{ownerName}: no button at \"{attr.Path}\" for {m.Name}"); continue; }
                if (m.GetParameters().Length != 0) { Log.Error($"{ownerName}: button handler {m.Name} must take no arguments"); continue; }
                var target = owner;
                button.AddListener(() => m.Invoke(target, null));
            }
        }
    }

    private static object? FindComponent(GameObject go, Type t)
    {
        foreach (var c in go.Components) if (t.IsInstanceOfType(c)) return c;
        return null;
    }
}
