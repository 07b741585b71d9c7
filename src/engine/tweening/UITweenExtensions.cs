using System.Numerics;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Tweening;

/// <summary>
/// Tweens of user-interface elements. Each has the element as its target and stops by itself if
/// the element is destroyed.
/// </summary>
public static class UITweenExtensions
{
    /// <summary>The group's opacity, from its value when the motion begins.</summary>
    public static ValueTween<float> DOFade(this CanvasGroup group, float endValue, float duration) =>
        Tweener.To(() => group.alpha, a => group.alpha = a, endValue, duration).SetTarget(group);

    /// <summary>The element's colour opacity.</summary>
    public static ValueTween<float> DOFade(this Graphic graphic, float endValue, float duration) =>
        Tweener.To(() => graphic.color.A, a => graphic.color = graphic.color.WithAlpha(a), endValue, duration).SetTarget(graphic);

    /// <summary>The element's colour.</summary>
    public static ValueTween<Color> DOColor(this Graphic graphic, Color endValue, float duration) =>
        Tweener.To(() => graphic.color, c => graphic.color = c, endValue, duration).SetTarget(graphic);

    /// <summary>The rectangle's anchored position, in canvas units.</summary>
    public static ValueTween<Vector2> DOAnchorPos(this RectTransform rect, Vector2 endValue, float duration, bool snapping = false) =>
        Tweener.To(() => rect.anchoredPosition, p => rect.anchoredPosition = p, endValue, duration)
            .SetSnapping(snapping).SetTarget(rect);
}
