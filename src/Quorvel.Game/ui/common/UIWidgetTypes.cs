/*
 * Teaches UILayoutLoader to build the game's own widgets. Register adds one factory per widget
 * name, and each factory receives the node and a definition record, whose initializers serve as
 * the defaults, and attaches the matching behaviour. Node resolves paths and Seconds checks
 * durations for these factories; both throw a SceneFormatException naming the node and the field,
 * so a bad layout fails while it is being built. Register also adds a hook that gives buttons
 * their click sound.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// The game's behaviours that layouts can declare in a node's "widgets" list. Node paths are
/// below the node that carries the widget; an empty or missing path means that node.
/// </summary>
public static class UIWidgetTypes
{
    public sealed record UIButtonScaleDef : ComponentDef
    {
        public string? TweenTarget { get; init; }
        public Vector3 Hover { get; init; } = Vector3.One;
        public Vector3 Pressed { get; init; } = new(0.95f, 0.95f, 0.95f);
        public float Duration { get; init; } = 0.1f;
    }

    public sealed record UIButtonOffsetDef : ComponentDef
    {
        public string? TweenTarget { get; init; }
        public Vector3 Hover { get; init; } = Vector3.Zero;
        public Vector3 Pressed { get; init; } = new(2, -2, 0);
        public float Duration { get; init; } = 0.2f;
    }

    /// <summary>
    /// Hover and Pressed are both zero by default, so a layout has to set at least one of them for
    /// the two states to differ.
    /// </summary>
    public sealed record UIButtonRotationDef : ComponentDef
    {
        public string? TweenTarget { get; init; }
        public Vector3 Hover { get; init; } = Vector3.Zero;
        public Vector3 Pressed { get; init; } = Vector3.Zero;
        public float Duration { get; init; } = 0.2f;
    }

    public sealed record UIButtonActivateDef : ComponentDef
    {
        public string? Target { get; init; }
        public bool State { get; init; } = true;
    }

    public sealed record UIScrollRectExtDef : ComponentDef
    {
        public string? ScrollRect { get; init; }
        public float Duration { get; init; } = 0.3f;
    }

    public sealed record AudioButtonDef : ComponentDef
    {
        public string AudioTap { get; init; } = "";
        public string AudioDecline { get; init; } = "";
        public bool IsVibration { get; init; } = true;
    }

    /// <summary>
    /// 0 until the first Register call, then 1; an int because it is swapped with
    /// Interlocked.Exchange.
    /// </summary>
    private static int _registered;

    public static void Register()
    {
        // The exchange returns the old value in the same atomic step, so one caller sees 0 and
        // registers, and later calls return here.
        if (Interlocked.Exchange(ref _registered, 1) == 1) return;
        // Every button clicks; a layout names "AudioButton" only for other clips or no vibration.
        UILayoutLoader.RegisterWidget<AudioButtonDef>("AudioButton", (go, d) =>
            go.AddComponent(new Quorvel.Audio.AudioButton { AudioTap = d.AudioTap, AudioDecline = d.AudioDecline, IsVibration = d.IsVibration }));
        // A button that already carries an AudioButton keeps it with its own clips. The one added
        // here takes the defaults of AudioButton itself, not those of AudioButtonDef.
        UILayoutLoader.OnEveryButton(go =>
        {
            if (go.GetComponent<Quorvel.Audio.AudioButton>() == null) go.AddComponent(new Quorvel.Audio.AudioButton());
        });
        UILayoutLoader.RegisterWidget<UIButtonScaleDef>("UIButtonScale", (go, d) =>
        {
            var e = new UIButtonScale { tweenTarget = Node(go, d.TweenTarget, "tweenTarget"), hover = d.Hover, pressed = d.Pressed, duration = Seconds(go, d.Duration) };
            go.AddComponent(e);
            // Called after AddComponent, so the behaviour is already attached to its node when it
            // captures; the offset and rotation factories keep the same order.
            e.Capture();
        });
        UILayoutLoader.RegisterWidget<UIButtonOffsetDef>("UIButtonOffset", (go, d) =>
        {
            var e = new UIButtonOffset { tweenTarget = Node(go, d.TweenTarget, "tweenTarget"), hover = d.Hover, pressed = d.Pressed, duration = Seconds(go, d.Duration) };
            go.AddComponent(e);
            e.Capture();
        });
        UILayoutLoader.RegisterWidget<UIButtonRotationDef>("UIButtonRotation", (go, d) =>
        {
            var e = new UIButtonRotation { tweenTarget = Node(go, d.TweenTarget, "tweenTarget"), hover = d.Hover, pressed = d.Pressed, duration = Seconds(go, d.Duration) };
            go.AddComponent(e);
            e.Capture();
        });
        // The empty path is tested first because Node returns null for it, and reading GameObject
        // from that would throw. For any other path Node returns a node or throws, which is why
        // the "!" holds.
        UILayoutLoader.RegisterWidget<UIButtonActivateDef>("UIButtonActivate", (go, d) =>
            go.AddComponent(new UIButtonActivate { target = string.IsNullOrEmpty(d.Target) ? null : Node(go, d.Target, "target")!.GameObject, state = d.State }));
        UILayoutLoader.RegisterWidget<UIScrollRectExtDef>("UIScrollRectExt", (go, d) =>
        {
            // The fallback to the widget's own node applies to an empty path; a path that matches
            // nothing has already thrown inside Node.
            var node = Node(go, d.ScrollRect, "scrollRect") ?? go.Transform;
            var scroll = node.GameObject.GetComponent<UIScrollView>()
                ?? throw new SceneFormatException(go.Name, "scrollRect", $"\"{node.Name}\" has no scroll view");
            go.AddComponent(new UIScrollRectExt { scrollRect = scroll, duration = Seconds(go, d.Duration) });
        });
    }

    /// <summary>
    /// Null means that no path was given, never that the lookup failed, so callers can treat it as
    /// "use the default".
    /// </summary>
    private static Transform? Node(GameObject go, string? path, string field)
    {
        if (string.IsNullOrEmpty(path)) return null;
        return go.Transform.Find(path) ?? throw new SceneFormatException(go.Name, field, $"no node \"{path}\" below \"{go.Name}\"");
    }

    /// <summary>
    /// Zero is accepted. Negative values and NaN fail the comparison, and IsFinite also rules out
    /// positive infinity.
    /// </summary>
    private static float Seconds(GameObject go, float s) =>
        float.IsFinite(s) && s >= 0 ? s : throw new SceneFormatException(go.Name, "duration", "expected seconds of 0 or more");
}
