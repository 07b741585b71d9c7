using Clipper2Lib;
using Tarvex.Engine.Geometry;

namespace Tarvex.Game;

/// <summary>A 2D point of a <see cref="Polygon"/> ring, in double precision.</summary>
public readonly record struct PolygonPoint(double X, double Y);

/// <summary>
/// A ring of 2D points with holes, as the triangulator takes it. Holes are kept exactly as given
/// (crossing each other, running over the outer ring, winding either way); next to them the polygon
/// keeps its cleaned area, the outer ring minus the union of every hole, in the triangulator's integer
/// space, and updates it by subtracting each new hole only. The triangulator works on that area, so
/// overlapping or touching holes can never make it fail or overlap triangles.
/// </summary>
/// <remarks>
/// The area may be kept in tiles: a grid over the outer ring's bounds, each tile holding the cleaned
/// area within its rectangle and its own triangles, so that a hole re-clips and re-triangulates only
/// the tiles it reaches. A hole is bent through a vertex wherever it crosses a grid line, and tiles
/// on either side of a grid line are given the same vertices along it, so their triangles meet edge to
/// edge. Coordinates are rounded to multiples of 1 / <see cref="CoordinateScale"/>, and a point's
/// vertex code comes from those exact integer coordinates, so corners shared by several triangles meet
/// in one vertex. With this scale the triangulator's orientation tests stay exact in doubles for
/// coordinates within about ±4700 units; our planes are far smaller (a ground piece's local frame
/// spans ±0.5, a level's world plane a few hundred units). Main thread only.
/// </remarks>
public sealed class Polygon
{
    /// <summary>Integer steps per unit in the triangulator's space: coordinates keep 1e-4 units.</summary>
    public const double CoordinateScale = 10_000d;

    /// <summary>
    /// How far, in square steps, what a hole takes away may miss what the area loses to it: crossings
    /// rounded to the grid move boundaries by under a step, a few square steps each.
    /// </summary>
    internal const double RoundingSlack = 64;

    [ThreadStatic]
    private static Clipper64? s_clipper;

    private readonly PolygonPoint[] _points;
    private readonly List<Polygon> _holes = [];
    private readonly Path64 _ring;
    private readonly Rect64 _bounds;
    private long[] _xs;
    private long[] _ys;
    private PolygonTile[] _tiles;
    private readonly List<int> _lastChanged = [];
    private readonly Paths64 _clip = [];
    private readonly List<long> _seamA = [];
    private readonly List<long> _seamB = [];
    private readonly List<long> _seamBoth = [];
    private readonly List<(double T, Point64 P)> _crossings = [];
    private readonly List<DelaunayTriangle> _triangles = [];
    private Dictionary<(long X, long Y), uint>? _codes;
    private bool _trianglesStale = true;
    private Paths64? _wholeArea;
    private Path64 _cut;
    private Rect64 _cutBounds;
    private int _stamp;
    private int _changeStamp;
    private bool _canTakeBack;

    /// <summary>Makes a polygon of the ring, in ring order (either winding), kept as one tile.</summary>
    /// <exception cref="ArgumentException">Fewer than three points, or a coordinate that is not a finite number.</exception>
    public Polygon(IReadOnlyList<PolygonPoint> points)
        : this(points, 1, 1)
    {
    }

    /// <summary>Makes a polygon of the ring whose area is kept in <paramref name="columns"/> × <paramref name="rows"/> tiles of its bounds.</summary>
    /// <exception cref="ArgumentException">Fewer than three points, a coordinate that is not a finite number, or fewer than one tile a side.</exception>
    public Polygon(IReadOnlyList<PolygonPoint> points, int columns, int rows)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
        {
            throw new ArgumentException($"A polygon needs at least three points, not {points.Count}.", nameof(points));
        }

        if (columns < 1 || rows < 1)
        {
            throw new ArgumentException($"A polygon needs at least one tile a side, not {columns} x {rows}.", nameof(columns));
        }

        _points = new PolygonPoint[points.Count];
        _ring = new Path64(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!double.IsFinite(p.X) || !double.IsFinite(p.Y))
            {
                throw new ArgumentException($"Point {i} of the polygon is not finite: ({p.X}, {p.Y}).", nameof(points));
            }

