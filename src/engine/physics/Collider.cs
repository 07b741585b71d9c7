namespace Tarvex.Engine.Physics;

/// <summary>Base of the colliders. A disabled collider takes no part in the physics world.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and never pushes bodies.</summary>
    public bool isTrigger;
}

/// <summary>What a collision call-back receives.</summary>
public sealed class Collision
{
    public Collision(Collider collider)
    {
        Collider = collider;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}
