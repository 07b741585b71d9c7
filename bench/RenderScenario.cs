using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Velisk.Common.Events;
using Tarvex.Game;

namespace Tarvex.Bench;

/// <summary>
/// `render [frames]`: the game in a 1280x720 window (run under xvfb-run without a display), levels
/// ridden by the autoplay bot with a fixed seed, the frame rate cap lifted. It times riding frames
/// only (from a level's start to its end, 300 by default, after 60 riding frames of warm-up; the
/// splash, the panels and the loads between are run but not timed) and prints them split into
/// issuing the draws and finishing and showing the picture (software GL rasterises there, on its
/// own threads), the draw calls and state changes that reach OpenGL, the bytes the main thread allocated (drawing included), the CPU
/// time per frame of the whole process and of the software rasteriser's threads (which moves less
/// with the machine's load than the frame rate does), and last `render: median FPS`.
/// TARVEX_ANTI_ALIASING=on or off asks for anti-aliasing or none (the default is the game's: on but for software OpenGL);
/// TARVEX_BATCHING=off draws every mesh on its own, for a comparison in one build.
/// </summary>
public static class RenderScenario
{
    /// <summary>Riding frames run before the timing starts.</summary>
    private const int WarmUpFrames = 60;

    /// <summary>Frames after which the run gives up gathering riding frames.</summary>
    private const int MaxRenderFrames = 20_000;

    [ModuleInitializer]
    internal static void Register()
    {
        Scenarios.All["render"] = Run;
        Scenarios.All["render-shot"] = Shot;
    }

    /// <summary>A fresh world's 1280x720 window with the seed and data folder of every render run; null (reported) when none opens.</summary>
    private static WindowHost? OpenWindow(EngineHost host, string scenario, string data)
    {
        Log.MinimumLevel = LogLevel.Warning;
        Application.PersistentDataPath = data;
        EngineRandom.InitState(1);
        bool? smooth = Environment.GetEnvironmentVariable("TARVEX_ANTI_ALIASING") switch { "on" => true, "off" => false, _ => null };
        var window = WindowHost.Open(host, new WindowOptions { Width = 1280, Height = 720, Resizable = false, AntiAliasing = smooth }, out string? problem);
        if (window is null)
        {
            Console.Error.WriteLine($"{scenario}: {problem}.");
        }
        else if (Environment.GetEnvironmentVariable("TARVEX_BATCHING") == "off" && window.Renderer is RaylibRenderer raylib)
        {
            raylib.Batching = false;
        }

        return window;
    }

    /// <summary>
    /// `render-shot OUT.png [frames]`: the same run as `render`, but every frame advances the game by
    /// 1/60 s, so the picture written after the last frame (400 by default) is the same from run to
    /// run and build to build; compare two builds' pictures to check that drawing still looks the same.
    /// `render-shot --gallery DIR` writes the gallery of fixed moments instead (<see cref="GalleryScenario"/>).
    /// </summary>
    private static int Shot(string[] args)
    {
        if (args.Length == 0 || (args[0] == "--gallery" && args.Length < 2))
        {
            Console.Error.WriteLine("usage: render-shot OUT.png [frames] | render-shot --gallery DIR | render-shot --colours DIR");
            return 2;
        }

        if (args[0] == "--gallery")
        {
            return GalleryScenario.Run(args[1]);
        }

        if (args[0] == "--colours" && args.Length >= 2)
        {
            return ColourScenario.Run(args[1]) == 0 ? 0 : 1;
        }

        if (args[0] == "--colours-ride" && args.Length >= 4 && int.TryParse(args[2], out int colourLevel))
        {
            return ColourScenario.Ride(args[1], colourLevel, args[3] == "simulate");
        }

        if (args[0] == "--gallery-ride" && args.Length >= 4 && int.TryParse(args[2], out int level))
        {
            return GalleryScenario.Ride(args[1], level, args[3]);
        }

        int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 400;
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-shot-{Environment.ProcessId}");
        using var host = new EngineHost();
        using var window = OpenWindow(host, "render-shot", data);
        if (window is null)
        {
            return 1;
        }

        window.FixedFrameDelta = 1f / 60f;
        GameBoot.Start(new AppOptions { ResetProgress = true, Seed = 1 });
        _ = AutoplayBot.Create(1000);
        string path = Path.GetFullPath(args[0]);
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            Application.TargetFrameRate = 100_000;
            window.Run(1, i == frames - 1 ? path : null);
        }

