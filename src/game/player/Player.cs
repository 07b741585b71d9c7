using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Drives the two mirrored riders: every physics step pushes them forward and eases their spread
/// toward the position the drag asks for, records a trench while spread and cuts it when the
/// riders come back near the lower limit. A rider touching an obstacle kills the player.
/// </summary>
public sealed class Player : Behaviour, ISingleDragInputListener, ICollisionEnterListener
{
    public SinglePointerDragHandlerView? singlePointerDragHandlerView;

    public PlayerMotor? leftCharacterMotor;

    public PlayerMotor? rightCharacterMotor;

    public Digger? digger;

    /// <summary>Shown while digging. Author them not to play on awake: as children they wake after the player has paused them.</summary>
    public ParticleSystem[] trailParticles = [];

    public float inputSensitivity = 5.5f;

    public float lerpSpeed = 12f;

    /// <summary>
    /// In the right rider's coordinates, as the left one gets the negated position. X is the limit
    /// that triggers the cut: with the default distance, anywhere from -4.7 to -4.3.
    /// </summary>
    public Vector2 platformLimits = new(-4.5f, 4.5f);

    public float forwardSpeed = 5f;

    public float cuttingTriggerDistance = 0.2f;

    private float _pivotPosX;
    private float _pivotDragX;
    private float _targetPosX;
    private bool _died;

    /// <summary>The sideways position the drag asks for.</summary>
    public float TargetPosX => _targetPosX;

    internal float PivotPosX => _pivotPosX;

    internal float PivotDragX => _pivotDragX;

    public bool IsDead => _died;

    private float SteeringPosition => rightCharacterMotor!.Position.X;

    protected override void Awake()
    {
        // Subscribed here and not in OnEnable, because the component disables itself below and
        // must still hear the start that enables it.
        EventBus<LevelStartEvent>.AddListener(OnLevelStart);
        EventBus<LevelEndEvent>.AddListener(OnLevelEnd);
        _targetPosX = rightCharacterMotor.IsAlive() ? SteeringPosition : 0f;
        Enabled = false;
        DisableDigger();
    }

    protected override void OnDestroy()
    {
        EventBus<LevelStartEvent>.RemoveListener(OnLevelStart);
        EventBus<LevelEndEvent>.RemoveListener(OnLevelEnd);
    }

    protected override void OnEnable()
    {
        if (singlePointerDragHandlerView.IsAlive())
        {
            singlePointerDragHandlerView.AddListener(this);

            // A drag that began before the ride (on the start panel) steers on from where it is now.
            if (singlePointerDragHandlerView.IsDragging)
            {
                UpdatePivots(SteeringPosition, singlePointerDragHandlerView.CurrentDrag.X);
            }
        }
    }

    protected override void OnDisable()
    {
        if (singlePointerDragHandlerView.IsAlive())
        {
            singlePointerDragHandlerView.RemoveListener(this);
        }
    }

    /// <summary>
    /// Anchors the drag at the rider's actual position, not at the target it may still be easing
    /// toward.
    /// </summary>
    public void OnInputStart() => UpdatePivots(SteeringPosition, 0f);

    public void OnDrag(Vector2 cumulativeDrag) =>
        _targetPosX = DragSteering.Target(ref _pivotPosX, ref _pivotDragX, cumulativeDrag.X, inputSensitivity, platformLimits);

    public void OnInputEnd()
    {
    }

    protected override void FixedUpdate()
    {
        if (!leftCharacterMotor.IsAlive() || !rightCharacterMotor.IsAlive())
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        var p = rightCharacterMotor.Position;
        // Share of the remaining gap closed in this step, capped at 1 so that the rider can't
        // overshoot. A step of 0.02 s at speed 12 gives 0.24: from 0 toward 4.5 the rider is sent
        // to 1.08.
        float t = Math.Clamp(dt * lerpSpeed, 0f, 1f);
        float x = p.X + ((_targetPosX - p.X) * t);
        float z = p.Z + (dt * forwardSpeed);
        // Both riders take height and forward position from the right one, which keeps them
        // abreast even if the left body has drifted.
        leftCharacterMotor.Move(new Vector3(-x, p.Y, z));
        rightCharacterMotor.Move(new Vector3(x, p.Y, z));

        // A comparison that can't be made (NaN) counts as away from the limit.
        if (!(MathF.Abs(x - platformLimits.X) <= cuttingTriggerDistance))
        {
            EnableDigger();
        }
        else if (digger.IsAlive() && digger.Enabled)
        {
            // Needs a digger that is still enabled and disables it right after, so staying near
            // the limit cuts once per return.
            digger.ExecuteDigsAtMemory();
            DisableDigger();
        }
    }

    public void ForwardedCollisionEnter(Collision collision)
    {
        if (_died)
        {
            return;
        }

        if (collision.GameObject.CompareTag(GameConfig.Instance.ObstacleTag))
        {
            Die();
        }
    }

    private void OnLevelStart(object sender, LevelStartEvent e) => Enabled = true;

    private void OnLevelEnd(object sender, LevelEndEvent e)
    {
        Enabled = false;
        DisableDigger();
        if (e.Success)
        {
            if (leftCharacterMotor.IsAlive())
            {
                leftCharacterMotor.SlowDownAndStop();
            }

            if (rightCharacterMotor.IsAlive())
            {
                rightCharacterMotor.SlowDownAndStop();
            }
        }
    }

    private void EnableDigger()
    {
        if (digger.IsAlive())
        {
            digger.Enabled = true;
        }

        foreach (var trail in trailParticles)
        {
            // Reached on every physics step away from the limit, so trails already playing are
            // left alone.
            if (trail.IsAlive() && !trail.IsPlaying)
            {
                trail.Play();
            }
        }
    }

    private void DisableDigger()
    {
        if (digger.IsAlive())
        {
            digger.Enabled = false;
        }

        foreach (var trail in trailParticles)
        {
            if (trail.IsAlive())
            {
                trail.Clear(withChildren: true);
                trail.Pause(withChildren: true);
            }
        }
    }

    private void UpdatePivots(float posX, float dragX)
    {
        _pivotPosX = posX;
        _pivotDragX = dragX;
    }

    private void Die()
    {
        // Set before the event goes out, so its listeners find IsDead true and further obstacle
        // contacts are ignored.
        _died = true;
        Enabled = false;
        if (leftCharacterMotor.IsAlive())
        {
            leftCharacterMotor.Die();
        }

        if (rightCharacterMotor.IsAlive())
        {
            rightCharacterMotor.Die();
        }

        EventBus<CharacterDiedEvent>.Emit(this, new CharacterDiedEvent());
    }
}
