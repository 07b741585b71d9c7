/*
 * Tests the way from injected input to pointer events on elements, and to the state that
 * behaviours poll from Input. The routing tests place image panels with a Recorder on a canvas,
 * drive the input simulator, tick the host and compare the recorded lines, so both the receiver
 * and the order of events are checked. The polling tests write down per frame what Input reports,
 * through InputProbe or a local function. Input injected between two ticks belongs to the frame of
 * the next one, so where the ticks stand decides what each test expects.
 */
using System.Numerics;
using Tarvex.Engine.Input;
using EngineInput = Tarvex.Engine.Input.Input;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Tests.UI;

public sealed class PointerRoutingTests
{
    /// <summary>Records every pointer event it receives as one line.</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler, IEndDragHandler
    {
        /// <summary>
        /// Shared by the recorders of all elements, so that one list shows the order of events
        /// across them. Being static, it outlives a test, and each test that uses recorders has to
        /// clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];

        public void OnPointerDown(PointerEventData e) => Calls.Add($"{Name} down {e.PointerId} {e.Position} from {e.PressPosition}");

        public void OnBeginDrag(PointerEventData e) => Calls.Add($"{Name} begin {e.PointerId} {e.Position}");

        public void OnDrag(PointerEventData e) => Calls.Add($"{Name} drag {e.PointerId} {e.Position} from {e.PressPosition} delta {e.Delta}");

        public void OnPointerUp(PointerEventData e) => Calls.Add($"{Name} up {e.PointerId} {e.Position} from {e.PressPosition}");

        public void OnPointerClick(PointerEventData e) => Calls.Add($"{Name} click {e.PointerId}");

        public void OnEndDrag(PointerEventData e) => Calls.Add($"{Name} end {e.PointerId}");
    }

    /// <summary>
    /// Constant pixel size keeps canvas units equal to screen pixels, so the rectangles and pointer
    /// positions in the tests can be compared directly.
    /// </summary>
    private static Canvas MakeCanvas(string name, int order = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>An image covering the given pixel rectangle of a 1280 × 720 screen, with a recorder.</summary>
    private static GameObject Panel(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, true, parent);
        var rt = go.AddComponent<RectTransform>();
        // With anchors and pivot all at zero, anchoredPosition is the lower left corner measured
        // from that of the parent. Panel("Top", …, 200, 150, 400, 300) therefore covers (200, 150)
        // to (600, 450).
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        go.AddComponent<Image>();
        go.AddComponent<Recorder>();
        return go;
    }

