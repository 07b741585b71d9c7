/*
 * Runs the app as its own headless process on data folders it cannot write to, and on one another
 * game already holds, then checks exit codes, stderr and what was stored. Each fault goes through
 * PlayThrough: FaultyFolder.Make sets the fault up, a first autoplay run must win and warn once,
 * Clear mends the folder, and a second run on the same DataDir must store its win. The
 * shared-folder test instead keeps a first process going while a second one is started beside it.
 */
using Tarvex.App;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>The real game, headless, on data folders a player's machine can have wrong.</summary>
public sealed class DataFolderTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// A prefix only: the full line expected is this plus FaultyFolder.Reason, and after the mend
    /// the prefix must not appear in stderr at all.
    /// </summary>
    private const string NotSaved = "[warn] Progress will not be saved: ";

    private readonly string _root = GameRun.NewDataDir();

    public enum Fault
    {
        PrefsIsAFolder,
        /// <summary>
        /// The data folder's parent is a regular file, so the folder can't be created.
        /// </summary>
        FolderUnderAFile,
        ReadOnlyFolder,
        /// <summary>
        /// Unlike ReadOnlyFolder, where the folder is the disk's own root and exists, this one
        /// names a/b below it, which is never created.
        /// </summary>
        FolderOnAReadOnlyDisk,
        FullDisk,
    }

    public void Dispose() => GameRun.DeleteDataDir(_root);

    [Theory]
    [InlineData(Fault.PrefsIsAFolder)]
    [InlineData(Fault.FolderUnderAFile)]
    public void The_game_plays_on_says_once_that_progress_is_not_saved_and_saves_once_the_fault_is_gone(Fault fault) => PlayThrough(fault);

    [MountTheory]
    [InlineData(Fault.ReadOnlyFolder)]
    [InlineData(Fault.FolderOnAReadOnlyDisk)]
    [InlineData(Fault.FullDisk)]
    public void The_game_plays_on_a_read_only_or_full_disk_and_saves_once_it_is_writable(Fault fault) => PlayThrough(fault);

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_with_code_3_and_the_first_ones_log_is_kept()
    {
        string dir = Path.Combine(_root, "shared");
        string log = Path.Combine(dir, GameBoot.LogFileName);
        // The frame count is far more than the test can use up, so the first game is still running
        // when the second starts.
        using var first = AppProcess.Start(null, "--headless", "--frames", "100000000", "--data-dir", dir);
        // Past the splash: the first level's start has been reported and logged.
        const string started = "[info] PipwellAnalytics: ";
        // Polls for up to 30 seconds (600 times 50 ms). Existence is checked first because
        // ReadAllText throws on a missing file; a timeout is caught by the reads and the assertion
        // below.
        for (int i = 0; i < 600 && !(File.Exists(log) && File.ReadAllText(log).Contains(started, StringComparison.Ordinal)); i++)
        {
            Thread.Sleep(50);
        }

        string before = File.ReadAllText(log);
        Assert.Contains(started, before, StringComparison.Ordinal);

        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", "--frames", "5", "--data-dir", dir);

        Assert.Equal(ExitCode.DataFolderInUse, code);
        Assert.Equal(
            [$"trench-riders: another game is already running on the data folder {dir}; close it or give --data-dir another folder."],
            AppProcess.Lines(stderr));
        // Compared as a prefix, since the first game is still running and may have added lines; a
        // log emptied or replaced by the second game would fail.
        Assert.StartsWith(before, File.ReadAllText(log), StringComparison.Ordinal);
    }

    private void PlayThrough(Fault fault)
    {
        // Disposed when this method returns, so a mounted disk is released before the test's
        // Dispose deletes the root.
        using var folder = FaultyFolder.Make(fault, _root);

        var (code, stdout, stderr) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", folder.DataDir);

        Assert.Equal(0, code);
        Assert.Contains("autoplay: 1 levels, 1 won, 0 lost", AppProcess.Lines(stdout));
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        var said = AppProcess.Lines(stderr).Where(l => l.StartsWith(NotSaved, StringComparison.Ordinal)).ToList();
        Assert.True(said.Count == 1, $"said once that progress is not saved, not {said.Count} times:\n{stderr}");
        Assert.Equal(NotSaved + folder.Reason, said[0]);
        // This second warning is allowed but not required, so zero or one passes and a repeat
        // fails.
        Assert.True(AppProcess.Lines(stderr).Count(l => l.StartsWith("[warn] Stars and coins will not be saved: ", StringComparison.Ordinal)) <= 1, stderr);

        folder.Clear();
        (code, stdout, stderr) = AppProcess.Run(output, null, "--headless", "--autoplay", "1", "--data-dir", folder.DataDir);

        Assert.Equal(0, code);
        Assert.Contains("autoplay: 1 levels, 1 won, 0 lost", AppProcess.Lines(stdout));
        Assert.DoesNotContain(NotSaved, stderr, StringComparison.Ordinal);
        // The first level is stored as 0, so the fallback of -1 keeps a missing key from passing
        // as a win.
        Assert.Equal(0, GameRun.StoredProgress(folder.DataDir).GetValueOrDefault(GameRun.LastLevelKey, -1));

        // The win's stars and coins are kept beside the progress once the folder can be written.
        var records = GameRun.StoredRecords(folder.DataDir);
        Assert.Equal(3, records.GetValueOrDefault(Tarvex.App.Score.ScoreBook.StarsKey(0)));
        Assert.True(records.GetValueOrDefault(Tarvex.App.Score.ScoreBook.WalletKey) > 0, string.Join(", ", records));
    }

    /// <summary>A data folder with one fault in it, and the mend that takes the fault away.</summary>
    private sealed class FaultyFolder : IDisposable
    {
        /// <summary>
        /// Null for the two faults built from ordinary files, which leave Dispose nothing to do;
        /// their files go with the test's root.
        /// </summary>
        private readonly SmallDisk? _disk;
        private readonly Action _clear;

        private FaultyFolder(string dataDir, string reason, SmallDisk? disk, Action clear)
        {
            DataDir = dataDir;
            Reason = reason;
            _disk = disk;
            _clear = clear;
        }

        public string DataDir { get; }

        /// <summary>What the game is expected to say the fault is.</summary>
        public string Reason { get; }

        /// <summary>
        /// Builds the fault and pairs it with the action that undoes it. The root is created first
        /// because the file-based cases put their obstacle inside it.
        /// </summary>
        public static FaultyFolder Make(Fault fault, string root)
        {
            Directory.CreateDirectory(root);
            switch (fault)
            {
                case Fault.PrefsIsAFolder:
                {
                    string prefs = Path.Combine(root, Engine.PlayerPrefs.FileName);
                    Directory.CreateDirectory(prefs);
                    // This delete is not recursive, so the mend throws if the game has put
                    // anything inside the folder.
                    return new FaultyFolder(root, $"{prefs} is a folder, not a file", null, () => Directory.Delete(prefs));
                }

                case Fault.FolderUnderAFile:
                {
                    string file = Path.Combine(root, "a-file");
                    File.WriteAllText(file, "in the way");
                    string dir = Path.Combine(file, "data");
                    return new FaultyFolder(dir, $"{dir} cannot be made: {file} is a file", null, () => File.Delete(file));
                }

                case Fault.ReadOnlyFolder:
                case Fault.FolderOnAReadOnlyDisk:
                {
                    var disk = Mount();
                    disk.SetReadOnly(true);
                    // The path is only composed here, not created, so in the second case the game
                    // meets a missing folder it cannot make.
                    string dir = fault == Fault.ReadOnlyFolder ? disk.Path : Path.Combine(disk.Path, "a", "b");
                    return new FaultyFolder(dir, $"{dir} is on a read-only disk", disk, () => disk.SetReadOnly(false));
                }

                // Reached by FullDisk, and by any fault added to the enum without a case of its
                // own.
                default:
                {
                    var disk = Mount();
                    disk.Fill();
                    return new FaultyFolder(disk.Path, $"the disk holding {disk.Path} is full", disk, disk.Clear);
                }
            }
        }

        /// <summary>
        /// A failed mount throws with its reason, so the test fails rather than passing without the
        /// fault in place.
        /// </summary>
        private static SmallDisk Mount() => SmallDisk.TryMount(out string? why, 2048) ?? throw new InvalidOperationException(why);

        public void Clear() => _clear();

        public void Dispose() => _disk?.Dispose();
    }
}
