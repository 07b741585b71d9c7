/*
 * Boots the whole game on a per-test data folder and plays it by simulated pointer input or an
 * autoplay bot, stepping frames until a wanted panel shows. Checks read live scene objects, the
 * static Loader and menus, and what the run left behind: stored progress and analytics lines. The
 * usual order is to create a GameRun, run to the start panel, subscribe to events, then send
 * input, so that counts begin with the try under test. Tests that restart the game dispose the
 * first run before opening a second on the same folder with resetProgress false.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.App.Autoplay;
using Tarvex.App.Flow;
using Tarvex.Game;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Quenby;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.MenuManagement;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Game;

/// <summary>The real game booted from its shipped content, played through the mouse's input path.</summary>
public sealed class PlayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a folder is shared only by the runs
    /// inside one case. That sharing is what lets a second run resume.
    /// </summary>
    private readonly string _dataDir = NewDataDir();

    /// <summary>
    /// Called by xUnit after the test body, when the runs declared with using have already been
    /// disposed.
    /// </summary>
    public void Dispose() => DeleteDataDir(_dataDir);

    /// <summary>
    /// Plays level 1 by hand with one drag shaped around the enemies, recording per enemy when it
    /// died, when it vanished and how low it fell, then rides on to the win.
    /// </summary>
    [Fact]
    public void The_splash_leads_to_level_one_a_release_starts_it_and_a_cut_drops_the_enemies_inside_for_four_seconds()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.Host.Tick(1);
        Assert.Equal("Splash", SceneManager.ActiveScene.Name);
        run.RunToStartPanel();
        Assert.Equal("Level 1", StartLabel());
        Assert.Equal(0, Loader.CurrentLevelIndex);

        // A press alone starts nothing; its release does.
        var player = GameObject.FindObjectOfType<Player>()!;
        // Subscribed only once the start panel is up, so Started counts from zero for the press
        // and release below.
        using var events = new LevelEvents();
        Input.Simulator.Press(ScreenCentre);
        run.Host.Tick(20);
        Assert.Equal(0, events.Started);
        Assert.False(player.Enabled);
        Input.Simulator.Release(ScreenCentre);
        run.Host.Tick(2);
        Assert.Equal(1, events.Started);
        Assert.False(Shown<LevelStarterMenu>());
        Assert.True(player.Enabled);

        // Spread wide a little before the enemies, close a little after them: the trench is cut around them.
        var enemies = GameObject.FindObjectsOfType<Enemy>();
        Assert.NotEmpty(enemies);
        float first = enemies.Min(e => e.Transform.Position.Z);
        float last = enemies.Max(e => e.Transform.Position.Z);
        // Both maps keep the game time of the first sighting, since TryAdd ignores later frames.
        var deaths = new Dictionary<Enemy, float>();
        var gone = new Dictionary<Enemy, float>();
        var lowest = enemies.ToDictionary(e => e, e => e.Transform.Position.Y);
        var press = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        // Converts the full sideways range plus one spare unit into drag pixels. With limits 1 and
        // 4, sensitivity 2 and 100 dpi it gives (4 - 1 + 1) / 2 * 100 = 200 pixels.
        float wide = (player.platformLimits.Y - player.platformLimits.X + 1f) / player.inputSensitivity * Screen.Dpi;
        var pointer = press;
        // Phase 0 waits for the enemies, 1 spreads and holds, 2 closes, 3 has released and only
        // watches. The phase moves forward only.
        int phase = 0;
        run.Host.RunUntil(
            () =>
            {
                float z = player.rightCharacterMotor!.Position.Z;
                if (phase == 0 && z > first - 8f)
                {
                    Input.Simulator.Press(press);
                    phase = 1;
                }
                else if (phase == 1)
                {
                    // The finger moves over a few frames, as a hand does.
                    pointer.X = MathF.Min(pointer.X + (wide / 5f), press.X + wide);
                    Input.Simulator.Move(pointer);
                    // The pointer reaches full width in five frames and is then clamped there, so
                    // the riders stay wide until they are 3.5 units past the last enemy.
                    phase = z > last + 3.5f ? 2 : 1;
                }
                else if (phase == 2)
                {
                    pointer.X = MathF.Max(pointer.X - (wide / 5f), press.X);
                    Input.Simulator.Move(pointer);
                    // The finger lifts only when it is back at its starting x, so the riders are
                    // brought together before the drag ends.
                    if (pointer.X <= press.X)
                    {
                        Input.Simulator.Release(pointer);
                        phase = 3;
                    }
                }

                foreach (var e in enemies)
                {
                    // A destroyed enemy is only timed. Skipping the rest keeps its components and
                    // state from being read after it is gone.
                    if (!e.IsAlive())
                    {
                        gone.TryAdd(e, Time.GameTime);
                        continue;
                    }

                    foreach (var body in e.GetComponentsInChildren<Tarvex.Engine.Physics.Rigidbody>())
                    {
                        // Takes the lowest of the enemy's rigid bodies, as the fall is measured on
                        // the bodies and not on the root transform alone.
                        lowest[e] = MathF.Min(lowest[e], body.Transform.Position.Y);
                    }
                    if (e.CurrentState == Enemy.State.Dead)
                    {
                        deaths.TryAdd(e, Time.GameTime);
                    }
                }

                // The fail panel also ends the wait, so a missed cut is reported by the message
                // below with positions and counts and does not run on to the limit.
                return gone.Count == enemies.Count || Shown<LevelFailMenu>();
            },
            3000);

        Assert.False(Shown<LevelFailMenu>(), $"the riders survived the cut (at {player.rightCharacterMotor!.Position}, {deaths.Count} enemies down)");
        // Each enemy must have been seen in the Dead state before it vanished; the lookup
        // deaths[e] below depends on it.
        Assert.Equal(enemies.Count, deaths.Count);
        foreach (var e in enemies)
        {
            Assert.True(lowest[e] < -1f, $"{e.Name} fell into the trench (lowest y {lowest[e]})");
            float lifetime = gone[e] - deaths[e];
            // Both times are sampled when the condition runs, so the end may be seen slightly
            // late: 4.02 seconds passes, 4.03 does not.
            Assert.InRange(lifetime, 4f - 0.001f, 4f + 0.021f);
        }

        Assert.Contains(GameObject.FindObjectsOfType<DiggableFlatSurface>(), g => g.Polygon.Holes.Count > 0);

        run.Host.RunUntil(Shown<LevelSuccessMenu>, 3000);
        Assert.Equal([true], events.Ends);
    }

    /// <summary>
    /// Loses by sending no drag after the tap, then retries from the fail panel. The retry must be
    /// reported as a fresh start of index 0.
    /// </summary>
    [Fact]
    public void A_death_shows_the_fail_panel_and_its_button_brings_the_same_level_again_with_the_same_number()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Input.Simulator.Tap(ScreenCentre);

        // Riding straight on without a cut, the riders meet the enemies.
        run.Host.RunUntil(Shown<LevelFailMenu>, 3000);
        Assert.True(GameObject.FindObjectOfType<Player>()!.IsDead);
        Assert.Equal(GameManager.LevelResult.Fail, GameManager.Instance!.Result);
        Assert.False(Shown<LevelSuccessMenu>());

        run.ClickButtonOf(LevelFailMenu.Instance!);
        run.Host.RunUntil(Shown<LevelStarterMenu>, 100);
        Assert.False(Shown<LevelFailMenu>());
        Assert.Equal("Level 1", StartLabel());
        Assert.Equal(0, Loader.CurrentLevelIndex);
        Assert.False(GameObject.FindObjectOfType<Player>()!.IsDead);
        Assert.Equal([Started(0), Finished(0, false), Started(0)], run.AnalyticsLines());
        // Only a completed level writes progress, so after a loss the store still has no entries.
        Assert.Empty(run.StoredProgress());
    }

    /// <summary>
    /// Progress has to be written at the completion itself: the first run is disposed before
    /// anything dismisses the panel, and the second must still open on level 2.
    /// </summary>
    [Fact]
    public void A_win_is_kept_when_the_game_ends_on_the_success_panel()
    {
        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            run.RunToStartPanel();
            using var events = new LevelEvents();
            AutoplayBot.Create(1);
            run.Host.RunUntil(Shown<LevelSuccessMenu>, 15000);

            // The game ends here with the panel up: its button never pressed.
            Assert.Equal([(0, true)], events.Completions);
            // The stored values are zero-based indices of the last level won, so 0 means level 1
            // is done.
            Assert.Equal(new Dictionary<string, int> { [LastLevelKey] = 0, [LastVirtualLevelKey] = 0 }, run.StoredProgress());
            Assert.Equal([Started(0), Finished(0, true)], run.AnalyticsLines());
        }

        using (var run = new GameRun(_dataDir, resetProgress: false))
        {
            run.RunToStartPanel();
            Assert.Equal("Level 2", StartLabel());
            Assert.Equal(1, Loader.CurrentLevelIndex);
            // The analytics lines build up in the data folder, so the second run's list begins
            // with those of the first.
            Assert.Equal([Started(0), Finished(0, true), Started(1)], run.AnalyticsLines());
        }
    }

    /// <summary>
    /// Reaches index 4, which is level 5, in two ways: a jump created before the start panel, or a
    /// load issued while level 1 waits behind it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_asked_for_behind_the_start_panel_shows_one_panel_whose_tap_lets_the_drag_steer_and_stores_nothing(bool onTheCommandLine)
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        var jump = onTheCommandLine ? StartAtLevel.Create(4) : null;
        run.RunToStartPanel();
        if (jump is not null)
        {
            run.Host.RunUntil(() => jump.Done, 10);
        }
        else
        {
            // The first level is replaced while its start state is open: that state never exits, so
            // its own open of the panel has to be taken back when the level goes.
            run.Host.Tick(5);
            Loader.LoadLevelWithIndex(4, isReload: false);
        }

        run.Host.Tick(2);

        // The panel stays up for the wanted level: one entry, relabelled.
        Assert.Equal(4, Loader.CurrentLevelIndex);
        // Assert.Single fails on a duplicate entry as well as on an empty stack, then hands over
        // the one entry for the identity check.
        Assert.Same(LevelStarterMenu.Instance, Assert.Single(MenuManager.Instance!.MenuStack));
        // A session started at a level names that level; a load asked for in play counts on from the player's own count.
        Assert.Equal(onTheCommandLine ? "Level 5" : $"Level {Loader.VirtualCurrentLevelIndex + 1}", StartLabel());

        Input.Simulator.Tap(ScreenCentre);
        run.Host.Tick(2);
        Assert.False(Shown<LevelStarterMenu>());
        Assert.Empty(MenuManager.Instance.MenuStack);

        // Nothing covers the drag panel: a drag to the right spreads the riders.
        var player = GameObject.FindObjectOfType<Player>()!;
        Assert.True(player.Enabled);
        var pointer = ScreenCentre;
        Input.Simulator.Press(pointer);
        // The press gets a frame of its own, so that the move after it is a drag from a known
        // point.
        run.Host.Tick(1);
        pointer.X += Screen.Dpi * 0.5f;
        Input.Simulator.Move(pointer);
        run.Host.Tick(30);
        Assert.True(player.rightCharacterMotor!.Position.X > player.platformLimits.X + 1f, $"the riders spread (right rider at {player.rightCharacterMotor.Position.X})");
        Assert.Empty(run.StoredProgress());
    }

    /// <summary>
    /// Compares the scene before and after a level change. Anything neither there at the start nor
    /// under the new level's root counts as left over.
    /// </summary>
    [Fact]
    public void Nothing_a_played_level_made_remains_once_the_next_level_has_loaded()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        using var events = new LevelEvents();
        AutoplayBot.Create(2);
        var first = PrefabLevelLoader.Instance.CurrentLevelRuntime!;
        // Taken after the bot is created and before any play, so the bot and other lasting objects
        // are not mistaken for leftovers.
        var outside = AllObjects().Where(o => !IsUnder(o, first)).ToHashSet();

        // The bot cuts trenches in level 1: their walls (and any slab still falling) are the level's.
        run.Host.RunUntil(Shown<LevelSuccessMenu>, 15000);
        // ToList keeps these references, which the last assertion uses to check that the same
        // walls were destroyed.
        var walls = AllObjects().Where(o => o.Name is "Wall" or "Dig").ToList();
        Assert.NotEmpty(walls);
        Assert.All(walls, w => Assert.True(IsUnder(w, first), $"{w.Name} belongs to the level"));

        run.Host.RunUntil(() => events.Completions.Count == 1 && Shown<LevelStarterMenu>() && !Loader.IsLoading, 1000);
        run.Host.Tick(1);
        var second = PrefabLevelLoader.Instance.CurrentLevelRuntime!;
        Assert.NotSame(first, second);
        var left = AllObjects().Where(o => !outside.Contains(o) && !IsUnder(o, second)).Select(o => o.Name).ToList();
        Assert.True(left.Count == 0, "left from level 1: " + string.Join(", ", left));
        Assert.All(walls, w => Assert.False(w.IsAlive()));
    }

    /// <summary>
    /// Searches by Transform, inactive ones included, so hidden leftovers are found too.
    /// </summary>
    private static List<GameObject> AllObjects() => [.. GameObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject)];

    /// <summary>
    /// Climbs the parent chain from the object itself, so the root counts as under itself. An
    /// object whose chain ends without meeting the root gives false.
    /// </summary>
    private static bool IsUnder(GameObject o, GameObject root)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t.GameObject, root))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Every shipped level from a fresh install, in two runs of the game: the first plays three
    /// levels and quits, the second resumes at the fourth. After every completion the next level's
    /// start panel shows the next number, and the stored progress and the analytics reports say so.
    /// </summary>
    [Fact]
    public void The_bot_wins_every_level_and_progress_and_analytics_follow_each_completion_across_two_runs()
    {
        const int levelCount = 30;
        const int firstRunLevels = 3;
        // Spans both runs, as the analytics are compared whole from the first start onward.
        var expected = new List<string>();

        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            run.RunToStartPanel();
            expected.Add(Started(0));
            Assert.Equal(expected, run.AnalyticsLines());
            PlayWithBot(run, 0, firstRunLevels, expected, levelCount);
        }

        using (var run = new GameRun(_dataDir, resetProgress: false))
        {
            run.RunToStartPanel();
            Assert.Equal($"Level {firstRunLevels + 1}", StartLabel());
            Assert.Equal(firstRunLevels, Loader.CurrentLevelIndex);
            expected.Add(Started(firstRunLevels));
            Assert.Equal(expected, run.AnalyticsLines());
            Assert.Equal(levelCount, LevelServiceLocator.Instance.ActiveDatabase!.LevelCount);
            // Plays the remaining 30 - 3 = 27 levels, indices 3 to 29.
            PlayWithBot(run, firstRunLevels, levelCount - firstRunLevels, expected, levelCount);
        }
    }

    /// <summary>
    /// Expects the start panel of firstIndex to be up and its start already in expected. It appends
    /// to that list in place, so the caller's copy stays in step with the analytics.
    /// </summary>
    private static void PlayWithBot(GameRun run, int firstIndex, int levels, List<string> expected, int levelCount)
    {
        var completions = new List<(int Index, bool Success)>();
        void OnCompleted(object sender, LevelCompletedEvent e) => completions.Add((e.LevelIndex, e.IsSuccess));
        // The bus is static, so the listener is removed in the finally block; otherwise it would
        // outlive this call and keep counting into a finished list.
        EventBus<LevelCompletedEvent>.AddListener(OnCompleted);
        try
        {
            var bot = AutoplayBot.Create(levels);
            for (int k = 1; k <= levels; k++)
            {
                int index = firstIndex + k - 1;
                // All three conditions are needed: the completion alone comes before the next
                // level is loaded and its panel shown.
                run.Host.RunUntil(() => completions.Count == k && Shown<LevelStarterMenu>() && !Loader.IsLoading, 15000);
                Assert.True(completions[^1] == (index, true), $"level {index + 1} won (completion {completions[^1]})");

                // The next level waits behind its start panel with the next number.
                Assert.Equal($"Level {index + 2}", StartLabel());
                // True at index 29 only. The label still counts on to "Level 31", while the index
                // falls within 0 to 28 and so excludes the level just won.
                bool allDone = index == levelCount - 1;
                int next = Loader.CurrentLevelIndex;
                if (allDone)
                {
                    // Every level done: the loader picks another level at random.
                    Assert.InRange(next, 0, levelCount - 2);
                }
                else
                {
                    Assert.Equal(index + 1, next);
                }

                var progress = new Dictionary<string, int> { [LastLevelKey] = index, [LastVirtualLevelKey] = index };
                if (allDone)
                {
                    progress[CompletedOnceKey] = 1;
                }

                Assert.Equal(progress, run.StoredProgress());
                expected.Add(Finished(index, true));
                // Uses the index read from the loader, so a randomly picked level is still matched
                // exactly in the analytics.
                expected.Add(Started(next));
                Assert.Equal(expected, run.AnalyticsLines());
            }

            Assert.True(bot.IsDone);
            Assert.Equal((levels, 0, false), (bot.Won, bot.Lost, bot.Stuck));
        }
        finally
        {
            EventBus<LevelCompletedEvent>.RemoveListener(OnCompleted);
        }
    }
}
