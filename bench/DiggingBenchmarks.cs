using BenchmarkDotNet.Attributes;
using Tarvex.Engine;
using Tarvex.Game;

namespace Tarvex.Bench;

/// <summary>
/// Cleaning and triangulation of one more trench on a ground piece that already has 0, 10 or 50
/// (overlapping) trenches: the piece keeps its cleaned polygon, so each cut subtracts only the new trench.
/// `dotnet run -c Release --project bench -- --filter *DiggingPolygon*`
/// </summary>
[MemoryDiagnoser]
public class DiggingPolygonBenchmarks
{
    private readonly Mesh _mesh = new();
    private Polygon _polygon = null!;
    private Polygon _trench = null!;

    [Params(0, 10, 50)]
    public int EarlierHoles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _polygon = Trenches.Piece();
        for (int i = 0; i < EarlierHoles; i++)
        {
            _polygon.AddHole(Trenches.Random(random));
        }

        _trench = Trenches.Random(random);
        TriangulatedMeshBuilder.Instance.UpdateMesh(_mesh, _polygon);
        Console.WriteLine($"// {EarlierHoles} earlier holes: {_polygon.Area.Count} rings, {_mesh.VertexCount} vertices, {_polygon.CoveredArea:F1} of 1 left");
    }

    [Benchmark]
    public int CleanAndTriangulate()
    {
        _polygon.AddHole(_trench);
        TriangulatedMeshBuilder.Instance.UpdateMesh(_mesh, _polygon);
        _polygon.RemoveLastHole();
        return _mesh.TriangleCount;
    }
}

/// <summary>
/// Trench outlines as the digger lays them on a 10 x 30 piece, in the piece's local plane (±0.5 on both
/// axes): left points forward, right points back, a sample pair every 0.5 of travel.
/// </summary>
internal static class Trenches
{
    private const double Width = 10, Length = 30;

    public static Polygon Piece() => new([new(-0.5, -0.5), new(-0.5, 0.5), new(0.5, 0.5), new(0.5, -0.5)]);

    /// <summary>A wandering trench 4 to 10 long and 1.2 to 4 wide that may run over the piece's edges.</summary>
    public static Polygon Random(Random random) => Random(random, Length);

    /// <summary>The same on a 10-wide piece <paramref name="length"/> long.</summary>
    public static Polygon Random(Random random, double length)
    {
        int samples = 8 + random.Next(13);
        var points = new PolygonPoint[2 * samples];
        double z = (random.NextDouble() * (length + 4)) - ((length / 2) + 2);
        double centre = (random.NextDouble() * 11) - 5.5;
        double half = 0.6 + (random.NextDouble() * 1.4);
        for (int i = 0; i < samples; i++)
        {
            z += 0.5;
            centre += (random.NextDouble() - 0.5) * 0.3;
            half = Math.Clamp(half + ((random.NextDouble() - 0.5) * 0.3), 0.6, 2);
            points[i] = new PolygonPoint((centre - half) / Width, z / length);
            points[(2 * samples) - 1 - i] = new PolygonPoint((centre + half) / Width, z / length);
        }

        return new Polygon(points);
    }
}
