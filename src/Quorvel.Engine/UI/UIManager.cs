using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The window framework the game talks to: registered windows and components, layouts loaded
/// by path, three layers, show and close with the window history and its focus rule, messages,
/// input on and off, screens.
/// </summary>
public sealed class UIManager
{
    public const int MaxHistory = 50;

    private readonly Dictionary<int, Func<UIWindow>> _windowTypes = new();
    private readonly Dictionary<int, UIWindow> _windows = new();
    private readonly Dictionary<Type, UIWindow> _byType = new();
    private readonly Dictionary<int, IUIScreen> _screens = new();
    private readonly Dictionary<string, UILayoutAsset?> _layouts = new();
    private readonly List<int> _history = new();

    public UIManager(Platform platform, UICanvas? canvas = null)
    {
        Platform = platform;
        Canvas = canvas ?? new UICanvas(platform);
        Style = LoadStyle(platform.Resources);
        Canvas.Style = Style;
    }

    public Platform Platform { get; }
    public UICanvas Canvas { get; }
    public UIStyle Style { get; }
    public IReadOnlyList<int> History => _history;
    public int? CurrentScreen { get; private set; }

    private static UIStyle LoadStyle(ResourceStore res)
    {
        var text = res.LoadText("Windows/Style");
        if (text == null) return new UIStyle();
        try { return UIStyle.Parse(text, "Windows/Style.json"); }
        catch (SceneFormatException e)
        {
            Log.Error($"UI style failed to load: {e.Message}");
            return new UIStyle();
        }
    }

    public void RegisterWindow<T>(int id) where T : UIWindow, new() => _windowTypes[id] = () => new T();
    public void RegisterScreen(int id, IUIScreen screen) => _screens[id] = screen;
    public IEnumerable<int> RegisteredWindows => _windowTypes.Keys;

    /// <summary>A layout by resource path, parsed once; null with one error line if missing or broken.</summary>
    public UILayoutAsset? LoadLayout(string path)
    {
        if (_layouts.TryGetValue(path, out var cached)) return cached;
        UILayoutAsset? asset = null;
        var text = Platform.Resources.LoadText(path);
        if (text != null)
        {
            try { asset = UILayoutLoader.Parse(text, path + ".json", Style); }
            catch (SceneFormatException e) { Log.Error($"Layout failed to load: {e.Message}"); }
        }
        _layouts[path] = asset;
        return asset;
    }

    /// <summary>Creates and loads the windows, one a frame, calling back with the count loaded so far.</summary>
    public System.Collections.IEnumerator LoadWindows(IEnumerable<int> ids, Action<int>? progress = null)
    {
        int n = 0;
        foreach (var id in ids)
        {
            LoadWindow(id);
            progress?.Invoke(++n);
            yield return null;
        }
    }

    /// <summary>Loads every window now (tests, tools).</summary>
    public void LoadWindowsNow(IEnumerable<int> ids) { foreach (var id in ids) LoadWindow(id); }

    public UIWindow? LoadWindow(int id)
    {
        if (_windows.TryGetValue(id, out var w)) return w;
        if (!_windowTypes.TryGetValue(id, out var make)) { Log.Error($"Window {id} is not registered"); return null; }
        w = make();
        w.Id = id;
        w.Manager = this;
        var layout = LoadLayout(w.LayoutPath);
        _windows[id] = w;
        _byType[w.GetType()] = w;
        if (layout == null) return w;
        var root = layout.Instantiate(Canvas.GetLayerRoot(UILayer.Bottom), Style);
        root.GetComponent<RectTransform>()?.Stretch();
        w.Attach(root);
        return w;
    }

    public UIWindow? GetWindow(int id) => _windows.GetValueOrDefault(id);
    public T? GetWindow<T>() where T : UIWindow => _byType.TryGetValue(typeof(T), out var w) ? (T)w : null;
    public bool IsOpen(int id) => _windows.TryGetValue(id, out var w) && w.IsOpen;

    /// <summary>Creates a component under <paramref name="parent"/>, its layout loaded at once.</summary>
    public T CreateComponent<T>(Transform? parent = null) where T : UIComponent, new()
    {
        var c = new T { Manager = this };
        var layout = LoadLayout(c.LayoutPath);
        if (layout != null)
        {
            var root = layout.Instantiate(parent ?? Canvas.GetLayerRoot(UILayer.Top), Style);
            c.Attach(root);
        }
        return c;
    }

