using System.Numerics;
using Clipper2Lib;
using Tarvex.Engine.Geometry;

namespace Tarvex.Engine.Navigation;

/// <summary>What a bake needs, copied from the scene on the main thread so the bake may run elsewhere.</summary>
public sealed class NavMeshBuildInput
{
    /// <summary>The ground's own polygons, each with its heights; what a bake mostly reads.</summary>
    public List<NavMeshGroundSource> Ground { get; } = [];

    /// <summary>World-space source triangles, three vertices each, clockwise seen from their front: ground given as meshes, baked from their outline.</summary>
    public List<Vector3> Triangles { get; } = [];

    /// <summary>Carved footprints in x-z (any winding), with the vertical span of each obstacle.</summary>
    public List<(Vector2[] Footprint, float MinY, float MaxY)> Obstacles { get; } = [];

    public float AgentRadius { get; set; } = 0.5f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>Steepest walkable face, in degrees from the horizontal.</summary>
    public float MaxSlope { get; set; } = 45f;

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }
}

/// <summary>
/// Turns source geometry into navigation data, tile by tile (<see cref="NavMeshTileCache"/>): the
/// up-facing triangles near a tile → their outline (interior edges cancel) → union → obstacle
/// footprints subtracted → shrunk by the agent radius → cut to the tile → constrained Delaunay
/// triangulation; then the tiles stitched and every edge given its neighbour. Pure and thread-safe:
/// touches no engine object.
/// </summary>
public static partial class NavMeshBuilder
{
    /// <summary>Integer units per world unit for the polygon work (millimetres).</summary>
    internal const double Scale = 1000.0;

    // Pieces laid end to end can miss each other by float rounding; growing by this and shrinking back
    // closes such hairline seams so they don't become walls of twice the agent radius.
    private const double SeamTolerance = 0.01;

    /// <summary>Mitre limit of the seam closing, in multiples of its distance: corners down to about one degree come back sharp.</summary>
    private const double SeamMiterLimit = 100;

    /// <summary>How much more than a disc of the agent's radius can stand on the shrunk area may keep around a corner.</summary>
    internal const double InsetTolerance = 0.02;

    [ThreadStatic]
    private static RingTriangulator? s_triangulator;

    // A bake's scratch, kept per thread: the polygon library's working lists and ours keep their
    // capacity from one band to the next instead of growing afresh each time.
    [ThreadStatic]
    private static BakeScratch? s_scratch;

    /// <summary>A full bake: every tile baked afresh (see <see cref="NavMeshTileCache"/>). Any thread.</summary>
    public static NavMeshData Build(NavMeshBuildInput input) => new NavMeshTileCache().Build(input, reuse: false);

    /// <summary>True when the triangle faces up no steeper than the slope whose cosine is given.</summary>
    internal static bool Walkable(Vector3 a, Vector3 b, Vector3 c, float cosSlope)
    {
        var n = Mesh.FaceNormal(a, b, c);
        float len = n.Length();
        return len > 1e-12f && n.Y >= cosSlope * len;
    }

    /// <summary>
    /// One tile's navigation triangles: the area <paramref name="loops"/> enclose (the walkable ground
    /// near the tile) closed at hairline seams, minus the obstacles standing on ground between
    /// <paramref name="minY"/> and <paramref name="maxY"/>, shrunk by the agent radius and cut to
    /// <paramref name="tile"/> (null: no cut), then triangulated: corners and counter-clockwise triples.
    /// </summary>
    internal static (Point64[] Points, int[] Indices) BakeShape(Paths64 loops, List<int> obstacles, float minY, float maxY, Rect64? tile, NavMeshBuildInput input, bool closeSeams = true)
    {
        Paths64 area;
        if (closeSeams)
        {
            // Growing the outline and shrinking it back unions it (positive winding) and closes hairline
            // seams between pieces laid end to end; the long mitres give every corner, a trench's sharp tip
            // too, back where it was.
            area = Scratch.Inflate(loops, SeamTolerance * Scale);
            area = Scratch.Inflate(area, -SeamTolerance * Scale);
        }
        else
        {
            // Chunks of one piece meet exactly: their union is the piece's area, the seams' points on
            // straight edges dropped.
            area = Scratch.Boolean(ClipType.Union, loops, null, FillRule.Positive, preserveCollinear: false);
        }

        var holes = Footprints(input, obstacles, minY, maxY);
        if (holes.Count > 0)
        {
            area = Scratch.Boolean(ClipType.Difference, area, holes, FillRule.NonZero);
        }

        area = Inset(area, input.AgentRadius * Scale, InsetTolerance * Scale, tile);
        if (tile is { } rect && input.AgentRadius == 0f && area.Count > 0)
        {
            area = Scratch.Boolean(ClipType.Intersection, area, [rect.AsPath()], FillRule.NonZero);
        }

        if (area.Count == 0)
        {
            return ([], []);
        }

        // Round corners leave rings that touch at vertices; the triangulator takes them as they are.
        var scratch = Scratch;
        var triangles = scratch.Triangles;
        triangles.Clear();
        (s_triangulator ??= new RingTriangulator()).Triangulate(area, triangles);
        return Assemble(triangles, scratch);
    }

