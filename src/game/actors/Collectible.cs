using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;

namespace Tarvex.Game;

/// <summary>Bursts into its effect and disappears the first time a player collider touches it.</summary>
public sealed class Collectible : Component
{
    /// <summary>The effect cloned at <see cref="visual"/>'s position on collection.</summary>
    public Template? collectEffectPrefab;

    /// <summary>The visible part; the collectible's own transform when unset.</summary>
    public Transform? visual;

    private bool _collected;

    public bool IsCollected => _collected;

    protected override void OnTriggerEnter(Collider other)
    {
        // The flag keeps a second contact before the end-of-frame destruction from spawning again.
        if (_collected || !other.CompareTag(GameConfig.Instance.PlayerTag))
        {
            return;
        }

        _collected = true;
        if (collectEffectPrefab.IsAlive())
        {
            var at = visual.IsAlive() ? visual.Position : Transform.Position;
            collectEffectPrefab.Instantiate(at, Quaternion.Identity);
        }

        Destroy(GameObject);
    }
}
