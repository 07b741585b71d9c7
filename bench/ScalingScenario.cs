using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.App;
using Tarvex.App.Autoplay;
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
/// `scaling [--plot DIR] [--enemies N,N,..] [--holes K,K,..] [--perf-control FIFO]`: how the cost grows with the level.
/// Enemies: the game headless from boot as in `frame`, level 1 ridden by the bot; when the riders pass
/// the level's own enemies, N clones of the level's enemy are set down in rows behind them and start
/// chasing (the riders are faster, so none catches up); the riding frames after that, up to the finish, are timed.
/// Cuts: one trench cut out of a 10 x 200 strip that already has K trenches along its length (the
/// surface's cut and the collider taking the new mesh), timed over a set of different trenches, each
/// taken back untimed before the next. Prints both tables and, with --plot, writes
/// scaling-enemies.png and scaling-cut.png into DIR. With --perf-control, "enable" and "disable" are
/// written to that control pipe of `perf record -D -1 --control fifo:FIFO` around each timed ride, so a
/// profile holds the crowd's frames only.
/// </summary>
public static class ScalingScenario
{
    private const int RiddenFrames = 240;
    private const int TimedCuts = 40;
    private const int GroundLayer = 8;
    private const double StripLength = 200;

    // Past level 1's own enemies (z 34.4) and some 15 m before its finish line (z 52.7).
    private const float SpawnZ = 37f;

    [ModuleInitializer]
    internal static void Register() => Scenarios.All["scaling"] = Run;

