using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Physics;
using Tarvex.Game.Quenby.Scripts.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Game;

/// <summary>
/// Samples the ground under its two ray origins while enabled and records the trench being dug as a
/// ring of world points, once per surface the left ray passes over (the dig memory) and once for the
/// whole trench. <see cref="ExecuteDigsAtMemory"/> cuts it. Sampling allocates nothing: the rings and the
/// per-surface records are made with the digger and reused from one trench to the next.
/// </summary>
public sealed class Digger : Behaviour
{
    private static readonly Vector3 Down = new(0f, -1f, 0f);

    public Transform? leftRayCenterTransformation;
    public Transform? rightRayCenterTransformation;
    public float rayMaxDistance;

    /// <summary>Should hold only diggable surfaces; a hit on anything else counts as a miss.</summary>
    public LayerMask diggableSurfaceMask;

    /// <summary>How far the left origin travels between two samples.</summary>
    public float minPointLayDistance;

    /// <summary>Whether a cut is announced with a <see cref="TrenchCutEvent"/> (off for scratch cuts nobody should see or hear).</summary>
    public bool announceCuts = true;

    /// <summary>A debugging selector; the running game doesn't read it.</summary>
    public int debugDigFilterIndex = -1;

    // Room for long trenches over several surfaces, made with the digger: sampling then never grows a buffer.
    private const int SurfacesReady = 4;
    private const int SamplesPerSurface = 128;
    private const int SamplesPerTrench = 256;

    private readonly List<DigObject> _digMemory = new(SurfacesReady * 2);
    private readonly Hole _totalHole = new(SamplesPerTrench);

    /// <summary>Records of earlier trenches, cleared, handed out again when the left ray enters a surface.</summary>
    private readonly List<DigObject> _spareDigObjects = new(SurfacesReady * 2);
    private readonly RaycastHit[] _hitResults = new RaycastHit[1];
    private Vector3 _lastDigPointRecordPos = Vector3Utility.MinValue;
    private float _minPointLayDistanceSqr;

    /// <summary>The surfaces of the current trench, in the order the left ray entered them.</summary>
    public IReadOnlyList<DigObject> DigMemory => _digMemory;

    /// <summary>The outline of the whole current trench.</summary>
    public Hole TotalHole => _totalHole;

    /// <summary>Trenches this digger has cut (recorded trenches of at least two sample pairs handed to their surfaces).</summary>
    public int TrenchesCut { get; private set; }

    protected override void Awake()
    {
        _minPointLayDistanceSqr = minPointLayDistance * minPointLayDistance;
        for (int i = 0; i < SurfacesReady; i++)
        {
            _spareDigObjects.Add(new DigObject(null, new Hole(SamplesPerSurface)));
        }
    }

    protected override void Update() => Dig();

    /// <summary>
    /// Cuts the recorded trench: every surface cuts its own part, then the whole outline becomes a
    /// falling slab and a wall. A trench of a single sample pair encloses nothing and is dropped. A
    /// surface whose cut fails is reported and stays as it was; the others are cut. The records are
    /// emptied in every case. Called by the player in its physics step.
    /// </summary>
    public void ExecuteDigsAtMemory()
    {
        if (_digMemory.Count == 0)
        {
            return;
        }

        try
        {
            if (_totalHole.Count < 3)
            {
                return;
            }

            TrenchesCut++;

            for (int i = 0; i < _digMemory.Count; i++)
            {
                try
                {
                    _digMemory[i].Execute();
                }
                catch (Exception ex)
                {
                    EngineRuntime.Current.ReportException(ex, $"Digger on '{GameObject.Name}' cutting a surface");
                }
            }

            var first = _digMemory[0].Diggable;
            try
            {
                CreateDigSurfaceAndInnerWall(first.IsAlive() ? first.GetSurfaceMaterial() : null, first.IsAlive() ? first.GetInnerMaterial() : null);
            }
            catch (Exception ex)
            {
                EngineRuntime.Current.ReportException(ex, $"Digger on '{GameObject.Name}' building the slab and the wall");
            }
        }
        finally
        {
            for (int i = 0; i < _digMemory.Count; i++)
            {
                _digMemory[i].Clear();
                _spareDigObjects.Add(_digMemory[i]);
            }

            _digMemory.Clear();
            _totalHole.Clear();
        }
    }

