using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Jitter sizes a body's contact, connection and joint sets, an island's body set, its pools of
    // islands and contacts and its per-step lists only while stepping, and has no call to ask for room.
    // A body made at a level's load would grow them at its first contacts: a frame of play. So the
    // world plays a busy scene once, far below every level, and keeps its bodies: every body it hands
    // out is one of them, and a body leaving play is parked for the next, with whatever room play gave
    // it. Moving bodies and colliders' static bodies (grounds, with room for many more contacts) are
    // kept apart. Bodies beyond the stock are made new, and parked in their turn.

    /// <summary>Moving bodies grown and parked at the stock; a level uses a few dozen.</summary>
    internal const int StockedBodies = 128;

    /// <summary>Static bodies grown and parked at the stock, for colliders without a body.</summary>
    internal const int StockedGrounds = 8;

    // Grown islands put back into the library's pool, for islands a pile's parting takes.
    private const int SpareIslands = 32;

    // Each stocked body is linked to this many others at once (its connection and joint sets and its
    // island grow past a ragdoll's or a pile's) and has as many contacts with the world's fixed body;
    // each ground has many more, with the moving bodies in turn.
    private const int LinksPerBody = 8;
    private const int ContactsPerBody = 8;
    private const int ContactsPerGround = 40;

    // Below the boot's warm-ups, which play at FarBelow while the stock may be made.
    private const float StockDepth = 2f * Physics.FarBelow;

    private readonly Stack<RigidBody> _parkedBodies = new(2 * StockedBodies);
    private readonly Stack<RigidBody> _parkedGrounds = new(2 * StockedGrounds);
    private bool _stocked;
    private BodyDefaults _defaults;

    /// <summary>Parked moving bodies waiting to be handed out.</summary>
    internal int ParkedBodyCount => _parkedBodies.Count;

    /// <summary>Parked static bodies waiting to be handed out.</summary>
    internal int ParkedGroundCount => _parkedGrounds.Count;

    // At the first body, collider or joint of ours rather than at creation: a world made at boot costs the boot nothing.
    private void EnsureStocked()
    {
        if (_stocked)
        {
            return;
        }

        _stocked = true;
        Stock();
    }

    /// <summary>A parked body if there is one, otherwise a new one; either as the library makes a new one.</summary>
    private RigidBody TakeBody(bool ground) =>
        (ground ? _parkedGrounds : _parkedBodies).TryPop(out var body) ? body : _world.CreateRigidBody();

    /// <summary>
    /// Takes a body out of play: shapes gone (and with them its contacts), settings back to a new
    /// body's, asleep far below. Its joints must be gone already; a body still linked to others
    /// cannot sleep alone and is removed from the world instead.
    /// </summary>
    private void Park(RigidBody body, bool ground)
    {
        var shapes = body.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--)
        {
            body.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }

        if (body.Constraints.Count > 0 || body.Connections.Count > 0)
        {
            _world.Remove(body);
            return;
        }

        body.Tag = null;
        _defaults.ApplyTo(body);
        body.Position = new JVector(0f, 2f * StockDepth, 0f);
        body.Orientation = JQuaternion.Identity;
        _world.ForceSleepIsland(body.Island);
        (ground ? _parkedGrounds : _parkedBodies).Push(body);
    }

    private void Stock()
    {
        var made = new RigidBody[StockedBodies + SpareIslands];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = _world.CreateRigidBody();
        }

        _defaults = BodyDefaults.Of(made[0]);
        for (int i = 0; i < made.Length; i++)
        {
            var body = made[i];
            body.Position = new JVector(3f * i, StockDepth, 0f);
            body.AffectedByGravity = false;
            body.DeactivationTime = TimeSpan.Zero;
            body.AddShape(new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
        }

        // A shape each, apart, taken away again: the broad phase's tree keeps the freed nodes for the
        // next shapes, as many as a level's colliders leaving it free.
        foreach (var body in made)
        {
            body.RemoveShape(body.Shapes[0], MassInertiaUpdateMode.Preserve);
        }

        var grounds = new RigidBody[StockedGrounds];
        for (int i = 0; i < grounds.Length; i++)
        {
            grounds[i] = _world.CreateRigidBody();
            grounds[i].MotionType = MotionType.Static;
            grounds[i].Position = new JVector(3f * i, 2f * StockDepth, 0f);
        }

        // A star of joints around each body, that body second in every link: the library keeps a merged
        // island with the larger side (the second body's when even) and a split one on the second body's
        // side, so each body keeps an island that held nine bodies. Nothing is stepped.
        var helpers = new RigidBody[LinksPerBody];
        var links = new Constraint[LinksPerBody];
        for (int i = 0; i < helpers.Length; i++)
        {
            helpers[i] = _world.CreateRigidBody();
        }

        foreach (var body in made)
        {
            for (int k = 0; k < links.Length; k++)
            {
                var socket = _world.CreateConstraint<BallSocket>(helpers[k], body);
                socket.Initialize(body.Position);
                links[k] = socket;
            }

            foreach (var link in links)
            {
                _world.Remove(link);
            }
        }

        foreach (var helper in helpers)
        {
            _world.Remove(helper);
        }

        StockScene(made, grounds);
        foreach (var ground in grounds)
        {
            Park(ground, ground: true);
        }

        foreach (var body in made)
        {
            Park(body, ground: false);
        }

        // The spares leave the world last: their islands lie on top of the library's pool.
        for (int i = 0; i < SpareIslands; i++)
        {
            _world.Remove(_parkedBodies.Pop());
        }
    }

    /// <summary>
    /// The busy scene, shapeless: stand-in contacts (each moving body with the world's fixed body, each
    /// ground with the moving bodies in turn) and pairs held by a ragdoll's joints. Everything comes to
    /// rest and falls asleep in one step, wakes, parts, and every contact breaks in one step.
    /// </summary>
    private void StockScene(RigidBody[] made, RigidBody[] grounds)
    {
        var joints = new List<Constraint>(3 * made.Length / 2);
        var axis = new JVector(1f, 0f, 0f);
        for (int i = 0; i + 1 < made.Length; i += 2)
        {
            var a = made[i];
            var b = made[i + 1];
            var (socket, cone, twist) = CreateLimbJoints(a, b, (a.Position + b.Position) * 0.5f, axis);
            joints.Add(socket);
            joints.Add(cone);
            joints.Add(twist);
        }

        // Ids far above any shape's, which is what the library keys contacts by.
        ulong id = ulong.MaxValue / 2;
        var up = JVector.UnitY;
        int next = 0;
        foreach (var ground in grounds)
        {
            for (int k = 0; k < ContactsPerGround; k++)
            {
                var body = made[next++ % made.Length];
                var at = body.Position;
                _world.RegisterContact(id, id + 1, body, ground, in at, in at, in up, ContactData.SolveMode.None);
                id += 2;
            }
        }

        foreach (var body in made)
        {
            var at = body.Position;
            for (int k = 0; k < ContactsPerBody; k++)
            {
                _world.RegisterContact(id, id + 1, body, _world.NullBody, in at, in at, in up, ContactData.SolveMode.None);
                id += 2;
            }
        }

        StockStep();
        StockStep();
        foreach (var body in made)
        {
            body.DeactivationTime = _defaults.DeactivationTime;
            body.SetActivationState(true);
        }

        StockStep();
        foreach (var joint in joints)
        {
            _world.Remove(joint);
        }

        // Moved, every body's contacts break together; the next step removes them.
        foreach (var body in made)
        {
            body.Position += up;
        }

        StockStep();
        StockStep();
    }

    /// <summary>The three constraints of a ragdoll's limb (as a character joint makes), with a limb's typical limits.</summary>
    private (BallSocket Socket, ConeLimit Cone, TwistAngle Twist) CreateLimbJoints(RigidBody a, RigidBody b, JVector anchor, JVector axis)
    {
        var socket = _world.CreateConstraint<BallSocket>(a, b);
        socket.Initialize(anchor);
        var cone = _world.CreateConstraint<ConeLimit>(a, b);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, 45f));
        var twist = _world.CreateConstraint<TwistAngle>(a, b);
        twist.Initialize(axis, axis, AngularLimit.FromDegree(-30f, 30f));
        return (socket, cone, twist);
    }

    private void StockStep() => _world.Step(1f / 50f, multiThread: false);

    /// <summary>What the library gives a new body; a parked body is set back to it.</summary>
    private readonly record struct BodyDefaults(
        float Friction,
        float Restitution,
        TimeSpan DeactivationTime,
        (float, float) DeactivationThreshold,
        (float, float) Damping,
        MotionAxes AllowedMotion,
        bool AffectedByGravity,
        bool EnableCcd,
        bool EnableGyroscopicForces,
        JSymmetricMatrix InverseInertia,
        float Mass)
    {
        public static BodyDefaults Of(RigidBody body) => new(
            body.Friction,
            body.Restitution,
            body.DeactivationTime,
            body.DeactivationThreshold,
            body.Damping,
            body.AllowedMotion,
            body.AffectedByGravity,
            body.EnableCcd,
            body.EnableGyroscopicForces,
            body.InverseInertia,
            body.Mass);

        public void ApplyTo(RigidBody body)
        {
            body.MotionType = MotionType.Dynamic;
            body.Friction = Friction;
            body.Restitution = Restitution;
            body.DeactivationTime = DeactivationTime;
            body.DeactivationThreshold = DeactivationThreshold;
            body.Damping = Damping;
            body.AllowedMotion = AllowedMotion;
            body.AffectedByGravity = AffectedByGravity;
            body.EnableCcd = EnableCcd;
            body.EnableGyroscopicForces = EnableGyroscopicForces;
            var inverse = InverseInertia;
            body.SetMassInertia(in inverse, 1f / Mass, setAsInverse: true);
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            body.Force = JVector.Zero;
            body.Torque = JVector.Zero;
        }
    }
}
