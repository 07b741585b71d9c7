using System.Numerics;

namespace Tarvex.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the collider that receives the call-back.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>What a collision call-back receives: the other collider and where the two touch.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
        : this(collider, [], Vector3.Zero)
    {
    }

    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider belongs to, or null for a static one.</summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    /// <summary>The contact points of the first touch; normals point from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    /// <summary>This side's velocity minus the other side's at the start of the step in which they touched.</summary>
    public Vector3 RelativeVelocity { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}
