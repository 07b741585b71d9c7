using System.Runtime.InteropServices;
using Raylib_cs;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Tests.Rendering;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Testing;
using Tarvex.Velisk.Common.MenuManagement;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The game in a real window on a screen smaller than the window it asks for, on a display of the
/// test's own: the window opens at a size that fits, and the size the X server says the window has
/// is the size the game draws, lays its panels out in and maps clicks to, at open and after a resize.
/// The panels' buttons are pressed by the X server's test extension, as a player's mouse would.
/// </summary>
public sealed partial class ClientAreaTests : IDisposable
{
    private const string Title = "client area test";
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    public sealed class SmallScreenFactAttribute : FactAttribute
    {
        public SmallScreenFactAttribute()
        {
            if (WindowFactAttribute.WhyNoWindow() is string reason)
            {
                Skip = reason;
            }
            else if (PrivateDisplay.WhyNot() is string noDisplay)
            {
                Skip = noDisplay;
            }
            else if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
            {
                Skip = "no X test extension library (libXtst.so.6; install libxtst6)";
            }
        }
    }

    [SmallScreenFact]
    public void On_a_small_screen_the_frame_the_panels_and_the_clicks_follow_the_client_area_at_open_and_after_a_resize()
    {
        using var display = PrivateDisplay.Start(800, 600);
        using var run = new GameRun(_dataDir, resetProgress: true);
        using var window = WindowHost.Open(run.Host, new WindowOptions { Title = Title, Width = 1280, Height = 720 }, out string? problem);
        Assert.True(window is not null, $"a window was expected where the display works: {problem}");
        window.FixedFrameDelta = 1f / 60f;
        using var x = new XClient();
        nint id = x.FindWindow(Title);
        Assert.True(id != 0, "the game's window is on the display");

        Run(window, Shown<LevelStarterMenu>, 2000);
        window.Run(60); // the panel's entrance
        var opened = x.ClientSize(id);
        Assert.True(opened.Width <= 800 && opened.Height <= 600, $"the window fits the 800x600 screen: {opened}");
        Assert.Equal((1280f / 720f), (float)opened.Width / opened.Height, 0.01f);
        AssertAgree(window, x, id, LevelStarterMenu.Instance!, "start panel at open");

        // The start panel takes a click anywhere on the window: pressed and released where the X server has its centre.
        var (left, top) = x.Origin(id);
        x.Click(left + (opened.Width / 2), top + (opened.Height / 2));
        Run(window, () => !Shown<LevelStarterMenu>(), 60);
        var player = GameObject.FindObjectOfType<Player>()!;
        Assert.True(player.Enabled, "the start panel's button started the level");

        // The window is made smaller while riding (a window manager, a tiling layout, a player).
        x.Resize(id, 640, 400);
        Run(window, () => Screen.Width == 640, 60);
        Assert.Equal((640, 400), x.ClientSize(id));
        Run(window, Shown<LevelFailMenu>, 5000);
        window.Run(60);
        AssertAgree(window, x, id, LevelFailMenu.Instance!, "fail panel after the resize");

        // Its button, by its edge: a few rows above it is not the button, a few rows inside it is.
        ClickButton(window, x, id, LevelFailMenu.Instance!, rowsInside: -4);
        window.Run(30);
        Assert.True(Shown<LevelFailMenu>(), "a click above the fail panel's button pressed it");
        ClickButton(window, x, id, LevelFailMenu.Instance!, rowsInside: 4);
        Run(window, Shown<LevelStarterMenu>, 200);
        Assert.False(Shown<LevelFailMenu>(), "the fail panel's button was taken");
    }

