using System.Numerics;

namespace Quorvel.Engine.UI;

public enum UILayer { Bottom = 0, Center = 1, Top = 2 }

/// <summary>
/// The UI root: the 1080 × 1920 design canvas scaled to fit the window and extended to its
/// edges, three layers drawn bottom to top, the layout pass, hit testing and pointer dispatch.
/// The UI sees the pointer before the 3D scene does.
/// </summary>
public sealed class UICanvas : IUiLayer
{
    public const float DesignWidth = 1080, DesignHeight = 1920;
    /// <summary>Canvas units a press may travel and still be a click.</summary>
    public const float DragThreshold = 20f;

    private readonly GameObject[] _layers = new GameObject[3];
    private readonly List<UIGraphic> _hits = new();
    private readonly List<UILayoutGroup> _groups = new();
    private UIButton? _pressed;
    // A switched-off button the pointer went down on; it hears the release but never clicks.
    private UIButton? _pressedOff;
    private UIButton? _hovered;
    private UIScrollView? _scroll;
    private Vector2 _pressPoint;
    private Vector2 _lastPoint;
    private bool _pressOnUi;
    private bool _dragging;

    public UICanvas(Platform platform)
    {
        Platform = platform;
        Root = new GameObject("UIRoot");
        Root.DontDestroyOnLoad = true;
        RootRect = Root.AddComponent<RectTransform>();
        for (int i = 0; i < 3; i++)
        {
            var layer = new GameObject(((UILayer)i).ToString(), Root.Transform);
            layer.AddComponent<RectTransform>().Stretch();
            _layers[i] = layer;
        }
        platform.Ui = this;
        Resize(platform.Screen);
    }

    public Platform Platform { get; }
    public GameObject Root { get; }
    public RectTransform RootRect { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; } = 0.5f;
    public Vector2 Size { get; private set; } = new(DesignWidth, DesignHeight);

    /// <summary>The style shapes are drawn with (the UI manager's); when unset the renderer reads "Windows/Style" itself.</summary>
    public UIStyle? Style { get; set; }

    /// <summary>While false, no widget hears the pointer and the 3D scene does not either.</summary>
    public bool InputEnabled { get; set; } = true;

    public Transform GetLayerRoot(UILayer layer) => _layers[(int)layer].Transform;

    public void Resize(ScreenInfo screen)
    {
        float w = Math.Max(1, screen.Width), h = Math.Max(1, screen.Height);
        Scale = MathF.Min(w / DesignWidth, h / DesignHeight);
        Size = new Vector2(w / Scale, h / Scale);
        RootRect.FixedSize = Size;
        RootRect.AnchorMin = Vector2.Zero; RootRect.AnchorMax = Vector2.One; RootRect.SizeDelta = Vector2.Zero;
    }

    /// <summary>Screen pixels (bottom-left origin) to canvas units (centre origin, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - Platform.Screen.Width / 2f) / Scale, (screen.Y - Platform.Screen.Height / 2f) / Scale);

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(canvas.X * Scale + Platform.Screen.Width / 2f, canvas.Y * Scale + Platform.Screen.Height / 2f);

    /// <summary>Runs the layout: row and column groups bottom-up, then anchors top-down.</summary>
    public void Layout()
    {
        if (Size != new Vector2(Platform.Screen.Width, Platform.Screen.Height) / Scale) Resize(Platform.Screen);
        _groups.Clear();
        Root.GetComponentsInChildren(_groups);
        for (int i = _groups.Count - 1; i >= 0; i--)
            if (_groups[i].IsActiveAndEnabled) _groups[i].Arrange();
        RootRect.ApplyTree();
    }

    /// <summary>Every pointer-catching graphic under a canvas point, the topmost first.</summary>
    public List<UIGraphic> Raycast(Vector2 canvasPoint)
    {
        _hits.Clear();
        for (int i = 2; i >= 0; i--) Collect(_layers[i].Transform, canvasPoint, _hits);
        return _hits;
    }

    public List<UIGraphic> RaycastScreen(Vector2 screenPoint) => Raycast(ScreenToCanvas(screenPoint));

    public bool IsPointerOverUI => Raycast(ScreenToCanvas(Platform.Input.PointerPosition)).Count > 0;

    // Later siblings are drawn over earlier ones, so they are tested first.
    private static void Collect(Transform t, Vector2 p, List<UIGraphic> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var group = go.GetComponent<UICanvasGroup>();
        if (group is { Enabled: true, BlocksRaycasts: false }) return;
        var rt = go.GetComponent<RectTransform>();
        if (go.GetComponent<UIMask>() is { Enabled: true } && rt != null && !rt.Contains(p)) return;
        for (int i = t.ChildCount - 1; i >= 0; i--) Collect(t.GetChild(i), p, into);
        var g = go.GetComponent<UIGraphic>();
        if (g is { Enabled: true, RaycastTarget: true } && rt != null && rt.Contains(p)) into.Add(g);
    }

