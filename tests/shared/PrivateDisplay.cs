using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tarvex.Testing;

/// <summary>
/// A virtual X display of the test's own (an Xvfb it starts, on a number the server picks), made the
/// process's display while the test runs: what the test sends goes to its own window, whatever other
/// programs open on the shared display (their windows raise themselves, take the focus and the
/// clicks). Windows opened in the meantime open there; disposing puts the old DISPLAY back.
/// </summary>
internal sealed partial class PrivateDisplay : IDisposable
{
    private readonly Process _server;
    private readonly string? _previous;

    private PrivateDisplay(Process server, string name, string? previous)
    {
        _server = server;
        Name = name;
        _previous = previous;
    }

    /// <summary>The display's name, ":N".</summary>
    public string Name { get; }

    /// <summary>Why no display of its own can be had here, or null.</summary>
    public static string? WhyNot() =>
        !OperatingSystem.IsLinux() ? "a display of its own needs Linux's Xvfb" :
        FindXvfb() is null ? "no Xvfb to give the test a display of its own (install xvfb)" : null;

    /// <summary>Starts a server with one screen of <paramref name="width"/> × <paramref name="height"/> and switches to it.</summary>
    public static PrivateDisplay Start(int width, int height)
    {
        string xvfb = FindXvfb() ?? throw new InvalidOperationException(WhyNot());

        // -displayfd 1: the server picks a free number and writes it to its output once it listens.
        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
        {
            server.Kill();
            server.Dispose();
            throw new InvalidOperationException("Xvfb gave no display number within 30 s");
        }

        string name = $":{number}";
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        SetDisplay(name);
        return new PrivateDisplay(server, name, previous);
    }

    public void Dispose()
    {
        SetDisplay(_previous);
        try
        {
            _server.Kill();
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _server.Dispose();
    }

    private static string? FindXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);

    /// <summary>
    /// For .NET and for native code both: .NET keeps its own copy of the environment, while the
    /// window library and Xlib read the C library's.
    /// </summary>
    private static void SetDisplay(string? name)
    {
        Environment.SetEnvironmentVariable("DISPLAY", name);
        _ = name is null ? unsetenv("DISPLAY") : setenv("DISPLAY", name, 1);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