    /// <summary>Takes a sample pair if the left origin has moved far enough (every frame, from Update).</summary>
    internal void Dig()
    {
        if (!leftRayCenterTransformation.IsAlive() || !rightRayCenterTransformation.IsAlive())
        {
            return;
        }

        var leftOrigin = leftRayCenterTransformation.Position;
        if ((leftOrigin - _lastDigPointRecordPos).LengthSquared() < _minPointLayDistanceSqr)
        {
            return;
        }

        _lastDigPointRecordPos = leftOrigin;
        bool leftHit = TryDig(new Ray(leftOrigin, Down), out var surface, out var left);
        var rightOrigin = rightRayCenterTransformation.Position;
        bool rightHit = TryDig(new Ray(rightOrigin, Down), out _, out var right);
        if (!leftHit || !surface.IsAlive())
        {
            return;
        }

        if (!rightHit)
        {
            // Over a gap or an earlier trench: keep following the right origin at the left point's height.
            right = new Vector3(rightOrigin.X, left.Y, rightOrigin.Z);
        }

        var last = _digMemory.GetLast();
        DigObject current;
        if (last is null || !last.Diggable.IsAlive() || last.Diggable.GetID() != surface.GetID())
        {
            current = TakeDigObject(surface);
            _digMemory.Add(current);
            if (last is not null)
            {
                // Consecutive surfaces overlap by one sample pair; each clips the overhang to itself.
                current.Hole.AddLeftDigPoint(last.Hole.LastestLeftDigPoint);
                current.Hole.AddRightDigPoint(last.Hole.LastestRightDigPoint);
                last.Hole.AddLeftDigPoint(left);
                last.Hole.AddRightDigPoint(right);
            }
        }
        else
        {
            current = last;
        }

        current.Hole.AddLeftDigPoint(left);
        current.Hole.AddRightDigPoint(right);
        _totalHole.AddLeftDigPoint(left);
        _totalHole.AddRightDigPoint(right);
    }

    private DigObject TakeDigObject(IDiggable surface)
    {
        if (_spareDigObjects.Count == 0)
        {
            return new DigObject(surface, new Hole(SamplesPerSurface));
        }

        var spare = _spareDigObjects[^1];
        _spareDigObjects.RemoveAt(_spareDigObjects.Count - 1);
        spare.Diggable = surface;
        return spare;
    }

    private bool TryDig(Ray ray, out IDiggable? surface, out Vector3 point)
    {
        int count = Physics.RaycastNonAlloc(ray, _hitResults, rayMaxDistance, diggableSurfaceMask);
        var collider = count > 0 ? _hitResults[0].Collider : null;
        if (!collider.IsAlive())
        {
            surface = null;
            point = Vector3.Zero;
            return false;
        }

        surface = collider.GameObject.GetComponent<IDiggable>();
        point = _hitResults[0].Point;
        return surface.IsAlive();
    }

    private void CreateDigSurfaceAndInnerWall(Material? surfaceMaterial, Material? wallMaterial)
    {
        // The whole ring's area normal: the first samples alone may be nearly parallel.
        var areaNormal = _totalHole.CalculateAreaNormal();
        if (areaNormal.LengthSquared() < 1e-12f)
        {
            return;
        }

        bool clockwiseFromAbove = areaNormal.Y >= 0f;
        var up = clockwiseFromAbove ? areaNormal : -areaNormal;
        var toPlane = MathEx.FromToRotation(up, new Vector3(0f, 0f, -1f));
        var fromPlane = Quaternion.Inverse(toPlane);

        var points = new PolygonPoint[_totalHole.Count];
        var ring = new List<Vector3>(_totalHole.Count);
        double depth = 0;
        int i = 0;
        foreach (var p in _totalHole)
        {
            var q = Vector3.Transform(p, toPlane);
            points[i++] = new PolygonPoint(q.X, q.Y);
            depth += q.Z;
            ring.Add(p);
        }

        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(new Polygon(points), fromPlane);
        var slab = Utility.CreateSceneObjectFromMesh(mesh, surfaceMaterial, "Dig");
        GiveToLevel(slab);

        // The plane of the mesh goes through the origin; lift the slab back onto the ground it was cut from.
        slab.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, (float)(depth / points.Length)), fromPlane);
        slab.AddComponent<Rigidbody>();
        slab.AddComponent<DestroyWithDelay>().SetDelay(3f);

        // The wall faces into the trench whichever way the ring runs.
        GiveToLevel(Utility.CreateSceneObjectFromMesh(WallMeshCreator.CreateMesh(ring, Down, 5f, clockwiseFromAbove), wallMaterial, "Wall"));
        if (announceCuts)
        {
            var center = Vector3.Zero;
            foreach (var p in ring)
            {
                center += p;
            }

            EventBus<TrenchCutEvent>.Emit(this, new TrenchCutEvent(center / ring.Count, areaNormal.Length() * 0.5f, ring));
        }
    }

    /// <summary>
    /// What a cut makes belongs to the level of the ground the trench was first dug into and goes
    /// with it: under the level's root object when that ground is part of one, else at the top of
    /// the ground's own scene. Made at the top of the active scene, it would outlive every level.
    /// </summary>
    private void GiveToLevel(GameObject made)
    {
        var ground = _digMemory.Count > 0 ? _digMemory[0].Diggable as Component : null;
        if (!ground.IsAlive())
        {
            return;
        }

        var root = ground.Transform.Root;
        if (!ReferenceEquals(root, ground.Transform))
        {
            made.Transform.SetParent(root, worldPositionStays: true);
        }
        else if (!ReferenceEquals(made.Scene, ground.GameObject.Scene) && ground.GameObject.Scene.IsLoaded)
        {
            SceneManager.MoveGameObjectToScene(made, ground.GameObject.Scene);
        }
    }
}
