using Clipper2Lib;

namespace Tarvex.Engine.Geometry;

/// <summary>A triangle of integer corners, counter-clockwise.</summary>
public readonly record struct Triangle64(Point64 A, Point64 B, Point64 C);

/// <summary>
/// Constrained Delaunay triangulation of integer rings, filled by non-zero winding. Rings may touch
/// themselves and one another at vertices, run along each other's edges, pass through each other's
/// vertices, cross, and hold islands of any size: every ring vertex becomes a triangulation vertex,
/// every ring edge a chain of triangulation edges, and each triangle is filled or not by the winding
/// number counted across those edges, so what is covered is exactly what the rings enclose. Where two
/// ring edges cross, they are bent through their crossing rounded to the grid, as a boolean operation
/// rounds it. The predicates are exact integer arithmetic. The instance keeps its buffers from one
/// triangulation to the next; one thread at a time.
/// </summary>
public sealed class RingTriangulator
{
    /// <summary>The largest span of coordinates (either axis) the exact predicates allow.</summary>
    public const long MaxSpan = 1L << 26;

    // Vertex coordinates and a triangle at each vertex, the first _vertices of them in use.
    private long[] _x = new long[64];
    private long[] _y = new long[64];
    private int[] _vertexTriangle = new int[64];
    private int _vertices;
    private readonly Stack<int> _check = new();
    private readonly Stack<(int A, int B, int Ab, int Ba)> _segments = new();
    private readonly List<(int A, int B)> _crossed = [];
    private readonly Queue<(int A, int B)> _toFlip = new();
    private ulong[] _keys = new ulong[64];
    private int[] _order = new int[64];
    private int[] _ringVertex = new int[64];
    private long[] _gx = new long[64];
    private long[] _gy = new long[64];
    private readonly Queue<int> _fill = new();
    private int[] _v = new int[96];
    private int[] _n = new int[96];
    private int[] _c = new int[96];
    private int[] _winding = new int[32];
    private int _triangles;
    private int _last;
    private long _ox;
    private long _oy;

    /// <summary>Triangulates what the rings enclose (non-zero winding) into <paramref name="output"/>, which is cleared first.</summary>
    /// <exception cref="ArgumentException">The coordinates span more than <see cref="MaxSpan"/>.</exception>
    /// <exception cref="InvalidOperationException">The triangulation could not be completed (a fault of this class, never of the input).</exception>
    public void Triangulate(Paths64 rings, List<Triangle64> output)
    {
        ArgumentNullException.ThrowIfNull(rings);
        ArgumentNullException.ThrowIfNull(output);
        output.Clear();
        long minX = long.MaxValue, minY = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue;
        int total = 0;
        foreach (var ring in rings)
        {
            foreach (var p in ring)
            {
                minX = Math.Min(minX, p.X);
                minY = Math.Min(minY, p.Y);
                maxX = Math.Max(maxX, p.X);
                maxY = Math.Max(maxY, p.Y);
                total++;
            }
        }

        if (total < 3)
        {
            return;
        }

        long span = Math.Max(maxX - minX, maxY - minY);
        if (span > MaxSpan || span < 0)
        {
            throw new ArgumentException($"The rings span {span} grid steps; at most {MaxSpan} can be triangulated exactly.", nameof(rings));
        }

        Reset(minX, minY, span);
        if (_keys.Length < total)
        {
            _keys = new ulong[total * 2];
            _order = new int[total * 2];
            _ringVertex = new int[total * 2];
            _gx = new long[total * 2];
            _gy = new long[total * 2];
        }

        int count = 0;
        foreach (var ring in rings)
        {
            foreach (var p in ring)
            {
                _gx[count] = p.X - _ox;
                _gy[count] = p.Y - _oy;
                _keys[count] = ((ulong)_gx[count] << 27) | (ulong)_gy[count];
                _order[count] = count;
                count++;
            }
        }

        // Inserted in x order (then y; both under 2^27 from the corner), each walk starts next to where
        // it ends. A space-filling curve's order flips less (about a tenth faster on game rings) but
        // breaks the ties of points on one circle otherwise: the same ground would get other triangles.
        Array.Sort(_keys, _order, 0, total);
        int previous = -1;
        for (int i = 0; i < total; i++)
        {
            // The same point twice sorts side by side: one vertex.
            if (i == 0 || _keys[i] != _keys[i - 1])
            {
                previous = InsertPoint(_gx[_order[i]], _gy[_order[i]]);
            }

            _ringVertex[_order[i]] = previous;
        }

        int budget = 64 * (total + 16);
        int first = 0;
        foreach (var ring in rings)
        {
            for (int i = 0; i < ring.Count; i++)
            {
                int a = _ringVertex[first + i];
                int b = _ringVertex[first + (i + 1 == ring.Count ? 0 : i + 1)];
                if (a != b)
                {
                    _segments.Push((a, b, 1, 0));
                }
            }

            first += ring.Count;
            InsertSegments(ref budget);
        }

        RestoreDelaunay();
        Fill(output);
    }