            _points[i] = p;
            _ring.Add(ToInteger(p));
        }

        _cut = _ring;

        // A ring that crosses itself becomes the simple pieces it encloses.
        var area = Run(ClipType.Union, [_ring], null);
        _bounds = Clipper.GetBounds(area.Count > 0 ? area : [_ring]);
        _xs = GridLines(_bounds.left, _bounds.right, 1);
        _ys = GridLines(_bounds.top, _bounds.bottom, 1);
        _tiles = [new PolygonTile(_bounds, area, area, ++_stamp)];
        if (columns * rows > 1)
        {
            Tile(columns, rows);
        }
    }

    public IReadOnlyList<PolygonPoint> Points => _points;

    /// <summary>The holes as they were added, in order.</summary>
    public IReadOnlyList<Polygon> Holes => _holes;

    /// <summary>
    /// The triangles of the last triangulation: counter-clockwise, covering the outer ring minus every hole,
    /// tile after tile. Gathered when asked for.
    /// </summary>
    public IReadOnlyList<DelaunayTriangle> Triangles
    {
        get
        {
            if (_trianglesStale)
            {
                GatherTriangles();
            }

            return _triangles;
        }
    }

    /// <summary>Tiles across (along x) and down (along y).</summary>
    public int Columns => _xs.Length - 1;

    public int Rows => _ys.Length - 1;

    /// <summary>The outer ring minus the union of the holes (every separate piece and island), in integer coordinates; the tiles' areas joined.</summary>
    internal Paths64 Area => _tiles.Length == 1 ? _tiles[0].Area : _wholeArea ??= JoinedTiles();

    /// <summary>The area covered, in square units.</summary>
    public double CoveredArea
    {
        get
        {
            double steps = 0;
            foreach (var tile in _tiles)
            {
                steps += tile.Steps;
            }

            return steps / (CoordinateScale * CoordinateScale);
        }
    }

    internal IReadOnlyList<PolygonTile> Tiles => _tiles;

    /// <summary>The grid lines across x, first and last on the bounds.</summary>
    internal IReadOnlyList<long> ColumnLines => _xs;

    /// <summary>The grid lines across y, first and last on the bounds.</summary>
    internal IReadOnlyList<long> RowLines => _ys;

    /// <summary>Makes room in each tile for that many triangles, so that the first cuts do not grow the lists.</summary>
    internal void ReserveTriangles(int perTile)
    {
        foreach (var tile in _tiles)
        {
            tile.Triangles.Capacity = Math.Max(tile.Triangles.Capacity, perTile);
            tile.Previous.Capacity = Math.Max(tile.Previous.Capacity, perTile);
        }
    }

    /// <summary>The vertices of the cleaned area's rings, all tiles together.</summary>
    internal int AreaVertexCount
    {
        get
        {
            int n = 0;
            foreach (var tile in _tiles)
            {
                foreach (var ring in tile.Area)
                {
                    n += ring.Count;
                }
            }

            return n;
        }
    }

    /// <summary>Splits the area, before any hole, into <paramref name="columns"/> × <paramref name="rows"/> tiles of the bounds.</summary>
    private void Tile(int columns, int rows)
    {
        var whole = _tiles[0];
        _xs = GridLines(_bounds.left, _bounds.right, columns);
        _ys = GridLines(_bounds.top, _bounds.bottom, rows);

        // Bent at the grid lines first, so that neighbouring tiles cut the ring at the same points.
        var outer = SplitAtGrid(whole.Base);
        _tiles = new PolygonTile[columns * rows];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var rect = new Rect64(_xs[c], _ys[r], _xs[c + 1], _ys[r + 1]);
                var part = Clipper.RectClip(rect, outer);
                _tiles[(r * columns) + c] = new PolygonTile(rect, part, part, ++_stamp);
            }
        }

        for (int i = 0; i < _tiles.Length; i++)
        {
            ConformSeams(i);
        }

        _lastChanged.Clear();
    }

    /// <summary>Adds a hole (only its ring counts) and subtracts it from the covered area.</summary>
    /// <exception cref="ArgumentException">The hole is this polygon or has holes of its own.</exception>
    /// <exception cref="InvalidOperationException">The hole could not be subtracted exactly; nothing changed.</exception>
    public void AddHole(Polygon hole)
    {
        ArgumentNullException.ThrowIfNull(hole);
        if (ReferenceEquals(hole, this) || hole._holes.Count > 0)
        {
            throw new ArgumentException("A hole must be another polygon without holes of its own.", nameof(hole));
        }

        var cut = _tiles.Length == 1 ? hole._ring : SplitAtGrid(hole._ring);
        var bounds = Clipper.GetBounds(cut);
        _lastChanged.Clear();
        _changeStamp = ++_stamp;
        try
        {
            int columns = Columns;
            int c0 = LowerTile(_xs, bounds.left), c1 = UpperTile(_xs, bounds.right);
            int r0 = LowerTile(_ys, bounds.top), r1 = UpperTile(_ys, bounds.bottom);
            for (int r = r0; r <= r1; r++)
            {
                for (int c = c0; c <= c1; c++)
                {
                    Subtract((r * columns) + c, cut, bounds);
                }
            }

            if (_tiles.Length > 1)
            {
                for (int k = 0, n = _lastChanged.Count; k < n; k++)
                {
                    ConformSeams(_lastChanged[k]);
                }
            }
        }
        catch
        {
            RestoreAreas();
            throw;
        }

        hole._cut = cut;
        hole._cutBounds = bounds;
        _holes.Add(hole);
        _wholeArea = null;
        _canTakeBack = true;
    }

    /// <summary>Takes back the hole added last, when the cut it belonged to could not be completed.</summary>
    internal void RemoveLastHole()
    {
        if (!_canTakeBack)
        {
            throw new InvalidOperationException("Only the hole added last can be taken back, once.");
        }

        RestoreAreas();
        _holes.RemoveAt(_holes.Count - 1);
        _wholeArea = null;
        _canTakeBack = false;
    }

    /// <summary>
    /// Triangulates every tile whose area changed since its triangles were made. All or nothing: when one
    /// fails, every tile keeps the triangles it had.
    /// </summary>
    /// <exception cref="InvalidOperationException">The triangulator failed.</exception>
    internal void TriangulateChangedTiles(RingTriangulator triangulator)
    {
        bool any = false;
        foreach (var tile in _tiles)
        {
            if (tile.TrianglesVersion != tile.AreaVersion)
            {
                // Built into the spare list; the tile's triangles stay until every tile has succeeded.
                tile.PreviousVersion = -1;
                triangulator.Triangulate(tile.Area, tile.Previous);
                tile.PreviousVersion = tile.AreaVersion;
                any = true;
            }
        }

        if (!any)
        {
            return;
        }

        foreach (var tile in _tiles)
        {
            if (tile.TrianglesVersion != tile.AreaVersion)
            {
                tile.SwapTriangles();
            }
        }

        _trianglesStale = true;
    }

    internal static Point64 ToInteger(PolygonPoint p) =>
        new((long)Math.Round(p.X * CoordinateScale), (long)Math.Round(p.Y * CoordinateScale));

    private static long[] GridLines(long low, long high, int count)
    {
        var lines = new long[count + 1];
        for (int i = 0; i <= count; i++)
        {
            lines[i] = low + (long)((Int128)(high - low) * i / count);
        }

        return lines;
    }

    /// <summary>The first tile whose closed span reaches <paramref name="value"/> from below.</summary>
    private static int LowerTile(long[] lines, long value)
    {
        int i = 0;
        while (i < lines.Length - 2 && lines[i + 1] < value)
        {
            i++;
        }

        return i;
    }

    /// <summary>The last tile whose closed span starts at or before <paramref name="value"/>.</summary>
    private static int UpperTile(long[] lines, long value)
    {
        int i = lines.Length - 2;
        while (i > 0 && lines[i] > value)
        {
            i--;
        }

        return i;
    }

    /// <summary>
    /// The ring with a vertex wherever an edge crosses an inner grid line: on the line exactly, the other
    /// coordinate rounded. Each edge then reaches a grid line only at its ends.
    /// </summary>
    private Paths64 SplitAtGrid(Paths64 rings)
    {
        var split = new Paths64(rings.Count);
        foreach (var ring in rings)
        {
            split.Add(SplitAtGrid(ring));
        }

        return split;
    }

    private Path64 SplitAtGrid(Path64 ring)
    {
        var split = new Path64(ring.Count + 8);
        for (int i = 0; i < ring.Count; i++)
        {
            var a = ring[i];
            var b = ring[i + 1 == ring.Count ? 0 : i + 1];
            split.Add(a);
            _crossings.Clear();
            Crossings(a.X, b.X, a.Y, b.Y, _xs, vertical: true);
            Crossings(a.Y, b.Y, a.X, b.X, _ys, vertical: false);
            if (_crossings.Count > 1)
            {
                _crossings.Sort(static (p, q) => p.T.CompareTo(q.T));
            }

            foreach (var (_, p) in _crossings)
            {
                if (p != split[^1] && p != b)
                {
                    split.Add(p);
                }
            }
        }

        return split;
    }

    /// <summary>Where the edge from (u0, v0) to (u1, v1) crosses the inner lines u = line, strictly between its ends.</summary>
    private void Crossings(long u0, long u1, long v0, long v1, long[] lines, bool vertical)
    {
        long lo = Math.Min(u0, u1), hi = Math.Max(u0, u1);
        for (int k = 1; k < lines.Length - 1; k++)
        {
            long line = lines[k];
            if (line <= lo || line >= hi)
            {
                continue;
            }

            double t = (double)(line - u0) / (u1 - u0);
            long v = v0 + (long)Math.Round((double)(line - u0) * (v1 - v0) / (u1 - u0));
            _crossings.Add((t, vertical ? new Point64(line, v) : new Point64(v, line)));
        }
    }

    /// <summary>
    /// The tile's area minus the hole. The boolean operation can lose a sliver of ground when a crossing
    /// rounds onto a vertex of another edge (seen: a wedge of 40,000 square steps between two holes' edges
    /// gone), so its result is checked against the ground the hole covers, and on a mismatch the tile's
    /// area is worked out again from the outer ring and every hole reaching it at once.
    /// </summary>
    private void Subtract(int index, Path64 hole, Rect64 bounds)
    {
        var tile = _tiles[index];
        if (tile.Steps == 0)
        {
            return;
        }

        double covered = Covered(tile.Area, hole, bounds);
        if (covered == 0)
        {
            // Touching at most: the ground stays as it is.
            return;
        }

        _clip.Clear();
        _clip.Add(hole);
        var area = Run(ClipType.Difference, tile.Area, _clip);
        double before = tile.Steps;
        double after = Math.Abs(Clipper.Area(area));
        double slack = RoundingSlack * (hole.Count + 8);
        if (Math.Abs(before - after - covered) <= slack)
        {
            Change(index, area, after);
            return;
        }

        var union = new Paths64();
        foreach (var earlier in _holes)
        {
            if (earlier._cutBounds.Intersects(tile.Rect))
            {
                union = Run(ClipType.Union, union, Run(ClipType.Union, [earlier._cut], null));
            }
        }

        union = Run(ClipType.Union, union, Run(ClipType.Union, [hole], null));
        var again = Run(ClipType.Difference, tile.Base, union);
        double againSteps = Math.Abs(Clipper.Area(again));
        if (Math.Abs(before - againSteps - covered) <= slack)
        {
            Change(index, again, againSteps);
            return;
        }

        // Both ways agree: the check itself was off.
        if (Math.Abs(againSteps - after) <= slack)
        {
            Change(index, area, after);
            return;
        }

        throw new InvalidOperationException("The hole could not be subtracted from the polygon exactly.");
    }

    /// <summary>The ground of the area under the hole, in square steps.</summary>
    private double Covered(Paths64 area, Path64 hole, Rect64 bounds)
    {
        var near = Clipper.RectClip(new Rect64(bounds.left - 1, bounds.top - 1, bounds.right + 1, bounds.bottom + 1), area);
        if (near.Count == 0)
        {
            return 0;
        }

        _clip.Clear();
        _clip.Add(hole);
        return Math.Abs(Clipper.Area(Run(ClipType.Intersection, near, _clip)));
    }

    /// <summary>Gives the tile a new area, keeping what it had before this hole for taking it back.</summary>
    private void Change(int index, Paths64 area, double steps)
    {
        var tile = _tiles[index];
        if (tile.ChangeStamp != _changeStamp)
        {
            tile.ChangeStamp = _changeStamp;
            tile.AreaBefore = tile.Area;
            tile.StepsBefore = tile.Steps;
            tile.AreaVersionBefore = tile.AreaVersion;
            _lastChanged.Add(index);
        }

        tile.Area = area;
        tile.Steps = steps;
        tile.AreaVersion = ++_stamp;
    }

    private void RestoreAreas()
    {
        foreach (int index in _lastChanged)
        {
            var tile = _tiles[index];
            tile.Area = tile.AreaBefore!;
            tile.Steps = tile.StepsBefore;
            tile.AreaVersion = tile.AreaVersionBefore;
            tile.AreaBefore = null;
            tile.ChangeStamp = 0;

            // Triangles made for the area taken back go back to the ones made before it.
            if (tile.TrianglesVersion != tile.AreaVersion && tile.PreviousVersion == tile.AreaVersion)
            {
                tile.SwapTriangles();
                _trianglesStale = true;
            }
        }

        _lastChanged.Clear();
    }

    /// <summary>Gives the tile and its four neighbours the same vertices along the grid lines between them.</summary>
    private void ConformSeams(int index)
    {
        int columns = Columns, rows = Rows;
        int c = index % columns, r = index / columns;
        if (c > 0)
        {
            ConformSeam(index - 1, index, _xs[c], _ys[r], _ys[r + 1], vertical: true);
        }

        if (c + 1 < columns)
        {
            ConformSeam(index, index + 1, _xs[c + 1], _ys[r], _ys[r + 1], vertical: true);
        }

        if (r > 0)
        {
            ConformSeam(index - columns, index, _ys[r], _xs[c], _xs[c + 1], vertical: false);
        }

        if (r + 1 < rows)
        {
            ConformSeam(index, index + columns, _ys[r + 1], _xs[c], _xs[c + 1], vertical: false);
        }
    }

    /// <summary>
    /// Both tiles' vertices strictly inside the seam (x = line when vertical, else y = line, between lo and
    /// hi) are put into every edge of either tile that runs along the seam over them. Rounded crossings and
    /// vertices the boolean operation dropped as collinear could otherwise leave a vertex of one tile in the
    /// middle of the other's edge, a crack in the mesh.
    /// </summary>
    private void ConformSeam(int first, int second, long line, long lo, long hi, bool vertical)
    {
        var a = _tiles[first];
        var b = _tiles[second];
        if (a.Steps == 0 || b.Steps == 0)
        {
            return;
        }

        SeamPoints(a.Area, line, lo, hi, vertical, _seamA);
        SeamPoints(b.Area, line, lo, hi, vertical, _seamB);
        if (_seamA.Count == _seamB.Count && SameSorted(_seamA, _seamB))
        {
            return;
        }

        _seamBoth.Clear();
        _seamBoth.AddRange(_seamA);
        _seamBoth.AddRange(_seamB);
        _seamBoth.Sort();
        if (_seamA.Count < _seamBoth.Count)
        {
            var inserted = InsertOnSeam(a.Area, line, vertical);
            if (inserted is not null)
            {
                Change(first, inserted, a.Steps);
            }
        }

        if (_seamB.Count < _seamBoth.Count)
        {
            var inserted = InsertOnSeam(b.Area, line, vertical);
            if (inserted is not null)
            {
                Change(second, inserted, b.Steps);
            }
        }
    }

    private static void SeamPoints(Paths64 area, long line, long lo, long hi, bool vertical, List<long> into)
    {
        into.Clear();
        foreach (var ring in area)
        {
            foreach (var p in ring)
            {
                long on = vertical ? p.X : p.Y, along = vertical ? p.Y : p.X;
                if (on == line && along > lo && along < hi)
                {
                    into.Add(along);
                }
            }
        }

        into.Sort();
        int n = 0;
        for (int i = 0; i < into.Count; i++)
        {
            if (n == 0 || into[i] != into[n - 1])
            {
                into[n++] = into[i];
            }
        }

        into.RemoveRange(n, into.Count - n);
    }

    private static bool SameSorted(List<long> a, List<long> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The area with the seam points of <see cref="_seamBoth"/> put into its edges along the seam; null when no edge needed one.</summary>
    private Paths64? InsertOnSeam(Paths64 area, long line, bool vertical)
    {
        var seam = _seamBoth;
        Paths64? result = null;
        for (int r = 0; r < area.Count; r++)
        {
            var ring = area[r];
            Path64? changed = null;
            for (int i = 0; i < ring.Count; i++)
            {
                var p = ring[i];
                var q = ring[i + 1 == ring.Count ? 0 : i + 1];
                changed?.Add(p);
                bool along = vertical ? p.X == line && q.X == line : p.Y == line && q.Y == line;
                if (!along)
                {
                    continue;
                }

                long from = vertical ? p.Y : p.X, to = vertical ? q.Y : q.X;
                long lo = Math.Min(from, to), hi = Math.Max(from, to);
                int first = seam.BinarySearch(lo + 1);
                first = first < 0 ? ~first : first;
                if (first >= seam.Count || seam[first] >= hi)
                {
                    continue;
                }

                if (changed is null)
                {
                    changed = new Path64(ring.Count + 4);
                    for (int k = 0; k <= i; k++)
                    {
                        changed.Add(ring[k]);
                    }
                }

                int last = first;
                while (last + 1 < seam.Count && seam[last + 1] < hi)
                {
                    last++;
                }

                // In the edge's own direction.
                for (int k = 0; k <= last - first; k++)
                {
                    long v = from < to ? seam[first + k] : seam[last - k];
                    changed.Add(vertical ? new Point64(line, v) : new Point64(v, line));
                }
            }

            if (changed is not null)
            {
                result ??= new Paths64(area);
                result[r] = changed;
            }
        }

        return result;
    }

    private Paths64 JoinedTiles()
    {
        var all = new Paths64();
        foreach (var tile in _tiles)
        {
            all.AddRange(tile.Area);
        }

        return Run(ClipType.Union, all, null);
    }

    private void GatherTriangles()
    {
        var codes = _codes ??= [];
        codes.Clear();
        _triangles.Clear();
        foreach (var tile in _tiles)
        {
            foreach (var (a, b, c) in tile.Triangles)
            {
                _triangles.Add(new DelaunayTriangle(Point(a), Point(b), Point(c)));
            }
        }

        _trianglesStale = false;

        TriangulationPoint Point(Point64 p)
        {
            if (!codes.TryGetValue((p.X, p.Y), out uint code))
            {
                code = (uint)codes.Count;
                codes.Add((p.X, p.Y), code);
            }

            return new TriangulationPoint(p.X / CoordinateScale, p.Y / CoordinateScale, code);
        }
    }

    private static Paths64 Run(ClipType type, Paths64 subject, Paths64? clip)
    {
        var clipper = s_clipper ??= new Clipper64();
        clipper.Clear();
        clipper.AddSubject(subject);
        if (clip is not null)
        {
            clipper.AddClip(clip);
        }

        var solution = new Paths64();
        if (!clipper.Execute(type, FillRule.NonZero, solution))
        {
            throw new InvalidOperationException($"The polygon operation {type} failed.");
        }

        return solution;
    }
}

