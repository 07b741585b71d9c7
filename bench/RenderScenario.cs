using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;

namespace Tarvex.Bench;

/// <summary>
/// `render [frames]`: the game in a 1280x720 window (run under xvfb-run without a display), level 1
/// ridden by the autoplay bot with a fixed seed, the frame rate cap lifted. After a short warm-up it
/// times every whole frame (simulation, drawing, presenting) and prints `render: median FPS`.
/// </summary>
public static class RenderScenario
{
    private const int WarmUpFrames = 60;

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["render"] = Run;

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-render-{Environment.ProcessId}");
        using var host = new EngineHost();
        Log.MinimumLevel = LogLevel.Warning;
        Application.PersistentDataPath = data;
        EngineRandom.InitState(1);
        using var window = WindowHost.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false }, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"render: {problem}.");
            return 1;
        }

        GameBoot.Start(new AppOptions { ResetProgress = true, Seed = 1 });
        var bot = AutoplayBot.Create(1000);
        var times = new List<double>(frames);
        double tickToMs = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < WarmUpFrames + frames && !Application.QuitRequested; i++)
        {
            // The game sets its own cap at start-up; the benchmark wants the uncapped rate.
            Application.TargetFrameRate = 100_000;
            long t0 = Stopwatch.GetTimestamp();
            window.Run(1);
            long t1 = Stopwatch.GetTimestamp();
            if (i >= WarmUpFrames)
            {
                times.Add((t1 - t0) * tickToMs);
            }
        }

        double median = FrameScenario.Percentile(times, 0.5);
        double p99 = FrameScenario.Percentile(times, 0.99);
        Console.WriteLine($"{bot.Summary}; {times.Count} frames drawn at {Screen.Width}x{Screen.Height}, median {median:F2} ms, p99 {p99:F2} ms, worst {FrameScenario.Max(times):F2} ms");
        Console.WriteLine($"render: median {(median > 0 ? 1000.0 / median : 0):F1} FPS");
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // The log file may still be open; the temp folder is cleaned by the system.
        }

        return 0;
    }
}
