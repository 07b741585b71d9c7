using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarvex.App;
using Tarvex.Engine;

namespace Tarvex.Bench.Difficulty;

/// <summary>
/// `difficulty [--players N] [--levels A-B] [--seed S] [--jobs J] [--out DIR]`: every level played
/// headless by the bot and by a population of N seeded simulated players (default 100). The engine's
/// world is one per process, so the runs go to worker processes (this program with `difficulty-worker`),
/// each playing one level for a fixed slice of the population; the table is the same for any number
/// of jobs. Prints one line per level and a summary, writes difficulty.csv, difficulty.png and runs.csv
/// (every run with the player's skill) to DIR (default artifacts/difficulty).
/// </summary>
public static class DifficultyScenario
{
    /// <summary>Players per worker: fixed, so that who plays after whom in a process never depends on the job count.</summary>
    public const int SliceSize = 25;

    [ModuleInitializer]
    internal static void Register()
    {
        Scenarios.All["difficulty"] = Run;
        Scenarios.All["difficulty-worker"] = RunWorker;
    }

    private sealed record Options(int Players, int FirstLevel, int LastLevel, int Seed, int Jobs, string Out);

    private static int Run(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args, LevelCount());
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"difficulty: {ex.Message}");
            Console.Error.WriteLine("usage: difficulty [--players N] [--levels A-B] [--seed S] [--jobs J] [--out DIR]");
            return 2;
        }

        var units = new List<(int Level, int From, int Count, bool Bot)>();
        for (int level = o.FirstLevel; level <= o.LastLevel; level++)
        {
            units.Add((level, 0, Math.Min(SliceSize, o.Players), true));
            for (int from = SliceSize; from < o.Players; from += SliceSize)
            {
                units.Add((level, from, Math.Min(SliceSize, o.Players - from), false));
            }
        }

        int total = units.Sum(static u => u.Count + (u.Bot ? 1 : 0));
        var results = new ConcurrentQueue<RunResult>();
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"difficulty: levels {o.FirstLevel}-{o.LastLevel}, {o.Players} players and the bot each, seed {o.Seed}, {units.Count} workers, {o.Jobs} at a time");
        using var gate = new SemaphoreSlim(o.Jobs);
        var tasks = units.Select(u => Task.Run(async () =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                string? problem = RunUnit(u.Level, u.From, u.Count, u.Bot, o.Seed, results);
                if (problem is not null)
                {
                    failures.Enqueue(problem);
                }
            }
            finally
            {
                gate.Release();
            }
        })).ToArray();

        var progress = new Progress(total, clock);
        while (!Task.WaitAll(tasks, 500))
        {
            progress.Show(results.Count);
        }

        progress.Finish(results.Count);
        foreach (string f in failures)
        {
            Console.Error.WriteLine($"difficulty: {f}");
        }

        var table = DifficultyTable.From(results, o.FirstLevel, o.LastLevel);
        foreach (string line in table.Lines())
        {
            Console.WriteLine(line);
        }

        Directory.CreateDirectory(o.Out);
        string csv = Path.Combine(o.Out, "difficulty.csv");
        string png = Path.Combine(o.Out, "difficulty.png");
        File.WriteAllText(csv, table.Csv());
        File.WriteAllText(Path.Combine(o.Out, "runs.csv"), RunsCsv(results, o.Seed));
        DifficultyPlot.Write(table, png);
        Console.WriteLine($"difficulty: {total} runs in {clock.Elapsed.TotalSeconds:F0} s on {o.Jobs} processes at a time; wrote {csv} and {png}");
        Console.WriteLine(table.Summary());
        return failures.IsEmpty && table.Complete ? 0 : 1;
    }

    /// <summary>One worker process; returns what went wrong, or null.</summary>
    private static string? RunUnit(int level, int from, int count, bool bot, int seed, ConcurrentQueue<RunResult> results)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(typeof(DifficultyScenario).Assembly.Location);
        }

        foreach (string a in new[] { "difficulty-worker", "--level", Str(level), "--from", Str(from), "--count", Str(count), "--seed", Str(seed) })
        {
            start.ArgumentList.Add(a);
        }

        if (bot)
        {
            start.ArgumentList.Add("--bot");
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        int got = 0;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (RunResult.TryParse(line, out var r))
            {
                results.Enqueue(r);
                got++;
            }
        }

        process.WaitForExit();
        int expected = count + (bot ? 1 : 0);
        if (process.ExitCode != 0 || got != expected)
        {
            string err = errors.Result.Trim();
            return $"level {level}, players {from}-{from + count - 1}: worker exited {process.ExitCode} after {got} of {expected} runs{(err.Length > 0 ? ": " + err.Split('\n')[^1] : "")}";
        }

        return null;
    }

    private static int RunWorker(string[] args)
    {
        int level = 1;
        int from = 0;
        int count = 0;
        int seed = 1;
        bool bot = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level": level = Int(args[++i]); break;
                case "--from": from = Int(args[++i]); break;
                case "--count": count = Int(args[++i]); break;
                case "--seed": seed = Int(args[++i]); break;
                case "--bot": bot = true; break;
                default: throw new ArgumentException($"difficulty-worker: unknown option '{args[i]}'.");
            }
        }

        string data = Path.Combine(Path.GetTempPath(), $"tarvex-difficulty-{Environment.ProcessId}");
        using var host = new EngineHost();
        try
        {
            Log.MinimumLevel = LogLevel.Error;
            Log.AddSink(new ConsoleLogSink());
            Application.PersistentDataPath = data;
            EngineRandom.InitState(seed);
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = seed });
            var players = (bot ? new[] { -1 } : []).Concat(Enumerable.Range(from, count));
            var driver = PopulationDriver.Create(level - 1, players, seed, static r => Console.WriteLine(r.ToLine()));

            // Splash and loads included, no run needs more than its timeout.
            long frameBudget = (long)((count + 2) * (PopulationDriver.RunTimeout + 10f) * 60f);
            for (long f = 0; f < frameBudget && !driver.Done; f++)
            {
                host.Frame(1f / 60f);
            }

            return driver.Done && !driver.Stuck ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // a log file still open; the temp folder is cleaned by the system
            }
        }
    }

    /// <summary>Every run with the player's skill beside it, for finding out who loses where.</summary>
    private static string RunsCsv(IEnumerable<RunResult> results, int seed)
    {
        var sb = new System.Text.StringBuilder("level,player,won,cause,seconds,reaction_delay,spread_width,spread_margin,spread_lead,close_after,clearance,drag_noise,miss_chance,anticipation\n");
        foreach (var r in results.OrderBy(static r => r.Level).ThenBy(static r => r.Player))
        {
            var k = r.Player < 0 ? Skill.Bot : Skill.Draw(seed, r.Player);
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Player},{(r.Won ? 1 : 0)},{r.Cause},{r.Seconds:F2},{k.ReactionDelay:F2},{k.SpreadWidth:F2},{k.SpreadMargin:F2},{k.SpreadLead:F2},{k.CloseAfter:F2},{k.Clearance:F2},{k.DragNoise:F2},{k.MissChance:F3},{k.Anticipation:F2}\n"));
        }

        return sb.ToString();
    }

    /// <summary>The shipped level count, read from the level database the game loads.</summary>
    private static int LevelCount()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "modules", "PrefabLevelDatabase.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("fields").GetProperty("levels").GetArrayLength();
    }

    private static Options Parse(string[] args, int levelCount)
    {
        var o = new Options(100, 1, levelCount, 1, Math.Max(1, Environment.ProcessorCount / 2), Path.Combine("artifacts", "difficulty"));
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--players":
                    o = o with { Players = Positive(a, Next()) };
                    break;
                case "--jobs":
                    o = o with { Jobs = Positive(a, Next()) };
                    break;
                case "--seed":
                    o = o with { Seed = Int(Next()) };
                    break;
                case "--out":
                    o = o with { Out = Next() };
                    break;
                case "--levels":
                    string v = Next();
                    string[] p = v.Split('-');
                    if (p.Length is < 1 or > 2 || !int.TryParse(p[0], CultureInfo.InvariantCulture, out int first)
                        || !int.TryParse(p[^1], CultureInfo.InvariantCulture, out int last) || first < 1 || last < first || last > levelCount)
                    {
                        throw new ArgumentException($"--levels takes A-B with 1 <= A <= B <= {levelCount}, not '{v}'.");
                    }

                    o = o with { FirstLevel = first, LastLevel = last };
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'.");
            }
        }

        return o;
    }

    private static int Positive(string flag, string v) =>
        int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : throw new ArgumentException($"{flag} needs a whole number of at least 1, not '{v}'.");

    private static int Int(string v) => int.Parse(v, CultureInfo.InvariantCulture);

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A bar that redraws itself on a terminal, or a line every tenth of the way when the output is a file.</summary>
    private sealed class Progress(int total, Stopwatch clock)
    {
        private int _lastTenth = -1;

        public void Show(int done)
        {
            double f = total == 0 ? 1 : (double)done / total;
            double elapsed = clock.Elapsed.TotalSeconds;
            string left = done == 0 ? "?" : $"{(elapsed / f) - elapsed:F0} s";
            string text = $"{done}/{total} runs, {elapsed:F0} s, about {left} left";
            if (!Console.IsOutputRedirected)
            {
                int width = 30;
                int filled = (int)(f * width);
                Console.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {text}   ");
            }
            else if ((int)(f * 10) > _lastTenth)
            {
                _lastTenth = (int)(f * 10);
                Console.WriteLine($"progress: {text}");
            }
        }

        public void Finish(int done)
        {
            Show(done);
            if (!Console.IsOutputRedirected)
            {
                Console.WriteLine();
            }
        }
    }
}