/// <summary>One tile of a <see cref="Polygon"/>: its rectangle, its cleaned area and its triangles.</summary>
internal sealed class PolygonTile
{
    public PolygonTile(Rect64 rect, Paths64 outer, Paths64 area, int version)
    {
        Rect = rect;
        Base = outer;
        Area = area;
        Steps = Math.Abs(Clipper.Area(area));
        AreaVersion = version;
    }

    public Rect64 Rect { get; }

    /// <summary>The tile's part of the outer ring, before any hole.</summary>
    public Paths64 Base { get; }

    public Paths64 Area { get; set; }

    /// <summary>The area's size in square steps.</summary>
    public double Steps { get; set; }

    /// <summary>Stamped anew at every change of the area.</summary>
    public int AreaVersion { get; set; }

    /// <summary>The area version <see cref="Triangles"/> were made from; -1 before the first triangulation.</summary>
    public int TrianglesVersion { get; private set; } = -1;

    public List<Triangle64> Triangles { get; private set; } = [];

    /// <summary>The triangles before the last triangulation, or a new triangulation's until it is taken.</summary>
    public List<Triangle64> Previous { get; private set; } = [];

    public int PreviousVersion { get; set; } = -1;

    public Paths64? AreaBefore { get; set; }

    public double StepsBefore { get; set; }

    public int AreaVersionBefore { get; set; }

    /// <summary>The hole whose change last backed the area up.</summary>
    public int ChangeStamp { get; set; }

    public void SwapTriangles()
    {
        (Triangles, Previous) = (Previous, Triangles);
        (TrianglesVersion, PreviousVersion) = (PreviousVersion, TrianglesVersion);
    }
}
