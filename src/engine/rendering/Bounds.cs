/*
 * Stores a box as centre and full size; the corners are derived on each read, compared by the
 * tests, and turned back into centre and size when the box grows.
 */
using System.Numerics;

namespace Tarvex.Engine;

/// <summary>An axis-aligned box.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 Center = center;
    public Vector3 Size = size;

    public readonly Vector3 Extents => Size * 0.5f;

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// The corners are not sorted: a min above max gives a negative size, and Contains then rejects
    /// every point.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before Center is written, because Min and Max derive from it. On
        // X, -1 to 1 grown to 3 gives centre 1, size 4.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Size = max - min;
    }

    /// <summary>
    /// Boxes that only touch count as intersecting; a gap on one axis is enough to fail.
    /// </summary>
    public readonly bool Intersects(Bounds other)
    {
        var a0 = Min;
        var a1 = Max;
        var b0 = other.Min;
        var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
