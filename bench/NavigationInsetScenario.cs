using System.Numerics;
using System.Runtime.CompilerServices;
using Clipper2Lib;
using CsCheck;
using Tarvex.Engine.Geometry;
using Tarvex.Engine.Navigation;
using Tarvex.Testing;

namespace Tarvex.Bench;

/// <summary>
/// The navigation mesh of a 10 × 200 strip with 20 random trenches (seeded, the cut property test's
/// shapes laid over 10 × 20 stretches) for an agent of radius 0.4: its triangle count, its regions and
/// the path from one end to the other. `nav-inset [radius]`.
/// </summary>
public static class NavigationInsetScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["nav-inset"] = Run;

    public static NavMeshBuildInput Strip(float radius, int trenches = 20, ulong seed = 7)
    {
        var cut = new Paths64();
        var pcg = new PCG(1, seed);
        for (int i = 0; i < trenches; i++)
        {
            var ring = TrenchGen.Trench.Generate(pcg, null, out _);
            double zc = 10.0 * (i + 0.5);
            var path = new Path64(ring.Length);
            foreach (var p in ring)
            {
                path.Add(new Point64((long)Math.Round(p.X * 10.0 * 1000.0), (long)Math.Round(((p.Y * 20.0) + zc) * 1000.0)));
            }

            cut.AddRange(Clipper.Union([path], FillRule.NonZero));
        }

        var outer = new Paths64 { new Path64 { new(-5000, 0), new(5000, 0), new(5000, 200_000), new(-5000, 200_000) } };
        var area = Clipper.Difference(outer, Clipper.Union(cut, FillRule.NonZero), FillRule.NonZero);
        var triangles = new List<Triangle64>();
        new RingTriangulator().Triangulate(area, triangles);
        var input = new NavMeshBuildInput { AgentRadius = radius };
        foreach (var (a, b, c) in triangles)
        {
            // Clockwise seen from above, as the ground's meshes are.
            input.AddTriangle(World(a), World(c), World(b));
        }

        return input;

        static Vector3 World(Point64 p) => new(p.X / 1000f, 0f, p.Y / 1000f);
    }

    private static int Run(string[] args)
    {
        float radius = args.Length > 0 ? float.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0.4f;
        var input = Strip(radius);
        var data = NavMeshBuilder.Build(input);
        var path = new NavMeshPath();
        new NavMeshQuery().FindPath(data, new Vector3(0f, 0f, 0.5f), new Vector3(0f, 0f, 199.5f), 2f, path);
        Console.WriteLine($"nav-inset: strip 10 x 200, 20 trenches, radius {radius}: {input.Triangles.Count / 3} ground triangles, {data.TriangleCount} navigation triangles, {data.RegionCount} region(s), path {path.Length:F1} m ({path.Status})");
        return 0;
    }
}
