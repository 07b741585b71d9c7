using System.Numerics;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;

namespace Tarvex.Testing;

/// <summary>
/// A level's ground for navigation: 10 × 20 pieces laid along z from z = 0, with trenches cut across
/// them (world millimetres). Each piece is kept whole or in square chunks as a cut ground piece is, and
/// handed over as its chunks' polygons; a chunk a trench did not change is handed over as the same
/// source as before, as a surface does. <see cref="Triangles"/> gives the same ground as meshes.
/// </summary>
internal sealed class TrenchStrip(int pieces, long cell = 0)
{
    public const long PieceWidth = 10_000;
    public const long PieceLength = 20_000;

    private readonly RingTriangulator _triangulator = new();
    // Every area each chunk has had, with its source: ground that comes back to an earlier area (a cut
    // taken back) is handed over as the source it had then.
    private readonly Dictionary<Rect64, List<(Paths64 Area, float Y, float Slope, NavMeshGroundSource? Source)>> _chunks = [];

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
    /// Every chunk's polygon less the trenches, at height <paramref name="y"/> rising by
    /// <paramref name="slope"/> per unit along z, for an agent of <paramref name="radius"/>.
    /// </summary>
    public NavMeshBuildInput Input(float radius, float y = 0f, float slope = 0f)
    {
        var input = new NavMeshBuildInput { AgentRadius = radius };
        var holes = Clipper.Union(Trenches, FillRule.NonZero);
        foreach (var rect in Chunks())
        {
            var area = Clipper.Difference([rect.AsPath()], holes, FillRule.NonZero);
            if (!_chunks.TryGetValue(rect, out var kept))
            {
                _chunks[rect] = kept = [];
            }

            int k = kept.FindIndex(c => c.Y == y && c.Slope == slope && Same(c.Area, area));
            if (k < 0)
            {
                // Plane steps are millimetres; the plane's -z looks up.
                var m = new Matrix4x4(1e-3f, 0f, 0f, 0f, 0f, slope * 1e-3f, 1e-3f, 0f, 0f, -1f, 0f, 0f, 0f, y, 0f, 1f);
                k = kept.Count;
                kept.Add((area, y, slope, NavMeshGroundSource.FromPlane(area, m, 45f, owner: (rect.top / PieceLength) + 1)));
            }

            if (kept[k].Source is { } source)
            {
                input.Ground.Add(source);
            }
        }

        return input;
    }

    /// <summary>The same ground as <see cref="Input"/>, as each chunk's triangles, clockwise seen from above.</summary>
    public NavMeshBuildInput Triangles(float radius, float y = 0f, float slope = 0f)
    {
        var input = new NavMeshBuildInput { AgentRadius = radius };
        var holes = Clipper.Union(Trenches, FillRule.NonZero);
        var triangles = new List<Triangle64>();
        foreach (var rect in Chunks())
        {
            var area = Clipper.Difference([rect.AsPath()], holes, FillRule.NonZero);
            _triangulator.Triangulate(area, triangles);
            foreach (var (a, b, c) in triangles)
            {
                input.AddTriangle(World(a, y, slope), World(c, y, slope), World(b, y, slope));
            }
        }

        return input;

        static Vector3 World(Point64 p, float y, float slope) => new(p.X / 1000f, y + (slope * p.Y / 1000f), p.Y / 1000f);
    }

    private IEnumerable<Rect64> Chunks()
    {
        for (int i = 0; i < Pieces; i++)
        {
            long z0 = i * PieceLength;
            long step = cell > 0 ? cell : Math.Max(PieceWidth, PieceLength);
            for (long cz = z0; cz < z0 + PieceLength; cz += step)
            {
                for (long cx = -PieceWidth / 2; cx < PieceWidth / 2; cx += step)
                {
                    yield return new Rect64(cx, cz, Math.Min(cx + step, PieceWidth / 2), Math.Min(cz + step, z0 + PieceLength));
                }
            }
        }
    }

    private static bool Same(Paths64 a, Paths64 b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(a[i]).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(b[i])))
            {
                return false;
            }
        }

        return true;
    }
}
