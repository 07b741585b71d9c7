using System.Numerics;
using BenchmarkDotNet.Attributes;
using Clipper2Lib;
using Tarvex.Engine;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Game;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Bench;

/// <summary>
/// One cut on a 10 x 30 ground piece that already has 0, 10 or 50 trenches: the surface's own work
/// (mapping, cleaning, triangulation, mesh), then with the collider updated, then with the navigation
/// update too (run at once here); and one frame of the digger sampling the ground. Each call cuts the
/// other of two trenches and takes its hole back, so the mesh goes from the earlier holes and one trench
/// to them and the other (the collider changes both trenches' ground: a cut's change, twice). For
/// scale, the polygon library's own triangulation of the whole cleaned polygon of one cut, and ours of the same rings.
/// The whole cut is the digger's: the cut, the falling slab and the wall, with the collider taking the cut.
/// `dotnet run -c Release --project bench -- --filter *DiggingCut*`
/// </summary>
[MemoryDiagnoser]
public class DiggingCutBenchmarks
{
    private const int GroundLayer = 8;

    private TestHost _host = null!;
    private DiggableFlatSurface _surface = null!;
    private NavMeshSurface _navigation = null!;
    private Hole _trench = null!;
    private Hole _otherTrench = null!;
    private bool _flip;
    private Paths64 _wholeArea = null!;
    private Transform _rig = null!;
    private float _rigStep = 0.5f;
    private int _frames;
    private Digger _digger = null!;
    private readonly RaycastHit[] _hits = new RaycastHit[1];
    private readonly RingTriangulator _triangulator = new();
    private DigObject _record = null!;
    private List<DigObject> _spareRecords = null!;
    private readonly List<Triangle64> _triangles = [];

