using System.Numerics;

namespace Tarvex.Engine.Tweening;

/// <summary>
/// Making and finding tweens in the current runtime. Every tween made here plays at once and is
/// advanced once per frame by the runtime's <see cref="TweenSystem"/>. Main thread only.
/// </summary>
public static class Tweener
{
    private static TweenSystem System => EngineRuntime.Current.GetSystem<TweenSystem>();

    /// <summary>The ease new tweens get; <see cref="Ease.OutQuad"/> unless changed (per runtime).</summary>
    public static Ease DefaultEase
    {
        get => System.DefaultEase;
        set => System.DefaultEase = value;
    }

    /// <summary>Live top-level tweens, playing or paused.</summary>
    public static int ActiveCount => System.ActiveCount;

    /// <summary>A tween from the getter's value (read when the motion begins) to <paramref name="endValue"/>.</summary>
    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Make(getter, setter, endValue, duration);

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Make(getter, setter, endValue, duration);

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Make(getter, setter, endValue, duration);

    public static ValueTween<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Make(getter, setter, endValue, duration);

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Make(getter, setter, endValue, duration);

    /// <summary>A tween from a given start value (applied at once) to <paramref name="endValue"/>.</summary>
    public static ValueTween<float> To(Action<float> setter, float startValue, float endValue, float duration) =>
        Make(null, setter, endValue, duration).From(startValue);

    public static ValueTween<Vector2> To(Action<Vector2> setter, Vector2 startValue, Vector2 endValue, float duration) =>
        Make(null, setter, endValue, duration).From(startValue);

    public static ValueTween<Vector3> To(Action<Vector3> setter, Vector3 startValue, Vector3 endValue, float duration) =>
        Make(null, setter, endValue, duration).From(startValue);

    public static ValueTween<Quaternion> To(Action<Quaternion> setter, Quaternion startValue, Quaternion endValue, float duration) =>
        Make(null, setter, endValue, duration).From(startValue);

    public static ValueTween<Color> To(Action<Color> setter, Color startValue, Color endValue, float duration) =>
        Make(null, setter, endValue, duration).From(startValue);

    /// <summary>An empty sequence, playing (it completes on its first frame unless filled now).</summary>
    public static Sequence Sequence() => new(System);

    /// <summary>Kills every live top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    /// <summary>True when a live top-level tween has this target (with <paramref name="alsoPaused"/>, paused ones count).</summary>
    public static bool IsTweening(object target, bool alsoPaused = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var list = new List<Tween>();
        System.FindByTarget(target, list);
        foreach (var t in list)
        {
            if (alsoPaused || !t.IsPaused)
            {
                return true;
            }
        }

        return false;
    }

    private static ValueTween<T> Make<T>(Func<T>? getter, Action<T> setter, T endValue, float duration)
        where T : struct
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of seconds, 0 or more.");
        }

        return new ValueTween<T>(System, getter, setter, endValue, duration);
    }
}
