using Tarvex.Engine.Animation;
using Tarvex.Engine.Tweening;

namespace Tarvex.Velisk.Common.Utility;

/// <summary>Designer-set timing and easing of a tween: a delay, and either an easing or a custom curve.</summary>
[Serializable]
public sealed class BaseTweenSettings
{
    public float Duration;

    public float delay;

    public bool customCurve;

    public Ease ease;

    public AnimationCurve? curve;

    /// <summary>Sets the tween's start delay, then its easing: the curve when <see cref="customCurve"/>, else <see cref="ease"/>.</summary>
    public void ApplySettings(Tween tweener)
    {
        tweener.SetDelay(delay);
        if (customCurve && curve is not null)
        {
            tweener.SetEase(curve);
        }
        else
        {
            tweener.SetEase(ease);
        }
    }
}