    [Params(0, 10, 50)]
    public int EarlierHoles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }] });
        Bootstrapper.Bootstrap();
        Log.MinimumLevel = LogLevel.Error;

        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 15f);
        ground.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        ground.Transform.LocalScale = new Vector3(10f, 30f, 1f);
        var quad = PrimitiveMeshes.Create(PrimitiveType.Quad);
        ground.AddComponent<MeshFilter>().mesh = quad;
        ground.AddComponent<MeshCollider>().sharedMesh = quad;
        _surface = ground.AddComponent<DiggableFlatSurface>();

        var keeper = new GameObject("Keeper");
        _navigation = keeper.AddComponent<NavMeshSurface>();
        _navigation.collectLayers = LayerMask.FromLayers(GroundLayer);
        _navigation.updateInBackground = false;
        keeper.AddComponent<NavmeshManager>();

        var random = new Random(7);
        for (int i = 0; i < EarlierHoles; i++)
        {
            _surface.DigAHole(WorldTrench(random));
        }

        _trench = WorldTrench(random);
        _otherTrench = WorldTrench(random);

        // The whole cleaned polygon of one cut, as one piece (not tiled), for the triangulation of the library alone.
        _surface.DigAHole(_trench);
        var whole = new Polygon(_surface.Polygon.Points);
        foreach (var hole in _surface.Polygon.Holes)
        {
            whole.AddHole(new Polygon(hole.Points));
        }

        _wholeArea = new Paths64(whole.Area);
        _surface.Polygon.RemoveLastHole();

        // The sampling rig rides to and fro over the piece's first half, a sample every frame.
        var rig = new GameObject("Rig");
        _rig = rig.Transform;
        _rig.LocalPosition = new Vector3(0f, 1f, 2f);
        var left = new GameObject("Left", true, _rig).Transform;
        left.LocalPosition = new Vector3(-1.5f, 0f, 0f);
        var right = new GameObject("Right", true, _rig).Transform;
        right.LocalPosition = new Vector3(1.5f, 0f, 0f);
        var digger = _digger = rig.AddComponent<Digger>();
        digger.leftRayCenterTransformation = left;
        digger.rightRayCenterTransformation = right;
        digger.rayMaxDistance = 3f;
        digger.diggableSurfaceMask = LayerMask.FromLayers(GroundLayer);
        digger.minPointLayDistance = 0.5f;
        _host.Tick(3);

        // The digger's own record of the trench, laid in each call as its sampling lays it.
        _record = new DigObject(_surface, new Hole(64));
        _spareRecords = (List<DigObject>)typeof(Digger).GetField("_spareDigObjects", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_digger)!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private Hole Next() => (_flip = !_flip) ? _trench : _otherTrench;

    [Benchmark]
    public int ClipperTriangulateAlone()
    {
        Clipper.Triangulate(_wholeArea, out var solution);
        return solution.Count;
    }

    /// <summary>Our triangulator on the same rings as <see cref="ClipperTriangulateAlone"/>.</summary>
    [Benchmark]
    public int RingTriangulatorAlone()
    {
        _triangulator.Triangulate(_wholeArea, _triangles);
        return _triangles.Count;
    }

    [Benchmark]
    public int Cut()
    {
        _surface.DigAHole(Next());
        _surface.Polygon.RemoveLastHole();
        return _surface.Mesh.TriangleCount;
    }

    [Benchmark]
    public int CutWithCollider()
    {
        _surface.DigAHole(Next());
        _surface.Polygon.RemoveLastHole();
        return Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 2f, 15f), new Vector3(0f, -1f, 0f)), _hits, 5f, LayerMask.FromLayers(GroundLayer));
    }

    /// <summary>
    /// <see cref="CutWithCollider"/> with the navigation updated before the hole is taken back: the
    /// navigation reads the polygon, so it sees the trench (and, as the collider does, the other one gone).
    /// </summary>
    [Benchmark]
    public bool CutWithColliderAndNavigation()
    {
        _surface.DigAHole(Next());
        Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 2f, 15f), new Vector3(0f, -1f, 0f)), _hits, 5f, LayerMask.FromLayers(GroundLayer));
        bool done = _navigation.UpdateNavMesh().IsDone;
        _surface.Polygon.RemoveLastHole();
        return done;
    }

    /// <summary>
    /// The whole cut as the digger makes it (the piece cut, the slab and the wall made, the cut announced),
    /// the collider taking it; then the slab and the wall go again (part of the time) and the hole is taken back.
    /// </summary>
    [Benchmark]
    public int CutWithSlabAndWall()
    {
        var trench = Next();
        _record.Diggable = _surface;
        for (int i = 0; i < trench.Left.Count; i++)
        {
            _record.Hole.AddLeftDigPoint(trench.Left[i]);
            _record.Hole.AddRightDigPoint(trench.Right[i]);
            _digger.TotalHole.AddLeftDigPoint(trench.Left[i]);
            _digger.TotalHole.AddRightDigPoint(trench.Right[i]);
        }

        ((List<DigObject>)_digger.DigMemory).Add(_record);
        _digger.ExecuteDigsAtMemory();
        _spareRecords.Remove(_record);
        int hits = Physics.RaycastNonAlloc(new Ray(new Vector3(0f, 2f, 15f), new Vector3(0f, -1f, 0f)), _hits, 5f, LayerMask.FromLayers(GroundLayer));
        EngineObject.DestroyImmediate(GameObject.Find("Dig")!);
        EngineObject.DestroyImmediate(GameObject.Find("Wall")!);
        _surface.Polygon.RemoveLastHole();
        return hits;
    }

    /// <summary>The cut and the next frame, whose fixed step brings the rebuilt ground into the physics world.</summary>
    [Benchmark]
    public int CutAndNextFrame()
    {
        _surface.DigAHole(Next());
        _surface.Polygon.RemoveLastHole();
        _host.Tick();
        return _surface.Mesh.TriangleCount;
    }

    /// <summary>A whole frame in which the digger takes one sample; allocates nothing once the ring has grown.</summary>
    [Benchmark]
    public void SamplingFrame()
    {
        var p = _rig.LocalPosition;
        if (p.Z > 14f || p.Z < 1f)
        {
            _rigStep = -_rigStep;
        }

        _rig.LocalPosition = p + new Vector3(0f, 0f, _rigStep);
        _host.Tick();

        // Keep the records from growing without end over millions of frames.
        if (++_frames % 512 == 0)
        {
            _digger.TotalHole.Clear();
            for (int i = 0; i < _digger.DigMemory.Count; i++)
            {
                _digger.DigMemory[i].Hole.Clear();
            }
        }
    }

    private Hole WorldTrench(Random random)
    {
        var ring = Trenches.Random(random).Points;
        var hole = new Hole();
        int n = ring.Count / 2;
        for (int i = 0; i < n; i++)
        {
            hole.AddLeftDigPoint(_surface.Transform.TransformPoint(new Vector3((float)ring[i].X, (float)ring[i].Y, 0f)));
            hole.AddRightDigPoint(_surface.Transform.TransformPoint(new Vector3((float)ring[^(i + 1)].X, (float)ring[^(i + 1)].Y, 0f)));
        }

        return hole;
    }
}
