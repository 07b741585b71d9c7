using System.Numerics;
using Raylib_cs;

namespace Tarvex.Engine.Input;

/// <summary>
/// The window's mouse, keyboard and (on touch screens) fingers, read from raylib once per frame.
/// raylib reports the mouse as a touch on desktops, so touches are read only where asked for.
/// </summary>
public sealed class RaylibInputSource(bool readTouches = false) : IInputSource
{
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private readonly int[] _touchIds = new int[10];
    private readonly Vector2[] _touchPositions = new Vector2[10];
    private readonly int[] _seenIds = new int[10];
    private readonly Vector2[] _seenPositions = new Vector2[10];
    private Vector2 _lastMouse = new(float.NaN, float.NaN);
    private int _touchCount;

    public void Poll(IInputSink sink)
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

        if (readTouches)
        {
            PollTouches(sink);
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
