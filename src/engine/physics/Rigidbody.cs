using System.Numerics;
using Jitter2.Dynamics;

namespace Tarvex.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,

    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// Puts its object under physics. A dynamic body falls and is pushed by contacts; a kinematic one
/// moves only as code tells it. After each physics step the body's pose is written to the
/// transform; when code moves the transform, the body takes the new pose at the next step or query.
/// Colliders on the object and on descendants without a body of their own move with it.
/// Main thread only.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Mass in kilograms (must be positive).</summary>
    public float mass = 1f;

    /// <summary>
    /// Kinematic bodies ignore gravity and contacts; code moves them (transform, <see cref="MovePosition"/>,
    /// or a velocity it sets). Switching a moving body to kinematic stops it, unless code sets its
    /// velocity again before the next physics step.
    /// </summary>
    public bool isKinematic;

    public bool useGravity = true;

    /// <summary>Contacts and joints never turn the body (a rider stays upright); code still may.</summary>
    public bool freezeRotation;

    /// <summary>Share of the linear velocity lost per second.</summary>
    public float linearDamping;

    /// <summary>Share of the angular velocity lost per second.</summary>
    public float angularDamping = 0.05f;

    // Physics-side state, owned by the PhysicsSystem.
    internal PhysicsSystem? _system;
    internal RigidBody? _body;
    internal int _transformVersion = -1;
    internal Vector3 _writtenPosition;
    internal Quaternion _writtenRotation;
    internal bool _appliedKinematic;
    internal bool _appliedGravity;
    internal float _appliedMass;
    internal bool _appliedFreezeRotation;
    internal float _appliedLinearDamping = -1f;
    internal float _appliedAngularDamping = -1f;
    internal float _appliedDampingStep;
    internal bool _hasMoveTarget;
    internal System.Numerics.Vector3 _stepStartPosition;
    internal System.Numerics.Quaternion _stepStartRotation;
    internal bool _followsTransform;
    internal bool _boundsStale;
    internal Vector3 _moveTarget;
    internal bool _hasRotationTarget;
    internal Quaternion _rotationTarget;
    internal Vector3 _velocity;
    internal Vector3 _angularVelocity;
    internal Vector3 _stepStartVelocity;
    internal bool _velocityAssigned;
    internal int _depth;

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => _body is null ? _velocity : _body.Velocity.ToV();
        set
        {
            Check(value, nameof(Velocity));
            _velocity = value;
            _velocityAssigned = true;
            if (_body is not null)
            {
                _body.Velocity = value.ToJ();
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _body is null ? _angularVelocity : _body.AngularVelocity.ToV();
        set
        {
            Check(value, nameof(AngularVelocity));
            _angularVelocity = value;
            if (_body is not null)
            {
                _body.AngularVelocity = value.ToJ();
                _body.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's world position; setting it teleports body and transform.</summary>
    public Vector3 Position
    {
        get => _body is null ? Transform.Position : _body.Position.ToV();
        set
        {
            Check(value, nameof(Position));
            Transform.Position = value;
            _system?.PushPose(this);
        }
    }

    /// <summary>The body's world rotation; setting it teleports body and transform.</summary>
    public Quaternion Rotation
    {
        get => _body is null ? Transform.Rotation : _body.Orientation.ToQ();
        set
        {
            Transform.Rotation = value;
            _system?.PushPose(this);
        }
    }

    /// <summary>True while the physics world has put the body to sleep.</summary>
    public bool IsSleeping => _body is not null && !_body.IsActive;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body
    /// travels there with the matching velocity (pushing dynamic bodies on its way); a dynamic one is
    /// placed there at the start of the step.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        Check(position, nameof(position));
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> at the start of the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        _rotationTarget = Quaternion.Normalize(rotation);
        _hasRotationTarget = true;
    }

    /// <summary>Pushes a dynamic body; kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Check(force, nameof(force));
        if (_body is null || isKinematic)
        {
            return;
        }

        var f = force.ToJ();
        switch (mode)
        {
            case ForceMode.Force:
                _body.AddForce(f);
                break;
            case ForceMode.Acceleration:
                f *= _body.Mass;
                _body.AddForce(f);
                break;
            case ForceMode.Impulse:
                _body.ApplyImpulse(f);
                break;
            case ForceMode.VelocityChange:
                _body.Velocity += f;
                _body.SetActivationState(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => _body?.SetActivationState(true);

    protected internal override void OnEnable()
    {
        EngineRuntime.Current.GetSystem<PhysicsSystem>().AddBody(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveBody(this);
    }

    private static void Check(Vector3 v, string what)
    {
        if (!JitterMath.IsFinite(v))
        {
            throw new ArgumentException($"{what} must be finite, not {v}.", what);
        }
    }
}
