/*
 * Builds a synthetic ground in a live engine host and measures how long navigation baking,
 * background updates and path planning take on it, and how much planning and ticking allocate. The
 * NavigationLevel constructor lays the pieces and obstacles, bakes the mesh and then picks agent
 * starts on it, so a constructed level is ready to query. NavigationBenchmarks and
 * NavigationScenario both drive that one class, through BenchmarkDotNet or a plain stopwatch loop.
 * Queries overwrite path objects held by the level, and chasing agents, once added, stay in the
 * scene and take part in later frames.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Clipper2Lib;
using Tarvex.Engine;
using Tarvex.Engine.Navigation;

namespace Tarvex.Bench;

/// <summary>
/// A level's ground for the navigation figures: 10 pieces of 10 × 20 laid along z (200 m), 20 holes
/// cut into their meshes, 30 carving obstacles, 30 agents chasing a target near the far end.
/// </summary>
public sealed class NavigationLevel : IDisposable
{
    public const int Agents = 30;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is created.
    /// </summary>
    private readonly EngineHost _host = new();

    public NavigationLevel()
    {
        for (int i = 0; i < 10; i++)
        {
            // Centres fall at 10, 30, up to 190, so pieces 20 long join without gaps from z 0 to
            // 200.
            float zc = 10f + (20f * i);
            // Cycles 0, 1, 2, moving the first hole sideways so the gaps don't line up from piece
            // to piece.
            float shift = i % 3;
            Piece(zc, [(-3.5f + shift, zc - 6f, -1.5f + shift, zc - 3f), (1f, zc + 2f, 3f, zc + 5f)]);
            for (int k = 0; k < 3; k++)
            {
                var box = new GameObject($"Obstacle {i}.{k}");
                // x takes one of -3.5, -1.3, 0.9 or 3.1, and z lies 8 or 1.5 before the piece's
                // centre or 5 after it.
                box.Transform.Position = new Vector3(-3.5f + ((i + k) % 4 * 2.2f), 0.5f, zc - 8f + (k * 6.5f));
                box.Transform.EulerAngles = new Vector3(0f, 15f * k, 0f);
                box.AddComponent<NavMeshObstacle>().size = new Vector3(1f, 1f, 1f);
            }
        }

        Surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        // Must match the layer Piece gives the ground, or the bake gathers none of it.
        Surface.collectLayers = LayerMask.FromLayers(8);
        Surface.agentRadius = 0.5f;
        Surface.BuildNavMesh();

        Starts = new Vector3[Agents];
        Paths = new NavMeshPath[Agents];
        for (int i = 0; i < Agents; i++)
        {
            // Five columns from x -4 to 4, with z running from 2 to 118. A raw point may lie in a
            // hole or obstacle, hence the snap to the mesh within 5.
            NavMesh.SamplePosition(new Vector3(-4f + (i % 5 * 2f), 0f, 2f + (i * 4f)), out var hit, 5f);
            Starts[i] = hit.Position;
            Paths[i] = new NavMeshPath();
        }
    }

    public NavMeshSurface Surface { get; }

    public Vector3[] Starts { get; }

    public NavMeshPath[] Paths { get; }

    /// <summary>
    /// Holds the latest PathAlongTheLevel result, and each call overwrites it.
    /// </summary>
    public NavMeshPath LongPath { get; } = new();

    /// <summary>One fixed step of chasing: every agent re-plans toward the target.</summary>
    public void Replan(Vector3 target)
    {
        for (int i = 0; i < Agents; i++)
        {
            // Writes into the agent's existing path object, so repeated rounds reuse its storage.
            NavMesh.CalculatePath(Starts[i], target, Paths[i]);
        }
    }

    /// <summary>From one end of the level to the other, around the holes and obstacles.</summary>
    public float PathAlongTheLevel()
    {
        // Both ends lie 0.6 inside the ground's edge, just clear of the 0.5 agent radius.
        NavMesh.CalculatePath(new Vector3(-4f, 0f, 0.6f), new Vector3(4f, 0f, 199.4f), LongPath);
        return LongPath.Length;
    }

    /// <summary>Puts real agents at the starts, chasing a target that rides along the level every physics step.</summary>
    public Transform AddChasingAgents()
    {
        var target = new GameObject("Target").Transform;
        target.Position = new Vector3(0f, 0f, 100f);
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject($"Agent {i}");
            go.Transform.Position = Starts[i];
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 3f;
            var chase = go.AddComponent<Chase>();
            chase.Agent = agent;
            chase.Target = target;
        }

        return target;
    }

    public void Frames(int count) => _host.Tick(count);

    public void UpdateInBackgroundAndWait()
    {
        // Waiting for the pending update makes a timing cover the whole rebuild, not just its
        // launch.
        Surface.UpdateNavMesh();
        EngineRuntime.Current.GetSystem<NavMeshSystem>().CompletePendingUpdates();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The mesh is a unit square, turned flat and scaled to 10 × 20, so holes given in world units
    /// are converted to local ones: x -3.5 becomes -0.35. The transform must be set before that
    /// conversion.
    /// </summary>
    private static void Piece(float zc, (float X0, float Z0, float X1, float Z1)[] holes)
    {
        var go = new GameObject($"Ground {zc}") { Layer = 8 };
        go.Transform.Position = new Vector3(0f, 0f, zc);
        go.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        go.Transform.LocalScale = new Vector3(10f, 20f, 1f);
        var outer = new PathsD { Clipper.MakePath([-0.5, -0.5, 0.5, -0.5, 0.5, 0.5, -0.5, 0.5]) };
        var cut = new PathsD();
        foreach (var (x0, z0, x1, z1) in holes)
        {
            var a = go.Transform.InverseTransformPoint(new Vector3(x0, 0f, z0));
            var b = go.Transform.InverseTransformPoint(new Vector3(x1, 0f, z1));
            cut.Add(Clipper.MakePath([a.X, a.Y, b.X, a.Y, b.X, b.Y, a.X, b.Y]));
        }

        // Six decimals matter because local coordinates span only one unit: rounding to two would
        // shift an edge by up to 0.05 across and 0.1 along the level.
        Clipper.Triangulate(Clipper.Difference(outer, cut, FillRule.NonZero, 6), 6, out var tris, true);
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (var tri in tris)
        {
            // Taking corners 2, 1, 0 reverses each triangle's winding, which decides the side it
            // faces. Vertices aren't shared between triangles.
            for (int k = 2; k >= 0; k--)
            {
                indices.Add(vertices.Count);
                vertices.Add(new Vector3((float)tri[k].x, (float)tri[k].y, 0f));
            }
        }

        var mesh = new Mesh("Ground");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(indices);
        go.AddComponent<MeshFilter>().mesh = mesh;
    }
}

/// <summary>Sets the destination every physics step, as the game's chasing enemies do.</summary>
public sealed class Chase : Behaviour
{
    public NavMeshAgent Agent = null!;
    public Transform Target = null!;

    protected internal override void FixedUpdate()
    {
        // Relies on the name given in AddChasingAgents; without a match the target stays at z 100.
        if (GameObject.Name == "Agent 0")
        {
            // One of them drives the target along the level, sweeping side to side.
            float t = Time.FixedTime;
            // x swings between -3.5 and 3.5, and z between 60 and 140 about five times slower.
            Target.Position = new Vector3(3.5f * MathF.Sin(t), 0f, 100f + (40f * MathF.Sin(t * 0.2f)));
        }

        Agent.Destination = Target.Position;
    }
}

[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private NavigationLevel _level = null!;

    [GlobalSetup]
    public void Setup() => _level = new NavigationLevel();

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public void FullBake() => _level.Surface.BuildNavMesh();

    [Benchmark]
    public void UpdateInBackground() => _level.UpdateInBackgroundAndWait();

    /// <summary>
    /// Returning the result keeps the JIT from discarding the work as unused.
    /// </summary>
    [Benchmark]
    public NavMeshBuildInput CollectGeometry() => _level.Surface.CollectInput();

    [Benchmark]
    public void Replan30Agents() => _level.Replan(new Vector3(0.5f, 0f, 150f));

    [Benchmark]
    public float Path200m() => _level.PathAlongTheLevel();
}

/// <summary>`-- nav`: the navigation figures in one line each, without BenchmarkDotNet's ceremony.</summary>
public static class NavigationScenario
{
    public static int Run(string[] args)
    {
        using var level = new NavigationLevel();
        var data = level.Surface.Data!;
        // Interpolated values are evaluated left to right, so the path is computed before its
        // corners are counted.
        Console.WriteLine($"level: {data.TriangleCount} triangles, {data.RegionCount} region(s), path along it {level.PathAlongTheLevel():F1} m, {level.LongPath.CornerCount} corners");
        // One untimed round first: the first calls run unoptimised code.
        Round(level, 1, print: false);
        Round(level, 200, print: true);

        // The second pass measures the steady state: buffers have grown to the longest plan by then.
        long bytes = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                // x runs from -4 to 4 and z from 199 down to 19. Since 9 and 37 share no factor,
                // 333 different targets pass before one repeats; i = 40 gives x 0, z 184.
                level.Replan(new Vector3(-4f + (i % 9), 0f, 199f - (i % 37 * 5f)));
            }

            // Overwritten by each pass, so the second one's figure remains. The counter sees this
            // thread's allocations only.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Console.WriteLine($"bytes per re-plan: {bytes / (1000.0 * NavigationLevel.Agents):F2}");

        // Comes after the re-plan figures, since frames from here on include the moving agents.
        level.AddChasingAgents();
        level.Frames(300);
        Report(true, "frame with 30 agents chasing (one fixed step)", 1000, () => level.Frames(1));
        long frameBytes = GC.GetAllocatedBytesForCurrentThread();
        level.Frames(1000);
        frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes;
        Console.WriteLine($"bytes per frame with 30 chasing agents: {frameBytes / 1000.0:F2}");
        return 0;
    }

    /// <summary>
    /// Cheaper actions get more samples: 200 runs mean 200 bakes, 2000 re-plans and 5000 path
    /// queries.
    /// </summary>
    private static void Round(NavigationLevel level, int runs, bool print)
    {
        Report(print, "full bake", runs, () => level.Surface.BuildNavMesh());
        Report(print, "update (background, awaited)", runs, level.UpdateInBackgroundAndWait);
        Report(print, "update: geometry gathered on the main thread", runs, () => level.Surface.CollectInput());
        Report(print, "30 agents re-planning", runs * 10, () => level.Replan(new Vector3(0.5f, 0f, 150f)));
        Report(print, "200 m path query", runs * 25, () => level.PathAlongTheLevel());
    }

    /// <summary>
    /// Times each call separately and sorts the results, so percentiles are read by index: with 200
    /// runs, the median is entry 100 and p90 entry 180. Printing needs at least one run.
    /// </summary>
    private static void Report(bool print, string name, int runs, Action action)
    {
        // Long enough for the tiered JIT to replace the first code with the optimised one.
        long warm = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warm).TotalMilliseconds < 500)
        {
            action();
        }

        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Array.Sort(times);
        if (print)
        {
            Console.WriteLine($"{name}: median {times[runs / 2]:F4} ms, p90 {times[runs * 9 / 10]:F4} ms");
        }
    }
}
