using System.Numerics;
using Clipper2Lib;
using Tarvex.Engine;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Physics;

namespace Tarvex.Game;

/// <summary>
/// What a ground piece derives from its polygon, chunk by chunk (a chunk is one of the polygon's tiles):
/// each chunk's mesh and collider, made whole from the chunk's triangles whenever they are new, and the
/// piece's render mesh, the chunks' meshes laid end to end. A chunk whose triangles a cut left alone
/// keeps its mesh and its collider's shapes as they are; nothing compares old triangles with new ones.
/// Main thread only.
/// </summary>
internal sealed class GroundChunks
{
    // Room made at the start, so the first cuts of a level don't grow the buffers in play.
    private const int StartVertices = 512;

    private readonly GameObject _owner;
    private readonly MeshCollider? _collider;
    private readonly Quaternion _to3DRotation;
    private readonly Vector3 _normal;
    private readonly List<Chunk> _chunks = [];
    private readonly Dictionary<long, int> _vertexAt = new(StartVertices);
    private readonly List<Vector3> _vertices = new(StartVertices);
    private readonly List<Vector3> _normals = new(StartVertices);
    private readonly List<Vector2> _uvs = new(StartVertices);
    private readonly List<int> _indices = new(6 * StartVertices);

    /// <param name="owner">The piece's object, which holds every chunk's collider.</param>
    /// <param name="collider">The piece's own collider, which becomes the first chunk's; null for a piece without one (then no chunk has a collider).</param>
    /// <param name="to3DRotation">From the polygon's plane to the piece's frame.</param>
    /// <param name="tiles">The polygon's tiles, one chunk each; the first update makes them all.</param>
    public GroundChunks(GameObject owner, MeshCollider? collider, Quaternion to3DRotation, int tiles)
    {
        _owner = owner;
        _collider = collider;
        _to3DRotation = to3DRotation;

        // Front faces look where the plane's −z goes.
        _normal = Vector3.Normalize(Vector3.Transform(new Vector3(0f, 0f, -1f), to3DRotation));
        for (int index = 0; index < tiles; index++)
        {
            // The first chunk keeps the piece's collider, the others get colliders of their own on its object.
            var chunkCollider = _collider.IsAlive() ? (index == 0 ? _collider : _owner.AddComponent<MeshCollider>()) : null;
            var chunk = new Chunk(new Mesh($"{_owner.Name} ground {index}"), chunkCollider);
            if (chunkCollider.IsAlive())
            {
                chunkCollider!.sharedMesh = chunk.Mesh;
            }

            _chunks.Add(chunk);
        }
    }

    public int Count => _chunks.Count;

    /// <summary>The mesh of chunk <paramref name="index"/>, which its collider holds.</summary>
    public Mesh MeshOf(int index) => _chunks[index].Mesh;

    /// <summary>The collider of chunk <paramref name="index"/>, or null when the piece has none.</summary>
    public MeshCollider? ColliderOf(int index) => _chunks[index].Collider;

    /// <summary>Makes anew the chunks whose triangles changed, then the render mesh from all of them; false when none had.</summary>
    /// <exception cref="ArgumentException">The polygon has another number of tiles than there are chunks.</exception>
    public bool Update(Mesh render, Polygon polygon)
    {
        ArgumentNullException.ThrowIfNull(render);
        var tiles = polygon.Tiles;
        if (tiles.Count != _chunks.Count)
        {
            throw new ArgumentException($"The polygon has {tiles.Count} tiles, the ground was made for {_chunks.Count} chunks.", nameof(polygon));
        }

        bool any = false;
        for (int t = 0; t < tiles.Count; t++)
        {
            var chunk = _chunks[t];
            if (chunk.Version != tiles[t].TrianglesVersion)
            {
                Build(chunk, tiles[t].Triangles);
                chunk.Version = tiles[t].TrianglesVersion;
                any = true;
            }
        }

        if (!any)
        {
            return false;
        }

        _vertices.Clear();
        _uvs.Clear();
        _indices.Clear();
        foreach (var chunk in _chunks)
        {
            int offset = _vertices.Count;
            _vertices.AddRange(chunk.Vertices);
            _uvs.AddRange(chunk.Uvs);
            foreach (int index in chunk.Indices)
            {
                _indices.Add(offset + index);
            }
        }

        Fill(_normals, _vertices.Count);
        Set(render, _vertices, _uvs, _indices);
        return true;
    }

    /// <summary>The chunk's mesh from its triangles: one vertex per exact point.</summary>
    private void Build(Chunk chunk, List<Triangle64> triangles)
    {
        chunk.Vertices.Clear();
        chunk.Uvs.Clear();
        chunk.Indices.Clear();
        _vertexAt.Clear();
        foreach (var (a, b, c) in triangles)
        {
            // Counter-clockwise in the plane becomes clockwise, the engine's front face.
            chunk.Indices.Add(Vertex(chunk, c));
            chunk.Indices.Add(Vertex(chunk, b));
            chunk.Indices.Add(Vertex(chunk, a));
        }

        Fill(_normals, chunk.Vertices.Count);
        Set(chunk.Mesh, chunk.Vertices, chunk.Uvs, chunk.Indices);
    }

    private int Vertex(Chunk chunk, Point64 p)
    {
        long key = (p.X << 32) ^ (uint)p.Y;
        if (_vertexAt.TryGetValue(key, out int index))
        {
            return index;
        }

        index = chunk.Vertices.Count;
        float x = (float)(p.X / Polygon.CoordinateScale), y = (float)(p.Y / Polygon.CoordinateScale);
        chunk.Vertices.Add(Vector3.Transform(new Vector3(x, y, 0f), _to3DRotation));
        chunk.Uvs.Add(new Vector2(x, y));
        _vertexAt.Add(key, index);
        return index;
    }

    private void Fill(List<Vector3> normals, int count)
    {
        if (normals.Count > count)
        {
            normals.RemoveRange(count, normals.Count - count);
        }

        while (normals.Count < count)
        {
            normals.Add(_normal);
        }
    }

    private void Set(Mesh mesh, List<Vector3> vertices, List<Vector2> uvs, List<int> indices)
    {
        mesh.SetVertices(vertices);
        mesh.SetNormals(_normals);
        mesh.SetUVs(uvs);
        mesh.SetTriangles(indices, 0, true);
    }

    private sealed class Chunk(Mesh mesh, MeshCollider? collider)
    {
        public Mesh Mesh { get; } = mesh;

        public MeshCollider? Collider { get; } = collider;

        /// <summary>The tile's triangles version the mesh was made from; -1 to make it anew.</summary>
        public int Version { get; set; } = -1;

        public List<Vector3> Vertices { get; } = [];

        public List<Vector2> Uvs { get; } = [];

        public List<int> Indices { get; } = [];
    }
}
