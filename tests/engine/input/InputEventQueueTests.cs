/*
 * Checks that InputEventQueue, fed with mouse and key transitions between frames, hands them on
 * whole, in order and once. RecordingSink writes each call down as text, which the table of cases
 * compares with the expected lines after a Poll. Another test overfills the queue to see what it
 * gives up. The last adds the queue to a TestHost's InputSystem and reads the outcome from a
 * behaviour that is also a click handler.
 */
using System.Numerics;
using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Engine.Tests.InputTests;

/// <summary>Transitions between two frames come through the input source whole and in order.</summary>
public sealed class InputEventQueueTests
{
    private sealed class RecordingSink : IInputSink
    {
        public List<string> Calls { get; } = [];

        public void PointerDown(int pointerId, Vector2 position) => Calls.Add($"down {pointerId} {position}");

        public void PointerMove(int pointerId, Vector2 position) => Calls.Add($"move {pointerId} {position}");

        public void PointerUp(int pointerId, Vector2 position) => Calls.Add($"up {pointerId} {position}");

        public void MouseButton(int button, bool down) => Calls.Add($"button {button} {(down ? "down" : "up")}");

        public void Key(KeyCode key, bool down) => Calls.Add($"key {key} {(down ? "down" : "up")}");

        public void GamepadAxis(int axis, float value) => Calls.Add($"axis {axis} {value}");

        public void WindowFocus(bool focused) => Calls.Add($"focus {focused}");
    }

