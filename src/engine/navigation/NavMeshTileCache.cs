using System.Numerics;
using Clipper2Lib;

namespace Tarvex.Engine.Navigation;

/// <summary>One tile's baked triangles (integer corners, world vertices, counter-clockwise index triples).</summary>
internal sealed class NavTile(Point64[] points, Vector3[] vertices, int[] indices)
{
    public Point64[] Points { get; } = points;

    public Vector3[] Vertices { get; } = vertices;

    public int[] Indices { get; } = indices;
}

/// <summary>
/// Bakes navigation data from the ground's own polygons (<see cref="NavMeshGroundSource"/>) in fixed
/// bands across the ground's longer axis (x or z), and keeps each band's result: a tile. A tile's shape
/// comes from the ground's polygons within reach of it (the agent radius and a margin) and the
/// obstacles there, its heights from those polygons' planes, so what it gives depends on those alone:
/// an update bakes again only the tiles whose ground within reach changed (a source that is not the
/// same object as at the last bake, whose clipped area differs), looks the heights up again where only
/// the heights changed, and keeps the rest, which gives exactly what a full bake of the same input
/// gives. Where tiles meet, an edge on the shared line is split at the other tile's corners on it, so
/// the two sides share edges and agents cross. Bands rather than squares: where four squares meet, the
/// corner is a vertex inside the area, and a corridor passing it on the wrong side bends the path
/// there; a band's corners on the shared line all lie on the area's boundary.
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

    /// <summary>How many tiles the last bake kept the shape of and looked the heights up again (other ground under the same outline).</summary>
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
        var ground = new List<NavMeshGroundSource>(input.Ground.Count + 1);
        ground.AddRange(input.Ground);
        if (input.Triangles.Count > 0 && NavMeshGroundSource.FromTriangles(input.Triangles, input.MaxSlope) is { } loose)
        {
            ground.Add(loose);
        }

        long minX = long.MaxValue, maxX = long.MinValue, minZ = long.MaxValue, maxZ = long.MinValue;
        foreach (var source in ground)
        {
            var b = source.Bounds;
            minX = Math.Min(minX, b.left);
            maxX = Math.Max(maxX, b.right);
            minZ = Math.Min(minZ, b.top);
            maxZ = Math.Max(maxZ, b.bottom);
        }

        bool acrossX = maxX - minX > maxZ - minZ;
        var settings = (input.AgentRadius, input.AgentHeight, NavMeshGroundSource.CosSlope(input.MaxSlope), acrossX);
        if (settings != _settings)
        {
            reuse = false;
            _settings = settings;
        }

        long margin = (long)Math.Ceiling((input.AgentRadius + Reach) * NavMeshBuilder.Scale);
        int first = 0, last = -1;
        if (ground.Count > 0)
        {
            BandRange(acrossX ? minX : minZ, acrossX ? maxX : maxZ, margin, out first, out last);
        }

        if ((long)last - first > MaxBands)
        {
            throw new ArgumentException($"The walkable ground spans {(acrossX ? maxX - minX : maxZ - minZ) / NavMeshBuilder.Scale} units; at most {MaxBands * _size / NavMeshBuilder.Scale} can be baked.", nameof(input));
        }

        var sources = new Sources?[last - first + 1];
        foreach (var source in ground)
        {
            var b = source.Bounds;
            BandRange(acrossX ? b.left : b.top, acrossX ? b.right : b.bottom, margin, out int k0, out int k1);
            for (int k = k0 - first; k <= k1 - first; k++)
            {
                (sources[k] ??= new Sources()).Ground.Add(source);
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
        int bakedCount = 0, reheighted = 0;
        foreach (int key in keys)
        {
            var s = sources[key - first]!;
            Rect64? rect = Band(key, 0, acrossX);
            _tiles.TryGetValue(key, out var old);
            if (reuse && old is not null && old.SameSources(s))
            {
                tiles[key] = old;
                continue;
            }

            float minY = float.MaxValue, maxY = float.MinValue;
            bool flat = true, oneOwner = s.Ground[0].Owner is not null;
            foreach (var source in s.Ground)
            {
                minY = MathF.Min(minY, source.MinY);
                maxY = MathF.Max(maxY, source.MaxY);
                flat &= source.FlatAtZero;
                oneOwner &= Equals(source.Owner, s.Ground[0].Owner);
            }

            // The ground within the band's reach, each source's part in the input's order.
            var loops = Loops(key, s.Ground, margin, acrossX);
            bool sameShape = reuse && old is not null && old.SameShape(loops, s, minY, maxY);
            var (points, indices) = sameShape ? (old!.Tile.Points, old.Tile.Indices) : NavMeshBuilder.BakeShape(loops, s.Obstacles, minY, maxY, rect, input, closeSeams: !oneOwner);
            var vertices = NavMeshBuilder.Heights(points, s.Ground, flat);

            // Other ground under the same shape at the same heights (a piece's polygon made anew away from the tile) leaves the tile as it was.
            var tile = sameShape && vertices.AsSpan().SequenceEqual(old!.Tile.Vertices) ? old.Tile : new NavTile(points, vertices, indices);
            var entry = new Entry(loops, [.. s.Ground], s.O1, s.O2, s.Obstacles.Count, minY, maxY, tile) { Stitched = tile == old?.Tile ? old.Stitched : null };
            bakedCount += sameShape ? 0 : 1;
            reheighted += sameShape ? 1 : 0;
            tiles[key] = entry;
        }

        _tiles = tiles;
        TilesBaked = bakedCount;
        TilesReheighted = reheighted;
        TileCount = keys.Count;
        IGroundHeights heights = GroundHeights.None;
        if (_size == 0 && keys.Count > 0)
        {
            heights = new GroundHeights(tiles[keys[0]].Ground);
        }
        else if (keys.Count > 0)
        {
            var fields = new GroundHeights?[keys[^1] - keys[0] + 1];
            foreach (int key in keys)
            {
                fields[key - keys[0]] = new GroundHeights(tiles[key].Ground);
            }

            heights = new BandHeights(fields, keys[0], _size, acrossX);
        }

        return Stitch(keys, tiles, heights, input, acrossX);
    }

    /// <summary>The ground within the band's reach: each source's area cut to it, in the sources' order.</summary>
    private Paths64 Loops(int key, List<NavMeshGroundSource> ground, long margin, bool acrossX)
    {
        var loops = new Paths64();
        if (_size == 0)
        {
            foreach (var source in ground)
            {
                loops.AddRange(source.Area);
            }

            return loops;
        }

        var reach = Band(key, margin, acrossX)!.Value;
        foreach (var source in ground)
        {
            var b = source.Bounds;
            if ((acrossX ? b.left : b.top) >= (acrossX ? reach.left : reach.top) && (acrossX ? b.right : b.bottom) <= (acrossX ? reach.right : reach.bottom))
            {
                loops.AddRange(source.Area);
                continue;
            }

            foreach (var ring in Clipper.RectClip(reach, source.Area))
            {
                if (ring.Count >= 3)
                {
                    loops.Add(ring);
                }
            }
        }

        return loops;
    }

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
        // line belongs to that band's ground.
        k0 = (int)FloorDiv(lo - margin - 1, _size);
        k1 = (int)FloorDiv(hi + margin, _size);
    }

    private static long FloorDiv(long a, long b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    // Two independent 64-bit hashes per obstacle, summed per tile: the sum does not depend on order.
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
    /// The tiles' triangles as one mesh. Each tile's edges on its band lines are split at the corners the
    /// neighbouring tile has there (kept with the tile while it and its neighbours stay the same), corners
    /// at the same place on a shared line become one vertex, and edges on a shared line find the triangle
    /// across it; inside a tile the triangles know their neighbours already.
    /// </summary>
    private NavMeshData Stitch(List<int> keys, Dictionary<int, Entry> tiles, IGroundHeights heights, NavMeshBuildInput input, bool acrossX)
    {
        int count = keys.Count;
        var stitched = new StitchedTile[count];
        int vertexTotal = 0, indexTotal = 0;
        for (int i = 0; i < count; i++)
        {
            var entry = tiles[keys[i]];
            var low = i > 0 && keys[i - 1] == keys[i] - 1 ? tiles[keys[i - 1]].Tile : null;
            var high = i + 1 < count && keys[i + 1] == keys[i] + 1 ? tiles[keys[i + 1]].Tile : null;
            var s = entry.Stitched;
            if (s is null || s.Low != low || s.High != high || s.Tile != entry.Tile)
            {
                s = _size == 0 ? new StitchedTile(entry.Tile) : new StitchedTile(entry.Tile, low, high, keys[i] * _size, (keys[i] + 1) * _size, acrossX);
                entry.Stitched = s;
            }

            stitched[i] = s;
            vertexTotal += entry.Tile.Points.Length;
            indexTotal += s.Indices.Length;
        }

        // Own corners first, those on the line below welded to the tile below's.
        int welded = 0;
        foreach (var s in stitched)
        {
            welded += s.Welded;
        }

        var vertices = new Vector3[vertexTotal - welded];
        int vertexCount = 0;
        var global = new int[count][];
        for (int i = 0; i < count; i++)
        {
            var s = stitched[i];
            var map = global[i] = new int[s.Tile.Points.Length];
            for (int v = 0; v < map.Length; v++)
            {
                int weld = s.Weld is null ? -1 : s.Weld[v];
                if (weld >= 0)
                {
                    map[v] = global[i - 1][weld];
                }
                else
                {
                    map[v] = vertexCount;
                    vertices[vertexCount++] = s.Tile.Vertices[v];
                }
            }
        }

        var indices = new int[indexTotal];
        var neighbours = new int[indexTotal];
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            var s = stitched[i];
            int own = s.Tile.Points.Length, lowCount = s.Low?.Points.Length ?? 0, first = at / 3;
            for (int k = 0; k < s.Indices.Length; k++)
            {
                int id = s.Indices[k];
                indices[at + k] = id < own ? global[i][id] : id < own + lowCount ? global[i - 1][id - own] : global[i + 1][id - own - lowCount];
                int n = s.Neighbours[k];
                neighbours[at + k] = n < 0 ? -1 : n + first;
            }

            s.Offset = first;
            at += s.Indices.Length;
        }

        // Across each shared line: the edges of both sides, each sorted along the line, meet end to end.
        for (int i = 0; i + 1 < count; i++)
        {
            var (below, above) = (stitched[i], stitched[i + 1]);
            if (above.Low is null)
            {
                continue;
            }

            var (up, down) = (below.HighEdges, above.LowEdges);
            int p = 0, q = 0;
            while (p < up.Length && q < down.Length)
            {
                int c = up[p].From != down[q].From ? up[p].From.CompareTo(down[q].From) : up[p].To.CompareTo(down[q].To);
                if (c < 0)
                {
                    p++;
                }
                else if (c > 0)
                {
                    q++;
                }
                else
                {
                    int slotA = (below.Offset * 3) + up[p].Slot, slotB = (above.Offset * 3) + down[q].Slot;
                    neighbours[slotA] = slotB / 3;
                    neighbours[slotB] = slotA / 3;
                    p++;
                    q++;
                }
            }
        }

        return new NavMeshData(vertices, indices, neighbours, heights, input.AgentRadius, input.AgentHeight);
    }

    /// <summary>
    /// A tile's triangles ready to be laid beside its neighbours': edges on its two band lines split at the
    /// corners the neighbours have there, the neighbour of every edge inside the tile, and the edges on
    /// each line sorted along it. Corner numbers below the tile's own count are its own; the next ones
    /// are the low neighbour's corners, then the high neighbour's.
    /// </summary>
    private sealed class StitchedTile
    {
        // Working tables, kept per thread so restitching a tile does not grow them afresh.
        [ThreadStatic]
        private static Dictionary<(int, int), int>? s_open;

        [ThreadStatic]
        private static Dictionary<int, (bool Low, long Along)>? s_position;

        /// <summary>One tile alone: nothing to split or weld.</summary>
        public StitchedTile(NavTile tile)
        {
            Tile = tile;
            Indices = tile.Indices;
            Neighbours = LocalNeighbours(Indices);
        }

        public StitchedTile(NavTile tile, NavTile? low, NavTile? high, long lowLine, long highLine, bool acrossX)
        {
            Tile = tile;
            Low = low;
            High = high;
            var points = tile.Points;
            int own = points.Length, lowCount = low?.Points.Length ?? 0;

            // Every corner on each line, by where along it: the tile's own and the neighbour's.
            var lowLineCorners = new SortedDictionary<long, int>();
            var highLineCorners = new SortedDictionary<long, int>();
            for (int v = 0; v < own; v++)
            {
                long across = acrossX ? points[v].X : points[v].Y;
                if (across == lowLine)
                {
                    lowLineCorners[Along(points[v], acrossX)] = v;
                }
                else if (across == highLine)
                {
                    highLineCorners[Along(points[v], acrossX)] = v;
                }
            }

            if (low is not null)
            {
                Weld = new int[own];
                Array.Fill(Weld, -1);
                for (int v = 0; v < low.Points.Length; v++)
                {
                    var p = low.Points[v];
                    if ((acrossX ? p.X : p.Y) != lowLine)
                    {
                        continue;
                    }

                    long along = Along(p, acrossX);
                    if (lowLineCorners.TryGetValue(along, out int mine))
                    {
                        Weld[mine] = v;
                        Welded++;
                    }
                    else
                    {
                        lowLineCorners[along] = own + v;
                    }
                }
            }

            if (high is not null)
            {
                for (int v = 0; v < high.Points.Length; v++)
                {
                    var p = high.Points[v];
                    if ((acrossX ? p.X : p.Y) == highLine)
                    {
                        highLineCorners.TryAdd(Along(p, acrossX), own + lowCount + v);
                    }
                }
            }

            var lowAlong = new List<long>(lowLineCorners.Keys);
            var lowIds = new List<int>(lowLineCorners.Values);
            var highAlong = new List<long>(highLineCorners.Keys);
            var highIds = new List<int>(highLineCorners.Values);
            var tri = tile.Indices;
            var output = new List<int>(tri.Length + 12);
            for (int t = 0; t < tri.Length; t += 3)
            {
                Emit(output, tri[t], tri[t + 1], tri[t + 2], Inside(tri[t], tri[t + 1]), Inside(tri[t + 1], tri[t + 2]), Inside(tri[t + 2], tri[t]));
            }

            Indices = [.. output];
            Neighbours = LocalNeighbours(Indices);

            // The edges on each line, from the triangles as split.
            var lowEdges = new List<(long, long, int)>();
            var highEdges = new List<(long, long, int)>();
            var position = s_position ??= [];
            position.Clear();
            for (int k = 0; k < lowAlong.Count; k++)
            {
                position[lowIds[k]] = (true, lowAlong[k]);
            }

            for (int k = 0; k < highAlong.Count; k++)
            {
                position[highIds[k]] = (false, highAlong[k]);
            }

            for (int slot = 0; slot < Indices.Length; slot++)
            {
                int u = Indices[slot], w = Indices[slot % 3 == 2 ? slot - 2 : slot + 1];
                if (position.TryGetValue(u, out var pu) && position.TryGetValue(w, out var pw) && pu.Low == pw.Low)
                {
                    (pu.Low ? lowEdges : highEdges).Add((Math.Min(pu.Along, pw.Along), Math.Max(pu.Along, pw.Along), slot));
                }
            }

            position.Clear();
            lowEdges.Sort();
            highEdges.Sort();
            LowEdges = [.. lowEdges];
            HighEdges = [.. highEdges];

            // The other corners on the line strictly between an edge's ends, in the edge's direction.
            int[]? Inside(int u, int w)
            {
                long au = acrossX ? points[u].X : points[u].Y, aw = acrossX ? points[w].X : points[w].Y;
                if (au != aw || (au != lowLine && au != highLine))
                {
                    return null;
                }

                var (along, ids) = au == lowLine ? (lowAlong, lowIds) : (highAlong, highIds);
                long a = Along(points[u], acrossX), b = Along(points[w], acrossX);
                long lo = Math.Min(a, b), hi = Math.Max(a, b);
                int from = along.BinarySearch(lo);
                from = from < 0 ? ~from : from + 1;
                int to = from;
                while (to < along.Count && along[to] < hi)
                {
                    to++;
                }

                if (to == from)
                {
                    return null;
                }

                var inside = ids.GetRange(from, to - from).ToArray();
                if (a > b)
                {
                    Array.Reverse(inside);
                }

                return inside;
            }
        }

        public NavTile Tile { get; }

        public NavTile? Low { get; }

        public NavTile? High { get; }

        public int[] Indices { get; }

        /// <summary>Per edge, the triangle across it within the tile, or -1.</summary>
        public int[] Neighbours { get; }

        /// <summary>Per own corner, the low neighbour's corner at the same place, or -1; null without a low neighbour.</summary>
        public int[]? Weld { get; }

        /// <summary>How many own corners <see cref="Weld"/> gives to the low neighbour.</summary>
        public int Welded { get; }

        public (long From, long To, int Slot)[] LowEdges { get; } = [];

        public (long From, long To, int Slot)[] HighEdges { get; } = [];

        /// <summary>The first triangle's number in the last stitched data.</summary>
        public int Offset { get; set; }

        private static long Along(Point64 p, bool acrossX) => acrossX ? p.Y : p.X;

        private static int[] LocalNeighbours(int[] indices)
        {
            var neighbours = new int[indices.Length];
            Array.Fill(neighbours, -1);
            var open = s_open ??= [];
            open.Clear();
            for (int slot = 0; slot < indices.Length; slot++)
            {
                int u = indices[slot], v = indices[slot % 3 == 2 ? slot - 2 : slot + 1];
                if (open.Remove((v, u), out int other))
                {
                    neighbours[slot] = other / 3;
                    neighbours[other] = slot / 3;
                }
                else
                {
                    open[(u, v)] = slot;
                }
            }

            open.Clear();
            return neighbours;
        }
    }

    /// <summary>Triangle (u, v, w) with the given corners inside its edges uv, vw and wu, as triangles without any.</summary>
    internal static void Emit(List<int> output, int u, int v, int w, int[]? uv, int[]? vw, int[]? wu)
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
        public List<NavMeshGroundSource> Ground { get; } = [];

        public List<int> Obstacles { get; } = [];

        public ulong O1 { get; set; }

        public ulong O2 { get; set; }
    }

    /// <summary>A baked tile and what it was baked from: the ground's polygons and the obstacles for its shape, the ground for its heights.</summary>
    private sealed record Entry(Paths64 Loops, NavMeshGroundSource[] Ground, ulong O1, ulong O2, int Obstacles, float MinY, float MaxY, NavTile Tile)
    {
        /// <summary>The tile as last laid beside its neighbours.</summary>
        public StitchedTile? Stitched { get; set; }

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

        public bool SameSources(Sources s)
        {
            if (s.O1 != O1 || s.O2 != O2 || s.Obstacles.Count != Obstacles || s.Ground.Count != Ground.Length)
            {
                return false;
            }

            for (int i = 0; i < Ground.Length; i++)
            {
                if (!ReferenceEquals(s.Ground[i], Ground[i]))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
