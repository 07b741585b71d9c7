using System.Numerics;
using Clipper2Lib;
using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Quenby.Scripts.Core;

namespace Tarvex.Quenby;

/// <summary>
/// A flat ground piece that trenches are cut out of. It keeps the piece as a polygon in the plane of
/// its mesh (the outer ring of four corners and every hole cut so far), in chunks from the start: the
/// polygon's tiles, each owning a mesh and a collider made from its triangles. Each cut maps the trench
/// into that plane, clips the chunks it reaches, makes their meshes and colliders anew, lays the chunks'
/// meshes end to end as the piece's render mesh and marks the navigation mesh dirty.
/// The part of a trench beyond the piece's edge is cut off exactly at the edge. Main thread only.
/// </summary>
public sealed class DiggableFlatSurface : Behaviour, IDiggable, INavMeshGround, IDebugDrawable
{
    private const string DiggingText = "Digging a hole on DiggableFlatSurface named ";

    /// <summary>
    /// The side of the tiles the piece's ground is kept in, in world units: a cut re-clips and
    /// re-triangulates only the tiles its trench reaches. Smaller tiles put more seam vertices into a
    /// trench's edge and make more chunks for the collider to change; 3 m cut fastest on game trenches.
    /// </summary>
    public const float TileSize = 3f;

    private const int MaxTilesPerSide = 256;

    // Room in each tile's triangle lists made at the start, so that the first cuts do not grow them.
    private const int TrianglesPerTile = 32;

    /// <summary>The piece's mesh holder; the surface works on its own copy of the mesh. Defaults to this object's.</summary>
    public MeshFilter? meshFilter;

    /// <summary>The piece's collider, on this object, which becomes the first chunk's. Defaults to this object's.</summary>
    public MeshCollider? meshCollider;

    public Material? surfaceSharedMaterial;
    public Material? innerSharedMaterial;

    /// <summary>Draws the polygon's points into the debug overlay (outer ring green, holes red).</summary>
    public bool drawPolygonDebug;

    private Polygon _polygon = null!;
    private Quaternion _to2DRotation = Quaternion.Identity;
    private Quaternion _to3DRotation = Quaternion.Identity;
    private Mesh _mesh = null!;
    private GroundChunks? _chunks;

    /// <summary>The ground polygon: the outer ring and every hole cut so far.</summary>
    public Polygon Polygon => _polygon;

    /// <summary>The tiles across and along the piece its ground is kept in.</summary>
    internal (int Columns, int Rows) TileGrid => (_polygon.Columns, _polygon.Rows);

    /// <summary>The surface's own render mesh, the chunks' meshes end to end, rebuilt by every cut.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>The chunks: one per tile of the polygon, each with its mesh and collider.</summary>
    internal GroundChunks Chunks => _chunks ?? throw new InvalidOperationException($"DiggableFlatSurface on '{GameObject.Name}' has no chunks: its ground could not be made when it woke.");

    public int GetID() => InstanceId;

    /// <summary>
    /// Navigation reads the chunks' own areas: a cut changes the versions of those it reached only. A
    /// piece whose ground could not be made when it woke has none, and is read from its authored mesh.
    /// </summary>
    int INavMeshGround.NavChunkCount => _chunks is null ? 0 : _polygon.Tiles.Count;

    Matrix4x4 INavMeshGround.NavPlaneToLocal =>
        Matrix4x4.CreateScale((float)(1 / Polygon.CoordinateScale)) * Matrix4x4.CreateFromQuaternion(_to3DRotation);

    (Paths64 Area, int Version) INavMeshGround.GetNavChunk(int index)
    {
        var tile = _polygon.Tiles[index];
        return (tile.Area, tile.AreaVersion);
    }

    public Material? GetSurfaceMaterial() => surfaceSharedMaterial;

    public Material? GetInnerMaterial() => innerSharedMaterial;