    // Window positions (origin top-left) on the default 1280 × 720 screen; delivered from the bottom-left.
    public static TheoryData<string, Action<InputEventQueue>, string[]> Frames => new()
    {
        {
            "a click inside one frame",
            q =>
            {
                q.MouseMove(new Vector2(100, 50));
                q.MouseButton(0, true, new Vector2(100, 50));
                q.MouseButton(0, false, new Vector2(100, 50));
            },
            ["move -1 <100, 670>", "down -1 <100, 670>", "up -1 <100, 670>"]
        },
        {
            "moves between transitions fold into the last one",
            q =>
            {
                // Folding stops at a button: the moves to 1 and 2 become one before the press,
                // those to 3 and 40 one before the release. The press is where the last move
                // ended, so it adds no move of its own.
                q.MouseMove(new Vector2(1, 700));
                q.MouseMove(new Vector2(2, 700));
                q.MouseButton(0, true, new Vector2(2, 700));
                q.MouseMove(new Vector2(3, 700));
                q.MouseMove(new Vector2(40, 700));
                q.MouseButton(0, false, new Vector2(40, 700));
            },
            ["move -1 <2, 20>", "down -1 <2, 20>", "move -1 <40, 20>", "up -1 <40, 20>"]
        },
        {
            "a press where the pointer was not yet reported moves it there first",
            q => q.MouseButton(0, true, new Vector2(10, 20)),
            ["move -1 <10, 700>", "down -1 <10, 700>"]
        },
        {
            "two clicks inside one frame stay two",
            q =>
            {
                // The first press alone finds the pointer somewhere new, hence one move ahead of
                // two full clicks.
                for (int i = 0; i < 2; i++)
                {
                    q.MouseButton(0, true, new Vector2(5, 5));
                    q.MouseButton(0, false, new Vector2(5, 5));
                }
            },
            ["move -1 <5, 715>", "down -1 <5, 715>", "up -1 <5, 715>", "down -1 <5, 715>", "up -1 <5, 715>"]
        },
        {
            "other buttons and key taps in the order they came",
            q =>
            {
                // The key's press and release lie on either side of the button's press, so
                // delivery grouped by kind instead of by arrival would fail.
                q.Key(KeyCode.F3, true);
                q.MouseButton(1, true, new Vector2(0, 0));
                q.Key(KeyCode.F3, false);
                q.MouseButton(1, false, new Vector2(0, 0));
                q.Key(KeyCode.Escape, true);
            },
            ["key F3 down", "button 1 down", "key F3 up", "button 1 up", "key Escape down"]
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_of_transitions_is_delivered_whole_in_order_and_once(string name, Action<InputEventQueue> between, string[] expected)
    {
        IInputSource source = new InputEventQueue();
        var sink = new RecordingSink();
        between((InputEventQueue)source);

        source.Poll(sink);
        Assert.True(expected.SequenceEqual(sink.Calls), $"{name}: {string.Join(" | ", sink.Calls)}");

        // The second Poll must find nothing: delivered events are gone, and a key still down, such
        // as Escape above, is not sent again.
        sink.Calls.Clear();
        source.Poll(sink);
        Assert.Empty(sink.Calls);
    }

    [Fact]
    public void A_full_queue_gives_up_moves_before_presses_and_keys()
    {
        var queue = new InputEventQueue();
        // A key between two moves keeps them from folding, so each turn adds two events and, with
        // an even Capacity, the loop fills the queue exactly.
        for (int i = 0; i < InputEventQueue.Capacity / 2; i++)
        {
            queue.MouseMove(new Vector2(i, 0));
            queue.Key(KeyCode.A, i % 2 == 0);
        }

        queue.MouseButton(0, true, new Vector2(7, 0));
        queue.MouseMove(new Vector2(8, 0));
        var sink = new RecordingSink();
        queue.Poll(sink);

        // Two reported moves, (0,0) and (8,0), do not reach the sink, yet Dropped is 1, so it is
        // not a count of every move lost.
        Assert.Equal(1, queue.Dropped);
        // The oldest move gave its room to the press, which brings its own move; the last move was dropped.
        Assert.Equal(InputEventQueue.Capacity / 2, sink.Calls.Count(c => c.StartsWith("move", StringComparison.Ordinal)));
        Assert.Equal(InputEventQueue.Capacity / 2, sink.Calls.Count(c => c.StartsWith("key", StringComparison.Ordinal)));
        // The first move is missing but its key is still there, which shows that room was made at
        // the old end by kind, not by age alone.
        Assert.Equal(["key A down", "move -1 <1, 720>"], sink.Calls.Take(2));
        Assert.Equal("down -1 <7, 720>", sink.Calls[^1]);
    }

    /// <summary>
    /// Clicks and updates go into one list, which shows their order within a frame. The words of an
    /// update follow the order of the checks below, not the order of the events.
    /// </summary>
    private sealed class FrameProbe : Behaviour, IPointerClickHandler
    {
        public List<string> Seen = [];

        public void OnPointerClick(PointerEventData e) => Seen.Add($"{Time.FrameCount}: click");

        protected internal override void Update()
        {
            var parts = new List<string> { $"{Time.FrameCount}:" };
            if (EngineInput.GetMouseButtonDown(0))
            {
                parts.Add("down");
            }

            if (EngineInput.GetMouseButtonUp(0))
            {
                parts.Add("up");
            }

            if (EngineInput.GetMouseButton(0))
            {
                parts.Add("held");
            }

            if (EngineInput.GetKeyDown(KeyCode.F11))
            {
                parts.Add("F11 down");
            }

            if (EngineInput.GetKeyUp(KeyCode.F11))
            {
                parts.Add("F11 up");
            }

            Seen.Add(string.Join(' ', parts));
        }
    }

    [Fact]
    public void A_click_and_a_key_tap_inside_one_frame_are_a_press_and_a_release_in_that_frame()
    {
        using var host = new TestHost();
        var queue = new InputEventQueue();
        host.Runtime.GetSystem<InputSystem>().AddSource(queue);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = new GameObject("Panel", true, canvas.Transform);
        var rect = panel.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the panel over the canvas, so the
        // press at (640, 360), the middle of the 1280 × 720 screen, lands on it.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        panel.AddComponent<Image>();
        var probe = panel.AddComponent<FrameProbe>();

        host.Tick();
        queue.MouseButton(0, true, new Vector2(640, 360));
        queue.Key(KeyCode.F11, true);
        queue.Key(KeyCode.F11, false);
        queue.MouseButton(0, false, new Vector2(640, 360));
        host.Tick(2);

        // Frame 2 has no "held", as the button is up again by the time Update asks, and the click
        // is handed out before that Update. Frame 3 shows that nothing is repeated.
        Assert.Equal(["1:", "2: click", "2: down up F11 down F11 up", "3:"], probe.Seen);
    }
}
