using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Tweening;

/// <summary>Fluent settings of any tween; each returns the tween it was called on.</summary>
public static class TweenExtensions
{
    /// <summary>Seconds before the motion starts (negative counts as 0). Set it before the tween starts.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.SetDelayCore(seconds);
        return tween;
    }

    /// <summary>The easing curve; <see cref="Ease.Unset"/> picks the default ease. Replaces a custom curve.</summary>
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.SetEaseCore(ease, null, null);
        return tween;
    }

    /// <summary>The easing curve with the back overshoot, or the flash count.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot)
        where T : Tween
    {
        tween.SetEaseCore(ease, overshoot, null);
        return tween;
    }

    /// <summary>The easing curve with the elastic amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period)
        where T : Tween
    {
        tween.SetEaseCore(ease, amplitude, period);
        return tween;
    }

    /// <summary>A custom easing curve, evaluated at the tween's normalised time (0 to 1).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tween
    {
        tween.SetCustomEaseCore(curve);
        return tween;
    }

    /// <summary>The handle by which <see cref="Tweener.Kill(object, bool)"/> finds the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>With <paramref name="independentOfTimeScale"/> the tween runs on real time.</summary>
    public static T SetUpdate<T>(this T tween, bool independentOfTimeScale)
        where T : Tween
    {
        if (tween.Parent is not null)
        {
            throw new InvalidOperationException("SetUpdate: a tween inside a sequence runs on the sequence's clock.");
        }

        tween.SetIndependentUpdateCore(independentOfTimeScale);
        return tween;
    }

    /// <summary>
    /// Plays the motion <paramref name="loops"/> times (-1: for ever; the delay comes once). Restart
    /// jumps back to the start each loop; yoyo plays every second loop backwards (value tweens only).
    /// A completing kill of an endless tween ends it at its end values.
    /// </summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>Run each time a loop ends (also the last). Replaces an earlier one.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnStepComplete(action);
        return tween;
    }

    /// <summary>Run when the motion begins (after the delay). Replaces an earlier one.</summary>
    public static T OnStart<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>Run after every evaluation. Replaces an earlier one.</summary>
    public static T OnUpdate<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Run once the end values are set, also by a completing kill. Replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnComplete(action);
        return tween;
    }

    /// <summary>Run when the tween is killed, which includes the end of a completed tween. Replaces an earlier one.</summary>
    public static T OnKill<T>(this T tween, Action? action)
        where T : Tween
    {
        tween.SetOnKill(action);
        return tween;
    }
}
