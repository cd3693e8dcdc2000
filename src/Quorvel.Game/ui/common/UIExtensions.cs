using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.GameUI;

/// <summary>
/// The pop-in and pop-out of windows and elements, the endless spin, and small rect and
/// ray-cast helpers. Animations run on real time so they play while the level is paused;
/// the last settle of a pop-in waits for the game clock.
/// </summary>
public static class UIExtensions
{
    /// <summary>Pops a window panel in; <paramref name="cb"/> runs once it has grown to full size (0.15 s).</summary>
    public static void DoWindowOpen(this Transform transform, Action? cb = null)
    {
        if (Missing(transform, nameof(DoWindowOpen), cb)) return;
        transform.KillTweens();
        transform.LocalScale = Vector3.Zero;
        var seq = Tw.Sequence().SetUnscaled();
        seq.Append(transform.TweenScale(1.15f, 0.15f).SetUnscaled());
        if (cb != null) seq.AppendCallback(cb);
        seq.Append(transform.TweenScale(1f, 0.1f).SetUnscaled());
        seq.Append(transform.TweenScale(1.01f, 0.05f).SetUnscaled());
        seq.Append(transform.TweenScale(1f, 0.05f));
    }

    /// <summary>Pops a window panel out with taps blocked; <paramref name="cb"/> runs once it has vanished.</summary>
    public static void DoWindowClose(this Transform transform, Action? cb = null)
    {
        if (Missing(transform, nameof(DoWindowClose), cb)) return;
        Component_Block.Show(15);
        transform.KillTweens();
        transform.LocalScale = Vector3.One;
        var seq = Tw.Sequence().SetUnscaled();
        seq.Append(transform.TweenScale(1.15f, 0.1f).SetUnscaled());
        seq.Append(transform.TweenScale(0f, 0.1f).SetUnscaled());
        seq.AppendCallback(() =>
        {
            Component_Block.Hide();
            cb?.Invoke();
        });
    }

    /// <summary>Pops an element in from nothing; <paramref name="cb"/> runs as it settles.</summary>
    public static void DoItemShow(this Transform transform, Action? cb = null, float scale = 1, float duration = 0.3f, float delay = 0)
    {
        if (Missing(transform, nameof(DoItemShow), cb)) return;
        transform.KillTweens();
        transform.LocalScale = Vector3.Zero;
        var seq = Tw.Sequence().SetUnscaled().SetDelay(delay);
        seq.Append(transform.TweenScale(scale * 1.2f, duration * 0.5f).SetUnscaled());
        if (cb != null) seq.AppendCallback(cb);
        seq.Append(transform.TweenScale(scale, duration * 0.5f).SetUnscaled());
    }

    /// <summary>Pops a button in from nothing; <paramref name="cb"/> runs as it settles; the last settle waits for the game clock.</summary>
    public static void DoButtonShow(this Transform transform, Action? cb = null, float scale = 1, float duration = 0.3f, float delay = 0)
    {
        if (Missing(transform, nameof(DoButtonShow), cb)) return;
        transform.KillTweens();
        transform.LocalScale = Vector3.Zero;
        var seq = Tw.Sequence().SetUnscaled().SetDelay(delay);
        seq.Append(transform.TweenScale(scale * 1.15f, duration / 3).SetUnscaled());
        if (cb != null) seq.AppendCallback(cb);
        seq.Append(transform.TweenScale(scale, duration / 3).SetUnscaled());
        seq.Append(transform.TweenScale(scale * 1.01f, duration / 6).SetUnscaled());
        seq.Append(transform.TweenScale(scale, duration / 6));
    }

    /// <summary>Pops a button out to nothing, then runs <paramref name="cb"/>.</summary>
    public static void DoButtonHide(this Transform transform, Action? cb = null, float scale = 1, float duration = 0.2f, float delay = 0)
    {
        if (Missing(transform, nameof(DoButtonHide), cb)) return;
        transform.KillTweens();
        transform.LocalScale = Vector3.One;
        var seq = Tw.Sequence().SetUnscaled().SetDelay(delay);
        seq.Append(transform.TweenScale(scale * 1.15f, duration * 0.5f).SetUnscaled());
        seq.Append(transform.TweenScale(0f, duration * 0.5f).SetUnscaled());
        if (cb != null) seq.AppendCallback(cb);
    }

    /// <summary>Spins an element clockwise, one turn every <paramref name="duration"/> seconds, without end.</summary>
    public static void DoItemRotate(this Transform transform, float duration = 6, float delay = 0)
    {
        if (Missing(transform, nameof(DoItemRotate), null)) return;
        if (!float.IsFinite(duration) || duration <= 0)
        {
            Log.Error($"DoItemRotate on \"{transform.Name}\": a turn needs a duration above 0, got {duration}");
            return;
        }
        transform.KillTweens();
        transform.LocalRotation = Quaternion.Identity;
        transform.TweenLocalRotateBy(new Vector3(0, 0, -360), duration)
            .SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetUnscaled().SetDelay(delay);
    }

    /// <summary>Puts the pivot and both anchors in the middle.</summary>
    public static void ResetAnchorToCenter(this RectTransform rectTransform)
    {
        if (rectTransform == null) { Log.Error("ResetAnchorToCenter: no rect"); return; }
        var c = new Vector2(0.5f, 0.5f);
        rectTransform.Pivot = c;
        rectTransform.AnchorMin = c;
        rectTransform.AnchorMax = c;
    }

    /// <summary>The widgets under screen position <paramref name="pos"/>, the topmost first (a copy the caller may keep).</summary>
    public static List<UIGraphic> Raycaster(UICanvas graphicRaycaster, Vector2 pos)
    {
        if (graphicRaycaster == null) { Log.Error("Raycaster: no canvas"); return new List<UIGraphic>(); }
        return new List<UIGraphic>(graphicRaycaster.RaycastScreen(pos));
    }

    public static int RaycasterCount(UICanvas graphicRaycaster, Vector2 pos)
    {
        if (graphicRaycaster == null) { Log.Error("RaycasterCount: no canvas"); return 0; }
        return graphicRaycaster.RaycastScreen(pos).Count;
    }

    // A panel that is missing must not strand the flow: the callback still runs.
    private static bool Missing(Transform? transform, string what, Action? cb)
    {
        if (transform != null && !transform.GameObject.IsDestroyed) return false;
        Log.Error(what + ": no transform to animate");
        if (cb != null)
        {
            try { cb(); }
            catch (Exception e) { Log.Error($"{what} callback failed: {e}"); }
        }
        return true;
    }
}
