using System.Globalization;
using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.App.Autoplay;

/// <summary>
/// Plays levels by sending pointer events through the same input path as the mouse: taps the start
/// panel, holds one pointer down while riding and moves it so the riders spread around the enemies
/// ahead and close behind them, steers around obstacles, and closes the end panel. After the asked
/// number of levels it prints one summary line and quits.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Game seconds a single level may take before the run counts as stuck.</summary>
    public const float LevelTimeout = 240f;

    private readonly TrenchPlanner _planner = new();
    private int _levelsToPlay;
    private int _won;
    private int _lost;
    private Phase _phase = Phase.WaitingForLevel;
    private float _phaseStart;
    private Player? _player;
    private Vector2 _pressPosition;
    private Vector2 _pointer;
    private bool _pointerDown;
    private readonly List<Enemy> _enemies = [];
    private float _closestEnemy;
    private readonly List<Collectible> _coins = [];
    private readonly System.Text.StringBuilder _traceText = new();

    private enum Phase
    {
        WaitingForLevel,
        Starting,
        Riding,
        Ended,
        Closing,
        Done,
    }

    /// <summary>Logs the ride twice a second (set TARVEX_AUTOPLAY_TRACE=1).</summary>
    private static readonly bool Trace = Environment.GetEnvironmentVariable("TARVEX_AUTOPLAY_TRACE") == "1";

    public int Won => _won;

    public int Lost => _lost;

    public int Played => _won + _lost;

    /// <summary>True when the run could not go on (a level never loaded, never ended, or a panel never closed).</summary>
    public bool Stuck { get; private set; }

    public bool IsDone => _phase == Phase.Done;

    public string Summary => $"autoplay: {Played} levels, {_won} won, {_lost} lost";

    public static AutoplayBot Create(int levels)
    {
        var go = new GameObject("Autoplay Bot");
        GameObject.DontDestroyOnLoad(go);
        var bot = go.AddComponent<AutoplayBot>();
        bot._levelsToPlay = levels;
        return bot;
    }

    protected override void Update()
    {
        switch (_phase)
        {
            case Phase.WaitingForLevel:
                WaitForLevel();
                break;
            case Phase.Starting:
                StartLevel();
                break;
            case Phase.Riding:
                Ride();
                break;
            case Phase.Ended:
                CloseEndPanel();
                break;
            case Phase.Closing:
                WaitForPanelToClose();
                break;
        }

        if (_phase is not Phase.Done && Time.GameTime - _phaseStart > LevelTimeout)
        {
            Log.Error($"AutoplayBot: stuck in {_phase} for {LevelTimeout} s; giving up.");
            Stuck = true;
            Finish();
        }
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseStart = Time.GameTime;
    }

    private void WaitForLevel()
    {
        var starter = Menu<LevelStarterMenu>.Instance;
        if (!starter.IsAlive() || !starter.GameObject.ActiveInHierarchy)
        {
            return;
        }

        _player = GameObject.FindObjectOfType<Player>();
        if (!_player.IsAlive())
        {
            return;
        }

        _planner.Begin(_player);
        _enemies.Clear();
        _enemies.AddRange(GameObject.FindObjectsOfType<Enemy>());
        _closestEnemy = float.PositiveInfinity;
        _coins.Clear();
        _coins.AddRange(GameObject.FindObjectsOfType<Collectible>());
        Enter(Phase.Starting);
    }

    private void StartLevel()
    {
        // The start panel waits for a release; the ride begins on that frame.
        var center = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Input.Simulator.Tap(center);
        Enter(Phase.Riding);
        _pointerDown = false;
    }

    private void Ride()
    {
        if (!_player.IsAlive())
        {
            return;
        }

        if (EndPanels.IsOpen(out _))
        {
            ReleasePointer();
            Enter(Phase.Ended);
            return;
        }

        if (!_player.Enabled)
        {
            return; // the tap's release has not reached the level yet
        }

        if (!_pointerDown)
        {
            _pressPosition = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.35f);
            _pointer = _pressPosition;
            Input.Simulator.Press(_pointer);
            _pointerDown = true;
            return;
        }

        float want = _planner.TargetSpread(_player);
        float error = want - _player.TargetPosX;
        // The player's drag sensitivity scales the pointer: the bot moves it as far less (or more).
        _pointer.X += error / _player.inputSensitivity / SinglePointerDragHandlerView.PointerSensitivity * Screen.Dpi;
        Input.Simulator.Move(_pointer);
        if (Trace)
        {
            TrackClosestEnemy();
        }

        if (Trace && Time.FrameCount % 30 == 0)
        {
            var p = _player.rightCharacterMotor!.Position;
            _traceText.Clear();
            foreach (var e in _enemies)
            {
                if (e.IsAlive() && e.CurrentState != Enemy.State.Dead)
                {
                    var q = e.Transform.Position;
                    _traceText.Append(CultureInfo.InvariantCulture, $" {e.CurrentState.ToString()[0]}({q.X:F1},{q.Z:F1})");
                }
            }

            Log.Info($"AutoplayBot: z {p.X:F2},{p.Y:F2},{p.Z:F2} want {want:F2} target {_player.TargetPosX:F2} digger {(_player.digger.IsAlive() ? _player.digger.Enabled : "none")} enemies{_traceText}");
        }
    }

    /// <summary>The nearest any living enemy came to a rider, centre to centre on the ground.</summary>
    private void TrackClosestEnemy()
    {
        var left = _player!.leftCharacterMotor!.Position;
        var right = _player.rightCharacterMotor!.Position;
        foreach (var e in _enemies)
        {
            if (!e.IsAlive() || e.CurrentState != Enemy.State.Chasing)
            {
                continue;
            }

            var q = e.Transform.Position;
            float dl = new Vector2(q.X - left.X, q.Z - left.Z).Length();
            float dr = new Vector2(q.X - right.X, q.Z - right.Z).Length();
            _closestEnemy = MathF.Min(_closestEnemy, MathF.Min(dl, dr));
        }
    }

    private void CloseEndPanel()
    {
        if (!EndPanels.IsOpen(out var success))
        {
            return;
        }

        if (success)
        {
            _won++;
        }
        else
        {
            _lost++;
        }

        Log.Info($"AutoplayBot: level {Played} {(success ? "won" : "lost")}.");
        if (Trace)
        {
            int dead = 0;
            foreach (var e in _enemies)
            {
                // A dead enemy's collider is off (its state may read Stop once the level ends).
                if (!e.IsAlive() || e.CurrentState == Enemy.State.Dead || (e.collider.IsAlive() && !e.collider.Enabled))
                {
                    dead++;
                }
            }

            int fallen = 0;
            int loose = 0;
            foreach (var body in GameObject.FindObjectsOfType<Rigidbody>())
            {
                if (!body.isKinematic && body.CompareTag(GameConfig.Instance.ObstacleTag) && !body.GetComponent<Enemy>().IsAlive())
                {
                    loose++;
                    if (body.Transform.Position.Y < -0.5f)
                    {
                        fallen++;
                    }
                }
            }

            int collected = 0;
            foreach (var c in _coins)
            {
                if (!c.IsAlive() || c.IsCollected)
                {
                    collected++;
                }
            }

            Log.Info($"AutoplayBot: enemies {dead} dead, {_enemies.Count - dead} alive, closest {_closestEnemy:F2} m; loose obstacles {fallen} of {loose} fell; collectibles {collected} of {_coins.Count}.");
        }
        EndPanels.TapButton(success);

        // The panel closes, and the next level loads, a frame after the tap arrives.
        Enter(Phase.Closing);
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

        if (Played >= _levelsToPlay)
        {
            Finish();
        }
        else
        {
            Enter(Phase.WaitingForLevel);
        }
    }

    private void ReleasePointer()
    {
        if (_pointerDown)
        {
            Input.Simulator.Release(_pointer);
            _pointerDown = false;
        }
    }

    private void Finish()
    {
        ReleasePointer();
        _phase = Phase.Done;
        Console.WriteLine(Summary);
        Log.Info(Summary);
        Application.Quit();
    }
}
