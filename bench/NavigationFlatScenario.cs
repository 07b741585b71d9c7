using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tarvex.Engine.Navigation;

namespace Tarvex.Bench;

/// <summary>
/// Full bakes of the `nav-inset` strip, alternating in one run between the strip at height zero (the
/// bake skips the vertices' height look-ups) and the same strip raised by a hair (it looks them up), so
/// the two medians share the machine's load. `nav-flat`.
/// </summary>
public static class NavigationFlatScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["nav-flat"] = Run;

    private static int Run(string[] args)
    {
        var flat = NavigationInsetScenario.Strip(0.4f);
        var raised = NavigationInsetScenario.Strip(0.4f);
        for (int i = 0; i < raised.Triangles.Count; i++)
        {
            raised.Triangles[i] = raised.Triangles[i] with { Y = 1e-20f };
        }

        for (int i = 0; i < 200; i++)
        {
            NavMeshBuilder.Build(flat);
            NavMeshBuilder.Build(raised);
        }

        var atZero = new double[1500];
        var lookedUp = new double[atZero.Length];
        for (int i = 0; i < atZero.Length; i++)
        {
            atZero[i] = Time(flat);
            lookedUp[i] = Time(raised);
        }

        Array.Sort(atZero);
        Array.Sort(lookedUp);
        Console.WriteLine($"nav-flat: strip bake at height zero median {atZero[atZero.Length / 2]:F3} ms (p10 {atZero[atZero.Length / 10]:F3}), raised {lookedUp[lookedUp.Length / 2]:F3} ms (p10 {lookedUp[lookedUp.Length / 10]:F3})");
        return 0;

        static double Time(NavMeshBuildInput input)
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMeshBuilder.Build(input);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }
}