    private void Reset(long minX, long minY, long span)
    {
        _vertices = 0;
        _check.Clear();
        _segments.Clear();
        _triangles = 0;
        _last = 0;
        _ox = minX;
        _oy = minY;

        // A triangle around every point, far enough out that no point lies on its edges.
        long m = span + 16;
        AddVertex(-m, -m);
        AddVertex(4 * m, -m);
        AddVertex(-m, 4 * m);
        int t = NewTriangle(0, 1, 2);
        _n[0] = _n[1] = _n[2] = -1;
        _vertexTriangle[0] = _vertexTriangle[1] = _vertexTriangle[2] = t;
    }

    private int AddVertex(long x, long y)
    {
        if (_vertices == _x.Length)
        {
            Array.Resize(ref _x, _vertices * 2);
            Array.Resize(ref _y, _vertices * 2);
            Array.Resize(ref _vertexTriangle, _vertices * 2);
        }

        int v = _vertices++;
        _x[v] = x;
        _y[v] = y;
        _vertexTriangle[v] = -1;
        return v;
    }

    private int NewTriangle(int a, int b, int c)
    {
        if ((_triangles + 1) * 3 > _v.Length)
        {
            Array.Resize(ref _v, _v.Length * 2);
            Array.Resize(ref _n, _n.Length * 2);
            Array.Resize(ref _c, _c.Length * 2);
        }

        int t = _triangles++;
        Set(t, a, b, c);
        return t;
    }

    private void Set(int t, int a, int b, int c)
    {
        _v[3 * t] = a;
        _v[(3 * t) + 1] = b;
        _v[(3 * t) + 2] = c;
        _c[3 * t] = _c[(3 * t) + 1] = _c[(3 * t) + 2] = 0;
    }

    private static int Next(int slot) => slot % 3 == 2 ? slot - 2 : slot + 1;

    private static int Prev(int slot) => slot % 3 == 0 ? slot + 2 : slot - 1;

    private long Orient(int a, int b, int c) =>
        ((_x[b] - _x[a]) * (_y[c] - _y[a])) - ((_y[b] - _y[a]) * (_x[c] - _x[a]));

    private long OrientTo(int a, int b, long px, long py) =>
        ((_x[b] - _x[a]) * (py - _y[a])) - ((_y[b] - _y[a]) * (px - _x[a]));

