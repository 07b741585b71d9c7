using System.Diagnostics;
using System.Runtime.CompilerServices;
using CsCheck;
using Tarvex.Game;
using Tarvex.Testing;

namespace Tarvex.Bench;

/// <summary>
/// Cuts random trench sequences out of a ground piece's plane, as the cut property test lays them but
/// millions at a time on every core, and checks each cut: it succeeds, its triangles are counter-clockwise
/// and neighbouring tiles meet vertex to vertex (the plane is tiled as a 10 x 30 piece is); after the last,
/// they cover the piece minus the union of the trenches to within 1e-4. Failing sequences print their seed.
/// `cut-fuzz [sequences] [threads] [first seed]`.
/// </summary>
public static class CutFuzzScenario
{
    private const double AreaTolerance = 1e-4;

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["cut-fuzz"] = Run;

    private static int Run(string[] args)
    {
        long sequences = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
        int threads = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : Environment.ProcessorCount;
        long first = args.Length > 2 ? long.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        long next = first - 1, failures = 0, cuts = 0;
        double worst = 0;
        var clock = Stopwatch.StartNew();
        var workers = new Thread[threads];
        for (int w = 0; w < threads; w++)
        {
            workers[w] = new Thread(() =>
            {
                var context = new TriangulationContext();
                long myCuts = 0;
                double myWorst = 0;
                while (true)
                {
                    long seed = Interlocked.Increment(ref next);
                    if (seed >= first + sequences)
                    {
                        break;
                    }

                    var error = Sequence(seed, context, ref myCuts, ref myWorst);
                    if (error is not null)
                    {
                        Interlocked.Increment(ref failures);
                        Console.WriteLine($"seed {seed}: {error}");
                    }

                    if (seed % 1_000_000 == 0 && seed > first)
                    {
                        Console.WriteLine($"{seed - first} sequences, {clock.Elapsed.TotalSeconds:F0} s");
                    }
                }

                Interlocked.Add(ref cuts, myCuts);
                lock (workers)
                {
                    worst = Math.Max(worst, myWorst);
                }
            });
            workers[w].Start();
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        Console.WriteLine($"cut-fuzz: {sequences} sequences ({cuts} cuts) from seed {first}, {failures} failed, worst area error {worst:E2}, {clock.Elapsed.TotalSeconds:F0} s on {threads} threads");
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Writes the failing sequence's hole rings and area as integer rings, for a closer look.</summary>
    private static void Dump(long seed, Polygon polygon)
    {
        var lines = new List<string>();
        foreach (var hole in polygon.Holes)
        {
            lines.Add("hole " + string.Join(" ", hole.Points.Select(p => { var q = Polygon.ToInteger(p); return $"{q.X},{q.Y}"; })));
        }

        lines.AddRange(polygon.Area.Select(r => "area " + string.Join(" ", r.Select(q => $"{q.X},{q.Y}"))));
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), $"cut-fuzz-{seed}.txt"), lines);
    }

    /// <summary>Cuts one random sequence; null when every cut was right, else what went wrong.</summary>
    private static string? Sequence(long seed, TriangulationContext context, ref long cuts, ref double worst)
    {
        var pcg = new PCG((uint)(seed >> 32) | 1u, (ulong)seed * 0x9E3779B97F4A7C15UL);
        string replay = pcg.ToString();
        var trenches = TrenchGen.Sequence.Generate(pcg, null, out _);
        // Odd seeds are tiled as a 10 x 30 piece is, even ones kept whole as a piece of one tile is.
        bool whole = seed % 2 == 0;
        var polygon = new Polygon([new(-0.5, -0.5), new(-0.5, 0.5), new(0.5, 0.5), new(0.5, -0.5)], whole ? 1 : 3, whole ? 1 : 10);
        var cut = new List<PolygonPoint[]>();
        for (int k = 0; k < trenches.Length; k++)
        {
            var ring = trenches[k];
            if (ring.Length < 3)
            {
                continue;
            }

            var hole = new Polygon(ring);
            try
            {
                polygon.AddHole(hole);
                context.Clear();
                context.PrepareTriangulation(polygon);
                context.Triangulate();
            }
            catch (InvalidOperationException ex)
            {
                return $"CsCheck_Seed={replay} cut {k}: {ex.Message}";
            }

            cuts++;
            cut.Add(ring);
            double covered = 0;
            foreach (var t in polygon.Triangles)
            {
                double doubled = t.DoubleSignedArea;
                if (!(doubled > 0))
                {
                    return $"CsCheck_Seed={replay} cut {k}: a triangle is degenerate or clockwise";
                }

                covered += doubled / 2d;
            }

            if (SeamCrack(polygon) is { } crack)
            {
                Dump(seed, polygon);
                return $"CsCheck_Seed={replay} cut {k}: {crack}";
            }

            // Ground lost by one cut stays lost, so the area is checked once, after the last.
            if (k < trenches.Length - 1)
            {
                continue;
            }

            double expected = ExactGround.Area(cut, 0.5, Polygon.CoordinateScale);
            double miss = Math.Abs(covered - expected);
            worst = Math.Max(worst, miss);
            if (miss > AreaTolerance)
            {
                Dump(seed, polygon);
                return $"CsCheck_Seed={replay} cut {k}: area {covered}, expected {expected}";
            }
        }

        return null;
    }

    /// <summary>A vertex of one tile's triangles strictly inside another triangle's edge along an inner grid line, or null.</summary>
    private static string? SeamCrack(Polygon polygon)
    {
        var onLine = new Dictionary<(bool Vertical, long Line), List<long>>();
        var edges = new List<(bool Vertical, long Line, long From, long To)>();
        var columns = polygon.ColumnLines;
        var rows = polygon.RowLines;
        foreach (var tile in polygon.Tiles)
        {
            foreach (var (a, b, c) in tile.Triangles)
            {
                Add(a, b);
                Add(b, c);
                Add(c, a);
            }
        }

        foreach (var (vertical, line, from, to) in edges)
        {
            if (onLine.TryGetValue((vertical, line), out var points))
            {
                long lo = Math.Min(from, to), hi = Math.Max(from, to);
                foreach (long v in points)
                {
                    if (v > lo && v < hi)
                    {
                        return $"a vertex at {v} lies inside the edge {from}-{to} on the grid line {(vertical ? "x" : "y")} = {line}";
                    }
                }
            }
        }

        return null;

        void Add(Clipper2Lib.Point64 p, Clipper2Lib.Point64 q)
        {
            for (int i = 1; i + 1 < columns.Count; i++)
            {
                if (p.X == columns[i])
                {
                    Point(true, p.X, p.Y);
                    if (q.X == p.X)
                    {
                        edges.Add((true, p.X, p.Y, q.Y));
                    }
                }
            }

            for (int i = 1; i + 1 < rows.Count; i++)
            {
                if (p.Y == rows[i])
                {
                    Point(false, p.Y, p.X);
                    if (q.Y == p.Y)
                    {
                        edges.Add((false, p.Y, p.X, q.X));
                    }
                }
            }
        }

        void Point(bool vertical, long line, long along)
        {
            if (!onLine.TryGetValue((vertical, line), out var points))
            {
                onLine[(vertical, line)] = points = [];
            }

            points.Add(along);
        }
    }
}
