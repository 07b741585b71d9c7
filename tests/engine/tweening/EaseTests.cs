/*
 * Checks easing at two levels. The first test calls EaseCurves.Evaluate directly and compares the
 * result with a table of known values at four points in time, with or without an explicit
 * overshoot. The second runs real tweens through Tweener and a TestHost, to show that a tween
 * applies its named ease, its custom curve or the default to the elapsed share of its duration.
 */
using Tarvex.Engine.Animation;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;

namespace Tarvex.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Marks a row that gives no overshoot. It has to be detected with float.IsNaN, since NaN is
    /// not equal even to itself.
    /// </summary>
    private const float Std = float.NaN;

    // Expected values from the standard formulas, computed independently (a = 1, p = 0.3 / 0.45, s = 1.70158).
    [Theory]
    [InlineData(Ease.Linear, Std, 0f, 0.25f, 0.5f, 1f)]
    [InlineData(Ease.InSine, Std, 0f, 0.076120f, 0.292893f, 1f)]
    [InlineData(Ease.OutSine, Std, 0f, 0.382683f, 0.707107f, 1f)]
    [InlineData(Ease.InOutSine, Std, 0f, 0.146447f, 0.5f, 1f)]
    [InlineData(Ease.InQuad, Std, 0f, 0.0625f, 0.25f, 1f)]
    [InlineData(Ease.OutQuad, Std, 0f, 0.4375f, 0.75f, 1f)]
    [InlineData(Ease.InOutQuad, Std, 0f, 0.125f, 0.5f, 1f)]
    [InlineData(Ease.InCubic, Std, 0f, 0.015625f, 0.125f, 1f)]
    [InlineData(Ease.OutCubic, Std, 0f, 0.578125f, 0.875f, 1f)]
    [InlineData(Ease.InOutCubic, Std, 0f, 0.0625f, 0.5f, 1f)]
    [InlineData(Ease.InQuart, Std, 0f, 0.003906f, 0.0625f, 1f)]
    [InlineData(Ease.OutQuart, Std, 0f, 0.683594f, 0.9375f, 1f)]
    [InlineData(Ease.InOutQuart, Std, 0f, 0.03125f, 0.5f, 1f)]
    [InlineData(Ease.InQuint, Std, 0f, 0.000977f, 0.03125f, 1f)]
    [InlineData(Ease.OutQuint, Std, 0f, 0.762695f, 0.96875f, 1f)]
    [InlineData(Ease.InOutQuint, Std, 0f, 0.015625f, 0.5f, 1f)]
    [InlineData(Ease.InExpo, Std, 0f, 0.005524f, 0.03125f, 1f)]
    [InlineData(Ease.OutExpo, Std, 0f, 0.823223f, 0.96875f, 1f)]
    [InlineData(Ease.InOutExpo, Std, 0f, 0.015625f, 0.5f, 1f)]
    [InlineData(Ease.InCirc, Std, 0f, 0.031754f, 0.133975f, 1f)]
    [InlineData(Ease.OutCirc, Std, 0f, 0.661438f, 0.866025f, 1f)]
    [InlineData(Ease.InOutCirc, Std, 0f, 0.066987f, 0.5f, 1f)]
    [InlineData(Ease.InElastic, Std, 0f, -0.005524f, -0.015625f, 1f)]
    [InlineData(Ease.OutElastic, Std, 0f, 0.911612f, 1.015625f, 1f)]
    [InlineData(Ease.InOutElastic, Std, 0f, 0.011969f, 0.5f, 1f)]
    [InlineData(Ease.InBack, Std, 0f, -0.064137f, -0.087698f, 1f)]
    [InlineData(Ease.OutBack, Std, 0f, 0.817410f, 1.087697f, 1f)]
    [InlineData(Ease.InOutBack, Std, 0f, -0.099682f, 0.5f, 1f)]
    [InlineData(Ease.InBounce, Std, 0f, 0.027344f, 0.234375f, 1f)]
    [InlineData(Ease.OutBounce, Std, 0f, 0.472656f, 0.765625f, 1f)]
    [InlineData(Ease.InOutBounce, Std, 0f, 0.117188f, 0.5f, 1f)]
    [InlineData(Ease.Flash, Std, 0f, 0.25f, 0.5f, 1f)] // one flash: straight to the end
    [InlineData(Ease.Flash, 2f, 0f, 0.5f, 1f, 0f)] // an even count ends at the start
    [InlineData(Ease.InFlash, 3f, 0f, 0.5625f, 0.75f, 1f)]
    [InlineData(Ease.OutFlash, 3f, 0f, 0.9375f, 0.25f, 1f)]
    [InlineData(Ease.InOutFlash, 2f, 0f, 0.5f, 1f, 0f)]
    public void Every_curve_passes_through_its_known_values(Ease ease, float overshoot, float at0, float at25, float at50, float at100)
    {
        // Times and expected values are paired by index, so both arrays must keep the same order.
        float[] times = [0f, 0.25f, 0.5f, 1f];
        float[] expected = [at0, at25, at50, at100];
        for (int i = 0; i < times.Length; i++)
        {
            // Rows marked Std take the overload without an overshoot and so test its defaults. The
            // others pass their number on: Flash with 2 reaches 1 at half time and is back at 0 at
            // the end.
            float actual = float.IsNaN(overshoot) ? EaseCurves.Evaluate(ease, times[i]) : EaseCurves.Evaluate(ease, times[i], overshoot, 0f);
            // Compares to four decimal places, which leaves room for float error and for the
            // six-place rounding of the table.
            Assert.Equal(expected[i], actual, 4);
        }
    }

    [Fact]
    public void A_tween_follows_its_ease_or_a_custom_curve_over_its_normalised_time()
    {
        using var host = new TestHost();
        float quad = 0f, custom = 0f, unset = 0f;
        // Rises to 0.8 at half time, then settles on 1.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.8f), new Keyframe(1f, 1f));
        // The three tweens share range and duration, 0 to 10 in 0.2 s, so only the easing can make
        // their values differ.
        Tweener.To(() => quad, v => quad = v, 10f, 0.2f).SetEase(Ease.InQuad);
        Tweener.To(() => custom, v => custom = v, 10f, 0.2f).SetEase(curve);
        Tweener.To(() => unset, v => unset = v, 10f, 0.2f).SetEase(Ease.Unset);

        // Five frames of 0.02 s make 0.1 s of the 0.2 s.
        host.Tick(5); // half time
        // InQuad squares the time: 0.5 * 0.5 = 0.25, and 0.25 of 10 is 2.5.
        Assert.Equal(2.5f, quad, 3);
        // Half time falls exactly on the middle key, so the result is 0.8 of 10 however the curve
        // runs between keys.
        Assert.Equal(8f, custom, 3);
        Assert.Equal(7.5f, unset, 3); // the default ease, OutQuad
    }
}
