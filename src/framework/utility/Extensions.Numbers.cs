using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Extensions
{
    private const string ModuloByZeroDetails = "Right-hand side operand a modulo operation cannot be 0.";

    /// <summary>(|mod| + num rem mod) rem mod: a result in [0, |mod|) for either sign of mod. Throws for mod 0.</summary>
    public static int ModuloNonNegative(this int num, int mod)
    {
        if (mod == 0)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(nameof(mod), mod, ModuloByZeroDetails);
        }

        // In 64 bits so that |int.MinValue| does not overflow.
        long m = mod;
        return (int)((Math.Abs(m) + (num % m)) % m);
    }

    /// <summary>(|mod| + num rem mod) rem mod: a result in [0, |mod|) for either sign of mod. Throws for mod 0.</summary>
    public static float ModuloNonNegative(this float num, float mod)
    {
        if (mod == 0f)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(nameof(mod), mod, ModuloByZeroDetails);
        }

        return (MathF.Abs(mod) + (num % mod)) % mod;
    }

    /// <summary>Moves <paramref name="value"/> toward 0 by at most <paramref name="delta"/>, never across it; a negative delta moves nothing.</summary>
    public static float MoveTowardsZero(this float value, float delta)
    {
        float step = Math.Clamp(delta, 0f, MathF.Abs(value));
        float result = value < 0f ? value + step : value - step;
        return MathEx.Approximately(result, 0f) ? 0f : result;
    }

    /// <summary>Moves <paramref name="value"/> toward <paramref name="target"/> by at most <paramref name="delta"/>, never past it.</summary>
    public static float MoveTowards(this float value, float target, float delta) =>
        MoveTowardsZero(value - target, delta) + target;

    /// <summary>Maps linearly from [curMin, curMax] to [newMin, newMax], unclamped.</summary>
    public static float ConvertRange(this float value, float curMin, float curMax, float newMin, float newMax) =>
        ((value - curMin) * (newMax - newMin) / (curMax - curMin)) + newMin;

    /// <summary>Maps linearly from [0, 1] to [newMin, newMax], unclamped.</summary>
    public static float ConvertRangeFrom01(this float value, float newMin, float newMax) =>
        ((newMax - newMin) * value) + newMin;

    /// <summary>Maps linearly from [curMin, curMax] to [0, 1], unclamped.</summary>
    public static float ConvertRangeTo01(this float value, float curMin, float curMax) =>
        (value - curMin) / (curMax - curMin);

    /// <summary>The same as <see cref="ConvertRangeTo01"/>.</summary>
    public static float NormalizeRange(this float value, float curMin, float curMax) =>
        ConvertRangeTo01(value, curMin, curMax);

    /// <summary>"+" before strictly positive values, then the invariant text form; zero (also negative zero) is "0".</summary>
    public static string ToNumberWithSign(this int value) =>
        (value > 0 ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc cref="ToNumberWithSign(int)"/>
    public static string ToNumberWithSign(this float value) =>
        value == 0f ? "0" : (value > 0f ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);

    /// <inheritdoc cref="ToNumberWithSign(int)"/>
    public static string ToNumberWithSign(this double value) =>
        value == 0d ? "0" : (value > 0d ? "+" : string.Empty) + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Each component clamped to [-1, 1].</summary>
    public static Vector2 ClampNeg1Pos1(this Vector2 v) => Clamp(v, -1f, 1f);

    /// <summary>Each component clamped to [min, max].</summary>
    public static Vector2 Clamp(this Vector2 v, float min, float max) =>
        new(Math.Clamp(v.X, min, max), Math.Clamp(v.Y, min, max));
}

/// <summary>Number helpers that are not extensions.</summary>
public static class MathUtility
{
    /// <summary>1 for positive, -1 for negative, 0 for 0 and for not-a-number.</summary>
    public static float Sign(float f) => f > 0f ? 1f : f < 0f ? -1f : 0f;
}
