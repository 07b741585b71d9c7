using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,

    /// <summary>The sphere with few faces, for small parts seen from afar (characters' limbs, eyes).</summary>
    LowPolySphere,

    /// <summary>The capsule with few faces.</summary>
    LowPolyCapsule,
}

/// <summary>
/// The built-in meshes, in the engine's conventions (clockwise front faces, outward normals). The
/// resource store serves them as "meshes/Cube", "meshes/Sphere", "meshes/Capsule",
/// "meshes/Cylinder", "meshes/Plane" and "meshes/Quad", so content can name them ("@meshes/Quad");
/// like other engines' built-ins they are found by their exact path only, not listed by LoadAll.
/// Sizes: a unit cube, a sphere of diameter 1, a capsule and a cylinder of diameter 1 and height 2
/// along y, a 10 × 10 plane facing up, and a unit quad facing −z whose vertices are bottom-left,
/// bottom-right, top-left, top-right.
/// </summary>
public static class PrimitiveMeshes
{
    public const string Folder = "meshes";

    public static string PathOf(PrimitiveType type) => $"{Folder}/{type}";

    /// <summary>The shared built-in mesh of a primitive, as the resource store serves it.</summary>
    public static Mesh Get(PrimitiveType type) =>
        Resources.Load<Mesh>(PathOf(type)) ?? throw new InvalidOperationException($"The built-in mesh {PathOf(type)} is missing from the resource store.");

    /// <summary>A new mesh of a primitive, owned by the caller.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Capsule => Capsule(24, 8),
        PrimitiveType.Cylinder => Cylinder(24),
        PrimitiveType.Plane => Plane(10),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.LowPolySphere => Sphere(10, 7),
        PrimitiveType.LowPolyCapsule => Capsule(10, 3),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    /// <summary>A scene object with a mesh filter and renderer showing a primitive.</summary>
    public static GameObject CreatePrimitive(PrimitiveType type, Material? material = null, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().mesh = Get(type);
        var r = go.AddComponent<MeshRenderer>();
        if (material is not null)
        {
            r.sharedMaterial = material;
        }

        return go;
    }

#pragma warning disable CA2255 // The engine's own built-in assets must exist before any content asks for them.
    [ModuleInitializer]
    internal static void RegisterWithStore()
#pragma warning restore CA2255
    {
        // The store's reset must come before ours in the reset list, so the built-ins come back after every reset.
        RuntimeHelpers.RunClassConstructor(typeof(Resources).TypeHandle);
        StaticState.RegisterReset(AddProvider);
        AddProvider();
    }

    // A fresh provider per reset: a test that edits a built-in mesh leaves the next one untouched.
    private static void AddProvider() => Resources.AddProvider(new BuiltinMeshes());

    /// <summary>Serves the primitives by exact path, building each on first use.</summary>
    private sealed class BuiltinMeshes : IResourceProvider
    {
        private readonly Mesh?[] _meshes = new Mesh?[Enum.GetValues<PrimitiveType>().Length];

        public IEnumerable<Asset> LoadAll(string path)
        {
            if (!path.StartsWith(Folder + "/", StringComparison.Ordinal) ||
                !Enum.TryParse<PrimitiveType>(path.AsSpan(Folder.Length + 1), ignoreCase: false, out var type) ||
                path != PathOf(type))
            {
                return [];
            }

            ref var mesh = ref _meshes[(int)type];
            if (!mesh.IsAlive())
            {
                mesh = Create(type);
                mesh.ResourcePath = path;
            }

            return [mesh];
        }
    }

    // ---- builders ----