    /// <summary>A button takes clicks when it, and every group above it, is interactable.</summary>
    /// <summary>The button under a graphic that is there but switched off (itself or by its groups).</summary>
    private static UIButton? DisabledButtonOf(UIGraphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<UIButton>();
            if (b != null) return b.IsActiveAndEnabled && !(b.Interactable && GroupsInteractable(t)) ? b : null;
        }
        return null;
    }

    private static UIButton? ButtonOf(UIGraphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<UIButton>();
            if (b != null) return b.IsActiveAndEnabled && b.Interactable && GroupsInteractable(t) ? b : null;
        }
        return null;
    }

    private static bool GroupsInteractable(Transform t)
    {
        for (Transform? p = t; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<UICanvasGroup>() is { Enabled: true, Interactable: false }) return false;
        return true;
    }

    private static UIScrollView? ScrollOf(UIGraphic g)
    {
        for (Transform? t = g.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollView>() is { } s && s.IsActiveAndEnabled) return s;
        return null;
    }

    public bool ProcessPointer(InputState input, ScreenInfo screen)
    {
        Layout();
        var p = ScreenToCanvas(input.PointerPosition);
        var hits = Raycast(p);
        bool over = hits.Count > 0;
        if (!InputEnabled)
        {
            SetHover(null);
            if (_pressed != null) { Send(_pressed, h => h.OnUIPointerUp()); _pressed = null; }
            if (_pressedOff != null) { Send(_pressedOff, h => h.OnUIPointerUp()); _pressedOff = null; }
            _pressOnUi = input.PointerHeld && (over || _pressOnUi);
            return over || _pressOnUi || input.PointerUp;
        }

        var top = over ? hits[0] : null;
        var topButton = top != null ? ButtonOf(top) : null;

        if (input.PointerDown)
        {
            _pressOnUi = over;
            _pressPoint = _lastPoint = p;
            _dragging = false;
            _scroll = top != null ? ScrollOf(top) : null;
            _scroll?.BeginDrag();
            if (topButton != null)
            {
                _pressed = topButton;
                SetHover(topButton);
                Send(topButton, h => h.OnUIPointerDown());
            }
            else if (top != null && DisabledButtonOf(top) is { } off)
            {
                _pressedOff = off;
                Send(off, h => h.OnUIPointerDownDisabled());
            }
        }
        else if (input.PointerHeld && _pressOnUi)
        {
            if (!_dragging && Vector2.Distance(p, _pressPoint) > DragThreshold && _scroll != null)
            {
                _dragging = true;
                _scroll.Dragging = true;
                // A drag that scrolls is not a click.
                if (_pressed != null) { Send(_pressed, h => h.OnUIPointerUp()); Send(_pressed, h => h.OnUIPointerExit()); _pressed = null; }
            }
            if (_dragging) _scroll?.Drag(p - _lastPoint, Platform.Time.UnscaledDeltaTime);
            else if (_pressed != null) SetHover(topButton == _pressed ? _pressed : null);
            _lastPoint = p;
        }
        else if (!input.PointerHeld && !input.PointerUp)
        {
            SetHover(topButton);
        }

        bool took = over || _pressOnUi;
        if (input.PointerUp)
        {
            if (_pressedOff != null) { Send(_pressedOff, h => h.OnUIPointerUp()); _pressedOff = null; }
            if (_scroll != null) { _scroll.EndDrag(_dragging); _scroll.Dragging = false; }
            if (_pressed != null)
            {
                var b = _pressed;
                _pressed = null;
                Send(b, h => h.OnUIPointerUp());
                if (topButton == b && !_dragging)
                {
                    Send(b, h => h.OnUIPointerClick());
                    b.Click();
                }
            }
            _pressOnUi = false;
            _dragging = false;
            _scroll = null;
        }
        if (input.Wheel != 0 && top != null) ScrollOf(top)?.Wheel(input.Wheel);
        return took;
    }

    private void SetHover(UIButton? b)
    {
        if (_hovered == b) return;
        if (_hovered != null && !_hovered.IsDestroyed) Send(_hovered, h => h.OnUIPointerExit());
        _hovered = b;
        if (b != null) Send(b, h => h.OnUIPointerEnter());
    }

    private static void Send(UIButton b, Action<IUIPointerHandler> call)
    {
        if (b.IsDestroyed) return;
        var list = new List<IUIPointerHandler>();
        b.GameObject.GetComponents(list);
        foreach (var h in list)
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try { call(h); }
            catch (Exception e) { Log.Error($"UI pointer handler on \"{b.Name}\" failed: {e}"); }
        }
    }
}
