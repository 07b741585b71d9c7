using System.Numerics;

namespace Tarvex.Engine.Input;

/// <summary>
/// Mouse and key transitions recorded as the window reports them, delivered in that order at the
/// next poll. A press and release that both fall between two frames stay one press and one release,
/// where reading the button's state once per frame would see neither. Consecutive moves are merged
/// into the last. Positions are recorded in window pixels (origin top-left) and delivered from the
/// bottom-left. Main thread only; nothing is allocated once made.
/// </summary>
public sealed class InputEventQueue : IInputSource
{
    /// <summary>Room for far more than a frame's transitions; beyond it new moves are dropped first.</summary>
    public const int Capacity = 512;

    private readonly Entry[] _entries = new Entry[Capacity];
    private int _count;
    private Vector2 _lastDelivered = new(float.NaN, float.NaN);

    private enum Kind : byte
    {
        Move,
        Button,
        Key,
    }

    /// <summary>Transitions lost because the queue was full (never in practice; kept so it can be seen).</summary>
    public int Dropped { get; private set; }

    /// <summary>The pointer moved to <paramref name="windowPosition"/> (pixels, origin top-left).</summary>
    public void MouseMove(Vector2 windowPosition)
    {
        if (_count > 0 && _entries[_count - 1].Kind == Kind.Move)
        {
            _entries[_count - 1].Position = windowPosition;
            return;
        }

        Add(new Entry { Kind = Kind.Move, Position = windowPosition }, essential: false);
    }

    /// <summary>Button 0 (left, the pointer), 1 (right) or 2 (middle) went down or up at <paramref name="windowPosition"/>.</summary>
    public void MouseButton(int button, bool down, Vector2 windowPosition) =>
        Add(new Entry { Kind = Kind.Button, Code = button, Down = down, Position = windowPosition }, essential: true);

    public void Key(KeyCode key, bool down) => Add(new Entry { Kind = Kind.Key, Code = (int)key, Down = down }, essential: true);

    public void Poll(IInputSink sink)
    {
        // A handler may not feed this queue while it is read, but take the count first all the same.
        int n = _count;
        _count = 0;
        float height = Screen.Height;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            var position = new Vector2(e.Position.X, height - e.Position.Y);
            switch (e.Kind)
            {
                case Kind.Move:
                    MoveTo(sink, position);
                    break;
                case Kind.Button when e.Code == 0:
                    MoveTo(sink, position);
                    if (e.Down)
                    {
                        sink.PointerDown(-1, position);
                    }
                    else
                    {
                        sink.PointerUp(-1, position);
                    }

                    break;
                case Kind.Button:
                    sink.MouseButton(e.Code, e.Down);
                    break;
                case Kind.Key:
                    sink.Key((KeyCode)e.Code, e.Down);
                    break;
            }
        }
    }

    private void MoveTo(IInputSink sink, Vector2 position)
    {
        if (position != _lastDelivered)
        {
            _lastDelivered = position;
            sink.PointerMove(-1, position);
        }
    }

    private void Add(Entry entry, bool essential)
    {
        if (_count == Capacity && essential)
        {
            // A press or a key matters more than the path between them: give up the oldest move.
            int move = Array.FindIndex(_entries, 0, _count, static e => e.Kind == Kind.Move);
            if (move >= 0)
            {
                Array.Copy(_entries, move + 1, _entries, move, _count - move - 1);
                _count--;
            }
        }

        if (_count == Capacity)
        {
            Dropped++;
            return;
        }

        _entries[_count++] = entry;
    }

    private struct Entry
    {
        public Kind Kind;
        public bool Down;
        public int Code;
        public Vector2 Position;
    }
}
