/*
 * Builds tweens that animate a transform by giving the engine a getter and a setter over one of
 * its properties, then marking the transform as the target. Whole-vector, rotation and path tweens
 * write their closures in place, while single-axis ones share Axis, which picks the property by
 * Channel and the component by index. The extension methods on Transform hold no logic: they look
 * up the current engine through Tw.Engine at the call and forward to the engine-based versions. A
 * tween comes back registered but not yet moved, so settings chained straight after creation are
 * in place before its first tick.
 */
using System.Numerics;

namespace Quorvel.Engine.Tweening;

/// <summary>
/// Tweens of a transform's scale, position, rotation and path, targeted at the transform, so killing
/// the transform's tweens or destroying its object stops them. Each comes twice: on a given
/// engine (<c>engine.Scale(t, 1, 0.2f)</c>) and on the current platform's engine
/// (<c>t.TweenScale(1, 0.2f)</c>).
/// </summary>
public static class TransformTweens
{
    // ---- on a given engine ----

    /// <summary>Local scale to <paramref name="to"/> on every axis.</summary>
    public static ValueTween<Vector3> Scale(this TweenEngine e, Transform t, float to, float duration) => e.Scale(t, new Vector3(to), duration);

    /// <summary>
    /// Each step writes all three components. Because tweens update in creation order, a ScaleX
    /// made after this one reads the vector just written and replaces only X, while a ScaleX made
    /// before it has its X overwritten.
    /// </summary>
    public static ValueTween<Vector3> Scale(this TweenEngine e, Transform t, Vector3 to, float duration) =>
        e.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    /// <summary>
    /// The index passed to Axis is 0 for X, 1 for Y and 2 for Z, here and in the MoveX and
    /// LocalMoveX groups.
    /// </summary>
    public static ValueTween<float> ScaleX(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 0, Channel.Scale);
    public static ValueTween<float> ScaleY(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 1, Channel.Scale);
    public static ValueTween<float> ScaleZ(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 2, Channel.Scale);

    /// <summary>World position.</summary>
    public static ValueTween<Vector3> Move(this TweenEngine e, Transform t, Vector3 to, float duration) =>
        e.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// MoveX, MoveY and MoveZ can run together on one transform, since each step changes one
    /// component and writes the other two back as it finds them.
    /// </summary>
    public static ValueTween<float> MoveX(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 0, Channel.Position);
    public static ValueTween<float> MoveY(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 1, Channel.Position);
    public static ValueTween<float> MoveZ(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 2, Channel.Position);

    /// <summary>
    /// The end point is in the parent's space, so the tween does not hold the object still in the
    /// world if the parent moves meanwhile.
    /// </summary>
    public static ValueTween<Vector3> LocalMove(this TweenEngine e, Transform t, Vector3 to, float duration) =>
        e.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    /// <summary>
    /// LocalPosition has no case of its own in Read and Write; it is reached through their default
    /// branches.
    /// </summary>
    public static ValueTween<float> LocalMoveX(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 0, Channel.LocalPosition);
    public static ValueTween<float> LocalMoveY(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 1, Channel.LocalPosition);
    public static ValueTween<float> LocalMoveZ(this TweenEngine e, Transform t, float to, float duration) => Axis(e, t, to, duration, 2, Channel.LocalPosition);

    /// <summary>World rotation to Euler angles in degrees, the shortest way.</summary>
    public static ValueTween<Quaternion> Rotate(this TweenEngine e, Transform t, Vector3 euler, float duration) => e.Rotate(t, MathEx.Euler(euler), duration);

    /// <summary>
    /// The Quaternion closures select the engine overload that turns along the shortest arc. Going
    /// from 0 to 270 degrees about one axis therefore turns 90 degrees the other way, and a full
    /// 360 shows no turn; RotateEuler is the one for those.
    /// </summary>
    public static ValueTween<Quaternion> Rotate(this TweenEngine e, Transform t, Quaternion to, float duration) =>
        e.To(() => t.Rotation, q => t.Rotation = q, to, duration).SetTarget(t);

