/*
 * Runs a recording level loader inside a LevelWorld and checks which level it picks, which events
 * and hooks it fires and what it logs. A load turns the request into an index, fires "started",
 * runs prepare, unload, load and cleanup, and then fires "completed". Two numbers are tracked: the
 * index into the database, which wraps, and the virtual index, which goes up by one for each load
 * that is not a reload. Stored progress is read while the world boots, so tests write PlayerPrefs
 * in the beforeBootstrap callback. Event texts read "old>new", with the virtual pair after the
 * "v".
 */
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement.Loaders;

namespace Tarvex.Framework.Tests.Levels;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// Start of the loader's log lines; the tests compare whole messages, so a changed wording
    /// there fails here.
    /// </summary>
    private const string Prefix = "RecordingLoader (base)";

    [Theory]
    // stored last index, stored completed-once, method → first index (-1: any)
    [InlineData(null, null, LevelLoadMethodAfterCompletion.Randomized, 0)]
    [InlineData(4, null, LevelLoadMethodAfterCompletion.Randomized, 5)]
    [InlineData(5, null, LevelLoadMethodAfterCompletion.Randomized, 0)]
    [InlineData(5, true, LevelLoadMethodAfterCompletion.Linear, 0)]
    [InlineData(2, false, LevelLoadMethodAfterCompletion.Randomized, 3)]
    [InlineData(2, true, LevelLoadMethodAfterCompletion.Randomized, -1)]
    public void First_level_of_the_session_follows_the_stored_progress(int? lastIndex, bool? completedOnce, LevelLoadMethodAfterCompletion method, int expected)
    {
        // Six levels make 5 the last index: a stored 4 leads to 5, and a stored 5 wraps to 0. A
        // key is written only when the case gives a value, so null tests a missing key and not a
        // stored zero.
        using var world = new LevelWorld(levelCount: 6, method: method, beforeBootstrap: () =>
        {
            if (lastIndex is { } i)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex, i);
            }

            if (completedOnce is { } c)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce, c ? 1 : 0);
            }
        });

        // Random mode needs both the Randomized method and a stored completion; either one alone
        // keeps the linear order.
        Assert.Equal(expected == -1, world.Loader.IsInRandomLevelMode);
        world.Loader.LoadFirstLevel();

        Assert.True(world.Loader.HasFirstLevelOfTheSessionLoaded);
        Assert.False(world.Loader.IsLoading);
        if (expected >= 0)
        {
            Assert.Equal(expected, world.Loader.CurrentLevelIndex);
        }
        else
        {
            // A random draw has no fixed answer, so only the valid range can be checked.
            Assert.InRange(world.Loader.CurrentLevelIndex, 0, 5);
        }
    }

    [Fact]
    public void Loads_carry_both_indices_and_count_the_virtual_index_only_for_non_reloads()
    {
        using var world = new LevelWorld(levelCount: 3, persistence: VirtualLevelIndexPersistence.Volatile);
        var loader = world.Loader;

        loader.LoadFirstLevel();
        loader.LoadNextLevel();
        loader.ReloadCurrentLevel();
        // Asking for the current index counts as a reload unless the second argument says
        // otherwise. This call leaves the virtual index at 1, and the next one, with false, raises
        // it to 2 for the same level.
        loader.LoadLevelWithIndex(1);
        loader.LoadLevelWithIndex(1, false);
        loader.LoadNextLevel();
        loader.LoadNextLevel();

        // The last step shows the two numbers parting: the index wraps from 2 to 0 while the
        // virtual index goes on from 3 to 4.
        Assert.Equal(
        [
            "started -1>0 reload=False v-1>0", "completed -1>0 reload=False v-1>0 Level_0",
            "started 0>1 reload=False v0>1", "completed 0>1 reload=False v0>1 Level_1",
            "started 1>1 reload=True v1>1", "completed 1>1 reload=True v1>1 Level_1",
            "started 1>1 reload=True v1>1", "completed 1>1 reload=True v1>1 Level_1",
            "started 1>1 reload=False v1>2", "completed 1>1 reload=False v1>2 Level_1",
            "started 1>2 reload=False v2>3", "completed 1>2 reload=False v2>3 Level_2",
            "started 2>0 reload=False v3>4", "completed 2>0 reload=False v3>4 Level_0",
        ], world.Events);
        Assert.Equal(0, loader.CurrentLevelIndex);
        Assert.Equal(4, loader.VirtualCurrentLevelIndex);
        Assert.Equal("L0", loader.CurrentLevelInDatabase);
    }

    [Fact]
    public void Hooks_run_in_order_and_the_first_load_skips_the_unload()
    {
        using var world = new LevelWorld(levelCount: 3);
        var loader = world.Loader;

        loader.LoadLevelWithIndex(1);
        loader.LoadLevelWithIndex(2);
        // Takes the current level away behind the loader's back. The load that follows still knows
        // the previous index, 2, but finds no valid level to unload, so it logs an error and goes
        // on without the unload hook.
        loader.Kill();
        loader.LoadLevelWithIndex(0);
        loader.NeedsUnload = false;
        loader.LoadLevelWithIndex(1);

        // Of the four loads only the second unloads. The first has no previous level, the third
        // lost it, and the fourth was told that no unload is needed.
        Assert.Equal(
        [
            "Prepare 1 L1", "Load 1 L1", "Cleanup 1 L1",
            "Prepare 2 L2", "Unload L1 for 2 L2", "Load 2 L2", "Cleanup 2 L2",
            "Prepare 0 L0", "Load 0 L0", "Cleanup 0 L0",
            "Prepare 1 L1", "Load 1 L1", "Cleanup 1 L1",
        ], loader.Calls);
        EditorLines.AssertInfo(world.Log, Prefix + ": Skipping unload because previousLevelIndex is -1.");
        Assert.True(world.Log.Contains(LogLevel.Error, Prefix + ": Skipping unload because previousLevelIndex is 2, but previousLevelRuntime is invalid!"));
        EditorLines.AssertInfo(world.Log, Prefix + ": Skipping unload because the loader specified it doesn't need an unload call.");
    }

    [Theory]
    [InlineData(7, 2, Prefix + ": Level index too high. Given: 7 LevelCount: 5. Applying modulo operator.")]
    [InlineData(5, 0, Prefix + ": Level index too high. Given: 5 LevelCount: 5. Applying modulo operator.")]
    [InlineData(-3, 0, Prefix + ": Level index negative. Given: -3. Assuming 0.")]
    [InlineData(4, 4, null)]
    public void Out_of_range_indices_are_corrected_with_a_warning(int given, int loaded, string? warning)
    {
        using var world = new LevelWorld(levelCount: 5);

        // Too high an index wraps, so 7 of 5 levels gives 2 and 5 gives 0. A negative one does not
        // wrap but becomes 0.
        world.Loader.LoadLevelWithIndex(given);

        Assert.Equal(loaded, world.Loader.CurrentLevelIndex);
        // The whole list is compared, so the case that is in range must log no warning at all.
        Assert.Equal(warning is null ? [] : [warning], world.Log.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(VirtualLevelIndexPersistence.Persistent, 7, 8, Prefix + ": Recovering virtual level index because VirtualLevelIndexPersistence is Persistent and found LastSuccessfulVirtualLevelIndex of 7.")]
    [InlineData(VirtualLevelIndexPersistence.Persistent, null, 0, Prefix + ": Skipping virtual level index recovery because VirtualLevelIndexPersistence is Persistent, but LastSuccessfulVirtualLevelIndex does not have a value.")]
    [InlineData(VirtualLevelIndexPersistence.Volatile, 7, 0, Prefix + ": Skipping virtual level index recovery because VirtualLevelIndexPersistence is Volatile.")]
    public void Virtual_index_is_recovered_only_when_persistent_and_stored(VirtualLevelIndexPersistence persistence, int? stored, int firstVirtual, string line)
    {
        using var world = new LevelWorld(persistence: persistence, beforeBootstrap: () =>
        {
            if (stored is { } v)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, v);
            }
        });

        EditorLines.AssertInfo(world.Log, line);
        // Before the first load the counter holds the last number used, or -1 for none. A stored 7
        // is therefore seen as 7 here and as 8 once the first level is loaded.
        Assert.Equal(firstVirtual - 1, world.Loader.VirtualCurrentLevelIndex);
        world.Loader.LoadFirstLevel();
        Assert.Equal(firstVirtual, world.Loader.VirtualCurrentLevelIndex);
    }

    [Theory]
    // stored last index, stored virtual index → first index, first virtual index, warnings
    [InlineData(99, 40, 0, 41, Prefix + ": Stored LastSuccessfulLevelIndex of 99 is outside 0 to 5. Using 5.")]
    [InlineData(-7, 3, 1, 4, Prefix + ": Stored LastSuccessfulLevelIndex of -7 is outside 0 to 5. Using 0.")]
    [InlineData(2, int.MaxValue, 3, int.MaxValue - 1, Prefix + ": Stored LastSuccessfulVirtualLevelIndex of 2147483647 is outside -1 to 2147483646. Using 2147483646.")]
    [InlineData(2, int.MinValue, 3, 0, Prefix + ": Stored LastSuccessfulVirtualLevelIndex of -2147483648 is outside -1 to 2147483646. Using -1.")]
    [InlineData(int.MaxValue, int.MaxValue - 1, 0, int.MaxValue - 1, Prefix + ": Stored LastSuccessfulLevelIndex of 2147483647 is outside 0 to 5. Using 5.")]
    [InlineData(0, -1, 1, 0, null)]
    [InlineData(5, int.MaxValue - 1, 0, int.MaxValue - 1, null)]
    public void Stored_indices_out_of_range_are_clamped_with_a_warning_and_never_overflow(int lastIndex, int virtualIndex, int firstIndex, int firstVirtual, string? warning)
    {
        // The stored values are clamped first and stepped afterwards. An index of 99 becomes 5,
        // whose linear successor is 0, and -7 becomes 0, followed by 1. For the virtual index -1
        // is a valid value that means no level yet.
        using var world = new LevelWorld(levelCount: 6, method: LevelLoadMethodAfterCompletion.Linear, beforeBootstrap: () =>
        {
            PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex, lastIndex);
            PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, virtualIndex);
        });

        world.Loader.LoadFirstLevel();

        Assert.Equal(firstIndex, world.Loader.CurrentLevelIndex);
        Assert.Equal(firstVirtual, world.Loader.VirtualCurrentLevelIndex);
        Assert.Equal(warning is null ? [] : [warning], world.Log.Messages(LogLevel.Warning));

        // At the top the number stays put rather than wrap to a negative level.
        world.Loader.LoadNextLevel();
        // The 1L makes the sum a long, so the expected value cannot overflow either: 41 gives 42,
        // and 2147483646 stays where it is.
        Assert.Equal((int)Math.Min(firstVirtual + 1L, int.MaxValue - 1), world.Loader.VirtualCurrentLevelIndex);
    }

    [Fact]
    public void Requests_during_a_load_are_refused_also_from_a_completed_listener()
    {
        using var world = new LevelWorld(levelCount: 4);
        var loader = world.Loader;
        // Waiting frames keep the load open after the call returns, so the requests below arrive
        // in the middle of it.
        loader.LoadWaitFrames = 2;
        bool sawLoading = false;
        // Listeners of the completed event run while the loader still counts as loading, so even a
        // request made from there is refused.
        world.OnCompletedHook = _ =>
        {
            sawLoading = loader.IsLoading;
            loader.LoadNextLevel();
        };

        loader.LoadLevelWithIndex(1);
        Assert.True(loader.IsLoading);
        // The current index changes only when the load has come through, not when it is requested.
        Assert.Equal(-1, loader.CurrentLevelIndex);
        loader.LoadLevelWithIndex(3);
        loader.ReloadCurrentLevel();
        world.Host.RunUntil(() => !loader.IsLoading, 10);

        Assert.True(sawLoading);
        Assert.Equal(1, loader.CurrentLevelIndex);
        // Three refusals: the load of level 3, the reload and the request from the listener. None
        // of them leaves an event behind.
        Assert.Equal(3, world.Log.Count(LogLevel.Error, Prefix + ": Already loading a level! Ignoring load request."));
        Assert.Equal(["started -1>1 reload=False v-1>0", "completed -1>1 reload=False v-1>0 Level_1"], world.Events);
    }

    [Theory]
    [InlineData(true, 2, false, 1)]
    [InlineData(false, 1, true, 0)]
    public void SmartLoad_loads_the_next_level_after_a_success_and_the_same_after_a_failure(bool success, int expectedIndex, bool expectedReload, int expectedVirtual)
    {
        using var world = new LevelWorld(persistence: VirtualLevelIndexPersistence.Volatile, method: LevelLoadMethodAfterCompletion.Linear);
        var loader = world.Loader;

        loader.SmartLoad();
        // Brings both cases to index 1 with virtual index 1, so the outcome declared next is the
        // only difference between them.
        loader.LoadLevelWithIndex(1, false);
        world.Progression.HandleLevelComplete(success);
        loader.SmartLoad();

        Assert.Equal(expectedIndex, loader.CurrentLevelIndex);
        // The expected parameter is one less than the virtual index: a success gives 1 + 1 = 2,
        // and a failure 0 + 1 = 1, the number the level already had.
        Assert.Equal(expectedVirtual + 1, loader.VirtualCurrentLevelIndex);
        Assert.EndsWith($"reload={expectedReload} v1>{expectedVirtual + 1} Level_{expectedIndex}", world.Events[^1]);
        EditorLines.AssertInfo(world.Log, Prefix + ".SmartLoad: Calling LoadFirstLevel.\nBecause the first level of the session is not loaded yet.");
        string second = success
            ? ".SmartLoad: Calling LoadNextLevel.\nBecause the first level of the session is already loaded before, and the current level was completed with a success."
            : ".SmartLoad: Calling ReloadCurrentLevel.\nBecause the first level of the session is already loaded before, and the current level was completed with a fail.";
        EditorLines.AssertInfo(world.Log, Prefix + second);
    }

    [Fact]
    public void SmartLoad_refuses_a_loaded_level_without_a_declared_completion()
    {
        using var world = new LevelWorld();
        world.Loader.SmartLoad();

        // The level is loaded but nobody has declared an outcome, so there is no basis for
        // choosing between next and reload. The call throws before it fires an event, which leaves
        // the two of the first load.
        var ex = Assert.Throws<VeliskCommonException>(world.Loader.SmartLoad);

        Assert.Equal(Prefix + ".SmartLoad: The first level of the session is already loaded, and the current level is not completed yet. Cannot decide what to do.\nWhen a level is presently loaded, you need to call HandleLevelComplete on the active ProgressionManager to declare the current level as completed before trying to load a new level.", ex.Message);
        Assert.Equal(2, world.Events.Count);
    }

    [Fact]
    public void Random_mode_never_draws_the_current_level()
    {
        // A stored completion is enough to start in random mode, even without a stored last index.
        using var world = new LevelWorld(levelCount: 3, beforeBootstrap: () => PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce, 1));
        var loader = world.Loader;
        loader.LoadFirstLevel();
        var seen = new HashSet<int>();

        // With three levels each draw has two candidates, so many rounds are needed to make it all
        // but certain that every level turns up.
        for (int i = 0; i < 60; i++)
        {
            int before = loader.CurrentLevelIndex;
            loader.LoadNextLevel();
            Assert.NotEqual(before, loader.CurrentLevelIndex);
            seen.Add(loader.CurrentLevelIndex);
        }

        Assert.Equal(3, seen.Count);
        // The first load took number 0, and each of the 60 draws added one.
        Assert.Equal(60, loader.VirtualCurrentLevelIndex);
    }

    [Fact]
    public void Random_mode_with_one_level_loads_that_level_again_with_a_warning()
    {
        using var world = new LevelWorld(levelCount: 1, beforeBootstrap: () => PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce, 1));
        var loader = world.Loader;
        loader.LoadFirstLevel();

        // Leaving out the current level leaves nothing to draw, so level 0 is loaded again, yet as
        // a new load and not a reload: the virtual index goes to 1. The first load does not warn,
        // as no level was current then.
        loader.LoadNextLevel();

        Assert.Equal(0, loader.CurrentLevelIndex);
        Assert.Equal(1, loader.VirtualCurrentLevelIndex);
        Assert.Equal([Prefix + ": The level database has only one level, so there is no other level to draw. Loading that level again."], world.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_database_without_levels_is_reported_and_every_request_is_refused()
    {
        using var world = new LevelWorld(levelCount: 0);
        var loader = world.Loader;
        world.Host.StrictErrors = false;

        loader.LoadFirstLevel();
        loader.LoadNextLevel();
        loader.ReloadCurrentLevel();
        loader.LoadLevelWithIndex(3);

        Assert.True(world.Log.Contains(LogLevel.Error, "NameDatabase (base): Level count is 0. Did you forget to register your levels on the level database?"));
        Assert.Equal(4, world.Log.Count(LogLevel.Error, Prefix + ": Level count is 0, there is no level to load! Ignoring load request."));
        // The flag is set although every request was refused, so it does not prove that a level is
        // present.
        Assert.True(loader.HasFirstLevelOfTheSessionLoaded);
        Assert.Empty(world.Events);
        Assert.Empty(world.Host.Errors);
        // The requests above log and return before an index is worked out. Called directly, the
        // index helpers throw instead, since no index is valid for zero levels.
        var ex = Assert.Throws<VeliskCommonException>(() => loader.GetLinearNextLevelIndex(0));
        Assert.StartsWith("mod is out of range with a value of 0", ex.Message);
        var draw = Assert.Throws<VeliskCommonException>(() => loader.GetRandomLevelIndexExceptCurrent());
        Assert.Equal("LevelCount is out of range with a value of 0\nDetails: A random level cannot be drawn from a level database without levels.", draw.Message);
    }

    [Theory]
    [InlineData("Prepare")]
    [InlineData("Unload L0 for")]
    [InlineData("Cleanup")]
    public void A_failing_hook_ends_the_load_with_an_error_and_the_loader_stays_usable(string failingHook)
    {
        using var world = new LevelWorld(levelCount: 3);
        var loader = world.Loader;
        // A level has to be loaded first, or the next load would skip its unload and that case
        // would have no hook to fail in.
        loader.LoadLevelWithIndex(0);
        loader.FailIn = failingHook;

        loader.LoadLevelWithIndex(1);

        Assert.False(loader.IsLoading);
        // The old index stays even when the failure comes in the cleanup, after the new level was
        // loaded, and no completed event follows the started one.
        Assert.Equal(0, loader.CurrentLevelIndex);
        Assert.True(world.Log.Contains(LogLevel.Error, $"{Prefix}: Loading level 1 failed! The loader accepts load requests again. InvalidOperationException: {failingHook} broke"));
        Assert.Equal("started 0>1 reload=False v0>1", world.Events[^1]);

        loader.FailIn = "";
        loader.LoadLevelWithIndex(2);
        Assert.Equal(2, loader.CurrentLevelIndex);
        // The failed load had announced virtual index 1 but did not use it up, so the next load
        // that succeeds gets that number.
        Assert.Equal(1, loader.VirtualCurrentLevelIndex);
    }

    [Fact]
    public void LoadFirstLevel_twice_warns_and_loads_again()
    {
        using var world = new LevelWorld();
        world.Loader.LoadFirstLevel();
        world.Loader.LoadFirstLevel();

        Assert.Equal([Prefix + ": LoadFirstLevel is called, but first level has already loaded. Continuing anyway."], world.Log.Messages(LogLevel.Warning));
        // Two full loads with two events each: the warning does not stop the second one.
        Assert.Equal(4, world.Events.Count);
    }

    [Theory]
    [InlineData(VirtualLevelIndexPersistence.Persistent, "started -1>2 reload=False v1>2")]
    [InlineData(VirtualLevelIndexPersistence.Volatile, "started -1>2 reload=False v-1>0")]
    public void A_restart_resumes_after_the_last_success_with_the_stored_or_a_fresh_level_number(VirtualLevelIndexPersistence persistence, string resumed)
    {
        // A new name for each run keeps cases apart, and File.Copy without overwrite would fail on
        // a file that is already there.
        string saved = Path.Combine(Path.GetTempPath(), "tarvex-restart-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var first = new LevelWorld(levelCount: 4, persistence: persistence, editor: false))
            {
                // Levels 0 and 1 succeed, level 2 fails and is reloaded. The last success is then
                // index 1 with virtual index 1, so the next session should resume at 2.
                first.Loader.SmartLoad();
                first.Progression.HandleLevelComplete(true);
                first.Loader.SmartLoad();
                first.Progression.HandleLevelComplete(true);
                first.Loader.SmartLoad();
                first.Progression.HandleLevelComplete(false);
                first.Loader.SmartLoad();
                Assert.Equal("completed 2>2 reload=True v2>2 Level_2", first.Events[^1]);
                // Copied while the first world is still alive, so the test does not depend on its
                // data folder outlasting it.
                File.Copy(Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName), saved);
            }

            using var second = new LevelWorld(levelCount: 4, persistence: persistence, editor: false, beforeBootstrap: () =>
            {
                // File.Copy does not create folders, while creating one that exists does nothing.
                // Both steps run before the bootstrap, because the loader reads its progress
                // there.
                Directory.CreateDirectory(Application.PersistentDataPath);
                File.Copy(saved, Path.Combine(Application.PersistentDataPath, PlayerPrefs.FileName));
            });
            second.Loader.SmartLoad();

            // Both cases resume at level 2. Only the persistent one goes on counting, from 1 to 2,
            // while the volatile one starts again from -1 to 0.
            Assert.Equal(resumed, second.Events[0]);
        }
        finally
        {
            // Deleting a file that does not exist is no error, so this also holds when the first
            // session failed before the copy.
            File.Delete(saved);
        }
    }
}
