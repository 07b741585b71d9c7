using System.Numerics;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Input;

/// <summary>
/// Gathers input once per frame, before Update: every source reports to this system in turn, which
/// keeps the state that <see cref="Input"/> reads and hands pointer presses, moves and releases, in
/// the order they happened, to the user-interface event system. Owned by the runtime; main thread.
/// </summary>
public sealed class InputSystem : EngineSystem, IInputSink
{
    private const int KeySlots = 512;

    private readonly List<IInputSource> _sources = [];
    private readonly List<PointerState> _pointers = [];
    private readonly int[] _keyDownFrame = new int[KeySlots];
    private readonly int[] _keyUpFrame = new int[KeySlots];
    private readonly bool[] _keyHeld = new bool[KeySlots];
    private readonly int[] _buttonDownFrame = new int[3];
    private readonly int[] _buttonUpFrame = new int[3];
    private readonly bool[] _buttonHeld = new bool[3];
    private readonly float[] _axes = new float[GamepadAxes.Count];
    private int _frame = -1;
    private int _focusLostFrame = -1;

    public InputSystem()
    {
        Simulator = new InputSimulator();
        _sources.Add(Simulator);
        Array.Fill(_keyDownFrame, -1);
        Array.Fill(_keyUpFrame, -1);
        Array.Fill(_buttonDownFrame, -1);
        Array.Fill(_buttonUpFrame, -1);
    }

    public override int Order => -100;

    /// <summary>Injected input (tests, the autoplay bot); always polled, before the other sources.</summary>
    public InputSimulator Simulator { get; }

    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>
    /// When set, the only source polled: a replay feeds the game alone, shutting out the mouse, the
    /// keyboard and injected input. Null (the default) polls every source.
    /// </summary>
    public IInputSource? OnlySource { get; set; }

    /// <summary>Sees every report of every source, in order, before it is applied (a replay recorder).</summary>
    public IInputSink? Observer { get; set; }

    /// <summary>Last known position of the mouse (or the first touch), in pixels from the bottom-left.</summary>
    public Vector2 MousePosition { get; private set; }

    public void AddSource(IInputSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(IInputSource source)
    {
        if (!ReferenceEquals(source, Simulator))
        {
            _sources.Remove(source);
        }
    }

    protected internal override void BeforeUpdate()
    {
        _frame = Time.FrameCount;
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            // A pointer released last frame is gone; a touch stays listed for its release frame only.
            if (!_pointers[i].IsDown && _pointers[i].Id >= 0)
            {
                _pointers.RemoveAt(i);
            }
        }

        if (OnlySource is { } only)
        {
            Poll(only);
            return;
        }

        for (int i = 0; i < _sources.Count; i++)
        {
            Poll(_sources[i]);
        }
    }

    private void Poll(IInputSource source)
    {
        try
        {
            source.Poll(this);
        }
        catch (Exception ex)
        {
            EngineRuntime.Current.ReportException(ex, $"input source {source.GetType().Name}");
        }
    }

    // ---- queries (Input reads these) ----

    public bool GetKey(KeyCode key) => Slot(key) is int k && _keyHeld[k];

    public bool GetKeyDown(KeyCode key) => Slot(key) is int k && _keyDownFrame[k] == _frame && _frame == Time.FrameCount;

    public bool GetKeyUp(KeyCode key) => Slot(key) is int k && _keyUpFrame[k] == _frame && _frame == Time.FrameCount;

    /// <summary>Where gamepad axis <paramref name="axis"/> stands, in [-1, 1]; 0 for an axis no gamepad reports.</summary>
    public float GetGamepadAxis(int axis) => (uint)axis < GamepadAxes.Count ? _axes[axis] : 0f;

    /// <summary>Whether the window has the keyboard focus (true until a source says otherwise).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>The window lost the focus in this frame's input.</summary>
    public bool FocusLostThisFrame => _focusLostFrame == _frame && _frame == Time.FrameCount;

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttonHeld[button];

    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonDownFrame[button] == _frame && _frame == Time.FrameCount;

    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonUpFrame[button] == _frame && _frame == Time.FrameCount;

