/*
 * Exercises how a reported level completion is written to PlayerPrefs, published as a
 * LevelCompletedEvent and used by the loader to pick what comes next. Each test builds a
 * LevelWorld, drives its Loader and Progression, and then checks the stored keys, the events or
 * the log. With the safety checks on, a level must be loaded before a completion is accepted, and
 * one load accepts one completion. Listeners are added before the call whose event they record,
 * and stored progress that a test starts from is seeded in the beforeBootstrap callback.
 */
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Storage;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;

namespace Tarvex.Framework.Tests.Levels;

public sealed class ProgressionManagerTests
{
    /// <summary>
    /// HasKey is asked first so that a missing key reads as "-" and cannot be confused with a
    /// stored 0.
    /// </summary>
    private static string Stored(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key).ToString(CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Joins the keys as last level index, completed-once flag, last virtual index. "2 - 7"
    /// therefore means level 2 and virtual index 7 are stored while the flag was never written.
    /// </summary>
    private static string Store() =>
        $"{Stored(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex)} {Stored(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce)} {Stored(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex)}";

    /// <summary>
    /// With five levels only index 4 is the last one, so only a success there sets the flag to 1.
    /// The virtual index grows by one per load: a stored 5 gives 6 for the first level and 7 for
    /// the chosen one, while no stored value gives 0 and then 1. A failure stores nothing but still
    /// raises the event.
    /// </summary>
    [Theory]
    // load index, virtual index before it, result → store "last completedOnce lastVirtual", event
    [InlineData(2, 5, true, "2 - 7", "2 True 0 Level_2")]
    [InlineData(4, 5, true, "4 1 7", "4 True 0 Level_4")]
    [InlineData(4, 5, false, "- - -", "4 False 0 Level_4")]
    [InlineData(0, -1, true, "0 - 1", "0 True 0 Level_0")]
    public void A_completion_stores_the_progress_of_a_success_and_is_announced(int index, int virtualBefore, bool success, string store, string evt)
    {
        // The seed has to be in place before startup, because the expected 7 shows that the stored
        // index still counts after the key is deleted further down.
        using var world = new LevelWorld(levelCount: 5, editor: false, beforeBootstrap: () =>
        {
            // A value of -1 leaves the key absent, which is the state of a new player.
            if (virtualBefore >= 0)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, virtualBefore);
            }
        });
        var seen = new List<string>();
        EventBus<LevelCompletedEvent>.AddListener((sender, e) =>
        {
            // A listener's exception reaches the caller of HandleLevelComplete, so a wrong sender
            // fails the test from in here.
            Assert.Same(world.Progression, sender);
            seen.Add($"{e.LevelIndex} {e.IsSuccess} {e.Score} {e.LevelName}");
        });
        // Removes the seed so that HasAnyProgressionData starts out false and whatever Store()
        // shows later was written by the completion itself.
        PlayerPrefs.DeleteKey(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex);
        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(index, false);
        Assert.False(world.Progression.HasAnyProgressionData);

        world.Progression.HandleLevelComplete(success);

