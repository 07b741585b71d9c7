using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Game;

/// <summary>
/// One rider: moves its body by setting its velocity, turns it toward its sideways motion, slows it
/// to a frozen stop at a won level's end and hands it to its ragdoll at death.
/// </summary>
public sealed class PlayerMotor : Behaviour
{
    public Rigidbody? body;

    public RagdollManager? ragdollManager;

    public float rotateSpeed = 180f;

    public float rotateFallbackSpeed = 180f;

    public float rotateSensitivity = 0.5f;

    public float maxRotateAngle = 45f;

    public BaseTweenSettings playerStoppingTweenSettings = new();

    private float _targetAngle;
    private Tween? _stopTween;

    /// <summary>The body's world position.</summary>
    public Vector3 Position => body!.Position;

    public float TargetAngle => _targetAngle;

    /// <summary>Drives the body so that it reaches <paramref name="position"/> within the current time step.</summary>
    public void Move(Vector3 position)
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        MoveWithVelocity((position - body!.Position) / dt);
    }

    private void MoveWithVelocity(Vector3 velocity)
    {
        float dt = Time.DeltaTime;
        body!.Velocity = velocity;
        _targetAngle += velocity.X * rotateSensitivity;
        _targetAngle = MoveTowardsAngle(_targetAngle, 0f, rotateFallbackSpeed * dt);
        _targetAngle = Math.Clamp(_targetAngle, -maxRotateAngle, maxRotateAngle);
        float heading = MathEx.ToEuler(body.Rotation).Y;
        heading = MoveTowardsAngle(heading, _targetAngle, rotateSpeed * dt);
        body.Rotation = MathEx.Euler(0f, heading, 0f);
    }

    /// <summary>Stops the sideways motion at once, fades the rest out over the stopping tween, then freezes.</summary>
    public void SlowDownAndStop()
    {
        var v = body!.Velocity;
        body.Velocity = new Vector3(0f, v.Y, v.Z);
        var tween = Tweener.To(() => body.Velocity, MoveWithVelocity, Vector3.Zero, playerStoppingTweenSettings.Duration).SetTarget(this);
        playerStoppingTweenSettings.ApplySettings(tween);
        tween.OnComplete(() => body.isKinematic = true);
        _stopTween = tween;
    }

    /// <summary>Freezes the body and hands the rider to its ragdoll.</summary>
    public void Die()
    {
        body!.isKinematic = true;
        if (ragdollManager.IsAlive())
        {
            ragdollManager.EnableRagdoll();
        }
    }

    // A rider removed with its level mid-stop must not be written to by the tween.
    protected override void OnDestroy()
    {
        if (_stopTween is { IsActive: true })
        {
            _stopTween.Kill();
        }
    }

    /// <summary>Moves an angle in degrees toward a target along the shorter arc, landing on it when within one step.</summary>
    internal static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = DeltaAngle(current, target);
        if (-maxDelta < delta && delta < maxDelta)
        {
            return target;
        }

        return current + (MathF.Sign(delta) * maxDelta);
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    internal static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }
}
