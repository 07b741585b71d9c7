/*
 * Runs the hull builder on small point sets and compares the exact sequence of corners. The Hull
 * helper sorts the points by X, then Y, before calling Build, and supplies the turn test that
 * decides which points are dropped.
 */
using System.Numerics;
using Tarvex.Engine.Geometry;

namespace Tarvex.Engine.Tests.Geometry;

public sealed class ConvexHullTests
{
    /// <summary>
    /// The cross product of a - o and b - o, true for a right turn or a straight line. With o
    /// (0,0), a (1,0), b (2,0) it is 0, so the middle point goes; with b (2,2) it is 2 and a stays.
    /// </summary>
    private static readonly Func<Vector2, Vector2, Vector2, bool> NotLeft =
        static (o, a, b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X)) <= 0f;

    private static List<Vector2> Hull(params (float X, float Y)[] points)
    {
        var sorted = points.Select(p => new Vector2(p.X, p.Y)).OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var hull = new List<Vector2> { new(99f, 99f) }; // whatever it held before goes
        ConvexHull.Build<Vector2>(sorted, NotLeft, hull);
        return hull;
    }

    /// <summary>
    /// A single point yields no hull at all, while two distinct points yield both.
    /// </summary>
    public static TheoryData<string, (float, float)[], (float, float)[]> Cases => new()
    {
        { "none", [], [] },
        { "one point", [(1f, 2f)], [] },
        { "two points", [(0f, 0f), (2f, 1f)], [(0f, 0f), (2f, 1f)] },
        { "a square with a point inside and one on an edge", [(0f, 0f), (2f, 0f), (2f, 2f), (0f, 2f), (1f, 1f), (1f, 0f)], [(0f, 0f), (2f, 0f), (2f, 2f), (0f, 2f)] },
        { "a square given twice, as a box's top and bottom corners", [(0f, 0f), (0f, 0f), (3f, 0f), (3f, 0f), (3f, 1f), (3f, 1f), (0f, 1f), (0f, 1f)], [(0f, 0f), (3f, 0f), (3f, 1f), (0f, 1f)] },
        { "points on one line", [(0f, 0f), (1f, 1f), (2f, 2f), (3f, 3f)], [(0f, 0f), (3f, 3f)] },
        { "a triangle with points on its lower edge", [(0f, 0f), (1f, -0f), (4f, 0f), (2f, 3f)], [(0f, 0f), (4f, 0f), (2f, 3f)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_hull_runs_counter_clockwise_from_the_lowest_left_point_without_inner_or_collinear_points(string name, (float, float)[] points, (float, float)[] expected)
    {
        // SequenceEqual makes the starting corner and the direction count, not just the set of
        // points.
        Assert.True(expected.Select(p => new Vector2(p.Item1, p.Item2)).SequenceEqual(Hull(points)), name);
    }
}
