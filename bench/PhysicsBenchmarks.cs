/*
 * Builds one physics world of ground grids, riders and enemies and measures it in two ways. The
 * console scenario registers itself when the module loads, then works through a single world in
 * order: driven steps, steps at rest, downward rays and mesh swaps, so each phase starts from the
 * state the last one left. The BenchmarkDotNet class sets up its own world and measures just the
 * step and the mesh swap. Both use the same step, grid builder and 200 warm-up steps.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Tarvex.Engine;
using Tarvex.Engine.Physics;

namespace Tarvex.Bench;

/// <summary>
/// A level-sized physics world: 10 ground pieces of 512 triangles in a row, 2 riders (dynamic
/// capsules driven by velocity over the ground), 30 enemies (kinematic capsules with trigger volumes).
/// </summary>
internal sealed class PhysicsLevel : IDisposable
{
    public const int Pieces = 10;
    public const int Cells = 16;

    private readonly EngineHost _host;

    public PhysicsLevel()
    {
        _host = new EngineHost { FrameDelta = 0.02f };
        System = EngineRuntime.Current.GetSystem<PhysicsSystem>();
        for (int p = 0; p < Pieces; p++)
        {
            var mesh = Grid(Cells, 1f, hole: false);
            var piece = new GameObject($"Ground {p}");
            // A grid is 16 units wide and deep, so this centres each piece on x = 0 and butts it
            // against the one before: piece 3 covers z 48 to 64, and the ten together run from z 0
            // to 160.
            piece.Transform.Position = new Vector3(-Cells / 2f, 0f, p * Cells);
            piece.AddComponent<MeshCollider>().sharedMesh = mesh;
            Ground.Add(piece.GetComponent<MeshCollider>()!);
        }

        for (int i = 0; i < 2; i++)
        {
            var rider = new GameObject($"Rider {i}");
            // The height 0.6 is half the capsule's 1.2, which starts the rider on the ground
            // rather than dropping or sunk into it.
            rider.Transform.Position = new Vector3(i == 0 ? -2f : 2f, 0.6f, 2f);
            var rb = rider.AddComponent<Rigidbody>();
            // Without damping the driven speed is not eaten away between steps, and without
            // rotation the capsule cannot tip over.
            rb.linearDamping = 0f;
            rb.freezeRotation = true;
            var capsule = rider.AddComponent<CapsuleCollider>();
            capsule.radius = 0.3f;
            capsule.height = 1.2f;
            Riders.Add(rb);
        }

        for (int i = 0; i < 30; i++)
        {
            var enemy = new GameObject($"Enemy {i}");
            // Enemies cycle through x = -6, -3, 0, 3, 6 and reach z 140.5, short of the ground's
            // end. The riders' lanes at x = -2 and 2 stay at least 1 unit from any enemy's centre,
            // more than the two radii (0.3 + 0.35), so riders cross the 3-unit trigger spheres
            // without bumping into the bodies.
            enemy.Transform.Position = new Vector3(((i % 5) * 3f) - 6f, 0.9f, 10f + (i * 4.5f));
            enemy.AddComponent<Rigidbody>().isKinematic = true;
            var capsule = enemy.AddComponent<CapsuleCollider>();
            capsule.radius = 0.35f;
            capsule.height = 1.8f;
            var volume = new GameObject("Trigger", active: true, parent: enemy.Transform);
            var sphere = volume.AddComponent<SphereCollider>();
            sphere.isTrigger = true;
            sphere.radius = 3f;
        }

        System.SyncTransforms();
    }

    public PhysicsSystem System { get; }

    public List<Rigidbody> Riders { get; } = [];

    public List<MeshCollider> Ground { get; } = [];

    /// <summary>Forward speed the riders are driven at; 0 leaves the world at rest.</summary>
    public float RiderSpeed { get; set; } = 2f;

    public void Step()
    {
        for (int i = 0; i < Riders.Count; i++)
        {
            // The vertical speed is carried over so that gravity and ground contact still decide
            // the height; sideways speed is cleared, which holds each rider in its lane.
            var v = Riders[i].Velocity;
            Riders[i].Velocity = new Vector3(0f, v.Y, RiderSpeed);
        }

        System.FixedStep(0.02f);
    }

    /// <summary>
    /// Lays (cells + 1)² vertices row by row along z and two triangles per cell: 16 cells give 289
    /// vertices and 512 triangles. The hole leaves out 4 × 3 cells at fixed indices, so 488
    /// triangles remain while the vertices stay the same.
    /// </summary>
    public static Mesh Grid(int cells, float size, bool hole)
    {
        var vertices = new List<Vector3>();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                vertices.Add(new Vector3(x * size, 0f, z * size));
            }
        }

        var triangles = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                if (hole && x >= 6 && x < 10 && z >= 6 && z < 9)
                {
                    continue;
                }

                // With 16 cells a row holds 17 vertices, so cell x = 1, z = 2 has p00 = 35 and p01
                // = 52, giving triangles 35, 52, 53 and 35, 53, 36. This order makes the cross
                // product of the first two edges point up; keep it when changing the indices.
                int p00 = (z * (cells + 1)) + x;
                int p01 = p00 + cells + 1;
                triangles.AddRange([p00, p01, p01 + 1, p00, p01 + 1, p00 + 1]);
            }
        }

        var mesh = new Mesh("ground");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles);
        return mesh;
    }

    public void Dispose() => _host.Dispose();
}

/// <summary>
/// `physics [steps]`: milliseconds per fixed step of <see cref="PhysicsLevel"/> and bytes allocated
/// per step once warmed up (should be 0), then the cost of replacing a 500-triangle mesh collider.
/// </summary>
public static class PhysicsScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["physics"] = Run;

    private static int Run(string[] args)
    {
        // A missing or non-numeric argument means 2000. Riders advance 0.04 per step, so the 200
        // warm-up steps and 2000 timed ones take them from z 2 to about 90; roughly 3750 timed
        // steps would bring them to the end of the ground.
        int steps = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 2000;
        using var level = new PhysicsLevel();
        for (int i = 0; i < 200; i++)
        {
            level.Step();
        }

        // Allocated before the byte counter is read, so the array itself is not charged to the
        // steps.
        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            level.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics step: {steps} steps, {level.System.BodyCount} bodies, {level.System.ColliderCount} colliders, " +
                          $"{Summary(times)}, {(double)bytes / steps:0.#} bytes allocated per step (riders at z {level.Riders[0].Position.Z:0.0}; " +
                          "collision-enter records are allocated when riders reach a new ground piece)");

        // Riders standing still among the enemies' trigger volumes: nothing starts or ends.
        level.RiderSpeed = 0f;
        // Runs the change from driving to standing before the counter is read again, so whatever
        // the stop sets off is left out.
        for (int i = 0; i < 50; i++)
        {
            level.Step();
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            level.Step();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics step at rest: {(double)bytes / steps:0.#} bytes allocated per step");

        // The digger's and the enemies' ground checks: one-slot rays straight down, many over edges.
        var slot = new RaycastHit[1];
        const int Rays = 20000;
        var rayTimes = new double[Rays];
        int hitCount = 0;
        for (int i = 0; i < 200; i++)
        {
            Physics.RaycastNonAlloc(new Ray(new Vector3(-4f + (i % 9), 2f, 5f + (i * 0.25f)), -Vector3.UnitY), slot, 3f);
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rays; i++)
        {
            // Origins step by 0.5 over x -7.5 to 7.5 and z 1 to 159, all above the ground. As 31
            // and 317 share no factor, a position repeats only after 9827 rays. From y = 2 a
            // length of 3 reaches y = -1, past the ground at 0.
            var origin = new Vector3(-7.5f + ((i % 31) * 0.5f), 2f, 1f + ((i % 317) * 0.5f));
            long t0 = Stopwatch.GetTimestamp();
            hitCount += Physics.RaycastNonAlloc(new Ray(origin, -Vector3.UnitY), slot, 3f);
            rayTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics ray: {Rays} rays down, {hitCount} hits, {Summary(rayTimes)}, {(double)bytes / Rays:0.#} bytes allocated per ray");

        var solid = PhysicsLevel.Grid(PhysicsLevel.Cells, 1f, hole: false);
        var holed = PhysicsLevel.Grid(PhysicsLevel.Cells, 1f, hole: true);
        var ground = level.Ground[3];
        const int Replacements = 200;
        var replaceTimes = new double[Replacements];
        // The count is even, so the warm-up ends on the solid mesh and the first timed pass, which
        // assigns the holed one, is a real change.
        for (int i = 0; i < 20; i++)
        {
            ground.sharedMesh = i % 2 == 0 ? holed : solid;
            level.System.SyncTransforms();
        }

        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Replacements; i++)
        {
            // The assignment falls outside the stopwatch but inside the byte count: the times
            // cover the sync alone, the bytes cover both.
            ground.sharedMesh = i % 2 == 0 ? holed : solid;
            long t0 = Stopwatch.GetTimestamp();
            level.System.SyncTransforms();
            replaceTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"physics mesh replace: {Replacements} replacements of {solid.TriangleCount}/{holed.TriangleCount} triangles, " +
                          $"{Summary(replaceTimes)}, {(double)bytes / Replacements / 1024:0.#} KiB allocated per replacement");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's array in run order. Percentiles are plain indices without
    /// interpolation: for 200 times the median is entry 100 and p99 entry 198, the second largest.
    /// At least one time is required.
    /// </summary>
    private static string Summary(double[] times)
    {
        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return $"mean {times.Average():0.000} ms, median {sorted[sorted.Length / 2]:0.000} ms, " +
               $"p99 {sorted[(int)(sorted.Length * 0.99)]:0.000} ms, max {sorted[^1]:0.000} ms";
    }
}

/// <summary>The same two costs under BenchmarkDotNet (`-- --filter *PhysicsBenchmarks*`).</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private PhysicsLevel _level = null!;
    private Mesh _solid = null!;
    private Mesh _holed = null!;
    /// <summary>
    /// Flipped before each swap, so consecutive calls never assign the same mesh; the first call
    /// puts in the holed one.
    /// </summary>
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _level = new PhysicsLevel();
        for (int i = 0; i < 200; i++)
        {
            _level.Step();
        }

        _solid = PhysicsLevel.Grid(PhysicsLevel.Cells, 1f, hole: false);
        _holed = PhysicsLevel.Grid(PhysicsLevel.Cells, 1f, hole: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void FixedStep() => _level.Step();

    /// <summary>
    /// Here the assignment is measured together with the sync, unlike in the scenario's times.
    /// </summary>
    [Benchmark]
    public void ReplaceGroundMesh()
    {
        _flip = !_flip;
        _level.Ground[3].sharedMesh = _flip ? _holed : _solid;
        _level.System.SyncTransforms();
    }
}
