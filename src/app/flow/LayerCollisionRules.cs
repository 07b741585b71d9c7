using Tarvex.Engine;
using Tarvex.Engine.Physics;

namespace Tarvex.App.Flow;

/// <summary>Sets layer pairs whose colliders pass through each other (a rider and its own limbs), when the scene loads.</summary>
public sealed class LayerCollisionRules : Behaviour
{
    /// <summary>Pairs of layers, two numbers per pair; without them a rider's own limbs would hold it back.</summary>
    [Required]
    public int[] ignoredPairs = [];

    protected override void Awake()
    {
        for (int i = 0; i + 1 < ignoredPairs.Length; i += 2)
        {
            Physics.IgnoreLayerCollision(ignoredPairs[i], ignoredPairs[i + 1]);
        }
    }
}