    public static TheoryData<string, string> Stacks => new()
    {
        // Two overlapping panels on one canvas: the later sibling is on top.
        { "siblings", "Top" },
        // The top panel is deactivated, so the press goes through to the one below.
        { "top inactive", "Bottom" },
        // The top panel's image takes no pointer events.
        { "top not a raycast target", "Bottom" },
        // A group above the top panel lets rays through.
        { "top group not blocking", "Bottom" },
        // The top panel's recorder is disabled; its image still takes the hit, so nothing below gets it.
        { "top handler disabled", "" },
        // A canvas with a higher sorting order is drawn (and hit) first, whatever the creation order.
        { "canvas order", "Top" },
        // A child without a handler passes the press up to its parent's handler.
        { "child bubbles", "Bottom" },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_press_goes_to_the_topmost_element_that_takes_pointer_events(string stack, string expected)
    {
        using var host = new TestHost();
        Recorder.Calls.Clear();

        // The upper canvas is made first: registration order alone would put it below.
        var upper = stack == "canvas order" ? MakeCanvas("Upper", order: 5) : null;
        var canvas = MakeCanvas("Canvas", order: 1);
        var bottom = Panel("Bottom", canvas.Transform, 100, 100, 400, 300);
        GameObject top;
        if (upper is not null)
        {
            top = Panel("Top", upper.Transform, 200, 150, 400, 300);
        }
        else if (stack == "child bubbles")
        {
            // The child has an image that can be hit but no Recorder, so an event can only be
            // recorded by its parent, Bottom.
            top = new GameObject("Child", true, bottom.Transform);
            top.AddComponent<Image>();
        }
        else
        {
            top = Panel("Top", canvas.Transform, 200, 150, 400, 300);
        }

        // Stacks without a case here need no further change, since the tree built above already
        // makes the difference.
        switch (stack)
        {
            case "top inactive": top.SetActive(false); break;
            case "top not a raycast target": top.GetComponent<Image>()!.raycastTarget = false; break;
            case "top group not blocking": top.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "top handler disabled": top.GetComponent<Recorder>()!.Enabled = false; break;
        }

        // The point (300, 200) lies inside both panels: Bottom covers (100, 100) to (500, 400) and
        // Top (200, 150) to (600, 450). Only the stacking rules decide who gets it.
        EngineInput.Simulator.Tap(new Vector2(300, 200));
        host.Tick();

        // A tap on a live handler yields down, up and click within the same tick, with -1 as the
        // id of the mouse pointer. An empty expected name means that no recorder at all may be
        // called, not even the one below.
        var expectedCalls = expected.Length == 0
            ? new List<string>()
            : [$"{expected} down -1 <300, 200> from <300, 200>", $"{expected} up -1 <300, 200> from <300, 200>", $"{expected} click -1"];
        Assert.Equal(expectedCalls, Recorder.Calls);
    }

    /// <summary>
    /// Two pointers are down at once, -1 on the left half of the screen and 0 on the right, and
    /// each keeps its own pressed element, press position and drag state.
    /// </summary>
    [Fact]
    public void Press_drag_and_release_reach_the_pressed_element_with_pointer_id_and_press_position()
    {
        using var host = new TestHost();
        Recorder.Calls.Clear();
        var canvas = MakeCanvas("Canvas");
        Panel("Pad", canvas.Transform, 0, 0, 640, 720);
        Panel("Other", canvas.Transform, 640, 0, 640, 720);
        var sim = EngineInput.Simulator;

        sim.Press(new Vector2(100, 100));
        sim.Press(new Vector2(900, 100), pointerId: 0);
        host.Tick();
        sim.Move(new Vector2(105, 100)); // within the drag threshold: no drag yet
        host.Tick();
        sim.Move(new Vector2(260, 110)); // past it, and onto the other panel's side later
        sim.Move(new Vector2(700, 120), pointerId: 0);
        host.Tick();
        // The pointer is now over Other, but Pad goes on receiving the drag because the press
        // began there.
        sim.Move(new Vector2(800, 90));
        host.Tick();
        sim.Release(new Vector2(800, 90));
        sim.Release(new Vector2(700, 120), pointerId: 0);
        host.Tick();

        // Delta is measured from the pointer's last position, including moves too small to start a
        // drag: Pad's first drag has 260 - 105 = 155, not 160. Pad gets no click because it is
        // released over Other. Other is released within itself and gets its click in spite of the
        // drag. On release the order is up, click, end.
        Assert.Equal(
            [
                "Pad down -1 <100, 100> from <100, 100>",
                "Other down 0 <900, 100> from <900, 100>",
                "Pad begin -1 <260, 110>",
                "Pad drag -1 <260, 110> from <100, 100> delta <155, 10>",
                "Other begin 0 <700, 120>",
                "Other drag 0 <700, 120> from <900, 100> delta <-200, 20>",
                "Pad drag -1 <800, 90> from <100, 100> delta <540, -20>",
                "Pad up -1 <800, 90> from <100, 100>",
                "Pad end -1",
                "Other up 0 <700, 120> from <900, 100>",
                "Other click 0",
                "Other end 0",
            ],
            Recorder.Calls);
    }

    [Fact]
    public void An_element_deactivated_during_a_press_gets_no_further_events()
    {
        using var host = new TestHost();
        Recorder.Calls.Clear();
        var canvas = MakeCanvas("Canvas");
        var pad = Panel("Pad", canvas.Transform, 0, 0, 1280, 720);
        var sim = EngineInput.Simulator;

        sim.Press(new Vector2(10, 10));
        host.Tick();
        // The press has been delivered by now, so the move and release that follow would normally
        // bring begin, drag, up and end. None of them may arrive.
        pad.SetActive(false);
        sim.Move(new Vector2(200, 10));
        sim.Release(new Vector2(200, 10));
        host.Tick();
        // Reactivating the element must not revive the old press. The tap afterwards is a press of
        // its own, starting from (50, 50), with no leftover drag or end from the first one.
        pad.SetActive(true);
        sim.Tap(new Vector2(50, 50));
        host.Tick();

        Assert.Equal(
            ["Pad down -1 <10, 10> from <10, 10>", "Pad down -1 <50, 50> from <50, 50>", "Pad up -1 <50, 50> from <50, 50>", "Pad click -1"],
            Recorder.Calls);
    }

    /// <summary>
    /// The down and up flags last for one frame, while held stays on from the press until the frame
    /// of the release, where it is already off. The key is pressed and let go by a single KeyPress,
    /// yet the two ends show in separate frames: keydown and key in frame 1, keyup in frame 2. The
    /// second tick after each change proves that the flags go away by themselves, while the
    /// position stays.
    /// </summary>
    [Fact]
    public void Injected_presses_drive_the_primary_button_and_keys_like_the_mouse()
    {
        using var host = new TestHost();
        var seen = new List<string>();
        var probe = new GameObject("Probe").AddComponent<InputProbe>();
        probe.Seen = seen;
        var sim = EngineInput.Simulator;

        sim.Press(new Vector2(5, 6));
        sim.KeyPress(KeyCode.Escape);
        host.Tick();
        host.Tick();
        sim.Release(new Vector2(7, 8));
        host.Tick();
        host.Tick();

        Assert.Equal(
            [
                "1: down held <5, 6> keydown key",
                "2: held <5, 6> keyup",
                "3: up <7, 8>",
                "4: <7, 8>",
            ],
            seen);
    }

    /// <summary>
    /// A touch stays listed for the frame in which it ended and is gone in the next, so code that
    /// polls can still see its last position. Only the touch with pointer id 0 moves the primary
    /// mouse button here: pressing and releasing pointer 1 sets neither flag.
    /// </summary>
    [Fact]
    public void Touches_are_listed_from_press_to_the_frame_of_their_release()
    {
        using var host = new TestHost();
        var sim = EngineInput.Simulator;
        var seen = new List<string>();
        // Called after each tick, so it reads the state of the frame just run. An empty list and
        // no flags give an empty string, which is what the last entry expects.
        void Look()
        {
            var parts = new List<string>();
            for (int i = 0; i < EngineInput.TouchCount; i++)
            {
                var t = EngineInput.GetTouch(i);
                parts.Add($"{t.FingerId} {t.Phase} {t.Position} from {t.PressPosition}");
            }

            seen.Add(string.Join(" | ", parts) + (EngineInput.GetMouseButtonDown(0) ? " +down" : string.Empty) + (EngineInput.GetMouseButtonUp(0) ? " +up" : string.Empty));
        }

        sim.Press(new Vector2(10, 10), pointerId: 0);
        host.Tick();
        Look();
        sim.Press(new Vector2(50, 50), pointerId: 1);
        host.Tick();
        Look();
        sim.Move(new Vector2(20, 10), pointerId: 0);
        sim.Release(new Vector2(50, 60), pointerId: 1);
        host.Tick();
        Look();
        sim.Release(new Vector2(20, 10), pointerId: 0);
        host.Tick();
        Look();
        host.Tick();
        Look();

        Assert.Equal(
            [
                "0 Began <10, 10> from <10, 10> +down",
                "0 Stationary <10, 10> from <10, 10> | 1 Began <50, 50> from <50, 50>",
                "0 Moved <20, 10> from <10, 10> | 1 Ended <50, 60> from <50, 50>",
                "0 Ended <20, 10> from <10, 10> +up",
                string.Empty,
            ],
            seen);
    }

    private sealed class InputProbe : Behaviour
    {
        public List<string> Seen = [];

        /// <summary>
        /// Adds one line per frame. The words come in a fixed order, whatever the order of the
        /// input, so that the lines can be compared as plain text.
        /// </summary>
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

            parts.Add(EngineInput.MousePosition.ToString());
            if (EngineInput.GetKeyDown(KeyCode.Escape))
            {
                parts.Add("keydown");
            }

            if (EngineInput.GetKey(KeyCode.Escape))
            {
                parts.Add("key");
            }

            if (EngineInput.GetKeyUp(KeyCode.Escape))
            {
                parts.Add("keyup");
            }

            Seen.Add(string.Join(' ', parts));
        }
    }
}
