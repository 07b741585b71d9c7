using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.UI;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Extensions
{
    public static Vector3 WithX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 WithY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 WithZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector3 OnlyX(this Vector3 v) => new(v.X, 0f, 0f);

    public static Vector3 OnlyY(this Vector3 v) => new(0f, v.Y, 0f);

    public static Vector3 OnlyZ(this Vector3 v) => new(0f, 0f, v.Z);

    public static void SetLocalPosX(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition.WithX(value);

    public static void SetLocalPosY(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition.WithY(value);

    public static void SetLocalPosZ(this Transform transform, float value) => transform.LocalPosition = transform.LocalPosition.WithZ(value);

    public static void SetWorldPosX(this Transform transform, float value) => transform.Position = transform.Position.WithX(value);

    public static void SetWorldPosY(this Transform transform, float value) => transform.Position = transform.Position.WithY(value);

    public static void SetWorldPosZ(this Transform transform, float value) => transform.Position = transform.Position.WithZ(value);

    public static void MoveLocalXTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosX(transform.LocalPosition.X.MoveTowardsZero(delta));

    public static void MoveLocalYTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosY(transform.LocalPosition.Y.MoveTowardsZero(delta));

    public static void MoveLocalZTowardsZero(this Transform transform, float delta) =>
        transform.SetLocalPosZ(transform.LocalPosition.Z.MoveTowardsZero(delta));

    /// <summary>World position moved toward <paramref name="target"/> by t (clamped to [0, 1]); set and returned.</summary>
    public static Vector3 LerpPosition(this Transform transform, Vector3 target, float t) =>
        transform.Position = LerpClamped(transform.Position, target, t);

    /// <summary>Local position moved toward <paramref name="target"/> by t (clamped to [0, 1]); set and returned.</summary>
    public static Vector3 LerpLocalPosition(this Transform transform, Vector3 target, float t) =>
        transform.LocalPosition = LerpClamped(transform.LocalPosition, target, t);

    /// <summary>Local scale moved toward <paramref name="target"/> by t (clamped to [0, 1]); set and returned.</summary>
    public static Vector3 LerpLocalScale(this Transform transform, Vector3 target, float t) =>
        transform.LocalScale = LerpClamped(transform.LocalScale, target, t);

    /// <summary>World rotation turned toward <paramref name="target"/> by t (clamped to [0, 1]); set and returned.</summary>
    public static Quaternion SlerpRotation(this Transform transform, Quaternion target, float t) =>
        transform.Rotation = Quaternion.Slerp(transform.Rotation, target, MathEx.Clamp01(t));

    /// <summary>Local rotation turned toward <paramref name="target"/> by t (clamped to [0, 1]); set and returned.</summary>
    public static Quaternion SlerpLocalRotation(this Transform transform, Quaternion target, float t) =>
        transform.LocalRotation = Quaternion.Slerp(transform.LocalRotation, target, MathEx.Clamp01(t));

    public static void ResetWorldPosRot(this Transform transform) => transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);

    public static void ResetLocalPosRot(this Transform transform)
    {
        transform.LocalPosition = Vector3.Zero;
        transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>The colour with its alpha replaced.</summary>
    public static Color WithAlpha(Color source, float alpha) => source with { A = alpha };

    /// <summary>Sets the alpha of a user-interface image's colour, keeping red, green and blue.</summary>
    public static void SetColorAlpha(this Image image, float alpha) => image.color = image.color with { A = alpha };

    /// <summary>True when bit (<paramref name="rawLayer"/> mod 32) of the mask is set.</summary>
    public static bool ContainsLayerRaw(this LayerMask layerMask, int rawLayer) =>
        (layerMask.Value & (1 << ModuloNonNegative(rawLayer, 32))) != 0;

    /// <summary>True when every bit set in <paramref name="shiftedLayer"/> is set in the mask (0 gives true).</summary>
    public static bool ContainsLayerShifted(this LayerMask layerMask, int shiftedLayer) =>
        (layerMask.Value & shiftedLayer) == shiftedLayer;

    private static Vector3 LerpClamped(Vector3 current, Vector3 target, float t) =>
        current + ((target - current) * MathEx.Clamp01(t));
}

/// <summary>Vector constants.</summary>
public static class Vector3Utility
{
    public static readonly Vector3 MinValue = new(float.MinValue);
    public static readonly Vector3 MaxValue = new(float.MaxValue);
}
