using System.Numerics;

namespace Tarvex.Engine.Input;

/// <summary>
/// Injected input for tests and the autoplay bot. Queued events are delivered, in order, in the
/// next frame's input phase, through the same path as the mouse and keyboard. Main thread only.
/// </summary>
public sealed class InputSimulator : IInputSource
{
    private readonly List<Event> _queue = [];
    private readonly List<Event> _delivering = [];
    private readonly List<(KeyCode Key, int PollsLeft)> _releases = [];

    private enum Kind
    {
        Down,
        Move,
        Up,
        Key,
        Button,
        Axis,
        Focus,
    }

    /// <summary>Events waiting for the next input phase.</summary>
    public int PendingCount => _queue.Count + _releases.Count;

    public void Press(Vector2 position, int pointerId = -1) => _queue.Add(new Event(Kind.Down, pointerId, position, default, false));

    public void Move(Vector2 position, int pointerId = -1) => _queue.Add(new Event(Kind.Move, pointerId, position, default, false));

    public void Release(Vector2 position, int pointerId = -1) => _queue.Add(new Event(Kind.Up, pointerId, position, default, false));

    /// <summary>Press, every intermediate step and release, all in the next frame.</summary>
    public void Tap(Vector2 position, int pointerId = -1)
    {
        Press(position, pointerId);
        Release(position, pointerId);
    }

    public void KeyDown(KeyCode key) => _queue.Add(new Event(Kind.Key, 0, default, key, true));

    public void KeyUp(KeyCode key) => _queue.Add(new Event(Kind.Key, 0, default, key, false));

    /// <summary>The key goes down in the next frame and up in the frame after.</summary>
    public void KeyPress(KeyCode key)
    {
        KeyDown(key);
        _releases.Add((key, 1));
    }

    public void MouseButton(int button, bool down) => _queue.Add(new Event(Kind.Button, button, default, default, down));

    /// <summary>The window gains or loses the focus.</summary>
    public void WindowFocus(bool focused) => _queue.Add(new Event(Kind.Focus, 0, default, default, focused));

    /// <summary>Gamepad axis <paramref name="axis"/> moves to <paramref name="value"/> (kept there until moved again).</summary>
    public void GamepadAxis(int axis, float value) => _queue.Add(new Event(Kind.Axis, axis, new Vector2(value, 0f), default, false));

    public void Clear()
    {
        _queue.Clear();
        _releases.Clear();
    }

    public void Poll(IInputSink sink)
    {
        // Releases scheduled by KeyPress come one poll after their press.
        for (int i = _releases.Count - 1; i >= 0; i--)
        {
            var (key, left) = _releases[i];
            if (left > 0)
            {
                _releases[i] = (key, left - 1);
            }
            else
            {
                _releases.RemoveAt(i);
                sink.Key(key, false);
            }
        }

        // Handlers may queue more input while this runs; that waits for the next frame.
        _delivering.Clear();
        _delivering.AddRange(_queue);
        _queue.Clear();
        for (int i = 0; i < _delivering.Count; i++)
        {
            var e = _delivering[i];
            switch (e.Kind)
            {
                case Kind.Down: sink.PointerDown(e.Id, e.Position); break;
                case Kind.Move: sink.PointerMove(e.Id, e.Position); break;
                case Kind.Up: sink.PointerUp(e.Id, e.Position); break;
                case Kind.Key: sink.Key(e.Key, e.Down); break;
                case Kind.Button: sink.MouseButton(e.Id, e.Down); break;
                case Kind.Axis: sink.GamepadAxis(e.Id, e.Position.X); break;
                case Kind.Focus: sink.WindowFocus(e.Down); break;
            }
        }

        _delivering.Clear();
    }

    private readonly record struct Event(Kind Kind, int Id, Vector2 Position, KeyCode Key, bool Down);
}
