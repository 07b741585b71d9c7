/*
 * Sends real mouse and key events through the X server to an open window and checks that a press
 * and release falling between two frames both reach game code. The test uses an X connection of
 * its own, separate from the window's, to place the pointer and fake the events. It then runs the
 * window for a few frames while EdgeProbe notes the edges seen in each Update. Where no window can
 * open or the X test library does not load, the fact attribute skips the test.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvex.Engine.Input;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tests.Rendering;
using EngineInput = Tarvex.Engine.Input.Input;

namespace Tarvex.Engine.Tests.InputTests;

/// <summary>
/// A real window fed by the X server's test extension, the way a tool or a quick tap sends a click:
/// the press and release reach the window together, between two frames.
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
            // The library is tried only once a window is known to be possible. Without that check,
            // the first call into it would throw instead of the test being skipped.
            if (WindowFactAttribute.WhyNoWindow() is string reason)
            {
                Skip = reason;
            }
            else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libXtst.so.6", out _))
            {
                Skip = "no X test extension library (libXtst.so.6; install libxtst6)";
            }
        }
    }

    private sealed class EdgeProbe : Behaviour
    {
        public List<string> Frames = [];

        protected internal override void Update()
        {
            string seen = (EngineInput.GetMouseButtonDown(0) ? "down " : "") + (EngineInput.GetMouseButtonUp(0) ? "up " : "") +
                (EngineInput.GetKeyDown(KeyCode.F3) ? "F3-down " : "") + (EngineInput.GetKeyUp(KeyCode.F3) ? "F3-up " : "");
            // Frames without an edge leave no entry, so the list does not depend on how many idle
            // frames ran.
            if (seen.Length > 0)
            {
                Frames.Add(seen.TrimEnd());
            }
        }
    }

    [XTestWindowFact]
    public void A_click_and_a_key_tap_sent_between_two_frames_arrive_as_press_and_release()
    {
        using var host = new TestHost();
        var probe = new GameObject("Probe").AddComponent<EdgeProbe>();
        using var window = WindowHost.Open(host, new WindowOptions { Title = "input test", Width = 320, Height = 240, Resizable = false }, out string? problem);
        Assert.True(window is not null, $"a window was expected where the display works: {problem}");
        // A null name opens the display given by the DISPLAY variable; the result is zero if that
        // fails.
        nint display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            window.Run(frames: 3);
            var at = Raylib.GetWindowPosition();
            // The coordinates are those of the whole screen, hence the window's position plus half
            // of 320 × 240. Screen -1 means the one the pointer is on.
            XTestFakeMotionEvent(display, -1, (int)at.X + 160, (int)at.Y + 120, 0);
            // Xlib buffers requests; this sends them and waits until the server has handled them,
            // so the next frames can see the result.
            XSync(display, 0);
            window.Run(frames: 2);
            // Moving the pointer alone must cause no press or release.
            Assert.Empty(probe.Frames);

            // Back to back, as `xdotool click` sends them: one poll of the window sees both.
            XTestFakeButtonEvent(display, 1, 1, 0);
            XTestFakeButtonEvent(display, 1, 0, 0);
            uint f3 = XKeysymToKeycode(display, F3Keysym);
            XTestFakeKeyEvent(display, f3, 1, 0);
            XTestFakeKeyEvent(display, f3, 0, 0);
            // One sync after the four events, with no frame run between them, so press and release
            // are both waiting when the window next polls.
            XSync(display, 0);
            window.Run(frames: 3);
        }
        finally
        {
            XCloseDisplay(display);
        }

        // A single entry shows that the four edges arrived in the same frame; spread over two
        // frames they would make two entries.
        Assert.Equal(["down up F3-down F3-up"], probe.Frames);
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
