using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Game;

namespace Tarvex.Testing;

/// <summary>Random trenches in a ground piece's plane, shared by the cut property test and the cut fuzz.</summary>
internal static class TrenchGen
{
    /// <summary>
    /// A trench as the digger lays it on a piece's plane (±0.5 on both axes): a pair of points per
    /// sample, left forward and right back. The tracks may cross each other, run over every edge of
    /// the piece and wind either way.
    /// </summary>
    public static readonly Gen<PolygonPoint[]> Trench =
        from samples in Gen.Int[2, 24]
        from startY in Gen.Double[-0.8, 0.6]
        from centre in Gen.Double[-0.7, 0.7]
        from mirrored in Gen.Bool
        from steps in Gen.Select(Gen.Double[0.004, 0.06], Gen.Double[-0.04, 0.04], Gen.Double[-0.06, 0.12]).Array[samples]
        select Ring(startY, centre, mirrored, steps);

    /// <summary>A sequence of one to seven trenches cut one after another.</summary>
    public static readonly Gen<PolygonPoint[][]> Sequence = Trench.Array[1, 7];

    private static PolygonPoint[] Ring(double y, double centre, bool mirrored, (double Dy, double Dc, double Dh)[] steps)
    {
        var ring = new PolygonPoint[2 * steps.Length];
        double half = 0.06;
        for (int i = 0; i < steps.Length; i++)
        {
            y += steps[i].Dy;
            centre += steps[i].Dc;
            half = Math.Clamp(half + steps[i].Dh, -0.1, 0.45);
            double side = mirrored ? -half : half;
            ring[i] = new PolygonPoint(centre - side, y);
            ring[ring.Length - 1 - i] = new PolygonPoint(centre + side, y);
        }

        return ring;
    }
}

/// <summary>
/// The ground a piece keeps after cuts, worked out without boolean operations: the rings' arrangement
/// is triangulated (every face, whatever its winding) and each face counted as ground when it lies in
/// the square and in no ring, each ring taken by its own non-zero winding.
/// </summary>
internal static class ExactGround
{
    [ThreadStatic]
    private static RingTriangulator? s_triangulator;

    /// <summary>The area, in square units, of the square [−half, half]² outside every ring, on the integer grid of <paramref name="scale"/> steps per unit.</summary>
    public static double Area(IReadOnlyList<PolygonPoint[]> rings, double half, double scale)
    {
        long h = (long)Math.Round(half * scale);
        var square = new Path64 { new(-h, -h), new(h, -h), new(h, h), new(-h, h) };
        var paths = new Paths64 { square };
        var holes = new List<Path64>();
        long reach = h;
        foreach (var ring in rings)
        {
            var path = new Path64(ring.Length);
            foreach (var p in ring)
            {
                var q = new Point64((long)Math.Round(p.X * scale), (long)Math.Round(p.Y * scale));
                path.Add(q);
                reach = Math.Max(reach, Math.Max(Math.Abs(q.X), Math.Abs(q.Y)));
            }

            holes.Add(path);
            paths.Add(path);
        }

        // A frame around everything, laid many times over, makes every face's winding non-zero, so every face comes out.
        reach += 10;
        var frame = new Path64 { new(-reach, -reach), new(reach, -reach), new(reach, reach), new(-reach, reach) };
        for (int i = 0; i < 64; i++)
        {
            paths.Add(frame);
        }

        var faces = new List<Triangle64>();
        (s_triangulator ??= new RingTriangulator()).Triangulate(paths, faces);
        double ground = 0;
        foreach (var (a, b, c) in faces)
        {
            // Three times the centroid, on a grid three times finer, lies strictly inside the face.
            var centre = new Point64(a.X + b.X + c.X, a.Y + b.Y + c.Y);
            if (Winding(centre, square) == 0 || holes.Exists(hole => Winding(centre, hole) != 0))
            {
                continue;
            }

            ground += Math.Abs(Clipper.Area(new Path64 { a, b, c }));
        }

        return ground / (scale * scale);
    }

    /// <summary>The winding number of the ring around p, where p is given on a grid three times finer.</summary>
    private static int Winding(Point64 p, Path64 ring)
    {
        int winding = 0;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[i + 1 == ring.Count ? 0 : i + 1];
            long ax = 3 * a.X, ay = 3 * a.Y, bx = 3 * b.X, by = 3 * b.Y;
            Int128 side = ((Int128)(bx - ax) * (p.Y - ay)) - ((Int128)(by - ay) * (p.X - ax));
            if (ay <= p.Y)
            {
                if (by > p.Y && side > 0)
                {
                    winding++;
                }
            }
            else if (by <= p.Y && side < 0)
            {
                winding--;
            }
        }

        return winding;
    }
}
