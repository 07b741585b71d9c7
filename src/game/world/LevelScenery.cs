using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Quenby;

namespace Tarvex.Game;

/// <summary>
/// The world around a level's road, built once on the level's first frame from where its diggable
/// ground lies: the road carried on beyond the start and the finish (drawn only: nothing there can
/// be dug or collides), curbs along those stretches, a floor at the bottom of any pit, a fence each
/// side and trees, bushes and rocks beyond it on the meadow (the camera's clear colour). The props are merged into one mesh per
/// stretch of road, their plain materials' colours carried by the vertices (other materials get a
/// mesh of their own), so the whole dressing costs a few draws. Placement follows a hash of the
/// level's length, so a level looks the same on every run.
/// </summary>
public sealed class LevelScenery : Component
{
    public Material? road;
    public Material? curb;
    public Material? floor;
    public Material? fence;
    public Material? trunk;
    public Material? leaves;
    public Material? pine;
    public Material? bush;
    public Material? rock;

    /// <summary>Length of road drawn before the first ground piece and after the last.</summary>
    public float roadBefore = 40f;

    public float roadAfter = 70f;

    /// <summary>Depth of the pit's floor: the depth of the walls a cut leaves.</summary>
    public float floorDepth = 5f;

    /// <summary>Props are merged per stretch of this length, so stretches out of view are skipped.</summary>
    public float stretchLength = 24f;

    /// <summary>Distance from the road's centre line of the fence; trees stand beyond it.</summary>
    public float fenceOffset = 6.4f;

    public float sceneryReach = 40f;

    private const float RoadHalfWidth = 5f;

    public bool IsBuilt { get; private set; }

    private readonly List<Mesh> _built = [];
    private Material? _coloured;

    protected override void Start() => Build();

    protected override void OnDestroy()
    {
        foreach (var mesh in _built)
        {
            Destroy(mesh);
        }

        _built.Clear();
        if (_coloured.IsAlive())
        {
            Destroy(_coloured);
        }
    }

    /// <summary>Builds the dressing (once) around the diggable ground found in this object's level.</summary>
    public void Build()
    {
        if (IsBuilt)
        {
            return;
        }

        IsBuilt = true;
        if (!RoadExtent(out float zStart, out float zEnd))
        {
            Log.Warning($"LevelScenery on {GameObject.Name} found no diggable ground in its level; no scenery is built.");
            return;
        }

        float from = zStart - roadBefore, to = zEnd + roadAfter;
        var shapes = new Dictionary<Material, MeshShapes>();
        _coloured = new Material(Color.White, "Scenery") { vertexColors = true };
        MeshShapes For(Material? m)
        {
            var source = m.IsAlive() ? m : EngineRuntime.Current.GetSystem<RenderSystem>().DefaultMaterial;
            var key = IsPlain(source) ? _coloured : source;
            if (!shapes.TryGetValue(key, out var b))
            {
                b = new MeshShapes();
                shapes[key] = b;
            }

            b.Tint = key == _coloured ? source.color : Color.White;
            return b;
        }

        // The meadow is the camera's clear colour (no pixel is shaded for it); under the road lies
        // the pit's floor at the walls' depth, seen only where the ground is cut away.
        For(floor).Quad(new Vector3(-RoadHalfWidth - 0.2f, -floorDepth, zStart), new Vector3(RoadHalfWidth + 0.2f, -floorDepth, zEnd));
        Flush(shapes, "Pit");

        var lane = For(road);
        lane.Quad(new Vector3(-RoadHalfWidth, 0f, from), new Vector3(RoadHalfWidth, 0f, zStart));
        lane.Quad(new Vector3(-RoadHalfWidth, 0f, zEnd), new Vector3(RoadHalfWidth, 0f, to));
        var edge = For(curb);
        foreach (float side in stackalloc float[] { -1f, 1f })
        {
            edge.Box(new Vector3(side * 5.1f, 0.08f, (from + zStart) * 0.5f), new Vector3(0.2f, 0.16f, zStart - from));
            edge.Box(new Vector3(side * 5.1f, 0.08f, (zEnd + to) * 0.5f), new Vector3(0.2f, 0.16f, to - zEnd));
        }

        Flush(shapes, "Road Ends");

        // Props go in stretches of their own, so the bounds of a stretch stay small enough for the
        // ones out of view to be skipped.
        int stretch = 0;
        Span<float> sides = [-1f, 1f];
        uint seed = Hash((uint)MathF.Round((zEnd - zStart) * 10f));
        for (float z0 = from - 30f; z0 < to + 30f; z0 += stretchLength, stretch++)
        {
            float z1 = z0 + stretchLength;
            foreach (float side in sides)
            {
                Props(For, seed + ((uint)stretch * 7919u) + (side > 0f ? 1u : 0u), side, z0, z1);
            }

            Flush(shapes, $"Scenery {stretch + 1}");
        }
    }

