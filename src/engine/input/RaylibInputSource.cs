using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.Input;

/// <summary>
/// The window's mouse, keyboard and (on touch screens) fingers, read from raylib once per frame.
/// Mouse buttons are also followed through the platform's own reports (<see cref="IButtonFeed"/>:
/// X Input raw events on Linux, the window's messages on Windows; see <see cref="SeesEveryClick"/>),
/// so a click shorter than a frame still arrives as a press and a release. A key tapped inside one
/// frame comes through raylib's queue of pressed keys. raylib reports the mouse as a touch on
/// desktops, so touches are read only where asked for.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private static readonly MouseButton[] s_buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private readonly bool _readTouches;
    private readonly IButtonFeed? _feed;
    private readonly ButtonReconciler _buttons = new();
    private readonly InputEventQueue _events = new();
    private readonly int[] _touchIds = new int[10];
    private readonly Vector2[] _touchPositions = new Vector2[10];
    private readonly int[] _seenIds = new int[10];
    private readonly Vector2[] _seenPositions = new Vector2[10];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private int _touchCount;
    private readonly float[] _axes = new float[GamepadAxes.Count];
    private bool _focused = true;

    /// <summary>Made once the window is open.</summary>
    public RaylibInputSource(bool readTouches = false)
    {
        _readTouches = readTouches;
        _feed = OpenFeed(out string? problem);
        if (_feed is null)
        {
            Log.Warning($"Mouse clicks shorter than a frame may be missed: {problem}.");
        }

        for (int b = 0; b < ButtonReconciler.Buttons; b++)
        {
            _buttons.Reset(b, Raylib.IsMouseButtonDown(s_buttons[b]));
        }
    }

    /// <summary>True when the platform reports every mouse press and release, not only the state at each frame.</summary>
    public bool SeesEveryClick => _feed is not null;

    public void Poll(IInputSink sink)
    {
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse)
        {
            _events.MouseMove(m);
            _lastMouse = m;
        }

        for (int b = 0; b < ButtonReconciler.Buttons; b++)
        {
            _buttons.Reconcile(b, Raylib.IsMouseButtonDown(s_buttons[b]), m, _events);
        }

        PollKeys();
        _events.Poll(sink);
        if (_readTouches)
        {
            PollTouches(sink);
        }

        PollGamepad(sink);
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            sink.WindowFocus(focused);
        }
    }

    /// <summary>
    /// The first gamepad's left stick, reported when it moves by a step: within the dead zone it reads 0,
    /// and values go in steps of 1/64 so a resting stick's jitter neither steers nor fills a replay.
    /// A gamepad unplugged reads 0.
    /// </summary>
    private void PollGamepad(IInputSink sink)
    {
        bool present = Raylib.IsGamepadAvailable(0);
        for (int axis = 0; axis < GamepadAxes.Count; axis++)
        {
            float raw = present ? Raylib.GetGamepadAxisMovement(0, axis == GamepadAxes.LeftX ? GamepadAxis.LeftX : GamepadAxis.LeftY) : 0f;
            float value = Quantise(raw);
            if (value != _axes[axis])
            {
                _axes[axis] = value;
                sink.GamepadAxis(axis, value);
            }
        }
    }

    /// <summary>A stick reading with its dead zone (0.15) taken out and rounded to 1/64.</summary>
    public static float Quantise(float raw)
    {
        const float DeadZone = 0.15f;
        if (!float.IsFinite(raw) || MathF.Abs(raw) <= DeadZone)
        {
            return 0f;
        }

        float v = (MathF.Abs(raw) - DeadZone) / (1f - DeadZone);
        return MathF.CopySign(MathF.Round(Math.Min(v, 1f) * 64f) / 64f, raw);
    }

    /// <summary>
    /// Takes in the platform's button reports; call right after raylib polled the window's events
    /// (the end of each drawn frame), so that the reports and raylib's state cover the same events.
    /// </summary>
    public void EventsPolled() => _feed?.Drain(_buttons);

    public void Dispose() => _feed?.Dispose();

    private static IButtonFeed? OpenFeed(out string? problem)
    {
        if (OperatingSystem.IsWindows())
        {
            return Win32ButtonMessages.TryInstall(out problem);
        }

        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return X11RawButtons.TryOpen(out problem);
        }

        problem = "this platform's mouse reports are not read";
        return null;
    }

    private void PollKeys()
    {
        foreach (var k in s_keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)k))
            {
                _events.Key(k, true);
            }

            if (Raylib.IsKeyReleased((KeyboardKey)k))
            {
                _events.Key(k, false);
            }
        }

        // A key pressed and released inside one poll is neither pressed nor released in raylib's
        // state, but it is in raylib's queue of pressed keys.
        for (int key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
        {
            if (!Raylib.IsKeyPressed((KeyboardKey)key) && !Raylib.IsKeyDown((KeyboardKey)key))
            {
                _events.Key((KeyCode)key, true);
                _events.Key((KeyCode)key, false);
            }
        }
    }

    private void PollTouches(IInputSink sink)
    {
        int n = Math.Min(Raylib.GetTouchPointCount(), _seenIds.Length);
        for (int i = 0; i < n; i++)
        {
            var t = Raylib.GetTouchPosition(i);
            _seenIds[i] = Raylib.GetTouchPointId(i);
            _seenPositions[i] = new Vector2(t.X, Screen.Height - t.Y);
        }

        // Fingers gone since last frame are released where they were last seen.
        for (int j = 0; j < _touchCount; j++)
        {
            if (IndexOf(_seenIds, n, _touchIds[j]) < 0)
            {
                sink.PointerUp(_touchIds[j], _touchPositions[j]);
            }
        }

        for (int i = 0; i < n; i++)
        {
            int before = IndexOf(_touchIds, _touchCount, _seenIds[i]);
            if (before < 0)
            {
                sink.PointerDown(_seenIds[i], _seenPositions[i]);
            }
            else if (_touchPositions[before] != _seenPositions[i])
            {
                sink.PointerMove(_seenIds[i], _seenPositions[i]);
            }
        }

        Array.Copy(_seenIds, _touchIds, n);
        Array.Copy(_seenPositions, _touchPositions, n);
        _touchCount = n;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++)
        {
            if (ids[i] == id)
            {
                return i;
            }
        }

        return -1;
    }
}
