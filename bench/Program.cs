using BenchmarkDotNet.Running;

namespace Tarvex.Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench -- NAME [args]` runs a named scenario from
/// <see cref="Scenarios"/>; anything else goes to BenchmarkDotNet (e.g. `-- --filter *Physics*`,
/// `-- --list flat`). Micro benchmarks are ordinary [Benchmark] classes in this project.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && Scenarios.All.TryGetValue(args[0], out var scenario))
        {
            return scenario(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
