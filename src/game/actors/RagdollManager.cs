using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Physics;

namespace Tarvex.Game;

/// <summary>
/// Switches a character between its animation (as authored: animator on, body parts kinematic) and
/// ragdoll physics on its body parts.
/// </summary>
public sealed class RagdollManager : Component
{
    public Animator? animator;

    /// <summary>The rigid bodies of the character's body parts.</summary>
    public Rigidbody?[] muscles = [];

    /// <summary>Animation off, then every body part simulated by physics, in array order.</summary>
    public void EnableRagdoll()
    {
        if (animator.IsAlive())
        {
            animator.Enabled = false;
        }

        foreach (var body in muscles ?? [])
        {
            if (body.IsAlive())
            {
                body.isKinematic = false;
            }
        }
    }

    /// <summary>Animation on, then every body part kinematic again.</summary>
    public void DisableRagdoll()
    {
        if (animator.IsAlive())
        {
            animator.Enabled = true;
        }

        foreach (var body in muscles ?? [])
        {
            if (body.IsAlive())
            {
                body.isKinematic = true;
            }
        }
    }

    /// <summary>Tooling: fills <see cref="muscles"/> with the bodies on this object and its active descendants, in hierarchy order.</summary>
    internal void FetchMuscles() => muscles = GetComponentsInChildren<Rigidbody>(includeInactive: false);
}
