using Clipper2Lib;

namespace Tarvex.Game;

/// <summary>
/// The triangulator's working state, made once and reused for every triangulation: the polygon being
/// worked on and the vertex codes handed out so far. Triangulation is Clipper2's constrained Delaunay
/// triangulation of the polygon's cleaned area. Main thread only.
/// </summary>
public sealed class TriangulationContext
{
    private readonly Dictionary<(long X, long Y), uint> _codes = [];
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

        var result = Clipper.Triangulate(polygon.Area, out Paths64 solution, true);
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
}
