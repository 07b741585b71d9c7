using System.Runtime.InteropServices;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Turns the window system taking the window away into a quit. Xlib's own handlers end the process
/// with code 1 on an error (a window destroyed from outside makes every later draw one) and on a lost
/// connection (the client killed); these handlers instead mark the window lost, so the run ends the
/// way a closed window ends it, or, when the connection itself is gone and nothing more can be
/// drawn, quit at once with code 0 after <see cref="Application.EndingAtOnce"/>'s work (the data written
/// behind, a recording; the log is unbuffered).
/// </summary>
internal static unsafe class X11WindowFaults
{
    private static int s_errors;
    private static nint s_ownConnection;
    private static int s_ownConnectionErrors;

    /// <summary>
    /// A display connection of the engine's own beside the window library's (see the raw button
    /// reports): its errors are counted in <see cref="OwnConnectionErrors"/> and never take the window.
    /// </summary>
    public static nint OwnConnection
    {
        get => s_ownConnection;
        set
        {
            s_ownConnection = value;
            s_ownConnectionErrors = 0;
        }
    }

    /// <summary>Errors on <see cref="OwnConnection"/> since it was set.</summary>
    public static int OwnConnectionErrors => Volatile.Read(ref s_ownConnectionErrors);

    /// <summary>An error came from the window system since <see cref="Install"/>.</summary>
    public static bool WindowLost => Volatile.Read(ref s_errors) > 0;

    /// <summary>Installs the handlers; call after the window is open (its layer sets its own while it starts).</summary>
    public static void Install()
    {
        s_errors = 0;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setError))
        {
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setError)(&OnError);
        }

        if (NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setIoError))
        {
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, int>, nint>)setIoError)(&OnConnectionLost);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, nint errorEvent)
    {
        // XErrorEvent: int type, Display*, XID resource, unsigned long serial, then the error code byte.
        byte code = *((byte*)errorEvent + 32);
        if (display != 0 && display == s_ownConnection)
        {
            Interlocked.Increment(ref s_ownConnectionErrors);
            return 0;
        }

        if (Interlocked.Increment(ref s_errors) == 1)
        {
            Log.Warning($"The window system took the window away (X error {code}); quitting.");
        }

        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnConnectionLost(nint display)
    {
        // Xlib ends the process if this returns, so it must not: quit here, as a closed window would.
        Log.Warning("The connection to the window system was closed; quitting.");
        Application.EndAtOnce(0);
        return 0;
    }
}
