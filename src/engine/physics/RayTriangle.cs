using System.Numerics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>
/// Watertight ray/triangle intersection (Woop, Benthin and Wald, 2013) in double precision. A ray
/// through an edge or a vertex shared by triangles hits at least one of them, and a ray exactly on
/// an outer edge hits: the edge tests are inclusive. Only the front face counts, the side from which
/// (b − a) × (c − a) points.
/// </summary>
internal static class RayTriangle
{
    public static bool Intersect(Vector3 origin, Vector3 direction, in JVector a, in JVector b, in JVector c, out float distance)
    {
        distance = 0f;
        double nx = (((double)b.Y - a.Y) * ((double)c.Z - a.Z)) - (((double)b.Z - a.Z) * ((double)c.Y - a.Y));
        double ny = (((double)b.Z - a.Z) * ((double)c.X - a.X)) - (((double)b.X - a.X) * ((double)c.Z - a.Z));
        double nz = (((double)b.X - a.X) * ((double)c.Y - a.Y)) - (((double)b.Y - a.Y) * ((double)c.X - a.X));
        if ((nx * direction.X) + (ny * direction.Y) + (nz * direction.Z) >= 0.0)
        {
            return false; // back face or parallel
        }

        Span<double> d = [direction.X, direction.Y, direction.Z];
        int kz = Math.Abs(d[0]) > Math.Abs(d[1]) ? (Math.Abs(d[0]) > Math.Abs(d[2]) ? 0 : 2) : (Math.Abs(d[1]) > Math.Abs(d[2]) ? 1 : 2);
        int kx = (kz + 1) % 3;
        int ky = (kx + 1) % 3;
        if (d[kz] < 0.0)
        {
            (kx, ky) = (ky, kx);
        }

        double sx = d[kx] / d[kz];
        double sy = d[ky] / d[kz];
        double sz = 1.0 / d[kz];

        Span<double> pa = [(double)a.X - origin.X, (double)a.Y - origin.Y, (double)a.Z - origin.Z];
        Span<double> pb = [(double)b.X - origin.X, (double)b.Y - origin.Y, (double)b.Z - origin.Z];
        Span<double> pc = [(double)c.X - origin.X, (double)c.Y - origin.Y, (double)c.Z - origin.Z];

        double ax = pa[kx] - (sx * pa[kz]);
        double ay = pa[ky] - (sy * pa[kz]);
        double bx = pb[kx] - (sx * pb[kz]);
        double by = pb[ky] - (sy * pb[kz]);
        double cx = pc[kx] - (sx * pc[kz]);
        double cy = pc[ky] - (sy * pc[kz]);

        double u = (cx * by) - (cy * bx);
        double v = (ax * cy) - (ay * cx);
        double w = (bx * ay) - (by * ax);
        if ((u < 0.0 || v < 0.0 || w < 0.0) && (u > 0.0 || v > 0.0 || w > 0.0))
        {
            return false;
        }

        double det = u + v + w;
        if (det == 0.0)
        {
            return false;
        }

        double t = ((u * sz * pa[kz]) + (v * sz * pb[kz]) + (w * sz * pc[kz])) / det;
        if (t < 0.0)
        {
            return false;
        }

        distance = (float)t;
        return true;
    }
}
