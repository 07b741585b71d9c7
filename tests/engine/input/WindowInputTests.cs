using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvex.Engine.Input;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Rendering;
using Tarvex.Testing;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Engine.Tests.InputTests;

/// <summary>
/// A real window fed by the X server's test extension, the way a tool or a quick tap sends a click:
/// the press and release reach the window together, between two frames. The window is alone on a
/// display of its own, so no other program's window takes the focus or the clicks.
/// </summary>
public sealed partial class WindowInputTests
{
    /// <summary>
    /// A keysym names the key independently of the keyboard; the server is asked below for the
    /// matching keycode, which the fake key events need.
    /// </summary>
    private const int F3Keysym = 0xFFC0;

    public sealed class XTestWindowFactAttribute : FactAttribute
    {
        public XTestWindowFactAttribute()
        {
            if (WindowFactAttribute.WhyNoWindow() is string reason)
            {
                Skip = reason;
            }
            else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXtst.so.6", out _))
            {
                Skip = "no X test extension library (libXtst.so.6; install libxtst6)";
            }
            else if (PrivateDisplay.WhyNot() is string noDisplay)
            {
                Skip = noDisplay;
            }
        }
    }

    private sealed class EdgeProbe : Behaviour
    {
        public List<string> Frames = [];

        protected internal override void Update()
        {
            string seen = (EngineInput.GetMouseButtonDown(0) ? "down " : "") + (EngineInput.GetMouseButtonUp(0) ? "up " : "") +
                (EngineInput.GetMouseButtonDown(1) ? "right-down " : "") + (EngineInput.GetMouseButtonUp(1) ? "right-up " : "") +
                (EngineInput.GetKeyDown(KeyCode.F3) ? "F3-down " : "") + (EngineInput.GetKeyUp(KeyCode.F3) ? "F3-up " : "");
            Frames.Add(seen.TrimEnd());
        }

        /// <summary>The frames that saw something, and empties the list.</summary>
        public List<string> Take()
        {
            var seen = Frames.Where(f => f.Length > 0).ToList();
            Frames.Clear();
            return seen;
        }
    }

    [XTestWindowFact]
    public void Clicks_and_key_taps_between_two_frames_arrive_as_press_and_release_and_clicks_elsewhere_do_not()
    {
        using var display = PrivateDisplay.Start(640, 480);
        using var host = new TestHost();
        var probe = new GameObject("Probe").AddComponent<EdgeProbe>();
        using var window = WindowHost.Open(host, new WindowOptions { Title = "input test", Width = 320, Height = 240, Resizable = false }, out string? problem);
        Assert.True(window is not null, $"a window was expected where the display works: {problem}");
        nint x = XOpenDisplay(0);
        Assert.NotEqual(0, x);
        try
        {
            window.Run(frames: 3);
            var at = Raylib.GetWindowPosition();
            XTestFakeMotionEvent(x, -1, (int)at.X + 160, (int)at.Y + 120, 0);
            XSync(x, 0);
            window.Run(frames: 2);
            Assert.Empty(probe.Take());

            // Back to back, as `xdotool click` sends them: one poll of the window sees both.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            uint f3 = XKeysymToKeycode(x, F3Keysym);
            XTestFakeKeyEvent(x, f3, 1, 0);
            XTestFakeKeyEvent(x, f3, 0, 0);
            XSync(x, 0);
            window.Run(frames: 3);
            Assert.Equal(["down up F3-down F3-up"], probe.Take());

            // Two quick right clicks in one frame: pressed and released in that frame, the press first.
            XTestFakeButtonEvent(x, 3, 1, 0);
            XTestFakeButtonEvent(x, 3, 0, 0);
            XTestFakeButtonEvent(x, 3, 1, 0);
            XTestFakeButtonEvent(x, 3, 0, 0);
            XSync(x, 0);
            window.Run(frames: 3);
            Assert.Equal(["right-down right-up"], probe.Take());

            // A held button: the window library still gets its own events beside ours.
            XTestFakeButtonEvent(x, 1, 1, 0);
            XSync(x, 0);
            window.Run(frames: 3);
            Assert.True(Raylib.IsMouseButtonDown(MouseButton.Left), "raylib no longer sees the press that was held");
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            window.Run(frames: 3);
            Assert.Equal(["down", "up"], probe.Take());

            // Outside the window, a quick click is someone else's.
            XTestFakeMotionEvent(x, -1, (int)at.X + 400, (int)at.Y + 300, 0);
            XSync(x, 0);
            window.Run(frames: 2);
            XTestFakeButtonEvent(x, 1, 1, 0);
            XTestFakeButtonEvent(x, 1, 0, 0);
            XSync(x, 0);
            window.Run(frames: 3);
            Assert.Empty(probe.Take());
        }
        finally
        {
            XCloseDisplay(x);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, nint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    /// <summary>
    /// X counts buttons from 1, so button 1 here is the engine's button 0. isPress is 1 for a press
    /// and 0 for a release.
    /// </summary>
    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
