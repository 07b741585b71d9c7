using System.Numerics;
using CsCheck;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

public sealed class CutPropertyTests
{
    private const string SuiteSeed = "0N0XIzNsQ0O2";

    [Fact]
    public void Random_trenches_always_cut_exactly_the_union_of_their_areas_without_degenerate_triangles()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        SeededSampling.Sample(TrenchGen.Sequence, CutsExactly, iter: 300, SuiteSeed);
    }

    /// <summary>
    /// Sequences that once failed: a difference that lost a wedge of ground where a crossing rounded onto
    /// a vertex (6Xbyc8iJeV-g9rlh), and areas with rings touching at vertices, a ring touching itself and
    /// an island of a few steps that the triangulator refused (8o-w7wIcIfI1, 0yTs9l5g23Ej2zvA, 2DBhr0VWuVvaWFrO1).
    /// </summary>
    [Theory]
    [InlineData("6Xbyc8iJeV-g9rlh")]
    [InlineData("8o-w7wIcIfI1")]
    [InlineData("0yTs9l5g23Ej2zvA")]
    [InlineData("2DBhr0VWuVvaWFrO1")]
    public void Trench_sequences_that_once_failed_cut_exactly(string seed)
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        TrenchGen.Sequence.Sample(CutsExactly, iter: 1, threads: 1, seed: seed);
    }

    private static void CutsExactly(PolygonPoint[][] trenches)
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
            Assert.Equal(surface.Polygon.Triangles.Count, surface.Mesh.TriangleCount);
        }

        var mesh = surface.Mesh;
        double expected = ExactGround.Area(rings, 0.5, Polygon.CoordinateScale);
        Assert.True(Math.Abs(expected - MeshGeometry.Area(mesh)) < 1e-4, $"area {MeshGeometry.Area(mesh)}, expected {expected}");
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var normal = MeshGeometry.FaceNormal(mesh, t);
            Assert.True(normal.Z < 0f, $"triangle {t} is degenerate or flipped: {normal}");
        }

        // One vertex per point within a chunk; a point on a seam has one in each chunk's mesh.
        for (int c = 0; c < surface.Chunks.Count; c++)
        {
            var chunk = surface.Chunks.MeshOf(c);
            Assert.Equal(chunk.VertexCount, chunk.Vertices.Distinct().Count());
        }

        EngineObject.DestroyImmediate(surface.GameObject);
    }
}
