using System.Diagnostics;
using System.Runtime;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.Engine;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Bench;

/// <summary>
/// `frame [frames] [--buckets]`: the game headless from boot, level 1 played by the autoplay bot with a
/// fixed seed, one update per frame at 60 Hz (and its fixed steps), no rendering. Frames in which a
/// trench is cut, and frames that load a scene, are timed apart from the riding frames; the last line
/// is `frame: median MS, p99 MS, worst MS, alloc B/frame` over the riding frames after the warm-up.
/// With `--check` it exits 1 when a riding frame allocated or a collection ran in one (CI runs it).
/// </summary>
public static class FrameScenario
{
    private const int WarmUpFrames = 100;

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["frame"] = Run;

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 3000;
        bool buckets = Array.IndexOf(args, "--buckets") >= 0;
        bool check = Array.IndexOf(args, "--check") >= 0;
        using var jitWatch = Array.IndexOf(args, "--jit") >= 0 ? new JitWatch() : null;
        var frameTimes = new (DateTime Start, DateTime End)[frames];

        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-frame-{Environment.ProcessId}");
        using var host = new EngineHost();
        var watch = new FrameWatch();
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Application.PersistentDataPath = data;
            EngineRandom.InitState(1);
            // As the game keeps its start-up profile in its data folder, kept from run to run (this run's data folder is not).
            StartupProfile.Start(Path.Combine(Path.GetTempPath(), "tarvex-bench-frame-profile"));
            long boot0 = Stopwatch.GetTimestamp();
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = 1 });
            double bootMs = Stopwatch.GetElapsedTime(boot0).TotalMilliseconds;

            // More levels than the run can finish, so the bot keeps riding level 1 (and replays it when lost).
            var bot = AutoplayBot.Create(1000);
            EventBus<LevelLoadStartedEvent>.AddListener(watch.OnLoadStarted);
            EventBus<LevelLoadCompletedEvent>.AddListener(watch.OnLoadCompleted);
            EventBus<LevelStartEvent>.AddListener(watch.OnLevelStart);
            EventBus<LevelEndEvent>.AddListener(watch.OnLevelEnd);

            var ride = new Category("ride", frames);
            var cut = new Category("cut", 16);
            var load = new Category("load", 16);
            var other = new Category("other", frames);
            double tickToMs = 1000.0 / Stopwatch.Frequency;
            double firstFrameMs = 0;
            var splash = new Category("first frames", WarmUpFrames);
            for (int i = 0; i < frames && !Application.QuitRequested; i++)
            {
                watch.BeginFrame();
                int gc0 = GC.CollectionCount(0);
                int gc2 = GC.CollectionCount(2);
                var jit0 = JitInfo.GetCompilationTime(currentThread: true);
                var pause0 = GC.GetTotalPauseDuration();
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var start = DateTime.UtcNow;
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                watch.EndFrame();
                frameTimes[i] = (start, DateTime.UtcNow);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                double jitMs = (JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
                double pauseMs = (GC.GetTotalPauseDuration() - pause0).TotalMilliseconds;
                if (i == 0)
                {
                    firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                }

                if (i < WarmUpFrames)
                {
                    splash.Add(i, (t1 - t0) * tickToMs, bytes, GC.CollectionCount(0) - gc0, GC.CollectionCount(2) - gc2, jitMs, pauseMs);
                    continue;
                }

                var category = watch.LoadSeen ? load : watch.CutSeen ? cut : watch.RodeWholeFrame ? ride : other;
                category.Add(i, (t1 - t0) * tickToMs, bytes, GC.CollectionCount(0) - gc0, GC.CollectionCount(2) - gc2, jitMs, pauseMs);
                if (buckets && category == ride && bytes > 0)
                {
                    Console.WriteLine($"ride frame {i}: {bytes} B");
                }
            }

            foreach (var c in new[] { ride, cut })
            {
                foreach (var (ms, frame, bytes, gcs, fullGcs, jit, pause) in c.Slowest(buckets ? 10 : 3))
                {
                    Console.WriteLine($"slowest {c.Name} frame {frame}: {ms:F2} ms ({jit:F2} ms compiling code run for the first time), {bytes} B, {gcs} collection(s) ({pause:F2} ms paused), {fullGcs} full");
                    if (jitWatch is not null)
                    {
                        Thread.Sleep(200); // the runtime's events arrive on their own thread, a little late
                        foreach (var (_, thread, method) in jitWatch.Between(frameTimes[frame].Start, frameTimes[frame].End))
                        {
                            Console.WriteLine($"    compiled on thread {thread}: {method}");
                        }
                    }
                }
            }

            Console.WriteLine($"boot (bootstrap, first scene): {bootMs:F0} ms; from process start to the end of the first frame: {firstFrameMs:F0} ms");
            // The boot's warm-ups run in the splash frames after the first, one a frame.
            string slowest = string.Join(", ", splash.Slowest(3).Select(static f => $"{f.Frame}: {f.Ms:F0} ms ({f.JitMs:F0} compiling)"));
            Console.WriteLine($"first {WarmUpFrames} frames (splash, warm-ups, first load): {splash.Total:F0} ms; slowest {slowest}");
            Console.WriteLine($"{bot.Summary}; {Time.FrameCount} frames, game time {Time.GameTime:F1} s, first {WarmUpFrames} frames not counted");
            // Loads and the menus and panels between rides are shown for the record; the targets are about riding and cutting.
            Console.WriteLine(load.Summary());
            Console.WriteLine(other.Summary());
            Console.WriteLine(cut.Summary());
            Console.WriteLine(ride.Summary());
            Console.WriteLine($"worst frame riding or cutting: {Math.Max(ride.Worst, cut.Worst):F2} ms");
            Console.WriteLine($"frame: median {ride.Percentile(0.5):F3} ms, p99 {ride.Percentile(0.99):F3} ms, worst {ride.Worst:F3} ms, alloc {ride.BytesPerFrame:0.#} B/frame");
            return check ? Check(ride) : 0;
        }
        finally
        {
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

    // Riding allocates nothing and collects nothing: the bot's seed is fixed, so a frame of the game that
    // allocates does so in every run, at the same frame.
    private static int Check(Category ride)
    {
        var failing = ride.Frames.Where(static f => f.Bytes > 0 || f.Gcs > 0).ToList();
        if (ride.Count == 0)
        {
            Console.WriteLine("frame check failed: no riding frames");
            return 1;
        }

        if (failing.Count == 0)
        {
            Console.WriteLine($"frame check: {ride.Count} riding frames, 0 B allocated, no collection");
            return 0;
        }

        Console.WriteLine($"frame check failed: {failing.Count} of {ride.Count} riding frames allocated or collected");
        foreach (var f in failing.Take(20))
        {
            Console.WriteLine($"  ride frame {f.Frame}: {f.Bytes} B, {f.Gcs} collection(s)");
        }

        return 1;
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

    /// <summary>The frame times and allocations of one kind of frame.</summary>
    private sealed class Category(string name, int capacity)
    {
        private readonly List<double> _ms = new(capacity);
        private readonly List<(double Ms, int Frame, long Bytes, int Gcs, int FullGcs, double JitMs, double PauseMs)> _frames = new(capacity);
        private long _bytes;
        private double _jitMs;

        public double Worst => Max(_ms);

        public double Total => _ms.Sum();

        public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)_bytes / _ms.Count;

        public int AllocatingFrames { get; private set; }

        public int Count => _ms.Count;

        public IReadOnlyList<(double Ms, int Frame, long Bytes, int Gcs, int FullGcs, double JitMs, double PauseMs)> Frames => _frames;

        public string Name => name;

        public void Add(int frame, double ms, long bytes, int gcs, int fullGcs, double jitMs, double pauseMs)
        {
            _ms.Add(ms);
            _jitMs += jitMs;
            _frames.Add((ms, frame, bytes, gcs, fullGcs, jitMs, pauseMs));
            _bytes += bytes;
            AllocatingFrames += bytes > 0 ? 1 : 0;
        }

        public double Percentile(double q) => FrameScenario.Percentile(_ms, q);

        public IEnumerable<(double Ms, int Frame, long Bytes, int Gcs, int FullGcs, double JitMs, double PauseMs)> Slowest(int n) => _frames.OrderByDescending(static f => f.Ms).Take(n);

        public string Summary() =>
            $"{name}: {_ms.Count} frames, median {Percentile(0.5):F2} ms, worst {Worst:F2} ms, {BytesPerFrame:0} B/frame ({AllocatingFrames} frames allocating), {_jitMs:F0} ms compiling";
    }

    /// <summary>
    /// Sorts frames by what happened in them: a level load (from its start to its completion), a trench
    /// cut (the player's digger counted one more), or riding from the level's start to its end.
    /// </summary>
    private sealed class FrameWatch
    {
        private bool _loading;
        private bool _riding;
        private bool _rodeAtStart;
        private Digger? _digger;
        private int _cutsAtStart;

        public bool CutSeen { get; private set; }

        public bool LoadSeen { get; private set; }

        /// <summary>The level was being ridden before and after this frame.</summary>
        public bool RodeWholeFrame => _rodeAtStart && _riding;

        /// <summary>Before the frame's timing and allocation count start (the digger's look-up allocates).</summary>
        public void BeginFrame()
        {
            if (!_digger.IsAlive())
            {
                _digger = GameObject.FindObjectOfType<Digger>(includeInactive: true);
            }

            _cutsAtStart = _digger.IsAlive() ? _digger.TrenchesCut : 0;
            CutSeen = false;
            LoadSeen = _loading;
            _rodeAtStart = _riding;
        }

        public void EndFrame() => CutSeen = _digger.IsAlive() && _digger.TrenchesCut != _cutsAtStart;

        public void OnLoadStarted(object sender, LevelLoadStartedEvent e) => _loading = LoadSeen = true;

        public void OnLoadCompleted(object sender, LevelLoadCompletedEvent e)
        {
            _loading = false;
            LoadSeen = true;
        }

        public void OnLevelStart(object sender, LevelStartEvent e) => _riding = true;

        public void OnLevelEnd(object sender, LevelEndEvent e) => _riding = false;
    }
}
