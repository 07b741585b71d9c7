using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Bench;

/// <summary>
/// `frame [frames] [--buckets]`: the game headless from boot, level 1 played by the autoplay bot with a
/// fixed seed, one update per frame at 60 Hz (and its fixed steps), no rendering. Frames in which a
/// trench is cut, and frames that load a scene, are timed apart from the riding frames; the last line
/// is `frame: median MS, p99 MS, worst MS, alloc B/frame` over the riding frames after the warm-up.
/// </summary>
public static class FrameScenario
{
    private const int WarmUpFrames = 100;
    private const string CutLine = "Digging a hole on DiggableFlatSurface named ";

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["frame"] = Run;

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        bool buckets = Array.IndexOf(args, "--buckets") >= 0;

        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-frame-{Environment.ProcessId}");
        using var host = new EngineHost();
        var watch = new FrameWatch();
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Log.AddSink(watch);
            Application.PersistentDataPath = data;
            EngineRandom.InitState(1);
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = 1 });
            // More levels than the run can finish, so the bot keeps riding level 1 (and replays it when lost).
            var bot = AutoplayBot.Create(1000);
            EventBus<LevelLoadStartedEvent>.AddListener(watch.OnLoadStarted);
            EventBus<LevelLoadCompletedEvent>.AddListener(watch.OnLoadCompleted);
            var worst = new List<(double Ms, int Frame, long Bytes)>();

            var riding = new List<double>(frames);
            var cuts = new List<double>();
            var loads = new List<double>();
            long ridingBytes = 0;
            long cutBytes = 0;
            int ridingCounted = 0;
            int lastScene = SceneManager.ActiveScene.Handle;
            double tickToMs = 1000.0 / Stopwatch.Frequency;
            for (int i = 0; i < frames && !Application.QuitRequested; i++)
            {
                watch.CutSeen = false;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                double ms = (t1 - t0) * tickToMs;

                int scene = SceneManager.ActiveScene.Handle;
                bool loaded = scene != lastScene || watch.LoadSeen;
                lastScene = scene;
                watch.LoadSeen = watch.Loading;
                if (i < WarmUpFrames)
                {
                    continue;
                }

                if (loaded)
                {
                    loads.Add(ms);
                }
                else if (watch.CutSeen)
                {
                    cuts.Add(ms);
                    cutBytes += bytes;
                }
                else
                {
                    riding.Add(ms);
                    ridingBytes += bytes;
                    ridingCounted++;
                    worst.Add((ms, i, bytes));
                    if (buckets && bytes > 0)
                    {
                        Console.WriteLine($"frame {i}: {bytes} B");
                    }
                }
            }

            worst.Sort(static (a, b) => b.Ms.CompareTo(a.Ms));
            foreach (var (ms, frame, bytes) in worst.Take(buckets ? 10 : 3))
            {
                Console.WriteLine($"slowest riding frame {frame}: {ms:F2} ms, {bytes} B");
            }

            Console.WriteLine($"{bot.Summary}; {Time.FrameCount} frames, {riding.Count} riding, game time {Time.GameTime:F1} s");
            Console.WriteLine($"loads: {loads.Count} frames, worst {Max(loads):F2} ms");
            Console.WriteLine($"cuts: {cuts.Count} frames, median {Percentile(cuts, 0.5):F2} ms, worst {Max(cuts):F2} ms, {(cuts.Count == 0 ? 0 : cutBytes / cuts.Count)} B/cut");
            Console.WriteLine($"frame: median {Percentile(riding, 0.5):F3} ms, p99 {Percentile(riding, 0.99):F3} ms, worst {Max(riding):F3} ms, alloc {(ridingCounted == 0 ? 0 : (double)ridingBytes / ridingCounted):0.#} B/frame");
            return 0;
        }
        finally
        {
            Log.RemoveSink(watch);
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A log file still open elsewhere; the temp folder is cleaned by the system.
            }
        }
    }

    internal static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    internal static double Max(List<double> values) => values.Count == 0 ? 0 : values.Max();

    /// <summary>Marks the frames in which a trench was cut, by the surface's own log line.</summary>
    private sealed class FrameWatch : ILogSink
    {
        public bool CutSeen;

        /// <summary>A level load ran in this frame (from its start to its completion, both frames included).</summary>
        public bool LoadSeen;

        public bool Loading;

        public void OnLoadStarted(object sender, LevelLoadStartedEvent e) => Loading = LoadSeen = true;

        public void OnLoadCompleted(object sender, LevelLoadCompletedEvent e)
        {
            Loading = false;
            LoadSeen = true;
        }

        public void Write(in LogEntry entry)
        {
            if (entry.Message.StartsWith(CutLine, StringComparison.Ordinal))
            {
                CutSeen = true;
            }
        }
    }
}