        Assert.Equal(store, Store());
        Assert.Equal([evt], seen);
        Assert.True(world.Progression.DidHandleCompleteForCurrentLevel);
        Assert.Equal(success, world.Progression.WasLatestCompleteASuccess);
        Assert.Equal(success, world.Progression.HasAnyProgressionData);
    }

    [Fact]
    public void With_safety_checks_a_second_declaration_is_refused_until_the_next_load_completes()
    {
        // Outside the editor the checks apply without being asked for, so no call here passes
        // canPerformSafetyChecks.
        using var world = new LevelWorld(editor: false);
        int events = 0;
        EventBus<LevelCompletedEvent>.AddListener((_, _) => events++);

        world.Progression.HandleLevelComplete(true);
        Assert.True(world.Log.Contains(LogLevel.Error, "ProgressionManager: Cannot handle level complete, no levels are loaded yet!"));
        Assert.Equal(0, events);

        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(3);
        world.Progression.HandleLevelComplete(false);
        // The refused call reports a success after a failure. If it got through,
        // WasLatestCompleteASuccess would turn true and the store would no longer be empty.
        world.Progression.HandleLevelComplete(true);
        Assert.Equal(["ProgressionManager: Complete of level 3 already handled! Ignoring."], world.Log.Messages(LogLevel.Warning));
        Assert.Equal(1, events);
        Assert.False(world.Progression.WasLatestCompleteASuccess);
        Assert.Equal("- - -", Store());

        // A reload reopens the level for one more completion but keeps its virtual index: 0 for
        // the first level, 1 for level 3, and still 1 after the reload, hence "3 - 1".
        world.Loader.ReloadCurrentLevel();
        Assert.False(world.Progression.DidHandleCompleteForCurrentLevel);
        Assert.False(world.Progression.WasLatestCompleteASuccess);
        world.Progression.HandleLevelComplete(true);
        Assert.Equal(2, events);
        Assert.Equal("3 - 1", Store());
    }

    [Fact]
    public void Inside_the_editor_the_checks_are_off_and_every_call_records()
    {
        using var world = new LevelWorld(editor: true);
        int events = 0;
        EventBus<LevelCompletedEvent>.AddListener((_, _) => events++);
        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(1);

        world.Progression.HandleLevelComplete(true);
        world.Progression.HandleLevelComplete(true);
        // An explicit canPerformSafetyChecks: true wins over the editor default, so this third
        // call is refused: three calls, two events, one warning.
        world.Progression.HandleLevelComplete(true, canPerformSafetyChecks: true);

        Assert.Equal(2, events);
        Assert.Equal(["ProgressionManager: Complete of level 1 already handled! Ignoring."], world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void An_override_index_is_stored_and_announced_but_leaves_the_current_level_open()
    {
        using var world = new LevelWorld(editor: false);
        var seen = new List<int>();
        EventBus<LevelCompletedEvent>.AddListener((_, e) => seen.Add(e.LevelIndex));
        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(1);

        // Both overrides are stored as given, and the flag is judged by the override index 4, not
        // by the loaded level 1. The loaded level stays unhandled, which is why the next call
        // passes the checks.
        world.Progression.HandleLevelComplete(true, score: 9, levelIndexOverride: 4, virtualLevelIndexOverride: 20);
        Assert.False(world.Progression.DidHandleCompleteForCurrentLevel);
        Assert.Equal("4 1 20", Store());

        // The level index becomes 1, the virtual index stays at 20 because writing it is turned
        // off, and the flag keeps its earlier 1. With canNotify off, the listener has still seen
        // only the 4.
        world.Progression.HandleLevelComplete(true, canSetLastSuccessfulVirtualLevelIndex: false, canNotify: false);
        Assert.True(world.Progression.DidHandleCompleteForCurrentLevel);
        Assert.Equal("1 1 20", Store());
        Assert.Equal([4], seen);
    }

    [Fact]
    public void Stored_progress_resumes_the_next_session_at_the_following_level_in_order()
    {
        using var world = new LevelWorld(levelCount: 3, method: LevelLoadMethodAfterCompletion.Randomized, editor: false);
        world.Loader.LoadFirstLevel();
        // Three rounds complete levels 0, 1 and 2. The mode is checked before each completion, so
        // a switch to random order after the first or second win would fail here.
        for (int i = 0; i < 3; i++)
        {
            Assert.False(world.Loader.IsInRandomLevelMode);
            world.Progression.HandleLevelComplete(true);
            world.Loader.SmartLoad();
        }

        // Completing the last level switched the loader into random order.
        Assert.True(world.Loader.IsInRandomLevelMode);
        // The loop's last SmartLoad has started another level, but the store still names the last
        // one won: level 2 at virtual index 2.
        Assert.Equal("2 1 2", Store());
    }

    [Fact]
    public void A_win_is_stored_in_one_write_before_it_is_announced_and_a_throwing_listener_cannot_skip_it()
    {
        using var world = new LevelWorld(levelCount: 3, editor: false);
        int writes = 0;
        // Counts the writes to the file; returning null lets each one go ahead. It is installed
        // after the world is built, so startup writes are not counted.
        PlayerPrefs.Store.WritePermit = () =>
        {
            writes++;
            return null;
        };
        var seenOnDisk = new List<string>();
        EventBus<LevelCompletedEvent>.AddListener((_, _) =>
        {
            // A second store opened on the same path reads what is on disk, not what PlayerPrefs
            // holds in memory. A key not yet written would show as -1.
            var disk = new Tarvex.Engine.Storage.KeyValueStore(PlayerPrefs.Store.FilePath);
            seenOnDisk.Add($"{disk.GetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex, -1)} {disk.GetInt(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce, -1)} {disk.GetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, -1)}");
            throw new InvalidOperationException("a listener broke");
        });
        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(2, false);

        Assert.Throws<InvalidOperationException>(() => world.Progression.HandleLevelComplete(true));

        // The last level: all three keys, in one write, on disk before the listener ran.
        Assert.Equal(1, writes);
        Assert.Equal(["2 1 1"], seenOnDisk);
        Assert.Equal("2 1 1", Store());
    }

    /// <summary>
    /// Progress only moves forward: a stored 1 gives way to a win at 3, while a stored 9 outlasts
    /// wins at 0 and 4. The flag is independent of that, so winning the last level, 4, sets it even
    /// when the 9 is kept. An equal index, 4 against 4, does not count as kept.
    /// </summary>
    [Theory]
    // stored virtual index (-1: none), chosen first level → what the store holds after winning it, and whether it was kept as it stood
    [InlineData(-1, 3, "3 - 3", false)]
    [InlineData(1, 3, "3 - 3", false)]
    [InlineData(4, 4, "4 1 4", false)]
    [InlineData(9, 0, "9 - 9", true)]
    [InlineData(9, 4, "9 1 9", true)]
    public void A_chosen_first_level_is_shown_as_itself_and_its_win_never_pulls_the_progress_back(int storedVirtual, int chosen, string store, bool kept)
    {
        using var world = new LevelWorld(levelCount: 5, method: LevelLoadMethodAfterCompletion.Linear, editor: false, beforeBootstrap: () =>
        {
            if (storedVirtual >= 0)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex, storedVirtual);
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, storedVirtual);
            }
        });
        // The choice is accepted only before LoadFirstLevel; the same call at the end of the test
        // returns false.
        Assert.True(world.Loader.ChooseFirstLevel(chosen));

        world.Loader.LoadFirstLevel();
        world.Progression.HandleLevelComplete(true);

        // The only load is the chosen level's, numbered as itself: no other level was started first.
        Assert.Equal([$"started -1>{chosen} reload=False v{chosen - 1}>{chosen}", $"completed -1>{chosen} reload=False v{chosen - 1}>{chosen} Level_{chosen}"], world.Events);
        Assert.Equal(store, Store());
        // The log line is expected only when the progress was kept and EditorLines.Compiled is
        // true, so the test holds in builds with and without those lines.
        Assert.Equal(kept && EditorLines.Compiled, world.Log.Messages(LogLevel.Info).Any(m => m.Contains("won behind the stored progress", StringComparison.Ordinal)));
        Assert.False(world.Loader.ChooseFirstLevel(1)); // too late once the first level is asked for
    }
    [Fact]
    public void Wins_made_while_the_store_could_not_be_read_never_pull_the_stored_progress_back()
    {
        // Assigned inside the callback, which runs while the world is being built, and used again
        // below to swap the files.
        string path = "", real = "";
        using var world = new LevelWorld(levelCount: 5, method: LevelLoadMethodAfterCompletion.Linear, editor: false, beforeBootstrap: () =>
        {
            string folder = Application.PersistentDataPath;
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, PlayerPrefs.FileName);
            real = Path.Combine(folder, "real.json");
            var stored = new KeyValueStore(real);
            stored.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex, 3);
            stored.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, 3);
            stored.Save();
            // A link is the one entry root cannot read past; it stands for a file the player cannot read.
            File.CreateSymbolicLink(path, real);
        });

        world.Loader.LoadFirstLevel();
        world.Progression.HandleLevelComplete(true);
        Assert.Equal("0 - 0", Store()); // played as a new player meanwhile

        // Readable again: the next write keeps what the file held where it is further.
        File.Delete(path);
        // The delete above removed only the link, so the real file, still holding 3 and 3, can
        // take its place.
        File.Move(real, path);
        // An unrelated key gives the store something to write, which triggers the merge with the
        // file.
        PlayerPrefs.SetInt("seen", 1);
        PlayerPrefs.Store.Flush(TimeSpan.FromSeconds(5));

        // The file's 3 and 3 win over the 0 and 0 held in memory, and the new key is saved beside
        // them.
        var reopened = new KeyValueStore(path);
        Assert.Equal((3, 3, 1), (reopened.GetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex), reopened.GetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex), reopened.GetInt("seen")));
    }
}
