/*
 * Starts a separate writer process, kills it in the middle of its wins and opens its store to see
 * what survived. One test kills at a chosen rename of the store file, the other after a random
 * delay, and both compare the keys "w", "w-virtual" and "w-done". StartChild launches the writer,
 * which prints a number for each win it has saved; those lines are the promise that the file is
 * held to. Each run has a folder of its own, so the four that run at once share only the list of
 * failures, which is locked.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvex.Engine.Storage;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Storage;

/// <summary>
/// A win is three keys (the level, the level number shown, the done flag); a writer killed -9 at any
/// moment must leave them agreeing, and every win the writer said was saved must be there.
/// </summary>
public sealed class WinRecordKillTests
{
    private const int Kills = 200;

    [Theory]
    [InlineData("win")]
    [InlineData("behind")]
    public void A_writer_killed_as_each_win_lands_leaves_every_record_whole(string mode)
    {
        using var host = new TestHost();
        var torn = new List<string>();
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            string path = Path.Combine(Application.PersistentDataPath, $"kill-{run}", "prefs.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Killed at the n-th rename of the store into place after the first record: inside a run of wins.
            int killAt = 2 + (run % 7);
            // The kill falls on rename 2 to 8: run 0 gives 2, run 6 gives 8 and run 7 starts again
            // at 2.
            RunAndKillAtRename(path, mode, killAt);

            var store = new KeyValueStore(path);
            // A missing key reads as -1, so a record with one key absent differs from the others
            // and counts as torn, while three absent keys agree.
            var record = (store.GetInt("w", -1), store.GetInt("w-virtual", -1), store.GetInt("w-done", -1));
            if (record.Item1 != record.Item2 || record.Item2 != record.Item3)
            {
                lock (torn)
                {
                    torn.Add($"run {run}: {record}");
                }
            }
        });

        Assert.Empty(torn);
        // A damaged file would be logged as a warning when the store is opened, even if the three
        // keys happened to agree.
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Random_kills_lose_no_win_the_writer_said_was_saved()
    {
        using var host = new TestHost();
        var lost = new List<string>();
        Parallel.For(0, Kills, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            string path = Path.Combine(Application.PersistentDataPath, $"random-{run}", "prefs.json");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Seeding with the run number gives a run the same delay, 0 to 59 ms, and the same
            // count of lines, 1 to 4, each time, because Next leaves out its upper bound.
            var random = new System.Random(run);
            int said = RunAndKillAfter(path, TimeSpan.FromMilliseconds(random.Next(0, 60)), random.Next(1, 5));

            var store = new KeyValueStore(path);
            int stored = store.GetInt("w", -1);
            // More stored than said is fine: the win may be on the disk before the writer gets to
            // print it. Only a smaller number is a loss.
            if (stored < said || store.GetInt("w-virtual", -1) != stored || store.GetInt("w-done", -1) != stored)
            {
                lock (lost)
                {
                    lost.Add($"run {run}: said {said}, stored {stored}");
                }
            }
        });

        Assert.Empty(lost);
    }

    private static void RunAndKillAtRename(string path, string mode, int killAt)
    {
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!) { NotifyFilter = NotifyFilters.FileName };
        using var child = StartChild(path, mode);
        int renames = 0;
        watcher.Renamed += (_, e) =>
        {
            // The event carries the new name, so this counts only renames onto the store file. The
            // events come on another thread, hence Interlocked, and testing for equality sends one
            // kill however many renames follow.
            if (e.Name == Path.GetFileName(path) && Interlocked.Increment(ref renames) == killAt)
            {
                Kill(child);
            }
        };
        watcher.EnableRaisingEvents = true;
        child.StandardOutput.ReadLine(); // the first win is written: the watcher sees every rename after it
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            Kill(child);
            Assert.Fail("the writer was never killed: " + renames + " renames seen");
        }
    }

    // Kills once the writer has said it saved `lines` wins, `delay` later: anywhere inside the next win.
    private static int RunAndKillAfter(string path, TimeSpan delay, int lines)
    {
        using var child = StartChild(path, "behind");
        int said = -1;
        for (int n = 0; n < lines; n++)
        {
            // ReadLine gives null when the writer has closed its output, which here means that it
            // ended too early. Its error text goes into the exception.
            string line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the writer stopped: " + child.StandardError.ReadToEnd());
            said = int.Parse(line, CultureInfo.InvariantCulture);
        }

        Thread.Sleep(delay);
        Kill(child);
        // Lines printed before the kill can still wait in the pipe, and they are promises too. If
        // the loop above stopped at win 2 and the writer printed 3 during the delay, said must
        // become 3.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            said = int.Parse(line, CultureInfo.InvariantCulture);
        }

        child.WaitForExit();
        return said;
    }

    private static void Kill(Process child)
    {
        try
        {
            // On Unix this is SIGKILL, which a process cannot catch, so no cleanup in the writer
            // gets to finish a write.
            child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    private static Process StartChild(string path, string mode)
    {
        var dll = typeof(StorageChild.ChildProgram).Assembly.Location;
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the writer runs
        // on the same host. Without it, dotnet is looked up on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The "w" passed here is the key the tests read back, so both sides have to change
        // together.
        foreach (var arg in new[] { "exec", dll, path, "w", "1", "-1", mode })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }
}