    /// <summary>Touches that are down or were lifted this frame, in the order they went down.</summary>
    public int TouchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _pointers.Count; i++)
            {
                if (_pointers[i].Id >= 0)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public Touch GetTouch(int index)
    {
        int n = 0;
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            if (p.Id < 0)
            {
                continue;
            }

            if (n++ == index)
            {
                var phase = !p.IsDown ? TouchPhase.Ended : p.DownFrame == Time.FrameCount ? TouchPhase.Began : p.MovedFrame == Time.FrameCount ? TouchPhase.Moved : TouchPhase.Stationary;
                return new Touch(p.Id, p.Position, p.PressPosition, phase);
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {TouchCount} touches.");
    }

    // ---- the sink every source reports to ----

    public void PointerDown(int pointerId, Vector2 position)
    {
        Observer?.PointerDown(pointerId, position);
        var p = Find(pointerId) ?? Add(pointerId);
        if (p.IsDown)
        {
            // A source that lost a release: close the old press first so handlers see a whole gesture.
            ApplyPointerUp(pointerId, p.Position);
        }

        p.IsDown = true;
        p.Position = position;
        p.PressPosition = position;
        p.DownFrame = Time.FrameCount;
        if (IsPrimary(pointerId))
        {
            MousePosition = position;
            SetButton(0, true);
        }

        EngineRuntime.Current.FindSystem<UISystem>()?.OnPointerDown(pointerId, position);
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        Observer?.PointerMove(pointerId, position);
        var p = Find(pointerId);
        if (p is null)
        {
            if (pointerId >= 0)
            {
                return; // a touch that never went down
            }

            p = Add(pointerId);
        }

        if (p.Position == position && p.MovedFrame >= 0)
        {
            return;
        }

        p.Position = position;
        p.MovedFrame = Time.FrameCount;
        if (IsPrimary(pointerId))
        {
            MousePosition = position;
        }

        if (p.IsDown)
        {
            EngineRuntime.Current.FindSystem<UISystem>()?.OnPointerMove(pointerId, position);
        }
    }

    public void PointerUp(int pointerId, Vector2 position)
    {
        Observer?.PointerUp(pointerId, position);
        ApplyPointerUp(pointerId, position);
    }

    private void ApplyPointerUp(int pointerId, Vector2 position)
    {
        var p = Find(pointerId);
        if (p is null || !p.IsDown)
        {
            return;
        }

        p.IsDown = false;
        p.Position = position;
        p.UpFrame = Time.FrameCount;
        if (IsPrimary(pointerId))
        {
            MousePosition = position;
            SetButton(0, false);
        }

        EngineRuntime.Current.FindSystem<UISystem>()?.OnPointerUp(pointerId, position);
    }

    public void MouseButton(int button, bool down)
    {
        Observer?.MouseButton(button, down);
        if (button is 1 or 2)
        {
            SetButton(button, down);
        }
    }

    public void Key(KeyCode key, bool down)
    {
        Observer?.Key(key, down);
        if (Slot(key) is not int k || _keyHeld[k] == down)
        {
            return;
        }

        _keyHeld[k] = down;
        if (down)
        {
            _keyDownFrame[k] = Time.FrameCount;
        }
        else
        {
            _keyUpFrame[k] = Time.FrameCount;
        }
    }

    public void GamepadAxis(int axis, float value)
    {
        Observer?.GamepadAxis(axis, value);
        if ((uint)axis < GamepadAxes.Count)
        {
            _axes[axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
        }
    }

    public void WindowFocus(bool focused)
    {
        Observer?.WindowFocus(focused);
        if (focused == HasFocus)
        {
            return;
        }

        HasFocus = focused;
        if (!focused)
        {
            _focusLostFrame = Time.FrameCount;
        }
    }

    private void SetButton(int b, bool down)
    {
        if (_buttonHeld[b] == down)
        {
            return;
        }

        _buttonHeld[b] = down;
        if (down)
        {
            _buttonDownFrame[b] = Time.FrameCount;
        }
        else
        {
            _buttonUpFrame[b] = Time.FrameCount;
        }
    }

    // The mouse, and the first finger on a touch screen, drive mouse button 0.
    private static bool IsPrimary(int pointerId) => pointerId is -1 or 0;

    private static int? Slot(KeyCode key) => (int)key is > 0 and < KeySlots ? (int)key : null;

    private PointerState? Find(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id == id)
            {
                return _pointers[i];
            }
        }

        return null;
    }

    private PointerState Add(int id)
    {
        var p = new PointerState { Id = id };
        _pointers.Add(p);
        return p;
    }

    private sealed class PointerState
    {
        public int Id;
        public bool IsDown;
        public Vector2 Position;
        public Vector2 PressPosition;
        public int DownFrame = -1;
        public int UpFrame = -1;
        public int MovedFrame = -1;
    }
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on a touch screen: its id (0 and up), position and press position in pixels.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 PressPosition, TouchPhase Phase);
