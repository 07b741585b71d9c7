using System.Numerics;

namespace Tarvex.Engine.Navigation;

/// <summary>
/// Baked navigation data: the walkable area as triangles in world space (counter-clockwise seen
/// from above in x-z), the neighbour of each triangle edge, the connected region of each triangle
/// and a grid for point look-ups. Immutable once built, so a background bake can hand it to the
/// main thread without locks.
/// </summary>
public sealed partial class NavMeshData
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly int[] _neighbours;
    private readonly int[] _regions;
    private readonly IGroundHeights _heights;
    private readonly TriangleGrid _grid;

    internal NavMeshData(Vector3[] vertices, int[] indices, int[] neighbours, IGroundHeights heights, float agentRadius, float agentHeight)
    {
        _vertices = vertices;
        _indices = indices;
        _neighbours = neighbours;
        _heights = heights;
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        _regions = new int[TriangleCount];
        RegionCount = LabelRegions(_regions);
        _grid = new TriangleGrid(vertices, indices);
    }

    public int TriangleCount => _indices.Length / 3;

    public int VertexCount => _vertices.Length;

    /// <summary>Number of connected pieces of walkable area (a trench across the ground makes two).</summary>
    public int RegionCount { get; }

    /// <summary>The agent radius the area was shrunk by.</summary>
    public float AgentRadius { get; }

    /// <summary>The agent height of the bake: how far above the area a point still counts as on it.</summary>
    public float AgentHeight { get; }

    /// <summary>Vertices in world space; the height follows the source geometry.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Per triangle edge (i, i+1): the triangle across it, or -1 at the boundary.</summary>
    public ReadOnlySpan<int> Neighbours => _neighbours;

    public int RegionOf(int triangle) => _regions[triangle];

    /// <summary>Total walkable area (x-z).</summary>
    public float Area
    {
        get
        {
            float sum = 0f;
            for (int t = 0; t < TriangleCount; t++)
            {
                GetTriangle2D(t, out var a, out var b, out var c);
                sum += Geometry2D.Cross(b - a, c - a) * 0.5f;
            }

            return sum;
        }
    }

    internal void GetTriangle2D(int t, out Vector2 a, out Vector2 b, out Vector2 c)
    {
        a = Flat(_vertices[_indices[t * 3]]);
        b = Flat(_vertices[_indices[(t * 3) + 1]]);
        c = Flat(_vertices[_indices[(t * 3) + 2]]);
    }

    internal Vector3 Vertex(int t, int corner) => _vertices[_indices[(t * 3) + corner]];

    internal static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The triangle whose x-z projection holds the point, or -1.</summary>
    public int FindTriangle(Vector3 point) => FindTriangle(Flat(point), -1);

    /// <summary>
    /// The triangle holding <paramref name="p"/>; <paramref name="hint"/> (a triangle the point was in
    /// lately) and its neighbours are tried first, which is the common case for a walking agent.
    /// </summary>
    internal int FindTriangle(Vector2 p, int hint)
    {
        if ((uint)hint < (uint)TriangleCount)
        {
            if (Contains(hint, p))
            {
                return hint;
            }

            for (int e = 0; e < 3; e++)
            {
                int n = _neighbours[(hint * 3) + e];
                if (n >= 0 && Contains(n, p))
                {
                    return n;
                }
            }
        }

        var cells = _grid.CellAt(p);
        for (int i = 0; i < cells.Length; i++)
        {
            if (Contains(cells[i], p))
            {
                return cells[i];
            }
        }

        return -1;
    }

    private bool Contains(int t, Vector2 p)
    {
        GetTriangle2D(t, out var a, out var b, out var c);
        return Geometry2D.InTriangle(p, a, b, c, 1e-5f);
    }

    /// <summary>
    /// The closest point of the walkable area to <paramref name="point"/> (distance measured in 3D,
    /// heights on the mesh), restricted to one region when <paramref name="region"/> is 0 or more.
    /// </summary>
    /// <returns>The triangle of the result, or -1 when nothing lies within <paramref name="maxDistance"/>.</returns>
    public int ClosestPoint(Vector3 point, float maxDistance, int region, out Vector3 closest)
    {
        closest = point;
        if (TriangleCount == 0 || !(maxDistance >= 0f))
        {
            return -1;
        }

        var p = Flat(point);
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        Vector3 bestPoint = point;
        _grid.ClampToGrid(p, out int cx, out int cz, out float outside2);
        float cell = _grid.CellSize;
        for (int ring = 0; ; ring++)
        {
            if (ring > 0)
            {
                // Every cell of this ring is at least (ring - 1) cells from the clamped point.
                float lb = (ring - 1) * cell;
                if (outside2 + (lb * lb) > bestD2 || ring > _grid.MaxRing(cx, cz))
                {
                    break;
                }
            }

            for (int iz = cz - ring; iz <= cz + ring; iz++)
            {
                bool edgeRow = iz == cz - ring || iz == cz + ring;
                for (int ix = cx - ring; ix <= cx + ring; ix += edgeRow || ring == 0 ? 1 : 2 * ring)
                {
                    var tris = _grid.Cell(ix, iz);
                    for (int i = 0; i < tris.Length; i++)
                    {
                        int t = tris[i];
                        if (region >= 0 && _regions[t] != region)
                        {
                            continue;
                        }

                        GetTriangle2D(t, out var a, out var b, out var c);
                        var q = Geometry2D.ClosestOnTriangle(p, a, b, c);
                        float dxz2 = Vector2.DistanceSquared(p, q);
                        if (dxz2 > bestD2)
                        {
                            continue;
                        }

                        float y = HeightOn(t, q, point.Y);
                        float dy = y - point.Y;
                        float d2 = dxz2 + (dy * dy);
                        if (d2 <= bestD2 && (best < 0 || d2 < bestD2 || t < best))
                        {
                            bestD2 = d2;
                            best = t;
                            bestPoint = new Vector3(q.X, y, q.Y);
                        }
                    }
                }
            }
        }

        closest = bestPoint;
        return best;
    }

    /// <summary>
    /// The height of the ground at <paramref name="p"/> (on triangle <paramref name="t"/>) for one
    /// standing near height <paramref name="reference"/>.
    /// </summary>
    internal float HeightOn(int t, Vector2 p, float reference)
    {
        if (_heights.TryHeight(p, reference, out float y))
        {
            return y;
        }

        var a = Vertex(t, 0);
        var b = Vertex(t, 1);
        var c = Vertex(t, 2);
        Geometry2D.Barycentric(p, Flat(a), Flat(b), Flat(c), out float u, out float v, out float w);
        return (a.Y * u) + (b.Y * v) + (c.Y * w);
    }

    /// <summary>The point on the mesh above or below <paramref name="p"/> in triangle <paramref name="t"/>, seen from height <paramref name="reference"/>.</summary>
    internal Vector3 OnMesh(int t, Vector2 p, float reference) => new(p.X, HeightOn(t, p, reference), p.Y);

    private int LabelRegions(int[] regions)
    {
        Array.Fill(regions, -1);
        var stack = new Stack<int>();
        int count = 0;
        for (int s = 0; s < regions.Length; s++)
        {
            if (regions[s] >= 0)
            {
                continue;
            }

            regions[s] = count;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int n = _neighbours[(t * 3) + e];
                    if (n >= 0 && regions[n] < 0)
                    {
                        regions[n] = count;
                        stack.Push(n);
                    }
                }
            }

            count++;
        }

        return count;
    }
}