    private static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = new Vector3(0f, 0f, -1f);
        b.V(new(-0.5f, -0.5f, 0f), n, new(0f, 0f));
        b.V(new(0.5f, -0.5f, 0f), n, new(1f, 0f));
        b.V(new(-0.5f, 0.5f, 0f), n, new(0f, 1f));
        b.V(new(0.5f, 0.5f, 0f), n, new(1f, 1f));
        b.T(0, 3, 1);
        b.T(3, 0, 2);
        return b.Build();
    }

    private static Mesh Plane(int cells)
    {
        var b = new Builder("Plane");
        float size = 10f;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = x / (float)cells, v = z / (float)cells;
                b.V(new((u - 0.5f) * size, 0f, (v - 0.5f) * size), MathEx.Up, new(u, v));
            }
        }

        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = (z * (cells + 1)) + x;
                b.QuadFacing(i, i + 1, i + cells + 1, i + cells + 2);
            }
        }

        return b.Build();
    }

    private static Mesh Cube()
    {
        var b = new Builder("Cube");
        Span<Vector3> axes = [MathEx.Right, -MathEx.Right, MathEx.Up, -MathEx.Up, MathEx.Forward, -MathEx.Forward];
        foreach (var n in axes)
        {
            // Two axes spanning the face, so its corners can be laid out in order.
            var t = MathF.Abs(n.Y) > 0.5f ? MathEx.Right : MathEx.Up;
            var s = Vector3.Cross(n, t);
            int i = b.Count;
            b.V((n - s - t) * 0.5f, n, new(0f, 0f));
            b.V((n + s - t) * 0.5f, n, new(1f, 0f));
            b.V((n - s + t) * 0.5f, n, new(0f, 1f));
            b.V((n + s + t) * 0.5f, n, new(1f, 1f));
            b.QuadFacing(i, i + 1, i + 2, i + 3);
        }

        return b.Build();
    }

    private static Mesh Sphere(int segments, int rings)
    {
        var b = new Builder("Sphere");
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.V(n * 0.5f, n, new(s / (float)segments, r / (float)rings));
            }
        }

        b.Grid(segments, rings);
        return b.Build();
    }

    private static Mesh Capsule(int segments, int capRings)
    {
        var b = new Builder("Capsule");
        int rows = 0;

        // Bottom hemisphere, then the top one lifted by the straight part; the seam rows join them.
        for (int half = 0; half < 2; half++)
        {
            for (int r = 0; r <= capRings; r++)
            {
                float phi = (MathF.PI * 0.5f * r / capRings) + (half * MathF.PI * 0.5f);
                float y = -MathF.Cos(phi) * 0.5f + (half == 0 ? -0.5f : 0.5f);
                for (int s = 0; s <= segments; s++)
                {
                    float theta = 2f * MathF.PI * s / segments;
                    var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    var p = new Vector3(n.X * 0.5f, y, n.Z * 0.5f);
                    b.V(p, n, new(s / (float)segments, (y + 1f) * 0.5f));
                }

                rows++;
            }
        }

        b.Grid(segments, rows - 1);
        return b.Build();
    }

    private static Mesh Cylinder(int segments)
    {
        var b = new Builder("Cylinder");
        for (int r = 0; r <= 1; r++)
        {
            float y = r == 0 ? -1f : 1f;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(theta), 0f, MathF.Sin(theta));
                b.V(new(n.X * 0.5f, y, n.Z * 0.5f), n, new(s / (float)segments, r));
            }
        }

        b.Grid(segments, 1);
        for (int cap = 0; cap < 2; cap++)
        {
            float y = cap == 0 ? -1f : 1f;
            var n = new Vector3(0f, y, 0f);
            int center = b.Count;
            b.V(new(0f, y, 0f), n, new(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(theta), cz = MathF.Sin(theta);
                b.V(new(cx * 0.5f, y, cz * 0.5f), n, new(0.5f + (cx * 0.5f), 0.5f + (cz * 0.5f)));
            }

            for (int s = 0; s < segments; s++)
            {
                b.TFacing(center, center + 1 + s, center + 2 + s);
            }
        }

        return b.Build();
    }

    /// <summary>Collects vertices and triangles; every triangle is wound to face along its vertices' normals.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<int> _t = [];

        public int Count => _v.Count;

        public void V(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void T(int a, int b, int c)
        {
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        /// <summary>A triangle, flipped if needed so it is front-facing on the side its normals point to.</summary>
        public void TFacing(int a, int b, int c)
        {
            var face = Mesh.FaceNormal(_v[a], _v[b], _v[c]);
            var want = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(face, want) < 0f)
            {
                (b, c) = (c, b);
            }

            if (face.LengthSquared() > 1e-12f)
            {
                T(a, b, c);
            }
        }

        /// <summary>Corners: bottom-left, bottom-right, top-left, top-right (any consistent order).</summary>
        public void QuadFacing(int bl, int br, int tl, int tr)
        {
            TFacing(bl, tr, br);
            TFacing(tr, bl, tl);
        }

        /// <summary>Rows of (columns + 1) vertices laid out one after the other, joined into quads.</summary>
        public void Grid(int columns, int rows)
        {
            int stride = columns + 1;
            for (int r = 0; r < rows; r++)
            {
                for (int s = 0; s < columns; s++)
                {
                    int i = (r * stride) + s;
                    QuadFacing(i, i + 1, i + stride, i + stride + 1);
                }
            }
        }

        public Mesh Build()
        {
            var mesh = new Mesh(name);
            mesh.SetVertices(_v);
            mesh.SetNormals(_n);
            mesh.SetUVs(_uv);
            mesh.SetTriangles(_t);
            return mesh;
        }
    }
}
