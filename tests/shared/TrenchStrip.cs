using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;

namespace Tarvex.Testing;

/// <summary>
/// A level's ground for navigation: 10 × 20 pieces laid along z from z = 0, with trenches cut across
/// them (world millimetres). Each piece's mesh is triangulated on its own, whole or in square cells as
/// a tiled ground mesh is, so a trench changes the triangles only of the pieces (or cells) it touches.
/// </summary>
internal sealed class TrenchStrip(int pieces, long cell = 0)
{
    public const long PieceWidth = 10_000;
    public const long PieceLength = 20_000;

    private readonly RingTriangulator _triangulator = new();

    public Paths64 Trenches { get; } = [];

    public int Pieces { get; } = pieces;

    /// <summary>
    /// A trench as the digger leaves one: a track of 2 to 12 steps from a random start, mostly across
    /// the strip, 0.3 to 2.4 wide, that may wind, cross itself and run over the ground's edges.
    /// </summary>
    public static Gen<Path64> Trench(int pieces) =>
        from x in Gen.Int[-6000, 6000]
        from z in Gen.Int[-1000, (int)((pieces * PieceLength) + 1000)]
        from heading in Gen.Double[0, 2 * Math.PI]
        from steps in Gen.Select(Gen.Int[300, 2500], Gen.Double[-0.6, 0.6], Gen.Int[150, 1200]).Array[2, 12]
        select Track(x, z, heading, steps);

    private static Path64 Track(long x, long z, double heading, (int Step, double Turn, int Half)[] steps)
    {
        var left = new Path64();
        var right = new Path64();
        double px = x, pz = z;
        foreach (var (step, turn, half) in steps)
        {
            heading += turn;
            double dx = Math.Cos(heading), dz = Math.Sin(heading);
            left.Add(new Point64((long)Math.Round(px - (dz * half)), (long)Math.Round(pz + (dx * half))));
            right.Add(new Point64((long)Math.Round(px + (dz * half)), (long)Math.Round(pz - (dx * half))));
            px += dx * step;
            pz += dz * step;
        }

        right.Reverse();
        left.AddRange(right);
        return left;
    }

    /// <summary>
    /// The walkable triangles of every piece less the trenches, clockwise seen from above, at height
    /// <paramref name="y"/> rising by <paramref name="slope"/> per unit along z, for an agent of <paramref name="radius"/>.
    /// </summary>
    public NavMeshBuildInput Input(float radius, float y = 0f, float slope = 0f)
    {
        var input = new NavMeshBuildInput { AgentRadius = radius };
        var holes = Clipper.Union(Trenches, FillRule.NonZero);
        var triangles = new List<Triangle64>();
        for (int i = 0; i < Pieces; i++)
        {
            long z0 = i * PieceLength;
            long step = cell > 0 ? cell : Math.Max(PieceWidth, PieceLength);
            for (long cz = z0; cz < z0 + PieceLength; cz += step)
            {
                for (long cx = -PieceWidth / 2; cx < PieceWidth / 2; cx += step)
                {
                    var rect = new Rect64(cx, cz, Math.Min(cx + step, PieceWidth / 2), Math.Min(cz + step, z0 + PieceLength));
                    var area = Clipper.Difference([rect.AsPath()], holes, FillRule.NonZero);
                    _triangulator.Triangulate(area, triangles);
                    foreach (var (a, b, c) in triangles)
                    {
                        input.AddTriangle(World(a, y, slope), World(c, y, slope), World(b, y, slope));
                    }
                }
            }
        }

        return input;

        static Vector3 World(Point64 p, float y, float slope) => new(p.X / 1000f, y + (slope * p.Y / 1000f), p.Y / 1000f);
    }
}
