/*
 * Measures how hard each level is by splitting the simulated players into slices and playing each
 * slice in a worker process started from this same program. Run parses the options, queues the
 * slices and lets a semaphore limit how many workers run together. A worker boots the game
 * headless, lets PopulationDriver play its players and prints one result line per run, which the
 * parent parses into a shared concurrent queue. Once all workers have ended, the parent builds the
 * tables, CSV files and plot from that queue. When asked, it then starts further workers that
 * replay and record one losing player per level.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarvex.App;
using Flow = Tarvex.App.Flow;
using Replays = Tarvex.App.Replays;
using Tarvex.Engine;

namespace Tarvex.Bench.Difficulty;

/// <summary>
/// `difficulty [--players N] [--levels A-B] [--seed S] [--jobs J] [--out DIR] [--record-failures DIR2]`: every level played
/// headless by the bot and by a population of N seeded simulated players (default 100). The engine's
/// world is one per process, so the runs go to worker processes (this program with `difficulty-worker`),
/// each playing one level for a fixed slice of the population; the table is the same for any number
/// of jobs. Prints one line per level and a summary, writes difficulty.csv, difficulty.png and runs.csv
/// (every run with the player's skill) to DIR (default artifacts/difficulty). With `--record-failures
/// DIR2` it also keeps one replay per level of a player that lost it.
/// </summary>
public static class DifficultyScenario
{
    /// <summary>Players per worker: fixed, so that who plays after whom in a process never depends on the job count.</summary>
    public const int SliceSize = 25;

    /// <summary>
    /// Runs when the module is initialised, so both names are in the scenario table without a call
    /// from elsewhere. The second is the name the parent passes when it starts this program again
    /// as a worker.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Scenarios.All["difficulty"] = Run;
        Scenarios.All["difficulty-worker"] = RunWorker;
    }

    /// <summary>
    /// Levels count from 1 and both ends are included; Players is per family, not in total. The
    /// first entry of Families also carries the bot's runs.
    /// </summary>
    private sealed record Options(int Players, int FirstLevel, int LastLevel, int Seed, int Jobs, string Out, string? RecordFailures, Family[] Families);

    private const string Usage = "usage: difficulty [--players N] [--families F,F] [--levels A-B] [--seed S] [--jobs J] [--out DIR] [--record-failures DIR]";

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a worker or a recording failed or the table is
    /// incomplete, otherwise 0. The output files are written even after worker failures, from the
    /// results that did arrive.
    /// </summary>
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
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Each family's players run in slices of their own, so adding a family changes no other family's runs.
        var units = new List<(int Level, int From, int Count, bool Bot)>();
        for (int level = o.FirstLevel; level <= o.LastLevel; level++)
        {
            foreach (var family in o.Families)
            {
                // With 60 players a family is cut into slices of 25, 25 and 10.
                for (int k = 0; k < o.Players; k += SliceSize)
                {
                    // A unit holds only its first player id and a count, so the ids within a slice
                    // are consecutive. The bot goes with the first slice of the first family,
                    // which gives it one run per level.
                    units.Add((level, Skill.PlayerId(family, k), Math.Min(SliceSize, o.Players - k), family == o.Families[0] && k == 0));
                }
            }
        }

        int total = units.Sum(static u => u.Count + (u.Bot ? 1 : 0));
        var results = new ConcurrentQueue<RunResult>();
        var failures = new ConcurrentQueue<string>();
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"difficulty: levels {o.FirstLevel}-{o.LastLevel}, {o.Players} players of each family ({string.Join(", ", o.Families.Select(Name))}) and the bot each, seed {o.Seed}, {units.Count} workers, {o.Jobs} at a time");
        // Each task waits here asynchronously and holds no thread until its turn; RunUnit then
        // blocks one thread for as long as its worker lives.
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
        // WaitAll returns false after 500 ms if work remains, which makes this loop the timer for
        // the progress display. An exception inside a task surfaces here.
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
        // The bot's runs have a negative player id and are passed to every family's table; the
        // test for them comes first, so FamilyOf is asked only about real players.
        var families = o.Families.Select(f => (Name(f), DifficultyTable.From(results.Where(r => r.Player < 0 || Skill.FamilyOf(r.Player) == f), o.FirstLevel, o.LastLevel))).ToList();
        foreach (string line in table.Lines())
        {
            Console.WriteLine(line);
        }

        Directory.CreateDirectory(o.Out);
        string csv = Path.Combine(o.Out, "difficulty.csv");
        string png = Path.Combine(o.Out, "difficulty.png");
        File.WriteAllText(csv, table.Csv(families));
        File.WriteAllText(Path.Combine(o.Out, "runs.csv"), RunsCsv(results, o.Seed));
        DifficultyPlot.Write(table, families, png);
        if (o.RecordFailures is not null)
        {
            var recording = new ConcurrentQueue<string>();
            RecordFailures(results, o, recording);
            foreach (string f in recording)
            {
                Console.Error.WriteLine($"difficulty: {f}");
                // Also added to the main list, so that a failed recording turns the exit code into
                // 1.
                failures.Enqueue(f);
            }
        }

        Console.WriteLine($"difficulty: {total} runs in {clock.Elapsed.TotalSeconds:F0} s on {o.Jobs} processes at a time; wrote {csv} and {png}");
        foreach (var (name, t) in families)
        {
            Console.WriteLine(t.FamilySummary(name));
        }

        Console.WriteLine(table.Summary());
        return failures.IsEmpty && table.Complete ? 0 : 1;
    }

    /// <summary>
    /// For every level some player lost, that level played again by the first player who lost it, in a
    /// session recorded from boot: DIR/level-NN.replay, which `--replay` plays in a window.
    /// </summary>
    private static void RecordFailures(IEnumerable<RunResult> results, Options o, ConcurrentQueue<string> failures)
    {
        Directory.CreateDirectory(o.RecordFailures!);
        // Results arrive in whatever order the workers finish, so the lowest player id is picked
        // to make the choice repeatable: if players 7 and 4 both lost level 3, player 4 is
        // recorded.
        var firstLosers = results.Where(static r => r.Player >= 0 && !r.Won).GroupBy(static r => r.Level)
            .Select(static g => g.MinBy(static r => r.Player)).OrderBy(static r => r.Level).ToList();
        // Keyed by level because the recordings finish in any order; the lines are printed sorted
        // once all are done.
        var lines = new ConcurrentDictionary<int, string>();
        Parallel.ForEach(firstLosers, new ParallelOptions { MaxDegreeOfParallelism = o.Jobs }, loser =>
        {
            string path = Path.Combine(o.RecordFailures!, Invariant($"level-{loser.Level:00}.replay"));
            var (code, stdout, stderr) = RunProcess(["difficulty-worker", "--level", Str(loser.Level), "--from", Str(loser.Player), "--count", "1", "--seed", Str(o.Seed), "--record", path]);
            string? record = stdout.Split('\n').Select(static l => l.TrimEnd('\r')).FirstOrDefault(static l => l.StartsWith("record: ", StringComparison.Ordinal));
            RunResult again = default;
            // Stops at the first line that parses and leaves that result in "again", which the
            // message below reads.
            bool ran = stdout.Split('\n').Any(l => RunResult.TryParse(l.TrimEnd('\r'), out again));
            if (code != 0 || record is null || !ran)
            {
                failures.Enqueue($"level {loser.Level}: the replay of player {loser.Player} could not be recorded: {stderr.Trim()}");
                return;
            }

            // The recording plays this player alone and seeds the game only at boot, so the
            // outcome is checked rather than assumed to match the population's.
            string how = again.Won ? "won this time: the recorded session differs from the population's" : Invariant($"lost by {again.Cause.ToString().ToLowerInvariant()} at {again.Seconds:F1} s");
            lines[loser.Level] = $"difficulty: level {loser.Level}: player {loser.Player} {how}; replay {path} ({record["record: ".Length..]})";
        });

        foreach (var line in lines.OrderBy(static l => l.Key))
        {
            Console.WriteLine(line.Value);
        }
    }

    private static (int Code, string Stdout, string Stderr) RunProcess(string[] args)
    {
        var start = WorkerStart(args);
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read. Reading one
        // to its end before the other could hang both processes once the unread pipe is full.
        var errors = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout, errors.Result);
    }

    private static ProcessStartInfo WorkerStart(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // When the program was started through the dotnet host, the process path is the host
        // itself, so the assembly has to come first: "dotnet X.dll difficulty-worker ...". A
        // native executable takes the arguments directly.
        if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
        {
            start.ArgumentList.Add(typeof(DifficultyScenario).Assembly.Location);
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>
    /// Taking a FormattableString keeps the interpolated text unformatted until here, so its
    /// numbers get the invariant culture and not the machine's.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>One worker process; returns what went wrong, or null.</summary>
    private static string? RunUnit(int level, int from, int count, bool bot, int seed, ConcurrentQueue<RunResult> results)
    {
        string[] args = ["difficulty-worker", "--level", Str(level), "--from", Str(from), "--count", Str(count), "--seed", Str(seed)];

        var start = WorkerStart(bot ? [.. args, "--bot"] : args);

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        int got = 0;
        // Results are queued as each line arrives, so the progress count moves while the worker is
        // still playing. Lines that are not results are skipped, and null marks the end of the
        // output.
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
        // The count is checked as well as the exit code, so a worker that ends normally with runs
        // missing is still reported. Results it had already delivered stay in the queue.
        if (process.ExitCode != 0 || got != expected)
        {
            string err = errors.Result.Trim();
            return $"level {level}, players {from}-{from + count - 1}: worker exited {process.ExitCode} after {got} of {expected} runs{(err.Length > 0 ? ": " + err.Split('\n')[^1] : "")}";
        }

        return null;
    }

    /// <summary>
    /// Plays one slice in this process and returns 0 only if the driver finished without getting
    /// stuck. Standard output is the channel back to the parent, which picks out the lines it can
    /// parse.
    /// </summary>
    private static int RunWorker(string[] args)
    {
        int level = 1;
        int from = 0;
        int count = 0;
        int seed = 1;
        bool bot = false;
        string? record = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--record": record = args[++i]; break;
                case "--level": level = Int(args[++i]); break;
                case "--from": from = Int(args[++i]); break;
                case "--count": count = Int(args[++i]); break;
                case "--seed": seed = Int(args[++i]); break;
                case "--bot": bot = true; break;
                default: throw new ArgumentException($"difficulty-worker: unknown option '{args[i]}'.");
            }
        }

        // The process id keeps workers that run side by side from sharing saved progress.
        string data = Path.Combine(Path.GetTempPath(), $"tarvex-difficulty-{Environment.ProcessId}");
        using var host = new EngineHost();
        try
        {
            Log.MinimumLevel = LogLevel.Error;
            Log.AddSink(new ConsoleLogSink());
            Application.PersistentDataPath = data;
            // Id -1 stands for the bot and plays first: --bot --from 0 --count 3 gives -1, 0, 1,
            // 2.
            var players = (bot ? new[] { -1 } : []).Concat(Enumerable.Range(from, count)).ToArray();
            // Branches off before the boot below, because RecordRun boots the game itself with a
            // different seed.
            if (record is not null)
            {
                return RecordRun(level, players, seed, record, host);
            }

            EngineRandom.InitState(seed);
            GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = seed });
            // The command line counts levels from 1, the driver from 0. Each result is printed as
            // its run ends.
            var driver = PopulationDriver.Create(level - 1, players, seed, static r => Console.WriteLine(r.ToLine()));

            // Splash and loads included, no run needs more than its timeout.
            long frameBudget = (long)((count + 2) * (PopulationDriver.RunTimeout + 10f) * 60f);
            // The limit counts simulated frames, not wall time, so a slow machine does not cut
            // runs short. For 25 players and a timeout of, say, 50 s it would be 27 x 60 x 60 =
            // 97,200 frames.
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
        var sb = new System.Text.StringBuilder("level,player,family,won,cause,seconds,reaction_delay,spread_width,spread_margin,spread_lead,close_after,clearance,drag_noise,miss_chance,anticipation,obstacle_sight,damping,stiffness\n");
        // Sorted so that the file does not depend on the order in which workers finished.
        foreach (var r in results.OrderBy(static r => r.Level).ThenBy(static r => r.Player))
        {
            // A result carries no skill, so it is drawn again from the seed and player id; this
            // must be the seed the workers were given. The values below follow the order of the
            // header's columns.
            var k = r.Player < 0 ? Skill.Bot : Skill.Draw(seed, r.Player);
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level},{r.Player},{(r.Player < 0 ? "bot" : Name(k.Family))},{(r.Won ? 1 : 0)},{r.Cause},{r.Seconds:F2},{k.ReactionDelay:F2},{k.SpreadWidth:F2},{k.SpreadMargin:F2},{k.SpreadLead:F2},{k.CloseAfter:F2},{k.Clearance:F2},{k.DragNoise:F2},{k.MissChance:F3},{k.Anticipation:F2},{k.ObstacleSight:F2},{k.Damping:F2},{k.Stiffness:F2}\n"));
        }

        return sb.ToString();
    }

    /// <summary>
    /// One player's run on one level in a session recorded from boot, the way `--record` records one,
    /// so that `--replay FILE` plays it again (in a window too). The game's random numbers are seeded
    /// once, at boot, from the seed, level and player, as the replay seeds them.
    /// </summary>
    private static int RecordRun(int level, int[] players, int seed, string path, EngineHost host)
    {
        // Built from the zero-based level and the first id only; the parent asks for one player
        // per recording.
        int bootSeed = Skill.Mix(seed, level - 1, players[0]);
        EngineRandom.InitState(bootSeed);
        GameBoot.Start(new AppOptions { Headless = true, ResetProgress = true, Seed = bootSeed, Level = level });
        var recorder = Replays.ReplayRecorder.Start(bootSeed, level);
        PopulationDriver? driver = null;
        string? outcome = null;
        RunResult? result = null;
        // The driver is not created until this callback runs, so the frame loop below has to turn
        // the game over before any run can begin.
        Flow.StartAtLevel.Create(level - 1, () =>
        {
            driver = PopulationDriver.Create(level - 1, players, seed, static _ => { });
            // Seeding again when the run starts would change the random numbers partway through a
            // session whose replay is seeded only at boot.
            driver.ReseedEachRun = false;
            driver.RunEnded += r =>
            {
                result = r;
                // Saved in the handler at the moment the run ends; a non-null outcome is also what
                // stops the frame loop.
                outcome = recorder.Save(path);
            };
        });

        long frameBudget = (long)((PopulationDriver.RunTimeout + 30f) * 60f);
        for (long f = 0; f < frameBudget && outcome is null; f++)
        {
            host.Frame(1f / 60f);
        }

        // Reached without an outcome when the frame budget ran out. The parent then sees exit code
        // 1 and reports the text written to standard error.
        if (outcome is null || result is not { } r)
        {
            Console.Error.WriteLine($"difficulty-worker: the recorded run on level {level} did not end");
            return 1;
        }

        // The parent needs both lines: it parses this one as the result and finds the next by its
        // "record: " prefix.
        Console.WriteLine(r.ToLine());
        Console.WriteLine($"record: {outcome}");
        return 0;
    }

    /// <summary>The shipped level count, read from the level database the game loads.</summary>
    private static int LevelCount()
    {
        // The length of the "levels" array is both the default last level and the upper bound that
        // --levels accepts.
        string path = Path.Combine(AppContext.BaseDirectory, "Resources", "modules", "PrefabLevelDatabase.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty("fields").GetProperty("levels").GetArrayLength();
    }

    private static Options Parse(string[] args, int levelCount)
    {
        // Half the processors are used by default, but at least one job: 16 give 8, and a single
        // one gives 1 instead of 0.
        var o = new Options(100, 1, levelCount, 1, Math.Max(1, Environment.ProcessorCount / 2), Path.Combine("artifacts", "difficulty"), null, Enum.GetValues<Family>());
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is consumed and not read as the next
            // option. A missing value raises the exception that Run answers with the usage text.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value.");
            switch (a)
            {
                case "--players":
                    o = o with { Players = Positive(a, Next()) };
                    if (o.Players > Skill.FamilySize)
                    {
                        throw new ArgumentException($"--players takes at most {Skill.FamilySize} players a family, not {o.Players}.");
                    }

                    break;
                case "--families":
                    string list = Next();
                    var names = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
                    var picked = new List<Family>();
                    foreach (string n in names)
                    {
                        // The cast to a nullable makes "no match" come out as null; without it
                        // FirstOrDefault would return the enum's zero value and an unknown name
                        // would pass as a family. Names must match in lower case.
                        var f = Enum.GetValues<Family>().Where(f => Name(f) == n).Select(static f => (Family?)f).FirstOrDefault()
                            ?? throw new ArgumentException($"--families takes names from {string.Join(", ", Enum.GetValues<Family>().Select(Name))}, not '{n}'.");
                        // A repeated name is dropped, since its slices would otherwise be played
                        // and counted twice.
                        if (!picked.Contains(f))
                        {
                            picked.Add(f);
                        }
                    }

                    // A list such as "," leaves no names after splitting and is refused here.
                    o = picked.Count > 0 ? o with { Families = [.. picked] } : throw new ArgumentException($"--families needs at least one name, not '{list}'.");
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
                case "--record-failures":
                    o = o with { RecordFailures = Next() };
                    break;
                case "--levels":
                    string v = Next();
                    string[] p = v.Split('-');
                    // The last piece is read as B, so "7" means 7 to 7 and "3-5" means 3 to 5.
                    // "-3" is refused because its first piece is empty.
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

    /// <summary>A family's name as the command line and the printed lines spell it.</summary>
    public static string Name(Family family) => family.ToString().ToLowerInvariant();

    private static int Positive(string flag, string v) =>
        int.TryParse(v, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : throw new ArgumentException($"{flag} needs a whole number of at least 1, not '{v}'.");

    private static int Int(string v) => int.Parse(v, CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats numbers for the worker's command line in the same culture that Int uses to read them
    /// back.
    /// </summary>
    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A bar that redraws itself on a terminal, or a line every tenth of the way when the output is a file.</summary>
    private sealed class Progress(int total, Stopwatch clock)
    {
        /// <summary>
        /// Starts below zero so that the first report, at 0 %, is printed too.
        /// </summary>
        private int _lastTenth = -1;

        public void Show(int done)
        {
            double f = total == 0 ? 1 : (double)done / total;
            double elapsed = clock.Elapsed.TotalSeconds;
            // Assumes the remaining runs take as long on average as those done: 50 of 200 after 30
            // s gives 30 / 0.25 - 30 = 90 s. With nothing done there is no rate to divide by,
            // hence the question mark.
            string left = done == 0 ? "?" : $"{(elapsed / f) - elapsed:F0} s";
            string text = $"{done}/{total} runs, {elapsed:F0} s, about {left} left";
            if (!Console.IsOutputRedirected)
            {
                int width = 30;
                int filled = (int)(f * width);
                // The carriage return goes back over the previous bar, and the trailing spaces
                // cover leftovers when the new text is slightly shorter. A quarter done fills 7 of
                // the 30 places.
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
                // The bar leaves the cursor on its own line, so this keeps the next output from
                // being written onto it.
                Console.WriteLine();
            }
        }
    }
}
