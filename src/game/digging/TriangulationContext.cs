using Clipper2Lib;

namespace Tarvex.Game;

/// <summary>
/// The triangulator's working state, made once and reused for every triangulation: the polygon being
/// worked on and the vertex codes handed out so far. Triangulation is Clipper2's constrained Delaunay
/// triangulation of the polygon's cleaned area. Main thread only.
/// </summary>
public sealed class TriangulationContext
{
    /// <summary>
    /// How far, as a share of the polygon's area, rewritten rings may cover more or less than the
    /// polygon. Rerouting an edge through a vertex within a step of it, or parting a touch by moving
    /// a vertex a few steps, changes the area by slivers; pulling whole boundaries in by a step costs
    /// their full length times a step, far more, and is refused.
    /// </summary>
    internal const double RewriteTolerance = 1e-4;

    /// <summary>
    /// The most, in square steps, that a triangulation may cover more or less than the rings it was given
    /// when no way of giving them was covered exactly: the area of a square four steps wide.
    /// </summary>
    internal const double SliverArea = 16;

    private readonly Dictionary<(long X, long Y), uint> _codes = [];
    private readonly List<Point64> _sortedPoints = [];
    private readonly List<(int Edge, Int128 Along, Point64 Point)> _insertions = [];
    private readonly Dictionary<(long X, long Y), int> _openAt = [];
    private readonly Path64 _walk = [];
    private readonly Dictionary<(long X, long Y), int> _owner = [];
    private Polygon? _polygon;

    /// <summary>Forgets the prepared polygon and every vertex code.</summary>
    public void Clear()
    {
        _polygon = null;
        _codes.Clear();
    }

    public void PrepareTriangulation(Polygon polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        _polygon = polygon;
    }

    /// <summary>
    /// Triangulates the prepared polygon into its <see cref="Polygon.Triangles"/>. A polygon whose holes
    /// cover all of it gets no triangles. Zero-area triangles are left out.
    /// </summary>
    /// <exception cref="InvalidOperationException">No polygon was prepared, or the triangulator failed; the polygon's triangles are then empty.</exception>
    public void Triangulate()
    {
        var polygon = _polygon ?? throw new InvalidOperationException("Prepare a polygon before triangulating.");
        var triangles = polygon.TriangleBuffer;
        triangles.Clear();
        if (polygon.Area.Count == 0)
        {
            return;
        }

        // The triangulator may cover rings that touch or cross one another wrongly while reporting
        // success, so its output is checked against the rings it was given; on a mismatch the rings are
        // rewritten so that they no longer touch in the way that confused it, and tried again. A
        // rewrite moves boundaries by slivers only, so what it covers must still be the polygon's
        // own area: that is checked too, a rewrite never trades area for success.
        double area = Math.Abs(Clipper.Area(polygon.Area));
        var result = TriangulateResult.fail;
        Paths64 solution = [];
        Paths64? closest = null;
        double closestMiss = double.MaxValue;
        for (int attempt = 0; attempt < 3 && result != TriangulateResult.noPolygons; attempt++)
        {
            var input = attempt switch
            {
                0 => polygon.Area,
                1 => Untangle(polygon.Area, separate: false),
                _ => Untangle(polygon.Area, separate: true),
            };
            result = Clipper.Triangulate(input, out solution, true);
            if (result == TriangulateResult.success)
            {
                double covered = CoveredBy(solution);
                double miss = Math.Abs(covered - Math.Abs(Clipper.Area(input)));
                bool ownArea = Math.Abs(covered - area) <= 1 + (RewriteTolerance * area);
                if (miss <= 1 + (1e-9 * area) && ownArea)
                {
                    break;
                }

                if (ownArea && miss < closestMiss)
                {
                    closest = solution;
                    closestMiss = miss;
                }

                result = TriangulateResult.fail;
            }
        }

        // Failing every way, a triangulation that is off its rings by no more than a sliver (a hole a few
        // steps across, pinched between others, left covered) is taken over failing the cut.
        if (result == TriangulateResult.fail && closest is not null && closestMiss <= SliverArea)
        {
            solution = closest;
            result = TriangulateResult.success;
        }

        if (result == TriangulateResult.noPolygons)
        {
            return;
        }

        if (result != TriangulateResult.success)
        {
            throw new InvalidOperationException($"The polygon could not be triangulated ({result}).");
        }

        foreach (var path in solution)
        {
            if (path.Count != 3)
            {
                continue;
            }

            var a = path[0];
            var b = path[1];
            var c = path[2];
            Int128 cross = ((Int128)(b.X - a.X) * (c.Y - a.Y)) - ((Int128)(c.X - a.X) * (b.Y - a.Y));
            if (cross == 0)
            {
                continue;
            }

            if (cross < 0)
            {
                (b, c) = (c, b);
            }

            triangles.Add(new DelaunayTriangle(Point(a), Point(b), Point(c)));
        }
    }