    /// <summary>Positive when d lies inside the circle through the counter-clockwise a, b, c, negative outside, zero on it.</summary>
    private int InCircle(int a, int b, int c, int d)
    {
        long adx = _x[a] - _x[d], ady = _y[a] - _y[d];
        long bdx = _x[b] - _x[d], bdy = _y[b] - _y[d];
        long cdx = _x[c] - _x[d], cdy = _y[c] - _y[d];

        // In doubles first (the differences are exact there); only a result too close to call is worked out exactly.
        double alift = ((double)adx * adx) + ((double)ady * ady);
        double blift = ((double)bdx * bdx) + ((double)bdy * bdy);
        double clift = ((double)cdx * cdx) + ((double)cdy * cdy);
        double bc = ((double)bdx * cdy) - ((double)cdx * bdy);
        double ca = ((double)cdx * ady) - ((double)adx * cdy);
        double ab = ((double)adx * bdy) - ((double)bdx * ady);
        double det = (alift * bc) + (blift * ca) + (clift * ab);
        double permanent = (alift * (Math.Abs((double)bdx * cdy) + Math.Abs((double)cdx * bdy)))
            + (blift * (Math.Abs((double)cdx * ady) + Math.Abs((double)adx * cdy)))
            + (clift * (Math.Abs((double)adx * bdy) + Math.Abs((double)bdx * ady)));
        if (Math.Abs(det) > 1e-12 * permanent)
        {
            return Math.Sign(det);
        }

        Int128 alift128 = ((Int128)adx * adx) + ((Int128)ady * ady);
        Int128 blift128 = ((Int128)bdx * bdx) + ((Int128)bdy * bdy);
        Int128 clift128 = ((Int128)cdx * cdx) + ((Int128)cdy * cdy);
        Int128 bc128 = ((Int128)bdx * cdy) - ((Int128)cdx * bdy);
        Int128 ca128 = ((Int128)cdx * ady) - ((Int128)adx * cdy);
        Int128 ab128 = ((Int128)adx * bdy) - ((Int128)bdx * ady);
        return Int128.Sign((alift128 * bc128) + (blift128 * ca128) + (clift128 * ab128));
    }

    /// <summary>The slot in triangle <paramref name="t"/> of the edge from <paramref name="from"/> to <paramref name="to"/>, or −1.</summary>
    private int SlotOf(int t, int from, int to)
    {
        for (int s = 3 * t; s < (3 * t) + 3; s++)
        {
            if (_v[s] == from && _v[Next(s)] == to)
            {
                return s;
            }
        }

        return -1;
    }

    /// <summary>Makes slot <paramref name="s"/> face <paramref name="neighbour"/> across the edge it holds, both ways.</summary>
    private void Link(int s, int neighbour)
    {
        _n[s] = neighbour;
        if (neighbour >= 0)
        {
            int back = SlotOf(neighbour, _v[Next(s)], _v[s]);
            _n[back] = s / 3;
        }
    }

    private int Locate(long px, long py)
    {
        int t = _last;
        int limit = 4 * (_triangles + 8);
        for (int step = 0; step < limit; step++)
        {
            bool moved = false;
            for (int k = 0; k < 3; k++)
            {
                int s = (3 * t) + ((k + step) % 3);
                if (OrientTo(_v[s], _v[Next(s)], px, py) < 0)
                {
                    t = _n[s];
                    moved = true;
                    break;
                }
            }

            if (!moved)
            {
                return t;
            }
        }

        // A walk can circle in a constrained triangulation: look at every triangle.
        for (t = 0; t < _triangles; t++)
        {
            int s = 3 * t;
            if (OrientTo(_v[s], _v[s + 1], px, py) >= 0 && OrientTo(_v[s + 1], _v[s + 2], px, py) >= 0 && OrientTo(_v[s + 2], _v[s], px, py) >= 0)
            {
                return t;
            }
        }

        throw new InvalidOperationException("A point lies outside the triangulation.");
    }

