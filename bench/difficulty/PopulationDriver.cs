using System.Numerics;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Bench.Difficulty;

/// <summary>
/// Plays one level again and again, once per player of a list, through the mouse's input path: taps
/// the start panel, holds the pointer and moves it as that player would (by the player's family: the
/// bot's plan seen through the player's skill, or a mind that plans nothing; then the hand's delay,
/// noise and, for the late family, its overshoot), then closes the end panel and, after a win, brings
/// the level back. Reports every run as it ends.
/// </summary>
public sealed class PopulationDriver : Behaviour, ICollisionEnterListener
{
    /// <summary>Game seconds one run may take before the level counts as stuck.</summary>
    public const float RunTimeout = 240f;

    private const int DelayFrames = 64;
    private const float NoiseTime = 0.3f;

    private readonly float[] _plan = new float[DelayFrames];
    private readonly TrenchPlanner _planner = new();
    private readonly ReactiveMind _mind = new();
    private readonly Queue<int> _players = new();
    private int _levelIndex;
    private int _seed;
    private Action<RunResult> _report = static _ => { };
    private Phase _phase = Phase.WaitingForLevel;
    private float _phaseStart;
    private int _settleFrames;
    private Player? _player;
    private int _current;
    private Skill _skill = Skill.Bot;
    private Random _hand = new(0);
    private Vector2 _pointer;
    private bool _pointerDown;
    private int _frame;
    private float _noise;
    private float _handX;
    private float _handSpeed;
    private DeathCause _cause;
    private float _started;
    private float _ended;

    private enum Phase
    {
        WaitingForLevel,
        Riding,
        Closing,
        Done,
    }

    public bool Done => _phase == Phase.Done;

    /// <summary>
    /// Seeds the game's random numbers afresh at every run (from the seed, level and player), so a run
    /// does not depend on the runs before it in the process. Off for a recorded run, whose replay
    /// seeds them once at boot.
    /// </summary>
    public bool ReseedEachRun { get; set; } = true;

    /// <summary>Called with every run's result as soon as its end panel is up, before the panel closes.</summary>
    public event Action<RunResult>? RunEnded;

    /// <summary>True when a run could not finish (a level never ended or a panel never closed).</summary>
    public bool Stuck { get; private set; }

    /// <summary>Plays database level <paramref name="levelIndex"/> once for each of <paramref name="players"/> (-1 is the bot), in order.</summary>
    public static PopulationDriver Create(int levelIndex, IEnumerable<int> players, int seed, Action<RunResult> report)
    {
        var go = new GameObject("Population Driver");
        GameObject.DontDestroyOnLoad(go);
        var driver = go.AddComponent<PopulationDriver>();
        driver._levelIndex = levelIndex;
        driver._seed = seed;
        driver._report = report;
        foreach (int p in players)
        {
            driver._players.Enqueue(p);
        }

        return driver;
    }

    protected internal override void Awake()
    {
        EventBus<LevelStartEvent>.AddListener(OnLevelStart);
        EventBus<LevelEndEvent>.AddListener(OnLevelEnd);
    }

    protected internal override void OnDestroy()
    {
        EventBus<LevelStartEvent>.RemoveListener(OnLevelStart);
        EventBus<LevelEndEvent>.RemoveListener(OnLevelEnd);
    }

    protected internal override void Update()
    {
        switch (_phase)
        {
            case Phase.WaitingForLevel:
                WaitForLevel();
                break;
            case Phase.Riding:
                Ride();
                break;
            case Phase.Closing:
                WaitForPanelToClose();
                break;
        }

        if (_phase is Phase.Riding or Phase.Closing && Time.GameTime - _phaseStart > RunTimeout)
        {
            Log.Error($"PopulationDriver: level {_levelIndex + 1}, player {_current} stuck in {_phase} for {RunTimeout} s.");
            _report(new RunResult(_levelIndex + 1, _current, false, DeathCause.Stuck, Time.GameTime - _started));
            Stuck = true;
            ReleasePointer();
            _phase = Phase.Done;
        }
    }

    public void ForwardedCollisionEnter(Collision collision)
    {
        // The player's own listener runs first and ends the level; the first such contact is what killed.
        if (_cause == DeathCause.None && collision.GameObject.CompareTag(GameConfig.Instance.ObstacleTag))
        {
            _cause = collision.GameObject.GetComponentInParent<Enemy>() is not null ? DeathCause.Enemy : DeathCause.Obstacle;
        }
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Time.GameTime;
    }