    /// <summary>
    /// The corners at the ground's height. On ground all at height zero every look-up gives zero, so
    /// they skip them.
    /// </summary>
    internal static Vector3[] Heights(Point64[] points, List<NavMeshGroundSource> ground, bool flatAtZero)
    {
        var vertices = new Vector3[points.Length];
        var heights = flatAtZero ? null : new GroundHeights([.. ground]);
        for (int i = 0; i < vertices.Length; i++)
        {
            var flat = new Vector2((float)(points[i].X / Scale), (float)(points[i].Y / Scale));
            vertices[i] = new Vector3(flat.X, heights is null ? 0f : heights.NearestHeight(flat), flat.Y);
        }

        return vertices;
    }

    /// <summary>
    /// The area shrunk by <paramref name="distance"/>: what a disc of that radius can stand on, and at
    /// most <paramref name="tolerance"/> more. Each edge moves in by the distance; where two edges meet
    /// at a corner the ground turns around (a trench's tip), the exact boundary is an arc around the
    /// corner, laid here as few points on the arc as keep the boundary within the tolerance of it: one
    /// on the bisector for a slight bend; for a sharper one the arc's two ends, on the moved edges, and
    /// what lies between. The boundary runs inside the arc, so no ground a disc fits on is lost; it
    /// keeps at most the tolerance more. Where edges meet the other way the moved edges cross and the
    /// union takes the overlap back, as an offset does. With <paramref name="clip"/>, only what lies in it is kept.
    /// </summary>
    internal static Paths64 Inset(Paths64 area, double distance, double tolerance, Rect64? clip = null)
    {
        if (distance <= 0)
        {
            return area;
        }

        // Rounding the points to the grid may move a chord by half a step more.
        double step = 2 * Math.Acos(1 - (Math.Max(tolerance - 0.75, 0.25) / distance));
        var raw = new Paths64(area.Count);
        foreach (var ring in area)
        {
            int n = ring.Count;
            if (n < 3)
            {
                continue;
            }

            var path = new Path64(n * 2);
            for (int i = 0; i < n; i++)
            {
                Point64 prev = ring[i == 0 ? n - 1 : i - 1], at = ring[i], next = ring[i + 1 == n ? 0 : i + 1];
                double ex = at.X - prev.X, ey = at.Y - prev.Y, fx = next.X - at.X, fy = next.Y - at.Y;
                double le = Math.Sqrt((ex * ex) + (ey * ey)), lf = Math.Sqrt((fx * fx) + (fy * fy));
                if (le == 0 || lf == 0)
                {
                    continue;
                }

                // The area lies left of every edge: the inward normals.
                double n1x = -ey / le, n1y = ex / le, n2x = -fy / lf, n2y = fx / lf;
                double cross = (ex * fy) - (ey * fx);
                double turn = Math.Atan2(Math.Abs((n1x * n2y) - (n1y * n2x)), (n1x * n2x) + (n1y * n2y));
                if (cross > 0)
                {
                    // The moved edges cross: lead the path through the corner and let the union cut the loop.
                    path.Add(Offset(at, n1x, n1y, distance));
                    path.Add(at);
                    path.Add(Offset(at, n2x, n2y, distance));
                    continue;
                }

                // A slight bend: one point on the arc, on the bisector. A sharper one: the arc from the
                // first normal to the second (clockwise), its ends on the moved edges, chords within the tolerance.
                double start = Math.Atan2(n1y, n1x);
                if (turn <= step)
                {
                    double half = start - (turn / 2);
                    path.Add(Offset(at, Math.Cos(half), Math.Sin(half), distance));
                    continue;
                }

                int chords = (int)Math.Ceiling((turn / step) - 1e-9);
                for (int k = 0; k <= chords; k++)
                {
                    double angle = start - (k * turn / chords);
                    path.Add(Offset(at, Math.Cos(angle), Math.Sin(angle), distance));
                }
            }

            raw.Add(path);
        }

        return clip is { } rect ? Scratch.Boolean(ClipType.Intersection, raw, [rect.AsPath()], FillRule.Positive) : Scratch.Boolean(ClipType.Union, raw, null, FillRule.Positive);

        static Point64 Offset(Point64 p, double nx, double ny, double d) => new((long)Math.Round(p.X + (nx * d)), (long)Math.Round(p.Y + (ny * d)));
    }

