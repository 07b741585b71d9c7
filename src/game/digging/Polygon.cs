using Clipper2Lib;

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
/// Coordinates are rounded to multiples of 1 / <see cref="CoordinateScale"/>, and a point's vertex code
/// comes from those exact integer coordinates (<see cref="TriangulationContext"/>), so corners shared by
/// several triangles meet in one vertex. With this scale the triangulator's orientation tests stay exact
/// in doubles for coordinates within about ±4700 units; our planes are far smaller (a ground piece's
/// local frame spans ±0.5, a level's world plane a few hundred units). Main thread only.
/// </remarks>
public sealed class Polygon
{
    /// <summary>Integer steps per unit in the triangulator's space: coordinates keep 1e-4 units.</summary>
    public const double CoordinateScale = 10_000d;

    [ThreadStatic]
    private static Clipper64? s_clipper;

    private readonly PolygonPoint[] _points;
    private readonly List<Polygon> _holes = [];
    private readonly List<DelaunayTriangle> _triangles = [];
    private readonly Path64 _ring;
    private Paths64 _area;
    private Paths64? _areaBeforeLastHole;

    /// <summary>Makes a polygon of the ring, in ring order (either winding).</summary>
    /// <exception cref="ArgumentException">Fewer than three points, or a coordinate that is not a finite number.</exception>
    public Polygon(IReadOnlyList<PolygonPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
        {
            throw new ArgumentException($"A polygon needs at least three points, not {points.Count}.", nameof(points));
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

        // A ring that crosses itself becomes the simple pieces it encloses.
        _area = Run(ClipType.Union, [_ring], null);
    }

    public IReadOnlyList<PolygonPoint> Points => _points;

    /// <summary>The holes as they were added, in order.</summary>
    public IReadOnlyList<Polygon> Holes => _holes;

    /// <summary>The triangles of the last triangulation: counter-clockwise, covering the outer ring minus every hole.</summary>
    public IReadOnlyList<DelaunayTriangle> Triangles => _triangles;

    /// <summary>The outer ring minus the union of the holes (every separate piece and island), in integer coordinates.</summary>
    internal Paths64 Area => _area;

    /// <summary>The area covered, in square units.</summary>
    public double CoveredArea => Math.Abs(Clipper.Area(_area)) / (CoordinateScale * CoordinateScale);

    /// <summary>Adds a hole (only its ring counts) and subtracts it from the covered area.</summary>
    /// <exception cref="ArgumentException">The hole is this polygon or has holes of its own.</exception>
    public void AddHole(Polygon hole)
    {
        ArgumentNullException.ThrowIfNull(hole);
        if (ReferenceEquals(hole, this) || hole._holes.Count > 0)
        {
            throw new ArgumentException("A hole must be another polygon without holes of its own.", nameof(hole));
        }

        var area = Subtract(hole._ring);
        _areaBeforeLastHole = _area;
        _area = area;
        _holes.Add(hole);
    }

    /// <summary>Takes back the hole added last, when the cut it belonged to could not be completed.</summary>
    internal void RemoveLastHole()
    {
        if (_areaBeforeLastHole is null)
        {
            throw new InvalidOperationException("Only the hole added last can be taken back, once.");
        }

        _area = _areaBeforeLastHole;
        _areaBeforeLastHole = null;
        _holes.RemoveAt(_holes.Count - 1);
    }

    internal List<DelaunayTriangle> TriangleBuffer => _triangles;

    /// <summary>
    /// How far, in square steps, what a hole takes away may miss what the area loses to it: crossings
    /// rounded to the grid move boundaries by under a step, a few square steps each.
    /// </summary>
    internal const double RoundingSlack = 64;

    /// <summary>
    /// The area minus the hole. The boolean operation can lose a sliver of ground when a crossing rounds
    /// onto a vertex of another edge (seen: a wedge of 40,000 square steps between two holes' edges gone),
    /// so its result is checked against the ground the hole covers, and on a mismatch the area is worked
    /// out again from the outer ring and every hole at once.
    /// </summary>
    private Paths64 Subtract(Path64 hole)
    {
        var area = Run(ClipType.Difference, _area, [hole]);
        double before = Math.Abs(Clipper.Area(_area));
        double slack = RoundingSlack * (hole.Count + 8);
        if (Math.Abs(before - Math.Abs(Clipper.Area(area)) - Covered(hole)) <= slack)
        {
            return area;
        }

        var union = new Paths64();
        foreach (var earlier in _holes)
        {
            union = Run(ClipType.Union, union, Run(ClipType.Union, [earlier._ring], null));
        }

        union = Run(ClipType.Union, union, Run(ClipType.Union, [hole], null));
        var again = Run(ClipType.Difference, Run(ClipType.Union, [_ring], null), union);
        if (Math.Abs(before - Math.Abs(Clipper.Area(again)) - Covered(hole)) <= slack)
        {
            return again;
        }

        // Both ways agree: the check itself was off.
        if (Math.Abs(Math.Abs(Clipper.Area(again)) - Math.Abs(Clipper.Area(area))) <= slack)
        {
            return area;
        }

        throw new InvalidOperationException("The hole could not be subtracted from the polygon exactly.");
    }

    /// <summary>The ground of the area under the hole, in square steps.</summary>
    private double Covered(Path64 hole)
    {
        var bounds = Clipper.GetBounds(hole);
        var near = Clipper.RectClip(new Rect64(bounds.left - 1, bounds.top - 1, bounds.right + 1, bounds.bottom + 1), _area);
        return near.Count == 0 ? 0 : Math.Abs(Clipper.Area(Run(ClipType.Intersection, near, [hole])));
    }

    internal static Point64 ToInteger(PolygonPoint p) =>
        new((long)Math.Round(p.X * CoordinateScale), (long)Math.Round(p.Y * CoordinateScale));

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
