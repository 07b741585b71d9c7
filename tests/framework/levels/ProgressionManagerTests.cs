/*
 * Checks how declaring a level complete changes the stored progress, the manager's flags and the
 * announced event. The tests drive a LevelWorld: they load a level through its loader, call
 * HandleLevelComplete and compare the three stored values as one string from Store. A level must
 * be loaded before it can be completed when the safety checks are on, which the tests get by
 * passing editor: false. Later loads reopen the level for another declaration.
 */
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;

namespace Tarvex.Framework.Tests.Levels;

public sealed class ProgressionManagerTests
{
    /// <summary>
    /// Shows an absent key as "-", which keeps "never written" apart from a stored 0.
    /// </summary>
    private static string Stored(string key) => PlayerPrefs.HasKey(key) ? PlayerPrefs.GetInt(key).ToString() : "-";

    private static string Store() =>
        $"{Stored(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex)} {Stored(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce)} {Stored(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex)}";

    [Theory]
    // load index, virtual index before it, result → store "last completedOnce lastVirtual", event
    [InlineData(2, 5, true, "2 - 7", "2 True 0 Level_2")]
    [InlineData(4, 5, true, "4 1 7", "4 True 0 Level_4")]
    [InlineData(4, 5, false, "- - -", "4 False 0 Level_4")]
    [InlineData(0, -1, true, "0 - 1", "0 True 0 Level_0")]
    public void A_completion_stores_the_progress_of_a_success_and_is_announced(int index, int virtualBefore, bool success, string store, string evt)
    {
        using var world = new LevelWorld(levelCount: 5, editor: false, beforeBootstrap: () =>
        {
            // A negative value leaves the key absent, as on a first run.
            if (virtualBefore >= 0)
            {
                PlayerPrefs.SetInt(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex, virtualBefore);
            }
        });
        var seen = new List<string>();
        EventBus<LevelCompletedEvent>.AddListener((sender, e) =>
        {
            Assert.Same(world.Progression, sender);
            seen.Add($"{e.LevelIndex} {e.IsSuccess} {e.Score} {e.LevelName}");
        });
        // The start value has already been read during the bootstrap, so removing the key does not
        // alter the expected 7. It clears the store, so that what Store shows later was written by
        // the completion.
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
        using var world = new LevelWorld(editor: false);
        int events = 0;
        EventBus<LevelCompletedEvent>.AddListener((_, _) => events++);

        // No level is loaded yet, so this call must log an error and announce nothing.
        world.Progression.HandleLevelComplete(true);
        Assert.True(world.Log.Contains(LogLevel.Error, "ProgressionManager: Cannot handle level complete, no levels are loaded yet!"));
        Assert.Equal(0, events);

        world.Loader.LoadFirstLevel();
        world.Loader.LoadLevelWithIndex(3);
        world.Progression.HandleLevelComplete(false);
        // The first declaration wins: this success is ignored, so the failure stays the latest
        // result and the store stays empty.
        world.Progression.HandleLevelComplete(true);
        Assert.Equal(["ProgressionManager: Complete of level 3 already handled! Ignoring."], world.Log.Messages(LogLevel.Warning));
        Assert.Equal(1, events);
        Assert.False(world.Progression.WasLatestCompleteASuccess);
        Assert.Equal("- - -", Store());

        // A reload opens the level again but does not raise the virtual index: the first load gave
        // 0, loading level 3 gave 1, and the store below still shows 1.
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
        // Asking for the checks explicitly turns them on even in the editor, so this third call is
        // refused and the count stays at 2.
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

        // Level 4 is the last of the default five, so the override also stores the completed-once
        // mark. Level 1, the one really loaded, stays undeclared.
        world.Progression.HandleLevelComplete(true, score: 9, levelIndexOverride: 4, virtualLevelIndexOverride: 20);
        Assert.False(world.Progression.DidHandleCompleteForCurrentLevel);
        Assert.Equal("4 1 20", Store());

        // Without an override the loaded level 1 is closed and stored. The virtual index keeps the
        // 20 from the call before, and no second event reaches the list.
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
        for (int i = 0; i < 3; i++)
        {
            // Checked before each completion: levels 0, 1 and 2 are still played in order, and the
            // switch comes with the SmartLoad after level 2.
            Assert.False(world.Loader.IsInRandomLevelMode);
            world.Progression.HandleLevelComplete(true);
            world.Loader.SmartLoad();
        }

        // Completing the last level switched the loader into random order.
        Assert.True(world.Loader.IsInRandomLevelMode);
        Assert.Equal("2 1 2", Store());
    }
}
