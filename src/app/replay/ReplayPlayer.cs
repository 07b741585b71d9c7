using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Input;

namespace Tarvex.App.Replays;

/// <summary>
/// Feeds a recorded session back into the game as the only input source: each frame gets the
/// reports recorded in it, in their order, and the screen it was recorded with; <see cref="FrameTime"/>
/// gives the time each frame advanced by. Main thread.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly ReplayFile _file;
    private readonly float[] _frameTimes;
    private int _next;
    private int _screenCursor;
    private ReplayRecord? _screen;

    public ReplayPlayer(ReplayFile file)
    {
        _file = file;
        _frameTimes = new float[file.Frames + 2];
        float dt = 1f / 60f;
        int r = 0;
        for (int frame = 1; frame < _frameTimes.Length; frame++)
        {
            for (; r < file.Records.Count && file.Records[r].Frame <= frame; r++)
            {
                if (file.Records[r].Kind == ReplayRecordKind.FrameTime)
                {
                    dt = file.Records[r].X;
                }
            }

            _frameTimes[frame] = dt;
        }
    }

    public ReplayFile File => _file;

    /// <summary>The time frame <paramref name="frame"/> (1-based) advanced by when it was recorded.</summary>
    public float FrameTime(int frame) => _frameTimes[Math.Clamp(frame, 1, _frameTimes.Length - 1)];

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

            _screenCursor = i + 1;
        }

        if (_screen is { } s)
        {
            Screen.SetSize(s.A, s.B);
            Screen.ReportedDpi = s.X;
        }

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