    /// <summary>A local-frame position in the surface's plane.</summary>
    public Vector2 MapTo2D(Vector3 position)
    {
        var p = Vector3.Transform(position, _to2DRotation);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Cuts the trench out of the piece. The whole cut happens or none of it: a hole of fewer than three
    /// points or a failed triangulation throws and leaves polygon, mesh and collider as they were.
    /// </summary>
    public void DigAHole(Hole hole)
    {
        ArgumentNullException.ThrowIfNull(hole);
        Log.Info(DiggingText + GameObject.Name + ".");
        if (_chunks is null)
        {
            throw new InvalidOperationException($"DiggableFlatSurface on '{GameObject.Name}' cannot be cut: its ground could not be made when it woke.");
        }

        var points = new PolygonPoint[hole.Count];
        var toLocal = Transform.WorldToLocalMatrix;
        int i = 0;
        foreach (var world in hole)
        {
            var flat = MapTo2D(Vector3.Transform(world, toLocal));
            points[i++] = new PolygonPoint(flat.X, flat.Y);
        }

        _polygon.AddHole(new Polygon(points));
        try
        {
            TriangulatedMeshBuilder.Instance.Triangulate(_polygon);
        }
        catch
        {
            _polygon.RemoveLastHole();
            throw;
        }

        _chunks.Update(_mesh, _polygon);

        // A cut where no navigation keeper runs (a warm-up before any level) doesn't make one.
        if (NavmeshManager.HasInstance)
        {
            NavmeshManager.Instance!.GroundChanged(GameObject);
        }
    }

    /// <summary>Takes the last cut back out of polygon and mesh (benchmarks that cut the same ground again and again).</summary>
    internal void TakeBackLastCut()
    {
        _polygon.RemoveLastHole();
        Chunks.Update(_mesh, _polygon);
    }

    protected override void Awake()
    {
        if (!meshFilter.IsAlive())
        {
            meshFilter = GameObject.GetComponent<MeshFilter>();
        }

        if (!meshCollider.IsAlive())
        {
            meshCollider = GameObject.GetComponent<MeshCollider>();
        }

        if (!meshFilter.IsAlive() || !meshFilter.mesh.IsAlive())
        {
            throw new InvalidOperationException($"DiggableFlatSurface on '{GameObject.Name}' needs a mesh filter with a mesh.");
        }

        _mesh = CopyOf(meshFilter.mesh);
        meshFilter.mesh = _mesh;
        CreatePolygon();
    }

    protected override void OnEnable()
    {
        if (drawPolygonDebug)
        {
            DebugDrawRegistry.Add(this);
        }
    }

    protected override void OnDisable() => DebugDrawRegistry.Remove(this);

    private void CreatePolygon()
    {
        var vertices = _mesh.Vertices;
        if (vertices.Count < 4)
        {
            throw new InvalidOperationException($"DiggableFlatSurface on '{GameObject.Name}' needs a mesh whose first four vertices are its corners; it has {vertices.Count}.");
        }

        if (_mesh.Normals.Count == 0)
        {
            _mesh.RecalculateNormals();
        }

        _to2DRotation = MathEx.FromToRotation(_mesh.Normals[0], new Vector3(0f, 0f, -1f));
        _to3DRotation = Quaternion.Inverse(_to2DRotation);
        PolygonPoint[] ring = [Corner(0), Corner(2), Corner(3), Corner(1)];

        // In chunks from the start: splitting a piece that trenches have made dear would be one dear cut.
        _polygon = new Polygon(ring, TilesAlong(ring, new Vector3(1f, 0f, 0f)), TilesAlong(ring, new Vector3(0f, 1f, 0f)));
        _polygon.ReserveTriangles(TrianglesPerTile);
        try
        {
            TriangulatedMeshBuilder.Instance.Triangulate(_polygon);
        }
        catch (ArgumentException ex)
        {
            // The piece keeps its mesh and collider as authored; its cuts are refused.
            throw new InvalidOperationException($"DiggableFlatSurface on '{GameObject.Name}' cannot be cut: {ex.Message}", ex);
        }

        _chunks = new GroundChunks(GameObject, meshCollider, _to3DRotation, _polygon.Columns * _polygon.Rows);
        _chunks.Update(_mesh, _polygon);

        PolygonPoint Corner(int index)
        {
            var p = MapTo2D(vertices[index]);
            return new PolygonPoint(p.X, p.Y);
        }
    }

    /// <summary>How many tiles of about <see cref="TileSize"/> span the ring along the plane's axis, by its length in the world.</summary>
    private int TilesAlong(PolygonPoint[] ring, Vector3 axis)
    {
        double low = double.MaxValue, high = double.MinValue;
        foreach (var p in ring)
        {
            double along = (p.X * axis.X) + (p.Y * axis.Y);
            low = Math.Min(low, along);
            high = Math.Max(high, along);
        }

        var world = Vector3.TransformNormal(Vector3.Transform(axis, _to3DRotation), Transform.LocalToWorldMatrix);
        double length = (high - low) * world.Length();
        return double.IsFinite(length) ? (int)Math.Clamp(Math.Round(length / TileSize), 1, MaxTilesPerSide) : 1;
    }

    private static Mesh CopyOf(Mesh source)
    {
        var copy = new Mesh(source.Name + " (Instance)");
        copy.SetVertices(source.Vertices);
        copy.SetNormals(source.Normals);
        copy.SetUVs(source.UV);
        copy.SetTriangles(source.Triangles);
        return copy;
    }

    void IDebugDrawable.DrawDebug(IDebugDraw draw)
    {
        if (!drawPolygonDebug || _polygon is null || !IsActiveAndEnabled)
        {
            return;
        }

        DrawPoints(draw, _polygon.Points, new Color(0f, 1f, 0f, 1f));
        foreach (var hole in _polygon.Holes)
        {
            DrawPoints(draw, hole.Points, new Color(1f, 0f, 0f, 1f));
        }
    }

    private void DrawPoints(IDebugDraw draw, IReadOnlyList<PolygonPoint> points, Color color)
    {
        const float Radius = 0.5f;
        for (int i = 0; i < points.Count; i++)
        {
            var centre = Transform.TransformPoint(Vector3.Transform(new Vector3((float)points[i].X, (float)points[i].Y, 0f), _to3DRotation));
            draw.Line(centre - new Vector3(Radius, 0f, 0f), centre + new Vector3(Radius, 0f, 0f), color);
            draw.Line(centre - new Vector3(0f, Radius, 0f), centre + new Vector3(0f, Radius, 0f), color);
            draw.Line(centre - new Vector3(0f, 0f, Radius), centre + new Vector3(0f, 0f, Radius), color);
        }
    }
}
