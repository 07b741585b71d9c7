using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarvex.Engine.Input;

/// <summary>
/// Mouse buttons on Windows from the window's own messages: the window's procedure is subclassed
/// (SetWindowLongPtrW with GWLP_WNDPROC, each message passed on with CallWindowProcW), so every
/// button-down and button-up message the window library dispatches is seen first, in order, with
/// its client position. The messages come while raylib polls events, on the main thread.
/// </summary>
internal sealed unsafe partial class Win32ButtonMessages : IButtonFeed
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201, WmLButtonUp = 0x0202, WmLButtonDblClk = 0x0203;
    private const uint WmRButtonDown = 0x0204, WmRButtonUp = 0x0205, WmRButtonDblClk = 0x0206;
    private const uint WmMButtonDown = 0x0207, WmMButtonUp = 0x0208, WmMButtonDblClk = 0x0209;

    // The window procedure is a plain function: it finds its feed and the procedure it stands in front of here.
    private static Win32ButtonMessages? s_current;
    private static nint s_previous;

    private readonly nint _window;
    private readonly List<(int Button, bool Down, Vector2 At)> _seen = new(64);

    private Win32ButtonMessages(nint window) => _window = window;

    /// <summary>Subclasses raylib's window; null, with the reason, where that is refused.</summary>
    public static Win32ButtonMessages? TryInstall(out string? problem)
    {
        problem = null;
        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            problem = "raylib gave no window handle";
            return null;
        }

        // No message is dispatched on this thread between the swap and keeping what it returned.
        var feed = new Win32ButtonMessages(window);
        nint previous = SetWindowLongPtrW(window, GwlpWndProc, (nint)(delegate* unmanaged<nint, uint, nuint, nint, nint>)&WindowProc);
        if (previous == 0)
        {
            problem = $"the window's procedure could not be subclassed (error {Marshal.GetLastPInvokeError()})";
            return null;
        }

        s_previous = previous;
        s_current = feed;
        return feed;
    }

    public void Drain(ButtonReconciler into)
    {
        foreach (var (button, down, at) in _seen)
        {
            into.Seen(button, down, at, overWindow: true);
        }

        _seen.Clear();
    }

    public void Dispose()
    {
        if (ReferenceEquals(s_current, this))
        {
            SetWindowLongPtrW(_window, GwlpWndProc, s_previous);
            s_current = null;
        }
    }

    [UnmanagedCallersOnly]
    private static nint WindowProc(nint window, uint message, nuint wParam, nint lParam)
    {
        var feed = s_current;
        int button = message switch
        {
            WmLButtonDown or WmLButtonUp or WmLButtonDblClk => 0,
            WmRButtonDown or WmRButtonUp or WmRButtonDblClk => 1,
            WmMButtonDown or WmMButtonUp or WmMButtonDblClk => 2,
            _ => -1,
        };
        if (button >= 0 && feed is not null && feed._seen.Count < feed._seen.Capacity)
        {
            // The client position, signed 16-bit halves of lParam.
            var at = new Vector2((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));
            bool down = message is not (WmLButtonUp or WmRButtonUp or WmMButtonUp);
            feed._seen.Add((button, down, at));
        }

        return CallWindowProcW(s_previous, window, message, wParam, lParam);
    }

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
}
