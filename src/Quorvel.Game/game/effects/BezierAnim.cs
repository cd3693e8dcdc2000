using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;

namespace Quorvel.Game;

/// <summary>Moves an element along a quadratic Bézier curve in its parent's space.</summary>
public static class BezierAnim
{
    public const float _pointCount = 10;

    /// <summary>
    /// Puts <paramref name="transDo"/> at <paramref name="startPos"/> (local) and moves it through
    /// ten points of the curve over <paramref name="time"/> seconds of real time, then calls
    /// <paramref name="cb"/>. Answers the tween so an owner can end it early.
    /// </summary>
    public static PathTween DoBezierAnim(Transform transDo, Vector3 startPos, Vector3 endPos, Vector3 ctrlPos, float time, Ease ease, Action? cb)
    {
        ArgumentNullException.ThrowIfNull(transDo);
        transDo.LocalPosition = startPos;
        int n = (int)_pointCount;
        var points = new Vector3[n];
        for (int i = 0; i < n; i++) points[i] = EffectManager.BezierMath2(startPos, ctrlPos, endPos, (i + 1) / _pointCount);
        return Tw.Engine.Path(transDo, points, time, PathKind.Linear, local: true).SetEase(ease).SetUnscaled().OnComplete(cb);
    }
}
