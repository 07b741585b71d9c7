using System.Runtime.InteropServices;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Finds out, before raylib is asked for a window, whether there is a display to open one on: raylib
/// goes on after its windowing layer fails to start and crashes the process, so the check cannot be
/// left to it. On Linux the X server named by DISPLAY is connected to (and let go) through libX11.
/// </summary>
public static class DisplayProbe
{
    /// <summary>Null when a window can be tried; otherwise why there is no display, as a phrase.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
        {
            return $"DISPLAY is '{display}', but the X client library (libX11) is not installed";
        }

        // The library stays loaded: raylib's windowing layer loads it again and shares it.
        unsafe
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0)
            {
                return $"no X server answers at DISPLAY '{display}'";
            }

            _ = close(connection);
            return null;
        }
    }
}
