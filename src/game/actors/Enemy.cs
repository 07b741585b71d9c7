using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Game.Core;
using Tarvex.Velisk.Attributes;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game;

/// <summary>
/// Stands idle until the player enters its trigger volume, then chases the player over the
/// navigation mesh at the speed its curve gives for the time since the chase began. After every
/// navigation rebuild it checks for ground right below it and, finding none, falls as a ragdoll and
/// is removed four seconds later. At the level's end it stops where it is.
/// </summary>
public sealed class Enemy : Behaviour
{
    public enum State
    {
        Idle = 0,
        Chasing = 1,
        Dead = 2,
        Stop = 3,
    }

    private const float GroundCheckDistance = 0.5f;
    private const float MovingSpeedThreshold = 0.1f;
    private const float DeadObjectLifetime = 4f;

    public NavMeshAgent? agent;

    public RagdollManager? ragdollManager;

    /// <summary>Agent speed (units per second) over seconds since the chase began; needs at least one key.</summary>
    public AnimationCurve agentChaseSpeedCurve = new();

    /// <summary>Origin of the ground check; the enemy's own position when unset.</summary>
    public Transform? rayCenterTransformation;

    public Animator? animator;

    /// <summary>Switched off at death.</summary>
    public Collider? collider;

    [AnimatorParameter(AnimatorParameterType.Bool, nameof(animator))]
    public int movingParameter;

    private readonly RaycastHit[] _hits = new RaycastHit[1];
    private readonly List<Collider> _chaseTriggers = [];
    private State _state = State.Idle;
    private Transform? _target;
    private float _chaseStartTimer;
    private float _curveEndTime;

    // Made once: a method group passed to the bus is a new delegate at every call.
    private readonly EventListener<NavMeshUpdatedEvent> _onNavMeshUpdated;
    private readonly EventListener<LevelEndEvent> _onLevelEnd;

    public Enemy()
    {
        _onNavMeshUpdated = OnNavMeshUpdated;
        _onLevelEnd = OnLevelEnd;
    }

    public State CurrentState => _state;

    protected override void Awake()
    {
        if (agentChaseSpeedCurve is null || agentChaseSpeedCurve.Length == 0)
        {
            throw new InvalidOperationException($"Enemy '{Name}': the chase speed curve has no keys; give it at least one.");
        }

        _curveEndTime = agentChaseSpeedCurve.keys[^1].time;

        // Gathered here, not at the chase's start: that comes mid-ride, where nothing may allocate.
        GameObject.GetComponentsInChildren(_chaseTriggers, includeInactive: true);
        _chaseTriggers.RemoveAll(static c => !c.isTrigger);
    }

    protected override void OnEnable()
    {
        EventBus<NavMeshUpdatedEvent>.AddListener(_onNavMeshUpdated);
        EventBus<LevelEndEvent>.AddListener(_onLevelEnd);
    }

    protected override void OnDisable()
    {
        EventBus<NavMeshUpdatedEvent>.RemoveListener(_onNavMeshUpdated);
        EventBus<LevelEndEvent>.RemoveListener(_onLevelEnd);
    }

    protected override void Update()
    {
        if (animator.IsAlive())
        {
            bool moving = agent.IsAlive() && agent.Velocity.Length() > MovingSpeedThreshold;
            animator.SetBool(movingParameter, moving);
        }
    }

    protected override void FixedUpdate()
    {
        if (_state != State.Chasing || !agent.IsAlive() || !_target.IsAlive())
        {
            return;
        }

        float t = MathF.Min(Time.GameTime - _chaseStartTimer, _curveEndTime);
        agent.speed = agentChaseSpeedCurve.Evaluate(t);
        agent.SetDestination(_target.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_state != State.Idle || !other.CompareTag(GameConfig.Instance.PlayerTag))
        {
            return;
        }

        _state = State.Chasing;
        _target = other.Transform;
        _chaseStartTimer = Time.GameTime;

        // The trigger's only use is starting the chase. Left on, a moving trigger overlaps every
        // body of a crowd behind the riders and the physics step pays for each pair every step
        // (200 chasing enemies: 90 ms a frame with it, 3 ms without).
        for (int i = 0; i < _chaseTriggers.Count; i++)
        {
            if (_chaseTriggers[i].IsAlive())
            {
                _chaseTriggers[i].Enabled = false;
            }
        }
    }

    private void OnNavMeshUpdated(object sender, NavMeshUpdatedEvent e)
    {
        if (_state == State.Dead)
        {
            return;
        }

        var origin = rayCenterTransformation.IsAlive() ? rayCenterTransformation.Position : Transform.Position;
        int count = Physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), _hits, GroundCheckDistance, Physics.DefaultRaycastLayers);
        if (count == 0)
        {
            Die();
        }
    }

    private void OnLevelEnd(object sender, LevelEndEvent e)
    {
        _state = State.Stop;
        if (agent.IsAlive())
        {
            agent.Enabled = false;
        }
    }

    private void Die()
    {
        _state = State.Dead;
        if (ragdollManager.IsAlive())
        {
            ragdollManager.EnableRagdoll();
        }

        if (agent.IsAlive())
        {
            agent.Enabled = false;
        }

        if (collider.IsAlive())
        {
            collider.Enabled = false;
        }

        GameObject.AddComponent<DestroyWithDelay>().SetDelay(DeadObjectLifetime);
    }
}