    private TriangulationPoint Point(Point64 p)
    {
        if (!_codes.TryGetValue((p.X, p.Y), out uint code))
        {
            code = (uint)_codes.Count;
            _codes.Add((p.X, p.Y), code);
        }

        return new TriangulationPoint(p.X / Polygon.CoordinateScale, p.Y / Polygon.CoordinateScale, code);
    }

    /// <summary>
    /// Nearly the same area as rings that touch one another only at shared vertices. Boolean results
    /// may leave a vertex lying on another edge (a piece pinched against the piece's border), or,
    /// because their crossing points are rounded to whole steps, an edge running less than a step
    /// past a vertex and so crossing the edges at that vertex (two holes overlapping by a sliver);
    /// the triangulator takes either for ordinary edges and covers them wrongly. So every vertex
    /// whose step-wide square an edge passes through is inserted into that edge, and each ring that
    /// then passes a point twice is split there into its loops. Splitting keeps every loop's winding;
    /// rerouting moves an edge by less than a step, so the area changes by slivers only.
    /// </summary>
    internal Paths64 Untangle(Paths64 area, bool separate)
    {
        _sortedPoints.Clear();
        foreach (var ring in area)
        {
            _sortedPoints.AddRange(ring);
        }

        _sortedPoints.Sort(static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var result = new Paths64(area.Count);
        foreach (var ring in area)
        {
            FindTouches(ring);
            if (_insertions.Count == 0)
            {
                SplitLoops(ring, result);
                continue;
            }

            // Insert each touching vertex into its edge, in order along the edge.
            _insertions.Sort(static (a, b) => a.Edge != b.Edge ? a.Edge.CompareTo(b.Edge) : a.Along.CompareTo(b.Along));
            var full = new Path64(ring.Count + _insertions.Count);
            int k = 0;
            for (int i = 0; i < ring.Count; i++)
            {
                full.Add(ring[i]);
                while (k < _insertions.Count && _insertions[k].Edge == i)
                {
                    full.Add(_insertions[k++].Point);
                }
            }

            SplitLoops(full, result);
        }

        if (separate)
        {
            SeparateTouches(result);
        }

        return result;
    }

    private static double CoveredBy(Paths64 triangles)
    {
        double sum = 0;
        foreach (var t in triangles)
        {
            sum += Math.Abs(Clipper.Area(t));
        }

        return sum;
    }

    /// <summary>
    /// Loops that still share a vertex are parted there: the vertex of the later loop (holes give way
    /// to outer pieces) moves a step or two into its own loop, leaving a sliver of ground between.
    /// </summary>
    private void SeparateTouches(Paths64 loops)
    {
        _owner.Clear();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loops.Count; i++)
            {
                var loop = loops[i];
                if ((Clipper.Area(loop) > 0) != (pass == 0))
                {
                    continue;
                }

                for (int k = 0; k < loop.Count; k++)
                {
                    var p = loop[k];
                    if (!_owner.TryAdd((p.X, p.Y), i) && _owner[(p.X, p.Y)] != i)
                    {
                        loop[k] = Nudge(loop, k);
                    }
                }
            }
        }
    }

    private static Point64 Nudge(Path64 loop, int k)
    {
        int n = loop.Count;
        var v = loop[k];
        var prev = loop[k == 0 ? n - 1 : k - 1];
        var next = loop[k + 1 == n ? 0 : k + 1];
        double ax = prev.X - v.X, ay = prev.Y - v.Y, bx = next.X - v.X, by = next.Y - v.Y;
        double la = Math.Sqrt((ax * ax) + (ay * ay)), lb = Math.Sqrt((bx * bx) + (by * by));
        double dx = (ax / la) + (bx / lb), dy = (ay / la) + (by / lb);
        double ld = Math.Sqrt((dx * dx) + (dy * dy));
        if (ld < 1e-9)
        {
            // A straight run: step sideways.
            dx = -ay / la;
            dy = ax / la;
            ld = 1;
        }

        dx /= ld;
        dy /= ld;
        for (double step = 2; step <= 16; step *= 2)
        {
            for (int sign = 1; sign >= -1; sign -= 2)
            {
                var candidate = new Point64(v.X + Math.Round(sign * step * dx), v.Y + Math.Round(sign * step * dy));
                if (candidate != v && Clipper.PointInPolygon(candidate, loop) == PointInPolygonResult.IsInside)
                {
                    return candidate;
                }
            }
        }

        return v;
    }

    private void FindTouches(Path64 ring)
    {
        _insertions.Clear();
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[i + 1 == ring.Count ? 0 : i + 1];
            long minX = Math.Min(a.X, b.X), maxX = Math.Max(a.X, b.X);
            long minY = Math.Min(a.Y, b.Y), maxY = Math.Max(a.Y, b.Y);
            for (int j = FirstAtOrAfter(minX); j < _sortedPoints.Count && _sortedPoints[j].X <= maxX; j++)
            {
                var v = _sortedPoints[j];
                if (v.Y < minY || v.Y > maxY || v == a || v == b)
                {
                    continue;
                }

                // The edge passes through v's pixel (the unit square around it): the rounding that
                // put v there may have left the edge crossing v's own edges, so it is led through v.
                Int128 dx = b.X - a.X, dy = b.Y - a.Y;
                if (2 * Int128.Abs((dx * (v.Y - a.Y)) - (dy * (v.X - a.X))) <= Int128.Abs(dx) + Int128.Abs(dy))
                {
                    var along = (dx * (v.X - a.X)) + (dy * (v.Y - a.Y));
                    if (_insertions.Count == 0 || _insertions[^1].Point != v || _insertions[^1].Edge != i)
                    {
                        _insertions.Add((i, along, v));
                    }
                }
            }
        }
    }

    private int FirstAtOrAfter(long x)
    {
        int lo = 0, hi = _sortedPoints.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_sortedPoints[mid].X < x)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>Adds the ring to the result, split into simple loops wherever it passes a point twice.</summary>
    private void SplitLoops(Path64 ring, Paths64 result)
    {
        _walk.Clear();
        _openAt.Clear();
        foreach (var p in ring)
        {
            if (_openAt.TryGetValue((p.X, p.Y), out int start))
            {
                // The walk came back to p: the points since its first visit form a loop of their own.
                var loop = new Path64(_walk.Count - start);
                for (int i = start; i < _walk.Count; i++)
                {
                    loop.Add(_walk[i]);
                    if (i > start)
                    {
                        _openAt.Remove((_walk[i].X, _walk[i].Y));
                    }
                }

                _walk.RemoveRange(start + 1, _walk.Count - start - 1);
                AddLoop(loop, result);
                continue;
            }

            _openAt[(p.X, p.Y)] = _walk.Count;
            _walk.Add(p);
        }

        AddLoop(new Path64(_walk), result);
    }

    private static void AddLoop(Path64 loop, Paths64 result)
    {
        if (loop.Count >= 3 && Clipper.Area(loop) != 0)
        {
            result.Add(loop);
        }
    }
}
