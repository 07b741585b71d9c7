/*
 * Starts the game on data folders prepared with damaged files, withdrawn permissions, occupied
 * locks, symbolic links or bad arguments, then checks its exit code, its exact output lines and
 * what is left on disk. Runs that only need to finish go through AppProcess, while Unprivileged is
 * used to drop root's rights or to act while the game is still running. In those live tests
 * WaitForLine has to see the awaited line before the test changes the disk or sends a signal, and
 * WaitForExit then collects the output. Each test works under its own root folder, which Dispose
 * deletes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.Versioning;
using System.Text;
using Tarvex.App;
using Tarvex.App.Settings;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Storage;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The real game, headless, on hostile data files, stores it may not read, locks it cannot take
/// and links planted in its folder: each start says what is wrong in one line and loses nothing.
/// Where permissions matter the game runs as an unprivileged user (root reads and writes past them).
/// </summary>
public sealed class StoreFaultTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The summary of a one-level bot run. It shows that the game played on to a win in spite of
    /// the fault.
    /// </summary>
    private const string Won = "autoplay: 1 levels, 1 won, 0 lost";

    private readonly string _root = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_root);

    public enum Hostile
    {
        PrefsValueNotUtf8,
        PrefsKeyNotUtf8,
        SettingsNameNotUtf8,
        SettingsWithByteOrderMark,
        SettingsTruncated,
    }

    /// <summary>
    /// In the expected line {0} stands for the test's root folder. A null line means the file must
    /// be accepted with no warning about it.
    /// </summary>
    [Theory]
    [InlineData(Hostile.PrefsValueNotUtf8, "[warn] KeyValueStore: {0}/prefs.json: dropped bad entry 'x' in 'strings'; the other entries are kept.")]
    [InlineData(Hostile.PrefsKeyNotUtf8, "[warn] KeyValueStore: {0}/prefs.json: dropped an entry whose name is not UTF-8 text in 'ints'; the other entries are kept.")]
    [InlineData(Hostile.SettingsNameNotUtf8, "[warn] Settings: ignored a setting whose name is not UTF-8 text in {0}/settings.json.")]
    [InlineData(Hostile.SettingsWithByteOrderMark, null)]
    [InlineData(Hostile.SettingsTruncated, "[warn] Settings: {0}/settings.json is not valid JSON (line 1); using the defaults and keeping the file as {0}/settings.json.corrupt-1.")]
    public void A_hostile_data_file_is_one_line_and_the_progress_in_it_plays_on(Hostile file, string? line)
    {
        Directory.CreateDirectory(_root);
        // Four levels won: the run plays the fifth.
        string progress = $"\"{GameRun.LastLevelKey}\":3,\"{GameRun.LastVirtualLevelKey}\":3";
        // Latin-1 writes each character up to U+00FF as one byte, so \xff becomes the lone byte
        // 0xFF, which cannot occur in UTF-8. In C# the \x escape takes up to four hexadecimal
        // digits, so the character after it must not be one; here it is a backslash.
        byte[] prefs = Encoding.Latin1.GetBytes(file switch
        {
            Hostile.PrefsValueNotUtf8 => $"{{\"ints\":{{{progress}}},\"strings\":{{\"x\":\"\xff\"}}}}",
            Hostile.PrefsKeyNotUtf8 => $"{{\"ints\":{{{progress},\"\xff\":1}}}}",
            _ => $"{{\"ints\":{{{progress}}}}}",
        });
        // In the settings cases this file is sound, so the only fault is the one in the settings
        // file.
        File.WriteAllBytes(Path.Combine(_root, PlayerPrefs.FileName), prefs);
        string settings = Path.Combine(_root, GameSettings.FileName);
        switch (file)
        {
            case Hostile.SettingsNameNotUtf8:
                File.WriteAllBytes(settings, Encoding.Latin1.GetBytes("{\"\xff\":true,\"muted\":true}"));
                break;
            case Hostile.SettingsWithByteOrderMark:
                // These three bytes are the UTF-8 byte order mark, put before otherwise valid
                // JSON.
                File.WriteAllBytes(settings, [0xEF, 0xBB, 0xBF, .. "{\"muted\":true}"u8]);
                break;
            case Hostile.SettingsTruncated:
                // The text breaks off inside the word true, as a write that was cut short would
                // leave it.
                File.WriteAllText(settings, "{\"muted\":tr");
                break;
        }

        var (code, stdout, stderr) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", _root);

        Assert.Equal(0, code);
        Assert.Contains(Won, AppProcess.Lines(stdout));
        // Keeps only warnings and errors that name the test's folder, so other messages from the
        // run do not count.
        string[] warnings = [.. AppProcess.Lines(stderr).Where(l => (l.StartsWith("[warn]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal)) && l.Contains(_root, StringComparison.Ordinal))];
        // Whole lists are compared, so a second warning about the folder fails as surely as a
        // missing one.
        Assert.Equal(line is null ? [] : [string.Format(CultureInfo.InvariantCulture, line, _root)], warnings);
        // Stored levels count from 0: the file held 3 for four wins, and winning the fifth level
        // makes it 4. Had the good entries been dropped with the bad one, this would be 0.
        Assert.Equal(4, GameRun.StoredProgress(_root)[GameRun.LastLevelKey]);
        if (file == Hostile.SettingsTruncated)
        {
            // The broken text must survive under the name the warning gives, so the player can
            // still get at it.
            Assert.Equal("{\"muted\":tr", File.ReadAllText(settings + ".corrupt-1"));
        }
    }

    /// <summary>
    /// Chooses what loses its permissions: the progress file itself or the folder around it.
    /// </summary>
    public enum Unreadable
    {
        Prefs,
        Folder,
    }

    [UnprivilegedTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData(Unreadable.Prefs)]
    [InlineData(Unreadable.Folder)]
    public void A_store_that_cannot_be_read_is_said_never_written_over_and_its_progress_goes_on_once_it_can(Unreadable what)
    {
        // The game may run as another user than the tests, so the folder has to be writable for
        // everyone.
        Unprivileged.MakeFolder(_root);
        string prefs = Path.Combine(_root, PlayerPrefs.FileName);
        File.WriteAllText(prefs, $"{{\"ints\":{{\"{GameRun.LastLevelKey}\":4,\"{GameRun.LastVirtualLevelKey}\":4}}}}");
        byte[] before = File.ReadAllBytes(prefs);
        string target = what == Unreadable.Prefs ? prefs : _root;
        // The old mode is kept so that exactly the same permissions come back after the first run.
        var mode = File.GetUnixFileMode(target);
        File.SetUnixFileMode(target, UnixFileMode.None);

        var (code, stdout, stderr) = Unprivileged.Run(output, "--headless", "--autoplay", "1", "--data-dir", _root);

        // The mode is restored before the first assertion. If one failed earlier, the folder would
        // stay locked, and a user other than root could neither read the file below nor clean up.
        File.SetUnixFileMode(target, mode);
        Assert.Equal(0, code);
        Assert.Contains(Won, AppProcess.Lines(stdout));
        string reason = what == Unreadable.Prefs ? $"no permission to read {prefs}" : $"no permission to read in {_root}";
        // The filter takes each line with this phrase and the list must hold one, so a warning
        // repeated at every attempt to save would fail.
        Assert.Equal(
            [$"[warn] Progress cannot be read: {reason}; it is kept as it is and nothing is saved over it until it can be read."],
            AppProcess.Lines(stderr).Where(l => l.Contains("Progress cannot be read", StringComparison.Ordinal)));
        Assert.Contains($"[error] Progress could not be saved before quitting: {reason}", AppProcess.Lines(stderr));
        // An unreadable store has its own message, and the general one for failed saves must not
        // appear beside it.
        Assert.DoesNotContain(AppProcess.Lines(stderr), l => l.StartsWith("[warn] Progress will not be saved", StringComparison.Ordinal));
        // Comparing the bytes shows that the win was not written over the progress that could not
        // be read.
        Assert.Equal(before, File.ReadAllBytes(prefs));

        // Readable again: the run resumes after the stored level and moves it on.
        (code, stdout, _) = Unprivileged.Run(output, "--headless", "--autoplay", "1", "--data-dir", _root);
        Assert.Equal(0, code);
        Assert.Contains(Won, AppProcess.Lines(stdout));
        // The store held 4, so this run plays the level at index 5, and its win moves both values
        // to 5.
        Assert.Equal((5, 5), (GameRun.StoredProgress(_root)[GameRun.LastLevelKey], GameRun.StoredProgress(_root)[GameRun.LastVirtualLevelKey]));
    }

    /// <summary>
    /// Chooses what stands where the lock file belongs: a folder, or a file without write
    /// permission.
    /// </summary>
    public enum LockFault
    {
        LockIsAFolder,
        LockIsReadOnly,
    }

    [UnprivilegedTheory]
    [UnsupportedOSPlatform("windows")]
    [InlineData(LockFault.LockIsAFolder)]
    [InlineData(LockFault.LockIsReadOnly)]
    public void The_folder_lock_holds_whatever_stands_at_it_and_the_second_game_is_refused(LockFault fault)
    {
        Unprivileged.MakeFolder(_root);
        string lockPath = Path.Combine(_root, DataFolderLock.FileName);
        if (fault == LockFault.LockIsAFolder)
        {
            Directory.CreateDirectory(lockPath);
        }
        else
        {
            File.WriteAllText(lockPath, "");
            // Read permission is left for everyone and write permission for no one, the owner
            // included.
            File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // So many frames keep the first game running for the whole test; leaving the method
        // disposes it, which kills the process. Both games start without ownUser, so they run as
        // the same user.
        using var first = Unprivileged.Start("--headless", "--frames", "100000000", "--data-dir", _root);
        // The second game starts only once the first has come this far, so that it is the second
        // one that finds the folder taken.
        first.WaitForLine(l => l.Contains("PipwellAnalytics: ", StringComparison.Ordinal));

        var (code, _, stderr) = Unprivileged.Run(output, "--headless", "--frames", "5", "--data-dir", _root);

        Assert.Equal(ExitCode.DataFolderInUse, code);
        Assert.Equal([$"trench-riders: another game is already running on the data folder {_root}; close it or give --data-dir another folder."], AppProcess.Lines(stderr));
    }

    [Fact]
    public void A_game_that_could_not_make_its_folder_never_writes_over_one_that_claimed_it_later()
    {
        Directory.CreateDirectory(_root);
        string blocker = Path.Combine(_root, "parent");
        // A plain file stands where the parent folder should be, so no folder can be made below
        // it, not even by root.
        File.WriteAllText(blocker, "in the way");
        string dir = Path.Combine(blocker, "data");
        using var first = Unprivileged.Start(ownUser: true, "--headless", "--autoplay", "3", "--data-dir", dir);
        // After this win two levels are still to be played, which leaves time to clear the way and
        // claim the folder while the game runs.
        first.WaitForLine(l => l.Contains("AutoplayBot: level 1 won.", StringComparison.Ordinal));

        // Another game claims the folder the moment it can be made (as a game started now would, only sooner).
        File.Delete(blocker);
        // The test process takes the lock itself and so plays the part of the second game.
        Assert.Equal(DataFolderClaim.Held, DataFolderLock.TryClaim(dir, out var second, out _));
        // The lock is held until the method ends, so the first game meets it when it tries to save
        // at quitting.
        using var held = second;
        var (code, stdout, stderr) = first.WaitForExit(output);

        Assert.Equal(0, code);
        Assert.Contains("autoplay: 3 levels, 3 won, 0 lost", AppProcess.Lines(stdout));
        Assert.Contains($"[error] Progress could not be saved before quitting: another game is running on the data folder {dir}", AppProcess.Lines(stderr));
        Assert.Empty(GameRun.StoredProgress(dir)); // the second game's folder holds none of the first one's wins
    }

    [Fact]
    public void A_fault_gone_before_quitting_is_retried_at_quit_and_the_win_is_kept()
    {
        Directory.CreateDirectory(_root);
        string prefs = Path.Combine(_root, PlayerPrefs.FileName);
        // A folder at the progress file's own path makes the write fail for root as well, so no
        // change of user is needed.
        Directory.CreateDirectory(prefs);
        using var game = Unprivileged.Start(ownUser: true, "--headless", "--autoplay", "1", "--data-dir", _root);
        game.WaitForLine(l => l.Contains("AutoplayBot: level 1 won.", StringComparison.Ordinal));

        // The win's write runs behind, on the store's thread: the fault is gone once it has failed.
        game.WaitForLine(l => l.StartsWith("[warn] Progress will not be saved: ", StringComparison.Ordinal));
        // This call deletes only an empty folder, so it would throw if the game had put something
        // in it.
        Directory.Delete(prefs);
        var (code, stdout, stderr) = game.WaitForExit(output);

        Assert.Equal(0, code);
        Assert.Contains(Won, AppProcess.Lines(stdout));
        Assert.Contains($"[info] Progress is saved again ({prefs}).", AppProcess.Lines(stderr));
        // The folder began without progress, so the first win is stored as index 0.
        Assert.Equal(0, GameRun.StoredProgress(_root)[GameRun.LastLevelKey]);
    }

    [Fact]
    public void Links_planted_in_the_data_folder_are_never_followed_out_of_it()
    {
        Directory.CreateDirectory(_root);
        // This folder must lie outside the root for the links to lead out of it. Dispose does not
        // reach it, so the finally block deletes it.
        string outside = Path.Combine(Path.GetTempPath(), "tarvex-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // Links to files of someone else's, and dangling ones that a write would create.
            string[] toFiles = [GameBoot.LogFileName, "analytics.jsonl", PlayerPrefs.FileName + ".tmp", GameSettings.FileName + ".tmp"];
            string[] dangling = [StartupProfile.FileName, PlayerPrefs.FileName + ".lock", "scores.json.tmp"];
            foreach (string name in toFiles)
            {
                // The target exists and holds known text, so a write through the link would show
                // as changed content.
                File.WriteAllText(Path.Combine(outside, name), "theirs");
                File.CreateSymbolicLink(Path.Combine(_root, name), Path.Combine(outside, name));
            }

            foreach (string name in dangling)
            {
                // No target is made here, so a write through the link would show as a new file in
                // the outside folder.
                File.CreateSymbolicLink(Path.Combine(_root, name), Path.Combine(outside, name));
            }

            var (code, stdout, stderr) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", _root);

            Assert.Equal(0, code);
            Assert.Contains(Won, AppProcess.Lines(stdout));
            Assert.All(toFiles, name => Assert.Equal("theirs", File.ReadAllText(Path.Combine(outside, name))));
            // The outside folder may hold only the files planted with content; one extra name
            // would mean that a dangling link was followed.
            Assert.Equal(toFiles.Order(), Directory.GetFiles(outside).Select(Path.GetFileName).Order());
            string[] said = AppProcess.Lines(stderr);
            Assert.Contains($"[warn] The log will not be written: {_root}/{GameBoot.LogFileName} is a symbolic link", said);
            Assert.Contains($"[warn] No start-up profile: {_root}/{StartupProfile.FileName} is a symbolic link.", said);
            Assert.Contains($"[warn] PipwellAnalytics: could not write to {_root}/analytics.jsonl: {_root}/analytics.jsonl is a symbolic link", said);
            Assert.Contains($"[warn] Progress will not be saved: the lock file {_root}/{PlayerPrefs.FileName}.lock is a symbolic link", said);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_refused_level_changes_nothing_on_disk_and_a_chosen_level_is_the_only_one_started()
    {
        Directory.CreateDirectory(_root);
        // The first run leaves a log and stored progress behind, so there is something the refused
        // run could damage.
        var (code, _, _) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", _root);
        Assert.Equal(0, code);
        string log = Path.Combine(_root, GameBoot.LogFileName);
        string prefs = Path.Combine(_root, PlayerPrefs.FileName);
        (byte[] Log, byte[] Prefs) before = (File.ReadAllBytes(log), File.ReadAllBytes(prefs));
        // The number of levels is counted from the content folder, so the test still holds when
        // levels are added or removed.
        int count = Directory.GetFiles(Path.Combine(GameRun.ContentDir, "Resources", "levels"), "*.json").Length;

        (code, _, var stderr) = AppProcess.Run(output, null, "--headless", "--reset-progress", "--level", (count + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", _root);

        Assert.Equal(ExitCode.Usage, code);
        // Only the last line of standard error is compared; lines before it are not looked at.
        Assert.Equal($"trench-riders: --level {count + 1} is out of range: the game has {count} levels (1 to {count}).", AppProcess.Lines(stderr)[^1]);
        // The refused command also asked for --reset-progress, so equal bytes show that the level
        // is checked before the log is begun again or the progress reset.
        Assert.Equal(before.Log, File.ReadAllBytes(log));
        Assert.Equal(before.Prefs, File.ReadAllBytes(prefs));

        // The analytics file already holds lines from the first run. Their count is noted so that
        // they can be skipped below.
        int reported = GameRun.AnalyticsLines(_root).Count;
        (code, _, _) = AppProcess.Run(output, null, "--headless", "--reset-progress", "--autoplay", "1", "--level", count.ToString(CultureInfo.InvariantCulture), "--data-dir", _root);

        Assert.Equal(0, code);
        // Events count levels from 0, so the last level is count - 1. The first two new events
        // must be its start and its finish, which leaves no room for another level started before
        // it.
        Assert.Equal([GameRun.Started(count - 1), GameRun.Finished(count - 1, true)], GameRun.AnalyticsLines(_root).Skip(reported).Take(2));
    }

    /// <summary>
    /// With five levels won the store holds 4. Winning level 1 or level 5 leaves it at 4, and
    /// winning level 7 moves it to 6. With nothing stored, winning level 3 gives 2.
    /// </summary>
    [Theory]
    // levels won before, level asked for → the stored level index and level count after winning it
    [InlineData(5, 5, 4, 4)]
    [InlineData(5, 1, 4, 4)]
    [InlineData(5, 7, 6, 6)]
    [InlineData(0, 3, 2, 2)]
    public void A_win_at_a_chosen_level_moves_the_progress_on_by_that_win_or_not_at_all(int won, int level, int index, int shown)
    {
        Directory.CreateDirectory(_root);
        // With no wins no file is written at all, which tests a missing store rather than one that
        // holds a zero.
        if (won > 0)
        {
            File.WriteAllText(Path.Combine(_root, PlayerPrefs.FileName), $"{{\"ints\":{{\"{GameRun.LastLevelKey}\":{won - 1},\"{GameRun.LastVirtualLevelKey}\":{won - 1}}}}}");
        }

        var (code, stdout, _) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", _root);

        Assert.Equal(0, code);
        Assert.Contains(Won, AppProcess.Lines(stdout));
        var stored = GameRun.StoredProgress(_root);
        Assert.Equal((index, shown), (stored[GameRun.LastLevelKey], stored[GameRun.LastVirtualLevelKey]));
    }

    /// <summary>
    /// Here {0} becomes the test's root folder, both in the argument and in the expected line. The
    /// device /dev/zero is reported as "zero", by its file name alone, and tries the reader's line
    /// limit through the whole app.
    /// </summary>
    [Theory]
    [InlineData("--replay", "", "trench-riders: --replay needs a file name, not an empty one.")]
    [InlineData("--record", "", "trench-riders: --record needs a file name, not an empty one.")]
    [InlineData("--replay", "{0}", "trench-riders: --replay needs a file, and '{0}' is a folder.")]
    [InlineData("--record", "{0}", "trench-riders: --record needs a file, and '{0}' is a folder.")]
    [InlineData("--replay", "/dev/zero", "trench-riders: zero, line 1: the line is longer than 256 characters: this is not a replay")]
    public void A_file_named_on_the_command_line_is_checked_before_the_run(string flag, string value, string line)
    {
        Directory.CreateDirectory(_root);
        string named = string.Format(CultureInfo.InvariantCulture, value, _root);

        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", flag, named);

        Assert.Equal(ExitCode.Usage, code);
        // Only the first line is compared, so the refusal must come before any other message.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, line, _root), AppProcess.Lines(stderr)[0]);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_a_dangling_link_is_said_to_be_one()
    {
        Directory.CreateDirectory(_root);
        string dir = Path.Combine(_root, "data");
        string missing = Path.Combine(_root, "gone");
        // The link's target is deliberately not created, so the link exists while the folder it
        // names does not.
        Directory.CreateSymbolicLink(dir, missing);

        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(ExitCode.Usage, code);
        Assert.Equal([$"trench-riders: the data folder {dir} is a link to {missing}, which is no folder; give --data-dir a folder."], AppProcess.Lines(stderr));
        // The refused run must not have made the missing folder through the link.
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void A_replay_asking_for_a_level_the_game_lacks_is_refused_naming_its_line()
    {
        Directory.CreateDirectory(_root);
        string replay = Path.Combine(_root, "far.replay");
        File.WriteAllText(replay, "trench-riders replay 1\nseed 1\nlevel 99999\nasked\nprogress - - -\nend 10 0000000000000000\n");
        int count = Directory.GetFiles(Path.Combine(GameRun.ContentDir, "Resources", "levels"), "*.json").Length;

        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", "--replay", replay);

        Assert.Equal(ExitCode.Usage, code);
        Assert.Contains($"trench-riders: far.replay, line 3: level 99999 is out of range: the game has {count} levels (1 to {count}).", AppProcess.Lines(stderr));
    }

    [Fact]
    public void A_replay_ended_by_a_signal_stops_and_removes_its_scratch_folder()
    {
        // Millions of idle frames on the start panel: a recorded session would end before the signal on a quiet machine.
        Directory.CreateDirectory(_root);
        string idle = Path.Combine(_root, "idle.replay");
        // Five million frames stay under the format's limit of 5184000, so the file is accepted
        // and there is still play left when the signal arrives.
        File.WriteAllText(idle, "trench-riders replay 1\nseed 1\nlevel 1\nprogress - - -\n1 t 0.016666668\n1 s 1280 720 96\nend 5000000 0000000000000000\n");
        using var replay = Unprivileged.Start(ownUser: true, "--headless", "--replay", idle);
        // The folder's name ends in the process id of the replay. The child inherits the test's
        // environment, so both work out the same temporary path.
        string scratch = Path.Combine(Path.GetTempPath(), $"trench-riders-replay-{replay.Id}");
        replay.WaitForLine(l => l.Contains("PipwellAnalytics: ", StringComparison.Ordinal));
        // Seeing the folder now gives the last assertion its meaning; otherwise its absence could
        // mean that it was never made.
        Assert.True(Directory.Exists(scratch), "the replay plays in its scratch folder");

        // TERM, not INT: a shell that starts the tests in the background leaves INT ignored, and the runtime then keeps it so.
        replay.Signal("TERM");
        var (code, stdout, _) = replay.WaitForExit(output);

        // A replay that is stopped has not been compared to its end, so it counts as a failure,
        // unlike the ended game in the next test, which returns 0.
        Assert.Equal(ExitCode.Failure, code);
        Assert.Contains(AppProcess.Lines(stdout), l => l.StartsWith("replay: stopped after ", StringComparison.Ordinal));
        Assert.False(Directory.Exists(scratch), $"the scratch folder {scratch} was left behind");
    }

    [Fact]
    public void A_game_ended_by_a_signal_quits_as_a_closed_window_does_and_writes_its_recording()
    {
        Directory.CreateDirectory(_root);
        string record = Path.Combine(_root, "session.replay");
        // The frame limit is far beyond what the test waits for, so it is the signal that ends the
        // game.
        using var game = Unprivileged.Start(ownUser: true, "--headless", "--frames", "100000000", "--record", record, "--data-dir", _root);
        game.WaitForLine(l => l.Contains("PipwellAnalytics: ", StringComparison.Ordinal));

        game.Signal("TERM");
        var (code, stdout, _) = game.WaitForExit(output);

        Assert.Equal(0, code);
        // The summary has to be the last line on standard output.
        Assert.StartsWith("record: ", AppProcess.Lines(stdout).Last(), StringComparison.Ordinal);
        Assert.StartsWith("trench-riders replay 1\n", File.ReadAllText(record), StringComparison.Ordinal);
    }
}

/// <summary>A theory that needs a user the file permissions hold back: skipped where none can be had.</summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a theory whose Skip holds text and runs it when Skip is null, so the reason from
    /// WhyNot serves as both switch and message.
    /// </summary>
    public UnprivilegedTheoryAttribute() => Skip = Unprivileged.WhyNot;
}

/// <summary>
/// The built game run as the unprivileged user "nobody" (through setpriv) when the tests run as root,
/// or as the tests' own user otherwise, with standard error read line by line as it comes.
/// </summary>
internal sealed class Unprivileged : IDisposable
{
    /// <summary>
    /// Used below both as the user id and as the group id.
    /// </summary>
    private const int Nobody = 65534;

    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly List<string> _stderr = [];
    /// <summary>
    /// Guards both buffers, which the process's reader callbacks fill on other threads. WaitForLine
    /// also sleeps on it until a new line of standard error comes in.
    /// </summary>
    private readonly object _gate = new();

    private Unprivileged(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                lock (_gate)
                {
                    _stdout.Append(e.Data).Append('\n');
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_gate)
                {
                    _stderr.Add(e.Data);
                    // Wakes WaitForLine, which then looks at the lines it has not seen yet.
                    Monitor.PulseAll(_gate);
                }
            }
        };
        // Reading begins only after the handlers are attached, so no line is lost. Both streams
        // are drained as they come, because a full pipe would block the game.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private static bool IsRoot => Environment.UserName == "root";

    public int Id => _process.Id;

    /// <summary>Why no unprivileged run can be had here; null where it can.</summary>
    public static string? WhyNot =>
        !OperatingSystem.IsLinux() ? "file modes are tried on Linux"
        : IsRoot && !File.Exists("/usr/bin/setpriv") ? "running as root without setpriv to drop to an unprivileged user"
        : null;

    // A clone made with mktemp -d (mode 700) hides the build from the unprivileged user: the game
    // then runs from a copy in a folder everyone can reach.
    private static readonly Lazy<string> ReachableGameDir = new(() =>
    {
        // Lazy runs this once for the whole test process, so the copy is made at most once, and
        // only if a run has to change user.
        string dir = GameRun.ContentDir;
        if (EveryoneCanReach(dir))
        {
            return dir;
        }

        // The process id in the name keeps test processes that run at the same time out of each
        // other's copy.
        string copy = Path.Combine(Path.GetTempPath(), $"tarvex-nobody-game-{Environment.ProcessId}");
        foreach (string sub in Directory.GetDirectories(dir, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(dir, sub)));
        }

        // Making a subfolder above also makes this one, but a build without subfolders would
        // otherwise leave the file copies with nowhere to go.
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(copy, Path.GetRelativePath(dir, file)), overwrite: true);
        }

        // Later tests use the same copy, so it is removed when the test process ends and not after
        // a single run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(copy, recursive: true);
        return copy;
    });

    private static bool EveryoneCanReach(string dir)
    {
        // On Unix, opening a path needs the execute bit on each folder along it, so the check goes
        // from the game's folder up to the root. A single parent with mode 700 makes the answer
        // false, however open the folders below it are.
        for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        {
            if ((d.UnixFileMode & UnixFileMode.OtherExecute) == 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Makes <paramref name="dir"/> a folder the unprivileged user may write in.</summary>
    public static void MakeFolder(string dir)
    {
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
        {
            // The mode is set explicitly because the process's umask limits the permissions a new
            // folder gets. The octal text 777 lets everyone read, write and enter.
            File.SetUnixFileMode(dir, (UnixFileMode)Convert.ToInt32("777", 8));
        }
    }

    public static Unprivileged Start(params string[] args) => Start(ownUser: false, args);

    /// <summary>
    /// With ownUser the game runs as the tests' user even if that is root; without it, root is
    /// swapped for the unprivileged user. The caller owns the result, and disposing it kills a game
    /// that is still running.
    /// </summary>
    public static Unprivileged Start(bool ownUser, params string[] args)
    {
        // Takes the dotnet host named by the environment if there is one, and otherwise the one
        // found on the PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(ownUser || !IsRoot ? dotnet : "/usr/bin/setpriv")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!ownUser && IsRoot)
        {
            string home = Path.Combine(Path.GetTempPath(), "tarvex-nobody-home");
            MakeFolder(home);
            // The child would otherwise inherit root's home folder, where the unprivileged user
            // cannot be expected to write.
            start.Environment["HOME"] = home;
            start.Environment["DOTNET_CLI_HOME"] = home;
            // The order matters: setpriv reads its own options first and takes the next argument,
            // dotnet, as the command to run. The game's path and arguments added below are then
            // passed on to that command.
            foreach (string a in new[] { $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups", dotnet })
            {
                start.ArgumentList.Add(a);
            }
        }

        // The reachable copy is used only when the user is changed; other runs use the build where
        // it is.
        start.ArgumentList.Add(Path.Combine(!ownUser && IsRoot ? ReachableGameDir.Value : GameRun.ContentDir, "TrenchRiders.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return new Unprivileged(Process.Start(start)!);
    }

    public static (int Code, string Stdout, string Stderr) Run(ITestOutputHelper output, params string[] args)
    {
        using var run = Start(args);
        return run.WaitForExit(output);
    }

    /// <summary>Waits (up to two minutes) for a line of standard error that <paramref name="match"/> accepts.</summary>
    public void WaitForLine(Func<string, bool> match)
    {
        // The lock is held while searching, and Monitor.Wait gives it up while asleep so that the
        // reader callbacks can add lines.
        lock (_gate)
        {
            // The position is kept across waits, so each line is offered to match once, and lines
            // that came before the call are looked at too.
            for (int seen = 0; ; )
            {
                for (; seen < _stderr.Count; seen++)
                {
                    if (match(_stderr[seen]))
                    {
                        return;
                    }
                }

                // Reached only when the lines in hand hold no match. Each new line starts the two
                // minutes again, so the limit is on silence and not on the whole wait.
                if (_process.HasExited || !Monitor.Wait(_gate, TimeSpan.FromMinutes(2)))
                {
                    Assert.Fail("the game ended or went quiet before the line awaited:\n" + string.Join('\n', _stderr));
                }
            }
        }
    }

    /// <summary>Sends the process a signal by name ("TERM", "INT").</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)]);
        // Waits for the kill command to finish, not for the game; WaitForExit does that.
        kill.WaitForExit();
    }

    public (int Code, string Stdout, string Stderr) WaitForExit(ITestOutputHelper output)
    {
        if (!_process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole process tree is ended before the test fails, so a hung game is not left
            // running.
            _process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within three minutes");
        }

        _process.WaitForExit(); // the last lines of both streams are in
        string stdout;
        string stderr;
        lock (_gate)
        {
            // The text is copied under the lock because the callbacks write to the same buffers.
            stdout = _stdout.ToString();
            stderr = string.Join('\n', _stderr) + "\n";
        }

        output.WriteLine($"exit code {_process.ExitCode}");
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        return (_process.ExitCode, stdout, stderr);
    }

    public void Dispose()
    {
        // A test that failed halfway, or one whose game was meant to run on, leaves a live
        // process. It is killed and waited for here, so that it has let go of the data folder
        // before the folder is deleted.
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
