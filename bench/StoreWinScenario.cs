using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarvex.Engine.Storage;

namespace Tarvex.Bench;

/// <summary>
/// `store-win [wins]`: what recording a win costs the frame that ends the level: the win's three keys
/// set in one edit of a store in a scratch folder, timed on the calling thread, written through there
/// ("at once") and handed to the store's writer ("behind"); then how long the writer takes to have
/// the last win on disk.
/// </summary>
public static class StoreWinScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["store-win"] = Run;

    private static int Run(string[] args)
    {
        int wins = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-store-win-" + Environment.ProcessId);
        try
        {
            foreach (bool behind in new[] { false, true })
            {
                Directory.CreateDirectory(dir);
                var store = new KeyValueStore(Path.Combine(dir, "prefs.json"), "Progress") { WriteBehind = behind };
                var times = new List<double>(wins);
                for (int i = 0; i < wins; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using (store.Edit())
                    {
                        store.SetInt("level", i);
                        store.SetInt("shown", i);
                        store.SetInt("done", i & 1);
                    }

                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (behind)
                    {
                        // As play does: the next win comes levels later, the writer long done.
                        store.Flush(TimeSpan.FromSeconds(5));
                    }
                }

                long flush0 = Stopwatch.GetTimestamp();
                store.SetInt("level", wins);
                store.Flush(TimeSpan.FromSeconds(5));
                double onDisk = Stopwatch.GetElapsedTime(flush0).TotalMilliseconds;
                times.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"store-win {(behind ? "behind" : "at once")}: {wins} wins, on the ending frame median {times[wins / 2]:F3} ms, worst {times[^1]:F3} ms; a last change on disk after {onDisk:F2} ms"));
                Directory.Delete(dir, recursive: true);
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }

        return 0;
    }
}
