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

    /// <summary>Clones of the effect made ready before play: as many as may play at once, so a pick-up builds nothing.</summary>
    public int collectEffectsReady = 8;

    private bool _collected;

    public bool IsCollected => _collected;

    // On the first frame rather than at creation: code that adds a collectible sets its effect afterwards.
    protected override void Start()
    {
        if (collectEffectPrefab.IsAlive())
        {
            TemplatePool.Prewarm(collectEffectPrefab, collectEffectsReady);
        }
    }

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
            TemplatePool.Spawn(collectEffectPrefab, at, Quaternion.Identity);
        }

        Destroy(GameObject);
    }
}
