/*
 * Pins down the edge cases of the number, index and layer mask helpers: zero and negative
 * divisors, wrap-around, clamping at a target, NaN and negative zero. The cases are mostly theory
 * rows fed to one-line assertions, and none of them needs a running engine host. The modulo rules
 * come first because the circular index tests rest on them, down to the same error for an empty
 * list.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class NumberAndIndexTests
{
    private const string ModuloByZero = "mod is out of range with a value of 0\nDetails: Right-hand side operand a modulo operation cannot be 0.";

    /// <summary>
    /// A negative divisor counts by its magnitude: -5 % -3 is -2 in C#, and adding 3 gives 1.
    /// int.MinValue is the edge case, because its magnitude does not fit in an int and Math.Abs
    /// would throw on it.
    /// </summary>
    [Theory]
    [InlineData(-1, 5, 4)]
    [InlineData(7, 5, 2)]
    [InlineData(5, -3, 2)]
    [InlineData(-5, -3, 1)]
    [InlineData(10, 5, 0)]
    [InlineData(5, int.MinValue, 5)]
    [InlineData(int.MinValue, int.MinValue, 0)]
    public void Integer_modulo_is_never_negative(int num, int mod, int expected) =>
        Assert.Equal(expected, num.ModuloNonNegative(mod));

    [Theory]
    [InlineData(-1.5f, 5f, 3.5f)]
    [InlineData(7.5f, -5f, 2.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Float_modulo_is_never_negative(float num, float mod, float expected) =>
        Assert.Equal(expected, num.ModuloNonNegative(mod));

    /// <summary>
    /// The calls are wrapped in delegates so that they run inside Assert.Throws. The last two fail
    /// in the same way because the length of an empty collection becomes the divisor.
    /// </summary>
    public static TheoryData<Action> ModuloByZeroCases => new()
    {
        () => 3.ModuloNonNegative(0),
        () => 3f.ModuloNonNegative(0f),
        () => Array.Empty<string>().WrapIndex(2),
        () => new List<string>().GetNextItemCircular(0),
    };

    [Theory]
    [MemberData(nameof(ModuloByZeroCases))]
    public void A_modulo_by_zero_fails_with_the_framework_exception(Action operation)
    {
        // Assert.Throws accepts only this exact type, so the range exception has to arrive wrapped
        // as the inner exception.
        var ex = Assert.Throws<VeliskCommonException>(operation);

        Assert.Equal(ModuloByZero, ex.Message);
        Assert.Equal("mod", Assert.IsType<ArgumentOutOfRangeException>(ex.InnerException).ParamName);
    }

    /// <summary>
    /// The index is the current position and the answer is the item after it: 7 gives (7 + 1) mod 3
    /// = 2, which is "c", and -1 gives item 0.
    /// </summary>
    [Theory]
    [InlineData(0, "b")]
    [InlineData(2, "a")]
    [InlineData(-1, "a")]
    [InlineData(7, "c")]
    public void Next_item_by_index_wraps_around(int index, string expected)
    {
        List<string> list = ["a", "b", "c"];
        // Extension methods bind by static type, so the same list is also called through the
        // interface.
        IReadOnlyList<string> readOnly = list;

        Assert.Equal(expected, list.GetNextItemCircular(index));
        Assert.Equal(expected, readOnly.GetNextItemCircular(index));
    }

    /// <summary>
    /// "z" is not in the array and gives "a", just as index -1 does in the index form.
    /// </summary>
    [Theory]
    [InlineData("a", "b")]
    [InlineData("c", "a")]
    [InlineData("z", "a")]
    public void Next_item_after_an_item_wraps_and_a_missing_item_gives_the_first(string item, string expected)
    {
        string[] array = ["a", "b", "c"];

        Assert.Equal(expected, array.GetNextItemCircular(item));
        Assert.Equal(expected, ((IReadOnlyList<string>)array).GetNextItemCircular(item));
        // "B" matches "b" only through the comparer; an ordinal search would miss it and give "a".
        Assert.Equal("c", ((IReadOnlyList<string>)array).GetNextItemCircular("B", StringComparer.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, -1, false)]
    public void ContainsIndex_accepts_only_positions_inside_the_sequence(int count, int index, bool expected) =>
        Assert.Equal(expected, Enumerable.Range(0, count).ContainsIndex(index));

    /// <summary>
    /// The step stops at zero, so 0.3 less 0.5 gives 0 and not -0.2. A negative delta does not push
    /// the value away: 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0f)]
    [InlineData(-2f, 0.5f, -1.5f)]
    [InlineData(2f, -1f, 2f)]
    [InlineData(1f, 0.25f, 0.75f)]
    public void MoveTowardsZero_never_crosses_zero(float value, float delta, float expected) =>
        Assert.Equal(expected, value.MoveTowardsZero(delta));

    [Theory]
    [InlineData(5f, 3f, 1f, 4f)]
    [InlineData(3f, 5f, 10f, 5f)]
    [InlineData(-1f, 1f, 0.5f, -0.5f)]
    public void MoveTowards_never_passes_the_target(float value, float target, float delta, float expected) =>
        Assert.Equal(expected, value.MoveTowards(target, delta));

    /// <summary>
    /// NaN has to be handled apart, since MathF.Sign throws on it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-0.1f, -1f)]
    public void Sign_answers_zero_for_zero_and_not_a_number(float f, float expected) =>
        Assert.Equal(expected, MathUtility.Sign(f));

    [Fact]
    public void Numbers_with_sign_and_range_conversions()
    {
        // Negative zero must come out as a plain "0", although .NET formats it as "-0".
        Assert.Equal(["+3", "0", "-3", "+1.5", "-0.25", "0", "0", "+2.5", "-0.5", "0"], new[]
        {
            3.ToNumberWithSign(), 0.ToNumberWithSign(), (-3).ToNumberWithSign(),
            1.5f.ToNumberWithSign(), (-0.25d).ToNumberWithSign(), 0f.ToNumberWithSign(), (-0d).ToNumberWithSign(),
            2.5d.ToNumberWithSign(), (-0.5f).ToNumberWithSign(), (-0f).ToNumberWithSign(),
        });
        Assert.Equal(15f, 2.5f.ConvertRange(0f, 5f, 10f, 20f));
        Assert.Equal(15f, 4f.ConvertRange(2f, 6f, 10f, 20f));
        // Input outside the source range is not clamped: (0 - 2) / 4 is -0.5, and 10 + (-0.5 *
        // -30) is 25. The target range may also run downwards.
        Assert.Equal(25f, 0f.ConvertRange(2f, 6f, 10f, -20f));
        Assert.Equal(30f, 2f.ConvertRangeFrom01(10f, 20f));
        Assert.Equal(0.25f, 15f.ConvertRangeTo01(10f, 30f));
        Assert.Equal(-0.5f, 0f.NormalizeRange(10f, 30f));
        // A source range of zero width divides by zero, which for floats gives NaN or infinity and
        // no exception.
        Assert.True(float.IsNaN(1f.ConvertRange(2f, 2f, 0f, 1f)) || float.IsInfinity(1f.ConvertRange(2f, 2f, 0f, 1f)));
        Assert.Equal(new Vector2(1f, -1f), new Vector2(3f, -7f).ClampNeg1Pos1());
    }

    /// <summary>
    /// 35 and -29 both come down to layer 3 modulo 32. The last row uses the sign bit, so a check
    /// for a result above zero would miss it.
    /// </summary>
    [Theory]
    [InlineData(1 << 3, 35, true)]
    [InlineData(1 << 3, 3, true)]
    [InlineData(1 << 3, 4, false)]
    [InlineData(1 << 3, -29, true)]
    [InlineData(1 << 31, 31, true)]
    public void ContainsLayerRaw_reads_the_layer_modulo_32(int mask, int layer, bool expected) =>
        Assert.Equal(expected, new LayerMask(mask).ContainsLayerRaw(layer));

    /// <summary>
    /// The second argument is a bit pattern, not a layer number. 0b0110 shares bit 1 with the mask
    /// but bit 2 is missing, so it fails; 0 asks for no bits and passes.
    /// </summary>
    [Theory]
    [InlineData(0b1010, 0, true)]
    [InlineData(0b1010, 0b1000, true)]
    [InlineData(0b1010, 0b1010, true)]
    [InlineData(0b1010, 0b0110, false)]
    public void ContainsLayerShifted_needs_every_bit(int mask, int shifted, bool expected) =>
        Assert.Equal(expected, new LayerMask(mask).ContainsLayerShifted(shifted));
}
