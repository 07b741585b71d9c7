using System.Numerics;
using Clipper2Lib;

namespace Tarvex.Engine.Navigation;

/// <summary>One tile's baked triangles (integer corners, world vertices, counter-clockwise index triples) and its sources' heights.</summary>
internal sealed class NavTile(Point64[] points, Vector3[] vertices, int[] indices, HeightField heights)
{
    public Point64[] Points { get; } = points;

    public Vector3[] Vertices { get; } = vertices;

    public int[] Indices { get; } = indices;

    public HeightField Heights { get; } = heights;
}

/// <summary>
/// Bakes navigation data in fixed bands across the ground's longer axis (x or z) and keeps each band's
/// result: a tile. A tile's shape comes from the walkable area's outline within reach of it (the agent
/// radius and a margin) and the obstacles there, its heights from the triangles there, so what it gives
/// depends on those alone: an update bakes again only the tiles whose nearby outline changed, looks the
/// heights up again where only the triangles under the same outline changed (a piece's mesh made anew),
/// and keeps the rest, which gives exactly what a full bake of the same input gives. Where tiles meet,
/// an edge on the shared line is split at the other tile's corners on it, so the two sides share edges
/// and agents cross. Bands rather than squares: where four squares
/// meet, the corner is a vertex inside the area, and a corridor passing it on the wrong side bends
/// the path there; a band's corners on the shared line all lie on the area's boundary.
/// One bake at a time per cache; any thread.
/// </summary>
public sealed class NavMeshTileCache
{
    /// <summary>The width of a band in polygon units (millimetres).</summary>
    internal const long DefaultTileSize = 10_000;

    private const int MaxBands = 1 << 16;

    // Far beyond any ground: a band's ends never cut it.
    private const long Unbounded = 1L << 40;

    // Beyond the agent radius: room for the inset's tolerance and the seam closing, so the area a tile
    // keeps is what the whole ground gives there.
    private const double Reach = 0.25;

    private readonly long _size;
    private readonly Lock _gate = new();
    private Dictionary<int, Entry> _tiles = [];
    private (float Radius, float Height, float Slope, bool AcrossX) _settings = (float.NaN, float.NaN, float.NaN, false);

    public NavMeshTileCache()
        : this(DefaultTileSize)
    {
    }

