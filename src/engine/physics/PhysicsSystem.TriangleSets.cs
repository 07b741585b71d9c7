using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>
/// A static mesh collider's triangles as one entry in the library's tree. A triangle each in the tree
/// made a changed mesh cost a tree insertion and removal per triangle (most of a cut's collider time);
/// as one entry the triangles are made and placed, and the broad phase hands each pair of the set and a
/// moving shape to <see cref="PhysicsSystem.CollideWithSet"/>, which tests the triangles near the shape
/// as the library tests a pair of its own shapes. Triangles keep their shapes, ids and owner, so
/// contacts, their events, the edge filter and ray casts see them as before. The library's swept
/// tests (a body's EnableCcd, off for every body here) look for shapes in the tree and miss a set.
/// </summary>
internal sealed class TriangleSet(MeshCollider owner, RigidBody body) : IDynamicTreeProxy
{
    public MeshCollider Owner { get; } = owner;

    public RigidBody Body { get; } = body;

    /// <summary>The triangles, the owner's shapes.</summary>
    public List<RigidBodyShape> Triangles => Owner._shapes;

    public int NodePtr { get; set; } = -1;

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    public JBoundingBox WorldBoundingBox { get; set; }
}

public sealed partial class PhysicsSystem
{
    // How far around a moving shape triangles are tested: the tree's own margin around every entry.
    private const float SetMargin = 0.1f;

    private readonly List<Arbiter> _arbiterScratch = new(64);

    // The static mesh colliders of one object share one static body: a ground piece in chunks is one
    // body, so a level's grounds stay within the stocked bodies (a body made in play grows its contact
    // set at its first contacts, in a frame of play).
    private readonly Dictionary<GameObject, SharedGround> _sharedGrounds = new(ReferenceEqualityComparer.Instance);

    private sealed class SharedGround(RigidBody body)
    {
        public RigidBody Body { get; } = body;

        public int Users { get; set; }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_RigidBody")]
    private static extern void SetShapeBody(RigidBodyShape shape, RigidBody? body);

    /// <summary>The static body the object's static mesh colliders share; taken from the stock for the first.</summary>
    private RigidBody TakeSharedGround(MeshCollider c)
    {
        if (!_sharedGrounds.TryGetValue(c.GameObject, out var ground))
        {
            var body = TakeBody(ground: true);
            body.MotionType = MotionType.Static;

            // Several colliders' body: owners are found by shape.
            body.Tag = null;
            ground = new SharedGround(body);
            _sharedGrounds.Add(c.GameObject, ground);
        }

        ground.Users++;
        return ground.Body;
    }

    /// <summary>Lets go of the object's shared static body; true when this was its last collider (then it is to be parked).</summary>
    private bool ReleaseSharedGround(MeshCollider c)
    {
        if (!_sharedGrounds.TryGetValue(c.GameObject, out var ground) || --ground.Users > 0)
        {
            return false;
        }

        _sharedGrounds.Remove(c.GameObject);
        return true;
    }

    /// <summary>Puts the mesh collider's triangles into the world on its static body, as one tree entry.</summary>
    private void AddTriangleSet(MeshCollider c, RigidBody body)
    {
        var triangles = c._shapes;
        var box = JBoundingBox.SmallBox;
        for (int i = 0; i < triangles.Count; i++)
        {
            var shape = triangles[i];
            SetShapeBody(shape, body);
            shape.UpdateWorldBoundingBox();
            var b = shape.WorldBoundingBox;
            box = i == 0 ? b : JBoundingBox.CreateMerged(in box, in b);
        }

        var set = c._set = new TriangleSet(c, body) { WorldBoundingBox = box };
        _world.DynamicTree.AddProxy(set, active: false);
    }

    /// <summary>Takes the collider's triangle set out of the world, and every contact with its triangles.</summary>
    private void RemoveTriangleSet(MeshCollider c)
    {
        var set = c._set;
        if (set is null)
        {
            return;
        }

        c._set = null;
        _world.DynamicTree.RemoveProxy(set);
        _arbiterScratch.Clear();
        foreach (var arbiter in set.Body.Contacts)
        {
            var key = arbiter.Handle.Data.Key;
            if ((_shapeOwners.TryGetValue(key.Key1, out var first) && ReferenceEquals(first, c)) ||
                (_shapeOwners.TryGetValue(key.Key2, out var second) && ReferenceEquals(second, c)))
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            _world.Remove(_arbiterScratch[i]);
        }

        _arbiterScratch.Clear();
        var triangles = set.Triangles;
        for (int i = 0; i < triangles.Count; i++)
        {
            SetShapeBody(triangles[i], null);
        }
    }

    /// <summary>
    /// The broad phase's pair of a triangle set and another entry: each triangle near a moving shape is
    /// tested and its contact registered as the library does for a pair of shapes. Never a pair for the library.
    /// </summary>
    private bool CollideWithSet(TriangleSet set, IDynamicTreeProxy other)
    {
        if (other is not RigidBodyShape shape || shape.RigidBody is not { } body)
        {
            return false;
        }

        // The set's body is static: only an awake dynamic body touches it.
        if (body.MotionType != MotionType.Dynamic || !body.IsActive || _triggerShapes.Contains(shape.ShapeId) || set.Owner._builtTrigger)
        {
            return false;
        }

        var triangles = set.Triangles;
        if (triangles.Count == 0 || AreJoined(set.Body, body) || Ignores(triangles[0], shape))
        {
            return false;
        }

        var near = shape.WorldBoundingBox;
        near.Min -= new JVector(SetMargin);
        near.Max += new JVector(SetMargin);
        for (int i = 0; i < triangles.Count; i++)
        {
            var triangle = triangles[i];
            if (!JBoundingBox.Disjoint(triangle.WorldBoundingBox, in near))
            {
                Detect(triangle, shape);
            }
        }

        return false;
    }

    /// <summary>A pair of shapes tested and its contact registered, in the library's own order and steps.</summary>
    private void Detect(RigidBodyShape a, RigidBodyShape b)
    {
        if (b.ShapeId < a.ShapeId)
        {
            (a, b) = (b, a);
        }

        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        ref var dataA = ref bodyA.Data;
        ref var dataB = ref bodyB.Data;
        var filter = _world.NarrowPhaseFilter;
        if (!NarrowPhase.MprEpa(in a, in b, in dataA.Orientation, in dataB.Orientation, in dataA.Position, in dataB.Position,
                out var pointA, out var pointB, out var normal, out float penetration) ||
            (filter is not null && !filter.Filter(a, b, ref pointA, ref pointB, ref normal, ref penetration)))
        {
            return;
        }

        if (_world.EnableAuxiliaryContactPoints)
        {
            Unsafe.SkipInit(out CollisionManifold manifold);
            manifold.BuildManifold(a, b, in pointA, in pointB, in normal);
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in normal, ref manifold);
        }
        else
        {
            _world.RegisterContact(a.ShapeId, b.ShapeId, bodyA, bodyB, in pointA, in pointB, in normal);
        }
    }
}
