using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

/// <summary>
/// Links the <see cref="Rigidbody"/> on this object to <see cref="connectedBody"/> (or to the world
/// when that is null) at <see cref="anchor"/>, given in this object's local space. The link is made
/// at the poses the two bodies have when it joins the world (the next physics step or query after it
/// is enabled) and holds while either body is dynamic. Linked bodies don't collide with each other
/// unless <see cref="enableCollision"/> is set.
/// </summary>
public abstract class Joint : Behaviour
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;

    /// <summary>The main axis in this object's local space: the hinge axis, or a character joint's twist axis.</summary>
    public Vector3 axis = Vector3.UnitX;

    public bool enableCollision;

    internal readonly List<Constraint> _constraints = [];
    internal PhysicsSystem? _system;
    internal Rigidbody? _builtBody;
    internal Rigidbody? _builtConnected;
    internal bool _built;
    internal bool _reported;

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<PhysicsSystem>().AddJoint(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveJoint(this);
    }

    internal abstract void Create(World world, RigidBody body1, RigidBody body2, JVector anchorWorld, JVector axisWorld, List<Constraint> into);
}

/// <summary>A hinge about <see cref="Joint.axis"/>, optionally held between two angles.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;

    /// <summary>Lowest angle in degrees from the pose at linking.</summary>
    public float minAngle = -90f;

    /// <summary>Highest angle in degrees from the pose at linking.</summary>
    public float maxAngle = 90f;

    internal override void Create(World world, RigidBody body1, RigidBody body2, JVector anchorWorld, JVector axisWorld, List<Constraint> into)
    {
        var limit = useLimits ? AngularLimit.FromDegree(Math.Min(minAngle, maxAngle), Math.Max(minAngle, maxAngle)) : AngularLimit.Full;
        var hinge = new Jitter2.Dynamics.Constraints.HingeJoint(world, body1, body2, anchorWorld, axisWorld, limit, JointDrive.None);
        for (int i = 0; i < hinge.Constraints.Count; i++)
        {
            into.Add(hinge.Constraints[i]);
        }
    }
}

/// <summary>
/// A ball-and-socket for ragdoll limbs: the limb may swing up to <see cref="swingLimit"/> degrees
/// away from <see cref="Joint.axis"/> and twist about it between the two twist limits.
/// </summary>
public sealed class CharacterJoint : Joint
{
    public float swingLimit = Limits.Default.Swing;
    public float lowTwistLimit = Limits.Default.LowTwist;
    public float highTwistLimit = Limits.Default.HighTwist;

    internal override void Create(World world, RigidBody body1, RigidBody body2, JVector anchorWorld, JVector axisWorld, List<Constraint> into) =>
        Link(world, body1, body2, anchorWorld, axisWorld, new Limits(swingLimit, lowTwistLimit, highTwistLimit), into);

    /// <summary>A limb's swing and twist limits in degrees.</summary>
    internal readonly record struct Limits(float Swing, float LowTwist, float HighTwist)
    {
        /// <summary>A new joint's.</summary>
        public static readonly Limits Default = new(45f, -30f, 30f);
    }

    /// <summary>The three constraints of a limb: a ball-and-socket, a swing cone and a twist range.</summary>
    internal static void Link(World world, RigidBody body1, RigidBody body2, JVector anchorWorld, JVector axisWorld, Limits limits, List<Constraint> into)
    {
        var socket = world.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchorWorld);
        into.Add(socket);
        var cone = world.CreateConstraint<ConeLimit>(body1, body2);
        cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, Math.Clamp(limits.Swing, 0f, 179f)));
        into.Add(cone);
        var twist = world.CreateConstraint<TwistAngle>(body1, body2);
        twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(Math.Min(limits.LowTwist, limits.HighTwist), Math.Max(limits.LowTwist, limits.HighTwist)));
        into.Add(twist);
    }
}
