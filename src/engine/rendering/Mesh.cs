using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// Triangle mesh data: vertices, normals, texture coordinates, optional vertex colours and the
/// triangle indices of sub-mesh 0.
/// Triangles whose vertices appear clockwise from the viewer are front faces. Every change bumps
/// <see cref="Version"/>, so renderers and colliders rebuild only what changed. The Set methods copy
/// into buffers the mesh keeps, so a mesh rebuilt every cut reuses its memory.
/// </summary>
public sealed class Mesh : Asset
{
    private readonly List<Vector3> _vertices = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];
    private Bounds _bounds;

    public Mesh()
    {
        Name = "Mesh";
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>
    /// A mesh rewritten often (every frame): a window draws it from the frame's own buffers instead
    /// of uploading it again at every change. Set with <see cref="MarkDynamic"/>.
    /// </summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Incremented by every change of the data.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Vector2> UV => _uv;

    /// <summary>
    /// One colour per vertex, or none; a material with <see cref="Rendering.Material.vertexColors"/>
    /// multiplies its colour by them, so differently coloured parts can share one draw.
    /// </summary>
    public IReadOnlyList<Color> Colors => _colors;

    /// <summary>Indices into <see cref="Vertices"/>, three per triangle (sub-mesh 0).</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    public int VertexCount => _vertices.Count;

    internal ReadOnlySpan<Vector3> VertexSpan => CollectionsMarshal.AsSpan(_vertices);

    internal ReadOnlySpan<int> TriangleSpan => CollectionsMarshal.AsSpan(_triangles);

    internal ReadOnlySpan<Vector3> NormalSpan => CollectionsMarshal.AsSpan(_normals);

    public int TriangleCount => _triangles.Count / 3;

    private int _facetedVersion = -1;
    private bool _faceted;

    /// <summary>
    /// Every triangle's three corners have the same normal (a low-poly mesh of flat faces): its light
    /// is the same at every point of a triangle, so a renderer may light it per vertex.
    /// </summary>
    public bool IsFaceted
    {
        get
        {
            if (_facetedVersion != Version)
            {
                _faceted = FindFaceted();
                _facetedVersion = Version;
            }

            return _faceted;
        }
    }

    private bool FindFaceted()
    {
        var normals = NormalSpan;
        var triangles = TriangleSpan;
        if (normals.Length != _vertices.Count || triangles.Length == 0)
        {
            return false;
        }

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            var n = normals[triangles[t]];
            if (normals[triangles[t + 1]] != n || normals[triangles[t + 2]] != n)
            {
                return false;
            }
        }

        return true;
    }

    public Bounds Bounds
    {
        get => _bounds;
        set
        {
            _bounds = value;
            Version++;
        }
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _uv.Clear();
        _colors.Clear();
        _triangles.Clear();
        _bounds = default;
        Version++;
    }

    public void SetVertices(IReadOnlyList<Vector3> vertices) => Copy(vertices, _vertices);

    public void SetNormals(IReadOnlyList<Vector3> normals) => Copy(normals, _normals);

    public void SetUVs(IReadOnlyList<Vector2> uv) => Copy(uv, _uv);

    public void SetColors(IReadOnlyList<Color> colors) => Copy(colors, _colors);

    /// <summary>Sets the triangles of sub-mesh 0; every index must name a vertex.</summary>
    public void SetTriangles(IReadOnlyList<int> triangles, int submesh = 0, bool calculateBounds = true)
    {
        if (submesh != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "Meshes have one sub-mesh.");
        }

        if (triangles.Count % 3 != 0)
        {
            throw new ArgumentException($"A triangle list holds three indices per triangle, not {triangles.Count}.", nameof(triangles));
        }

        for (int i = 0; i < triangles.Count; i++)
        {
            if ((uint)triangles[i] >= (uint)_vertices.Count)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), triangles[i], $"Index {i} names no vertex (the mesh has {_vertices.Count}).");
            }
        }

        Copy(triangles, _triangles);
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    public void GetVertices(List<Vector3> into)
    {
        into.Clear();
        into.AddRange(_vertices);
    }

    public void GetTriangles(List<int> into)
    {
        into.Clear();
        into.AddRange(_triangles);
    }

    /// <summary>Area-weighted vertex normals from the triangles, facing the side from which they appear clockwise.</summary>
    public void RecalculateNormals()
    {
        _normals.Clear();
        for (int i = 0; i < _vertices.Count; i++)
        {
            _normals.Add(Vector3.Zero);
        }

        for (int t = 0; t + 2 < _triangles.Count; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var n = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            _normals[a] += n;
            _normals[b] += n;
            _normals[c] += n;
        }

        for (int i = 0; i < _normals.Count; i++)
        {
            var n = _normals[i];
            _normals[i] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : MathEx.Up;
        }

        Version++;
    }

    /// <summary>The (unnormalised, area-weighted) normal of a triangle that is front-facing when seen clockwise.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    public void RecalculateBounds()
    {
        if (_vertices.Count == 0)
        {
            _bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = _vertices[0];
            for (int i = 1; i < _vertices.Count; i++)
            {
                min = Vector3.Min(min, _vertices[i]);
                max = Vector3.Max(max, _vertices[i]);
            }

            _bounds = Bounds.FromMinMax(min, max);
        }

        Version++;
    }

    private void Copy<T>(IReadOnlyList<T> from, List<T> to)
    {
        if (!ReferenceEquals(from, to))
        {
            to.Clear();
            if (from is List<T> list)
            {
                to.AddRange(list);
            }
            else
            {
                for (int i = 0; i < from.Count; i++)
                {
                    to.Add(from[i]);
                }
            }
        }

        Version++;
    }
}

/// <summary>Holds the mesh a renderer draws and a mesh collider may share.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}
