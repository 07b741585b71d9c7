using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    // Given out of order on purpose: the curve sorts its keys.
    private static readonly AnimationCurve Curve = new(
        new Keyframe(3f, 5f, 0f, 0f),
        new Keyframe(0f, 0f, 0f, 0f),
        new Keyframe(1f, 1f, 0f, 2f));

    [Theory]
    [InlineData(0f, 0f)] // at keys
    [InlineData(1f, 1f)]
    [InlineData(3f, 5f)]
    [InlineData(0.5f, 0.5f)] // between: flat tangents give the smooth midpoint
    [InlineData(1.5f, 2.1875f)] // between, leaving key 1 with slope 2 (Hermite by hand)
    [InlineData(2f, 3.5f)]
    [InlineData(-1f, 0f)] // beyond: held at the end keys
    [InlineData(10f, 5f)]
    public void Evaluates_cubic_hermite_between_keys_and_holds_outside(float time, float expected) =>
        Assert.Equal(expected, Curve.Evaluate(time), 5);

    [Fact]
    public void Infinite_tangents_make_steps_and_an_empty_curve_has_no_last_key()
    {
        var stepped = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 4f));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(4f, stepped.Evaluate(1f));
        Assert.Equal(3f, Curve.LastKeyTime);

        var empty = new AnimationCurve();
        Assert.Equal(0f, empty.Evaluate(2f));
        var ex = Assert.Throws<InvalidOperationException>(() => empty.LastKeyTime);
        Assert.Equal("The curve has no keys, so it has no last key time.", ex.Message);
    }
}