    internal static long Q(float v) => (long)Math.Round(v * Scale);

    /// <summary>
    /// The outline of the triangles as directed edges, each triangle taken counter-clockwise in x-z: an
    /// edge shared with a reversed twin cancels, so what remains has the same winding everywhere as
    /// the triangles had. An edge left more than once comes more than once.
    /// </summary>
    internal static List<(Point64 From, Point64 To)> OutlineEdges(List<Vector3> walkable)
    {
        var points = new List<Point64>();
        var weld = new Dictionary<(long, long), int>();
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i + 2 < walkable.Count; i += 3)
        {
            int a = Weld(walkable[i]), b = Weld(walkable[i + 1]), c = Weld(walkable[i + 2]);
            long cross = ((points[b].X - points[a].X) * (points[c].Y - points[a].Y)) - ((points[b].Y - points[a].Y) * (points[c].X - points[a].X));
            if (cross == 0)
            {
                continue;
            }

            if (cross < 0)
            {
                (b, c) = (c, b);
            }

            AddEdge(a, b);
            AddEdge(b, c);
            AddEdge(c, a);
        }

        var outline = new List<(Point64, Point64)>(edges.Count);
        foreach (var ((from, to), count) in edges)
        {
            for (int k = 0; k < count; k++)
            {
                outline.Add((points[from], points[to]));
            }
        }

        return outline;

        int Weld(Vector3 v)
        {
            var key = (Q(v.X), Q(v.Z));
            if (!weld.TryGetValue(key, out int index))
            {
                index = points.Count;
                points.Add(new Point64(key.Item1, key.Item2));
                weld[key] = index;
            }

            return index;
        }

