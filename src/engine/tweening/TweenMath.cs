/*
 * Chooses the arithmetic for a tweened type once, when the static constructor runs for that T, and
 * keeps it in two delegates that ValueTween<T> calls at each evaluation without testing the type
 * again.
 */
using System.Numerics;

namespace Tarvex.Engine.Tweening;

/// <summary>Interpolation (unclamped, so overshooting eases overshoot) and snapping per tweenable type.</summary>
internal static class TweenMath<T>
    where T : struct
{
    public static readonly Func<T, T, float, T> Lerp;
    /// <summary>
    /// Null for Quaternion and Color; SetSnapping checks this before it turns snapping on, so Set
    /// can call it unchecked.
    /// </summary>
    public static readonly Func<T, T>? Snap;

    static TweenMath()
    {
        // Held as object because the compiler can't convert a Func of float to a Func of T; the
        // casts below succeed since the branch taken has matched T.
        object lerp;
        object? snap = null;
        if (typeof(T) == typeof(float))
        {
            // From 10 to 20, t = 1.1 gives 21.
            lerp = new Func<float, float, float, float>(static (a, b, t) => a + ((b - a) * t));
            snap = new Func<float, float>(Round);
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = new Func<Vector2, Vector2, float, Vector2>(static (a, b, t) => a + ((b - a) * t));
            snap = new Func<Vector2, Vector2>(static v => new Vector2(Round(v.X), Round(v.Y)));
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = new Func<Vector3, Vector3, float, Vector3>(static (a, b, t) => a + ((b - a) * t));
            snap = new Func<Vector3, Vector3>(static v => new Vector3(Round(v.X), Round(v.Y), Round(v.Z)));
        }
        else if (typeof(T) == typeof(Quaternion))
        {
            // Slerp takes the shorter arc; normalising keeps rounding error out of the rotation's
            // length.
            lerp = new Func<Quaternion, Quaternion, float, Quaternion>(static (a, b, t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t)));
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = new Func<Color, Color, float, Color>(static (a, b, t) => new Color(
                a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t)));
        }
        else
        {
            // Callers see this wrapped in a TypeInitializationException, again at each later use
            // of the same T.
            throw new NotSupportedException($"Values of type {typeof(T).Name} can't be tweened.");
        }

        Lerp = (Func<T, T, float, T>)lerp;
        Snap = (Func<T, T>?)snap;
    }

    // Halves round away from zero, so a value never settles on a different whole number by parity.
    private static float Round(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
