/*
 * Checks how far NavMeshBuilder draws walkable ground in from its edges for an agent's radius. One
 * test goes end to end, building a mesh with a gap just wider or just narrower than the agent and
 * planning a path through it. The other calls Inset directly and compares the result, on a grid of
 * points, with clearances that Inside and Clearance work out from the rings by brute force. Shapes
 * are in whole millimetres with Y standing for world z; Ground turns them into metres.
 */
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshInsetTests
{
    private const float Radius = 0.4f;
    private const string SuiteSeed = "0N0XIzNsQ0O2";

    /// <summary>
    /// Two trench tips point at each other across the middle of a 10 × 20 piece; the only way from its
    /// south half to its north half is the gap between them.
    /// </summary>
    [Theory]
    [InlineData(2 * Radius + 0.05f, NavMeshPathStatus.PathComplete)]
    [InlineData(2 * Radius - 0.05f, NavMeshPathStatus.PathPartial)]
    public void A_pass_between_two_sharp_tips_is_crossed_when_the_agent_fits_and_not_otherwise(float gap, NavMeshPathStatus status)
    {
        // Half the gap in millimetres is gap * 500, so a gap of 0.85 puts the tips near x = -425
        // and 425. The bases at 6000 lie beyond the piece's edge at 5000; if they stopped short of
        // it, a way round the trenches could open.
        var tips = new Paths64
        {
            new Path64 { new(-6000, -1500), new((long)(-gap * 500), 0), new(-6000, 1500) },
            new Path64 { new(6000, 1500), new((long)(gap * 500), 0), new(6000, -1500) },
        };
        var data = NavMeshBuilder.Build(Ground(tips));
        var path = new NavMeshPath();
        // FindPath must return true for both gaps, since a partial path counts as found too; only
        // the status tells them apart.
        Assert.True(new NavMeshQuery().FindPath(data, new Vector3(0f, 0f, -8f), new Vector3(0f, 0f, 8f), 1f, path));
        Assert.Equal(status, path.Status);
    }

    /// <summary>Random spikes and blocks cut out of a 10 × 20 piece, in millimetres.</summary>
    private static readonly Gen<Paths64> Cuts =
        Gen.Select(Gen.Int[-6000, 5000], Gen.Int[-11000, 10000], Gen.Int[200, 4000], Gen.Int[-3000, 3000], Gen.Int[200, 3000])
            .Select((x, z, reach, lean, width) => new Path64 { new(x, z), new(x + reach, z + lean), new(x, z + width) })
            .Array[1, 8]
            .Select(cuts => new Paths64(cuts));

    [Fact]
    public void The_inset_keeps_every_point_a_disc_of_the_radius_fits_around_and_no_point_closer_than_the_tolerance()
    {
        SeededSampling.Sample(Cuts, cuts =>
        {
            var piece = new Paths64 { new Path64 { new(-5000, -10000), new(5000, -10000), new(5000, 10000), new(-5000, 10000) } };
            var area = Clipper.Difference(piece, Clipper.Union(cuts, FillRule.NonZero), FillRule.NonZero);
            double r = Radius * NavMeshBuilder.Scale, tolerance = NavMeshBuilder.InsetTolerance * NavMeshBuilder.Scale;
            var inset = NavMeshBuilder.Inset(area, r, tolerance);
            for (long x = -4900; x < 5000; x += 70)
            {
                for (long z = -9900; z < 10000; z += 70)
                {
                    var p = new Point64(x, z);
                    bool ground = Inside(area, p);
                    // Clearance measures to the nearest edge from either side, so a point within a
                    // cut would get a positive distance too; points off the ground get zero
                    // instead.
                    double clearance = ground ? Clearance(area, p) : 0;
                    bool kept = Inside(inset, p);
                    // The two checks leave a band between them: from r - tolerance - 2 up to r + 2
                    // a point may be kept or dropped, and only outside that band is the answer
                    // fixed.
                    if (ground && clearance >= r + 2)
                    {
                        Assert.True(kept, $"({x}, {z}) has {clearance:F1} clear around it but was shrunk away");
                    }

                    if (kept)
                    {
                        Assert.True(ground && clearance >= r - tolerance - 2, $"({x}, {z}) was kept with only {clearance:F1} clear around it");
                    }
                }
            }
        }, iter: 40, SuiteSeed);
    }

    private static bool Inside(Paths64 area, Point64 p)
    {
        // Outer rings have positive area and holes negative, so a point in a hole sums to 1 - 1 =
        // 0 and one on an island within that hole to 1. A point on any ring counts as outside at
        // once.
        int winding = 0;
        foreach (var ring in area)
        {
            var result = Clipper.PointInPolygon(p, ring);
            if (result == PointInPolygonResult.IsOn)
            {
                return false;
            }

            if (result == PointInPolygonResult.IsInside)
            {
                winding += Clipper.Area(ring) > 0 ? 1 : -1;
            }
        }

        return winding > 0;
    }

    /// <summary>The distance from p to the nearest edge of the area's rings.</summary>
    private static double Clearance(Paths64 area, Point64 p)
    {
        double best = double.MaxValue;
        foreach (var ring in area)
        {
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i];
                var b = ring[(i + 1) % ring.Count];
                double dx = b.X - a.X, dy = b.Y - a.Y;
                // The point's projection onto the edge, clamped to its ends. For an edge from (0,
                // 0) to (10, 0) and a point at (13, 4), 1.3 becomes 1, so the distance is taken to
                // (10, 0) and is 5.
                double t = Math.Clamp((((p.X - a.X) * dx) + ((p.Y - a.Y) * dy)) / ((dx * dx) + (dy * dy)), 0, 1);
                double ex = a.X + (t * dx) - p.X, ey = a.Y + (t * dy) - p.Y;
                best = Math.Min(best, Math.Sqrt((ex * ex) + (ey * ey)));
            }
        }

        return best;
    }

    /// <summary>A 10 × 20 piece around the origin less the cuts (millimetres), as world triangles facing up.</summary>
    private static NavMeshBuildInput Ground(Paths64 cuts)
    {
        var piece = new Paths64 { new Path64 { new(-5000, -10000), new(5000, -10000), new(5000, 10000), new(-5000, 10000) } };
        var area = Clipper.Difference(piece, Clipper.Union(cuts, FillRule.NonZero), FillRule.NonZero);
        var triangles = new List<Triangle64>();
        new RingTriangulator().Triangulate(area, triangles);
        var input = new NavMeshBuildInput { AgentRadius = Radius };
        foreach (var (a, b, c) in triangles)
        {
            // The last two corners trade places because ring Y becomes world z, and the triangles
            // must face up.
            input.AddTriangle(World(a), World(c), World(b));
        }

        return input;

        static Vector3 World(Point64 p) => new(p.X / 1000f, 0f, p.Y / 1000f);
    }
}