    /// <param name="tileSize">The width of a band in millimetres; 0 bakes everything as one tile.</param>
    internal NavMeshTileCache(long tileSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tileSize);
        _size = tileSize;
    }

    /// <summary>How many tiles the last bake baked the shape of (the others it kept, or only looked their heights up again).</summary>
    public int TilesBaked { get; private set; }

    /// <summary>How many tiles the last bake kept the shape of and looked the heights up again (the triangles under the same outline changed).</summary>
    public int TilesReheighted { get; private set; }

    /// <summary>How many tiles the last bake's data is made of, baked or kept.</summary>
    public int TileCount { get; private set; }

    /// <summary>
    /// Bakes <paramref name="input"/>. With <paramref name="reuse"/> a tile whose sources are the same
    /// as at the previous bake keeps its result; without, every tile bakes afresh. Either way the data
    /// is the same. Any thread; bakes on one cache run one after another.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The agent radius is negative or not finite.</exception>
    /// <exception cref="ArgumentException">The walkable ground spans more bands than a bake takes (hundreds of kilometres).</exception>
    public NavMeshData Build(NavMeshBuildInput input, bool reuse)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!(input.AgentRadius >= 0f) || !float.IsFinite(input.AgentRadius))
        {
            throw new ArgumentOutOfRangeException(nameof(input), input.AgentRadius, "The agent radius must be zero or more.");
        }

        lock (_gate)
        {
            return BuildLocked(input, reuse);
        }
    }

    private NavMeshData BuildLocked(NavMeshBuildInput input, bool reuse)
    {
        float cosSlope = MathF.Cos(Math.Clamp(input.MaxSlope, 0f, 89.9f) * MathEx.Deg2Rad);
        var walkable = new List<Vector3>();
        var tris = input.Triangles;
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector3 a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if (NavMeshBuilder.Walkable(a, b, c, cosSlope))
            {
                walkable.Add(a);
                walkable.Add(b);
                walkable.Add(c);
                minX = MathF.Min(minX, MathF.Min(a.X, MathF.Min(b.X, c.X)));
                maxX = MathF.Max(maxX, MathF.Max(a.X, MathF.Max(b.X, c.X)));
                minZ = MathF.Min(minZ, MathF.Min(a.Z, MathF.Min(b.Z, c.Z)));
                maxZ = MathF.Max(maxZ, MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
            }
        }

        bool acrossX = maxX - minX > maxZ - minZ;
        var settings = (input.AgentRadius, input.AgentHeight, cosSlope, acrossX);
        if (settings != _settings)
        {
            reuse = false;
            _settings = settings;
        }

        long margin = (long)Math.Ceiling((input.AgentRadius + Reach) * NavMeshBuilder.Scale);
        int first = 0, last = -1;
        if (walkable.Count > 0)
        {
            BandRange(NavMeshBuilder.Q(acrossX ? minX : minZ), NavMeshBuilder.Q(acrossX ? maxX : maxZ), margin, out first, out last);
        }

        if ((long)last - first > MaxBands)
        {
            throw new ArgumentException($"The walkable ground spans {(acrossX ? maxX - minX : maxZ - minZ)} units; at most {MaxBands * _size / NavMeshBuilder.Scale} can be baked.", nameof(input));
        }

        var sources = new Sources?[last - first + 1];
        for (int i = 0; i < walkable.Count; i += 3)
        {
            Vector3 a = walkable[i], b = walkable[i + 1], c = walkable[i + 2];
            var (h1, h2) = Hash(a, b, c);
            float lo = acrossX ? MathF.Min(a.X, MathF.Min(b.X, c.X)) : MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
            float hi = acrossX ? MathF.Max(a.X, MathF.Max(b.X, c.X)) : MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            BandRange(NavMeshBuilder.Q(lo), NavMeshBuilder.Q(hi), margin, out int k0, out int k1);
            for (int k = k0 - first; k <= k1 - first; k++)
            {
                var s = sources[k] ??= new Sources();
                s.Triangles.Add(i / 3);
                s.H1 += h1;
                s.H2 += h2;
            }
        }

        for (int o = 0; o < input.Obstacles.Count; o++)
        {
            var (footprint, bottom, top) = input.Obstacles[o];
            if (footprint.Length == 0)
            {
                continue;
            }

            var (h1, h2) = Hash(footprint, bottom, top);
            long lo = long.MaxValue, hi = long.MinValue;
            foreach (var p in footprint)
            {
                long at = NavMeshBuilder.Q(acrossX ? p.X : p.Y);
                lo = Math.Min(lo, at);
                hi = Math.Max(hi, at);
            }

            BandRange(lo, hi, margin, out int k0, out int k1);
            for (int k = Math.Max(k0 - first, 0); k <= Math.Min(k1 - first, sources.Length - 1); k++)
            {
                // An obstacle carves only ground; it makes no tile of its own.
                if (sources[k] is { } s)
                {
                    s.Obstacles.Add(o);
                    s.O1 += h1;
                    s.O2 += h2;
                }
            }
        }

        var keys = new List<int>();
        for (int k = 0; k < sources.Length; k++)
        {
            if (sources[k] is not null)
            {
                keys.Add(k + first);
            }
        }

        var tiles = new Dictionary<int, Entry>(keys.Count);
        var baked = new List<(Rect64? Rect, NavTile Tile)>(keys.Count);
        int bakedCount = 0, reheighted = 0;
        var local = new List<Vector3>();
        foreach (int key in keys)
        {
            var s = sources[key - first]!;
            Rect64? rect = Band(key, 0, acrossX);
            _tiles.TryGetValue(key, out var old);
            if (reuse && old is not null && old.SameSources(s))
            {
                tiles[key] = old;
                baked.Add((rect, old.Tile));
                continue;
            }

            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (int t in s.Triangles)
            {
                for (int k = 0; k < 3; k++)
                {
                    minY = MathF.Min(minY, walkable[(t * 3) + k].Y);
                    maxY = MathF.Max(maxY, walkable[(t * 3) + k].Y);
                }
            }

            // In a fixed order, so the same sources give the same field however the input lists them.
            s.Triangles.Sort((p, q) => Compare(walkable, p, q));
            local.Clear();
            foreach (int t in s.Triangles)
            {
                local.Add(walkable[t * 3]);
                local.Add(walkable[(t * 3) + 1]);
                local.Add(walkable[(t * 3) + 2]);
            }

            // The outline of the band's triangles is the whole ground's within its reach: a triangle
            // sharing an edge that reaches in reaches in too.
            var loops = Loops(key, NavMeshBuilder.OutlineEdges(local), margin, acrossX);
            bool sameShape = reuse && old is not null && old.SameShape(loops, s, minY, maxY);
            var (points, indices) = sameShape ? (old!.Tile.Points, old.Tile.Indices) : NavMeshBuilder.BakeShape(loops, s.Obstacles, minY, maxY, rect, input);
            var field = HeightField.Of(local);
            var tile = new NavTile(points, NavMeshBuilder.Heights(points, field, minY == 0f && maxY == 0f), indices, field);
            var entry = new Entry(loops, s.H1, s.H2, s.Triangles.Count, s.O1, s.O2, s.Obstacles.Count, minY, maxY, tile);
            bakedCount += sameShape ? 0 : 1;
            reheighted += sameShape ? 1 : 0;
            tiles[key] = entry;
            baked.Add((rect, tile));
        }

        _tiles = tiles;
        TilesBaked = bakedCount;
        TilesReheighted = reheighted;
        TileCount = keys.Count;
        IGroundHeights heights = HeightField.None;
        if (_size == 0 && keys.Count > 0)
        {
            heights = tiles[keys[0]].Tile.Heights;
        }
        else if (keys.Count > 0)
        {
            var fields = new HeightField?[keys[^1] - keys[0] + 1];
            foreach (int key in keys)
            {
                fields[key - keys[0]] = tiles[key].Tile.Heights;
            }

            heights = new BandHeights(fields, keys[0], _size, acrossX);
        }

        return Stitch(baked, heights, input);
    }

    /// <summary>The walkable area within the band's reach, as loops in a fixed order.</summary>
    private Paths64 Loops(int key, List<(Point64 From, Point64 To)> edges, long margin, bool acrossX) => _size == 0
            ? NavMeshBuilder.Chain(edges)
            : NavMeshBuilder.BandLoops(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(edges), (key * _size) - margin, ((key + 1) * _size) + margin, acrossX);

    private Rect64? Band(int key, long grow, bool acrossX) =>
        _size == 0 ? null
        : acrossX ? new Rect64((key * _size) - grow, -Unbounded, ((key + 1) * _size) + grow, Unbounded)
        : new Rect64(-Unbounded, (key * _size) - grow, Unbounded, ((key + 1) * _size) + grow);

    private void BandRange(long lo, long hi, long margin, out int k0, out int k1)
    {
        if (_size == 0)
        {
            k0 = k1 = 0;
            return;
        }

        // Every band whose reach holds a point of [lo, hi], its ends included: an edge ending on a band's
        // line belongs to that band's outline.
        k0 = (int)FloorDiv(lo - margin - 1, _size);
        k1 = (int)FloorDiv(hi + margin, _size);
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    private static bool Less(Vector3 p, Vector3 q) => p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z)));

    private static int Compare(List<Vector3> walkable, int p, int q)
    {
        for (int k = 0; k < 3; k++)
        {
            Vector3 u = walkable[(p * 3) + k], v = walkable[(q * 3) + k];
            if (Less(u, v))
            {
                return -1;
            }

            if (Less(v, u))
            {
                return 1;
            }
        }

        return 0;
    }

    // Two independent 64-bit hashes per source, summed per tile: the sum does not depend on order.
    private static (ulong, ulong) Hash(Vector3 a, Vector3 b, Vector3 c)
    {
        ulong h1 = 0x9E3779B97F4A7C15, h2 = 0xC2B2AE3D27D4EB4F;
        Mix(ref h1, ref h2, a.X);
        Mix(ref h1, ref h2, a.Y);
        Mix(ref h1, ref h2, a.Z);
        Mix(ref h1, ref h2, b.X);
        Mix(ref h1, ref h2, b.Y);
        Mix(ref h1, ref h2, b.Z);
        Mix(ref h1, ref h2, c.X);
        Mix(ref h1, ref h2, c.Y);
        Mix(ref h1, ref h2, c.Z);
        return (Finish(h1), Finish(h2));
    }

    private static (ulong, ulong) Hash(Vector2[] footprint, float lo, float hi)
    {
        ulong h1 = 0x165667B19E3779F9, h2 = 0x27D4EB2F165667C5;
        Mix(ref h1, ref h2, lo);
        Mix(ref h1, ref h2, hi);
        foreach (var p in footprint)
        {
            Mix(ref h1, ref h2, p.X);
            Mix(ref h1, ref h2, p.Y);
        }

        return (Finish(h1), Finish(h2));
    }

    private static void Mix(ref ulong h1, ref ulong h2, float value)
    {
        // Minus zero bakes as zero; it need not bake again.
        ulong bits = BitConverter.SingleToUInt32Bits(value + 0f);
        h1 = ulong.RotateLeft(h1 + (bits * 0xC2B2AE3D27D4EB4F), 31) * 0x9E3779B97F4A7C15;
        h2 = ulong.RotateLeft(h2 ^ (bits * 0x94D049BB133111EB), 27) * 0xBF58476D1CE4E5B9;
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCD;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53;
        return h ^ (h >> 33);
    }

    /// <summary>
    /// The tiles' triangles as one mesh: corners at the same place become one vertex, an edge on a
    /// tile's side is split at every corner the neighbouring tile has inside it, so both sides share
    /// edges, then each edge finds the triangle across it.
    /// </summary>
    private static NavMeshData Stitch(List<(Rect64? Rect, NavTile Tile)> tiles, IGroundHeights heights, NavMeshBuildInput input)
    {
        var weld = new Dictionary<(long, long), int>();
        var points = new List<Point64>();
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var sides = new Dictionary<(bool Vertical, long At), List<int>>();
        var map = new List<int>();
        foreach (var (rect, tile) in tiles)
        {
            map.Clear();
            for (int v = 0; v < tile.Points.Length; v++)
            {
                var p = tile.Points[v];
                if (!weld.TryGetValue((p.X, p.Y), out int g))
                {
                    g = points.Count;
                    points.Add(p);
                    vertices.Add(tile.Vertices[v]);
                    weld[(p.X, p.Y)] = g;
                }

                map.Add(g);
            }

            var tri = tile.Indices;
            for (int i = 0; i < tri.Length; i += 3)
            {
                int slot = indices.Count;
                indices.Add(map[tri[i]]);
                indices.Add(map[tri[i + 1]]);
                indices.Add(map[tri[i + 2]]);
                if (rect is not { } r)
                {
                    continue;
                }

                for (int e = 0; e < 3; e++)
                {
                    Point64 u = tile.Points[tri[i + e]], w = tile.Points[tri[i + ((e + 1) % 3)]];
                    if (u.X == w.X && (u.X == r.left || u.X == r.right))
                    {
                        Side(sides, (true, u.X)).Add(slot + e);
                    }
                    else if (u.Y == w.Y && (u.Y == r.top || u.Y == r.bottom))
                    {
                        Side(sides, (false, u.Y)).Add(slot + e);
                    }
                }
            }
        }

        if (sides.Count > 0)
        {
            indices = SplitAtSides(indices, points, sides);
        }

        int count = indices.Count / 3;
        var neighbours = new int[indices.Count];
        Array.Fill(neighbours, -1);
        var open = new Dictionary<(int, int), int>();
        for (int t = 0; t < count; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int u = indices[(t * 3) + e], v = indices[(t * 3) + ((e + 1) % 3)];
                if (open.Remove((v, u), out int other))
                {
                    neighbours[(t * 3) + e] = other / 3;
                    neighbours[other] = t;
                }
                else
                {
                    open[(u, v)] = (t * 3) + e;
                }
            }
        }
        return new NavMeshData([.. vertices], [.. indices], neighbours, heights, input.AgentRadius, input.AgentHeight);

        static List<int> Side(Dictionary<(bool, long), List<int>> sides, (bool, long) key)
        {
            if (!sides.TryGetValue(key, out var list))
            {
                list = [];
                sides[key] = list;
            }

            return list;
        }
    }

    /// <summary>The triangles again, each one with side edges split at the corners lying inside them, fanned from the opposite corner.</summary>
    private static List<int> SplitAtSides(List<int> indices, List<Point64> points, Dictionary<(bool Vertical, long At), List<int>> sides)
    {
        var splits = new Dictionary<int, int[]>();
        var along = new List<(long At, int Vertex)>();
        foreach (var ((vertical, _), edges) in sides)
        {
            along.Clear();
            foreach (int slot in edges)
            {
                int u = indices[slot], v = indices[Next(slot)];
                along.Add((Along(points[u], vertical), u));
                along.Add((Along(points[v], vertical), v));
            }

            along.Sort((p, q) => p.At.CompareTo(q.At));
            foreach (int slot in edges)
            {
                long a = Along(points[indices[slot]], vertical), b = Along(points[indices[Next(slot)]], vertical);
                long lo = Math.Min(a, b), hi = Math.Max(a, b);
                int first = FirstAfter(along, lo);
                var inside = new List<int>();
                for (int k = first; k < along.Count && along[k].At < hi; k++)
                {
                    if (inside.Count == 0 || inside[^1] != along[k].Vertex)
                    {
                        inside.Add(along[k].Vertex);
                    }
                }

                if (inside.Count > 0)
                {
                    if (a > b)
                    {
                        inside.Reverse();
                    }

                    splits[slot] = [.. inside];
                }
            }
        }

        if (splits.Count == 0)
        {
            return indices;
        }

        var output = new List<int>(indices.Count + (splits.Count * 6));
        for (int t = 0; t < indices.Count; t += 3)
        {
            int[]? s0 = splits.GetValueOrDefault(t), s1 = splits.GetValueOrDefault(t + 1), s2 = splits.GetValueOrDefault(t + 2);
            Emit(output, indices[t], indices[t + 1], indices[t + 2], s0, s1, s2);
        }

        return output;

        static int Next(int slot) => slot % 3 == 2 ? slot - 2 : slot + 1;

        static long Along(Point64 p, bool vertical) => vertical ? p.Y : p.X;

        static int FirstAfter(List<(long At, int Vertex)> along, long at)
        {
            int lo = 0, hi = along.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (along[mid].At <= at)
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
    }

    /// <summary>Triangle (u, v, w) with the given corners inside its edges uv, vw and wu, as triangles without any.</summary>
    private static void Emit(List<int> output, int u, int v, int w, int[]? uv, int[]? vw, int[]? wu)
    {
        if (uv is null)
        {
            if (vw is not null)
            {
                Emit(output, v, w, u, vw, wu, null);
            }
            else if (wu is not null)
            {
                Emit(output, w, u, v, wu, null, null);
            }
            else
            {
                output.Add(u);
                output.Add(v);
                output.Add(w);
            }

            return;
        }

        // Fan from w over the pieces of uv; the first piece keeps edge wu, the last edge vw.
        int from = u;
        for (int k = 0; k <= uv.Length; k++)
        {
            int to = k < uv.Length ? uv[k] : v;
            Emit(output, from, to, w, null, k == uv.Length ? vw : null, k == 0 ? wu : null);
            from = to;
        }
    }

    private sealed class Sources
    {
        public List<int> Triangles { get; } = [];

        public List<int> Obstacles { get; } = [];

        public ulong H1 { get; set; }

        public ulong H2 { get; set; }

        public ulong O1 { get; set; }

        public ulong O2 { get; set; }
    }

    /// <summary>A baked tile and what it was baked from: the outline and obstacles for its shape, the triangles for its heights.</summary>
    private sealed record Entry(Paths64 Loops, ulong H1, ulong H2, int Triangles, ulong O1, ulong O2, int Obstacles, float MinY, float MaxY, NavTile Tile)
    {
        // The ground's heights decide which obstacles carve, so they are part of the shape's sources.
        public bool SameShape(Paths64 loops, Sources s, float minY, float maxY)
        {
            if (s.O1 != O1 || s.O2 != O2 || s.Obstacles.Count != Obstacles || minY != MinY || maxY != MaxY || loops.Count != Loops.Count)
            {
                return false;
            }

            for (int i = 0; i < loops.Count; i++)
            {
                if (!System.Runtime.InteropServices.CollectionsMarshal.AsSpan(loops[i]).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Loops[i])))
                {
                    return false;
                }
            }

            return true;
        }

        public bool SameSources(Sources s) => s.H1 == H1 && s.H2 == H2 && s.Triangles.Count == Triangles && s.O1 == O1 && s.O2 == O2 && s.Obstacles.Count == Obstacles;
    }
}
