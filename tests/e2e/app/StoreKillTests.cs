using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tarvex.E2E.Tests.Game;
using Tarvex.Velisk.Common.Core;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The real game, played headless by its bot, killed -9 the moment a win's write of the progress
/// lands (the rename of the store into place, watched in the data folder): the store must be whole
/// (the level, the level number shown and the done flag of one win), hold every win a rename put on
/// disk before the kill, and the next start must play on from it. Runs from a fresh folder and from
/// just before the last level, whose win also sets the done flag.
/// </summary>
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    private const string Index = Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex;
    private const string Virtual = Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex;
    private const string Done = Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce;
    private const int LastLevelIndex = 29;

    private readonly string _root = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_root);

    /// <summary>Kills in the test; TARVEX_STORE_KILLS sets another count for a longer run by hand.</summary>
    private static int Runs => int.TryParse(Environment.GetEnvironmentVariable("TARVEX_STORE_KILLS"), CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 8;

    [Fact]
    public void The_game_killed_as_each_win_is_written_leaves_a_whole_store_with_every_win_on_disk()
    {
        var faults = new List<string>();
        int killed = 0;
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            string data = Path.Combine(_root, $"run-{run}");
            Directory.CreateDirectory(data);
            // Odd runs start two levels before the end: their second win is the last level's.
            bool nearEnd = run % 2 == 1;
            if (nearEnd)
            {
                File.WriteAllText(Path.Combine(data, "prefs.json"), $$$"""{"ints":{"{{{Index}}}":27,"{{{Virtual}}}":27},"floats":{},"strings":{}}""");
            }

            int killAt = 1 + (run / 2 % 3);
            var (wasKilled, committed, said) = PlayAndKillAtRename(data, killAt, run);
            var (problem, stored) = Check(data, nearEnd);
            lock (faults)
            {
                killed += wasKilled ? 1 : 0;
                output.WriteLine($"run {run}: kill at rename {killAt}, killed {wasKilled}, on disk before the kill {committed}, stored {stored}");
                if (problem is not null)
                {
                    faults.Add($"run {run} (kill at rename {killAt}): {problem}\n{said}");
                }
                else if (stored < committed)
                {
                    faults.Add($"run {run} (kill at rename {killAt}): a win on disk was lost: {committed} renamed into place, {stored} stored");
                }
            }

            // The next start reads the store the kill left and plays on from it.
            if (problem is null && run < 4)
            {
                var (code, stdout, _) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", data);
                var (again, after) = Check(data, nearEnd);
                if (code != 0 || !stdout.Contains("autoplay: 1 levels, 1 won", StringComparison.Ordinal) || again is not null || after != stored + 1)
                {
                    lock (faults)
                    {
                        faults.Add($"run {run}: the start after the kill did not play on from {stored}: exit {code}, {again ?? $"stored {after}"}");
                    }
                }
            }
        });

        Assert.Empty(faults);
        // The watcher must have been in time for most runs, or the test shows nothing.
        Assert.True(killed * 2 >= Runs, $"only {killed} of {Runs} runs were killed before the game ended by itself");
    }

    /// <summary>
    /// Plays until the <paramref name="killAt"/>-th rename of the store, killing the game there. Returns
    /// whether it was killed, the highest virtual level index a rename before the kill put on disk,
    /// and what the game said.
    /// </summary>
    private (bool Killed, int Committed, string Said) PlayAndKillAtRename(string data, int killAt, int run)
    {
        using var watcher = new FileSystemWatcher(data) { NotifyFilter = NotifyFilters.FileName };
        int renames = 0;
        int committed = -1;
        Process? game = null;
        var gate = new object();
        watcher.Renamed += (_, e) =>
        {
            if (e.Name != "prefs.json")
            {
                return;
            }

            lock (gate)
            {
                if (++renames == killAt)
                {
                    KillNow(game);
                }
                else if (renames < killAt && Read(data) is { } earlier)
                {
                    // The file is replaced whole by each rename: any read is one committed version.
                    committed = Math.Max(committed, earlier.GetValueOrDefault(Virtual, -1));
                }
            }
        };
        watcher.EnableRaisingEvents = true;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in (string[])[Path.Combine(GameRun.ContentDir, "TrenchRiders.dll"), "--headless", "--autoplay", (killAt + 3).ToString(CultureInfo.InvariantCulture), "--seed", run.ToString(CultureInfo.InvariantCulture), "--data-dir", data])
        {
            start.ArgumentList.Add(arg);
        }

        lock (gate)
        {
            game = Process.Start(start)!;
        }

        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            KillNow(game);
            Assert.Fail("the game neither ended nor was killed within two minutes");
        }

        game.WaitForExit();
        watcher.EnableRaisingEvents = false;
        lock (gate)
        {
            bool killed = game.ExitCode != 0 && renames >= killAt;
            var said = stdout.Result + stderr.Result.Split('\n').Where(l => !l.StartsWith("[info] Digging", StringComparison.Ordinal)).Aggregate(string.Empty, (a, l) => a + l + "\n");
            game.Dispose();
            return (killed, committed, said);
        }
    }

    // The game has no child process; killing the tree would walk /proc first and come a write too late.
    private static void KillNow(Process? game)
    {
        try
        {
            game?.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>What is wrong with the store the kill left (null: nothing), and its virtual level index.</summary>
    private static (string? Problem, int Stored) Check(string data, bool nearEnd)
    {
        if (Directory.EnumerateFiles(data, "prefs.json.corrupt-*").Any())
        {
            return ("the store was moved aside as unreadable", -1);
        }

        if (!File.Exists(Path.Combine(data, "prefs.json")))
        {
            return (nearEnd ? "the store is gone" : null, -1);
        }

        if (Read(data) is not { } ints)
        {
            return ("the store does not parse: " + File.ReadAllText(Path.Combine(data, "prefs.json")), -1);
        }

        int index = ints.GetValueOrDefault(Index, -1);
        int shown = ints.GetValueOrDefault(Virtual, -1);
        bool done = ints.GetValueOrDefault(Done, 0) == 1;
        // Levels come in order up to the last; after it they are drawn at random and the flag stays set.
        bool whole = shown <= LastLevelIndex ? index == shown && done == (shown == LastLevelIndex) : done && index is >= 0 and <= LastLevelIndex;
        return (whole ? null : $"torn: index {index}, virtual index {shown}, done {done}", shown);
    }

    private static Dictionary<string, int>? Read(string data)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            return doc.RootElement.GetProperty("ints").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32());
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
