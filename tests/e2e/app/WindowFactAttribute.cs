using System.Runtime.InteropServices;

namespace Tarvex.E2E.Tests.App;

/// <summary>A test that needs a real window: skipped, with the reason, where there is no display or no OpenGL.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WhyNoWindow() is string reason)
        {
            Skip = reason;
        }
    }

    public static string? WhyNoWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "no display: DISPLAY is not set (run the tests under xvfb-run, as scripts/test.sh does)";
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return "no OpenGL: libGL.so.1 cannot be loaded (install libgl1 and libgl1-mesa-dri)";
        }

        NativeLibrary.Free(gl);
        return null;
    }
}
