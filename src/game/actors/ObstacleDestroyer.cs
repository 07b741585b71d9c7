using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;

namespace Tarvex.Game;

/// <summary>Removes (deferred) the whole body of every obstacle whose collider enters its trigger.</summary>
public sealed class ObstacleDestroyer : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GameConfig.Instance.ObstacleTag))
        {
            return;
        }

        // An obstacle is removed by its body; a collider without one only takes its own object.
        var body = other.attachedRigidbody;
        Destroy(body.IsAlive() ? body.GameObject : other.GameObject);
    }
}
