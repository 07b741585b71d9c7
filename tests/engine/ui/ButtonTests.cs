/*
 * Tests how a Button turns pointer input into its authored click action and its OnClick event.
 * MakeButton builds a canvas, a panel that counts calls and a button wired to that panel by method
 * name. The tests then inject pointer input, tick the host once and look at the panel's counter,
 * in two of them together with the number of events raised.
 */
using System.Numerics;
using EngineInput = Tarvex.Engine.Input.Input;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Tests.UI;

public sealed class ButtonTests
{
    private sealed class Panel : Behaviour
    {
        public int Closed;

        public void Close() => Closed++;

        /// <summary>
        /// Takes a parameter, so it cannot serve as a click action. If it were run with a positive
        /// number, the counter would drop below zero and show it.
        /// </summary>
        public void Open(int times) => Closed -= times;
    }

    /// <summary>
    /// The button covers (100, 100) to (300, 200) in screen pixels, because the canvas is set not
    /// to scale. The group sits on the canvas, two levels above the button, so switching it off
    /// tests that the setting is inherited.
    /// </summary>
    private static (Button Button, Panel Panel) MakeButton(string method, bool interactableGroup = true)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.GameObject.AddComponent<CanvasGroup>().interactable = interactableGroup;
        var panel = new GameObject("Fail Panel", true, canvas.Transform).AddComponent<Panel>();
        var go = new GameObject("Close Button", true, panel.Transform);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200, 100), new Vector2(100, 100));
        go.AddComponent<Image>();
        var label = new GameObject("Label", true, go.Transform).AddComponent<Text>();
        label.text = "Retry";
        var button = go.AddComponent<Button>();
        button.AddClickAction(panel, method);
        return (button, panel);
    }

    public static TheoryData<string, Vector2, bool, int> Clicks => new()
    {
        // method, where the pointer goes down and up, whether the groups above are interactable → Close calls
        { "Close", new(150, 150), true, 1 },
        { "Close", new(50, 50), true, 0 },
        { "Close", new(150, 150), false, 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_runs_the_authored_action_and_the_event(string method, Vector2 at, bool interactable, int expected)
    {
        using var host = new TestHost();
        var (button, panel) = MakeButton(method, interactable);
        int events = 0;
        button.OnClick += () => events++;

        EngineInput.Simulator.Tap(at);
        host.Tick();

        // Both counts are compared with the same number, so an action without its event, or the
        // reverse, fails the test.
        Assert.Equal((expected, expected), (panel.Closed, events));
    }

    [Fact]
    public void A_release_away_from_the_button_is_no_click()
    {
        using var host = new TestHost();
        var (_, panel) = MakeButton("Close");

        // The press lands on the button but the release at (600, 600) is outside it, and a click
        // needs both.
        EngineInput.Simulator.Press(new Vector2(150, 150));
        EngineInput.Simulator.Move(new Vector2(600, 600));
        EngineInput.Simulator.Release(new Vector2(600, 600));
        host.Tick();

        Assert.Equal(0, panel.Closed);
    }

    [Theory]
    [InlineData("Shut", "Button 'Close Button': Panel has no public method 'Shut' without parameters for the click action.")]
    [InlineData("Open", "Button 'Close Button': Panel has no public method 'Open' without parameters for the click action.")]
    [InlineData("", "Button 'Close Button': the click action on Panel names no method.")]
    public void A_bad_action_is_reported_when_authored_and_skipped_at_click(string method, string error)
    {
        using var host = new TestHost();
        var (button, panel) = MakeButton(method);
        int events = 0;
        button.OnClick += () => events++;

        EngineInput.Simulator.Tap(new Vector2(150, 150));
        host.Tick();

        // The log is read after the click, so a count of one means that clicking adds no second
        // report. OnClick is still raised although the action is skipped.
        Assert.Equal(1, host.Log.Count(LogLevel.Error, error));
        Assert.Equal((0, 1), (panel.Closed, events));
    }
}