    /// <summary>A lit, untextured, opaque material whose look is its colour alone: its shapes can share a vertex-coloured mesh.</summary>
    private static bool IsPlain(Material m) =>
        !m.unlit && string.IsNullOrEmpty(m.texture) && m.gridSpacing <= 0f && string.IsNullOrEmpty(m.effect) && !m.vertexColors
        && !m.IsTransparent && m.drawOffset == Vector3.Zero;

    private void Props(Func<Material?, MeshShapes> target, uint seed, float side, float z0, float z1)
    {
        Tinted @for(Material? m)
        {
            var b = target(m);
            return new Tinted(b, b.Tint);
        }

        var posts = @for(fence);
        {
            float x = side * fenceOffset;
            for (float z = z0; z < z1 - 0.01f; z += 2.5f)
            {
                posts.Box(new Vector3(x, 0.42f, z), new Vector3(0.14f, 0.84f, 0.14f));
            }

            posts.Box(new Vector3(x, 0.62f, (z0 + z1) * 0.5f), new Vector3(0.07f, 0.1f, z1 - z0));
            posts.Box(new Vector3(x, 0.32f, (z0 + z1) * 0.5f), new Vector3(0.07f, 0.1f, z1 - z0));
        }

        var trunks = @for(trunk);
        var crowns = @for(leaves);
        var pines = @for(pine);
        var bushes = @for(bush);
        var rocks = @for(rock);
        uint h = seed;
        float Next()
        {
            h = Hash(h);
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        {
            // Trees thicken with distance from the road: a few near the fence, a wood further out.
            for (float z = z0; z < z1; z += 3f)
            {
                int count = 1 + (int)(Next() * 2.6f);
                for (int i = 0; i < count; i++)
                {
                    float x = side * (fenceOffset + 2.2f + (MathF.Pow(Next(), 0.7f) * (sceneryReach - fenceOffset)));
                    var at = new Vector3(x, 0f, z + (Next() * 3f));
                    float size = 0.8f + (Next() * 0.6f);
                    if (Next() < 0.45f)
                    {
                        trunks.Prism(at, 0.16f * size, 0.16f * size, 1.3f * size, 5);
                        pines.Prism(at + new Vector3(0f, 1.0f * size, 0f), 1.1f * size, 0f, 1.8f * size, 6);
                        pines.Prism(at + new Vector3(0f, 2.0f * size, 0f), 0.8f * size, 0f, 1.6f * size, 6);
                    }
                    else
                    {
                        trunks.Prism(at, 0.18f * size, 0.14f * size, 1.6f * size, 5);
                        crowns.Blob(at + new Vector3(0f, 2.1f * size, 0f), new Vector3(1.15f, 1.0f, 1.15f) * size, 6, 3, ref h);
                    }
                }

                if (Next() < 0.6f)
                {
                    float x = side * (fenceOffset + 0.9f + (Next() * 5f));
                    float size = 0.5f + (Next() * 0.5f);
                    bushes.Blob(new Vector3(x, 0.3f * size, z + (Next() * 3f)), new Vector3(0.8f, 0.6f, 0.8f) * size, 5, 3, ref h);
                }

                if (Next() < 0.3f)
                {
                    float x = side * (fenceOffset + 1.2f + (Next() * 20f));
                    float size = 0.4f + (Next() * 0.8f);
                    rocks.Blob(new Vector3(x, 0.15f * size, z + (Next() * 3f)), new Vector3(0.9f, 0.55f, 0.75f) * size, 5, 3, ref h);
                }
            }
        }
    }

    /// <summary>Turns what the builders hold into one child object per material, and empties them.</summary>
    private void Flush(Dictionary<Material, MeshShapes> shapes, string name)
    {
        foreach (var (material, b) in shapes)
        {
            if (b.IsEmpty)
            {
                continue;
            }

            // The shapes are laid out in world space.
            var go = new GameObject($"{name} {material.Name}", true, Transform);
            go.Transform.Position = Vector3.Zero;
            go.Transform.Rotation = Quaternion.Identity;
            var mesh = b.ToMesh($"{name} {material.Name}");
            _built.Add(mesh);
            go.AddComponent<MeshFilter>().mesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            r.staticMesh = true;
            b.Clear();
        }
    }

    /// <summary>The z range covered by the diggable ground of this object's level (its root's hierarchy).</summary>
    private bool RoadExtent(out float zStart, out float zEnd)
    {
        zStart = float.MaxValue;
        zEnd = float.MinValue;
        foreach (var surface in Transform.Root.GameObject.GetComponentsInChildren<DiggableFlatSurface>())
        {
            var r = surface.GetComponent<MeshRenderer>();
            if (!r.IsAlive())
            {
                continue;
            }

            var b = r.Bounds;
            zStart = MathF.Min(zStart, b.Min.Z);
            zEnd = MathF.Max(zEnd, b.Max.Z);
        }

        return zStart <= zEnd;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    /// <summary>One builder's shapes in one colour (builders shared by several materials take each one's colour).</summary>
    private readonly struct Tinted(MeshShapes shapes, Color tint)
    {
        public void Quad(Vector3 min, Vector3 max)
        {
            shapes.Tint = tint;
            shapes.Quad(min, max);
        }

        public void Box(Vector3 center, Vector3 size)
        {
            shapes.Tint = tint;
            shapes.Box(center, size);
        }

        public void Prism(Vector3 bottom, float bottomRadius, float topRadius, float height, int sides)
        {
            shapes.Tint = tint;
            shapes.Prism(bottom, bottomRadius, topRadius, height, sides);
        }

        public void Blob(Vector3 center, Vector3 radii, int around, int rings, ref uint h)
        {
            shapes.Tint = tint;
            shapes.Blob(center, radii, around, rings, ref h);
        }
    }

    /// <summary>Flat-shaded convex shapes gathered into one mesh (each face its own vertices, facing out).</summary>
    private sealed class MeshShapes
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _triangles = [];

        /// <summary>Colour of the vertices added next.</summary>
        public Color Tint { get; set; } = Color.White;

        public bool IsEmpty => _triangles.Count == 0;

        public void Clear()
        {
            _vertices.Clear();
            _normals.Clear();
            _uv.Clear();
            _colors.Clear();
            _triangles.Clear();
        }

        /// <summary>A level rectangle facing up, between two corners.</summary>
        public void Quad(Vector3 min, Vector3 max)
        {
            var a = new Vector3(min.X, min.Y, min.Z);
            var b = new Vector3(min.X, min.Y, max.Z);
            var c = new Vector3(max.X, min.Y, max.Z);
            var d = new Vector3(max.X, min.Y, min.Z);
            Face(a, b, c, a - MathEx.Up);
            Face(a, c, d, a - MathEx.Up);
        }

        public void Box(Vector3 center, Vector3 size)
        {
            var e = size * 0.5f;
            Span<Vector3> p = stackalloc Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                p[i] = center + new Vector3((i & 1) != 0 ? e.X : -e.X, (i & 2) != 0 ? e.Y : -e.Y, (i & 4) != 0 ? e.Z : -e.Z);
            }

            ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 6, 7, 5, 0, 4, 5, 1, 2, 3, 7, 6, 0, 2, 6, 4, 1, 5, 7, 3];
            for (int f = 0; f < 24; f += 4)
            {
                Face(p[faces[f]], p[faces[f + 1]], p[faces[f + 2]], center);
                Face(p[faces[f]], p[faces[f + 2]], p[faces[f + 3]], center);
            }
        }

