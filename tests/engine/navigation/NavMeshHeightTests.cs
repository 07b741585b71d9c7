using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshHeightTests
{
    private const string SuiteSeed = "7Hq2TmV0aKc1";

    /// <summary>Random spikes and blocks cut out of a 10 × 20 piece, in millimetres.</summary>
    private static readonly Gen<Paths64> Cuts =
        Gen.Select(Gen.Int[-6000, 5000], Gen.Int[-11000, 10000], Gen.Int[200, 4000], Gen.Int[-3000, 3000], Gen.Int[200, 3000])
            .Select((x, z, reach, lean, width) => new Path64 { new(x, z), new(x + reach, z + lean), new(x, z + width) })
            .Array[1, 8]
            .Select(cuts => new Paths64(cuts));

    /// <summary>
    /// Every baked vertex stands at the height the source ground gives at its place, looked up the
    /// long way; on level ground at zero the bake skips the look-ups, so this holds it to them.
    /// A slope and a raised level must still be looked up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.4f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.25f, 0f, 0.4f)]
    [InlineData(0f, 0.5f, 0.4f)]
    [InlineData(0f, 0.5f, 0f)]
    public void Baked_vertices_stand_at_the_source_grounds_height(float level, float rise, float radius)
    {
        SeededSampling.Sample(Cuts, cuts =>
        {
            var input = Ground(cuts, level, rise, radius);
            var data = NavMeshBuilder.Build(input);
            var source = input.Triangles.ToArray();
            var heights = new HeightField(source, [.. Enumerable.Range(0, source.Length)]);
            foreach (var v in data.Vertices)
            {
                Assert.Equal(heights.NearestHeight(new Vector2(v.X, v.Z)), v.Y);
            }

            Assert.True(data.TriangleCount > 0);
        }, iter: 60, SuiteSeed);
    }

    /// <summary>A 10 × 20 piece less the cuts, facing up, at <paramref name="level"/> and rising by <paramref name="rise"/> along its length.</summary>
    private static NavMeshBuildInput Ground(Paths64 cuts, float level, float rise, float radius)
    {
        var piece = new Paths64 { new Path64 { new(-5000, -10000), new(5000, -10000), new(5000, 10000), new(-5000, 10000) } };
        var area = Clipper.Difference(piece, Clipper.Union(cuts, FillRule.NonZero), FillRule.NonZero);
        var triangles = new List<Triangle64>();
        new RingTriangulator().Triangulate(area, triangles);
        var input = new NavMeshBuildInput { AgentRadius = radius };
        foreach (var (a, b, c) in triangles)
        {
            input.AddTriangle(World(a), World(c), World(b));
        }

        return input;

        Vector3 World(Point64 p) => new(p.X / 1000f, level + (rise * (p.Y + 10000) / 20000f), p.Y / 1000f);
    }
}
