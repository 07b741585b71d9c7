using System.Globalization;
using System.Numerics;
using Tarvex.Engine.Input;

namespace Tarvex.Engine.Tests.InputTests;

/// <summary>
/// The platform's button reports put together with raylib's state at each frame: every click comes
/// through once, in order, whether the reports run ahead of raylib, behind it or do not come at all.
/// </summary>
public sealed class ButtonReconcilerTests
{
    private sealed class Sink : IInputSink
    {
        public List<string> Frame { get; } = [];

        public void PointerDown(int pointerId, Vector2 position) => Frame.Add($"down{At(position)}");

        public void PointerUp(int pointerId, Vector2 position) => Frame.Add($"up{At(position)}");

        public void PointerMove(int pointerId, Vector2 position)
        {
        }

        public void MouseButton(int button, bool down) => Frame.Add($"{(button == 1 ? "R" : "M")}-{(down ? "down" : "up")}");

        public void Key(KeyCode key, bool down)
        {
        }

        public void GamepadAxis(int axis, float value)
        {
        }

        public void WindowFocus(bool focused)
        {
        }

        // Positions come back from the bottom-left of the default 720-row screen; only reported ones are shown.
        private static string At(Vector2 p) => p == new Vector2(50, 670) ? "" : $"@{p.X},{720 - p.Y}";
    }

    // A frame is "reports ; buttons raylib reads as down": L/R for left and right, + pressed, - released,
    // ~ while the pointer is off the window, @x,y where the report gave a position. The pointer is at 50,50.
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "a click inside one frame that raylib's state never shows", ["L+ L- ;"], ["down up"] },
        { "a press reported before raylib polled it waits for raylib", ["L+ ;", "L- ;"], ["", "down up"] },
        { "a click raylib saw half of: the release waits for raylib too", ["L+ L- ; L", ";"], ["down", "up"] },
        { "a held press and its release, each in its own frame", ["L+ ; L", "; L", "L- ;"], ["down", "", "up"] },
        { "no reports at all: the state's changes, as a plain poll sees them", ["; L", ";", "; R", ";"], ["down", "up", "R-down", "R-up"] },
        { "reports behind raylib: the change first, the late report not again", ["; L", "L+ L- ;"], ["down", "up"] },
        { "two right clicks in one frame stay two", ["R+ R- R+ R- ;"], ["R-down R-up R-down R-up"] },
        { "a press off the window is someone else's, and so is its release", ["L+~ L-~ ;"], [""] },
        { "a release off the window ends a press made on it", ["L+ ; L", "L-~ ;"], ["down", "up"] },
        { "reported positions are kept", ["L+@5,6 L-@7,8 ;"], ["down@5,6 up@7,8"] },
        { "a report raylib never confirms is let go, and the next click is whole", ["L+ ;", ";", ";", ";", "L+ L- ;"], ["", "", "", "", "down up"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reports_and_states_give_each_click_once_in_order(string name, string[] frames, string[] expected)
    {
        var reconciler = new ButtonReconciler();
        var queue = new InputEventQueue();
        var sink = new Sink();
        var seen = new List<string>();
        var pointer = new Vector2(50, 50);
        foreach (string frame in frames)
        {
            string[] halves = frame.Split(';');
            foreach (string report in halves[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int button = report[0] == 'L' ? 0 : 1;
                int at = report.IndexOf('@');
                Vector2? position = at < 0 ? null : new Vector2(float.Parse(report[(at + 1)..].Split(',')[0], CultureInfo.InvariantCulture), float.Parse(report[(at + 1)..].Split(',')[1], CultureInfo.InvariantCulture));
                reconciler.Seen(button, report[1] == '+', position, overWindow: !report.Contains('~'));
            }

            for (int b = 0; b < ButtonReconciler.Buttons; b++)
            {
                reconciler.Reconcile(b, halves[1].Contains(b == 0 ? 'L' : b == 1 ? 'R' : 'M'), pointer, queue);
            }

            queue.Poll(sink);
            seen.Add(string.Join(' ', sink.Frame));
            sink.Frame.Clear();
        }

        Assert.True(expected.SequenceEqual(seen), $"{name}: expected [{string.Join(" | ", expected)}], got [{string.Join(" | ", seen)}]");
    }
}
