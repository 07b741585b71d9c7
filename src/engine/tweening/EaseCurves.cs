namespace Tarvex.Engine.Tweening;

/// <summary>
/// The easing formulas: each maps normalised time t in [0, 1] (clamped) to eased progress, 0 at the
/// start and (except for an even number of flashes) 1 at the end. Back and elastic overshoot.
/// </summary>
public static class EaseCurves
{
    /// <summary>The standard overshoot of the back curves.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> with each curve's standard shape: back overshoot
    /// 1.70158, elastic amplitude 1 and period 0.3 (0.45 for in-out), one flash.
    /// </summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, float.NaN, 0f);

    /// <summary>
    /// Eased progress at <paramref name="t"/>. <paramref name="overshootOrAmplitude"/> is the back
    /// curves' overshoot, the elastic curves' amplitude (below 1 counts as 1) and the flash curves'
    /// number of flashes (its whole part, at least 1; an even count ends back at the start value);
    /// NaN picks the curve's standard value. <paramref name="period"/> is the elastic period (0
    /// picks 0.3, or 0.45 for in-out); the other curves ignore it. <see cref="Ease.Unset"/>
    /// evaluates as <see cref="Ease.OutQuad"/>.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude, float period)
    {
        t = float.IsNaN(t) ? 0f : t < 0f ? 0f : t > 1f ? 1f : t;
        bool standard = float.IsNaN(overshootOrAmplitude);
        float s = standard ? DefaultOvershoot : overshootOrAmplitude;
        float amplitude = standard ? 1f : overshootOrAmplitude;
        float flashes = standard ? 1f : overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return OutPower(t, 2);
            case Ease.InOutQuad: return InOutPower(t, 2);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOutPower(t, 3);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOutPower(t, 4);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOutPower(t, 5);
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                {
                    return t;
                }

                return t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc: return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
                    : (MathF.Sqrt(1f - (((-2f * t) + 2f) * ((-2f * t) + 2f))) + 1f) / 2f;
            case Ease.InElastic: return InElastic(t, amplitude, period == 0f ? 0.3f : period);
            case Ease.OutElastic: return OutElastic(t, amplitude, period == 0f ? 0.3f : period);
            case Ease.InOutElastic: return InOutElastic(t, amplitude, period == 0f ? 0.45f : period);
            case Ease.InBack: return (s + 1f) * t * t * t - (s * t * t);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + ((s + 1f) * u * u * u) + (s * u * u);
            }

            case Ease.InOutBack:
            {
                float s2 = s * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * (((s2 + 1f) * 2f * t) - s2) / 2f
                    : ((((2f * t) - 2f) * ((2f * t) - 2f) * (((s2 + 1f) * ((2f * t) - 2f)) + s2)) + 2f) / 2f;
            }

            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return FlashCurve(ease, t, flashes);
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    private static float OutPower(float t, int power) => 1f - Pow(1f - t, power);

    private static float InOutPower(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - (Pow((-2f * t) + 2f, power) / 2f);

    private static float Pow(float v, int power)
    {
        float r = 1f;
        for (int i = 0; i < power; i++)
        {
            r *= v;
        }

        return r;
    }

    private static float ElasticShift(ref float amplitude, float period)
    {
        if (amplitude < 1f)
        {
            amplitude = 1f;
            return period / 4f;
        }

        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float InElastic(float t, float a, float p)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float s = ElasticShift(ref a, p);
        return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - s) * TwoPi / p));
    }

    private static float OutElastic(float t, float a, float p)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float s = ElasticShift(ref a, p);
        return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * TwoPi / p)) + 1f;
    }

    private static float InOutElastic(float t, float a, float p)
    {
        if (t == 0f || t == 1f)
        {
            return t;
        }

        float s = ElasticShift(ref a, p);
        float u = (2f * t) - 1f;
        return u < 0f
            ? -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * TwoPi / p)
            : (a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * TwoPi / p) * 0.5f) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    // n equal legs, alternately start → end and end → start; each leg shaped like the matching quad curve.
    private static float FlashCurve(Ease ease, float t, float flashes)
    {
        int n = float.IsFinite(flashes) && flashes >= 1f ? (int)MathF.Min(flashes, 10000f) : 1;
        float scaled = t * n;
        int leg = Math.Min((int)scaled, n - 1);
        float u = scaled - leg;
        float shaped = ease switch
        {
            Ease.InFlash => u * u,
            Ease.OutFlash => OutPower(u, 2),
            Ease.InOutFlash => InOutPower(u, 2),
            _ => u,
        };
        return (leg & 1) == 0 ? shaped : 1f - shaped;
    }
}
