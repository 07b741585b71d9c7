/*
 * Checks how BaseTweenSettings.ApplySettings carries its values over to a live tween, using a
 * separate tween for a named ease, a custom curve and a curve that is switched off. xUnit builds a
 * new instance of the class for each test, so the TestHost field gives a test its own host and
 * Dispose ends it.
 */
using Tarvex.Engine.Animation;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class BaseTweenSettingsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Settings_apply_the_delay_and_the_ease_or_the_custom_curve()
    {
        var curve = new AnimationCurve { keys = [new Keyframe(0f, 0f), new Keyframe(1f, 1f)] };
        var eased = Tweener.To(_ => { }, 0f, 1f, 1f);
        // Not the default ease, so a setting that is never applied shows.
        Assert.NotEqual(Ease.InOutSine, eased.EaseType);
        new BaseTweenSettings { Duration = 1f, delay = 0.25f, ease = Ease.InOutSine }.ApplySettings(eased);
        Assert.Equal(0.25f, eased.Delay);
        Assert.Equal(Ease.InOutSine, eased.EaseType);
        Assert.Null(eased.CustomEase);

        var curved = Tweener.To(_ => { }, 0f, 1f, 1f);
        // A named ease is set next to the curve, so the curve must reach CustomEase even when both
        // are present. The delay is left out and must arrive as 0.
        new BaseTweenSettings { Duration = 1f, customCurve = true, curve = curve, ease = Ease.InBack }.ApplySettings(curved);
        Assert.Same(curve, curved.CustomEase);
        Assert.Equal(0f, curved.Delay);

        // A curve left in place while the switch is off is not used.
        var switchedOff = Tweener.To(_ => { }, 0f, 1f, 1f);
        new BaseTweenSettings { Duration = 1f, customCurve = false, curve = curve, ease = Ease.InBack }.ApplySettings(switchedOff);
        Assert.Null(switchedOff.CustomEase);
        Assert.Equal(Ease.InBack, switchedOff.EaseType);
    }
}
