using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tarvex.Engine.Physics;

/// <summary>
/// Base of the colliders. An enabled collider on an active object is part of the physics world from
/// the next physics step or query on; disabling it takes it out at once. A collider belongs to the
/// rigid body on its object or on the nearest ancestor (<see cref="attachedRigidbody"/>); without one
/// it is static. Sizes follow the object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes bodies.</summary>
    public bool isTrigger;

    // Physics-side state, owned by the PhysicsSystem.
    internal readonly List<RigidBodyShape> _shapes = [];
    internal PhysicsSystem? _system;
    internal Rigidbody? _attached;
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    internal bool _built;
    internal bool _builtTrigger;
    internal int _transformVersion = -1;
    internal Vector3 _builtScale;
    internal Vector3 _builtOffset;
    internal Quaternion _builtRotation = Quaternion.Identity;

    /// <summary>
    /// The rigid body this collider moves with: the body on its object or its nearest ancestor, or
    /// null for a static collider.
    /// </summary>
    public Rigidbody? attachedRigidbody => _system is not null && _built ? (_attached.IsAlive() ? _attached : null) : FindBody(this);

    protected internal override void OnEnable()
    {
        var system = EngineRuntime.Current.GetSystem<PhysicsSystem>();
        system.AddCollider(this);
    }

    protected internal override void OnDisable()
    {
        _system?.RemoveCollider(this);
    }

    /// <summary>True when the authored shape differs from what the physics world holds.</summary>
    internal abstract bool ShapeChanged();

    /// <summary>
    /// Builds the shapes in the frame of the body they join: <paramref name="scale"/> is the object's
    /// world scale, <paramref name="offset"/> and <paramref name="rotation"/> place the object's pivot in
    /// that frame. Records what it built so that <see cref="ShapeChanged"/> can tell.
    /// </summary>
    internal abstract void BuildShapes(PhysicsSystem system, Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    internal static Rigidbody? FindBody(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody rb && !rb.IsDestroyed)
                {
                    return rb;
                }
            }
        }

        return null;
    }
}