        Console.WriteLine(File.Exists(path) ? $"render-shot: frame {frames} written to {path}" : "render-shot: no picture written");
        TryDelete(data);
        return File.Exists(path) ? 0 : 1;
    }

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? Math.Max(1, f) : 300;
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-render-{Environment.ProcessId}");
        using var host = new EngineHost();
        using var window = OpenWindow(host, "render", data);
        if (window is null)
        {
            return 1;
        }

        GameBoot.Start(new AppOptions { ResetProgress = true, Seed = 1 });
        var bot = AutoplayBot.Create(1000);
        var riding = new List<double>(frames);
        var draws = new List<double>(frames);
        var presents = new List<double>(frames);
        var drawCalls = new List<double>(frames);
        var stateChanges = new List<double>(frames);
        var watch = new RideWatch();
        long ridingBytes = 0;
        int ridingAllocating = 0;
        EventBus<LevelStartEvent>.AddListener(watch.OnLevelStart);
        EventBus<LevelEndEvent>.AddListener(watch.OnLevelEnd);
        var stats = window.Renderer.Stats;
        double tickToMs = 1000.0 / Stopwatch.Frequency;
        var cpuStart = TimeSpan.Zero;
        double rasterStart = 0;
        int ridden = 0;

        // Only riding frames are timed: the splash, the panels and the loads between levels are run through.
        for (int i = 0; riding.Count < frames && i < MaxRenderFrames && !Application.QuitRequested; i++)
        {
            // The game sets its own cap at start-up; the benchmark wants the uncapped rate.
            Application.TargetFrameRate = 100_000;
            bool rodeBefore = watch.Riding;
            bool timed = rodeBefore && ridden >= WarmUpFrames;
            if (timed && riding.Count == 0)
            {
                cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                rasterStart = RasterThreadsMs();
            }

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            window.Run(1);
            long t1 = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (rodeBefore && watch.Riding)
            {
                ridden++;
                if (timed)
                {
                    riding.Add((t1 - t0) * tickToMs);
                    ridingBytes += allocated;
                    ridingAllocating += allocated > 0 ? 1 : 0;
                    draws.Add(stats.LastFrameDrawSeconds * 1000.0);
                    presents.Add(stats.LastFramePresentSeconds * 1000.0);
                    drawCalls.Add(stats.LastFrameDrawCalls);
                    stateChanges.Add(stats.LastFrameStateChanges);
                }
            }
        }

        EventBus<LevelStartEvent>.RemoveListener(watch.OnLevelStart);
        EventBus<LevelEndEvent>.RemoveListener(watch.OnLevelEnd);

        int n = Math.Max(1, riding.Count);
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / n;
        double raster = (RasterThreadsMs() - rasterStart) / n;
        double drawMedian = FrameScenario.Percentile(draws, 0.5);
        double presentMedian = FrameScenario.Percentile(presents, 0.5);
        double ridingMedian = FrameScenario.Percentile(riding, 0.5);
        Console.WriteLine(
            $"riding: {riding.Count} frames, median {ridingMedian:F2} ms ({(ridingMedian > 0 ? 1000.0 / ridingMedian : 0):F1} FPS), " +
            $"p99 {FrameScenario.Percentile(riding, 0.99):F2} ms; draw {drawMedian:F2} ms, finish and present {presentMedian:F2} ms (medians); " +
            $"{FrameScenario.Percentile(drawCalls, 0.5):F0} draw calls (median, most {FrameScenario.Max(drawCalls):F0}), " +
            $"{FrameScenario.Percentile(stateChanges, 0.5):F0} state changes (median, most {FrameScenario.Max(stateChanges):F0}), {stats.LastFrameTriangles} triangles in the last frame; " +
            $"anti-aliasing {(window.Renderer.AntiAliasing ? "on" : "off")}; " +
            $"{(riding.Count > 0 ? ridingBytes / (double)riding.Count : 0):F1} B allocated per frame ({ridingAllocating} frames allocating)");
        Console.WriteLine($"CPU per riding frame (means): {cpu:F1} ms, of it software GL threads {raster:F1} ms");
        Console.WriteLine($"{bot.Summary}; {riding.Count} riding frames timed at {Screen.Width}x{Screen.Height}, worst {FrameScenario.Max(riding):F2} ms");
        Console.WriteLine($"render: median {(ridingMedian > 0 ? 1000.0 / ridingMedian : 0):F1} FPS, {FrameScenario.Percentile(drawCalls, 0.5):F0} draw calls, {FrameScenario.Percentile(stateChanges, 0.5):F0} state changes");
        TryDelete(data);
        return riding.Count >= frames ? 0 : 1;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // The log file may still be open; the temp folder is cleaned by the system.
        }
    }

    private sealed class RideWatch
    {
        public bool Riding { get; private set; }

        public void OnLevelStart(object sender, LevelStartEvent e) => Riding = true;

        public void OnLevelEnd(object sender, LevelEndEvent e) => Riding = false;
    }

    /// <summary>CPU time so far of this process's software GL raster threads (Mesa llvmpipe names them), in ms; 0 elsewhere.</summary>
    private static double RasterThreadsMs()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return 0;
        }

        long ticks = 0;
        foreach (var dir in Directory.GetDirectories(tasks))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(dir, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    continue;
                }

                // Fields after the parenthesised name: state is the first, utime and stime the 12th and 13th.
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // The thread ended while being read.
            }
        }

        // Linux reports thread times in clock ticks of 1/100 s.
        return ticks * 10.0;
    }
}
