using System.Runtime.InteropServices;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Finds out, before raylib is asked for a window, whether there is a display to open one on: raylib
/// goes on after its windowing layer fails to start and crashes the process, so the check cannot be
/// left to it. On Linux the X server named by DISPLAY is connected to through libX11. The probe's
/// connection is held until the window is open: an X server with no client left resets itself, and a
/// window asked for during that reset cannot connect.
/// </summary>
public static class DisplayProbe
{
    private static nint s_x11;
    private static nint s_connection;

    /// <summary>Null when a window can be tried; otherwise why there is no display, as a phrase.</summary>
    public static string? FindProblem()
    {
        if (s_connection != 0)
        {
            return null;
        }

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
            nint connection = open(0);
            if (connection == 0)
            {
                return $"no X server answers at DISPLAY '{display}'";
            }

            s_x11 = x11;
            s_connection = connection;
            return null;
        }
    }

    /// <summary>Lets the probe's connection go; called once the window holds a connection of its own.</summary>
    public static void ReleaseConnection()
    {
        if (s_connection == 0)
        {
            return;
        }

        unsafe
        {
            _ = ((delegate* unmanaged<nint, int>)NativeLibrary.GetExport(s_x11, "XCloseDisplay"))(s_connection);
        }

        s_connection = 0;
    }
}
