using System.Numerics;

namespace Tarvex.Engine.Input;

/// <summary>
/// Puts together, for each mouse button, the presses and releases the system reported to us (see
/// <see cref="IButtonFeed"/>) with the button's state as raylib read it at the frame's poll. raylib's
/// state is the truth about where each button ends; the reported transitions fill in what happened
/// on the way, so a press and a release inside one poll come through as both. Our reports can run
/// ahead of raylib's poll (they are read a little later, from another connection): whatever raylib
/// has not yet seen waits for the next frame, and what raylib never confirms is let go after
/// <see cref="MaxWaitFrames"/>. Where nothing was reported, a changed state is its own transition,
/// as a plain poll would see it. Main thread only; nothing is allocated once made.
/// </summary>
public sealed class ButtonReconciler
{
    /// <summary>Buttons followed: 0 left (the pointer), 1 right, 2 middle.</summary>
    public const int Buttons = 3;

    /// <summary>Frames a reported transition waits for raylib's state to show it before it is dropped.</summary>
    public const int MaxWaitFrames = 3;

    private const int Room = 16;

    private readonly bool[] _delivered = new bool[Buttons];
    private readonly Pending[,] _pending = new Pending[Buttons, Room];
    private readonly int[] _count = new int[Buttons];

    /// <summary>
    /// The system reported <paramref name="button"/> going down or up, at <paramref name="windowPosition"/>
    /// when known. <paramref name="overWindow"/> says whether the pointer is over this window: a press
    /// elsewhere is someone else's (its release is ours when the press was).
    /// </summary>
    public void Seen(int button, bool down, Vector2? windowPosition, bool overWindow)
    {
        if ((uint)button >= Buttons)
        {
            return;
        }

        int n = _count[button];
        bool last = n > 0 ? _pending[button, n - 1].Down : _delivered[button];
        if (down == last)
        {
            // Not a transition from where we stand (a report was missed): the state sorts it out.
            return;
        }

        if (down && !overWindow)
        {
            return;
        }

        if (n == Room)
        {
            // Far beyond a frame's clicks; an even number goes so the rest still alternate.
            ShiftOut(button, 2);
            n -= 2;
        }

        _pending[button, n] = new Pending { Down = down, Position = windowPosition ?? new Vector2(float.NaN), Frames = 0 };
        _count[button] = n + 1;
    }

    /// <summary>
    /// Delivers into <paramref name="queue"/> what <paramref name="button"/> did since the last frame,
    /// ending at <paramref name="stateDown"/> (raylib's reading); <paramref name="pointer"/> is the
    /// pointer's position now, for transitions whose position was not reported.
    /// </summary>
    public void Reconcile(int button, bool stateDown, Vector2 pointer, InputEventQueue queue)
    {
        int n = _count[button];

        // The longest run of reported transitions that ends where raylib's state is: an even count
        // if the button ends as it was delivered, an odd one if it changed.
        int take = (stateDown != _delivered[button]) == (n % 2 == 1) ? n : n - 1;
        if (take < 0)
        {
            // A change nothing reported (no reports at all on this system, or one was missed).
            queue.MouseButton(button, stateDown, pointer);
            _delivered[button] = stateDown;
            _count[button] = 0;
            return;
        }

        for (int i = 0; i < take; i++)
        {
            var p = _pending[button, i];
            queue.MouseButton(button, p.Down, float.IsNaN(p.Position.X) ? pointer : p.Position);
            _delivered[button] = p.Down;
        }

        ShiftOut(button, take);
        if (_count[button] > 0 && ++_pending[button, 0].Frames >= MaxWaitFrames)
        {
            _count[button] = 0;
        }
    }

    /// <summary>Forgets what was reported and takes <paramref name="button"/> as delivered in <paramref name="down"/> (the window changed hands).</summary>
    public void Reset(int button, bool down)
    {
        _delivered[button] = down;
        _count[button] = 0;
    }

    private void ShiftOut(int button, int k)
    {
        int n = _count[button];
        for (int i = k; i < n; i++)
        {
            _pending[button, i - k] = _pending[button, i];
        }

        _count[button] = n - k;
    }

    private struct Pending
    {
        public bool Down;
        public int Frames;
        public Vector2 Position;
    }
}

/// <summary>
/// Reports mouse-button presses and releases as the platform sees them, beside raylib, through the
/// platform's own documented interfaces; raylib's once-a-frame state cannot show a click shorter
/// than a frame.
/// </summary>
internal interface IButtonFeed : IDisposable
{
    /// <summary>Hands what was seen since the last call to <paramref name="into"/>, in order.</summary>
    void Drain(ButtonReconciler into);
}
