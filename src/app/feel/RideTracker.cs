using System.Numerics;
using Tarvex.App.Score;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.App.Feel;

/// <summary>
/// Watches the level being ridden for what the player should be shown: the level number, how far
/// along the road the riders are, the coins taken and the enemies trapped. Coins and enemies are
/// found once when the level is loaded and looked at every frame (a few dozen objects), so the game's
/// own actors need to announce nothing. Sends <see cref="CoinTakenEvent"/> and
/// <see cref="EnemiesTrappedEvent"/> as they happen. Lives in the game scene, across levels.
/// </summary>
public sealed class RideTracker : Behaviour, ILevelScore
{
    // Room for a crowded level from the start: the lists are refilled at each load, never grown in play.
    private readonly List<Collectible> _coins = new(128);
    private readonly List<Enemy> _enemies = new(64);
    private readonly List<bool> _enemyCounted = new(64);
    private readonly List<bool> _coinCounted = new(128);
    private readonly EventListener<LevelLoadCompletedEvent> _onLoaded;
    private readonly EventListener<LevelStartEvent> _onStart;
    private readonly EventListener<LevelEndEvent> _onEnd;
    private readonly EventListener<TrenchCutEvent> _onCut;
    private readonly EventListenerSet _listeners;
    private Player? _player;
    private float _startZ;
    private float _finishZ = 1f;

    public RideTracker()
    {
        _onLoaded = OnLevelLoaded;
        _onStart = (_, _) => IsRiding = true;
        _onEnd = OnLevelEnd;
        _onCut = (_, _) =>
        {
            if (IsRiding)
            {
                Cuts++;
            }
        };
        _listeners = new EventListenerSet().On(_onLoaded).On(_onStart).On(_onEnd).On(_onCut);
    }

    /// <summary>The level number the player sees (1 for the first).</summary>
    public int LevelNumber { get; private set; } = 1;

    /// <summary>Whether the level is being ridden (between its start and its end).</summary>
    public bool IsRiding { get; private set; }

    /// <summary>Whether the level has ended; <see cref="Succeeded"/> then says how.</summary>
    public bool HasEnded { get; private set; }

    public bool Succeeded { get; private set; }

    public int CoinsTaken { get; private set; }

    public int CoinsInLevel => _coins.Count;

    public int EnemiesTrapped { get; private set; }

    public int EnemiesInLevel => _enemies.Count;

    /// <summary>Trenches cut in this try.</summary>
    public int Cuts { get; private set; }

    /// <summary>This try so far: its counts, and what they are worth.</summary>
    public LevelTally Tally => new(HasEnded && Succeeded, CoinsTaken, CoinsInLevel, EnemiesTrapped, EnemiesInLevel, Progress);

    /// <summary>The score of the try (asked by the level flow when the level has ended).</summary>
    public int Score => Tally.Score;

    /// <summary>How far the riders are from the start (0) to the finish line (1).</summary>
    public float Progress { get; private set; }

    /// <summary>The level's player, once a level is loaded.</summary>
    public Player? Player => _player;

    /// <summary>Whether a trench is being recorded now (the riders are spread).</summary>
    public bool IsDigging => IsRiding && _player.IsAlive() && _player.digger.IsAlive() && _player.digger.Enabled && _player.digger.TotalHole.Count > 0;

    /// <summary>Whether the riders are spread beyond the closed position.</summary>
    public bool IsSpread =>
        _player.IsAlive() && _player.rightCharacterMotor.IsAlive() &&
        _player.rightCharacterMotor.Position.X > _player.platformLimits.X + (_player.cuttingTriggerDistance * 3f);

    protected override void OnEnable()
    {
        _listeners.Add();
    }

    protected override void OnDisable()
    {
        _listeners.Remove();
    }

    protected override void Update()
    {
        if (!IsRiding)
        {
            return;
        }

        if (_player.IsAlive() && _player.rightCharacterMotor.IsAlive())
        {
            float z = _player.rightCharacterMotor.Position.Z;
            Progress = Math.Clamp((z - _startZ) / MathF.Max(1f, _finishZ - _startZ), 0f, 1f);
        }

        CountCoins();
        CountEnemies();
    }

