using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Engine;
using Tarvex.Engine.Input;

namespace Tarvex.App.Replays;

/// <summary>
/// Feeds a recorded session back into the game as the only input source: each frame gets the
/// reports recorded in it, in their order, and the screen and drag sensitivity it was recorded with; <see cref="FrameTime"/>
/// gives the time each frame advanced by. Main thread.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly ReplayFile _file;

    // The frames where the frame time changes, with the time from there on: as few as the file has "t" lines.
    private readonly int[] _timeFrames;
    private readonly float[] _times;
    private int _next;
    private int _screenCursor;
    private ReplayRecord? _screen;
    private float _dragSensitivity = 1f;

    public ReplayPlayer(ReplayFile file)
    {
        _file = file;
        var frames = new List<int> { 1 };
        var times = new List<float> { 1f / 60f };
        foreach (var r in file.Records)
        {
            if (r.Kind != ReplayRecordKind.FrameTime)
            {
                continue;
            }

            if (frames[^1] == r.Frame)
            {
                times[^1] = r.X; // the last of a frame's time lines stands
            }
            else
            {
                frames.Add(r.Frame);
                times.Add(r.X);
            }
        }

        _timeFrames = [.. frames];
        _times = [.. times];
    }

    public ReplayFile File => _file;

    /// <summary>The time frame <paramref name="frame"/> (1-based) advanced by when it was recorded.</summary>
    public float FrameTime(int frame)
    {
        int at = Array.BinarySearch(_timeFrames, Math.Max(frame, 1));
        return _times[at >= 0 ? at : ~at - 1];
    }

    /// <summary>
    /// Call just before frame <paramref name="frame"/> runs (after a window has set its own size):
    /// puts the recorded screen in place for the whole frame and gives the frame's time.
    /// </summary>
    public float BeginFrame(int frame)
    {
        for (int i = _screenCursor; i < _file.Records.Count && _file.Records[i].Frame <= frame; i++)
        {
            if (_file.Records[i].Kind == ReplayRecordKind.Screen)
            {
                _screen = _file.Records[i];
            }
            else if (_file.Records[i].Kind == ReplayRecordKind.DragSensitivity)
            {
                _dragSensitivity = _file.Records[i].X;
            }

            _screenCursor = i + 1;
        }

        if (_screen is { } s)
        {
            Screen.SetSize(s.A, s.B);
            Screen.ReportedDpi = s.X;
        }

        // The recorded sensitivity, never the settings' of whoever plays the file back.
        SinglePointerDragHandlerView.PointerSensitivity = _dragSensitivity;

        return FrameTime(frame);
    }

    /// <summary>Reports the frame's recorded input; its screen and time were put in place by <see cref="BeginFrame"/>.</summary>
    public void Poll(IInputSink sink)
    {
        int frame = Time.FrameCount;
        var records = _file.Records;
        for (; _next < records.Count && records[_next].Frame <= frame; _next++)
        {
            var r = records[_next];
            switch (r.Kind)
            {
                case ReplayRecordKind.PointerDown:
                    sink.PointerDown(r.A, new Vector2(r.X, r.Y));
                    break;
                case ReplayRecordKind.PointerMove:
                    sink.PointerMove(r.A, new Vector2(r.X, r.Y));
                    break;
                case ReplayRecordKind.PointerUp:
                    sink.PointerUp(r.A, new Vector2(r.X, r.Y));
                    break;
                case ReplayRecordKind.Button:
                    sink.MouseButton(r.A, r.B == 1);
                    break;
                case ReplayRecordKind.Key:
                    sink.Key((KeyCode)r.A, r.B == 1);
                    break;
                case ReplayRecordKind.Axis:
                    sink.GamepadAxis(r.A, r.X);
                    break;
                case ReplayRecordKind.Focus:
                    sink.WindowFocus(r.A == 1);
                    break;
            }
        }
    }
}
