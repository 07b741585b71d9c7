/*
 * Puts KeyValueStore through damaged, oversized and unreadable files, and through writes that are
 * grouped, delayed or refused. Most checks open a second store on the same path, because only a
 * fresh read shows what reached the disk, while the first store answers from memory. WritePermit
 * runs before a write, so the tests use it to count writes, to hold the writer still or to refuse
 * it. With WriteBehind set, a writer works apart from the caller, and Flush must return true
 * before the file is compared. Warnings are compared as whole lists, so a repeated message fails
 * too.
 */
using System.Text;
using Tarvex.Engine.Storage;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Storage;

/// <summary>Stores with a hostile file in them, stores that cannot be read, and writes left for later.</summary>
public sealed class StoreFaultTests
{
    /// <summary>
    /// In C# \x takes up to four hex digits, so the character after \xff must not be one. In these
    /// rows it is an escaped quote.
    /// </summary>
    [Theory]
    // bytes of the file (\xff is one byte that is not UTF-8) → the warning naming what was dropped
    [InlineData("{\"ints\":{\"keep\":7},\"strings\":{\"x\":\"\xff\"}}", "bad entry 'x' in 'strings'")]
    [InlineData("{\"ints\":{\"keep\":7,\"\xff\":1}}", "an entry whose name is not UTF-8 text in 'ints'")]
    [InlineData("{\"ints\":{\"keep\":7},\"\xff\":{\"a\":1}}", "a section whose name is not UTF-8 text")]
    [InlineData("{\"ints\":{\"keep\":7},\"floats\":{\"f\":\"\xff\"}}", "bad entry 'f' in 'floats'")]
    public void A_byte_that_is_not_utf8_drops_only_its_entry(string latin1, string dropped)
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Latin-1 turns each character up to \xff into the one byte of the same value, so \xff
        // lands in the file as a single 0xFF, a byte that UTF-8 never uses. Encoding the string as
        // UTF-8 would write two valid bytes and test nothing.
        File.WriteAllBytes(path, Encoding.Latin1.GetBytes(latin1));

        var store = new KeyValueStore(path);

