using System.Numerics;
using Clipper2Lib;
using Tarvex.Engine;
using Tarvex.Engine.Geometry;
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

    // How far down a trench's wall reaches below the ground it was cut from, in metres.
    private const float WallDepth = 5f;

    // How long the cut-out slab falls before it goes, in seconds.
    private const float SlabLifeSeconds = 3f;

    private readonly List<DigObject> _digMemory = new(SurfacesReady * 2);
    private readonly Hole _totalHole = new(SamplesPerTrench);

    /// <summary>Records of earlier trenches, cleared, handed out again when the left ray enters a surface.</summary>
    private readonly List<DigObject> _spareDigObjects = new(SurfacesReady * 2);
    private readonly RaycastHit[] _hitResults = new RaycastHit[1];

    /// <summary>The dig memory's records whose surface failed to cut, in the trench being executed.</summary>
    private readonly List<int> _failedCuts = new(SurfacesReady * 2);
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
    /// surface whose cut fails is reported and stays as it was; the others are cut, and the slab and
    /// the wall cover only the ground that was cut. The records are emptied in every case. Called by the player in its physics step.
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

            _failedCuts.Clear();
            for (int i = 0; i < _digMemory.Count; i++)
            {
                try
                {
                    _digMemory[i].Execute();
                }
                catch (Exception ex)
                {
                    _failedCuts.Add(i);
                    EngineRuntime.Current.ReportException(ex, $"Digger on '{GameObject.Name}' cutting a surface");
                }
            }

            // Ground that stayed whole gets neither slab nor wall.
            if (_failedCuts.Count == _digMemory.Count)
            {
                return;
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

        var slabPolygon = new Polygon(points);
        float planeDepth = (float)(depth / points.Length);
        if (_failedCuts.Count > 0 && !LeaveOutUncutGround(slabPolygon, toPlane))
        {
            return;
        }

        var mesh = TriangulatedMeshBuilder.Instance.CreateMesh(slabPolygon, fromPlane);
        var slab = Utility.CreateSceneObjectFromMesh(mesh, surfaceMaterial, "Dig");
        GiveToLevel(slab);

        // The plane of the mesh goes through the origin; lift the slab back onto the ground it was cut from.
        slab.Transform.Position = Vector3.Transform(new Vector3(0f, 0f, planeDepth), fromPlane);
        slab.AddComponent<Rigidbody>();
        slab.AddComponent<DestroyWithDelay>().SetDelay(SlabLifeSeconds);

        // The wall faces into the trench whichever way the ring runs.
        if (_failedCuts.Count == 0)
        {
            // The wall extends the list it is given; the ring itself is the announcement's rim.
            var band = new List<Vector3>(2 * ring.Count);
            band.AddRange(ring);
            CreateWall(band, clockwiseFromAbove, wallMaterial);
        }
        else
        {
            // Around what was cut: every boundary of the cut area has it on its left in the plane,
            // which faces the way the trench's own ring faces when that ring runs counter-clockwise there.
            var trench = new Path64(points.Length);
            foreach (var q in points)
            {
                trench.Add(Polygon.ToInteger(q));
            }

            bool faceLeft = Clipper.Area(trench) > 0 ? clockwiseFromAbove : !clockwiseFromAbove;
            foreach (var boundary in slabPolygon.Area)
            {
                var band = new List<Vector3>(boundary.Count);
                foreach (var q in boundary)
                {
                    band.Add(Vector3.Transform(new Vector3((float)(q.X / Polygon.CoordinateScale), (float)(q.Y / Polygon.CoordinateScale), planeDepth), fromPlane));
                }

                CreateWall(band, faceLeft, wallMaterial);
            }
        }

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

    private void CreateWall(List<Vector3> ring, bool faceInside, Material? wallMaterial) =>
        GiveToLevel(Utility.CreateSceneObjectFromMesh(WallMeshCreator.CreateMesh(ring, Down, WallDepth, faceInside), wallMaterial, "Wall"));

    /// <summary>
    /// Takes out of the slab's polygon (in the trench's plane) the ground whose cut failed: each failed
    /// record's hole within its surface's footprint. False when a failed surface's footprint is unknown
    /// (it has no mesh to measure) or nothing cut is left: then neither slab nor wall is made.
    /// </summary>
    private bool LeaveOutUncutGround(Polygon slab, Quaternion toPlane)
    {
        foreach (int index in _failedCuts)
        {
            var record = _digMemory[index];
            var ground = record.Diggable as Component;
            var filter = ground.IsAlive() ? ground!.GameObject.GetComponent<MeshFilter>() : null;
            var footprintMesh = filter.IsAlive() ? filter!.mesh : null;
            if (!footprintMesh.IsAlive())
            {
                return false;
            }

            // The footprint: the surface's mesh bounds seen in the plane, as their convex hull.
            var bounds = footprintMesh!.Bounds;
            var transform = filter!.Transform;
            var corners = new List<PolygonPoint>(8);
            for (int c = 0; c < 8; c++)
            {
                var local = new Vector3((c & 1) == 0 ? bounds.Min.X : bounds.Max.X, (c & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (c & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                var q = Vector3.Transform(transform.TransformPoint(local), toPlane);
                corners.Add(new PolygonPoint(q.X, q.Y));
            }

            var hole = new Path64(record.Hole.Count);
            foreach (var p in record.Hole)
            {
                var q = Vector3.Transform(p, toPlane);
                hole.Add(Polygon.ToInteger(new PolygonPoint(q.X, q.Y)));
            }

            var uncut = Clipper.Intersect(Clipper.Union([hole], FillRule.NonZero), [Outline(corners)], FillRule.NonZero);
            foreach (var piece in uncut)
            {
                if (piece.Count >= 3)
                {
                    var ring = new PolygonPoint[piece.Count];
                    for (int k = 0; k < piece.Count; k++)
                    {
                        ring[k] = new PolygonPoint(piece[k].X / Polygon.CoordinateScale, piece[k].Y / Polygon.CoordinateScale);
                    }

                    slab.AddHole(new Polygon(ring));
                }
            }
        }

        return slab.CoveredArea > 0;
    }

    private static Path64 Outline(List<PolygonPoint> points)
    {
        var sorted = points.Select(Polygon.ToInteger).Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToArray();
        var hull = new Path64(sorted.Length + 1);
        ConvexHull.Build<Point64>(sorted, static (o, a, b) => Cross(o, a, b) <= 0, hull);
        return hull;

        static Int128 Cross(Point64 o, Point64 a, Point64 b) => ((Int128)(a.X - o.X) * (b.Y - o.Y)) - ((Int128)(a.Y - o.Y) * (b.X - o.X));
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
