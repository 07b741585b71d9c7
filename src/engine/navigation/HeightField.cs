using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// The walkable source triangles kept for height look-ups: the navigation triangles span creases
/// of the ground (a ramp meeting a flat), so heights come from the source, not from interpolation.
/// </summary>
internal sealed class HeightField : IGroundHeights
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly TriangleGrid _grid;

    public HeightField(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        // Padded beyond the look-up's tolerance, so a point near a cell's side finds the same triangles
        // whatever the grid's layout: the field of a tile's sources then agrees with the whole ground's.
        _grid = new TriangleGrid(vertices, indices, 1e-3f);
    }

    /// <summary>A field over triangles given as three vertices each.</summary>
    public static HeightField Of(List<Vector3> triangles)
    {
        var vertices = triangles.ToArray();
        var indices = new int[vertices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
        }

        return new HeightField(vertices, indices);
    }

    /// <summary>How far up from where it stands an agent steps onto a surface.</summary>
    public const float StepHeight = 0.4f;

    /// <summary>
    /// The surface over p that one standing at <paramref name="reference"/> stands on: the highest
    /// within a step above it, else the lowest above that. Props over the ground (a coin, a box's
    /// top) don't lift agents walking under them.
    /// </summary>
    public bool TryHeight(Vector2 p, float reference, out float height)
    {
        float below = float.MinValue, above = float.MaxValue;
        var cell = _grid.CellAt(p);
        for (int i = 0; i < cell.Length; i++)
        {
            int t = cell[i];
            var a = _vertices[_indices[t * 3]];
            var b = _vertices[_indices[(t * 3) + 1]];
            var c = _vertices[_indices[(t * 3) + 2]];
            Vector2 a2 = NavMeshData.Flat(a), b2 = NavMeshData.Flat(b), c2 = NavMeshData.Flat(c);
            if (!Near(p, a2, b2, c2))
            {
                continue;
            }

            Geometry2D.Barycentric(p, a2, b2, c2, out float u, out float v, out float w);
            float y = (a.Y * u) + (b.Y * v) + (c.Y * w);
            if (y <= reference + StepHeight)
            {
                below = MathF.Max(below, y);
            }
            else
            {
                above = MathF.Min(above, y);
            }
        }

        height = below > float.MinValue ? below : above;
        return height < float.MaxValue;
    }

    /// <summary>
    /// True when p lies on the triangle or within the tolerance of it. The edge test alone would take
    /// points far off a sliver's sharp ends.
    /// </summary>
    private static bool Near(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        const float Tolerance = 1e-4f;
        return Geometry2D.InTriangle(p, a, b, c, Tolerance) &&
            (Geometry2D.InTriangle(p, a, b, c, 0f) || Vector2.DistanceSquared(p, Geometry2D.ClosestOnTriangle(p, a, b, c)) <= Tolerance * Tolerance);
    }

    private static float YAt(Vector2 q, Vector3 a, Vector3 b, Vector3 c)
    {
        Geometry2D.Barycentric(q, NavMeshData.Flat(a), NavMeshData.Flat(b), NavMeshData.Flat(c), out float u, out float v, out float w);
        return (a.Y * u) + (b.Y * v) + (c.Y * w);
    }

    /// <summary>The lowest surface over p (the ground under any props), or the nearest one's plane for points just off the source.</summary>
    public float NearestHeight(Vector2 p)
    {
        if (TryHeight(p, float.MinValue, out float h))
        {
            return h;
        }

        float best = float.MaxValue;
        float y = 0f;
        for (int t = 0; t < _indices.Length / 3; t++)
        {
            var a = _vertices[_indices[t * 3]];
            var b = _vertices[_indices[(t * 3) + 1]];
            var c = _vertices[_indices[(t * 3) + 2]];
            Vector2 a2 = NavMeshData.Flat(a), b2 = NavMeshData.Flat(b), c2 = NavMeshData.Flat(c);
            var q = Geometry2D.ClosestOnTriangle(p, a2, b2, c2);
            float d = Vector2.DistanceSquared(p, q);
            if (d > best)
            {
                continue;
            }

            // Of equally near ones (two sharing the nearest edge) the lowest, whatever their order.
            float at = YAt(q, a, b, c);
            if (d < best || at < y)
            {
                best = d;
                y = at;
            }
        }

        return y;
    }
}

/// <summary>Where baked data looks the ground's height up.</summary>
internal interface IGroundHeights
{
    /// <summary>See <see cref="HeightField.TryHeight"/>.</summary>
    bool TryHeight(Vector2 p, float reference, out float height);
}

/// <summary>
/// Height look-ups over several pieces of ground: of the surfaces over p, the highest within a step
/// above the reference, else the lowest above that (see <see cref="HeightField.TryHeight"/>).
/// </summary>
internal sealed class GroundHeights(NavMeshGroundSource[] ground) : IGroundHeights
{
    public static GroundHeights None { get; } = new([]);

    public bool TryHeight(Vector2 p, float reference, out float height)
    {
        float below = float.MinValue, above = float.MaxValue;
        foreach (var source in ground)
        {
            if (!source.TryHeight(p, reference, out float y))
            {
                continue;
            }

            if (y <= reference + HeightField.StepHeight)
            {
                below = MathF.Max(below, y);
            }
            else
            {
                above = MathF.Min(above, y);
            }
        }

        height = below > float.MinValue ? below : above;
        return height < float.MaxValue;
    }

    /// <summary>The lowest surface over p, or where none is, the nearest ground's.</summary>
    public float NearestHeight(Vector2 p)
    {
        if (TryHeight(p, float.MinValue, out float h))
        {
            return h;
        }

        float best = float.MaxValue, y = 0f;
        foreach (var source in ground)
        {
            var b = source.Bounds;
            double dx = Math.Max(Math.Max(b.left - (p.X * NavMeshBuilder.Scale), (p.X * NavMeshBuilder.Scale) - b.right), 0);
            double dz = Math.Max(Math.Max(b.top - (p.Y * NavMeshBuilder.Scale), (p.Y * NavMeshBuilder.Scale) - b.bottom), 0);
            float d = (float)((dx * dx) + (dz * dz));
            if (d < best)
            {
                best = d;
                y = source.NearestHeight(p);
            }
        }

        return y;
    }
}

/// <summary>
/// Height look-ups over bands across x or z, each with the ground within reach of the band: a point is
/// looked up in its band's ground, which holds every piece near it, so the answer is the whole ground's.
/// </summary>
internal sealed class BandHeights(GroundHeights?[] fields, int first, long size, bool acrossX) : IGroundHeights
{
    public bool TryHeight(Vector2 p, float reference, out float height)
    {
        double at = (acrossX ? p.X : p.Y) * NavMeshBuilder.Scale;
        int band = (int)Math.Floor(at / size) - first;
        if ((uint)band < (uint)fields.Length && fields[band] is { } field)
        {
            return field.TryHeight(p, reference, out height);
        }

        height = 0f;
        return false;
    }
}
