using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// The walkable source triangles kept for height look-ups: the navigation triangles span creases
/// of the ground (a ramp meeting a flat), so heights come from the source, not from interpolation.
/// </summary>
internal sealed class HeightField
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly TriangleGrid _grid;

    public HeightField(Vector3[] vertices, int[] indices)
    {
        _vertices = vertices;
        _indices = indices;
        _grid = new TriangleGrid(vertices, indices);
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
            if (!Geometry2D.InTriangle(p, a2, b2, c2, 1e-4f))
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
            if (d < best)
            {
                best = d;
                Geometry2D.Barycentric(q, a2, b2, c2, out float u, out float v, out float w);
                y = (a.Y * u) + (b.Y * v) + (c.Y * w);
            }
        }

        return y;
    }
}