    private int InsertPoint(long x, long y)
    {
        // A point that is a vertex already is a corner of every triangle holding it.
        int t = Locate(x, y);
        for (int s = 3 * t; s < (3 * t) + 3; s++)
        {
            if (_x[_v[s]] == x && _y[_v[s]] == y)
            {
                return _v[s];
            }
        }

        int p = AddVertex(x, y);
        int onEdge = -1;
        for (int s = 3 * t; s < (3 * t) + 3; s++)
        {
            if (OrientTo(_v[s], _v[Next(s)], x, y) == 0)
            {
                onEdge = s;
            }
        }

        if (onEdge >= 0)
        {
            SplitEdge(onEdge, p);
        }
        else
        {
            SplitTriangle(t, p);
        }

        Legalize();
        return p;
    }

    private void SplitTriangle(int t, int p)
    {
        int s = 3 * t;
        int a = _v[s], b = _v[s + 1], c = _v[s + 2];
        int nab = _n[s], nbc = _n[s + 1], nca = _n[s + 2];
        int cab = _c[s], cbc = _c[s + 1], cca = _c[s + 2];
        int t0 = t;
        Set(t0, a, b, p);
        int t1 = NewTriangle(b, c, p);
        int t2 = NewTriangle(c, a, p);
        Outer(3 * t0, nab, cab);
        Outer(3 * t1, nbc, cbc);
        Outer(3 * t2, nca, cca);
        Inner((3 * t0) + 1, (3 * t1) + 2);
        Inner((3 * t1) + 1, (3 * t2) + 2);
        Inner((3 * t2) + 1, (3 * t0) + 2);
        _vertexTriangle[a] = t0;
        _vertexTriangle[b] = t0;
        _vertexTriangle[c] = t1;
        _vertexTriangle[p] = t0;
        _check.Push(3 * t0);
        _check.Push(3 * t1);
        _check.Push(3 * t2);
        _last = t0;
    }

    private void SplitEdge(int s, int p)
    {
        int t = s / 3;
        int a = _v[s], b = _v[Next(s)], c = _v[Prev(s)];
        int u = _n[s];
        int j = SlotOf(u, b, a);
        int d = _v[Prev(j)];
        int cab = _c[s], cba = _c[j];
        int nbc = _n[Next(s)], cbc = _c[Next(s)];
        int nca = _n[Prev(s)], cca = _c[Prev(s)];
        int nad = _n[Next(j)], cad = _c[Next(j)];
        int ndb = _n[Prev(j)], cdb = _c[Prev(j)];

        int t0 = t, u0 = u;
        Set(t0, a, p, c);
        int t1 = NewTriangle(p, b, c);
        Set(u0, b, p, d);
        int u1 = NewTriangle(p, a, d);

        _c[3 * t0] = cab;
        _c[3 * t1] = cab;
        _c[3 * u0] = cba;
        _c[3 * u1] = cba;
        Inner(3 * t0, 3 * u1);
        Inner(3 * t1, 3 * u0);
        Inner((3 * t0) + 1, (3 * t1) + 2);
        Inner((3 * u0) + 1, (3 * u1) + 2);
        Outer((3 * t0) + 2, nca, cca);
        Outer((3 * t1) + 1, nbc, cbc);
        Outer((3 * u0) + 2, ndb, cdb);
        Outer((3 * u1) + 1, nad, cad);
        _vertexTriangle[a] = t0;
        _vertexTriangle[c] = t0;
        _vertexTriangle[b] = t1;
        _vertexTriangle[d] = u0;
        _vertexTriangle[p] = t0;
        _check.Push((3 * t0) + 2);
        _check.Push((3 * t1) + 1);
        _check.Push((3 * u0) + 2);
        _check.Push((3 * u1) + 1);
        _last = t0;
    }

    private void Outer(int s, int neighbour, int count)
    {
        _c[s] = count;
        Link(s, neighbour);
    }

    private void Inner(int s, int r)
    {
        _n[s] = r / 3;
        _n[r] = s / 3;
    }

    private bool Constrained(int s)
    {
        if (_c[s] != 0)
        {
            return true;
        }

        int u = _n[s];
        return u >= 0 && _c[SlotOf(u, _v[Next(s)], _v[s])] != 0;
    }

