using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>
/// The physics world of one runtime, over Jitter2 (deterministic solve mode, single-threaded).
/// Every fixed step, after all FixedUpdates: changes made by code (moved transforms, new or changed
/// colliders, body settings) go into the world, the world steps, body poses are written back to
/// their transforms, and then trigger enter/stay/exit and collision enter call-backs run on the
/// main thread. Get it with <c>EngineRuntime.Current.GetSystem&lt;PhysicsSystem&gt;()</c>.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem
{
    /// <summary>Smallest box side, radius or capsule radius the world accepts.</summary>
    internal const float MinExtent = 1e-4f;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _pending = [];
    private readonly Dictionary<ulong, Collider> _shapeOwners = [];
    private readonly HashSet<ulong> _triggerShapes = [];
    private readonly List<Rigidbody> _staleBounds = [];
    private JVector[] _vertexBuffer = new JVector[64];
    private int[] _indexBuffer = new int[192];
    private bool _bodyOrderDirty;
    private bool _stepping;

    public PhysicsSystem()
    {
        _world = new World
        {
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new PairFilter(this),
        };
        _world.NarrowPhaseFilter = new JoinedContactFilter(this, _world.NarrowPhaseFilter);
    }

    /// <summary>Rigid bodies in the world (enabled <see cref="Rigidbody"/> components).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Enabled colliders in the world, static ones included.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) at first.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    internal World World => _world;

    /// <summary>The collider a shape of the world belongs to (a static body's tag is its one collider).</summary>
    internal bool TryGetOwner(RigidBodyShape shape, out Collider collider)
    {
        if (shape.RigidBody?.Tag is Collider c)
        {
            collider = c;
            return true;
        }

        return _shapeOwners.TryGetValue(shape.ShapeId, out collider!);
    }

    // ---- registration (main thread, from the components' OnEnable/OnDisable) ----

    internal void AddBody(Rigidbody rb)
    {
        EnsureStocked();
        if (rb._system is not null)
        {
            return;
        }

        rb._system = this;
        var body = TakeBody(ground: false);
        body.Tag = rb;
        rb._body = body;
        var t = rb.Transform;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb._writtenPosition = t.Position;
        rb._writtenRotation = t.Rotation;
        rb._transformVersion = t.Version;
        rb._appliedLinearDamping = -1f;
        ApplySettings(rb, force: true);
        body.Velocity = rb._velocity.ToJ();
        body.AngularVelocity = rb._angularVelocity.ToJ();
        rb._depth = Depth(t);
        _bodies.Add(rb);
        _bodyOrderDirty = true;

        // Colliders below this body now move with it.
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._built && c.Transform.IsChildOf(t) && !ReferenceEquals(FindRegisteredBody(c), c._attached))
            {
                Detach(c);
                _pending.Add(c);
            }
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb._system, this) || rb._body is null)
        {
            return;
        }

        var body = rb._body;
        rb._velocity = body.Velocity.ToV();
        rb._angularVelocity = body.AngularVelocity.ToV();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (ReferenceEquals(c._attached, rb))
            {
                ForgetShapes(c);
                c._attached = null;
                c._built = false;
                _pending.Add(c);
            }
        }

        RemoveJointsOf(rb);
        Park(body, ground: false);
        rb._body = null;
        rb._system = null;
        rb._hasMoveTarget = false;
        rb._hasRotationTarget = false;
        RemoveSame(_bodies, rb);
    }

    internal void AddCollider(Collider c)
    {
        EnsureStocked();
        if (c._system is not null)
        {
            return;
        }

        c._system = this;
        c._built = false;
        _colliders.Add(c);
        _pending.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c._system, this))
        {
            return;
        }

        Detach(c);
        RemoveSame(_colliders, c);
        RemoveSame(_pending, c);
        ForgetPairs(c);
        ForgetIgnores(c);
        c._system = null;
    }

    // By reference: List.Remove would make the type's equality comparer at the first removal, in play.
    private static void RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private static Rigidbody? FindRegisteredBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && rb._body is not null && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    // ---- shapes ----

    /// <summary>Removes a collider's shapes from the world; it stays registered.</summary>
    private void Detach(Collider c)
    {
        if (c._staticBody is not null)
        {
            if (c is not MeshCollider mesh)
            {
                Park(c._staticBody, ground: true);
            }
            else
            {
                RemoveTriangleSet(mesh);
                if (ReleaseSharedGround(mesh))
                {
                    Park(c._staticBody, ground: true);
                }
            }

            c._staticBody = null;
        }
        else if (c._attached is not null && c._attached._body is not null && c._shapes.Count > 0)
        {
            // One by one: the library's RemoveShapes allocates for each call.
            for (int i = 0; i < c._shapes.Count; i++)
            {
                c._attached._body.RemoveShape(c._shapes[i], MassInertiaUpdateMode.Preserve);
            }

            ApplyMass(c._attached);
        }

        ForgetShapes(c);
        c._attached = null;
        c._built = false;
    }

    private void ForgetShapes(Collider c)
    {
        for (int i = 0; i < c._shapes.Count; i++)
        {
            ulong id = c._shapes[i].ShapeId;
            _shapeOwners.Remove(id);
            _triggerShapes.Remove(id);
        }

        c._shapes.Clear();
    }

    /// <summary>Puts a registered collider's shapes into the world, on its body or on a static body of its own.</summary>
    private void Build(Collider c, RigidBody? reuse = null)
    {
        var rb = FindRegisteredBody(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        var offset = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (rb is not null && !ReferenceEquals(rb.GameObject, c.GameObject))
        {
            RelativePose(rb.Transform, t, out offset, out rotation);
        }

        c._attached = rb;
        c._builtScale = scale;
        c._builtOffset = offset;
        c._builtRotation = rotation;
        c._builtTrigger = c.isTrigger;
        c._transformVersion = t.Version;
        c._built = true;
        try
        {
            c.BuildShapes(this, scale, offset, rotation, c._shapes);
        }
        catch (Exception ex)
        {
            c._shapes.Clear();
            if (reuse is not null && (c is not MeshCollider failed || ReleaseSharedGround(failed)))
            {
                Park(reuse, ground: true);
            }

            EngineRuntime.Current.ReportException(ex, $"{c.GetType().Name} on '{c.Name}'");
            return;
        }

        for (int i = 0; i < c._shapes.Count; i++)
        {
            ulong id = c._shapes[i].ShapeId;
            _shapeOwners[id] = c;
            if (c.isTrigger)
            {
                _triggerShapes.Add(id);
            }
        }

        if (rb is not null)
        {
            if (c._shapes.Count > 0)
            {
                rb._body!.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
                ApplyMass(rb);
            }
        }
        else
        {
            var body = reuse;
            if (body is null && c is MeshCollider shared)
            {
                body = TakeSharedGround(shared);
            }
            else if (body is null)
            {
                body = TakeBody(ground: true);
                body.MotionType = MotionType.Static;
                body.Tag = c;
            }

            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            if (c._shapes.Count > 0 && c is MeshCollider mesh)
            {
                AddTriangleSet(mesh, body);
            }
            else if (c._shapes.Count > 0)
            {
                body.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            }

            c._staticBody = body;
        }
    }

    private void Rebuild(Collider c)
    {
        var body = c._staticBody;
        if (body is null || FindRegisteredBody(c) is not null)
        {
            Detach(c);
            Build(c);
            return;
        }

        // A static collider keeps its body: clearing its shapes is cheaper than a new body. One by one
        // from the last: the library's ClearShapes makes and grows a set of the shapes' ids each call.
        if (c is MeshCollider mesh)
        {
            // Its body holds only triangle sets, perhaps other colliders' too.
            RemoveTriangleSet(mesh);
        }
        else
        {
            var shapes = body.Shapes;
            for (int i = shapes.Count - 1; i >= 0; i--)
            {
                body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
            }
        }

        ForgetShapes(c);
        c._staticBody = null;
        c._built = false;
        Build(c, body);
    }

    private static void RelativePose(Transform body, Transform child, out Vector3 offset, out Quaternion rotation)
    {
        var inv = Quaternion.Inverse(body.Rotation);
        offset = Vector3.Transform(child.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * child.Rotation);
    }

    /// <summary>A shape placed at <paramref name="offset"/> and turned by <paramref name="rotation"/> in its body's frame.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        bool still = offset.LengthSquared() < 1e-14f;
        bool straight = MathF.Abs(rotation.X) < 1e-7f && MathF.Abs(rotation.Y) < 1e-7f && MathF.Abs(rotation.Z) < 1e-7f;
        if (still && straight)
        {
            return shape;
        }

        var m = straight ? JMatrix.Identity : JMatrix.CreateFromQuaternion(rotation.ToJ());
        var o = offset.ToJ();
        return new TransformedShape(shape, o, m);
    }

    /// <summary>Triangle shapes of a mesh, scaled and placed in the frame of the body they join.</summary>
    internal void BuildTriangleShapes(Mesh mesh, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        int vertexCount = FillTriangleBuffers(mesh, scale, offset, rotation, out int n);
        if (n == 0)
        {
            return;
        }

        var triangleMesh = new TriangleMesh(_vertexBuffer.AsSpan(0, vertexCount), _indexBuffer.AsSpan(0, n), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(triangleMesh));
    }

    /// <summary>
    /// The mesh's vertices in the body's frame into <see cref="_vertexBuffer"/> and its triangles, front
    /// kept and flat ones left out, into <see cref="_indexBuffer"/> (<paramref name="indexCount"/> entries).
    /// </summary>
    private int FillTriangleBuffers(Mesh mesh, Vector3 scale, Vector3 offset, Quaternion rotation, out int indexCount)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        if (_vertexBuffer.Length < vertices.Count)
        {
            _vertexBuffer = new JVector[Math.Max(vertices.Count, _vertexBuffer.Length * 2)];
        }

        if (_indexBuffer.Length < triangles.Count)
        {
            _indexBuffer = new int[Math.Max(triangles.Count, _indexBuffer.Length * 2)];
        }

        bool turn = !JitterMath.IsIdentity(rotation);
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i] * scale;
            _vertexBuffer[i] = (offset + (turn ? Vector3.Transform(v, rotation) : v)).ToJ();
        }

        // A mirroring scale turns the faces inside out; swap two corners to keep the front.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int n = 0;
        for (int i = 0; i + 2 < triangles.Count; i += 3)
        {
            int a = triangles[i];
            int b = mirrored ? triangles[i + 2] : triangles[i + 1];
            int c = mirrored ? triangles[i + 1] : triangles[i + 2];
            var va = _vertexBuffer[a];
            var ab = _vertexBuffer[b] - va;
            var ac = _vertexBuffer[c] - va;
            if (JVector.Cross(ab, ac).LengthSquared() == 0f)
            {
                continue;
            }

            _indexBuffer[n++] = a;
            _indexBuffer[n++] = b;
            _indexBuffer[n++] = c;
        }

        indexCount = n;
        return vertices.Count;
    }

    // ---- body settings ----

    private void ApplySettings(Rigidbody rb, bool force)
    {
        var body = rb._body!;
        if (force || rb.isKinematic != rb._appliedKinematic)
        {
            // A body made kinematic stops where it is (unless code gave it a velocity since the last
            // step): from then on only code moves it.
            bool stop = !force && rb.isKinematic && !rb._velocityAssigned;
            rb._appliedKinematic = rb.isKinematic;
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (stop)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            body.SetActivationState(true);
        }

        if (force || rb.useGravity != rb._appliedGravity)
        {
            rb._appliedGravity = rb.useGravity;
            body.AffectedByGravity = rb.useGravity;
            body.SetActivationState(true);
        }

        if (force || rb.mass != rb._appliedMass || rb.freezeRotation != rb._appliedFreezeRotation)
        {
            ApplyMass(rb);
        }

        float dt = Time.FixedDeltaTime;
        if (rb.linearDamping != rb._appliedLinearDamping || rb.angularDamping != rb._appliedAngularDamping || dt != rb._appliedDampingStep)
        {
            rb._appliedLinearDamping = rb.linearDamping;
            rb._appliedAngularDamping = rb.angularDamping;
            rb._appliedDampingStep = dt;
            body.Damping = (DampingFactor(rb.linearDamping, dt), DampingFactor(rb.angularDamping, dt));
        }
    }

    private static float DampingFactor(float perSecond, float dt) =>
        float.IsFinite(perSecond) && perSecond > 0f ? Math.Clamp(perSecond * dt, 0f, 1f) : 0f;

    private void ApplyMass(Rigidbody rb)
    {
        var body = rb._body!;
        rb._appliedMass = rb.mass;
        rb._appliedFreezeRotation = rb.freezeRotation;
        float m = float.IsFinite(rb.mass) && rb.mass > 0f ? rb.mass : 1f;
        if (rb.freezeRotation)
        {
            // Zero inverse inertia: no torque turns the body.
            var none = new JSymmetricMatrix(0f, 0f, 0f, 0f, 0f, 0f);
            body.SetMassInertia(none, 1f / m, setAsInverse: true);
            body.AngularVelocity = JVector.Zero;
            return;
        }

        bool solid = false;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i] is not TriangleShape && !_triggerShapes.Contains(shapes[i].ShapeId))
            {
                solid = true;
                break;
            }
        }

        if (solid)
        {
            try
            {
                body.SetMassInertia(m);
                return;
            }
            catch (InvalidOperationException)
            {
                // Falls back to a round body below.
            }
        }

        var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m * 0.1f);
        body.SetMassInertia(inertia, m);
    }

    /// <summary>
    /// Takes a body's pose from its transform (code moved it). With <paramref name="deferBounds"/>, a
    /// kinematic body's tree entries are left for the step, or for <see cref="RefreshBounds"/> when a
    /// query syncs first.
    /// </summary>
    internal void PushPose(Rigidbody rb, bool deferBounds = false)
    {
        var body = rb._body;
        if (body is null)
        {
            return;
        }

        var t = rb.Transform;
        var p = t.Position;
        var q = t.Rotation;
        if (deferBounds && body.MotionType == MotionType.Kinematic)
        {
            // The pose setters re-insert every shape into the tree with a box that fits exactly, so
            // a crowd moving every step paid two re-insertions per body per sync. A kinematic body's
            // world inertia is zero whatever its orientation, so the pose can be written as it is.
            ref var data = ref body.Data;
            data.Position = p.ToJ();
            data.Orientation = q.ToJ();
            body.ClearContactCache();
            if (!rb._boundsStale)
            {
                rb._boundsStale = true;
                _staleBounds.Add(rb);
            }
        }
        else
        {
            // One move, not two: each setter re-inserts the shapes.
            body.Data.Position = p.ToJ();
            body.Orientation = q.ToJ();
        }

        body.SetActivationState(true);
        rb._writtenPosition = p;
        rb._writtenRotation = q;
        rb._transformVersion = t.Version;
    }

    /// <summary>
    /// Brings the tree entries of the bodies whose poses were written straight in up to date, so that
    /// a query sees them where they are. Boxes still inside their tree entries (which the
    /// library pads by a margin when it re-inserts them itself) need nothing; if any has left its
    /// entry, the library's own update of all moving entries re-inserts the ones that left, padded.
    /// A body still asleep is not in that update and is re-inserted on its own.
    /// </summary>
    private void RefreshBounds()
    {
        if (_staleBounds.Count == 0)
        {
            return;
        }

        var tree = _world.DynamicTree;
        float dt = Time.FixedDeltaTime;
        bool left = false;
        for (int i = 0; i < _staleBounds.Count; i++)
        {
            var rb = _staleBounds[i];
            rb._boundsStale = false;
            var body = rb._body;
            if (body is null || !body.IsValid)
            {
                continue;
            }

            var shapes = body.Shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var shape = shapes[s];
                if (!body.IsActive)
                {
                    tree.Update(shape);
                    continue;
                }

                shape.UpdateWorldBoundingBox(dt);
                if (!left && !tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox))
                {
                    left = true;
                }
            }
        }

        _staleBounds.Clear();
        if (left)
        {
            tree.Update(multiThread: false, dt);
        }
    }

    private void ForgetStaleBounds()
    {
        for (int i = 0; i < _staleBounds.Count; i++)
        {
            _staleBounds[i]._boundsStale = false;
        }

        _staleBounds.Clear();
    }

    protected internal override void Shutdown()
    {
        DebugDrawRegistry.Remove(this);
        _world.Dispose();
    }

    /// <summary>
    /// Drops contacts between bodies linked by a joint, or kept apart by an ignore rule, made after
    /// their shapes already overlapped (the pair filter only sees new pairs); other contacts go to
    /// Jitter's own filter.
    /// </summary>
    private sealed class JoinedContactFilter(PhysicsSystem system, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (system.AreJoined(shapeA.RigidBody, shapeB.RigidBody) || system.Ignores(shapeA, shapeB))
            {
                return false;
            }

            return inner is null || inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    /// <summary>Keeps trigger shapes and bodies linked by joints out of the contact solver.</summary>
    private sealed class PairFilter(PhysicsSystem system) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is TriangleSet setA)
            {
                return system.CollideWithSet(setA, proxyB);
            }

            if (proxyB is TriangleSet setB)
            {
                return system.CollideWithSet(setB, proxyA);
            }

            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }

            // The library makes no contact between two bodies that are not dynamic; asked first, it
            // spares the look-ups below for the many pairs of a kinematic crowd standing close.
            if (a.RigidBody.MotionType != MotionType.Dynamic && b.RigidBody.MotionType != MotionType.Dynamic)
            {
                return false;
            }

            if (system._triggerShapes.Contains(a.ShapeId) || system._triggerShapes.Contains(b.ShapeId))
            {
                return false;
            }

            return !system.AreJoined(a.RigidBody, b.RigidBody) && !system.Ignores(a, b);
        }
    }
}