    /// <summary>World Euler angles, each running to its end value, so turns past 360° are kept.</summary>
    public static ValueTween<Vector3> RotateEuler(this TweenEngine e, Transform t, Vector3 euler, float duration) =>
        e.To(() => t.EulerAngles, v => t.EulerAngles = v, euler, duration).SetTarget(t);

    /// <summary>Local rotation to Euler angles in degrees, the shortest way.</summary>
    public static ValueTween<Quaternion> LocalRotate(this TweenEngine e, Transform t, Vector3 euler, float duration) => e.LocalRotate(t, MathEx.Euler(euler), duration);

    /// <summary>
    /// The Euler overload ends up here after conversion, and a quaternion cannot hold whole turns:
    /// 370 degrees on z arrives as the same rotation as 10.
    /// </summary>
    public static ValueTween<Quaternion> LocalRotate(this TweenEngine e, Transform t, Quaternion to, float duration) =>
        e.To(() => t.LocalRotation, q => t.LocalRotation = q, to, duration).SetTarget(t);

    /// <summary>Local Euler angles, each running to its end value, so turns past 360° are kept.</summary>
    public static ValueTween<Vector3> LocalRotateEuler(this TweenEngine e, Transform t, Vector3 euler, float duration) =>
        e.To(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, euler, duration).SetTarget(t);

    /// <summary>Turns the local Euler angles by <paramref name="degrees"/>; whole turns count (-360 on z is one full turn).</summary>
    public static ValueTween<Vector3> LocalRotateBy(this TweenEngine e, Transform t, Vector3 degrees, float duration) =>
        e.LocalRotateEuler(t, degrees, duration).SetRelative();

    /// <summary>Moves through <paramref name="waypoints"/>, in world space or in the parent's space with <paramref name="local"/>.</summary>
    public static PathTween Path(this TweenEngine e, Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear, bool local = false) =>
        (local
            ? e.Path(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, kind)
            : e.Path(() => t.Position, v => t.Position = v, waypoints, duration, kind)).SetTarget(t);

