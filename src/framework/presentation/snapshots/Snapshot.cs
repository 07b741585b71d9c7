using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Snapshotting;

/// <summary>
/// Where a transform is: position, rotation and scale, each captured in world space or relative to
/// the parent (a snapshot does not remember which). Immutable; the With… operations return copies.
/// Two equalities exist: <c>==</c> is approximate, <see cref="Equals(Snapshot)"/> exact.
/// </summary>
public struct Snapshot : IEquatable<Snapshot>, IFormattable, ICloneable
{
    private const float PositionEpsilonSquared = 9.99999944e-11f;
    private const float RotationDotThreshold = 0.99999899f;

    [SerializeField]
    private Vector3 position;

    [SerializeField]
    private Quaternion rotation;

    [SerializeField]
    private Vector3 scale;

    public Snapshot(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        this.position = position;
        this.rotation = rotation;
        this.scale = scale;
    }

    public Snapshot(Snapshot source)
        : this(source.position, source.rotation, source.scale)
    {
    }

    /// <summary>Captures each part in its own space; a space other than World or Self throws, naming the parameter.</summary>
    public Snapshot(Transform transform, Space positionGetSpace, Space rotationGetSpace, Space scaleGetSpace)
    {
        ArgumentNullException.ThrowIfNull(transform);
        position = positionGetSpace switch
        {
            Space.Self => transform.LocalPosition,
            Space.World => transform.Position,
            _ => throw VeliskCommonException.FromArgumentOutOfRange(nameof(positionGetSpace), positionGetSpace, null),
        };
        rotation = rotationGetSpace switch
        {
            Space.Self => transform.LocalRotation,
            Space.World => transform.Rotation,
            _ => throw VeliskCommonException.FromArgumentOutOfRange(nameof(rotationGetSpace), rotationGetSpace, null),
        };
        scale = scaleGetSpace switch
        {
            Space.Self => transform.LocalScale,
            Space.World => transform.LossyScale,
            _ => throw VeliskCommonException.FromArgumentOutOfRange(nameof(scaleGetSpace), scaleGetSpace, null),
        };
    }

    /// <summary>Captures position and rotation in <paramref name="getSpace"/>, and the scale locally when <paramref name="getLocalScale"/>, else in <paramref name="getSpace"/>.</summary>
    public Snapshot(Transform transform, Space getSpace, bool getLocalScale)
        : this(transform, getSpace, getSpace, getLocalScale ? Space.Self : getSpace)
    {
    }

    public readonly Vector3 Position => position;

    public readonly Quaternion Rotation => rotation;

    public readonly Vector3 Scale => scale;

    /// <summary>Positions and scales linearly with t clamped to [0, 1]; the rotation spherically.</summary>
    public static Snapshot Lerp(Snapshot a, Snapshot b, float t)
    {
        float c = Math.Clamp(t, 0f, 1f);
        return new Snapshot(
            a.position + ((b.position - a.position) * c),
            Quaternion.Slerp(a.rotation, b.rotation, c),
            a.scale + ((b.scale - a.scale) * c));
    }

    public static bool operator ==(Snapshot left, Snapshot right) => left.ApproxEquals(right);

    public static bool operator !=(Snapshot left, Snapshot right) => !(left == right);

    public readonly Snapshot LerpTowards(Snapshot other, float t) => Lerp(this, other, t);

    public readonly Snapshot WithPosition(Vector3 value) => new(value, rotation, scale);

    public readonly Snapshot WithRotation(Quaternion value) => new(position, value, scale);

    public readonly Snapshot WithScale(Vector3 value) => new(position, rotation, value);

    public readonly void SetTransform(Transform transform, Space setSpace, bool setPosition, bool setRotation, bool setLocalScale) =>
        SetTransform(transform, setPosition, setSpace, setRotation, setSpace, setLocalScale);

    /// <summary>Applies the selected parts in the order position, rotation, scale; a bad space throws after the parts before it were applied.</summary>
    public readonly void SetTransform(Transform transform, bool setPosition, Space positionSetSpace, bool setRotation, Space rotationSetSpace, bool setLocalScale)
    {
        if (setPosition)
        {
            SetTransformPosition(transform, positionSetSpace);
        }

        if (setRotation)
        {
            SetTransformRotation(transform, rotationSetSpace);
        }

        if (setLocalScale)
        {
            SetTransformLocalScale(transform);
        }
    }

