/*
 * Checks a key-value store kept in one JSON file: typed round trips, files that are damaged wholly
 * or in part, saves that fail and later succeed, and writers in other processes. The usual path
 * through a test is to change one store, then open a second KeyValueStore on the same path, so
 * that the assertions see what reached the disk. The TestHost comes first, since paths are then
 * taken from Application.PersistentDataPath and warnings from the host's log. The two
 * multi-process tests launch ChildProgram through StartChild and read its printed values as proof
 * of finished writes.
 */
using System.Diagnostics;
using System.Globalization;
using Tarvex.Engine.Storage;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Storage;

public sealed class KeyValueStoreTests
{
    [Fact]
    public void Typed_values_by_key_survive_reopening_and_follow_the_data_folder()
    {
        using var host = new TestHost();
        PlayerPrefs.SetInt("level", 3);
        PlayerPrefs.SetFloat("volume", 0.75f);
        // JSON has no number literal for NaN, so this value survives only if the store writes it
        // in some other form.
        PlayerPrefs.SetFloat("odd", float.NaN);
        // The quotes and the line break must be escaped on writing and restored on reading.
        PlayerPrefs.SetString("name", "Ada \"the\" rider\n");
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");

        // Nothing calls Save before this, so the set and delete calls must have updated the file
        // themselves.
        var reopened = new KeyValueStore(Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName));
        Assert.Equal(3, reopened.GetInt("level"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.Equal("Ada \"the\" rider\n", reopened.GetString("name"));
        Assert.False(reopened.HasKey("gone"));
        // A key of another kind, or a missing one, gives the default.
        Assert.Equal(-1, reopened.GetInt("volume", -1));
        Assert.Equal("none", reopened.GetString("level", "none"));
        Assert.Equal(2f, reopened.GetFloat("missing", 2f));

        var first = Application.PersistentDataPath;
        // PlayerPrefs has to notice the new folder on its next call. The 9 written there must not
        // reach the first folder, where the level is still 3 afterwards.
        Application.PersistentDataPath = Path.Combine(first, "other");
        Assert.False(PlayerPrefs.HasKey("level"));
        PlayerPrefs.SetInt("level", 9);
        Application.PersistentDataPath = first;
        Assert.Equal(3, PlayerPrefs.GetInt("level"));

        PlayerPrefs.DeleteAll();
        // A new store is opened so that the check reads the file as DeleteAll left it, not values
        // loaded before the wipe.
        Assert.False(new KeyValueStore(reopened.FilePath).HasKey("level"));
    }

    [Theory]
    [InlineData("{ \"ints\": { \"a\": 1 ", "malformed JSON at line 1")]
    [InlineData("", "malformed JSON at line 1")]
    [InlineData("[1, 2]", "not a JSON object")]
    public void An_unreadable_store_is_moved_aside_and_the_game_starts_fresh(string content, string problem)
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        // The second round damages the file again while the first copy is still there, so the new
        // copy must be numbered 2 and not replace .corrupt-1.
        for (int n = 1; n <= 2; n++)
        {
            // File.WriteAllText does not create missing folders; creating one that exists does
            // nothing.
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(path, content);

            var store = new KeyValueStore(path);

            var aside = $"{path}.corrupt-{n}";
            Assert.True(host.Log.Contains(LogLevel.Warning, $"KeyValueStore: {path} could not be read ({problem}); moved it to {aside} and started empty."));
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.False(store.HasKey("a"));
            store.SetInt("a", n);
            Assert.Equal(n, new KeyValueStore(path).GetInt("a"));
        }
    }