        Assert.Equal(7, store.GetInt("keep"));
        Assert.Equal([$"KeyValueStore: {path}: dropped {dropped}; the other entries are kept."], host.Log.Messages(LogLevel.Warning));
        // A change makes the store write its whole content again. Reading 7 and 1 back shows that
        // the entries kept in memory survive that rewrite.
        store.SetInt("more", 1);
        var reopened = new KeyValueStore(path);
        Assert.Equal((7, 1), (reopened.GetInt("keep"), reopened.GetInt("more")));
    }

    [Fact]
    public void A_file_larger_than_any_store_is_moved_aside_unread()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        Directory.CreateDirectory(Application.PersistentDataPath);
        // A valid store of 700,000 keys, 9 MB: it would be read whole and written whole at every change.
        using (var file = new StreamWriter(path))
        {
            file.Write("{\"ints\":{");
            // An entry such as "k0000001":1 takes 12 bytes, and 13 with its comma. With the 11
            // bytes around them, 700,000 entries make 9,100,010 bytes.
            for (int i = 0; i < 700_000; i++)
            {
                file.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\"k{i:D7}\":1"));
            }

            file.Write("}}");
        }

        // The size has to be taken before the store is opened, since opening moves the file away.
        // Shifted right by 20 bits, 9,100,010 gives 8, so the warning reads "8 MB, more than the 8
        // MB".
        long size = new FileInfo(path).Length;
        Assert.True(size > KeyValueStore.MaxFileBytes);

        var store = new KeyValueStore(path);

        Assert.False(store.HasKey("k0000001"));
        Assert.Equal([$"KeyValueStore: {path} could not be read ({size >> 20} MB, more than the 8 MB a store may hold); moved it to {path}.corrupt-1 and started empty."], host.Log.Messages(LogLevel.Warning));
        // An equal length under the new name shows that the file was moved whole, neither cut nor
        // rewritten.
        Assert.Equal(size, new FileInfo(path + ".corrupt-1").Length);
    }

    [Fact]
    public void A_store_that_cannot_be_read_is_never_written_over_and_its_progress_never_goes_back()
    {
        using var host = new TestHost();
        string folder = Application.PersistentDataPath;
        var path = Path.Combine(folder, PlayerPrefs.FileName);
        var real = Path.Combine(folder, "real.json");
        Directory.CreateDirectory(folder);
        var first = new KeyValueStore(real);
        first.SetInt("level", 4);
        first.SetInt("shown", 4);
        first.SetString("name", "Ada");
        // A link is the one entry root cannot read past; it stands for a file the player cannot read.
        File.CreateSymbolicLink(path, real);
        byte[] stored = File.ReadAllBytes(real);

        var store = new KeyValueStore(path, "Progress");
        // Marks the two keys so that, when the file can be read again, the larger of the stored
        // value and this run's value stands.
        store.KeepHighest("level");
        store.KeepHighest("shown");
        string said = $"Progress cannot be read: {path} is a symbolic link; it is kept as it is and nothing is saved over it until it can be read.";
        Assert.Equal([said], host.Log.Messages(LogLevel.Warning));
        Assert.False(store.HasKey("level")); // plays as a new player meanwhile

        // A new player's wins, at levels below the stored ones, and a key the file does not have.
        store.SetInt("level", 2);
        store.SetInt("shown", 2);
        store.SetInt("coins", 5);
        // An explicit Save is held back just like the writes that SetInt makes: the bytes of
        // real.json stay the same and the link stays in place.
        store.Save();
        Assert.False(store.IsSaved);
        Assert.Equal(stored, File.ReadAllBytes(real));
        Assert.True(DataFile.IsSymbolicLink(path));
        Assert.Equal([said], host.Log.Messages(LogLevel.Warning)); // said once

        // Readable again: what it holds stands where it is further, this run's new keys join it.
        File.Delete(path);
        // The link has to be deleted first, because File.Move without overwrite throws when the
        // destination exists.
        File.Move(real, path);
        // This change makes the store try the file again and merge. Level becomes 4 from a stored
        // 4 and a current 2, and shown becomes 4 from 4 and 3. The name comes from the file alone
        // and coins from memory alone.
        store.SetInt("shown", 3);

        Assert.True(store.IsSaved);
        var reopened = new KeyValueStore(path);
        Assert.Equal((4, 4, "Ada", 5), (reopened.GetInt("level"), reopened.GetInt("shown"), reopened.GetString("name"), reopened.GetInt("coins")));
        // The merged values also reach the running store, so the game does not go on with the
        // lower ones.
        Assert.Equal((4, 4), (store.GetInt("level"), store.GetInt("shown")));
    }

    [Fact]
    public void Changes_in_one_edit_are_one_write_and_edits_nest()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "edit.json");
        var store = new KeyValueStore(path);
        int writes = 0;
        // The permit is asked once per write, which makes it a write counter. Returning null lets
        // the write go ahead.
        store.WritePermit = () =>
        {
            writes++;
            return null;
        };

        using (store.Edit())
        {
            store.SetInt("a", 1);
            using (store.Edit())
            {
                store.SetInt("b", 2);
            }

            Assert.False(File.Exists(path)); // the inner scope does not write
            // DeleteAll takes effect in order within the edit: a and b, set before it, are gone,
            // and c, set after it, stays. The single write at the end of the outer scope holds
            // only that result.
            store.DeleteAll();
            store.SetInt("c", 3);
        }

        Assert.Equal(1, writes);
        var reopened = new KeyValueStore(path);
        Assert.Equal((false, false, 3), (reopened.HasKey("a"), reopened.HasKey("b"), reopened.GetInt("c")));
        using (store.Edit())
        {
        }

        Assert.Equal(1, writes); // an edit that changes nothing writes nothing
    }

    [Fact]
    public void Writes_behind_are_in_memory_at_once_on_disk_after_and_a_failed_one_is_retried_at_quit()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName);
        var store = new KeyValueStore(path, "Progress") { WriteBehind = true };
        // Each value can be read back at once, whether or not the writer has caught up. Only
        // Flush, which answers true when nothing is left to write, makes the file safe to compare.
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("level", i);
            Assert.Equal(i, store.GetInt("level"));
        }

        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        Assert.Equal(50, new KeyValueStore(path).GetInt("level"));

        // A fault after the last change, gone a little later: the wait at quit still saves the change.
        File.Delete(path);
        // A folder at the store's path makes the write fail for root too, which file permissions
        // would not do.
        Directory.CreateDirectory(path);
        store.SetInt("level", 51);
        // A zero wait returns straight away, and false says that 51 is not on the disk yet.
        Assert.False(store.Flush(TimeSpan.Zero));
        var mend = new Thread(() =>
        {
            Thread.Sleep(300);
            Directory.Delete(path);
        });
        mend.Start();

        // The folder goes after about 300 ms, well inside the 5 seconds. The wait therefore has to
        // outlast the failed tries and end once a later one has saved the change.
        Assert.True(store.Flush(TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(50)));
        mend.Join();
        Assert.Equal(51, new KeyValueStore(path).GetInt("level"));
        // There is one warning however many tries failed, and one Info line when saving works
        // again.
        Assert.Equal([$"Progress will not be saved: {path} is a folder, not a file"], host.Log.Messages(LogLevel.Warning));
        Assert.True(host.Log.Contains(LogLevel.Info, $"Progress is saved again ({path})."));
    }

    [Fact]
    public void A_change_made_while_the_writer_is_on_the_disk_does_not_wait_for_it()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "slow.json");
        // The writer sets the first event once it is inside its write, then waits for the second.
        // A ManualResetEventSlim stays set, so after diskDone.Set the later writes pass the permit
        // without stopping.
        using var writing = new ManualResetEventSlim();
        using var diskDone = new ManualResetEventSlim();
        var store = new KeyValueStore(path) { WriteBehind = true };
        // A slow disk: the writer is held inside its write until the test lets it go.
        store.WritePermit = () =>
        {
            writing.Set();
            diskDone.Wait();
            return null;
        };

        store.SetInt("level", 1);
        Assert.True(writing.Wait(5000));
        // The changes run on a thread of their own, so that if they block, the Join times out with
        // a message instead of hanging the test.
        var change = new Thread(() =>
        {
            store.SetInt("level", 2);
            store.SetInt("coins", 7);
        });
        change.Start();

        Assert.True(change.Join(5000), "the changes waited for the writer's disk");
        Assert.Equal((2, 7), (store.GetInt("level"), store.GetInt("coins")));
        diskDone.Set();
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        var reopened = new KeyValueStore(path);
        Assert.Equal((2, 7), (reopened.GetInt("level"), reopened.GetInt("coins")));
    }

    [Fact]
    public void A_writer_that_comes_while_an_edit_is_open_writes_none_of_it()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "record.json");
        using var first = new ManualResetEventSlim();
        using var letGo = new ManualResetEventSlim();
        int writes = 0;
        var store = new KeyValueStore(path) { WriteBehind = true };
        store.WritePermit = () =>
        {
            // Only the first write is held. Later ones are counted and go straight through, so the
            // writer can make its second write while the edit below is open.
            if (Interlocked.Increment(ref writes) == 1)
            {
                first.Set();
                letGo.Wait();
            }

            return null;
        };

        store.SetInt("coins", 1);
        Assert.True(first.Wait(5000)); // the writer is on its first write; the next change waits for its turn
        store.SetInt("coins", 2);
        using (store.Edit())
        {
            store.SetInt("level", 5);
            letGo.Set();
            // Waits for the writer to ask for its second permit. That happens inside the edit,
            // when level is already set in memory.
            SpinWait.SpinUntil(() => Volatile.Read(ref writes) >= 2, 5000);
            store.Save(); // the writer's second write, and this one, come in the middle of the record

            var disk = new KeyValueStore(path);
            // Coins was set to 2 before the edit opened, so it may be written. Level belongs to
            // the open edit and must stay off the disk until shown joins it.
            Assert.Equal((2, false), (disk.GetInt("coins"), disk.HasKey("level")));
            store.SetInt("shown", 5);
        }

        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        var whole = new KeyValueStore(path);
        Assert.Equal((2, 5, 5), (whole.GetInt("coins"), whole.GetInt("level"), whole.GetInt("shown")));
    }

    [Fact]
    public void A_refused_write_permit_keeps_the_changes_in_memory_with_its_reason()
    {
        using var host = new TestHost();
        var path = Path.Combine(Application.PersistentDataPath, "permit.json");
        string? refusal = "another game is running on the data folder D";
        // The lambda captures the variable and not its value, so setting refusal to null further
        // down opens the permit without touching the store.
        var store = new KeyValueStore(path, "Progress") { WritePermit = () => refusal };
        var heard = new List<string>();
        store.Faulted += heard.Add;

        store.SetInt("level", 3);
        store.SetInt("level", 4);

        Assert.False(File.Exists(path));
        // Two changes were refused but Faulted was raised once. The text is the store's label
        // followed by the permit's own reason.
        Assert.Equal(["Progress will not be saved: another game is running on the data folder D"], heard);
        refusal = null;
        store.Save();
        Assert.Equal(4, new KeyValueStore(path).GetInt("level"));
    }
}
