/*
 * Converts vectors and rotations between the engine's numeric types and Jitter's by copying
 * components one for one, and adds small per-component helpers for finiteness, magnitude and
 * rotation checks; nothing here holds state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>Conversions between System.Numerics and Jitter2 values (both single precision, same axes).</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// W is not read: with X, Y and Z at zero, both (0, 0, 0, 1) and (0, 0, 0, -1) turn nothing, so
    /// both pass.
    /// </summary>
    public static bool IsIdentity(Quaternion q) => q.X == 0f && q.Y == 0f && q.Z == 0f;
}