    /// <summary>
    /// The bad numbers fail by range or kind: 5000000000 is above the int limit of 2147483647, 1.5
    /// is not whole, and 1e39 is above the float limit of about 3.4e38.
    /// </summary>
    [Theory]
    // what the file holds beside a good entry "keep": 7 → the warnings, naming what was dropped
    [InlineData("\"ints\": { \"keep\": 7, \"a\": \"one\" }", "bad entry 'a' in 'ints'")]
    [InlineData("\"ints\": { \"keep\": 7, \"big\": 5000000000, \"half\": 1.5 }", "bad entry 'big' in 'ints'|bad entry 'half' in 'ints'")]
    [InlineData("\"ints\": { \"keep\": 7 }, \"floats\": 4", "section 'floats', which is not an object")]
    [InlineData("\"ints\": { \"keep\": 7 }, \"floats\": { \"f\": \"many\", \"g\": 1e39 }", "bad entry 'f' in 'floats'|bad entry 'g' in 'floats'")]
    [InlineData("\"colours\": { \"x\": 1 }, \"ints\": { \"keep\": 7 }", "unknown section 'colours'")]
    [InlineData("\"ints\": { \"keep\": 7 }", "")]
    public void A_store_is_read_entry_by_entry_dropping_only_the_bad_ones(string body, string dropped)
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Runs the case without and then with a UTF-8 byte order mark, which must change nothing.
        // The file is rewritten whole, so "more" from the first pass is gone.
        foreach (bool bom in new[] { false, true })
        {
            // Both passes share one host; without this the second would also find the warnings of
            // the first.
            host.Log.Clear();
            // The good "strings" section comes after the tested part, so reading has to go on past
            // a bad section to find "Ada".
            var text = "{ " + body + ", \"strings\": { \"name\": \"Ada\" } }";
            File.WriteAllBytes(path, [.. (bom ? new byte[] { 0xEF, 0xBB, 0xBF } : []), .. System.Text.Encoding.UTF8.GetBytes(text)]);

            var store = new KeyValueStore(path);
            store.Save(); // read again: a dropped entry is said once

            Assert.Equal(7, store.GetInt("keep"));
            Assert.Equal("Ada", store.GetString("name"));
            // A bar separates several drops: "bad entry 'big' in 'ints'|bad entry 'half' in
            // 'ints'" gives two warnings, in that order. Empty text is handled apart because Split
            // would return one empty piece and so expect a warning.
            string[] expected = dropped.Length == 0 ? [] : [.. dropped.Split('|').Select(d => $"KeyValueStore: {path}: dropped {d}; the other entries are kept.")];
            Assert.Equal(expected, host.Log.Messages(LogLevel.Warning));
            // Dropping entries is not the same as an unreadable file, so nothing may be moved
            // aside.
            Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.corrupt-*"));

            // The next write keeps the good entries and leaves the bad ones out.
            store.SetInt("more", 1);
            var reopened = new KeyValueStore(path);
            Assert.Equal((7, 1, "Ada"), (reopened.GetInt("keep"), reopened.GetInt("more"), reopened.GetString("name")));
        }
    }

    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_says_so_once_and_saves_them_when_it_can()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(path); // a folder where the file should be
        string message = $"Progress will not be saved: {path} is a folder, not a file";

        // The second argument is the subject of the log messages, as in "Progress will not be
        // saved".
        var store = new KeyValueStore(path, "Progress");
        store.SetInt("level", 3);
        store.SetString("name", "Ada");
        store.DeleteKey("name");
        store.SetFloat("volume", 0.5f);

        // Four changes were made while the folder blocked the file, yet the warning is logged
        // once. The values still follow them in memory, including the deletion of "name".
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, message));
        Assert.False(store.IsSaved);
        Assert.Equal((3, 0.5f, false), (store.GetInt("level"), store.GetFloat("volume"), store.HasKey("name")));

        // This overload deletes only an empty folder, so it would also throw if the store had left
        // anything inside.
        Directory.Delete(path);
        // Only the level changes now, but the volume set during the failure must be written along
        // with it.
        store.SetInt("level", 4);

        Assert.True(store.IsSaved);
        Assert.True(host.Log.Contains(LogLevel.Info, $"Progress is saved again ({path})."));
        var reopened = new KeyValueStore(path);
        Assert.Equal((4, 0.5f), (reopened.GetInt("level"), reopened.GetFloat("volume")));
        Assert.Equal(1, host.Log.Count(LogLevel.Warning, message));
    }

    [MountFact]
    public void A_full_disk_that_clears_lets_the_next_save_succeed()
    {
        using var host = new TestHost();
        // MountFact has already skipped the test where the probe mount failed; the throw covers a
        // mount that fails only now.
        using var disk = SmallDisk.TryMount(out string? why) ?? throw new InvalidOperationException(why);

        var path = Path.Combine(disk.Path, PlayerPrefs.FileName);
        var store = new KeyValueStore(path, "Progress");
        // Saved before the disk fills, so that there is a complete older file for the failed saves
        // to preserve.
        store.SetString("name", "Ada");
        disk.Fill();

        // The 300,000 characters fit on the default 512 KiB disk once the filler is gone, so only
        // the filler makes this save fail.
        store.SetString("bulk", new string('x', 300_000));
        store.SetInt("level", 5);

        Assert.Equal([$"Progress will not be saved: the disk holding {disk.Path} is full"], host.Log.Messages(LogLevel.Warning));
        Assert.Equal("Ada", new KeyValueStore(path).GetString("name")); // the old file is whole
        Assert.False(File.Exists(path + ".tmp"));

        disk.Clear();
        // No value is set here: Save alone must write both changes whose own saves failed.
        store.Save();

        Assert.True(store.IsSaved);
        var reopened = new KeyValueStore(path);
        Assert.Equal((5, 300_000, "Ada"), (reopened.GetInt("level"), reopened.GetString("bulk").Length, reopened.GetString("name")));
    }

    [Fact]
    public void A_writer_killed_again_and_again_leaves_the_last_or_the_one_before_last_value()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "killed.json");
        int next = 1;
        for (int round = 0; round < 6; round++)
        {
            // Kill after a varying number of completed writes, while the child is busy with later ones.
            int reported = RunChildAndKill(path, "counter", next, killAfter: 2 + (round * 5));

            var store = new KeyValueStore(path);
            int stored = store.GetInt("counter", -1);
            // The child prints a value after SetInt returns. If 8 was the last one printed, the
            // file holds 8, or 9 when the kill fell between the write and the print. A lower value
            // would mean a finished write was lost.
            Assert.InRange(stored, reported, reported + 1);
            // The full length shows that the file was not cut short by the kill.
            Assert.Equal(200_000, store.GetString("bulk-counter").Length);
            // Goes on from the stored value, so numbers keep rising and a stale file from an
            // earlier round falls below the range.
            next = stored + 1;
        }

        // No round may have got through by setting a damaged file aside and starting empty.
        Assert.Empty(Directory.GetFiles(Application.PersistentDataPath, "*.corrupt-*"));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Two_processes_writing_one_store_keep_each_others_keys()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "shared.json");
        using var a = StartChild(path, "a", 1, 150);
        using var b = StartChild(path, "b", 1, 150);
        // Output is read to its end before waiting, because a child blocked on a full pipe would
        // never exit.
        a.StandardOutput.ReadToEnd();
        b.StandardOutput.ReadToEnd();
        a.WaitForExit();
        b.WaitForExit();

        Assert.Equal(0, a.ExitCode);
        Assert.Equal(0, b.ExitCode);
        var store = new KeyValueStore(path);
        Assert.Equal(150, store.GetInt("a"));
        Assert.Equal(150, store.GetInt("b"));
        // Each child writes its bulk key just once, at its start. A writer saving from an outdated
        // copy would drop the other's key, and no later write would restore it.
        Assert.True(store.HasKey("bulk-a") && store.HasKey("bulk-b"));
    }

    /// <summary>
    /// Starts an endless writer (count -1), kills it after killAfter reported values and returns
    /// the last value it reported, which may be later than the one that triggered the kill.
    /// </summary>
    private static int RunChildAndKill(string path, string key, int first, int killAfter)
    {
        using var child = StartChild(path, key, first, -1);
        int last = first - 1;
        for (int seen = 0; seen < killAfter;)
        {
            // A null line means the child closed its output by ending early, so its error text
            // goes into the exception.
            var line = child.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the writer stopped: " + child.StandardError.ReadToEnd());
            last = int.Parse(line, CultureInfo.InvariantCulture);
            seen++;
        }

        child.Kill(entireProcessTree: true);
        // Writes that returned before the kill were printed; the one in flight may or may not have landed.
        for (var line = child.StandardOutput.ReadLine(); line is not null; line = child.StandardOutput.ReadLine())
        {
            // The kill can cut output off in mid-line, so text that is no number is passed over
            // instead of throwing.
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                last = v;
            }
        }

        // The process must be gone before the caller opens the file it was writing.
        child.WaitForExit();
        return last;
    }

    /// <summary>
    /// Runs the child as "dotnet exec dll path key first count"; the last four become args[0] to
    /// args[3] in its Main. The caller owns the returned process and disposes it.
    /// </summary>
    private static Process StartChild(string path, string key, int first, int count)
    {
        var dll = typeof(StorageChild.ChildProgram).Assembly.Location;
        // DOTNET_HOST_PATH, where set, names the dotnet executable in use; otherwise dotnet is
        // looked up on the path.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList quotes as needed, so a path with spaces stays one argument. The numbers use
        // the invariant culture, as the child's parsing does.
        foreach (var arg in new[] { "exec", dll, path, key, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }
}
