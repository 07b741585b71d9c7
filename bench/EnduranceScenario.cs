using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Bench;

/// <summary>
/// `endurance [levels]`: the game headless from boot, the autoplay bot playing the given number of
/// levels (2,500 by default) with a fixed seed, one update per frame at 60 Hz. After the load that
/// follows levels 10, 100, half the run and the last, once the replaced level is gone, it takes a full
/// compacting collection and prints the process's resident memory, the managed heap and the number of
/// live scene objects; the last line is `endurance: levels N, rss first/last MB, heap first/last MB,
/// objects first/last`, first being level 10. A run whose memory keeps growing leaks per level.
/// </summary>
public static class EnduranceScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["endurance"] = Run;

    private static int Run(string[] args)
    {
        int levels = args.Length > 0 && int.TryParse(args[0], out int n) && n > 0 ? n : 2500;
        var checkpoints = new SortedSet<int> { Math.Min(10, levels), Math.Min(100, levels), Math.Max(1, levels / 2), levels };
        var samples = new List<Sample>();

        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-endurance-{Environment.ProcessId}");
        using var host = new EngineHost();
        bool loadCompleted = false;
        void OnLoadCompleted(object sender, LevelLoadCompletedEvent e) => loadCompleted = true;
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Application.PersistentDataPath = data;
            EngineRandom.InitState(1);
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = 1 });
            var bot = AutoplayBot.Create(levels);
            EventBus<LevelLoadCompletedEvent>.AddListener(OnLoadCompleted);

            var clock = Stopwatch.StartNew();
            long frames = 0;
            while (!bot.IsDone)
            {
                loadCompleted = false;
                host.Frame(1f / 60f);
                frames++;

                // The replaced level is destroyed at the end of the frame of the load that replaces it.
                if (loadCompleted && checkpoints.Contains(bot.Played) && (samples.Count == 0 || samples[^1].Level != bot.Played))
                {
                    var sample = Measure(bot.Played);
                    samples.Add(sample);
                    Console.WriteLine($"level {sample.Level}: rss {sample.RssMb:F1} MB, heap {sample.HeapMb:F2} MB, objects {sample.Objects}, {clock.Elapsed.TotalSeconds:F0} s, {frames} frames");
                }

                if (Application.QuitRequested && !bot.IsDone)
                {
                    break;
                }
            }

            if (bot.Stuck || samples.Count == 0)
            {
                Console.WriteLine("endurance: the run did not finish");
                return 1;
            }

            var first = samples[0];
            var last = samples[^1];
            if (samples.Find(s => s.Level == 100) is { } at100 && at100.Level != last.Level)
            {
                Console.WriteLine($"rss at level {last.Level} against level 100: {((last.RssMb / at100.RssMb) - 1) * 100:+0.0;-0.0} %; heap {((last.HeapMb / at100.HeapMb) - 1) * 100:+0.0;-0.0} %");
            }

            Console.WriteLine($"endurance: levels {bot.Played}, rss {first.RssMb:F1}/{last.RssMb:F1} MB, heap {first.HeapMb:F2}/{last.HeapMb:F2} MB, objects {first.Objects}/{last.Objects}");
            return 0;
        }
        finally
        {
            EventBus<LevelLoadCompletedEvent>.RemoveListener(OnLoadCompleted);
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

    private static Sample Measure(int level)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(forceFullCollection: false);
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        int objects = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count;
        return new Sample(level, process.WorkingSet64 / (1024.0 * 1024.0), heap / (1024.0 * 1024.0), objects);
    }

    private sealed record Sample(int Level, double RssMb, double HeapMb, int Objects);
}