    /// <summary>Takes the level that is in the scene now, as a load does (for tools and tests).</summary>
    public void Track(int levelNumber)
    {
        LevelNumber = levelNumber;
        IsRiding = false;
        HasEnded = false;
        Succeeded = false;
        CoinsTaken = 0;
        EnemiesTrapped = 0;
        Cuts = 0;
        Progress = 0f;
        // The level being replaced is still in the scene until the end of the load's frame: its
        // player would be dead by the next frame and its coins and enemies would count as taken.
        _player = FirstStaying<Player>();
        _coins.Clear();
        AddStaying(_coins);
        _coinCounted.Clear();
        _coinCounted.AddRange(Enumerable.Repeat(false, _coins.Count));
        _enemies.Clear();
        AddStaying(_enemies);
        _enemyCounted.Clear();
        _enemyCounted.AddRange(Enumerable.Repeat(false, _enemies.Count));
        _startZ = _player.IsAlive() && _player.rightCharacterMotor.IsAlive() ? _player.rightCharacterMotor.Position.Z : 0f;
        var finish = FirstStaying<FinishLine>();
        _finishZ = finish.IsAlive() ? finish.Transform.Position.Z : _startZ + 100f;
    }

    internal static void AddStaying<T>(List<T> into) where T : Component
    {
        foreach (var c in GameObject.FindObjectsOfType<T>())
        {
            if (!c.GameObject.IsPendingDestroyInHierarchy)
            {
                into.Add(c);
            }
        }
    }

    private static T? FirstStaying<T>() where T : Component
    {
        foreach (var c in GameObject.FindObjectsOfType<T>())
        {
            if (!c.GameObject.IsPendingDestroyInHierarchy)
            {
                return c;
            }
        }

        return null;
    }

    private void OnLevelLoaded(object sender, LevelLoadCompletedEvent e)
    {
        // The number the start panel shows, so the bar and the panel never disagree.
        var starter = Menu<LevelStarterMenu>.Instance;
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        Track(starter.IsAlive() && loader.IsAlive() ? starter.ShownLevelNumber(loader) : e.VirtualLevelIndexAfterLoad + 1);
    }

    private void OnLevelEnd(object sender, LevelEndEvent e)
    {
        // A last look first: a coin taken or an enemy fallen in the very frame of the end still counts.
        CountCoins();
        CountEnemies();
        IsRiding = false;
        HasEnded = true;
        Succeeded = e.Success;
        if (e.Success)
        {
            Progress = 1f;
        }
    }

    private void CountCoins()
    {
        for (int i = 0; i < _coins.Count; i++)
        {
            if (_coinCounted[i])
            {
                continue;
            }

            var c = _coins[i];
            if (c.IsAlive() && !c.IsCollected)
            {
                continue;
            }

            _coinCounted[i] = true;
            CoinsTaken++;
            var at = c.IsAlive() ? c.Transform.Position : (_player.IsAlive() ? _player.rightCharacterMotor!.Position : Vector3.Zero);
            EventBus<CoinTakenEvent>.Emit(this, new CoinTakenEvent(at, CoinsTaken));
        }
    }

    private void CountEnemies()
    {
        int fell = 0;
        var center = Vector3.Zero;
        for (int i = 0; i < _enemies.Count; i++)
        {
            if (_enemyCounted[i])
            {
                continue;
            }

            var e = _enemies[i];
            if (e.IsAlive() && e.CurrentState != Enemy.State.Dead)
            {
                continue;
            }

            _enemyCounted[i] = true;
            fell++;
            if (e.IsAlive())
            {
                center += e.Transform.Position;
            }
        }

        if (fell > 0)
        {
            EnemiesTrapped += fell;
            EventBus<EnemiesTrappedEvent>.Emit(this, new EnemiesTrappedEvent(fell, EnemiesTrapped, center / fell));
        }
    }
}
