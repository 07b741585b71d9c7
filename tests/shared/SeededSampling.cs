using CsCheck;

namespace Tarvex.Testing;

/// <summary>
/// Property checks that sample the same cases on every run of the suite. CsCheck takes a seed for the
/// first sample only, so each sample's seed is drawn here from the suite's own. Set CsCheck_Seed to run a
/// random exploration from a seed instead (a failure prints the seed that reproduces it).
/// </summary>
internal static class SeededSampling
{
    private static readonly string? ExploreSeed = Environment.GetEnvironmentVariable("CsCheck_Seed") is { Length: > 0 } seed ? seed : null;

    public static void Sample<T>(Gen<T> gen, Action<T> check, int iter, string suiteSeed)
    {
        if (ExploreSeed is not null)
        {
            gen.Sample(check, iter: iter, threads: 1, seed: ExploreSeed);
            return;
        }

        var seeds = PCG.Parse(suiteSeed);
        for (int i = 0; i < iter; i++)
        {
            gen.Sample(check, iter: 1, threads: 1, seed: new PCG(seeds.Next(), seeds.Next64()).ToString());
        }
    }
}
