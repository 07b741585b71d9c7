/*
 * Checks that RingTriangulator turns rings of whole-number points into counter-clockwise triangles
 * covering what the rings enclose. Rings are written as text; the Triangulate helper parses them
 * with Paths, runs a fresh triangulator and then calls CheckStructure. Results are judged by
 * summed area, through Covered, and by shape: InCircle and OnRing test the Delaunay rule, and
 * Canonical makes triangles comparable. Larger rings come from Strip, Trench and Circle, the last
 * two with seeded random numbers so that a ring can be made again.
 */
using Clipper2Lib;
using Tarvex.Engine.Geometry;

namespace Tarvex.Engine.Tests.Geometry;

public sealed class RingTriangulatorTests
{
    /// <summary>Areas left by cuts, as the boolean operations gave them, that an earlier triangulator refused.</summary>
    public static TheoryData<string, string[]> AreasOnceRefused => new()
    {
        {
            "an island three steps from the ring it was cut from",
            [
            "5000,5000 3143,5000 3130,4886 3713,4668 3529,4365 3529,3995 3529,3628 3529,3364 3529,3031 3529,2631 2735,2274 2336,1861 2336,1407 2116,1150 1080,995 1080,929 1080,590 600,324 -600,324 -673,448 -1227,448 -2293,726 -2293,1252 -2293,1408 -2152,1626 -2187,1650 -1838,2138 -1953,2256 -2546,2520 -2547,2533 -2764,2631 -2764,3031 -2764,3364 -2764,3628 -2764,3995 -2764,4365 -2580,4668 -1997,4886 -2010,5000 -5000,5000 -5000,-5000 5000,-5000",
            "-1811,2109 -1839,2138 -1816,2105",
            ]
        },
        {
            "a ring touching itself, two vertices a step apart",
            [
            "-937,4612 -684,5000 -5000,5000 -5000,4317 -794,4317",
            "5000,5000 824,5000 1077,4612 934,4317 1830,4317 1830,4022 1830,3522 1514,3133 1330,2820 1330,2763 508,2236 54,1710 -297,1679 -24,1121 -297,954 -95,831 303,707 303,435 -897,435 -897,707 -500,831 -297,954 -571,1121 -296,1679 -530,1660 -1235,1221 -1235,633 -1235,526 -2435,526 -2435,633 -2435,1221 -3139,1660 -4043,1710 -4497,2236 -4669,2763 -4669,2820 -5000,2947 -5000,-5000 5000,-5000",
            ]
        },
        {
            "rings pinched at shared vertices",
            [
            "5000,5000 -880,5000 -1520,4834 -1520,4412 -1520,3983 -1520,3395 -1441,2824 -1081,2616 -1387,2349 -1387,1800 -1387,1223 -1648,719 -1648,568 -2695,360 -3482,155 -4682,155 -5000,237 -5000,-5000 5000,-5000",
            "-855,737 -855,824 -1060,1258 -910,1838 -1081,2390 -1081,2526 -1081,2942 -1081,3169 -1081,3329 -1154,3367 -1268,3394 -1258,3421 -1366,3478 -1366,3835 77,3835 77,3550 2337,3550 3092,3394 2568,3271 1756,2937 789,2869 362,2909 362,2736 612,2857 789,2869 922,2857 552,2679 603,2248 448,2113 338,2208 290,1838 140,1258 214,1102 273,1102 374,1132 374,1455 374,1574 374,2050 448,2113 522,2050 522,1574 522,1455 522,1132 537,1102 746,1102 746,737 689,267 -912,267",
            ]
        },
    };

