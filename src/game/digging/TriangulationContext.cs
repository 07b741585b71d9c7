using Tarvex.Engine.Geometry;

namespace Tarvex.Game;

/// <summary>
/// The triangulator's working state, made once and reused for every triangulation. Triangulation is a
/// constrained Delaunay triangulation of the polygon's cleaned area, tile by tile, redoing only the
/// tiles whose area changed since. Main thread only.
/// </summary>
public sealed class TriangulationContext
{
    private readonly RingTriangulator _triangulator = new();
    private Polygon? _polygon;

    /// <summary>Forgets the prepared polygon.</summary>
    public void Clear() => _polygon = null;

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
        polygon.TriangulateChangedTiles(_triangulator);
    }
}