    /// <summary>
    /// Raises the window above everything on its layer, opens it, pauses the other open
    /// windows and appends it to the history.
    /// </summary>
    public void ShowWindow(int id, object? msg = null, bool resetMask = true, UILayer layer = UILayer.Bottom, bool addHistory = true)
    {
        _ = resetMask; // accepted for callers; nothing depends on it
        var w = GetWindow(id) ?? LoadWindow(id);
        if (w == null) return;
        if (w.Root == null) { Log.Error($"Window {w.GetType().Name} is shown before its layout is loaded"); return; }
        w.Root.Transform.SetParent(Canvas.GetLayerRoot(layer), false);
        w.Root.Transform.SetSiblingIndex(int.MaxValue);
        try { w.Open(msg); }
        catch (Exception e) { Log.Error($"{w.GetType().Name}.Open failed: {e}"); }
        // A window that closed itself while opening covers nothing.
        if (!w.IsOpen) return;
        var paused = new HashSet<UIWindow>();
        foreach (var hid in _history)
        {
            if (hid == id || !_windows.TryGetValue(hid, out var other) || !other.IsOpen || !paused.Add(other)) continue;
            try { other.OnPause(); }
            catch (Exception e) { Log.Error($"{other.GetType().Name}.OnPause failed: {e}"); }
        }
        if (!addHistory) return;
        _history.Add(id);
        if (_history.Count > MaxHistory) _history.RemoveAt(0);
    }

    /// <summary>Closes a window; with at least three history entries the newest still-open one gets the focus back.</summary>
    public void CloseWindow(int id)
    {
        if (!_windows.TryGetValue(id, out var w) || !w.IsOpen) return;
        try { w.Close(); }
        catch (Exception e) { Log.Error($"{w.GetType().Name}.Close failed: {e}"); }
        if (w.IsOpen) { w.Root?.SetActive(false); }
        if (_history.Count >= 3 && !IsOpen(_history[^1]))
        {
            for (int i = _history.Count - 1; i >= 0; i--)
            {
                if (!_windows.TryGetValue(_history[i], out var focus) || !focus.IsOpen) continue;
                try { focus.Open(null); }
                catch (Exception e) { Log.Error($"{focus.GetType().Name}.Open failed: {e}"); }
                break;
            }
        }
    }

    public void CloseWindows(IEnumerable<int> ids) { foreach (var id in ids.ToArray()) CloseWindow(id); }

    public void CloseAll() { foreach (var w in _windows.Values.Where(w => w.IsOpen).ToArray()) CloseWindow(w.Id); }

    /// <summary>Hands a message to an open window; a closed one ignores it.</summary>
    public void SendMessage(int id, object msg)
    {
        if (!_windows.TryGetValue(id, out var w) || !w.IsOpen) return;
        try { w.OnMessage(msg); }
        catch (Exception e) { Log.Error($"{w.GetType().Name}.OnMessage failed: {e}"); }
    }

    /// <summary>
    /// Hands the back key to the front open window (top layer first, then the one drawn last);
    /// true when a window used it. While input is off nothing is pressed, and the key counts as used.
    /// </summary>
    public bool Back()
    {
        UIWindow? front = null;
        int frontLayer = -1, frontIndex = -1;
        foreach (var w in _windows.Values)
        {
            if (!w.IsOpen || w.Root == null) continue;
            var parent = w.Root.Transform.Parent;
            int layer = -1;
            foreach (var l in Enum.GetValues<UILayer>())
                if (ReferenceEquals(parent, Canvas.GetLayerRoot(l))) layer = (int)l;
            if (layer < 0) continue;
            int index = w.Root.Transform.GetSiblingIndex();
            if (layer < frontLayer || (layer == frontLayer && index < frontIndex)) continue;
            front = w;
            frontLayer = layer;
            frontIndex = index;
        }
        if (front == null) return false;
        if (!Canvas.InputEnabled) return true;
        try { return front.OnBack(); }
        catch (Exception e)
        {
            Log.Error($"{front.GetType().Name}.OnBack failed: {e}");
            return true;
        }
    }

    public void SetInputEnabled(bool on) => Canvas.InputEnabled = on;
    public Transform GetLayerRoot(UILayer layer) => Canvas.GetLayerRoot(layer);
    public List<UIGraphic> Raycast(Vector2 screenPos) => Canvas.RaycastScreen(screenPos);

    /// <summary>Ends the current screen and begins another.</summary>
    public void Navigate(int screen)
    {
        if (CurrentScreen is { } cur && _screens.TryGetValue(cur, out var old))
        {
            try { old.Exit(); }
            catch (Exception e) { Log.Error($"Screen {cur} exit failed: {e}"); }
        }
        CurrentScreen = screen;
        if (!_screens.TryGetValue(screen, out var next)) { Log.Error($"Screen {screen} is not registered"); return; }
        try { next.Begin(); }
        catch (Exception e) { Log.Error($"Screen {screen} begin failed: {e}"); }
    }
}
