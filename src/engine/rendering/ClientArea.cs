using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Keeps raylib's idea of the window's size to the client area the system gave. A window asked for
/// larger than the screen opens at a size that fits. On Windows the system may give a smaller client
/// area than asked while the window is made (to keep room for its frame, a taskbar), before any size
/// report reaches raylib, which then draws and maps the pointer for the size it asked: there the
/// client rectangle is read every frame and raylib is told when it differs. Elsewhere raylib hears of
/// every size the system gives through its own size reports.
/// </summary>
internal static partial class ClientArea
{
    /// <summary>Share of the screen a window that did not fit is given, room left for its frame and panels.</summary>
    public const float FitShare = 0.9f;

    /// <summary>
    /// The size to open at for <paramref name="width"/> × <paramref name="height"/> asked on a
    /// <paramref name="screenWidth"/> × <paramref name="screenHeight"/> screen: as asked where it fits
    /// (or the screen is unknown), otherwise the same shape in <see cref="FitShare"/> of the screen.
    /// </summary>
    public static (int Width, int Height) Fitted(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight))
        {
            return (width, height);
        }

        float scale = MathF.Min(FitShare * screenWidth / width, FitShare * screenHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }

    /// <summary>Shrinks the window just opened to fit its screen, centred, where it does not fit.</summary>
    public static void FitToScreen()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var (w, h) = Fitted(width, height, screenWidth, screenHeight);
        if ((w, h) == (width, height))
        {
            return;
        }

        Log.Info($"The window asked for, {width}x{height}, does not fit the {screenWidth}x{screenHeight} screen; it opens at {w}x{h}.");
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + ((screenWidth - w) / 2), (int)origin.Y + ((screenHeight - h) / 2));
    }

    /// <summary>Tells raylib the client area's size where the system changed it without raylib hearing of it.</summary>
    public static void Follow()
    {
        if (!OperatingSystem.IsWindows() || Raylib.IsWindowMinimized())
        {
            return;
        }

        nint window = GetWindowHandle();
        if (window == 0 || GetClientRect(window, out var client) == 0)
        {
            return;
        }

        int w = client.Right - client.Left, h = client.Bottom - client.Top;
        if (w > 0 && h > 0 && (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()))
        {
            // raylib sets up its drawing for a new size when the window library reports one, and that
            // comes only with a change: asking for the size the window already has left raylib
            // drawing for the old one (15 rows off under Wine). A row less and back makes two.
            Raylib.SetWindowSize(w, h > 1 ? h - 1 : h + 1);
            Raylib.SetWindowSize(w, h);
        }
    }

    private static unsafe nint GetWindowHandle() => (nint)Raylib.GetWindowHandle();

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect
    {
        public int Left, Top, Right, Bottom;
    }

    [LibraryImport("user32.dll")]
    private static partial int GetClientRect(nint window, out Rect rect);
}
