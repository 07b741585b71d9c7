using System.Numerics;

namespace Tarvex.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the collider that receives the call-back.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision call-back receives: the other collider and where the two touch. The physics
/// system reuses its records once the call-backs of a contact have returned: keep what you need from
/// one, not the record itself.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint>? _points;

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

    // A body lying across a ground mesh touches many of its triangles, up to four points on each.
    private const int PointsReady = 64;

    /// <summary>A record the physics system fills for each contact it reports.</summary>
    internal Collision()
    {
        _points = new List<ContactPoint>(PointsReady);
        Contacts = _points;
        Collider = null!;
    }

    /// <summary>The contact list of a reusable record, emptied by <see cref="Reset"/>.</summary>
    internal List<ContactPoint> Points => _points!;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The body the other collider belongs to, or null for a static one.</summary>
    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    /// <summary>The contact points of the first touch; normals point from the other collider toward this one.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    /// <summary>This side's velocity minus the other side's at the start of the step in which they touched.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    internal void Reset(Collider collider)
    {
        Collider = collider;
        RelativeVelocity = Vector3.Zero;
        _points!.Clear();
    }

    internal void SetRelativeVelocity(Vector3 value) => RelativeVelocity = value;

    public ContactPoint GetContact(int index) => Contacts[index];
}
