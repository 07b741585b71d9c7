using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Feel;

/// <summary>
/// Coins over ground that a trench has just taken fall into it, as the enemies do, instead of floating
/// over the pit: after every update of the walkable ground each coin still in play looks for ground under
/// it, and one without drops, spinning, out of reach and out of sight. A fallen coin is not taken.
/// Allocates nothing while a level runs.
/// </summary>
public sealed class TrenchCoinDrop : Behaviour
{
    /// <summary>How far below a coin's foot the ground is looked for.</summary>
    public float groundCheckDistance = 0.5f;

    /// <summary>How deep a fallen coin sinks before it is gone.</summary>
    public float fallDepth = 2.5f;

    private const float Gravity = 14f;

    private readonly List<Collectible> _coins = new(128);
    private readonly List<Collectible> _falling = new(128);
    private readonly List<float> _fallSpeed = new(128);
    private readonly List<float> _fallFrom = new(128);
    private readonly RaycastHit[] _hits = new RaycastHit[1];
    private readonly List<Collider> _colliders = new(8);
    private readonly EventListener<LevelLoadCompletedEvent> _onLoaded;
    private readonly EventListener<NavMeshUpdatedEvent> _onGround;

    public TrenchCoinDrop()
    {
        _onLoaded = (_, _) => TakeLevel();
        _onGround = (_, _) => LookUnderCoins(drop: true);
    }

    /// <summary>Coins of this level that have fallen into a trench.</summary>
    public int Fallen { get; private set; }

    /// <summary>Takes the coins of the level in the scene now, as a load does (for tools and tests).</summary>
    public void TakeLevel()
    {
        _coins.Clear();
        _falling.Clear();
        _fallSpeed.Clear();
        _fallFrom.Clear();
        Fallen = 0;
        RideTracker.AddStaying(_coins);

        // Looked at once now, dropping nothing, so the first cut's frame does not compile the look.
        LookUnderCoins(drop: false);
    }

    protected override void OnEnable()
    {
        EventBus<LevelLoadCompletedEvent>.AddListener(_onLoaded);
        EventBus<NavMeshUpdatedEvent>.AddListener(_onGround);
    }

    protected override void OnDisable()
    {
        EventBus<LevelLoadCompletedEvent>.RemoveListener(_onLoaded);
        EventBus<NavMeshUpdatedEvent>.RemoveListener(_onGround);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _falling.Count - 1; i >= 0; i--)
        {
            var coin = _falling[i];
            if (!coin.IsAlive())
            {
                RemoveFalling(i);
                continue;
            }

            _fallSpeed[i] += Gravity * dt;
            var p = coin.Transform.Position;
            p.Y -= _fallSpeed[i] * dt;
            coin.Transform.Position = p;
            if (p.Y < _fallFrom[i] - fallDepth)
            {
                coin.GameObject.SetActive(false);
                RemoveFalling(i);
            }
        }
    }

    private void LookUnderCoins(bool drop)
    {
        for (int i = _coins.Count - 1; i >= 0; i--)
        {
            var coin = _coins[i];
            if (!coin.IsAlive() || coin.IsCollected || !coin.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var foot = coin.Transform.Position + new Vector3(0f, groundCheckDistance * 0.5f, 0f);
            if (Physics.RaycastNonAlloc(new Ray(foot, -Vector3.UnitY), _hits, groundCheckDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) > 0 || !drop)
            {
                continue;
            }

            // Out of the riders' reach from the moment the ground has gone.
            _colliders.Clear();
            coin.GameObject.GetComponentsInChildren(_colliders, includeInactive: false);
            foreach (var collider in _colliders)
            {
                collider.Enabled = false;
            }

            _coins.RemoveAt(i);
            _falling.Add(coin);
            _fallSpeed.Add(0f);
            _fallFrom.Add(coin.Transform.Position.Y);
            Fallen++;
        }
    }

    private void RemoveFalling(int i)
    {
        _falling.RemoveAt(i);
        _fallSpeed.RemoveAt(i);
        _fallFrom.RemoveAt(i);
    }
}