    /// <summary>The client area, the size the game goes by, the frame it draws and where the panel sits in it, all one.</summary>
    private static void AssertAgree(WindowHost window, XClient x, nint id, Menu panel, string what)
    {
        var client = x.ClientSize(id);
        Assert.Equal(client, (Screen.Width, Screen.Height));
        string shot = Path.Combine(Path.GetTempPath(), $"tarvex-client-area-{Guid.NewGuid():N}.png");
        try
        {
            window.Run(1, shot);
            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(client, (image.Width, image.Height));

                // The panel is laid out inside the client area, and drawn where it is laid out: its
                // dark card just inside its left and right edges (beside the text), the lighter scene
                // just outside them.
                var card = panel.Transform.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(card.X >= 0 && card.XMax <= client.Width && card.Y >= 0 && card.YMax <= client.Height, $"{what}: {card} inside {client}");
                int row = client.Height - (int)card.Center.Y;
                foreach (float edge in new[] { card.X, card.XMax })
                {
                    float inward = edge == card.X ? 1f : -1f;
                    var inside = Raylib.GetImageColor(image, (int)(edge + (8f * inward)), row);
                    var outside = Raylib.GetImageColor(image, (int)(edge - (8f * inward)), row);
                    Assert.True(Brightness(inside) < 0.3f, $"{what}: the card is drawn inside its laid-out edge at x {edge} ({inside.R},{inside.G},{inside.B})");
                    Assert.True(Brightness(outside) > Brightness(inside) + 0.1f, $"{what}: the scene shows outside the card's edge at x {edge} ({outside.R},{outside.G},{outside.B})");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private static float Brightness(Raylib_cs.Color c) => (c.R + c.G + c.B) / (3f * 255f);

    /// <summary>Clicks the panel's button at its middle column, <paramref name="rowsInside"/> rows below its top edge (negative: above it).</summary>
    private static void ClickButton(WindowHost window, XClient x, nint id, Menu panel, int rowsInside)
    {
        window.Run(1);
        var r = panel.GetComponentInChildren<Button>()!.GetComponent<Graphic>()!.ScreenRect;
        var (left, top) = x.Origin(id);
        x.Click(left + (int)r.Center.X, top + Screen.Height - (int)r.YMax + rowsInside);
    }

    private static void Run(WindowHost window, Func<bool> until, int frames)
    {
        for (int i = 0; i < frames && !until(); i++)
        {
            window.Run(1);
        }

        Assert.True(until(), $"not reached within {frames} frames");
    }

    /// <summary>A connection of the test's own to the X server: finds, measures, resizes and clicks the window.</summary>
    private sealed partial class XClient : IDisposable
    {
        private readonly nint _display = XOpenDisplay(0);

        public void Dispose() => XCloseDisplay(_display);

        public unsafe nint FindWindow(string name)
        {
            nint root = XDefaultRootWindow(_display);
            if (XQueryTree(_display, root, out _, out _, out nint* children, out uint count) == 0)
            {
                return 0;
            }

            nint found = 0;
            for (uint i = 0; i < count && found == 0; i++)
            {
                if (XFetchName(_display, children[i], out nint text) != 0 && text != 0)
                {
                    found = Marshal.PtrToStringUTF8(text) == name ? children[i] : 0;
                    XFree(text);
                }
            }

            XFree((nint)children);
            return found;
        }

        public (int Width, int Height) ClientSize(nint window)
        {
            XSync(_display, 0);
            XGetGeometry(_display, window, out _, out _, out _, out uint w, out uint h, out _, out _);
            return ((int)w, (int)h);
        }

        public (int X, int Y) Origin(nint window)
        {
            XTranslateCoordinates(_display, window, XDefaultRootWindow(_display), 0, 0, out int x, out int y, out _);
            return (x, y);
        }

        public void Resize(nint window, int width, int height)
        {
            XResizeWindow(_display, window, (uint)width, (uint)height);
            XSync(_display, 0);
        }

        public void Click(int x, int y)
        {
            XTestFakeMotionEvent(_display, -1, x, y, 0);
            XTestFakeButtonEvent(_display, 1, 1, 0);
            XTestFakeButtonEvent(_display, 1, 0, 0);
            XSync(_display, 0);
        }

        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(nint display, int discard);

        [LibraryImport("libX11.so.6")]
        private static partial nint XDefaultRootWindow(nint display);

        [LibraryImport("libX11.so.6")]
        private static unsafe partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint* children, out uint count);

        [LibraryImport("libX11.so.6")]
        private static partial int XFetchName(nint display, nint window, out nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XFree(nint data);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetGeometry(nint display, nint drawable, out nint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

        [LibraryImport("libX11.so.6")]
        private static partial int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

        [LibraryImport("libX11.so.6")]
        private static partial int XResizeWindow(nint display, nint window, uint width, uint height);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
    }
}
