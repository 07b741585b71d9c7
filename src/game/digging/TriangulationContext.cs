using Clipper2Lib;
using Tarvex.Engine.Geometry;

namespace Tarvex.Game;

/// <summary>
/// The triangulator's working state, made once and reused for every triangulation: the polygon being
/// worked on and the vertex codes handed out so far. Triangulation is a constrained Delaunay
/// triangulation of the polygon's cleaned area. Main thread only.
/// </summary>
public sealed class TriangulationContext
{
    private readonly Dictionary<(long X, long Y), uint> _codes = [];
    private readonly RingTriangulator _triangulator = new();
    private readonly List<Triangle64> _solution = [];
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
    /// cover all of it gets no triangles.
    /// </summary>
    /// <exception cref="InvalidOperationException">No polygon was prepared, or the triangulator failed; the polygon's triangles are then left as they were.</exception>
    public void Triangulate()
    {
        var polygon = _polygon ?? throw new InvalidOperationException("Prepare a polygon before triangulating.");

        // The cleaned area's rings may touch themselves and each other at vertices and carry islands
        // of a few steps; the triangulator takes them as they are and covers exactly what they enclose.
        _triangulator.Triangulate(polygon.Area, _solution);
        var triangles = polygon.TriangleBuffer;
        triangles.Clear();
        foreach (var (a, b, c) in _solution)
        {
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
}