        /// <summary>A many-sided prism standing on <paramref name="bottom"/>, narrowing to a point when the top radius is 0.</summary>
        public void Prism(Vector3 bottom, float bottomRadius, float topRadius, float height, int sides)
        {
            var inside = bottom + new Vector3(0f, height * 0.4f, 0f);
            var top = bottom + new Vector3(0f, height, 0f);
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                var r0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var r1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                var b0 = bottom + (r0 * bottomRadius);
                var b1 = bottom + (r1 * bottomRadius);
                if (topRadius > 0f)
                {
                    var t0 = top + (r0 * topRadius);
                    var t1 = top + (r1 * topRadius);
                    Face(b0, t0, t1, inside);
                    Face(b0, t1, b1, inside);
                    Face(top, t0, t1, inside);
                }
                else
                {
                    Face(b0, top, b1, inside);
                }
            }
        }

        /// <summary>A lumpy ellipsoid: a coarse sphere whose points are pushed in and out a little.</summary>
        public void Blob(Vector3 center, Vector3 radii, int around, int rings, ref uint h)
        {
            int stride = around;
            Span<Vector3> p = stackalloc Vector3[(around * (rings - 1)) + 2];
            p[0] = center + new Vector3(0f, -radii.Y, 0f);
            p[^1] = center + new Vector3(0f, radii.Y, 0f);
            for (int r = 1; r < rings; r++)
            {
                float phi = MathF.PI * r / rings;
                for (int i = 0; i < around; i++)
                {
                    h = Hash(h);
                    float lump = 0.85f + (0.3f * ((h & 0xFFFF) / 65535f));
                    float theta = (MathF.Tau * i / around) + (r * 0.5f);
                    var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    p[1 + ((r - 1) * stride) + i] = center + (dir * radii * lump);
                }
            }

            for (int i = 0; i < around; i++)
            {
                int j = (i + 1) % around;
                Face(p[0], p[1 + i], p[1 + j], center);
                int last = 1 + ((rings - 2) * stride);
                Face(p[^1], p[last + i], p[last + j], center);
                for (int r = 0; r < rings - 2; r++)
                {
                    int a = 1 + (r * stride);
                    int b = a + stride;
                    Face(p[a + i], p[b + i], p[b + j], center);
                    Face(p[a + i], p[b + j], p[a + j], center);
                }
            }
        }

        /// <summary>One flat triangle, wound so its front faces away from <paramref name="inside"/>.</summary>
        private void Face(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Mesh.FaceNormal(a, b, c);
            if (Vector3.Dot(n, ((a + b + c) / 3f) - inside) < 0f)
            {
                (b, c) = (c, b);
                n = -n;
            }

            float len = n.Length();
            if (len < 1e-9f)
            {
                return;
            }

            n /= len;
            int start = _vertices.Count;
            _vertices.Add(a);
            _vertices.Add(b);
            _vertices.Add(c);
            for (int i = 0; i < 3; i++)
            {
                _normals.Add(n);
                _uv.Add(Vector2.Zero);
                _colors.Add(Tint);
                _triangles.Add(start + i);
            }
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_vertices);
            mesh.SetNormals(_normals);
            mesh.SetUVs(_uv);
            mesh.SetColors(_colors);
            mesh.SetTriangles(_triangles);
            return mesh;
        }
    }
}
