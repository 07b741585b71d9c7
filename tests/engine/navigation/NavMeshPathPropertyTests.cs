/*
 * Plans paths between random points on a piece with random rectangular holes and checks each
 * against the mesh itself: where it ends, that its segments stay on the area and that it bends
 * only at mesh vertices. Ground cuts the holes and triangulates what is left, NavMeshBuilder bakes
 * it, and FindTriangle and RegionOf decide which end to expect. Holes, Point and Ground also feed
 * NavMeshPlanReuseTests, so changing them changes its samples.
 */
using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshPathPropertyTests
{
    /// <summary>
    /// Holes may overlap and overhang the piece: one from x = -5.5 with width 1 bites half a metre
    /// into the edge at -5. A row of them can split the piece into separate regions, and an empty
    /// array leaves it whole.
    /// </summary>
    internal static readonly Gen<Rect[]> Holes =
        Gen.Select(Gen.Float[-5.5f, 4f], Gen.Float[-10.5f, 9f], Gen.Float[0.3f, 3f], Gen.Float[0.3f, 4f])
            .Select((x, z, w, h) => new Rect(x, z, x + w, z + h))
            .Array[0, 6];

    internal static readonly Gen<Vector3> Point =
        Gen.Select(Gen.Float[-4.6f, 4.6f], Gen.Float[-9.6f, 9.6f]).Select((x, z) => new Vector3(x, 0f, z));

    private const string SuiteSeed = "0N0XIzNsQ0O2";

    [Fact]
    public void Paths_over_random_holes_stay_on_the_area_bend_only_at_its_corners_and_end_where_they_can()
    {
        SeededSampling.Sample(Gen.Select(Holes, Point, Point), sample =>
        {
            var (holes, from, to) = sample;
            var data = NavMeshBuilder.Build(Ground(holes));
            // A start off the mesh has no region to compare, and its path could not be expected to
            // begin at the start itself, so the sample is skipped.
            if (data.FindTriangle(from) < 0)
            {
                return;
            }

            var path = new NavMeshPath();
            Assert.True(new NavMeshQuery().FindPath(data, from, to, 0.5f, path));

            var corners = path.Corners;
            Near(from, corners[0]);
            int toTriangle = data.FindTriangle(to);
            // The first test guards the second: RegionOf is asked only about a triangle that was
            // found. A destination off the mesh therefore takes the same branch as one in another
            // region.
            bool sameRegion = toTriangle >= 0 && data.RegionOf(toTriangle) == data.RegionOf(data.FindTriangle(from));
            if (sameRegion)
            {
                Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
                Near(to, corners[^1]);
            }
            else
            {
                // The closest point of the start's region to the destination.
                Assert.True(data.ClosestPoint(to, float.MaxValue, data.RegionOf(data.FindTriangle(from)), out var closest) >= 0);
                Near(closest, corners[^1]);
            }

            Assert.True(path.Length >= Vector3.Distance(corners[0], corners[^1]) - 1e-3f);
            for (int i = 1; i < corners.Length; i++)
            {
                // Both ends are included, so a 10 m segment is tested at 41 points, 25 cm apart,
                // each allowed to be 2 mm off the area.
                for (int k = 0; k <= 40; k++)
                {
                    var p = Vector3.Lerp(corners[i - 1], corners[i], k / 40f);
                    Assert.True(data.ClosestPoint(p, 2e-3f, -1, out _) >= 0, $"segment {i} leaves the area at {p}");
                }

                // The start and the destination may lie anywhere, so only the corners between them
                // must be vertices; a straight path of two corners has none to check.
                if (i < corners.Length - 1)
                {
                    Assert.True(IsVertex(data, corners[i]), $"corner {i} at {corners[i]} is no corner of the area");
                }
            }
        }, iter: 300, SuiteSeed);
    }

    /// <summary>A 10 × 20 piece around the origin with the holes cut out, as world triangles facing up.</summary>
    internal static NavMeshBuildInput Ground(Rect[] holes)
    {
        var outer = new PathsD { Clipper.MakePath([-5.0, -10.0, 5.0, -10.0, 5.0, 10.0, -5.0, 10.0]) };
        var cut = new PathsD();
        foreach (var h in holes)
        {
            cut.Add(Clipper.MakePath([h.X0, h.Z0, h.X1, h.Z0, h.X1, h.Z1, h.X0, h.Z1]));
        }

        // Overlapping holes are merged first, then taken from the piece, with coordinates kept to
        // 4 decimals.
        var area = Clipper.Difference(outer, Clipper.Union(cut, FillRule.NonZero), FillRule.NonZero, 4);
        var input = new NavMeshBuildInput { AgentRadius = 0.5f };
        if (Clipper.Triangulate(area, 4, out var tris, true) == TriangulateResult.success)
        {
            foreach (var t in tris)
            {
                // Counter-clockwise in x-z is clockwise seen from above once b and c swap.
                input.AddTriangle(V(t[0]), V(t[2]), V(t[1]));
            }
        }

        return input;

        static Vector3 V(PointD p) => new((float)p.x, 0f, (float)p.y);
    }

    private static bool IsVertex(NavMeshData data, Vector3 p)
    {
        foreach (var v in data.Vertices)
        {
            if (Vector3.Distance(v, p) < 1e-3f)
            {
                return true;
            }
        }

        return false;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
