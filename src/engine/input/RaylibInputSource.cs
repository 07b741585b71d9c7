using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.Input;

/// <summary>
/// The window's mouse, keyboard and (on touch screens) fingers. Where the window's call-backs can be
/// reached (see <see cref="SeesEveryTransition"/>), every press, release and move since the last
/// frame is delivered in the order it happened, so a tap inside one frame is a press and a release.
/// Elsewhere the state is read from raylib once per frame: a key tapped inside one frame still comes
/// through raylib's queue of pressed keys, a mouse click inside one frame does not. raylib reports the
/// mouse as a touch on desktops, so touches are read only where asked for.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private readonly bool _readTouches;
    private readonly InputEventQueue _events = new();
    private readonly int[] _touchIds = new int[10];
    private readonly Vector2[] _touchPositions = new Vector2[10];
    private readonly int[] _seenIds = new int[10];
    private readonly Vector2[] _seenPositions = new Vector2[10];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private int _touchCount;

    /// <summary>Made once the window is open.</summary>
    public RaylibInputSource(bool readTouches = false)
    {
        _readTouches = readTouches;
        SeesEveryTransition = WindowCallbacks.TryInstall(_events, out string? problem);
        if (!SeesEveryTransition)
        {
            Log.Warning($"Mouse clicks shorter than a frame may be missed: {problem}.");
        }
    }

    /// <summary>True when every transition between frames is seen, not only the state at each frame.</summary>
    public bool SeesEveryTransition { get; }

    public void Poll(IInputSink sink)
    {
        if (SeesEveryTransition)
        {
            _events.Poll(sink);
        }
        else
        {
            PollStates(sink);
        }

        if (_readTouches)
        {
            PollTouches(sink);
        }
    }

    public void Dispose() => WindowCallbacks.Uninstall(_events);

    private void PollStates(IInputSink sink)
    {
        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, Screen.Height - m.Y);
        if (pos != _lastMouse)
        {
            sink.PointerMove(-1, pos);
            _lastMouse = pos;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            sink.PointerDown(-1, pos);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            sink.PointerUp(-1, pos);
        }

        Button(sink, MouseButton.Right, 1);
        Button(sink, MouseButton.Middle, 2);
        foreach (var k in s_keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)k))
            {
                sink.Key(k, true);
            }

            if (Raylib.IsKeyReleased((KeyboardKey)k))
            {
                sink.Key(k, false);
            }
        }

        // A key pressed and released inside one poll is neither pressed nor released in raylib's
        // state, but it is in raylib's queue of pressed keys.
        for (int key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
        {
            if (!Raylib.IsKeyPressed((KeyboardKey)key) && !Raylib.IsKeyDown((KeyboardKey)key))
            {
                sink.Key((KeyCode)key, true);
                sink.Key((KeyCode)key, false);
            }
        }
    }

    private static void Button(IInputSink sink, MouseButton button, int index)
    {
        if (Raylib.IsMouseButtonPressed(button))
        {
            sink.MouseButton(index, true);
        }

        if (Raylib.IsMouseButtonReleased(button))
        {
            sink.MouseButton(index, false);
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
