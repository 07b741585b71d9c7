using System.Numerics;
using Tarvex.Engine.Geometry;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// A box that walkable area is cut around. A carving obstacle removes its footprint (the box seen
/// from above) at every bake or update of a surface; moving it takes effect at the next update.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    /// <summary>Box centre in the object's local space.</summary>
    public Vector3 center = Vector3.Zero;

    /// <summary>Box size in the object's local space.</summary>
    public Vector3 size = Vector3.One;

    /// <summary>Whether the footprint is cut out of the walkable area.</summary>
    public bool carve = true;

    /// <summary>The x-z outline of the box in world space and its vertical span.</summary>
    public (Vector2[] Footprint, float MinY, float MaxY) WorldFootprint()
    {
        var m = Transform.LocalToWorldMatrix;
        var half = size * 0.5f;
        Span<Vector2> corners = stackalloc Vector2[8];
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3(
                (i & 1) == 0 ? -half.X : half.X,
                (i & 2) == 0 ? -half.Y : half.Y,
                (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(local, m);
            corners[i] = new Vector2(w.X, w.Z);
            lo = MathF.Min(lo, w.Y);
            hi = MathF.Max(hi, w.Y);
        }

        return (Outline(corners), lo, hi);
    }

    /// <summary>The hull of the box's corners seen from above, counter-clockwise.</summary>
    private static Vector2[] Outline(Span<Vector2> points)
    {
        points.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>(points.Length);
        ConvexHull.Build<Vector2>(points, static (o, a, b) => Geometry2D.Cross(a - o, b - o) <= 0f, hull);
        return [.. hull];
    }
}