    /// <summary>Flips the edge in slot <paramref name="s"/>; the quad around it must be strictly convex and the edge free.</summary>
    private void Flip(int s)
    {
        int t = s / 3;
        int a = _v[s], b = _v[Next(s)], c = _v[Prev(s)];
        int u = _n[s];
        int j = SlotOf(u, b, a);
        int d = _v[Prev(j)];
        int nbc = _n[Next(s)], cbc = _c[Next(s)];
        int nca = _n[Prev(s)], cca = _c[Prev(s)];
        int nad = _n[Next(j)], cad = _c[Next(j)];
        int ndb = _n[Prev(j)], cdb = _c[Prev(j)];
        Set(t, c, a, d);
        Set(u, d, b, c);
        Outer(3 * t, nca, cca);
        Outer((3 * t) + 1, nad, cad);
        Outer(3 * u, ndb, cdb);
        Outer((3 * u) + 1, nbc, cbc);
        Inner((3 * t) + 2, (3 * u) + 2);
        _vertexTriangle[a] = t;
        _vertexTriangle[c] = t;
        _vertexTriangle[d] = t;
        _vertexTriangle[b] = u;
        _last = t;
    }

    /// <summary>Flips every checked free edge whose far corner lies inside its triangle's circle, and what that disturbs.</summary>
    private void Legalize()
    {
        while (_check.Count > 0)
        {
            int s = _check.Pop();
            int u = _n[s];
            if (u < 0 || Constrained(s))
            {
                continue;
            }

            int a = _v[s], b = _v[Next(s)], c = _v[Prev(s)];
            int j = SlotOf(u, b, a);
            int d = _v[Prev(j)];
            if (InCircle(a, b, c, d) <= 0)
            {
                continue;
            }

            int t = s / 3;
            Flip(s);
            _check.Push(3 * t);
            _check.Push((3 * t) + 1);
            _check.Push(3 * u);
            _check.Push((3 * u) + 1);
        }
    }

    private void RestoreDelaunay()
    {
        for (int s = 0; s < 3 * _triangles; s++)
        {
            if (_n[s] > s / 3)
            {
                _check.Push(s);
            }
        }

        Legalize();
    }

    /// <summary>The slot of the edge from <paramref name="a"/> to <paramref name="b"/>, found by turning around a; −1 if there is none.</summary>
    private int FindEdge(int a, int b)
    {
        // Turn one way around a; around a corner of the outer triangle that stops at the border, so turn back the other way.
        int start = _vertexTriangle[a];
        int t = start;
        for (int guard = 0; guard < 4 * (_triangles + 8); guard++)
        {
            int s = IndexIn(t, a);
            if (_v[Next(s)] == b)
            {
                return s;
            }

            t = _n[Prev(s)];
            if (t == start)
            {
                return -1;
            }

            if (t < 0)
            {
                break;
            }
        }

        t = start;
        for (int guard = 0; guard < 4 * (_triangles + 8); guard++)
        {
            t = _n[IndexIn(t, a)];
            if (t < 0 || t == start)
            {
                return -1;
            }

            int s = IndexIn(t, a);
            if (_v[Next(s)] == b)
            {
                return s;
            }
        }

        return -1;
    }

    private int IndexIn(int t, int v)
    {
        int s = 3 * t;
        return _v[s] == v ? s : _v[s + 1] == v ? s + 1 : s + 2;
    }

    private void AddCounts(int a, int b, int ab, int ba)
    {
        int s = FindEdge(a, b);
        if (s < 0)
        {
            throw new InvalidOperationException("A ring edge went missing from the triangulation.");
        }

        _c[s] += ab;
        int r = SlotOf(_n[s], b, a);
        _c[r] += ba;
    }

