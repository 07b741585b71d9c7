using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Game;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Bench;

/// <summary>
/// `cut-sequence [sequences] [cuts]`: trenches cut one after another into a fresh 10 x 30 piece (the cut and
/// the collider taking it, as in `scaling`), each timed; per sequence the median and the worst cut against
/// it. Each cut is timed by the clock and by the thread's own processor time, which leaves out the time
/// the thread waited for a core on a busy machine (a garbage collection on the thread counts in both; the
/// worst cut without one is shown apart).
/// </summary>
public static class CutSequenceScenario
{
    private const int GroundLayer = 8;

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["cut-sequence"] = Run;

    private static int Run(string[] args)
    {
        int sequences = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 8;
        int cuts = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40;

        // Sequences of other trenches first, untimed: the runtime compiles the cut's rarer paths on the way
        // (a path first taken in a timed cut costs it a millisecond or more of compiling).
        for (int s = 1; s <= 8; s++)
        {
            Sequence(-s, cuts);
        }

        var ratios = new List<double>();
        var cpuRatios = new List<double>();
        var quietRatios = new List<double>();
        for (int s = 1; s <= sequences; s++)
        {
            var (times, cpu, collected) = Sequence(s, cuts);
            double median = FrameScenario.Percentile(times, 0.5), worst = times.Max();
            double cpuMedian = FrameScenario.Percentile(cpu, 0.5), cpuWorst = cpu.Max();
            double quietWorst = cpu.Where((_, i) => !collected[i]).DefaultIfEmpty(0).Max();
            ratios.Add(worst / median);
            cpuRatios.Add(cpuWorst / cpuMedian);
            quietRatios.Add(quietWorst / cpuMedian);
            Console.WriteLine($"sequence {s}: {cuts} cuts, median {median:F3} ms, worst {worst:F3} ms ({worst / median:F1} x the median, cut {times.IndexOf(worst) + 1}); " +
                $"processor time median {cpuMedian:F3} ms, worst {cpuWorst:F3} ms ({cpuWorst / cpuMedian:F1} x, cut {cpu.IndexOf(cpuWorst) + 1}), " +
                $"worst without a garbage collection {quietWorst / cpuMedian:F1} x ({collected.Count(c => c)} cuts had one)");
        }

        Console.WriteLine($"cut-sequence: worst cut {ratios.Min():F1}-{ratios.Max():F1} x its sequence's median by the clock, {cpuRatios.Min():F1}-{cpuRatios.Max():F1} x by processor time, " +
            $"{quietRatios.Min():F1}-{quietRatios.Max():F1} x among cuts without a garbage collection");
        return 0;
    }

    private static (List<double> Times, List<double> Cpu, List<bool> Collected) Sequence(int seed, int cuts)
    {
        using var host = new TestHost();
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }] });
        Bootstrapper.Bootstrap();
        Log.MinimumLevel = LogLevel.Error;

        var ground = new GameObject("Ground") { Layer = GroundLayer };
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 15f);
        ground.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        ground.Transform.LocalScale = new Vector3(10f, 30f, 1f);
        var quad = PrimitiveMeshes.Create(PrimitiveType.Quad);
        ground.AddComponent<MeshFilter>().mesh = quad;
        ground.AddComponent<MeshCollider>().sharedMesh = quad;
        var surface = ground.AddComponent<DiggableFlatSurface>();
        host.Tick();

        var hits = new RaycastHit[1];
        var down = new Ray(new Vector3(0f, 2f, 1f), new Vector3(0f, -1f, 0f));
        var random = new Random(1000 + seed);
        var times = new List<double>(cuts);
        var cpu = new List<double>(cuts);
        var collected = new List<bool>(cuts);
        for (int i = 0; i < cuts; i++)
        {
            var hole = WorldTrench(surface, Trenches.Random(random));
            long t0 = Stopwatch.GetTimestamp();
            long c0 = ThreadClock.Nanoseconds();
            int collections = GC.CollectionCount(0);
            surface.DigAHole(hole);
            Physics.RaycastNonAlloc(down, hits, 5f, LayerMask.FromLayers(GroundLayer));
            cpu.Add((ThreadClock.Nanoseconds() - c0) / 1e6);
            collected.Add(GC.CollectionCount(0) != collections);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }

        return (times, cpu, collected);
    }

    private static Hole WorldTrench(DiggableFlatSurface surface, Polygon trench)
    {
        var ring = trench.Points;
        var hole = new Hole();
        int n = ring.Count / 2;
        for (int i = 0; i < n; i++)
        {
            hole.AddLeftDigPoint(surface.Transform.TransformPoint(new Vector3((float)ring[i].X, (float)ring[i].Y, 0f)));
            hole.AddRightDigPoint(surface.Transform.TransformPoint(new Vector3((float)ring[^(i + 1)].X, (float)ring[^(i + 1)].Y, 0f)));
        }

        return hole;
    }

    /// <summary>The calling thread's processor time (Linux).</summary>
    private static class ThreadClock
    {
        private const int ThreadCpuTime = 3;

        public static long Nanoseconds()
        {
            if (ClockGetTime(ThreadCpuTime, out var now) != 0)
            {
                throw new InvalidOperationException("The thread's processor time could not be read.");
            }

            return (now.Seconds * 1_000_000_000L) + now.Nanoseconds;
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out ClockReading time);

        [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
        private struct ClockReading
        {
            public long Seconds;
            public long Nanoseconds;
        }
    }
}
