using System.Numerics;
using CsCheck;
using Clipper2Lib;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshTileTests
{
    private const string SuiteSeed = "3kTq8ZcWv1Ld";
    private const int Pieces = 3;

    private static readonly Gen<Vector3> Point =
        Gen.Select(Gen.Float[-5.5f, 5.5f], Gen.Float[-0.5f, (Pieces * 20f) + 0.5f]).Select((x, z) => new Vector3(x, 0f, z));

    /// <summary>
    /// One to five trenches cut in turn, pieces meshed whole or in 2 m cells, ground at zero, just off
    /// it or sloping, and places to plan between.
    /// </summary>
    private static readonly Gen<(Path64[] Cuts, long Cell, float Y, float Slope, float Radius, (Vector3, Vector3)[] Pairs)> Levels =
        Gen.Select(TrenchStrip.Trench(Pieces).Array[1, 5], Gen.Int[0, 1], Gen.Int[0, 2], Gen.Select(Point, Point).Array[24])
            .Select((cuts, cell, ground, pairs) => (cuts, cell * 2000L, ground == 1 ? 1e-6f : 0f, ground == 2 ? 0.01f : 0f, cell == 0 ? 0.4f : 0.5f, pairs));

    /// <summary>
    /// After each cut the surface's update keeps the tiles whose ground did not change, yet gives the
    /// same data as a full bake of the same ground, so the same paths and partial paths. It bakes the
    /// shape again only of the tiles within reach of the trench, and looks heights up again only in
    /// those within reach of the chunks the cut changed (a piece kept whole is a new polygon).
    /// </summary>
    [Fact]
    public void An_update_after_each_cut_gives_the_full_bakes_data_and_bakes_only_tiles_near_the_change()
    {
        SeededSampling.Sample(Levels, level =>
        {
            var strip = new TrenchStrip(Pieces, level.Cell);
            var cache = new NavMeshTileCache();
            var previous = cache.Build(strip.Input(level.Radius, level.Y, level.Slope), reuse: true);
            var before = strip.Input(level.Radius, level.Y, level.Slope);
            foreach (var cut in level.Cuts)
            {
                strip.Trenches.Add(cut);
                var input = strip.Input(level.Radius, level.Y, level.Slope);
                var updated = cache.Build(input, reuse: true);
                var full = NavMeshBuilder.Build(input);

                Assert.Equal(full.Vertices.ToArray(), updated.Vertices.ToArray());
                Assert.Equal(full.Indices.ToArray(), updated.Indices.ToArray());
                Assert.Equal(full.Neighbours.ToArray(), updated.Neighbours.ToArray());
                foreach (var (from, to) in level.Pairs)
                {
                    var (a, b) = (new NavMeshPath(), new NavMeshPath());
                    Assert.Equal(new NavMeshQuery().FindPath(full, from, to, 1f, a), new NavMeshQuery().FindPath(updated, from, to, 1f, b));
                    Assert.Equal(a.Status, b.Status);
                    Assert.Equal(a.Corners.ToArray(), b.Corners.ToArray());
                }

                Assert.InRange(cache.TilesBaked, 0, TilesNear(Span(cut), level.Radius));
                Assert.InRange(cache.TilesBaked + cache.TilesReheighted, 0, TilesNear(Changed(before, input), level.Radius));
                before = input;
            }

            // The same ground again bakes nothing.
            cache.Build(before, reuse: true);
            Assert.Equal((0, 0), (cache.TilesBaked, cache.TilesReheighted));
        }, iter: 40, SuiteSeed);
    }

    /// <summary>
    /// The tiles join up: over random trenches the tiled bake has the regions and the area of the ground
    /// baked as one tile, and what one reaches the other reaches, partial paths ending as near the
    /// destination. A* picks its corridor by costs taken across the triangles, so where the triangles
    /// differ it may go round a trench the other way: a path may come out longer than one tile's (or
    /// shorter, more often), never twice as long, and over all paths not longer.
    /// </summary>
    [Fact]
    public void Tiled_bakes_connect_across_the_tiles_as_one_tile_does()
    {
        int longer = 0, shorter = 0;
        double gained = 0;
        SeededSampling.Sample(Levels, level =>
        {
            var strip = new TrenchStrip(Pieces, level.Cell);
            strip.Trenches.AddRange(level.Cuts);
            var input = strip.Input(level.Radius, level.Y, level.Slope);
            var tiled = NavMeshBuilder.Build(input);
            var whole = new NavMeshTileCache(0).Build(input, reuse: false);

            Assert.Equal(whole.RegionCount, tiled.RegionCount);
            Assert.Equal(whole.Area, tiled.Area, whole.Area * 1e-4f);
            foreach (var (from, to) in level.Pairs)
            {
                var (a, b) = (new NavMeshPath(), new NavMeshPath());
                bool found = new NavMeshQuery().FindPath(whole, from, to, 1f, a);
                Assert.Equal(found, new NavMeshQuery().FindPath(tiled, from, to, 1f, b));
                if (!found)
                {
                    continue;
                }

                Assert.Equal(a.Status, b.Status);

                // A partial path ends at the region's point closest to the destination. Where the boundary
                // crosses a tile's side its corner is rounded to the grid; and a tile over one piece alone
                // unions its chunks where the one tile over several pieces closes seams (grown and shrunk
                // back by 10 mm), which fills notches narrower than 20 mm: the end may move by that much.
                Assert.True(MathF.Abs(Vector3.Distance(a.Corners[^1], to) - Vector3.Distance(b.Corners[^1], to)) < 0.025f, $"from {from} to {to}: ends at {b.Corners[^1]}, one tile at {a.Corners[^1]}");
                Assert.True(b.Length <= (a.Length * 2f) + 1f, $"from {from} to {to}: {b.Length} m, one tile {a.Length} m");
                longer += b.Length > (a.Length * 1.01f) + 0.02f ? 1 : 0;
                shorter += a.Length > (b.Length * 1.01f) + 0.02f ? 1 : 0;
                gained += a.Length - b.Length;
            }
        }, iter: 200, SuiteSeed);

        Assert.True(longer <= shorter, $"{longer} paths longer than one tile's, {shorter} shorter");
        Assert.True(gained >= 0, $"the tiled paths are {-gained} m longer in all");
    }

    /// <summary>
    /// The same ground handed over as its chunks' polygons and as their triangles (the outline of a
    /// mesh) bakes the same walkable area in as many regions: the polygons' union of one piece's
    /// chunks and the meshes' seam closing differ by no more than the closing's few millimetres.
    /// </summary>
    [Fact]
    public void Chunk_polygons_and_their_meshes_bake_the_same_area()
    {
        SeededSampling.Sample(Levels, level =>
        {
            var strip = new TrenchStrip(Pieces, level.Cell);
            strip.Trenches.AddRange(level.Cuts);
            var polygons = NavMeshBuilder.Build(strip.Input(level.Radius, level.Y, level.Slope));
            var meshes = NavMeshBuilder.Build(strip.Triangles(level.Radius, level.Y, level.Slope));

            Assert.Equal(meshes.RegionCount, polygons.RegionCount);
            Assert.Equal(meshes.Area, polygons.Area, meshes.Area * 1e-3f);
        }, iter: 100, SuiteSeed);
    }

    /// <summary>
    /// A start on a tile's side lies on the edge between two triangles, and the corridor's first portals
    /// run along that side: the path still goes straight where nothing is in the way.
    /// </summary>
    [Theory]
    [InlineData(2.6459f, 10f, 0f, 18.5f)]
    [InlineData(-3f, 10f, 4f, 1f)]
    [InlineData(4.5f, 15f, -4.5f, 5f)]
    [InlineData(0f, 5f, 0f, 15f)]
    public void A_start_on_a_tiles_side_goes_straight(float x0, float z0, float x1, float z1)
    {
        var data = NavMeshBuilder.Build(new TrenchStrip(1).Input(0.5f));
        var (from, to) = (new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z1));
        var path = new NavMeshPath();

        Assert.True(new NavMeshQuery().FindPath(data, from, to, 1f, path));

        Assert.Equal([from, to], path.Corners.ToArray());
    }

    [Fact]
    public void Ground_spread_over_thousands_of_kilometres_is_refused()
    {
        var input = new NavMeshBuildInput();
        input.AddTriangle(new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f));
        input.AddTriangle(new Vector3(0f, 0f, 3e6f), new Vector3(0f, 0f, 3e6f + 1f), new Vector3(1f, 0f, 3e6f));

        var error = Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(input));
        Assert.Contains("can be baked", error.Message);
    }

    /// <summary>The trench's extent along z.</summary>
    private static (float Min, float Max)? Span(Path64 trench) => (trench.Min(p => p.Y) / 1000f, trench.Max(p => p.Y) / 1000f);

    /// <summary>The extent along z of the ground one input has and the other has not (sources compared as the same objects).</summary>
    private static (float Min, float Max)? Changed(NavMeshBuildInput a, NavMeshBuildInput b)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var source in a.Ground.Except(b.Ground, ReferenceEqualityComparer.Instance).Concat(b.Ground.Except(a.Ground, ReferenceEqualityComparer.Instance)))
        {
            var bounds = ((NavMeshGroundSource)source!).Bounds;
            min = MathF.Min(min, bounds.top / 1000f);
            max = MathF.Max(max, bounds.bottom / 1000f);
        }

        return min <= max ? (min, max) : null;
    }

    /// <summary>How many bands across z lie within the agent radius and a little more of the span.</summary>
    private static int TilesNear((float Min, float Max)? span, float radius)
    {
        if (span is not { } s)
        {
            return 0;
        }

        float size = NavMeshTileCache.DefaultTileSize / 1000f, reach = radius + 0.3f;
        return (int)MathF.Floor((s.Max + reach) / size) - (int)MathF.Floor((s.Min - reach) / size) + 1;
    }
}