    private void InsertSegments(ref int budget)
    {
        while (_segments.Count > 0)
        {
            if (--budget < 0)
            {
                throw new InvalidOperationException("The ring edges could not be laid into the triangulation.");
            }

            var (a, b, ab, ba) = _segments.Pop();
            if (a == b)
            {
                continue;
            }

            InsertSegment(a, b, ab, ba);
        }
    }

    private void InsertSegment(int a, int b, int ab, int ba)
    {
        // Turn around a to the triangle whose corner at a holds the direction to b.
        int t = _vertexTriangle[a];
        int exit = -1;
        for (int guard = 0; ; guard++)
        {
            if (guard > 4 * (_triangles + 8))
            {
                throw new InvalidOperationException("Could not turn around a ring vertex.");
            }

            int s = IndexIn(t, a);
            int p = _v[Next(s)], q = _v[Prev(s)];
            if (p == b)
            {
                AddCounts(a, b, ab, ba);
                return;
            }

            if (q == b)
            {
                AddCounts(b, a, ba, ab);
                return;
            }

            long op = Orient(a, p, b), oq = Orient(a, q, b);
            if (op == 0 && Dot(a, p, b) > 0)
            {
                _segments.Push((p, b, ab, ba));
                _segments.Push((a, p, ab, ba));
                return;
            }

            if (oq == 0 && Dot(a, q, b) > 0)
            {
                _segments.Push((q, b, ab, ba));
                _segments.Push((a, q, ab, ba));
                return;
            }

            if (op > 0 && oq < 0)
            {
                exit = Next(s);
                break;
            }

            t = _n[Prev(s)];
        }

        // Walk along a→b collecting the edges it crosses.
        _crossed.Clear();
        int target = b;
        int slot = exit;
        while (true)
        {
            int e0 = _v[slot], e1 = _v[Next(slot)];
            if (Constrained(slot))
            {
                SplitAtCrossing(a, b, ab, ba, slot);
                return;
            }

            _crossed.Add((e0, e1));
            int u = _n[slot];
            int j = SlotOf(u, e1, e0);
            int r = _v[Prev(j)];
            if (r == b)
            {
                break;
            }

            long side = Orient(a, b, r);
            if (side == 0)
            {
                // The segment runs through r: lay a→r now and r→b after it.
                _segments.Push((r, b, ab, ba));
                target = r;
                break;
            }

            slot = Math.Sign(side) == Math.Sign(Orient(a, b, e1)) ? Next(j) : Prev(j);
        }

        RemoveCrossings(a, target);
        AddCounts(a, target, ab, ba);
    }

    private long Dot(int a, int p, int b) => ((_x[p] - _x[a]) * (_x[b] - _x[a])) + ((_y[p] - _y[a]) * (_y[b] - _y[a]));

    /// <summary>Flips the collected edges out of the way of a→b until it is an edge.</summary>
    private void RemoveCrossings(int a, int b)
    {
        _toFlip.Clear();
        foreach (var e in _crossed)
        {
            _toFlip.Enqueue(e);
        }

        int guard = 0;
        while (_toFlip.Count > 0)
        {
            if (++guard > 64 * (_crossed.Count + 8))
            {
                throw new InvalidOperationException("Could not clear the way for a ring edge.");
            }

            var (e0, e1) = _toFlip.Dequeue();
            int s = FindEdge(e0, e1);
            if (s < 0)
            {
                continue;
            }

            int c = _v[Prev(s)];
            int u = _n[s];
            int d = _v[Prev(SlotOf(u, e1, e0))];
            long o0 = Orient(c, d, e0), o1 = Orient(c, d, e1);
            if (!((o0 > 0 && o1 < 0) || (o0 < 0 && o1 > 0)))
            {
                // Not convex yet: other flips will make it so.
                _toFlip.Enqueue((e0, e1));
                continue;
            }

            Flip(s);
            if (c != a && c != b && d != a && d != b)
            {
                long oc = Orient(a, b, c), od = Orient(a, b, d);
                if ((oc > 0 && od < 0) || (oc < 0 && od > 0))
                {
                    _toFlip.Enqueue((c, d));
                }
            }
        }
    }

