namespace Tarvex.Engine.Tweening;

/// <summary>
/// Easing curves over normalised time. <see cref="Unset"/> (0) means "the default ease"
/// (<see cref="Tweener.DefaultEase"/>). The Penner curves follow their standard formulas; the flash
/// curves flash back and forth between the start and the end value (see <see cref="EaseCurves"/>).
/// </summary>
public enum Ease
{
    Unset = 0,
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InQuart,
    OutQuart,
    InOutQuart,
    InQuint,
    OutQuint,
    InOutQuint,
    InExpo,
    OutExpo,
    InOutExpo,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    InBack,
    OutBack,
    InOutBack,
    InBounce,
    OutBounce,
    InOutBounce,
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}
