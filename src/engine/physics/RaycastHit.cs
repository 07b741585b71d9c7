using System.Numerics;

namespace Tarvex.Engine.Physics;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,

    /// <summary>Never hit triggers.</summary>
    Ignore,

    /// <summary>Always hit triggers.</summary>
    Collide,
}

/// <summary>One ray hit: where, the surface normal there, how far along the ray, and what was hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit normal of the surface at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit.</summary>
    public float Distance { get; }

    /// <summary>The collider hit; null in an empty hit.</summary>
    public Collider? Collider { get; }

    public Transform? Transform => Collider?.Transform;

    /// <summary>The body the hit collider belongs to, or null for a static one.</summary>
    public Rigidbody? Rigidbody => Collider?.attachedRigidbody;
}
