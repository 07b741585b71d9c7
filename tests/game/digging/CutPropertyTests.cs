using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

public sealed class CutPropertyTests
{
    /// <summary>
    /// A trench as the digger lays it on a piece's plane (±0.5 on both axes): a pair of points per
    /// sample, left forward and right back. The tracks may cross each other, run over every edge of
    /// the piece and wind either way.
    /// </summary>
    internal static readonly Gen<PolygonPoint[]> Trench =
        from samples in Gen.Int[2, 24]
        from startY in Gen.Double[-0.8, 0.6]
        from centre in Gen.Double[-0.7, 0.7]
        from mirrored in Gen.Bool
        from steps in Gen.Select(Gen.Double[0.004, 0.06], Gen.Double[-0.04, 0.04], Gen.Double[-0.06, 0.12]).Array[samples]
        select Ring(startY, centre, mirrored, steps);

    private const string SuiteSeed = "0N0XIzNsQ0O2";

    [Fact]
    public void Random_trenches_always_cut_exactly_the_union_of_their_areas_without_degenerate_triangles()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        SeededSampling.Sample(Trench.Array[1, 7], trenches =>
        {
            // A 10 x 30 ground piece; the trenches are laid in its plane and handed over in world space.
            var surface = DigScene.Piece("Ground", 0f, 30f);
            var rings = new List<PolygonPoint[]>();
            foreach (var trench in trenches)
            {
                var hole = new Hole();
                int n = trench.Length / 2;
                for (int i = 0; i < n; i++)
                {
                    hole.AddLeftDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[i].X, (float)trench[i].Y, 0f)));
                    hole.AddRightDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[^(i + 1)].X, (float)trench[^(i + 1)].Y, 0f)));
                }

                if (hole.Count < 3)
                {
                    Assert.Throws<ArgumentException>(() => surface.DigAHole(hole));
                    continue;
                }

                surface.DigAHole(hole);
                rings.Add([.. surface.Polygon.Holes[^1].Points]);
            }

            var mesh = surface.Mesh;
            double expected = 1d - UnionAreaWithin(rings, -0.5, 0.5);
            Assert.True(Math.Abs(expected - MeshGeometry.Area(mesh)) < 2e-4, $"area {MeshGeometry.Area(mesh)}, expected {expected}");
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                var normal = MeshGeometry.FaceNormal(mesh, t);
                Assert.True(normal.Z < 0f, $"triangle {t} is degenerate or flipped: {normal}");
            }

            Assert.Equal(mesh.VertexCount, mesh.Vertices.Distinct().Count());
            EngineObject.DestroyImmediate(surface.GameObject);
        }, iter: 300, SuiteSeed);
    }

    /// <summary>The area of the union of the rings (as the triangulator rounds them) within the square [lo, hi]².</summary>
    internal static double UnionAreaWithin(List<PolygonPoint[]> rings, double lo, double hi)
    {
        if (rings.Count == 0)
        {
            return 0d;
        }

        // Each ring on its own first: two rings winding opposite ways must not cancel where they overlap.
        var union = new PathsD();
        foreach (var ring in rings)
        {
            var path = new PathD();
            foreach (var p in ring)
            {
                path.Add(new PointD(Math.Round(p.X * Polygon.CoordinateScale) / Polygon.CoordinateScale, Math.Round(p.Y * Polygon.CoordinateScale) / Polygon.CoordinateScale));
            }

            union = Clipper.Union(union, Clipper.Union([path], [], FillRule.NonZero, 8), FillRule.NonZero, 8);
        }

        var square = new PathsD { new PathD { new(lo, lo), new(hi, lo), new(hi, hi), new(lo, hi) } };
        return Math.Abs(Clipper.Area(Clipper.Intersect(square, union, FillRule.NonZero, 8)));
    }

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
