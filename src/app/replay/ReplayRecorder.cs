using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.App.Replays;

/// <summary>
/// Records a session from its boot: every input report that reaches the game (the mouse's, the
/// keyboard's, the bot's), each frame's time and the screen, so that <see cref="ReplayPlayer"/> can
/// play it again to the same state. Start it after the modules are up and before the first frame;
/// <see cref="Finish"/> gives the replay with its end state, <see cref="Save"/> writes it. Main thread.
/// </summary>
public sealed class ReplayRecorder : IInputSink, IInputSource, IDisposable
{
    private readonly List<ReplayRecord> _records = [];
    private readonly InputSystem _input;
    private readonly GameStateHash _hash;
    private readonly int _seed;
    private readonly int? _askedLevel;
    private readonly int?[] _progress;
    private int _firstLevel;
    private int _frame = -1;
    private float _frameTime = float.NaN;
    private (int W, int H, float Dpi) _screen = (-1, -1, float.NaN);
    private float _dragSensitivity = 1f;
    private bool _attached;

    private ReplayRecorder(int seed, int? askedLevel)
    {
        _seed = seed;
        _askedLevel = askedLevel;
        _progress = [.. ReplayFile.ProgressKeys.Select(k => PlayerPrefs.HasKey(k) ? PlayerPrefs.GetInt(k) : (int?)null)];
        _input = EngineRuntime.Current.GetSystem<InputSystem>();
        _hash = GameStateHash.Listen();
    }

    /// <summary>
    /// Starts recording the current world. <paramref name="seed"/> is the one the engine's random
    /// numbers were seeded with; <paramref name="askedLevel"/> the level (1-based) the command line
    /// asked for, if any. The stored progress is read now, so start after any reset of it.
    /// </summary>
    public static ReplayRecorder Start(int seed, int? askedLevel = null)
    {
        var recorder = new ReplayRecorder(seed, askedLevel);
        recorder.Attach();
        return recorder;
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames => Math.Max(0, _frame);

    /// <summary>The replay of everything so far, its end state hashed now; recording goes on.</summary>
    public ReplayFile Snapshot(out string outcome)
    {
        string hash = _hash.Finish();
        outcome = $"{_hash.Outcome()}, frames {Time.FrameCount}, state {hash}";
        return new ReplayFile
        {
            Seed = _seed,
            Level = _askedLevel ?? Math.Max(1, _firstLevel),
            LevelAsked = _askedLevel is not null,
            Progress = _progress,
            Records = [.. _records],
            Frames = Time.FrameCount,
            StateHash = hash,
        };
    }

    /// <summary>Stops recording and gives the replay with the state at this moment.</summary>
    public ReplayFile Finish(out string outcome)
    {
        var file = Snapshot(out outcome);
        Dispose();
        return file;
    }

    /// <summary>Stops recording and writes the replay to <paramref name="path"/>; returns "level N, won|lost, frames F, state HASH".</summary>
    public string Save(string path)
    {
        Finish(out string outcome).Save(path);
        return outcome;
    }

    public void Dispose()
    {
        if (!_attached)
        {
            return;
        }

        _attached = false;
        if (ReferenceEquals(_input.Observer, this))
        {
            _input.Observer = null;
        }

        _input.RemoveSource(this);
        EventBus<LevelLoadCompletedEvent>.RemoveListener(OnLoaded);
        _hash.Dispose();
    }

    private void Attach()
    {
        if (_input.Observer is not null)
        {
            throw new InvalidOperationException("Input is already being recorded.");
        }

        _attached = true;
        _input.Observer = this;

        // Polled every frame (it reports nothing), so frames without input still get their time.
        _input.AddSource(this);
        EventBus<LevelLoadCompletedEvent>.AddListener(OnLoaded);
    }

    private void OnLoaded(object sender, LevelLoadCompletedEvent e)
    {
        if (_firstLevel == 0)
        {
            _firstLevel = e.CurrentLevelIndexAfterLoad + 1;
        }
    }

    void IInputSource.Poll(IInputSink sink) => BeginFrame();

    // The frame's time and screen go first in a frame, before whatever input it brings.
    private void BeginFrame()
    {
        int frame = Time.FrameCount;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        float dt = Time.UnscaledDeltaTime;
        if (BitConverter.SingleToInt32Bits(dt) != BitConverter.SingleToInt32Bits(_frameTime))
        {
            _frameTime = dt;
            _records.Add(new ReplayRecord(frame, ReplayRecordKind.FrameTime, 0, 0, dt, 0f));
        }

        var screen = (Screen.Width, Screen.Height, Screen.Dpi);
        if (screen != _screen)
        {
            _screen = screen;
            _records.Add(new ReplayRecord(frame, ReplayRecordKind.Screen, screen.Width, screen.Height, screen.Dpi, 0f));
        }

        // Said only when it is not 1 (a replay without it plays at 1), and at every change made while playing.
        float drag = SinglePointerDragHandlerView.PointerSensitivity;
        if (BitConverter.SingleToInt32Bits(drag) != BitConverter.SingleToInt32Bits(_dragSensitivity))
        {
            _dragSensitivity = drag;
            _records.Add(new ReplayRecord(frame, ReplayRecordKind.DragSensitivity, 0, 0, drag, 0f));
        }
    }

    private void Add(ReplayRecordKind kind, int a, int b, float x, float y)
    {
        BeginFrame();
        _records.Add(new ReplayRecord(_frame, kind, a, b, x, y));
    }

    void IInputSink.PointerDown(int pointerId, Vector2 position) => Add(ReplayRecordKind.PointerDown, pointerId, 0, position.X, position.Y);

    void IInputSink.PointerMove(int pointerId, Vector2 position) => Add(ReplayRecordKind.PointerMove, pointerId, 0, position.X, position.Y);

    void IInputSink.PointerUp(int pointerId, Vector2 position) => Add(ReplayRecordKind.PointerUp, pointerId, 0, position.X, position.Y);

    void IInputSink.MouseButton(int button, bool down) => Add(ReplayRecordKind.Button, button, down ? 1 : 0, 0f, 0f);

    void IInputSink.Key(KeyCode key, bool down) => Add(ReplayRecordKind.Key, (int)key, down ? 1 : 0, 0f, 0f);

    void IInputSink.GamepadAxis(int axis, float value) => Add(ReplayRecordKind.Axis, axis, 0, value, 0f);

    void IInputSink.WindowFocus(bool focused) => Add(ReplayRecordKind.Focus, focused ? 1 : 0, 0, 0f, 0f);
}