        void AddEdge(int from, int to)
        {
            if (edges.TryGetValue((to, from), out int twin))
            {
                if (twin == 1)
                {
                    edges.Remove((to, from));
                }
                else
                {
                    edges[(to, from)] = twin - 1;
                }

                return;
            }

            edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
        }
    }

    private static Paths64 Footprints(NavMeshBuildInput input, List<int> obstacles, float groundMinY, float groundMaxY)
    {
        var holes = new Paths64();
        foreach (int o in obstacles)
        {
            var (footprint, lo, hi) = input.Obstacles[o];
            // Only obstacles that stand on the ground (not far below it or above an agent's head) carve.
            if (hi < groundMinY - 0.1f || lo > groundMaxY + input.AgentHeight || footprint.Length < 3)
            {
                continue;
            }

            var path = new Path64(footprint.Length);
            foreach (var p in footprint)
            {
                path.Add(new Point64(Q(p.X), Q(p.Y)));
            }

            if (Clipper.Area(path) < 0)
            {
                path.Reverse();
            }

            holes.Add(path);
        }

        return holes;
    }

    /// <summary>The triangles counter-clockwise over shared corners.</summary>
    private static (Point64[] Points, int[] Indices) Assemble(List<Triangle64> triangles, BakeScratch scratch)
    {
        var (index, points, indices) = (scratch.Index, scratch.Points, scratch.Indices);
        index.Clear();
        points.Clear();
        indices.Clear();
        foreach (var (pa, pb, pc) in triangles)
        {
            int a = Vertex(pa), b = Vertex(pb), c = Vertex(pc);
            if (a == b || b == c || a == c)
            {
                continue;
            }

            long cross = ((pb.X - pa.X) * (pc.Y - pa.Y)) - ((pb.Y - pa.Y) * (pc.X - pa.X));
            if (cross == 0)
            {
                continue;
            }

            indices.Add(a);
            if (cross > 0)
            {
                indices.Add(b);
                indices.Add(c);
            }
            else
            {
                indices.Add(c);
                indices.Add(b);
            }
        }

        return ([.. points], [.. indices]);

        int Vertex(Point64 p)
        {
            if (!index.TryGetValue((p.X, p.Y), out int i))
            {
                i = points.Count;
                points.Add(p);
                index[(p.X, p.Y)] = i;
            }

            return i;
        }
    }

    private static BakeScratch Scratch => s_scratch ??= new BakeScratch();

    /// <summary>One thread's reusable working objects for the bakes it runs, one after another.</summary>
    private sealed class BakeScratch
    {
        private readonly Clipper64 _clipper = new();
        private readonly ClipperOffset _offset = new(SeamMiterLimit, 0.0);

        public List<Triangle64> Triangles { get; } = [];

        public Dictionary<(long, long), int> Index { get; } = [];

        public List<Point64> Points { get; } = [];

        public List<int> Indices { get; } = [];

        /// <summary>What the polygon library's own boolean operation gives, with its working lists kept.</summary>
        public Paths64 Boolean(ClipType type, Paths64 subject, Paths64? clip, FillRule fill, bool preserveCollinear = true)
        {
            var solution = new Paths64();
            _clipper.Clear();
            _clipper.PreserveCollinear = preserveCollinear;
            _clipper.AddSubject(subject);
            if (clip is not null)
            {
                _clipper.AddClip(clip);
            }

            _clipper.Execute(type, fill, solution);
            _clipper.Clear();
            return solution;
        }

        /// <summary>The outline moved out by <paramref name="delta"/> (in when negative), mitred corners as the seam closing wants.</summary>
        public Paths64 Inflate(Paths64 paths, double delta)
        {
            var solution = new Paths64();
            _offset.Clear();
            _offset.AddPaths(paths, JoinType.Miter, EndType.Polygon);
            _offset.Execute(delta, solution);
            _offset.Clear();
            return solution;
        }
    }

    /// <summary>
    /// Directed segments chained into closed loops (every corner has as many in as out), taken in a
    /// fixed order: the same segments give the same loops however they are listed.
    /// </summary>
    internal static Paths64 Chain(List<(Point64 From, Point64 To)> segments)
    {
        segments.Sort(static (u, v) =>
            u.From.X != v.From.X ? u.From.X.CompareTo(v.From.X)
            : u.From.Y != v.From.Y ? u.From.Y.CompareTo(v.From.Y)
            : u.To.X != v.To.X ? u.To.X.CompareTo(v.To.X)
            : u.To.Y.CompareTo(v.To.Y));
        var outgoing = new Dictionary<(long, long), List<Point64>>();
        var starts = new List<Point64>();
        foreach (var (from, to) in segments)
        {
            if (!outgoing.TryGetValue((from.X, from.Y), out var list))
            {
                list = [];
                outgoing[(from.X, from.Y)] = list;
                starts.Add(from);
            }

            list.Add(to);
        }

        var loops = new Paths64();
        foreach (var start in starts)
        {
            var list = outgoing[(start.X, start.Y)];
            while (list.Count > 0)
            {
                var loop = new Path64();
                var at = start;
                while (outgoing.TryGetValue((at.X, at.Y), out var next) && next.Count > 0)
                {
                    loop.Add(at);
                    at = next[^1];
                    next.RemoveAt(next.Count - 1);
                    if (at == start)
                    {
                        break;
                    }
                }

                if (loop.Count >= 3)
                {
                    loops.Add(loop);
                }
            }
        }

        return loops;
    }
}