    /// <summary>Hand-made rings: what they cover (non-zero winding) in square steps.</summary>
    public static TheoryData<string, string[], double> Shapes => new()
    {
        { "a square", ["0,0 10,0 10,10 0,10"], 100 },
        { "a square with a hole touching its border at a vertex", ["0,0 10,0 10,10 0,10", "5,0 3,4 7,4"], 92 },
        { "a hole's vertex on the border's edge, no vertex there", ["0,0 10,0 10,10 0,10", "4,4 6,4 5,0"], 96 },
        { "two squares meeting at a corner, one ring", ["0,0 5,0 5,5 10,5 10,10 5,10 5,5 0,5"], 50 },
        { "a figure eight", ["0,0 10,10 10,0 0,10"], 50 },
        { "overlapping squares winding the same way count once", ["0,0 10,0 10,10 0,10", "5,5 15,5 15,15 5,15"], 175 },
        { "overlapping squares winding opposite ways leave their overlap", ["0,0 10,0 10,10 0,10", "5,5 5,15 15,15 15,5"], 150 },
        { "a hole sharing a border edge", ["0,0 10,0 10,10 0,10", "0,0 0,5 5,5 5,0"], 75 },
        { "collinear vertices along every edge", ["0,0 3,0 7,0 10,0 10,4 10,10 6,10 0,10 0,2"], 100 },
        { "an island inside a hole", ["0,0 30,0 30,30 0,30", "5,5 5,25 25,25 25,5", "10,10 20,10 20,20 10,20"], 600 },
        { "a sliver a step wide", ["0,0 1000,0 1000,1 0,1"], 1000 },
    };

    /// <summary>
    /// The expected areas follow from winding numbers. Where squares wind opposite ways, their
    /// overlap of 25 winds to 0 and drops out of both: 100 + 100 - 2 × 25 = 150. Winding the same
    /// way it reaches 2, still not zero, and counts once: 175.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Covers_exactly_what_the_rings_enclose(string shape, string[] rings, double area)
    {
        var triangles = Triangulate(rings);
        Assert.True(Covered(triangles) == area, $"{shape}: covered {Covered(triangles)}, expected {area}");
    }

    [Theory]
    [MemberData(nameof(AreasOnceRefused))]
    public void Triangulates_touching_and_pinched_areas(string shape, string[] rings)
    {
        // Rounding left some of these rings crossing one another by a step; bent through their
        // crossings, they may cover a sliver more or less than their signed area.
        var paths = Paths(rings);
        var triangles = Triangulate(rings);
        // Clipper.Area adds signed areas, so a hole winding against its border is subtracted, and
        // Abs makes the outer winding irrelevant. The margin of 256 is tiny beside areas of tens
        // of millions of square steps.
        Assert.True(Math.Abs(Covered(triangles) - Math.Abs(Clipper.Area(paths))) <= 256, $"{shape}: covered {Covered(triangles)}, expected {Math.Abs(Clipper.Area(paths))}");
        // In the sum above a clockwise triangle could cancel against an overlap, so each winding
        // is checked by itself.
        Assert.All(triangles, t => Assert.True(Clipper.Area(new Path64 { t.A, t.B, t.C }) > 0));
    }

    /// <summary>
    /// Each lobe stands on a side 11 long and reaches 5 to the crossing: 27.5 square steps, 55
    /// together. Moving the crossing half a step up or down changes neither side nor reach; the
    /// margin of 5 allows for other bends.
    /// </summary>
    [Fact]
    public void Rings_crossing_at_a_point_off_the_grid_are_bent_through_it_rounded()
    {
        // The diagonals cross at (5, 5.5): rounded to (5, 6) or (5, 5), off by half a step at most.
        var triangles = Triangulate(["0,0 10,11 10,0 0,11"]);
        Assert.InRange(Covered(triangles), 55 - 5, 55 + 5);
    }

    [Fact]
    public void Output_is_counter_clockwise_and_free_of_zero_area_triangles_and_reuses_its_buffers()
    {
        var triangulator = new RingTriangulator();
        var output = new List<Triangle64>();
        // One triangulator and one list serve all three calls. The lone triangle has to come last:
        // the count of one below then shows that the triangles of the earlier, larger shapes are
        // gone from the list.
        foreach (var rings in new[] { new[] { "0,0 10,0 10,10 0,10", "2,2 2,8 8,8 8,2" }, ["0,0 10,10 10,0 0,10"], ["0,0 4,0 4,4"] })
        {
            triangulator.Triangulate(Paths(rings), output);
            Assert.All(output, t => Assert.True(Clipper.Area(new Path64 { t.A, t.B, t.C }) > 0));
        }

        Assert.Single(output);
    }

