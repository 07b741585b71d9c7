using System.Diagnostics;
using Tarvex.E2E.Tests.Game;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>The built app as a process of its own, with the environment a test gives it.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private AppProcess(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    /// <summary>Starts the built app; <paramref name="environment"/> entries with a null value are removed.</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Start(GameRun.ContentDir, environment, args);

    /// <summary>Starts the app found in <paramref name="appDir"/> (a copy of the build a test may have changed).</summary>
    public static AppProcess Start(string appDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(appDir, "TrenchRiders.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return new AppProcess(Process.Start(start)!);
    }

    /// <summary>Runs the built app to its end: exit code, standard output and standard error, each also shown in the test's output.</summary>
    public static (int Code, string Stdout, string Stderr) Run(ITestOutputHelper output, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run(output, GameRun.ContentDir, environment, args);

    /// <summary>Runs the app found in <paramref name="appDir"/> to its end.</summary>
    public static (int Code, string Stdout, string Stderr) Run(ITestOutputHelper output, string appDir, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var app = Start(appDir, environment, args);
        return app.WaitForExit(output);
    }

    public (int Code, string Stdout, string Stderr) WaitForExit(ITestOutputHelper output)
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the app did not exit within three minutes");
        }

        string stdout = _stdout.Result;
        string stderr = _stderr.Result;
        output.WriteLine($"exit code {_process.ExitCode}");
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        return (_process.ExitCode, stdout, stderr);
    }

    /// <summary>The text's lines without their line ends, empty lines left out.</summary>
    public static string[] Lines(string text) => [.. text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)];

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