    private static int Run(string[] args)
    {
        string? plotDir = Option(args, "--plot");
        string? perfControl = Option(args, "--perf-control");
        int[] enemyCounts = Counts(Option(args, "--enemies"), [10, 50, 200]);
        int[] holeCounts = Counts(Option(args, "--holes"), [10, 50, 200]);

        var enemyRows = new List<EnemyRow>();
        foreach (int n in enemyCounts)
        {
            var row = RideWithEnemies(n, perfControl);
            enemyRows.Add(row);
            Console.WriteLine($"enemies {n}: {row.Frames} ride frames, median {row.MedianMs:F3} ms, p99 {row.P99Ms:F3} ms, worst {row.WorstMs:F2} ms, {row.BytesPerFrame:0.#} B/frame; chasing {row.ChasingAtStart} at the start, {row.ChasingAtEnd} at the end; bodies {row.BodyHash:x16}");
        }

        var cutRows = new List<CutRow>();
        foreach (int k in holeCounts)
        {
            var row = CutWithHoles(k);
            cutRows.Add(row);
            Console.WriteLine($"holes {k}: {row.Triangles} triangles before the cut, cut median {row.MedianMs:F3} ms (collider {row.ColliderMedianMs:F3}), p90 {row.P90Ms:F3} ms, {row.BytesPerCut / 1024.0:F0} KB per cut");
        }

        Console.WriteLine();
        Console.WriteLine("| chasing enemies | median ms | p99 ms | worst ms | B/frame |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in enemyRows)
        {
            Console.WriteLine($"| {r.Count} | {r.MedianMs:F3} | {r.P99Ms:F3} | {r.WorstMs:F2} | {r.BytesPerFrame:0.#} |");
        }

        Console.WriteLine();
        Console.WriteLine("| earlier holes | triangles | cut median ms | of it the collider | cut p90 ms | KB per cut |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var r in cutRows)
        {
            Console.WriteLine($"| {r.Holes} | {r.Triangles} | {r.MedianMs:F3} | {r.ColliderMedianMs:F3} | {r.P90Ms:F3} | {r.BytesPerCut / 1024.0:F0} |");
        }

        if (plotDir is not null)
        {
            // Only the plots of what was run: `--holes ""` leaves the cut plot as it was.
            Directory.CreateDirectory(plotDir);
            if (enemyRows.Count > 0)
            {
                ScalingPlot.WriteEnemies(enemyRows, Path.Combine(plotDir, "scaling-enemies.png"));
            }

            if (cutRows.Count > 0)
            {
                ScalingPlot.WriteCuts(cutRows, Path.Combine(plotDir, "scaling-cut.png"));
            }

            Console.WriteLine($"plots written to {plotDir}");
        }

        if (enemyRows.Count > 0 && cutRows.Count > 1)
        {
            var big = enemyRows[^1];
            Console.WriteLine($"scaling: {big.Count} enemies median {big.MedianMs:F3} ms; cut at {cutRows[^1].Holes} holes {cutRows[^1].MedianMs / cutRows[0].MedianMs:F2} x the cut at {cutRows[0].Holes}");
        }

        return 0;
    }

    internal readonly record struct EnemyRow(int Count, int Frames, double MedianMs, double P99Ms, double WorstMs, double BytesPerFrame, int ChasingAtStart, int ChasingAtEnd, ulong BodyHash);

    internal readonly record struct CutRow(int Holes, int Triangles, double MedianMs, double P90Ms, double ColliderMedianMs, double BytesPerCut);

    private static EnemyRow RideWithEnemies(int count, string? perfControl)
    {
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-bench-scaling-{Environment.ProcessId}-{count}");
        var host = new EngineHost();
        try
        {
            Log.MinimumLevel = LogLevel.Warning;
            Application.PersistentDataPath = data;
            EngineRandom.InitState(1);
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = 1 });
            AutoplayBot.Create(1000);
            bool riding = false;
            EventBus<LevelStartEvent>.AddListener((_, _) => riding = true);
            EventBus<LevelEndEvent>.AddListener((_, _) => riding = false);

            // Ride level 1 to its middle.
            Player? player = null;
            for (int i = 0; i < 20000; i++)
            {
                host.Frame(1f / 60f);
                if (!riding)
                {
                    continue;
                }

                if (!player.IsAlive())
                {
                    player = GameObject.FindObjectOfType<Player>();
                }

                if (player.IsAlive() && player.rightCharacterMotor.IsAlive() && player.rightCharacterMotor.Position.Z > SpawnZ)
                {
                    break;
                }
            }

            if (!player.IsAlive() || !riding)
            {
                throw new InvalidOperationException("The bot never got halfway through level 1.");
            }

            var enemies = Spawn(count, player.rightCharacterMotor!.Position.Z - 4f);
            host.Frame(1f / 60f);
            host.Frame(1f / 60f);

            int chasingAtStart = enemies.Count(static e => e.IsAlive() && e.CurrentState == Enemy.State.Chasing);
            for (int i = 0; i < 30; i++)
            {
                host.Frame(1f / 60f);
            }

            var digger = GameObject.FindObjectOfType<Digger>(includeInactive: true);
            var times = new List<double>(RiddenFrames);
            if (perfControl is not null)
            {
                File.AppendAllText(perfControl, "enable\n");
            }

            long bytes = 0;
            int chasingAtEnd = chasingAtStart;
            for (int i = 0; i < RiddenFrames && riding; i++)
            {
                int cuts = digger.IsAlive() ? digger.TrenchesCut : 0;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(1f / 60f);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long b = GC.GetAllocatedBytesForCurrentThread() - b0;
                bool cut = digger.IsAlive() && digger.TrenchesCut != cuts;
                if (!cut && riding)
                {
                    times.Add(ms);
                    bytes += b;
                    chasingAtEnd = enemies.Count(static e => e.IsAlive() && e.CurrentState == Enemy.State.Chasing);
                }
            }

            if (perfControl is not null)
            {
                File.AppendAllText(perfControl, "disable\n");
            }

            return new EnemyRow(
                count,
                times.Count,
                FrameScenario.Percentile(times, 0.5),
                FrameScenario.Percentile(times, 0.99),
                FrameScenario.Max(times),
                times.Count == 0 ? 0 : (double)bytes / times.Count,
                chasingAtStart,
                chasingAtEnd,
                BodyHash());
        }
        finally
        {
            host.Dispose();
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

    /// <summary>
    /// Every body's pose and every enemy's state after the ride, hashed bit for bit: a change meant to
    /// leave the game as it plays must leave this as it is.
    /// </summary>
    private static ulong BodyHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }

        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>(includeInactive: true))
        {
            var t = rb.Transform;
            Mix(t.Position.X);
            Mix(t.Position.Y);
            Mix(t.Position.Z);
            Mix(t.Rotation.X);
            Mix(t.Rotation.Y);
            Mix(t.Rotation.Z);
            Mix(t.Rotation.W);
        }

