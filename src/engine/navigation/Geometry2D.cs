/*
 * Point-in-triangle, weighting and closest-point helpers for height look-ups and agent steering.
 * Containment and weights rest on the signed areas from Cross; the closest point on a triangle
 * tries containment first, then the three edges.
 */
using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>Plane geometry on the x-z projection (x → X, z → Y), counter-clockwise positive.</summary>
internal static class Geometry2D
{
    public static float Cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    /// <summary>True when p lies inside or on the triangle (either winding), with a small tolerance.</summary>
    public static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float eps)
    {
        // Each value is edge length times p's signed distance from that edge: a=(0,0), b=(2,0),
        // p=(1,-0.1) gives d1=-0.2.
        float d1 = Cross(b - a, p - a);
        float d2 = Cross(c - b, p - b);
        float d3 = Cross(a - c, p - c);
        // Clockwise corners make inside points negative, so the signs flip to share one test.
        if (Cross(b - a, c - a) < 0f)
        {
            d1 = -d1;
            d2 = -d2;
            d3 = -d3;
        }

        // Scale the tolerance by the edge lengths so it is a distance.
        return d1 >= -eps * (b - a).Length() && d2 >= -eps * (c - b).Length() && d3 >= -eps * (a - c).Length();
    }

    public static void Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c, out float u, out float v, out float w)
    {
        float area = Cross(b - a, c - a);
        // A triangle with almost no area would divide by zero; a takes all the weight.
        if (MathF.Abs(area) < 1e-12f)
        {
            u = 1f;
            v = 0f;
            w = 0f;
            return;
        }

        // Both areas carry the winding's sign, which cancels; outside the triangle some weight is
        // negative.
        v = Cross(p - a, c - a) / area;
        w = Cross(b - a, p - a) / area;
        u = 1f - v - w;
    }

    public static Vector2 ClosestOnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Coincident ends would make t NaN.
        if (len2 <= 0f)
        {
            return a;
        }

        float t = Vector2.Dot(p - a, ab) / len2;
        return a + (ab * MathEx.Clamp01(t));
    }

    public static Vector2 ClosestOnTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        if (InTriangle(p, a, b, c, 0f))
        {
            return p;
        }

        // Outside, the nearest point lies on an edge; ties go to the earlier one.
        var q1 = ClosestOnSegment(p, a, b);
        var q2 = ClosestOnSegment(p, b, c);
        var q3 = ClosestOnSegment(p, c, a);
        float d1 = Vector2.DistanceSquared(p, q1);
        float d2 = Vector2.DistanceSquared(p, q2);
        float d3 = Vector2.DistanceSquared(p, q3);
        return d1 <= d2 && d1 <= d3 ? q1 : d2 <= d3 ? q2 : q3;
    }
}