    public readonly void SetTransformPosition(Transform transform, Space setSpace)
    {
        ArgumentNullException.ThrowIfNull(transform);
        switch (setSpace)
        {
            case Space.Self:
                transform.LocalPosition = position;
                break;
            case Space.World:
                transform.Position = position;
                break;
            default:
                // Without a parameter name, as callers of these two have always been given.
#pragma warning disable CA2208
                throw new ArgumentOutOfRangeException();
#pragma warning restore CA2208
        }
    }

    public readonly void SetTransformRotation(Transform transform, Space setSpace)
    {
        ArgumentNullException.ThrowIfNull(transform);
        switch (setSpace)
        {
            case Space.Self:
                transform.LocalRotation = rotation;
                break;
            case Space.World:
                transform.Rotation = rotation;
                break;
            default:
                // Without a parameter name, as callers of these two have always been given.
#pragma warning disable CA2208
                throw new ArgumentOutOfRangeException();
#pragma warning restore CA2208
        }
    }

    /// <summary>Always writes the local scale.</summary>
    public readonly void SetTransformLocalScale(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        transform.LocalScale = scale;
    }

    /// <summary>Positions and scales within 1e-5, rotations with a dot product above 1 - 1e-6 (so q and -q differ).</summary>
    public readonly bool ApproxEquals(Snapshot other) =>
        (position - other.position).LengthSquared() < PositionEpsilonSquared &&
        Quaternion.Dot(rotation, other.rotation) > RotationDotThreshold &&
        (scale - other.scale).LengthSquared() < PositionEpsilonSquared;

    public readonly bool ApproxEquals(object? obj) => obj is Snapshot other && ApproxEquals(other);

    /// <summary>Exact: positions and scales by float equality (NaN never equal), rotations with NaN equal to NaN.</summary>
    public readonly bool Equals(Snapshot other) =>
        position.X == other.position.X && position.Y == other.position.Y && position.Z == other.position.Z &&
        rotation.X.Equals(other.rotation.X) && rotation.Y.Equals(other.rotation.Y) && rotation.Z.Equals(other.rotation.Z) && rotation.W.Equals(other.rotation.W) &&
        scale.X == other.scale.X && scale.Y == other.scale.Y && scale.Z == other.scale.Z;

    public override readonly bool Equals(object? obj) => obj is Snapshot other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            return (((HashVector(position) * 397) ^ HashRotation(rotation)) * 397) ^ HashVector(scale);
        }
    }

    public override readonly string ToString() => ToString(null, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// "Snapshot[ P: (x, y, z) | R: (x, y, z, w) | S: (x, y, z) ]", each number in <paramref name="format"/>
    /// ("F1" when empty) and <paramref name="formatProvider"/> (the current culture when absent, as .NET's own numbers do).
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        if (string.IsNullOrEmpty(format))
        {
            format = "F1";
        }

        string F(float v) => v.ToString(format, formatProvider);
        return "Snapshot[ P: (" + F(position.X) + ", " + F(position.Y) + ", " + F(position.Z) +
            ") | R: (" + F(rotation.X) + ", " + F(rotation.Y) + ", " + F(rotation.Z) + ", " + F(rotation.W) +
            ") | S: (" + F(scale.X) + ", " + F(scale.Y) + ", " + F(scale.Z) + ") ]";
    }

    public readonly object Clone() => new Snapshot(this);

    private static int HashFloat(float f) => f == 0f ? 0 : BitConverter.SingleToInt32Bits(f);

    private static int HashVector(Vector3 v) => HashFloat(v.X) ^ (HashFloat(v.Y) << 2) ^ (HashFloat(v.Z) >> 2);

    private static int HashRotation(Quaternion q) =>
        HashFloat(q.X) ^ (HashFloat(q.Y) << 2) ^ (HashFloat(q.Z) >> 2) ^ (HashFloat(q.W) >> 1);
}
