/*
 * Feeds a drag handler view with hand-built pointer events, device drags or a simulated mouse, and
 * compares what its listeners were told with an expected list of text lines. A drag is measured in
 * inches from the press position, so each test sets the reported screen density before it sends
 * input. Recorders write into one shared list, which makes the order across listeners visible as
 * well as the order within one. The last test puts a player controller behind the same view and
 * checks the position it steers to.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Common.Input;
using Tarvex.Common.Input.Demo.Drag;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;

namespace Tarvex.Framework.Tests.Input;

public sealed class DragInputTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Shared by every recorder of a test. xUnit builds a new instance of the class for each test
    /// case, so the list starts empty without being cleared.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class Recorder(string name, List<string> calls) : ISingleDragInputListener
    {
        public void OnInputStart() => calls.Add(name + " start");

        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine, and three
        /// decimals hide float noise: 16 pixels at 160 dots per inch is recorded as 0.1.
        /// </summary>
        public void OnDrag(Vector2 cumulativeDrag) =>
            calls.Add(string.Create(CultureInfo.InvariantCulture, $"{name} drag {cumulativeDrag.X:0.###},{cumulativeDrag.Y:0.###}"));

        public void OnInputEnd() => calls.Add(name + " end");
    }

    private static SinglePointerDragHandlerView MakeView() => new GameObject("input").AddComponent<SinglePointerDragHandlerView>();

    /// <summary>
    /// The press position travels with each event because the drag is cumulative: a test that
    /// presses away from the origin must repeat the press point in its later events.
    /// </summary>
    private static PointerEventData Event(int pointer, float x, float y, float pressX = 0f, float pressY = 0f) =>
        new() { PointerId = pointer, Position = new Vector2(x, y), PressPosition = new Vector2(pressX, pressY) };

    // "d0 x y" down, "m0 x y" drag, "u0 x y" up of pointer 0, each pressed at the origin; "k x 0" a device's
    // drag of x inches (keys, a stick), "e 0 0" the device letting go.
    [Theory]
    [InlineData("k 0.5 0|k 1 0|e 0 0|e 0 0", "a start|a drag 0.5,0|a drag 1,0|a end")]
    [InlineData("k 0.5 0|d0 0 0|m0 160 0|k 3 0|u0 160 0|k 0.2 0", "a start|a drag 0.5,0|a end|a start|a drag 1,0|a drag 1,0|a end|a start|a drag 0.2,0")]
    [InlineData("d0 0 0|m0 160 0|m0 80 -40|u0 320 160", "a start|a drag 1,0|a drag 0.5,-0.25|a drag 2,1|a end")]
    [InlineData("d0 0 0|d1 0 0|m1 50 0|u1 50 0|m0 16 0|u0 32 0", "a start|a drag 0.1,0|a drag 0.2,0|a end")]
    [InlineData("u0 10 0|m0 10 0|d-1 0 0|d0 0 0|u0 0 0|m-1 160 160", "a start|a drag 1,1")]
    [InlineData("d0 0 0|u0 0 0|d1 0 0|u1 160 0", "a start|a drag 0,0|a end|a start|a drag 1,0|a end")]
    public void Only_the_first_pointer_is_followed_until_it_goes_up(string script, string expected)
    {
        // At 160 dots per inch a move to 80,-40 from the origin reads as 0.5,-0.25.
        Screen.ReportedDpi = 160f;
        var view = MakeView();
        view.AddListener(new Recorder("a", _calls));

        // In the second script the pointer going down ends the device's drag and starts one of its
        // own. The device's 3 inches are then ignored until the pointer is up, after which 0.2
        // starts a new drag. The fifth script shows that -1 is an ordinary pointer id that can be
        // followed.
        foreach (var step in script.Split('|'))
        {
            var p = step.Split(' ');
            // The id is whatever follows the letter, so "d-1" gives pointer -1, while the bare "k"
            // and "e" give 0.
            int pointer = p[0].Length > 1 ? int.Parse(p[0][1..], CultureInfo.InvariantCulture) : 0;
            // Built for device steps too, which do not use it, so even "e" needs two numbers that
            // parse.
            var e = Event(pointer, float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture));
            switch (p[0][0])
            {
                case 'k': view.DeviceDrag(new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), 0f)); break;
                case 'e': view.EndDeviceDrag(); break;
                case 'd': view.OnPointerDown(e); break;
                case 'm': view.OnDrag(e); break;
                default: view.OnPointerUp(e); break;
            }
        }

        Assert.Equal(expected.Split('|'), _calls);
    }

    [Fact]
    public void Listeners_are_called_in_order_and_the_release_ends_each_before_the_next()
    {
        Screen.ReportedDpi = 100f;
        var view = MakeView();
        var a = new Recorder("a", _calls);
        var b = new Recorder("b", _calls);
        view.AddListener(a);
        view.AddListener(b);
        view.AddListener(a);
        // The listener was added twice and one removal takes out the earlier entry, leaving b
        // before a. Each of them is therefore called once per event, in that order.
        view.RemoveListener(a);

        view.OnPointerDown(Event(3, 10f, 10f, 10f, 10f));
        view.OnDrag(Event(3, 60f, 10f, 10f, 10f));
        // The release carries a last drag of (110 - 10) / 100 = 1 inch. A listener gets that drag
        // and its end together before the next listener hears of either.
        view.OnPointerUp(Event(3, 110f, 10f, 10f, 10f));

        Assert.Equal(["b start", "a start", "b drag 0.5,0", "a drag 0.5,0", "b drag 1,0", "b end", "a drag 1,0", "a end"], _calls);
        Assert.Equal(SinglePointerInputHandlerView.NullPointerID, view.FollowedPointerId);
    }

    [Fact]
    public void A_screen_without_a_density_measures_with_the_fallback_and_says_so_once()
    {
        // With no density reported the view divides by 96, so 96,48 pixels become 1,0.5 inches.
        Screen.ReportedDpi = 0f;
        var view = MakeView();
        view.AddListener(new Recorder("a", _calls));

        view.OnPointerDown(Event(0, 0f, 0f));
        view.OnDrag(Event(0, 96f, 48f));
        view.OnPointerUp(Event(0, 192f, 0f));

        Assert.Equal(["a start", "a drag 1,0.5", "a drag 2,0", "a end"], _calls);

        // Each level comes with a view of its own: the next ones measure the same way and say nothing.
        for (int level = 0; level < 3; level++)
        {
            EngineObject.Destroy(view.GameObject);
            _host.Tick(1);
            view = MakeView();
            view.AddListener(new Recorder("b", _calls));
            view.OnPointerDown(Event(0, 0f, 0f));
            view.OnPointerUp(Event(0, 96f, 0f));
        }

        // The last entry is the end of the drag, so the one before it holds the measure taken by
        // the newest view.
        Assert.Equal("b drag 1,0", _calls[^2]);
        // Comparing the whole list of warnings, not searching it, proves that four views in a row
        // gave one warning between them.
        Assert.Equal(["SinglePointerDragHandlerView: The screen reports no dots per inch! Measuring drags with 96 dots per inch."], _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_mouse_drag_on_the_input_panel_reaches_the_listener_through_the_interface_layer()
    {
        Screen.ReportedDpi = 160f;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // A constant pixel size keeps interface scaling out of the measure: from 400 to 480 is 80
        // pixels, or 0.5 inch.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = new GameObject("Input panel", true, canvas.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        var view = panel.AddComponent<SinglePointerDragHandlerView>();
        view.AddListener(new Recorder("a", _calls));
        var input = EngineRuntime.Current.GetSystem<InputSystem>().Simulator;

        input.Press(new Vector2(400f, 300f));
        _host.Tick();
        input.Move(new Vector2(480f, 300f));
        _host.Tick();
        input.Move(new Vector2(560f, 380f));
        _host.Tick();
        input.Release(new Vector2(560f, 380f));
        _host.Tick();

        Assert.Equal("a start", _calls[0]);
        // Only the tail is compared. The last move and the release are at the same point, (160,
        // 80) pixels from the press, so 1,0.5 appears twice before the end.
        Assert.Equal(["a drag 1,0.5", "a drag 1,0.5", "a end"], _calls[^3..]);
    }

    [Fact]
    public void Demo_controller_steers_its_x_within_the_limits_and_forgets_overshoot()
    {
        Screen.ReportedDpi = 100f;
        var view = MakeView();
        // Created inactive so that the view is assigned before the controller is first activated.
        var obj = new GameObject("runner", active: false);
        var demo = obj.AddComponent<RunnerDemoPlayerController>();
        demo.singlePointerDragHandlerView = view;
        obj.SetActive(true);

        view.OnPointerDown(Event(0, 0f, 0f));
        view.OnDrag(Event(0, 50f, 0f));
        // Half an inch moves the target by 2.75, which is 5.5 units per inch.
        float half = demo.TargetPosX;
        view.OnDrag(Event(0, 200f, 0f));
        float clamped = demo.TargetPosX;
        // Two inches would have given 11 but stopped at 4.5. Moving back half an inch takes 2.75
        // off the limit at once, giving 1.75. Were the overshoot kept, 1.5 inches would still be
        // 8.25 and the target would not leave the limit.
        view.OnDrag(Event(0, 150f, 0f));

        Assert.Equal(2.75f, half, 4);
        Assert.Equal(4.5f, clamped, 4);
        Assert.Equal(4.5f - 2.75f, demo.TargetPosX, 4);
        // The object is compared with its target only after many ticks, and to three decimals,
        // which leaves it time to get there.
        _host.Tick(100);
        Assert.Equal(demo.TargetPosX, obj.Transform.Position.X, 3);
    }
}
