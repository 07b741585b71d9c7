/*
 * Checks who may write in the data folder, and that no write passes through a symbolic link.
 * DataFolderLock.TryClaim guards a whole folder and answers Held, InUse, Refused or Unavailable,
 * while StoreLock.Acquire guards one path by making the next caller wait. DataFile and DurableFile
 * are then tried on paths where links were planted beforehand. The tests open a TestHost before
 * they read Application.PersistentDataPath. Link targets lie in the system's temporary folder
 * under a fresh GUID name, and finally blocks delete them.
 */
using Tarvex.Engine.Storage;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Storage;

/// <summary>The locks that keep one writer per store and one game per folder, and writes that never follow a link.</summary>
public sealed class LockAndLinkTests
{
    /// <summary>
    /// What stands at the lock's path before the first claim. Missing has no case in the switch
    /// below, since nothing has to be put there.
    /// </summary>
    public enum LockPlace
    {
        Missing,
        File,
        ReadOnlyFile,
        Folder,
    }

    [Theory]
    [InlineData(LockPlace.Missing)]
    [InlineData(LockPlace.File)]
    [InlineData(LockPlace.ReadOnlyFile)]
    [InlineData(LockPlace.Folder)]
    public void A_data_folder_is_held_by_one_claim_at_a_time_whatever_stands_at_the_lock(LockPlace place)
    {
        using var host = new TestHost();
        string folder = Application.PersistentDataPath;
        string lockPath = Path.Combine(folder, DataFolderLock.FileName);
        Directory.CreateDirectory(folder);
        switch (place)
        {
            case LockPlace.File:
                File.WriteAllText(lockPath, "");
                break;
            case LockPlace.ReadOnlyFile:
                File.WriteAllText(lockPath, "");
                // SetUnixFileMode throws on Windows, so there this row runs with an ordinary empty
                // file, the same as File.
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(lockPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
                }

                break;
            case LockPlace.Folder:
                Directory.CreateDirectory(lockPath);
                break;
        }

        // The first claim has to stay undisposed while the second is tried, or InUse could not
        // come back. The third claim shows that Dispose gives the folder up again, also where a
        // folder or a read-only file stands at the lock.
        Assert.Equal(DataFolderClaim.Held, DataFolderLock.TryClaim(folder, out var first, out _));
        Assert.Equal(DataFolderClaim.InUse, DataFolderLock.TryClaim(folder, out var second, out _));
        Assert.Null(second);
        first!.Dispose();
        Assert.Equal(DataFolderClaim.Held, DataFolderLock.TryClaim(folder, out var third, out _));
        third!.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_at_the_folder_lock_is_refused_and_nothing_is_made_where_it_points(bool dangling)
    {
        using var host = new TestHost();
        string folder = Application.PersistentDataPath;
        string outside = Path.Combine(Path.GetTempPath(), "tarvex-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // With a dangling link the target is left absent, so that a claim which followed the link
        // and created a file there would be seen by the existence checks below.
        if (!dangling)
        {
            File.WriteAllText(outside, "theirs");
        }

        string lockPath = Path.Combine(folder, DataFolderLock.FileName);
        File.CreateSymbolicLink(lockPath, outside);
        try
        {
            Assert.Equal(DataFolderClaim.Refused, DataFolderLock.TryClaim(folder, out var held, out string? problem));
            Assert.Null(held);
            Assert.Equal($"the lock file {lockPath} is a symbolic link; remove it", problem);
            Assert.Equal(!dangling, File.Exists(outside));
            // A store's own lock file is refused too, where a link is planted at it.
            var storePath = Path.Combine(folder, "linked.json");
            File.CreateSymbolicLink(storePath + ".lock", outside);
            var store = new KeyValueStore(storePath, "Progress");
            // Without WriteBehind a change is written during the call, so IsSaved already tells
            // how this write went.
            store.SetInt("level", 1);
            Assert.False(store.IsSaved);
            Assert.Equal(!dangling, File.Exists(outside));
            if (!dangling)
            {
                Assert.Equal("theirs", File.ReadAllText(outside));
            }
        }
        finally
        {
            // File.Delete does nothing when the file is absent, so this serves the dangling row as
            // well.
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_game_that_could_not_claim_its_folder_claims_it_before_writing_or_learns_another_game_has()
    {
        using var host = new TestHost();
        string folder = Application.PersistentDataPath;
        // Not made yet: a file stands where its parent should be.
        string blocker = folder + "-parent";
        // A plain file at the parent's path makes it impossible to create the folder inside it.
        // The answer is Unavailable rather than InUse, and the caller still gets a claim object,
        // not yet held, which tries again through Permit.
        File.WriteAllText(blocker, "");
        string inside = Path.Combine(blocker, "data");
        Assert.Equal(DataFolderClaim.Unavailable, DataFolderLock.TryClaim(inside, out var waiting, out _));
        Assert.False(waiting!.IsHeld);
        Assert.Null(waiting.Permit()); // still not there: the write fails with its own reason

        File.Delete(blocker);
        Assert.Equal(DataFolderClaim.Held, DataFolderLock.TryClaim(inside, out var other, out _));
        // Permit answers null to let a write go ahead and a reason to stop it. Null alone does not
        // mean that the folder is held: it came back above while IsHeld was false. Once another
        // claim holds the folder, the same call gives the reason.
        Assert.Equal($"another game is running on the data folder {inside}", waiting.Permit());
        other!.Dispose();
        // With the other claim gone, Permit takes the lock itself, without a new TryClaim. The
        // InUse answer two lines on proves that the lock is really held and not just reported so.
        Assert.Null(waiting.Permit());
        Assert.True(waiting.IsHeld);
        Assert.Equal(DataFolderClaim.InUse, DataFolderLock.TryClaim(inside, out _, out _));
        waiting.Dispose();
        Directory.Delete(blocker, recursive: true);
    }

    [Fact]
    public void A_store_lock_waits_for_its_holder()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Application.PersistentDataPath);
        string path = Path.Combine(Application.PersistentDataPath, "store.lock");
        var held = StoreLock.Acquire(path);
        // TryAcquireNow gives null at once where Acquire would block, so it can be called on this
        // thread while the lock is held.
        Assert.Null(StoreLock.TryAcquireNow(path));
        using var taken = new ManualResetEventSlim();
        var waiter = new Thread(() =>
        {
            using (StoreLock.Acquire(path))
            {
                taken.Set();
            }
        });
        waiter.Start();

        // The 200 ms must run out in full, because the waiter may not get in while the lock is
        // held. The 5000 ms after the release is only a ceiling: the wait ends as soon as the
        // event is set.
        Assert.False(taken.Wait(200));
        held.Dispose();
        Assert.True(taken.Wait(5000));
        // The waiter sets the event while it still holds the lock. Joining it makes sure that its
        // using block has ended, or TryAcquireNow could still find the lock taken and return null.
        waiter.Join();
        using var again = StoreLock.TryAcquireNow(path);
        Assert.NotNull(again);
    }

    public enum Planted
    {
        LinkToAFile,
        DanglingLink,
    }

    /// <summary>
    /// Both modes create a file that is missing, so through a dangling link either one could make a
    /// file at the target. Through a live link, Create would empty the target and Append would add
    /// to it.
    /// </summary>
    [Theory]
    [InlineData(Planted.LinkToAFile, FileMode.Create)]
    [InlineData(Planted.LinkToAFile, FileMode.Append)]
    [InlineData(Planted.DanglingLink, FileMode.Create)]
    [InlineData(Planted.DanglingLink, FileMode.Append)]
    public void A_data_file_is_never_opened_through_a_link(Planted planted, FileMode mode)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Application.PersistentDataPath);
        string outside = Path.Combine(Path.GetTempPath(), "tarvex-outside-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(Application.PersistentDataPath, "trench-riders.log");
        if (planted == Planted.LinkToAFile)
        {
            File.WriteAllText(outside, "theirs");
        }

        File.CreateSymbolicLink(path, outside);
        try
        {
            // Dispose matters only if the open wrongly succeeds: it closes the stream before the
            // assertion fails.
            var ex = Assert.Throws<IOException>(() => DataFile.OpenWrite(path, mode).Dispose());
            Assert.Equal($"{path} is a symbolic link", ex.Message);
            // Null stands for no file at the target, so one comparison covers both cases: an
            // existing target keeps its text and an absent one stays absent.
            Assert.Equal(planted == Planted.LinkToAFile ? "theirs" : null, File.Exists(outside) ? File.ReadAllText(outside) : null);

            // Deleting a link removes the link and leaves its target. The same call on the same
            // path must then work, which ties the refusal to the link alone.
            File.Delete(path);
            using (var file = DataFile.OpenWrite(path, mode))
            {
                file.Write("ours"u8);
            }

            using (var file = DataFile.OpenWrite(path, mode))
            {
                file.Write("!"u8);
            }

            // Create empties the file at the second open, so only "!" is left. Append keeps the
            // first write and gives "ours!".
            Assert.Equal(mode == FileMode.Append ? "ours!" : "!", File.ReadAllText(path));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_durable_write_replaces_links_at_the_file_and_its_temporary_name_never_their_targets()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Application.PersistentDataPath);
        string outsideFile = Path.Combine(Path.GetTempPath(), "tarvex-outside-" + Guid.NewGuid().ToString("N"));
        string outsideTemp = outsideFile + "-tmp";
        File.WriteAllText(outsideFile, "theirs");
        File.WriteAllText(outsideTemp, "theirs too");
        string path = Path.Combine(Application.PersistentDataPath, "settings.json");
        File.CreateSymbolicLink(path, outsideFile);
        // The second link stands at the name the write uses before its rename. If only the final
        // name were checked, bytes could still reach outsideTemp through this one.
        File.CreateSymbolicLink(path + ".tmp", outsideTemp);
        try
        {
            DurableFile.WriteAllBytes(path, "{}"u8);

            Assert.Equal(("theirs", "theirs too"), (File.ReadAllText(outsideFile), File.ReadAllText(outsideTemp)));
            Assert.False(DataFile.IsSymbolicLink(path));
            Assert.Equal("{}", File.ReadAllText(path));
            // File.Exists follows links and outsideTemp is still there, so false means that the
            // link itself has gone from the temporary name.
            Assert.False(File.Exists(path + ".tmp"));
            DurableRename.SyncDirectory(Path.Combine(Application.PersistentDataPath, "missing")); // a folder gone meanwhile is no fault
        }
        finally
        {
            File.Delete(outsideFile);
            File.Delete(outsideTemp);
        }
    }
}
