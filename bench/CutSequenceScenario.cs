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
/// `cut-sequence [sequences] [cuts] [vertices]`: trenches cut one after another into a fresh 10 x 30 piece (the cut and
/// the collider taking it, as in `scaling`), each timed; per sequence the median, the worst cut against
/// it, and the cut that first split the piece into chunks. Shows a spike where the piece splits. With
/// [vertices] the piece splits once its area has that many vertices (0: in chunks from the start).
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
        int? splitFrom = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : null;

        // One sequence first, untimed: the runtime compiles everything on the way.
        Sequence(0, cuts, splitFrom);
        var ratios = new List<double>();
        var splits = new List<double>();
        for (int s = 1; s <= sequences; s++)
        {
            var (times, split) = Sequence(s, cuts, splitFrom);
            double median = FrameScenario.Percentile(times, 0.5);
            double worst = times.Max();
            ratios.Add(worst / median);
            string at = split < 0 ? "never split" : $"split at cut {split + 1}: {times[split]:F3} ms ({times[split] / median:F1} x)";
            if (split >= 0)
            {
                splits.Add(times[split] / median);
            }

            Console.WriteLine($"sequence {s}: {cuts} cuts, median {median:F3} ms, worst {worst:F3} ms ({worst / median:F1} x the median, cut {times.IndexOf(worst) + 1}); {at}");
        }

        Console.WriteLine($"cut-sequence: worst cut {ratios.Min():F1}-{ratios.Max():F1} x its sequence's median; the splitting cut {(splits.Count == 0 ? "-" : $"{splits.Min():F1}-{splits.Max():F1}")} x");
        return 0;
    }

    private static (List<double> Times, int Split) Sequence(int seed, int cuts, int? splitFrom)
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
        if (splitFrom is { } from)
        {
            surface.tiledFromVertices = from;
        }

        host.Tick();

        var hits = new RaycastHit[1];
        var down = new Ray(new Vector3(0f, 2f, 1f), new Vector3(0f, -1f, 0f));
        var random = new Random(1000 + seed);
        var times = new List<double>(cuts);
        int split = -1;
        for (int i = 0; i < cuts; i++)
        {
            var hole = WorldTrench(surface, Trenches.Random(random));
            long t0 = Stopwatch.GetTimestamp();
            surface.DigAHole(hole);
            Physics.RaycastNonAlloc(down, hits, 5f, LayerMask.FromLayers(GroundLayer));
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (split < 0 && surface.Polygon.Columns * surface.Polygon.Rows > 1)
            {
                split = i;
            }
        }

        return (times, split);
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
}