    // ---- on the current platform's engine ----

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => Tw.Engine.Scale(t, to, duration);
    /// <summary>
    /// The type of the end value picks the overload: a Vector3 sets each axis apart, a float scales
    /// the three axes alike.
    /// </summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration) => Tw.Engine.Scale(t, to, duration);
    public static ValueTween<float> TweenScaleX(this Transform t, float to, float duration) => Tw.Engine.ScaleX(t, to, duration);
    public static ValueTween<float> TweenScaleY(this Transform t, float to, float duration) => Tw.Engine.ScaleY(t, to, duration);
    public static ValueTween<float> TweenScaleZ(this Transform t, float to, float duration) => Tw.Engine.ScaleZ(t, to, duration);
    /// <summary>
    /// The end point is in world space; TweenLocalMove takes one in the parent's space.
    /// </summary>
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration) => Tw.Engine.Move(t, to, duration);
    public static ValueTween<float> TweenMoveX(this Transform t, float to, float duration) => Tw.Engine.MoveX(t, to, duration);
    public static ValueTween<float> TweenMoveY(this Transform t, float to, float duration) => Tw.Engine.MoveY(t, to, duration);
    public static ValueTween<float> TweenMoveZ(this Transform t, float to, float duration) => Tw.Engine.MoveZ(t, to, duration);
    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) => Tw.Engine.LocalMove(t, to, duration);
    public static ValueTween<float> TweenLocalMoveX(this Transform t, float to, float duration) => Tw.Engine.LocalMoveX(t, to, duration);
    public static ValueTween<float> TweenLocalMoveY(this Transform t, float to, float duration) => Tw.Engine.LocalMoveY(t, to, duration);
    public static ValueTween<float> TweenLocalMoveZ(this Transform t, float to, float duration) => Tw.Engine.LocalMoveZ(t, to, duration);
    /// <summary>
    /// Angles are in degrees, but the turn follows the shortest arc between the two rotations, not
    /// the path of the numbers.
    /// </summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 euler, float duration) => Tw.Engine.Rotate(t, euler, duration);
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Quaternion to, float duration) => Tw.Engine.Rotate(t, to, duration);
    /// <summary>
    /// The three angles are tweened as plain numbers. If y reads 350 at the start and the end is
    /// 10, the object swings back through 340 degrees instead of going 20 forward.
    /// </summary>
    public static ValueTween<Vector3> TweenRotateEuler(this Transform t, Vector3 euler, float duration) => Tw.Engine.RotateEuler(t, euler, duration);
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Vector3 euler, float duration) => Tw.Engine.LocalRotate(t, euler, duration);
    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Quaternion to, float duration) => Tw.Engine.LocalRotate(t, to, duration);
    public static ValueTween<Vector3> TweenLocalRotateEuler(this Transform t, Vector3 euler, float duration) => Tw.Engine.LocalRotateEuler(t, euler, duration);
    /// <summary>
    /// The degrees are added to the start angles: with z at 30, passing 90 ends at 120, where
    /// TweenLocalRotateEuler would end at 90.
    /// </summary>
    public static ValueTween<Vector3> TweenLocalRotateBy(this Transform t, Vector3 degrees, float duration) => Tw.Engine.LocalRotateBy(t, degrees, duration);
    /// <summary>
    /// The local flag decides which property is both read and written, so the waypoints must be
    /// given in that same space.
    /// </summary>
    public static PathTween TweenPath(this Transform t, IReadOnlyList<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear, bool local = false) => Tw.Engine.Path(t, waypoints, duration, kind, local);

    /// <summary>Kills the transform's tweens (at their end with <paramref name="complete"/>).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tw.Engine.Kill(t, complete);
    /// <summary>
    /// A paused tween, or one still waiting out its delay, counts as tweening. A tween that is a
    /// step of a sequence does not, and KillTweens passes it over too; such a step is found only
    /// through the sequence's own target.
    /// </summary>
    public static bool IsTweening(this Transform t) => Tw.Engine.IsTweening(t);

    // ---- helpers ----

    private enum Channel { Scale, Position, LocalPosition }

    /// <summary>
    /// The setter reads the whole vector again at each step and replaces one component, so changes
    /// made meanwhile to the other two survive. With a position of (1, 2, 3), axis 1 and a value of
    /// 5, it writes (1, 5, 3). Keeping the vector from creation time would undo other movement.
    /// </summary>
    private static ValueTween<float> Axis(TweenEngine e, Transform t, float to, float duration, int axis, Channel channel) =>
        e.To(() => Get(Read(t, channel), axis), v => Write(t, channel, With(Read(t, channel), axis, v)), to, duration).SetTarget(t);

    /// <summary>
    /// The last arm serves LocalPosition and would also catch a newly added channel, so a new one
    /// needs its own arm both here and in Write.
    /// </summary>
    private static Vector3 Read(Transform t, Channel channel) => channel switch
    {
        Channel.Scale => t.LocalScale,
        Channel.Position => t.Position,
        _ => t.LocalPosition,
    };

    private static void Write(Transform t, Channel channel, Vector3 v)
    {
        // Must map channels to the same properties as Read. If they differed, Axis would copy two
        // components of one property into another.
        switch (channel)
        {
            case Channel.Scale: t.LocalScale = v; break;
            case Channel.Position: t.Position = v; break;
            default: t.LocalPosition = v; break;
        }
    }

    /// <summary>
    /// An index other than 0 or 1 gives Z instead of throwing, matching the fallback in With.
    /// </summary>
    private static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Vector3 is a struct, so this returns a changed copy that has no effect until Write assigns
    /// it to the transform.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
