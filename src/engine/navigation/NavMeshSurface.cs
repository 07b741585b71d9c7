using System.Numerics;
using Tarvex.Engine.Physics;

namespace Tarvex.Engine.Navigation;

/// <summary>Which scene objects a surface collects its geometry from.</summary>
public enum CollectObjects
{
    /// <summary>Every object of the loaded scenes.</summary>
    All = 0,

    /// <summary>This object and its children.</summary>
    Children = 1,
}

/// <summary>Which geometry a surface reads as ground.</summary>
public enum NavMeshCollectGeometry
{
    /// <summary>The meshes of mesh filters.</summary>
    RenderMeshes = 0,

    /// <summary>Static and kinematic colliders: mesh colliders' shared meshes and boxes.</summary>
    PhysicsColliders = 1,
}

/// <summary>
/// Bakes navigation data from the walkable ground on <see cref="collectLayers"/>: the polygons of
/// ground that hands its own (<see cref="INavMeshGround"/>, chunk by chunk), else the up-facing
/// (within <see cref="maxSlope"/>) triangles of the meshes, plus registered sources, minus carving
/// obstacles, shrunk by <see cref="agentRadius"/>. Ground that did not change since the last
/// collection is handed to the bake as the same source, so an update bakes only what changed. While enabled its data is what agents and
/// <see cref="NavMesh"/> queries use. Inactive objects, objects waiting for their destruction and
/// the hierarchies of agents and of bodies that physics moves (not ground) are left out. The area is taken as seen
/// from above: ground stacked over ground merges into one layer.
/// </summary>
public sealed class NavMeshSurface : Behaviour, IDebugDrawable
{
    public LayerMask collectLayers = LayerMask.Everything;
    public CollectObjects collectObjects = CollectObjects.All;
    public NavMeshCollectGeometry useGeometry = NavMeshCollectGeometry.RenderMeshes;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;

    /// <summary>Steepest walkable face in degrees.</summary>
    public float maxSlope = 45f;

    /// <summary>When false, <see cref="UpdateNavMesh"/> completes inside the call.</summary>
    public bool updateInBackground = true;

    /// <summary>Whether the debug overlay draws the triangles.</summary>
    public bool drawDebug = true;

    private readonly List<(Transform Transform, Mesh Mesh)> _sources = [];
    private readonly List<Vector3> _meshVertices = [];
    private readonly List<int> _meshTriangles = [];
    private readonly List<Vector3> _meshWorld = [];

    // The sources handed to the last collection, kept while their ground stays the same.
    private Dictionary<(object Owner, object? Part, int Index), Kept> _kept = [];
    private Dictionary<(object Owner, object? Part, int Index), Kept> _keptNext = [];
    private readonly HashSet<GameObject> _chunked = [];
    private int _requests;

    // Keeps each tile of the last bake, so an update bakes only the tiles whose ground changed.
    private readonly NavMeshTileCache _tiles = new();

    /// <summary>The tiles of the last bake or update.</summary>
    internal NavMeshTileCache Tiles => _tiles;

    /// <summary>The baked data, or null before the first bake.</summary>
    public NavMeshData? Data { get; private set; }

    private static NavMeshSystem System => EngineRuntime.Current.GetSystem<NavMeshSystem>();

    /// <summary>Adds a mesh to collect whatever its object's layer; it follows the transform at every bake.</summary>
    public void AddSource(Transform transform, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(mesh);
        _sources.Add((transform, mesh));
    }

    public bool RemoveSource(Transform transform, Mesh mesh) => _sources.Remove((transform, mesh));

    /// <summary>A full bake from the present geometry; the new data is in use when this returns. Main thread.</summary>
    public void BuildNavMesh()
    {
        var data = _tiles.Build(CollectInput(), reuse: false);
        InstalledRequest = ++_requests;
        System.Install(this, data);
    }

    /// <summary>
    /// Rebuilds from the present geometry. The geometry is read now; the polygon work runs on a
    /// worker (unless <see cref="updateInBackground"/> is off) and the result replaces the data on
    /// the main thread at the start of the next frame. Main thread.
    /// </summary>
    public NavMeshUpdateOperation UpdateNavMesh()
    {
        var input = CollectInput();
        var system = System;
        int request = ++_requests;
        if (!updateInBackground)
        {
            var now = new NavMeshUpdateOperation(this, request, RunNow(_tiles, input));
            now.Finish(system);
            return now;
        }

        var op = new NavMeshUpdateOperation(this, request, Task.Run(() => _tiles.Build(input, reuse: true)));
        system.Track(op);
        return op;
    }

