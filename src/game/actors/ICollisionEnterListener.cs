using Tarvex.Engine.Physics;

namespace Tarvex.Game;

/// <summary>Receives the collisions that a <see cref="CollisionEnterForwarder"/> routes from another object.</summary>
public interface ICollisionEnterListener
{
    /// <summary>Called on the main thread, after a physics step, when the forwarder's collider starts touching another.</summary>
    void ForwardedCollisionEnter(Collision collision);
}
