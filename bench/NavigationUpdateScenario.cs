using System.Diagnostics;
using System.Runtime.CompilerServices;
using CsCheck;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Bench;

/// <summary>
/// The navigation update after a cut against a full bake of the same ground, timed alternately in one
/// run: a 10 × 200 strip of ten 10 × 20 pieces with 20 seeded trenches, then each of 20 further
/// trenches cut in turn. Per cut: a full bake (every tile afresh), the same ground baked as one tile
/// (the bake before tiles), the update from the ground before the cut, and the same update again
/// (nothing changed: what an update costs beyond its tiles). The pieces' meshes are
/// triangulated whole, then in 2 m cells as a tiled ground mesh is. `nav-update [rounds]`.
/// </summary>
public static class NavigationUpdateScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["nav-update"] = Run;

    private static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 30;
        long size = args.Length > 1 ? long.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : NavMeshTileCache.DefaultTileSize;
        foreach (long cell in new long[] { 0, 2000 })
        {
            Measure(cell, rounds, size);
        }

        return 0;
    }

    private static void Measure(long cell, int rounds, long size)
    {
        const int Cuts = 20;
        const float Radius = 0.4f;
        var pcg = new PCG(11, 7);
        var strip = new TrenchStrip(10, cell);
        for (int i = 0; i < 20; i++)
        {
            strip.Trenches.Add(TrenchStrip.Trench(10).Generate(pcg, null, out _));
        }

        // The game's ground stands a few micrometres off zero, so its bakes look heights up.
        var before = strip.Input(Radius, 1e-6f);
        var after = new NavMeshBuildInput[Cuts];
        for (int j = 0; j < Cuts; j++)
        {
            strip.Trenches.Add(TrenchStrip.Trench(10).Generate(pcg, null, out _));
            after[j] = strip.Input(Radius, 1e-6f);
            strip.Trenches.RemoveAt(strip.Trenches.Count - 1);
        }

        var cache = new NavMeshTileCache(size);
        var untiled = new NavMeshTileCache(0);
        var full = new List<double>();
        var one = new List<double>();
        var update = new List<double>();
        var baked = new List<int>();
        var same = new List<double>();
        var heights = new List<int>();
        for (int round = -3; round < rounds; round++)
        {
            for (int j = 0; j < Cuts; j++)
            {
                double f = Time(() => new NavMeshTileCache(size).Build(after[j], reuse: false));
                double o = Time(() => untiled.Build(after[j], reuse: false));
                cache.Build(before, reuse: true);
                double u = Time(() => cache.Build(after[j], reuse: true));
                int tiles = cache.TilesBaked, reheighted = cache.TilesReheighted;
                double n = Time(() => cache.Build(after[j], reuse: true));
                if (round >= 0)
                {
                    full.Add(f);
                    one.Add(o);
                    update.Add(u);
                    baked.Add(tiles);
                    heights.Add(reheighted);
                    same.Add(n);
                }
            }
        }

        full.Sort();
        one.Sort();
        update.Sort();
        baked.Sort();
        same.Sort();
        heights.Sort();
        double fm = full[full.Count / 2], um = update[update.Count / 2];
        string mesh = cell == 0 ? "pieces triangulated whole" : $"pieces in {cell / 1000.0:0.#} m cells";
        Console.WriteLine($"nav-update ({mesh}): full bake median {fm:F3} ms (p90 {full[full.Count * 9 / 10]:F3}), one tile {one[one.Count / 2]:F3} ms, " +
            $"update after a cut median {um:F3} ms (p90 {update[update.Count * 9 / 10]:F3}), ratio {um / fm:F2}, again with nothing changed {same[same.Count / 2]:F3} ms; tiles baked per cut median {baked[baked.Count / 2]} (heights looked up again in {heights[heights.Count / 2]} more) of {cache.TileCount}");
    }

    private static double Time(Action action)
    {
        long t0 = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
