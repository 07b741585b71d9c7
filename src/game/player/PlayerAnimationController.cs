/*
 * Derives speed from how far its own transform moved between two frames, without asking a motor or
 * body, and writes the same moving flag to four animators. Awake seeds the last position; Update
 * measures against it, then replaces it.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Velisk.Attributes;

namespace Tarvex.Game;

/// <summary>Turns the riding animations on while the vehicle moves faster than <see cref="minimumSpeed"/>.</summary>
public sealed class PlayerAnimationController : Behaviour
{
    public float minimumSpeed = 0.5f;

    public Animator? characterAnimator;

    public Animator? cycleAnimator;

    public Animator? leftPedalAnimator;

    public Animator? rightPedalAnimator;

    [AnimatorParameter(AnimatorParameterType.Bool, nameof(characterAnimator))]
    public int characterAnimatorMovingParameter;

    [AnimatorParameter(AnimatorParameterType.Bool, nameof(cycleAnimator))]
    public int cycleAnimatorMovingParameter;

    [AnimatorParameter(AnimatorParameterType.Bool, nameof(leftPedalAnimator))]
    public int leftPedalMovingParameter;

    [AnimatorParameter(AnimatorParameterType.Bool, nameof(rightPedalAnimator))]
    public int rightPedalMovingParameter;

    private Vector3 _lastPos;

    /// <summary>
    /// Makes the first frame measure from the starting place instead of from the world origin.
    /// </summary>
    protected override void Awake() => _lastPos = Transform.Position;

    protected override void Update()
    {
        var pos = Transform.Position;
        // Moving 0.1 units in 0.02 s gives 5, above the default 0.5. With no motion and a zero
        // time step the result is NaN, which compares false and counts as standing.
        float speed = (pos - _lastPos).Length() / Time.DeltaTime;
        bool moving = speed > minimumSpeed;
        Set(characterAnimator, characterAnimatorMovingParameter, moving);
        Set(cycleAnimator, cycleAnimatorMovingParameter, moving);
        Set(leftPedalAnimator, leftPedalMovingParameter, moving);
        Set(rightPedalAnimator, rightPedalMovingParameter, moving);
        _lastPos = pos;
    }

    private static void Set(Animator? animator, int parameter, bool value)
    {
        if (animator.IsAlive())
        {
            animator.SetBool(parameter, value);
        }
    }
}
