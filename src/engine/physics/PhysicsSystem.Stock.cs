using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    // Jitter grows a body's contact, connection and joint sets, an island's body set and its own
    // lists as play needs them, and has no call to ask for room: a body made at a level's load would
    // grow them at its first contacts, in a frame of play. So before the world's first body of ours it
    // plays a busy scene with bodies of its own, and keeps them: every body it hands out is one of
    // them, and a body leaving play is parked for the next, with whatever room play gave it. Moving
    // bodies and colliders' static bodies (grounds) are kept apart. Bodies beyond the stock are made
    // new, and parked in their turn.

    /// <summary>Moving bodies grown and parked at the stock; a level uses a few dozen.</summary>
    internal const int StockedBodies = 128;

    /// <summary>Static bodies grown and parked at the stock, for colliders without a body.</summary>
    internal const int StockedGrounds = 8;

    // Parked bodies wait below the boot's warm-ups, which play at FarBelow.
    private const float ParkingDepth = 4f * Physics.FarBelow;

    private readonly Stack<RigidBody> _parkedBodies = new(2 * StockedBodies);
    private readonly Stack<RigidBody> _parkedGrounds = new(2 * StockedGrounds);
    private bool _stocked;
    private BodyDefaults _defaults;

    /// <summary>Parked moving bodies waiting to be handed out.</summary>
    internal int ParkedBodyCount => _parkedBodies.Count;

    /// <summary>Parked static bodies waiting to be handed out.</summary>
    internal int ParkedGroundCount => _parkedGrounds.Count;

    // At the first body, collider or joint of ours (or the boot's warm-up) rather than at creation: a
    // world made at boot costs the boot nothing, and the scene has the world to itself.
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
        body.Position = new JVector(0f, ParkingDepth, 0f);
        body.Orientation = JQuaternion.Identity;
        _world.ForceSleepIsland(body.Island);
        (ground ? _parkedGrounds : _parkedBodies).Push(body);
    }

    private void Stock()
    {
        var made = new RigidBody[StockedBodies];
        for (int i = 0; i < made.Length; i++)
        {
            made[i] = _world.CreateRigidBody();
        }

        _defaults = BodyDefaults.Of(made[0]);
        var grounds = new RigidBody[StockedGrounds];
        for (int i = 0; i < grounds.Length; i++)
        {
            grounds[i] = _world.CreateRigidBody();
        }

        PlayScene(made, grounds);
        Stars(made);
        foreach (var ground in grounds)
        {
            ground.ClearShapes(MassInertiaUpdateMode.Preserve);
            Park(ground, ground: true);
        }

        // The limbs last in, last out.
        for (int i = made.Length - 1; i >= 0; i--)
        {
            Park(made[i], ground: false);
        }
    }

    /// <summary>
    /// On each ground (a triangle grid) a square of boxes, each on eight triangles, held in pairs by a
    /// limb's joints, and on the first ground's boxes a sphere, a capsule, a turned box and a jointed
    /// pair: a step. The joints and odd shapes go, the first ground is rebuilt under the boxes as a
    /// cut does, and the boxes, lifted and still, lose all their contacts in one step and fall asleep
    /// together.
    /// </summary>
    private void PlayScene(RigidBody[] boxes, RigidBody[] grounds)
    {
        const int Side = 4;
        const float Apart = 10f;
        var mesh = GridMesh(2 * Side, 0.5f);
        var groundShapes = new List<RigidBodyShape>(8 * Side * Side);
        for (int g = 0; g < grounds.Length; g++)
        {
            grounds[g].MotionType = MotionType.Static;
            grounds[g].Position = new JVector(g * Apart, 0f, 0f);
            SetShapes(grounds[g], mesh, groundShapes);
        }

        // Centred on the grid's points a metre apart, a box covers four cells.
        var joints = new List<Constraint>(3 * boxes.Length / 2);
        for (int i = 0; i < boxes.Length; i++)
        {
            int k = i % (Side * Side);
            var box = boxes[i];
            box.AddShape(new BoxShape(0.9f), MassInertiaUpdateMode.Update);
            box.Position = new JVector((i / (Side * Side) * Apart) + (k % Side) - 1.5f, 0.44f, (k / Side) - 1.5f);
            if (i % 2 == 1)
            {
                CharacterJoint.Link(_world, boxes[i - 1], box, (boxes[i - 1].Position + box.Position) * 0.5f, JVector.UnitX, CharacterJoint.Limits.Default, joints);
            }
        }

        var odd = new[]
        {
            Prop(new SphereShape(0.4f), new JVector(-1.5f, 1.28f, -1.5f)),
            Prop(new CapsuleShape(0.3f, 1f), new JVector(-0.5f, 1.68f, -1.5f)),
            Prop(Place(new BoxShape(0.6f), new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f)), new JVector(0.5f, 1.08f, -1.5f)),
            Prop(new BoxShape(0.6f), new JVector(1.5f, 1.18f, -1.5f)),
            Prop(new CapsuleShape(0.2f, 0.6f), new JVector(1.5f, 1.97f, -1.5f)),
        };
        CharacterJoint.Link(_world, odd[3], odd[4], new JVector(1.5f, 1.48f, -1.5f), -JVector.UnitY, CharacterJoint.Limits.Default, joints);

        // One solver pass a step: the scene is about making contacts, not solving them well.
        var iterations = _world.SolverIterations;
        _world.SolverIterations = (1, 0);
        StockStep();
        foreach (var joint in joints)
        {
            _world.Remove(joint);
        }

        foreach (var body in odd)
        {
            _world.Remove(body);
        }

        // A cut under the boxes; then lifted and still, they lose all their contacts in the same
        // step, and fall asleep together a few steps later.
        SetShapes(grounds[0], mesh, groundShapes);
        foreach (var box in boxes)
        {
            box.AffectedByGravity = false;
            box.DeactivationTime = TimeSpan.FromSeconds(0.02);
            box.Velocity = JVector.Zero;
            box.AngularVelocity = JVector.Zero;
            box.Position += JVector.UnitY;
        }

        StepUntilAsleep(boxes);
        _world.SolverIterations = iterations;
        var candidates = new List<IDynamicTreeProxy>();
        var origin = new JVector(0.5f, 5f, 0.5f);
        var down = -JVector.UnitY;
        _world.DynamicTree.Query(candidates, in origin, in down);
    }

    private RigidBody Prop(RigidBodyShape shape, JVector position)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        return body;
    }

    // Each star's limbs, and the bodies handed out last.
    private const int Limbs = 8;

    /// <summary>
    /// Each body in turn the centre of a star of nine with the last eight, every one of the nine held to
    /// every other by a ball-and-socket: joint, connection and island sets grow past those of a ragdoll
    /// or a pile in play. Whichever of the nine the library leaves the island with when they part takes
    /// the centre's place; the centre, as grown as it, becomes a limb.
    /// </summary>
    private void Stars(RigidBody[] bodies)
    {
        var links = new List<Constraint>(Limbs * (Limbs + 1) / 2);
        var star = new RigidBody[Limbs + 1];
        int first = bodies.Length - Limbs;
        Array.Copy(bodies, first, star, 1, Limbs);
        for (int i = 0; i < first; i++)
        {
            star[0] = bodies[i];
            for (int a = 0; a < star.Length; a++)
            {
                for (int b = a + 1; b < star.Length; b++)
                {
                    var socket = _world.CreateConstraint<BallSocket>(star[a], star[b]);
                    socket.Initialize(star[a].Position);
                    links.Add(socket);
                }
            }

            var island = star[0].Island;
            foreach (var link in links)
            {
                _world.Remove(link);
            }

            links.Clear();
            for (int k = 1; k < star.Length && star[0].Island != island; k++)
            {
                if (star[k].Island == island)
                {
                    (star[0], star[k]) = (star[k], star[0]);
                }
            }

            bodies[i] = star[0];
        }

        Array.Copy(star, 1, bodies, first, Limbs);
    }

    private void StepUntilAsleep(RigidBody[] bodies)
    {
        for (int step = 0; step < 200; step++)
        {
            StockStep();
            if (Array.TrueForAll(bodies, static b => !b.IsActive))
            {
                return;
            }
        }
    }

    private static void SetShapes(RigidBody ground, TriangleMesh mesh, List<RigidBodyShape> shapes)
    {
        ground.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapes.Clear();
        shapes.AddRange(TriangleShape.CreateAllShapes(mesh));
        ground.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>A flat square grid of triangles around the origin, faces up.</summary>
    private static TriangleMesh GridMesh(int cells, float size)
    {
        var vertices = new JVector[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                vertices[(z * (cells + 1)) + x] = new JVector((x - (cells / 2)) * size, 0f, (z - (cells / 2)) * size);
            }
        }

        var indices = new int[cells * cells * 6];
        int n = 0;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = (z * (cells + 1)) + x;
                int c = a + cells + 1;

                // Clockwise seen from above: the faces look up.
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = a + 1;
                indices[n++] = a + 1;
                indices[n++] = c;
                indices[n++] = c + 1;
            }
        }

        return new TriangleMesh(vertices, indices, ignoreDegenerated: true);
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
