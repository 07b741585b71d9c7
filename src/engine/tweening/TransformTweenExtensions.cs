using System.Numerics;

namespace Tarvex.Engine.Tweening;

/// <summary>
/// Tweens of a transform's placement. Each has the transform as its target (so
/// <see cref="Tweener.Kill(object, bool)"/> with the transform stops them), reads its start value
/// when the motion begins, and stops by itself if the transform is destroyed.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>World position; with <paramref name="snapping"/> every value is rounded to whole numbers.</summary>
    public static ValueTween<Vector3> DOMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweener.To(() => transform.Position, v => transform.Position = v, endValue, duration)
            .SetSnapping(snapping).SetTarget(transform);

    public static ValueTween<Vector3> DOLocalMove(this Transform transform, Vector3 endValue, float duration, bool snapping = false) =>
        Tweener.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration)
            .SetSnapping(snapping).SetTarget(transform);

    public static ValueTween<float> DOMoveX(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweener.To(() => transform.Position.X, v => transform.Position = transform.Position with { X = v }, endValue, duration)
            .SetSnapping(snapping).SetTarget(transform);

    public static ValueTween<float> DOMoveY(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweener.To(() => transform.Position.Y, v => transform.Position = transform.Position with { Y = v }, endValue, duration)
            .SetSnapping(snapping).SetTarget(transform);

    public static ValueTween<float> DOMoveZ(this Transform transform, float endValue, float duration, bool snapping = false) =>
        Tweener.To(() => transform.Position.Z, v => transform.Position = transform.Position with { Z = v }, endValue, duration)
            .SetSnapping(snapping).SetTarget(transform);

    /// <summary>World rotation along the shortest arc.</summary>
    public static ValueTween<Quaternion> DORotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Tweener.To(() => transform.Rotation, v => transform.Rotation = v, endValue, duration).SetTarget(transform);

    public static ValueTween<Quaternion> DOLocalRotateQuaternion(this Transform transform, Quaternion endValue, float duration) =>
        Tweener.To(() => transform.LocalRotation, v => transform.LocalRotation = v, endValue, duration).SetTarget(transform);

    /// <summary>World rotation to the given Euler angles (degrees), along the shortest arc.</summary>
    public static ValueTween<Quaternion> DORotate(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        transform.DORotateQuaternion(MathEx.Euler(endEulerDegrees), duration);

    public static ValueTween<Quaternion> DOLocalRotate(this Transform transform, Vector3 endEulerDegrees, float duration) =>
        transform.DOLocalRotateQuaternion(MathEx.Euler(endEulerDegrees), duration);

    /// <summary>Local scale.</summary>
    public static ValueTween<Vector3> DOScale(this Transform transform, Vector3 endValue, float duration) =>
        Tweener.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    /// <summary>Uniform local scale.</summary>
    public static ValueTween<Vector3> DOScale(this Transform transform, float endValue, float duration) =>
        transform.DOScale(new Vector3(endValue), duration);

    /// <summary>Kills every tween whose target is this object; returns how many.</summary>
    public static int DOKill(this EngineObject target, bool complete = false) => Tweener.Kill(target, complete);
}
