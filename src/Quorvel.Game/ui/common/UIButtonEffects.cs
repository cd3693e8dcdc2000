using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// What the three pose effects share: the rest pose of the target taken once, a linear tween
/// to a new pose per pointer event that replaces the running tween of the same kind on that
/// target, and a snap back to the rest pose when the effect is switched off.
/// </summary>
public abstract class UIButtonPoseEffect<TPose> : Behaviour, IUIPointerHandler where TPose : struct
{
    // One running tween per kind and target, whichever effect started it.
    private static readonly ConditionalWeakTable<Transform, Tween> Running = new();

    /// <summary>The node that moves; none means the button itself.</summary>
    public Transform? tweenTarget;
    public float duration;

    private Transform? target;
    private TPose rest;
    private bool captured;

    protected Transform? Target => target;
    protected TPose Rest => rest;

    /// <summary>Takes the rest pose. The layout calls it as it builds the button, so a button still popping in is not caught at scale 0.</summary>
    public void Capture()
    {
        if (captured || IsDestroyed) return;
        target = tweenTarget ?? Transform;
        rest = Read(target);
        captured = true;
        OnCaptured(target);
    }

    protected override void Start() => Capture();

    protected abstract TPose Read(Transform t);
    protected abstract void Write(Transform t, TPose pose);
    protected abstract Tween TweenTo(Transform t, TPose pose, float seconds);
    protected virtual void OnCaptured(Transform t) { }
    /// <summary>Whether the enter and down poses may play now.</summary>
    protected virtual bool CanPress => true;

    protected abstract TPose HoverPose { get; }
    protected abstract TPose PressedPose { get; }

    public void OnUIPointerEnter() { if (Begin() && CanPress) Go(HoverPose); }
    public void OnUIPointerDown() { if (Begin() && CanPress) Go(PressedPose); }
    // Going back to rest is always allowed, so a button switched off while held does not stay pressed.
    public void OnUIPointerUp() { if (Begin()) Go(rest); }
    public void OnUIPointerExit() { if (Begin()) Go(rest); }

    private bool Begin()
    {
        if (!IsActiveAndEnabled) return false;
        Capture();
        return target is { GameObject.IsDestroyed: false };
    }

    private void Go(TPose pose)
    {
        var t = target!;
        StopRunning(t);
        var tween = TweenTo(t, pose, Math.Max(0, duration));
        if (tween is Tweener tw) tw.SetEase(Ease.Linear);
        tween.SetUnscaled();
        Running.AddOrUpdate(t, tween);
    }

    private void StopRunning(Transform t)
    {
        if (Running.TryGetValue(t, out var old))
        {
            old.Kill();
            Running.Remove(t);
        }
    }

    protected override void OnDisable()
    {
        if (!captured || target == null || target.GameObject.IsDestroyed) return;
        StopRunning(target);
        Write(target, rest);
    }
}

/// <summary>Shifts the button (or its target) while hovered and pressed.</summary>
public sealed class UIButtonOffset : UIButtonPoseEffect<Vector3>
{
    public Vector3 hover = Vector3.Zero;
    public Vector3 pressed = new(2, -2, 0);

    public UIButtonOffset() => duration = 0.2f;

    protected override Vector3 HoverPose => Rest + hover;
    protected override Vector3 PressedPose => Rest + pressed;

    // A laid-out node is moved by its anchored position, so the next layout pass keeps the offset.
    protected override Vector3 Read(Transform t) => t.GameObject.GetComponent<RectTransform>() is { } rt
        ? new Vector3(rt.AnchoredPosition, t.LocalPosition.Z)
        : t.LocalPosition;

    protected override void Write(Transform t, Vector3 pose)
    {
        if (t.GameObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(pose.X, pose.Y);
            t.LocalPosition = t.LocalPosition with { Z = pose.Z };
        }
        else t.LocalPosition = pose;
    }

    protected override Tween TweenTo(Transform t, Vector3 pose, float seconds) =>
        Tw.To(() => Read(t), v => Write(t, v), pose, seconds).SetTarget(t);
}

/// <summary>Turns the button (or its target) while hovered and pressed; angles in degrees.</summary>
public sealed class UIButtonRotation : UIButtonPoseEffect<Quaternion>
{
    public Vector3 hover = Vector3.Zero;
    public Vector3 pressed = Vector3.Zero;

    public UIButtonRotation() => duration = 0.2f;

    protected override Quaternion HoverPose => Rest * MathEx.Euler(hover);
    protected override Quaternion PressedPose => Rest * MathEx.Euler(pressed);
    protected override Quaternion Read(Transform t) => t.LocalRotation;
    protected override void Write(Transform t, Quaternion pose) => t.LocalRotation = pose;
    protected override Tween TweenTo(Transform t, Quaternion pose, float seconds) => t.TweenLocalRotate(pose, seconds);
}

/// <summary>Scales the button (or its target) to absolute scales while hovered and pressed.</summary>
public sealed class UIButtonScale : UIButtonPoseEffect<Vector3>
{
    public Vector3 hover = Vector3.One;
    public Vector3 pressed = new(0.95f, 0.95f, 0.95f);
    private UIButton? button;

    public UIButtonScale() => duration = 0.1f;

    protected override Vector3 HoverPose => hover;
    protected override Vector3 PressedPose => pressed;
    protected override bool CanPress => button is not { Interactable: false };
    protected override void OnCaptured(Transform t) => button = t.GameObject.GetComponent<UIButton>();
    protected override Vector3 Read(Transform t) => t.LocalScale;
    protected override void Write(Transform t, Vector3 pose) => t.LocalScale = pose;
    protected override Tween TweenTo(Transform t, Vector3 pose, float seconds) => t.TweenScale(pose, seconds);
}

/// <summary>Shows or hides a node when the button is clicked.</summary>
public sealed class UIButtonActivate : Behaviour, IUIPointerHandler
{
    public GameObject? target;
    public bool state = true;

    public void OnUIPointerClick()
    {
        if (target is { IsDestroyed: false } t) t.SetActive(state);
    }
}