    private void WaitForLevel()
    {
        var loader = LevelServiceLocator.Instance.ActiveLoader;
        var starter = Menu<LevelStarterMenu>.Instance;
        if (loader is null || loader.IsLoading || !starter.IsAlive() || !starter.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (loader.CurrentLevelIndex != _levelIndex)
        {
            loader.LoadLevelWithIndex(_levelIndex, isReload: false);
            _settleFrames = 1; // the replaced level goes at the end of this frame
            return;
        }

        if (_settleFrames-- > 0)
        {
            return;
        }

        if (!_players.TryDequeue(out _current))
        {
            _phase = Phase.Done;
            return;
        }

        BeginRun();
    }

    private void BeginRun()
    {
        _skill = _current < 0 ? Skill.Bot : Skill.Draw(_seed, _current);

        // Everything random in the run (the game's and the hand's) follows from the seed, level and player.
        int runSeed = Skill.Mix(_seed, _levelIndex, _current);
        if (ReseedEachRun)
        {
            EngineRandom.InitState(runSeed);
        }

        _hand = new Random(runSeed);
        _player = GameObject.FindObjectOfType<Player>();
        if (!_player.IsAlive())
        {
            return;
        }

        _planner.SpreadWidth = _current < 0 ? null : _skill.SpreadWidth;
        _planner.SpreadMargin = _skill.SpreadMargin;
        _planner.SpreadLead = _skill.SpreadLead;
        _planner.CloseAfter = _skill.CloseAfter;
        _planner.Clearance = _skill.Clearance;
        _planner.Lookahead = 1.5f + _skill.Anticipation;
        bool[] missed = new bool[64];
        for (int g = 0; g < missed.Length; g++)
        {
            missed[g] = _hand.NextDouble() < _skill.MissChance;
        }

        _planner.SkipGroup = g => g < missed.Length && missed[g];
        if (_skill.Family == Family.Planner)
        {
            _planner.Begin(_player);
        }
        else
        {
            var capsule = _player.rightCharacterMotor!.GetComponent<CapsuleCollider>();
            float half = capsule.IsAlive() ? capsule.radius * capsule.Transform.LossyScale.X : 0.35f;
            _mind.Begin(_skill, _planner.SkipGroup, half);
        }

        foreach (var motor in new[] { _player.leftCharacterMotor, _player.rightCharacterMotor })
        {
            if (motor.IsAlive() && motor.GetComponent<CollisionEnterForwarder>() is { } forwarder)
            {
                forwarder.AddListener(this);
            }
        }

        _cause = DeathCause.None;
        _frame = 0;
        _noise = 0f;
        _handX = _player.platformLimits.X;
        _handSpeed = 0f;
        _pointerDown = false;
        Input.Simulator.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f));
        Enter(Phase.Riding);
    }

    private void Ride()
    {
        if (EndPanels.IsOpen(out bool success))
        {
            ReleasePointer();
            float seconds = _ended - _started;
            var result = new RunResult(_levelIndex + 1, _current, success, success ? DeathCause.None : _cause == DeathCause.None ? DeathCause.Obstacle : _cause, seconds);
            _report(result);
            RunEnded?.Invoke(result);
            EndPanels.TapButton(success);
            Enter(Phase.Closing);
            return;
        }

        if (!_player.IsAlive() || !_player.Enabled)
        {
            return; // not started yet, or already over
        }

        float lo = _player.platformLimits.X;
        float hi = _player.platformLimits.Y;
        if (!_pointerDown)
        {
            _pointer = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f);
            Input.Simulator.Press(_pointer);
            _pointerDown = true;
            return;
        }

        // The hand carries out what the player decided a reaction delay ago.
        _plan[_frame % DelayFrames] = _skill.Family == Family.Planner
            ? _planner.TargetSpread(_player)
            : _mind.Target(_player.rightCharacterMotor!.Position.Z, lo, hi);
        int delay = Math.Min(DelayFrames - 1, (int)MathF.Round(_skill.ReactionDelay * 60f));
        float want = _frame >= delay ? _plan[(_frame - delay) % DelayFrames] : lo;
        _frame++;
        const float dt = 1f / 60f;
        if (_skill.Family == Family.Late)
        {
            // An under-damped hand: it swings past where it meant to go and comes back.
            float k = _skill.Stiffness;
            _handSpeed += ((k * k * (want - _handX)) - (2f * _skill.Damping * k * _handSpeed)) * dt;
            _handX += _handSpeed * dt;
            want = _handX;
        }

        // A wandering hand: noise that drifts back toward the plan over about a third of a second.
        _noise += (-_noise * dt / NoiseTime) + (_skill.DragNoise * MathF.Sqrt(2f * dt / NoiseTime) * Gaussian());
        float target = Math.Clamp(want + _noise, lo + 0.001f, hi - 0.001f);
        _pointer.X += (target - _player.TargetPosX) / _player.inputSensitivity * Screen.Dpi;
        Input.Simulator.Move(_pointer);
    }

    private float Gaussian()
    {
        double u1 = 1.0 - _hand.NextDouble();
        double u2 = _hand.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }

    private void WaitForPanelToClose()
    {
        if (EndPanels.IsOpen(out bool success))
        {
            if (Time.GameTime - _phaseStart > 1f)
            {
                EndPanels.TapButton(success); // the tap missed; press the button again
                _phaseStart = Time.GameTime;
            }

            return;
        }

        _settleFrames = 1;
        Enter(Phase.WaitingForLevel);
    }

    private void OnLevelStart(object sender, LevelStartEvent e) => _started = Time.GameTime;

    private void OnLevelEnd(object sender, LevelEndEvent e) => _ended = Time.GameTime;

    private void ReleasePointer()
    {
        if (_pointerDown)
        {
            Input.Simulator.Release(_pointer);
            _pointerDown = false;
        }
    }
}