    [Fact]
    public void Nothing_to_cover_gives_no_triangles_and_too_wide_a_span_is_refused()
    {
        Assert.Empty(Triangulate([]));
        Assert.Empty(Triangulate(["0,0 5,5 10,10"]));
        var wide = Paths([$"0,0 {RingTriangulator.MaxSpan + 1},0 0,10"]);
        // Assert.Throws accepts exactly ArgumentException, no derived type, and the message check
        // ties it to the span rather than to some other bad argument.
        var ex = Assert.Throws<ArgumentException>(() => new RingTriangulator().Triangulate(wide, []));
        Assert.Contains("span", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>Rings without crossings, from a few vertices to game-sized trenches.</summary>
    public static TheoryData<string, string[]> UncrossedRings => new()
    {
        { "a ring touching itself", ["0,0 10,0 10,10 6,10 5,4 4,10 0,10"] },
        { "a square with a hole", ["0,0 100,0 100,100 0,100", "23,31 37,77 71,64 80,20"] },
        { "an island inside a hole", ["0,0 30,0 30,30 0,30", "5,5 5,25 25,25 25,5", "10,10 20,10 20,20 10,20"] },
        { "two trenches in a strip", [Strip(4000, 20000), Trench(1600, 2000, 24, 7), Trench(2600, 11000, 32, 11)] },
        { "a jagged ring on a circle", [Circle(5000, 40, 3)] },
    };

    [Theory]
    [MemberData(nameof(UncrossedRings))]
    public void Every_free_edge_is_locally_delaunay_and_every_corner_is_a_ring_vertex(string shape, string[] rings)
    {
        var paths = Paths(rings);
        var triangles = Triangulate(rings);
        var vertices = paths.SelectMany(r => r).ToHashSet();
        Assert.All(triangles, t => Assert.True(vertices.Contains(t.A) && vertices.Contains(t.B) && vertices.Contains(t.C), $"{shape}: {t} has a corner that is no ring vertex"));

        // Across an edge that no ring runs along, the vertex opposite must lie outside the circle through the other triangle.
        var opposite = new Dictionary<(Point64, Point64), Point64>();
        foreach (var t in triangles)
        {
            // Each edge is stored in its triangle's direction. Counter-clockwise neighbours run
            // along a shared edge in opposite directions, so (a, b) and (b, a) are separate keys
            // holding the vertices on either side of it.
            opposite[(t.A, t.B)] = t.C;
            opposite[(t.B, t.C)] = t.A;
            opposite[(t.C, t.A)] = t.B;
        }

        int free = 0;
        foreach (var ((a, b), c) in opposite)
        {
            // An edge on the outside has no reversed twin and is skipped. Edges along a ring are
            // skipped too, since they must stay even where the circle rule would prefer another
            // diagonal.
            if (opposite.TryGetValue((b, a), out var d) && !OnRing(paths, a, b))
            {
                free++;
                // Zero is allowed: four corners on one circle, like a square's, may be split along
                // either diagonal.
                Assert.True(InCircle(a, b, c, d) <= 0, $"{shape}: {d} lies inside the circle through {a}, {b}, {c}");
            }
        }

        // Without this, rings that yield no free edge would pass with nothing tested.
        Assert.True(free > 0, $"{shape}: no free edge was checked");
    }

    [Fact]
    public void A_convex_ring_gives_exactly_its_delaunay_triangles()
    {
        // With no four corners on one circle, the Delaunay triangles are the triples whose circle holds no other corner.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var ring = Paths([Circle(1000, 9, seed)])[0];
            var expected = new List<(long, long, long, long, long, long)>();
            for (int i = 0; i < ring.Count; i++)
            {
                for (int j = i + 1; j < ring.Count; j++)
                {
                    for (int k = j + 1; k < ring.Count; k++)
                    {
                        var (a, b, c) = (ring[i], ring[j], ring[k]);
                        // The strict comparison leaves out a triple with a fourth corner on its
                        // circle, where the Delaunay triangles would not be unique. All 84 triples
                        // of the nine corners are tried.
                        if (ring.All(p => p == a || p == b || p == c || InCircle(a, b, c, p) < 0))
                        {
                            expected.Add(Canonical(new Triangle64(a, b, c)));
                        }
                    }
                }
            }

            // A convex ring of n corners splits into n - 2 triangles, here 7. A tie on an empty
            // circle would leave fewer triples, so this checks the expected list before the
            // triangulator is judged by it.
            Assert.Equal(ring.Count - 2, expected.Count);
            Assert.Equal(expected.Order(), Triangulate([Circle(1000, 9, seed)]).Select(Canonical).Order());
        }
    }

    /// <summary>
    /// Eight vertices and one hole give 8 + 2 × 1 - 2 = 8 triangles. The hole is listed clockwise,
    /// against the square, so its inside winds to zero and stays open.
    /// </summary>
    [Fact]
    public void A_ring_with_a_hole_gives_these_triangles()
    {
        // Worked by hand: the hole's corners are joined to the nearest outer corners, the square's sides kept.
        var triangles = Triangulate(["0,0 12,0 12,12 0,12", "5,2 2,6 6,10 10,5"]);
        (long, long, long, long, long, long)[] expected =
        [
            Canonical(new(new(0, 0), new(5, 2), new(2, 6))),
            Canonical(new(new(0, 0), new(12, 0), new(5, 2))),
            Canonical(new(new(12, 0), new(10, 5), new(5, 2))),
            Canonical(new(new(12, 0), new(12, 12), new(10, 5))),
            Canonical(new(new(12, 12), new(6, 10), new(10, 5))),
            Canonical(new(new(12, 12), new(0, 12), new(6, 10))),
            Canonical(new(new(0, 12), new(2, 6), new(6, 10))),
            Canonical(new(new(0, 12), new(0, 0), new(2, 6))),
        ];
        Assert.Equal(expected.Order(), triangles.Select(Canonical).Order());
    }

    /// <summary>
    /// Gives the same value for the same three corners in whatever order, so lists can be sorted
    /// and compared. (4,4), (0,0), (4,0) is already counter-clockwise; one turn gives (0, 0, 4, 0,
    /// 4, 4).
    /// </summary>
    private static (long, long, long, long, long, long) Canonical(Triangle64 t)
    {
        // Counter-clockwise, starting at the least corner.
        var (a, b, c) = Clipper.Area(new Path64 { t.A, t.B, t.C }) > 0 ? (t.A, t.B, t.C) : (t.A, t.C, t.B);
        static bool Less(Point64 p, Point64 q) => p.X < q.X || (p.X == q.X && p.Y < q.Y);
        // Turning the corners round keeps their winding, where swapping two would reverse it. Less
        // is strict, so the loop ends once the least corner is in a.
        while (Less(b, a) || Less(c, a))
        {
            (a, b, c) = (b, c, a);
        }

        return (a.X, a.Y, b.X, b.Y, c.X, c.Y);
    }

    /// <summary>Positive when d lies inside the circle through a, b, c (either winding), exactly.</summary>
    private static int InCircle(Point64 a, Point64 b, Point64 c, Point64 d)
    {
        // The products are of the fourth degree in these differences: at 100,000 steps they reach
        // 10^20, more than a long holds, so BigInteger keeps the sign exact.
        System.Numerics.BigInteger adx = a.X - d.X, ady = a.Y - d.Y, bdx = b.X - d.X, bdy = b.Y - d.Y, cdx = c.X - d.X, cdy = c.Y - d.Y;
        var det = (((adx * adx) + (ady * ady)) * ((bdx * cdy) - (cdx * bdy)))
            + (((bdx * bdx) + (bdy * bdy)) * ((cdx * ady) - (adx * cdy)))
            + (((cdx * cdx) + (cdy * cdy)) * ((adx * bdy) - (bdx * ady)));
        // The determinant changes sign with the winding of a, b, c; the sign of orient undoes
        // that. For (0,0), (2,0), (0,2), the point (1,1) gives det 8 and orient 4, so 1, while
        // (2,2) lies on the circle and gives 0.
        long orient = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        return det.Sign * Math.Sign(orient);
    }

    /// <summary>Whether the segment a-b lies along one of the rings' edges.</summary>
    private static bool OnRing(Paths64 rings, Point64 a, Point64 b)
    {
        foreach (var ring in rings)
        {
            for (int i = 0; i < ring.Count; i++)
            {
                var p = ring[i];
                var q = ring[(i + 1) % ring.Count];
                // Both points must lie on the same ring edge but need not be its ends: (3,0)-(7,0)
                // lies along (0,0)-(10,0).
                if (Within(p, q, a) && Within(p, q, b))
                {
                    return true;
                }
            }
        }

        return false;

        static bool Within(Point64 p, Point64 q, Point64 x) =>
            ((q.X - p.X) * (x.Y - p.Y)) - ((q.Y - p.Y) * (x.X - p.X)) == 0
            && Math.Min(p.X, q.X) <= x.X && x.X <= Math.Max(p.X, q.X) && Math.Min(p.Y, q.Y) <= x.Y && x.Y <= Math.Max(p.Y, q.Y);
    }

    private static string Strip(long width, long length) => $"0,0 {width},0 {width},{length} 0,{length}";

    /// <summary>A trench's ring: a wavy left side up, the right side back down, <paramref name="samples"/> pairs.</summary>
    private static string Trench(long x, long z, int samples, int seed)
    {
        var random = new Random(seed);
        var left = new List<string>();
        var right = new List<string>();
        for (int i = 0; i < samples; i++)
        {
            // Next leaves out its upper bound, so the jitter is -40 to 39 and neighbours stay at
            // least 250 - 79 = 171 apart: a side does not double back.
            long along = z + (i * 250) + random.Next(-40, 40);
            long sway = (long)(600 * Math.Sin(i / 5.0));
            // A trench reaches at most 600 + 400 + 149 = 1149 to either side of x, so those at
            // 1600 and 2600 stay inside the strip of 4000. Lengthwise the first ends by 7789 and
            // the second starts at 10960 or later, so they do not touch.
            left.Add($"{x + sway - 400 - random.Next(0, 150)},{along}");
            right.Add($"{x + sway + 400 + random.Next(0, 150)},{along}");
        }

        right.Reverse();
        return string.Join(' ', left.Concat(right));
    }

    /// <summary>Corners on a circle at random angles, rounded to the grid: convex, counter-clockwise.</summary>
    private static string Circle(long radius, int corners, int seed)
    {
        var random = new Random(seed);
        // Each corner falls in the first 80% of its own slice, so neighbours are at least a fifth
        // of a slice apart: 1.8° for 40 corners, about 157 steps at radius 5000, far more than
        // rounding moves them. The query draws random numbers as it is read, so it must be read
        // just once.
        var angles = Enumerable.Range(0, corners).Select(i => (i + (0.8 * random.NextDouble())) * 2 * Math.PI / corners);
        return string.Join(' ', angles.Select(a => $"{(long)Math.Round(radius * Math.Cos(a))},{(long)Math.Round(radius * Math.Sin(a))}"));
    }

    private static List<Triangle64> Triangulate(string[] rings)
    {
        var output = new List<Triangle64>();
        var triangulator = new RingTriangulator();
        triangulator.Triangulate(Paths(rings), output);
        // Runs once the output is filled, so a test using this helper also fails when
        // CheckStructure throws.
        triangulator.CheckStructure();
        return output;
    }

    private static double Covered(List<Triangle64> triangles) => triangles.Sum(t => Clipper.Area(new Path64 { t.A, t.B, t.C }));

    /// <summary>
    /// Splits at single spaces, so a doubled space leaves an empty part that long.Parse refuses. An
    /// empty array gives no rings.
    /// </summary>
    private static Paths64 Paths(string[] rings) =>
        new(rings.Select(r => new Path64(r.Split(' ').Select(p => p.Split(',')).Select(p => new Point64(long.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))))));
}