        foreach (var e in GameObject.FindObjectsOfType<Enemy>(includeInactive: true))
        {
            Mix((float)e.CurrentState);
        }

        return h;
    }

    /// <summary>Enemies of the level's template in rows of eight across the road, from <paramref name="z"/> back, each with a trigger reaching the riders.</summary>
    private static List<Enemy> Spawn(int count, float z)
    {
        var template = Resources.Load<Template>("templates/Enemy") ?? throw new InvalidOperationException("No enemy template.");
        var parent = GameObject.FindObjectsOfType<Enemy>(includeInactive: true).FirstOrDefault()?.Transform.Parent;
        var enemies = new List<Enemy>(count);
        const int PerRow = 10;
        for (int i = 0; i < count; i++)
        {
            float x = -3.85f + (i % PerRow * 0.85f);
            float rowZ = z - (i / PerRow * 0.9f);
            var go = EngineObject.Instantiate(template, new Vector3(x, 0f, rowZ), Quaternion.Identity, parent);
            go.Name = $"Scaling Enemy {i + 1}";
            var trigger = go.Transform.Find("Chase Trigger")?.GameObject.GetComponent<BoxCollider>();
            if (trigger.IsAlive())
            {
                trigger.center = new Vector3(0f, 1f, 20f);
                trigger.size = new Vector3(12f, 4f, 40f);
            }

            enemies.Add(go.GetComponent<Enemy>()!);
        }

        return enemies;
    }

    private static CutRow CutWithHoles(int holes)
    {
        using var host = new TestHost();
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }] });
        Bootstrapper.Bootstrap();
        Log.MinimumLevel = LogLevel.Error;

        var ground = new GameObject("Strip") { Layer = GroundLayer };
        ground.Transform.LocalPosition = new Vector3(0f, 0f, (float)(StripLength / 2));
        ground.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
        ground.Transform.LocalScale = new Vector3(10f, (float)StripLength, 1f);
        var quad = PrimitiveMeshes.Create(PrimitiveType.Quad);
        ground.AddComponent<MeshFilter>().mesh = quad;
        ground.AddComponent<MeshCollider>().sharedMesh = quad;
        var surface = ground.AddComponent<DiggableFlatSurface>();
        host.Tick();

        var random = new Random(11);
        for (int i = 0; i < holes; i++)
        {
            surface.DigAHole(WorldTrench(surface, Trenches.Random(random, StripLength)));
        }

        var hits = new RaycastHit[1];
        var down = new Ray(new Vector3(0f, 2f, 1f), new Vector3(0f, -1f, 0f));
        Physics.RaycastNonAlloc(down, hits, 5f, LayerMask.FromLayers(GroundLayer));
        int triangles = surface.Mesh.TriangleCount;

        // Trenches in the middle half of the strip, where the earlier ones lie thickest.
        var trenches = new List<Hole>();
        while (trenches.Count < TimedCuts + 5)
        {
            var t = Trenches.Random(random, StripLength);
            if (Math.Abs(t.Points[0].Y) < 0.25)
            {
                trenches.Add(WorldTrench(surface, t));
            }
        }

        var times = new List<double>(TimedCuts);
        var colliderTimes = new List<double>(TimedCuts);
        long bytes = 0;
        for (int i = 0; i < trenches.Count; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            surface.DigAHole(trenches[i]);
            long t1 = Stopwatch.GetTimestamp();
            Physics.RaycastNonAlloc(down, hits, 5f, LayerMask.FromLayers(GroundLayer));
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double colliderMs = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;

            // The first few warm up; then each cut starts from the same K holes.
            if (i >= 5)
            {
                times.Add(ms);
                colliderTimes.Add(colliderMs);
                bytes += b;
            }

            surface.TakeBackLastCut();
            Physics.RaycastNonAlloc(down, hits, 5f, LayerMask.FromLayers(GroundLayer));
        }

        return new CutRow(holes, triangles, FrameScenario.Percentile(times, 0.5), FrameScenario.Percentile(times, 0.9), FrameScenario.Percentile(colliderTimes, 0.5), (double)bytes / times.Count);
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

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int[] Counts(string? list, int[] fallback) =>
        list is null ? fallback : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)];
}
