namespace Tarvex.Engine.Audio;

/// <summary>
/// Whether a sound device may be reachable, without opening one: on Linux that needs a sound card
/// (/dev/snd) or a sound server's socket, on Windows a sound output the system counts. Trying anyway on a machine with neither (a build server,
/// Xvfb) makes the sound libraries print a screenful of errors before failing.
/// </summary>
public static partial class AudioDeviceProbe
{
    private const string NoDevice = "no sound card or sound server was found";

    public static bool MayHaveDevice(out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsWindows())
        {
            // The system's count of sound outputs: none is the same cause as on Linux, said the same way.
            if (WaveOutDeviceCount() == 0)
            {
                problem = NoDevice;
                return false;
            }

            return true;
        }

        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] sockets =
        [
            runtime is { Length: > 0 } ? Path.Combine(runtime, "pulse", "native") : string.Empty,
            runtime is { Length: > 0 } ? Path.Combine(runtime, "pipewire-0") : string.Empty,
            "/run/pulse/native",
            "/var/run/pulse/native",
        ];
        if (sockets.Any(s => s.Length > 0 && File.Exists(s)))
        {
            return true;
        }

        // A sound server started by hand without a runtime folder keeps its socket under the home folder.
        string config = Path.Combine(home, ".config", "pulse");
        if (Directory.Exists(config) && Directory.EnumerateDirectories(config, "*-runtime").Any(d => File.Exists(Path.Combine(d, "native"))))
        {
            return true;
        }

        problem = NoDevice;
        return false;
    }

    private static uint WaveOutDeviceCount()
    {
        try
        {
            return WaveOutGetNumDevs();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No count to go by: let the device be tried.
            return 1;
        }
    }

    [System.Runtime.InteropServices.LibraryImport("winmm.dll", EntryPoint = "waveOutGetNumDevs")]
    private static partial uint WaveOutGetNumDevs();
}