    private static Task<NavMeshData> RunNow(NavMeshTileCache tiles, NavMeshBuildInput input)
    {
        try
        {
            return Task.FromResult(tiles.Build(input, reuse: true));
        }
        catch (Exception ex)
        {
            return Task.FromException<NavMeshData>(ex);
        }
    }

    /// <summary>Drops the data; agents on it lose the mesh.</summary>
    public void RemoveData()
    {
        InstalledRequest = ++_requests;
        System.Install(this, null);
    }

    internal void SetData(NavMeshData? data) => Data = data;

    /// <summary>The number of the bake or update whose result is in use; older results are dropped.</summary>
    internal int InstalledRequest { get; set; }

    protected internal override void OnEnable()
    {
        if (Data is not null)
        {
            System.Install(this, Data);
        }

        DebugDrawRegistry.Add(this);
    }

    protected internal override void OnDisable()
    {
        System.Withdraw(this);
        DebugDrawRegistry.Remove(this);
    }

    /// <summary>Gathers the geometry into a self-contained copy (main thread).</summary>
    public NavMeshBuildInput CollectInput()
    {
        var input = new NavMeshBuildInput
        {
            AgentRadius = agentRadius,
            AgentHeight = agentHeight,
            MaxSlope = maxSlope,
        };
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius))
        {
            throw new InvalidOperationException($"{GameObject.Name}: the agent radius must be zero or more, not {agentRadius}.");
        }

        _chunked.Clear();
        _keptNext.Clear();
        if (useGeometry == NavMeshCollectGeometry.RenderMeshes)
        {
            foreach (var filter in Find<MeshFilter>())
            {
                if (filter.mesh.IsAlive() && IsGround(filter.GameObject) && !AddChunks(input, filter.GameObject))
                {
                    AddMesh(input, filter.Transform, filter.mesh);
                }
            }
        }
        else
        {
            foreach (var collider in Find<MeshCollider>())
            {
                if (collider.sharedMesh.IsAlive() && IsSolidGround(collider) && !AddChunks(input, collider.GameObject))
                {
                    AddMesh(input, collider.Transform, collider.sharedMesh);
                }
            }

            foreach (var box in Find<BoxCollider>())
            {
                if (IsSolidGround(box))
                {
                    AddBox(input, box.Transform.LocalToWorldMatrix, box.center, box.size);
                }
            }
        }

        foreach (var (transform, mesh) in _sources)
        {
            if (transform.IsAlive() && mesh.IsAlive() && Takes(transform.GameObject))
            {
                AddMesh(input, transform, mesh);
            }
        }

        // What was not collected this time is let go.
        (_kept, _keptNext) = (_keptNext, _kept);
        foreach (var obstacle in Find<NavMeshObstacle>())
        {
            if (obstacle.carve && obstacle.IsActiveAndEnabled && Takes(obstacle.GameObject))
            {
                input.Obstacles.Add(obstacle.WorldFootprint());
            }
        }

        return input;
    }

    private List<T> Find<T>() where T : class => collectObjects == CollectObjects.Children
        ? [.. GameObject.GetComponentsInChildren<T>()]
        : GameObject.FindObjectsOfType<T>();

    /// <summary>Whether a bake of this surface takes <paramref name="go"/>'s meshes and colliders as ground.</summary>
    public bool Reads(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return (collectObjects != CollectObjects.Children || go.Transform.IsChildOf(Transform)) && IsGround(go);
    }

    private static bool Takes(GameObject go) => go.ActiveInHierarchy && !go.IsPendingDestroyInHierarchy;

    // Agents' bodies and whatever physics moves (a slab falling out of a cut) are not ground.
    private bool IsGround(GameObject go) =>
        collectLayers.Contains(go.Layer) && Takes(go) && go.GetComponentInParent<NavMeshAgent>() is null &&
        go.GetComponentInParent<Rigidbody>() is not { isKinematic: false };

    private bool IsSolidGround(Collider collider) =>
        collider.IsActiveAndEnabled && !collider.isTrigger && IsGround(collider.GameObject);

    private static void AddBox(NavMeshBuildInput input, Matrix4x4 m, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            c[i] = Vector3.Transform(center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z), m);
        }

        // The six faces, each clockwise seen from outside the box (corner bit 1 = +x, 2 = +y, 4 = +z).
        ReadOnlySpan<int> faces = [2, 6, 7, 3, 0, 1, 5, 4, 1, 3, 7, 5, 0, 4, 6, 2, 4, 5, 7, 6, 0, 2, 3, 1];
        bool mirrored = m.GetDeterminant() < 0f;
        for (int f = 0; f < 24; f += 4)
        {
            Vector3 a = c[faces[f]], b = c[faces[f + 1]], d = c[faces[f + 2]], e = c[faces[f + 3]];
            if (mirrored)
            {
                (b, e) = (e, b);
            }

            input.AddTriangle(a, b, d);
            input.AddTriangle(a, d, e);
        }
    }

    /// <summary>
    /// The chunks of ground that hands its own polygons, once per object; false when <paramref name="go"/>
    /// has no such ground (then its meshes are read).
    /// </summary>
    private bool AddChunks(NavMeshBuildInput input, GameObject go)
    {
        if (go.GetComponent<INavMeshGround>() is not { NavChunkCount: > 0 } ground)
        {
            return false;
        }

        if (!_chunked.Add(go))
        {
            return true;
        }

        var m = ground.NavPlaneToLocal * go.Transform.LocalToWorldMatrix;
        for (int i = 0; i < ground.NavChunkCount; i++)
        {
            var (area, version) = ground.GetNavChunk(i);
            var key = ((object)ground, (object?)null, i);
            if (!_kept.TryGetValue(key, out var kept) || kept.Version != version || kept.Matrix != m || kept.Slope != maxSlope)
            {
                kept = new Kept(version, m, maxSlope, NavMeshGroundSource.FromPlane(area, m, maxSlope, ground));
            }

            _keptNext[key] = kept;
            if (kept.Source is { } source)
            {
                input.Ground.Add(source);
            }
        }

        return true;
    }

    /// <summary>A mesh's walkable outline, made again only when the mesh or where it stands changed.</summary>
    private void AddMesh(NavMeshBuildInput input, Transform transform, Mesh mesh)
    {
        var m = transform.LocalToWorldMatrix;
        var key = ((object)transform, (object?)mesh, 0);
        if (!_kept.TryGetValue(key, out var kept) || kept.Version != mesh.Version || kept.Matrix != m || kept.Slope != maxSlope)
        {
            mesh.GetVertices(_meshVertices);
            mesh.GetTriangles(_meshTriangles);
            _meshWorld.Clear();
            for (int i = 0; i + 2 < _meshTriangles.Count; i += 3)
            {
                _meshWorld.Add(Vector3.Transform(_meshVertices[_meshTriangles[i]], m));
                _meshWorld.Add(Vector3.Transform(_meshVertices[_meshTriangles[i + 1]], m));
                _meshWorld.Add(Vector3.Transform(_meshVertices[_meshTriangles[i + 2]], m));
            }

            kept = new Kept(mesh.Version, m, maxSlope, NavMeshGroundSource.FromTriangles(_meshWorld, maxSlope));
        }

        _keptNext[key] = kept;
        if (kept.Source is { } source)
        {
            input.Ground.Add(source);
        }
    }

    private sealed record Kept(int Version, Matrix4x4 Matrix, float Slope, NavMeshGroundSource? Source);

    void IDebugDrawable.DrawDebug(IDebugDraw draw)
    {
        var data = Data;
        if (!drawDebug || data is null || !IsActiveAndEnabled)
        {
            return;
        }

        var lift = new Vector3(0f, 0.02f, 0f);
        var inner = new Color(0.2f, 0.6f, 1f, 0.5f);
        var edge = new Color(0.1f, 0.3f, 1f, 1f);
        var neighbours = data.Neighbours;
        for (int t = 0; t < data.TriangleCount; t++)
        {
            for (int e = 0; e < 3; e++)
            {
                int n = neighbours[(t * 3) + e];
                if (n < 0 || n > t)
                {
                    draw.Line(data.Vertex(t, e) + lift, data.Vertex(t, (e + 1) % 3) + lift, n < 0 ? edge : inner);
                }
            }
        }
    }
}
