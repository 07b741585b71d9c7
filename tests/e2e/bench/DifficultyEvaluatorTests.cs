/*
 * Runs the difficulty evaluator as a separate process and checks its printed table, CSV, plot,
 * recorded failures and refusal of bad options. Evaluate performs one small seeded evaluation and
 * gathers its results, so that two runs can be compared for equality. RunBench finds the
 * evaluator's assembly and hands over to Run, which starts any dll under dotnet and collects its
 * output; the replay test also uses Run to start the game itself. Each test writes below one
 * folder path, which Dispose deletes.
 */
using System.Diagnostics;
using System.Reflection;
using Tarvex.E2E.Tests.Game;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.Bench;

/// <summary>The difficulty evaluator run as a designer runs it, on the first two levels with a few players.</summary>
public sealed class DifficultyEvaluatorTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dir);

    [Fact]
    public void Two_levels_with_a_few_players_give_the_same_table_and_csv_every_run_and_a_plot_that_opens()
    {
        // Different job counts: the table must not depend on how the runs are spread over processes.
        var first = Evaluate(Path.Combine(_dir, "a"), "2");
        // Same seed, players and levels as the first run, but another output folder, so neither
        // run can read or overwrite the other's files.
        var second = Evaluate(Path.Combine(_dir, "b"), "1");

        Assert.Equal(2, first.Levels.Count);
        Assert.StartsWith("level 1: players won ", first.Levels[0]);
        Assert.Matches(@"^level 2: players won \d+ %, median \d+\.\d s, deaths by obstacle \d+ %, by enemy \d+ %$", first.Levels[1]);
        Assert.Matches(@"^difficulty: levels 2, bot won 2, curve max drop \d+ points$", first.Summary);
        Assert.Equal(first.Levels, second.Levels);
        Assert.Equal(first.Summary, second.Summary);
        Assert.Equal(first.Csv, second.Csv);

        // One line per strategy family, in a fixed order, as stable as the table.
        Assert.Equal(["planner", "habitual", "late"], first.Families.Select(l => l.Split(',')[0]["difficulty: family ".Length..]));
        // The pattern fixes the wording and the level count but leaves the rates open, so a change
        // in balance does not break it.
        Assert.All(first.Families, l => Assert.Matches(@"^difficulty: family [a-z]+, levels 2, won first/last \d+/\d+ %, curve max drop \d+ points, weakest level \d+ %$", l));
        Assert.Equal(first.Families, second.Families);
        string[] csv = first.Csv.TrimEnd('\n').Split('\n');
        Assert.Equal(
            "level,players,won_percent,median_seconds,deaths_obstacle_percent,deaths_enemy_percent,bot_won,"
            + "planner_won_percent,planner_deaths_obstacle_percent,planner_deaths_enemy_percent,"
            + "habitual_won_percent,habitual_deaths_obstacle_percent,habitual_deaths_enemy_percent,"
            + "late_won_percent,late_deaths_obstacle_percent,late_deaths_enemy_percent",
            csv[0]);
        // The header and one row for each of the two levels. The final newline was trimmed above,
        // or Split would give an empty fourth entry.
        Assert.Equal(3, csv.Length);

        // Three players of each of the three families; each family's rate is a third of the whole's sum.
        foreach (string row in csv[1..])
        {
            // Dropping the level column shifts the indexes by one: v[0] is players, v[1] the
            // overall won percent, and v[6], v[9] and v[12] those of planner, habitual and late.
            // An empty cell becomes NaN so that later columns keep their places.
            double[] v = [.. row.Split(',').Skip(1).Select(x => x.Length == 0 ? double.NaN : double.Parse(x, System.Globalization.CultureInfo.InvariantCulture))];
            Assert.Equal(9, v[0]);
            // Families are equally large, so the overall rate is the plain mean of theirs: wins of
            // 3, 2 and 1 out of 3 give (100 + 66.7 + 33.3) / 3 = 66.7, the same as 6 of 9.
            // Precision 0 rounds both sides to whole percents before comparing.
            Assert.Equal(v[1], (v[6] + v[9] + v[12]) / 3, 0);
        }

        // Decodes into main memory, so no window is needed. The pixels are native memory, hence
        // the unload in the finally block.
        var image = Raylib_cs.Raylib.LoadImage(first.Png);
        try
        {
            Assert.True(image.Width >= 800 && image.Height >= 400, $"the plot opens as a picture ({image.Width}x{image.Height})");
            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Packs red, green and blue into one number and leaves alpha out, so (255,
                    // 128, 0) becomes 0xFF8000. The set then counts distinct colours on a grid of
                    // every eighth pixel; a blank picture would give one.
                    colours.Add(((uint)c.R << 16) | ((uint)c.G << 8) | c.B);
                }
            }

            Assert.True(colours.Count > 3, $"the plot draws something ({colours.Count} colours)");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Record_failures_keeps_one_replay_per_lost_level_that_plays_back_to_its_recorded_state()
    {
        string replays = Path.Combine(_dir, "replays");
        var (code, stdout, _) = RunBench("difficulty", "--players", "4", "--levels", "29-30", "--out", Path.Combine(_dir, "out"), "--record-failures", replays);
        Assert.Equal(0, code);

        // The last two levels are lost by most: each keeps the replay of its first loser.
        var kept = Lines(stdout).Where(l => l.Contains("; replay ", StringComparison.Ordinal)).ToList();
        // One line for each of the two levels, although several of the players may have lost the
        // same level.
        Assert.Equal(2, kept.Count);
        foreach (int level in new[] { 29, 30 })
        {
            string line = Assert.Single(kept, l => l.StartsWith($"difficulty: level {level}: player ", StringComparison.Ordinal));
            Assert.Contains(" lost by ", line, StringComparison.Ordinal);
            string file = Path.Combine(replays, $"level-{level}.replay");
            // Takes the text between the last opening bracket and the line's final character: "...
            // (level 29, lost, frames 812)" gives "level 29, lost, frames 812".
            string recorded = line[(line.LastIndexOf('(') + 1)..^1];
            Assert.StartsWith($"level {level}, lost, frames ", recorded, StringComparison.Ordinal);

            // The replay is played by the game, not by the evaluator that recorded it, so equal
            // text below means both reached the same recorded outcome.
            var (replayCode, replayOut, _) = Run(Path.Combine(GameRun.ContentDir, "TrenchRiders.dll"), "--headless", "--replay", file);
            Assert.Equal(0, replayCode);
            Assert.Equal("replay: " + recorded, Assert.Single(Lines(replayOut), l => l.StartsWith("replay: ", StringComparison.Ordinal)));
        }
    }

    [Theory]
    [InlineData("--levels", "1-999", "difficulty: --levels takes A-B with 1 <= A <= B <= ")]
    [InlineData("--families", "planner,expert", "difficulty: --families takes names from planner, habitual, late, not 'expert'.")]
    [InlineData("--families", ",", "difficulty: --families needs at least one name, not ','.")]
    [InlineData("--players", "1001", "difficulty: --players takes at most 1000 players a family, not 1001.")]
    public void A_bad_option_is_refused_with_the_usage_before_anything_runs(string option, string value, string message)
    {
        var (code, _, stderr) = RunBench("difficulty", option, value, "--out", _dir);

        Assert.Equal(2, code);
        // Only the start is compared, because the first case's message goes on with the highest
        // level number, which is not fixed here.
        Assert.StartsWith(message, stderr);
        Assert.Contains("usage: difficulty [--players N] [--families F,F] ", stderr);
        // The refused run was told to write to this folder, so its absence shows that nothing was
        // set up first. This relies on NewDataDir giving a path without creating the folder.
        Assert.False(Directory.Exists(_dir));
    }

    /// <summary>
    /// Seed, players and levels are fixed and only the job count and folder vary, so any difference
    /// between two results comes from how the work was spread.
    /// </summary>
    private (List<string> Levels, string Summary, List<string> Families, string Csv, string Png) Evaluate(string outDir, string jobs)
    {
        var (code, stdout, _) = RunBench("difficulty", "--players", "3", "--levels", "1-2", "--seed", "7", "--jobs", jobs, "--out", outDir);
        Assert.Equal(0, code);
        string[] lines = [.. stdout.Split('\n').Select(l => l.TrimEnd('\r'))];
        var levels = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        // Family lines also start with "difficulty: ", so the longer prefix is needed to single
        // out the summary.
        string summary = Assert.Single(lines, l => l.StartsWith("difficulty: levels ", StringComparison.Ordinal) && l.Contains("bot won", StringComparison.Ordinal));
        var families = lines.Where(l => l.StartsWith("difficulty: family ", StringComparison.Ordinal)).ToList();
        string png = Path.Combine(outDir, "difficulty.png");
        Assert.True(File.Exists(png), "the plot was written");
        return (levels, summary, families, File.ReadAllText(Path.Combine(outDir, "difficulty.csv")), png);
    }

    private static IEnumerable<string> Lines(string text) => text.Split('\n').Select(l => l.TrimEnd('\r'));

    /// <summary>
    /// The path of the evaluator's dll is read from metadata on the test assembly. Single throws if
    /// the BenchAssembly entry is missing or given twice.
    /// </summary>
    private (int Code, string Stdout, string Stderr) RunBench(params string[] args) =>
        Run(typeof(DifficultyEvaluatorTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BenchAssembly").Value!, args);

    private (int Code, string Stdout, string Stderr) Run(string dll, params string[] args)
    {
        // DOTNET_HOST_PATH, when set, names the dotnet executable to use; otherwise the one on the
        // PATH is started.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them one
        // after the other could hang both processes once the unread pipe fills up.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Takes the whole tree, because the evaluator can spread its runs over further
            // processes that would outlive it.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(dll)} did not finish within three minutes");
        }

        output.WriteLine(stdout);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout, stderr.Result);
    }
}
