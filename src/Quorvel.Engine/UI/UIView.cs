using System.Collections;

namespace Quorvel.Engine.UI;

/// <summary>
/// What windows and components share: a layout root, a props record bound to it, named
/// widget references and button handlers, and step routines that stop when the view closes.
/// </summary>
public abstract class UIView
{
    private UIBinder? _binder;
    private readonly List<RoutineHandle> _routines = new();

    public GameObject? Root { get; private set; }
    public bool IsLoaded => Root != null;
    public bool IsOpen { get; private set; }
    public UIManager? Manager { get; internal set; }

    /// <summary>"Windows/" + class name.</summary>
    public virtual string LayoutPath => "Windows/" + GetType().Name;

    /// <summary>The props record bound to the layout, or none.</summary>
    protected virtual object? Props => null;

    internal void Attach(GameObject root)
    {
        Root = root;
        _binder = new UIBinder(GetType().Name, root);
        _binder.Bind(Props);
        UIBinder.BindReferences(this, GetType().Name, root);
        root.SetActive(false);
        try { Init(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.Init failed: {e}"); }
    }

    /// <summary>Runs once after the layout is loaded.</summary>
    public virtual void Init() { }

    /// <summary>Shows the layout. Runs again with no message when the view gets the focus back.</summary>
    public virtual void Open(object? msg)
    {
        if (Root == null) return;
        Root.SetActive(true);
        IsOpen = true;
    }

    /// <summary>Hides the layout and stops the view's routines.</summary>
    public virtual void Close()
    {
        IsOpen = false;
        StopAllRoutines();
        Root?.SetActive(false);
    }

    /// <summary>Pushes the props to the widgets; unchanged values are skipped.</summary>
    public void Commit(bool force = false) => _binder?.Commit(force);

    /// <summary>Binds a new props record (when a view swaps its record).</summary>
    protected void Rebind() => _binder?.Bind(Props);

    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        _routines.RemoveAll(r => !r.IsRunning);
        var h = Platform.Current.Routines.Start(this, routine);
        _routines.Add(h);
        return h;
    }

    public void StopRoutine(RoutineHandle? h) { if (h != null) h.IsRunning = false; }

    public void StopAllRoutines()
    {
        foreach (var r in _routines) r.IsRunning = false;
        _routines.Clear();
    }
}

/// <summary>A full window with an id in the window history.</summary>
public abstract class UIWindow : UIView
{
    public int Id { get; internal set; }

    /// <summary>Another window was shown over this one.</summary>
    public virtual void OnPause() { }

    /// <summary>A message sent while the window is open.</summary>
    public virtual void OnMessage(object msg) { }

    /// <summary>Name of the button the back key presses by default.</summary>
    public const string CloseButtonName = "BtnClose";

    /// <summary>
    /// The back key reached this window, the front one. By default it presses the window's close
    /// button when one is shown and takes taps, so the window closes the way its own button closes
    /// it; false, doing nothing, when there is none.
    /// </summary>
    public virtual bool OnBack()
    {
        var button = ShownCloseButton();
        if (button == null) return false;
        button.Click();
        return true;
    }

    /// <summary>The close button a tap would reach now, or none.</summary>
    protected UIButton? ShownCloseButton()
    {
        if (Root == null) return null;
        var buttons = new List<UIButton>();
        Root.GetComponentsInChildren(buttons);
        foreach (var b in buttons)
            if (b.Name == CloseButtonName && b.IsActiveAndEnabled && b.Interactable && TakesTaps(b.Transform)) return b;
        return null;
    }

    // A button under a faded or switched-off group is not there for the player yet.
    private static bool TakesTaps(Transform node)
    {
        for (var t = node; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UICanvasGroup>() is { } g && (!g.Interactable || !g.BlocksRaycasts || g.Alpha < 0.99f)) return false;
        return true;
    }
}

/// <summary>A sub-view with its own layout, loaded when it is created; never in the history.</summary>
public abstract class UIComponent : UIView
{
    public void Destroy()
    {
        if (IsOpen) Close();
        if (Root != null) GameObject.Destroy(Root);
    }
}

/// <summary>A screen of the game (main, level) with what runs when it begins and ends.</summary>
public interface IUIScreen
{
    void Begin();
    void Exit();
}