    /// <summary>
    /// a→b crosses the ring edge in <paramref name="slot"/>: both are bent through their crossing,
    /// rounded to the grid, and laid again.
    /// </summary>
    private void SplitAtCrossing(int a, int b, int ab, int ba, int slot)
    {
        int p = _v[slot], q = _v[Next(slot)];
        int pq = _c[slot];
        int r = SlotOf(_n[slot], q, p);
        int qp = _c[r];
        _c[slot] = 0;
        _c[r] = 0;

        double dx = _x[b] - _x[a], dy = _y[b] - _y[a];
        double ex = _x[q] - _x[p], ey = _y[q] - _y[p];
        double denominator = (dx * ey) - (dy * ex);
        double along = (((_x[p] - _x[a]) * ey) - ((_y[p] - _y[a]) * ex)) / denominator;
        long x = (long)Math.Round(_x[a] + (along * dx));
        long y = (long)Math.Round(_y[a] + (along * dy));
        int m = InsertPoint(x, y);

        _segments.Push((p, m, pq, qp));
        _segments.Push((m, q, pq, qp));
        _segments.Push((m, b, ab, ba));
        _segments.Push((a, m, ab, ba));
    }

    private void Fill(List<Triangle64> output)
    {
        if (_winding.Length < _triangles)
        {
            _winding = new int[_triangles * 2];
        }

        Array.Fill(_winding, int.MinValue, 0, _triangles);
        int start = _vertexTriangle[0];
        _winding[start] = 0;
        _fill.Clear();
        _fill.Enqueue(start);
        while (_fill.Count > 0)
        {
            int t = _fill.Dequeue();
            for (int s = 3 * t; s < (3 * t) + 3; s++)
            {
                int u = _n[s];
                if (u < 0 || _winding[u] != int.MinValue)
                {
                    continue;
                }

                int r = SlotOf(u, _v[Next(s)], _v[s]);
                _winding[u] = _winding[t] - _c[s] + _c[r];
                _fill.Enqueue(u);
            }
        }

        for (int t = 0; t < _triangles; t++)
        {
            int s = 3 * t;
            int a = _v[s], b = _v[s + 1], c = _v[s + 2];
            if (_winding[t] == 0 || _winding[t] == int.MinValue || a < 3 || b < 3 || c < 3)
            {
                continue;
            }

            output.Add(new Triangle64(Out(a), Out(b), Out(c)));
        }
    }

    /// <summary>Checks the last triangulation's structure: every triangle counter-clockwise, every neighbour link mutual, every vertex's triangle its own.</summary>
    internal void CheckStructure()
    {
        for (int t = 0; t < _triangles; t++)
        {
            int s = 3 * t;
            if (Orient(_v[s], _v[s + 1], _v[s + 2]) <= 0)
            {
                throw new InvalidOperationException($"Triangle {t} is not counter-clockwise.");
            }

            for (int k = s; k < s + 3; k++)
            {
                int u = _n[k];
                int back = u >= 0 ? SlotOf(u, _v[Next(k)], _v[k]) : -1;
                if (u >= 0 && (back < 0 || _n[back] != t))
                {
                    throw new InvalidOperationException($"Triangle {t}'s neighbour {u} does not link back.");
                }
            }
        }

        for (int v = 0; v < _vertices; v++)
        {
            int t = _vertexTriangle[v];
            if (t < 0 || (_v[3 * t] != v && _v[(3 * t) + 1] != v && _v[(3 * t) + 2] != v))
            {
                throw new InvalidOperationException($"Vertex {v}'s triangle {t} does not hold it.");
            }
        }
    }

    private Point64 Out(int v) => new(_x[v] + _ox, _y[v] + _oy);
}
