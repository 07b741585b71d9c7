/*
 * Plays whole rides in a headless host and reads the feedback components found in the scene: hint,
 * HUD, camera, particles, audio, time scale and end panels. A test builds a GameRun over its data
 * folder, goes to the start panel, starts a ride with the bot or a tap where it needs one, and
 * advances the host by a frame count or until a menu shows. Many effects last only a few frames,
 * so they are sampled while the host runs or read before the next tick. Settings are followed
 * through the data folder, either as a file on disk or by a second run opened on the same folder.
 */
using Tarvex.App;
using Tarvex.App.Autoplay;
using Tarvex.App.Feel;
using Tarvex.App.Settings;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Input;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.Events;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>The answers the game gives on screen and in sound, seen in the real game played headless.</summary>
public sealed class FeelPlayTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so this folder belongs to one test. Runs
    /// inside the same test share it, which the mute test relies on.
    /// </summary>
    private readonly string _dataDir = NewDataDir();

    /// <summary>
    /// Called after the test body, when the using of each GameRun has already closed it, so the
    /// folder is deleted with no run open on it.
    /// </summary>
    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void A_won_first_level_shows_the_hint_counts_coins_pulls_the_view_back_over_the_pit_and_tallies_the_win()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var tracker = GameObject.FindObjectOfType<RideTracker>()!;
        var hud = GameObject.FindObjectOfType<RideHud>()!;
        var hint = GameObject.FindObjectOfType<DragHint>()!;
        var juice = GameObject.FindObjectOfType<CameraJuice>()!;
        var audio = EngineRuntime.Current.GetSystem<AudioSystem>();
        // Nothing is played through this output, but the audio system still records LastEffect,
        // which the sound checks below read.
        Assert.IsType<NullAudioOutput>(audio.Output);
        run.Host.Tick(30);
        Assert.Equal("Level 1", hud.levelText!.text);
        Assert.True(hint.IsShowing, "the first level shows the drag hint on its start panel");

        var cuts = new List<TrenchCutEvent>();
        // Rim is copied into a new list, so the recorded cut stays as it was at the event even if
        // the sender goes on using its own list.
        EventListener<TrenchCutEvent> onCut = (_, e) => cuts.Add(e with { Rim = [.. e.Rim] });
        EventBus<TrenchCutEvent>.AddListener(onCut);
        try
        {
            // The bot does the riding from here on; the test only lets frames pass and watches.
            AutoplayBot.Create(1);
            var camera = Camera.Main!;
            float cameraY = camera.Transform.Position.Y;
            float mostPulled = 0f;
            float pulledOffsetY = 0f;
            // 1 is the resting scale of the badge, so only a real pop raises this value.
            float biggestPop = 1f;
            bool hintGoneAfterSpread = false;
            bool dugAudibly = false;
            var sound = GameObject.FindObjectOfType<FeelAudio>()!;
            int dirtAfterCut = 0;
            // The condition doubles as a sampler: it is evaluated while the host advances and
            // keeps peaks and flags of effects that are over by the time the success panel ends
            // the wait. The limit of 3000 makes a ride that gets stuck fail instead of hanging.
            run.Host.RunUntil(
                () =>
                {
                    // The offset is stored only with a new maximum, so pulledOffsetY belongs to
                    // the strongest pull. The unchanged height shows that the pull goes through
                    // viewPositionOffset and does not move the camera object up.
                    if (juice.PullAmount > mostPulled)
                    {
                        mostPulled = juice.PullAmount;
                        pulledOffsetY = camera.viewPositionOffset.Y;
                        Assert.Equal(cameraY, camera.Transform.Position.Y);
                    }

                    biggestPop = MathF.Max(biggestPop, hud.coinBadge!.LocalScale.X);
                    // Both conditions must hold at the same moment, and one such moment is enough,
                    // as the flag stays set. The flag below works the same way.
                    dugAudibly |= tracker.IsDigging && sound.IsDigSounding;
                    hintGoneAfterSpread |= tracker.IsSpread && hint.Seen;
                    // Keeps the first count above zero after the cut. While the count is still
                    // zero the lookup is repeated at the next evaluation.
                    if (cuts.Count > 0 && dirtAfterCut == 0)
                    {
                        dirtAfterCut = GameObject.FindObjectOfType<ImpactEffects>()!.GetComponentsInChildren<ParticleSystem>()
                            .First(p => p.Name == "Dirt").ParticleCount;
                    }

                    return Shown<LevelSuccessMenu>();
                },
                3000);

            // The cut threw dirt along its rim, and trapping the enemies pulled the view up and back
            // while the camera object stayed where its follower keeps it.
            var cut = Assert.Single(cuts);
            Assert.True(cut.Area > 10f && cut.Rim.Count > 8, $"a trench of {cut.Area} square units with {cut.Rim.Count} rim points");
            Assert.True(dirtAfterCut > 20, $"{dirtAfterCut} dirt particles after the cut");
            Assert.True(mostPulled > 0.99f, $"the view went fully back ({mostPulled})");
            // The last argument is a tolerance: the offset at the strongest pull may lie up to 0.6
            // units from the configured one.
            Assert.Equal(juice.pullBackOffset.Y, pulledOffsetY, 0.6f);
            Assert.Equal($"{tracker.EnemiesInLevel} TRAPPED!", hud.trapText!.text);

            // Coins popped the counter, which agrees with the coins taken.
            Assert.True(tracker.CoinsTaken > 0);
            Assert.Equal(tracker.CoinsTaken.ToString(System.Globalization.CultureInfo.InvariantCulture), hud.coinText!.text);
            Assert.True(biggestPop > 1.2f, $"the coin counter popped (scale {biggestPop})");
            Assert.Equal(1f, tracker.Progress);
            Assert.Equal("win", audio.LastEffect);
            Assert.True(dugAudibly, "the digging rumble sounded while the trench was recorded");
            // The rumble was heard during the dig and must have stopped by the time the success
            // panel is up.
            Assert.False(sound.IsDigSounding);

            // The success panel tallies the level.
            var stats = LevelSuccessMenu.Instance!.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "Stats");
            // Both enemy numbers come from EnemiesInLevel, because this win is expected to trap
            // them all: with 5 enemies the line ends in "5 / 5".
            Assert.Equal($"Coins  {tracker.CoinsTaken} / {tracker.CoinsInLevel}        Enemies trapped  {tracker.EnemiesInLevel} / {tracker.EnemiesInLevel}", stats.text);
            run.Host.Tick(2);
            Assert.True(GameObject.FindObjectOfType<ImpactEffects>()!.GetComponentsInChildren<ParticleSystem>()
                .Where(p => p.Name.StartsWith("Confetti", StringComparison.Ordinal)).Sum(p => p.ParticleCount) > 100, "confetti at the finish");

            // The hint went when the riders first spread, and it is remembered once the ride is over.
            Assert.True(hintGoneAfterSpread);
            // The file is read while the run is still open, so the flag must reach the disk
            // without waiting for the game to close.
            Assert.Contains("\"hintSeen\": true", File.ReadAllText(Path.Combine(_dataDir, GameSettings.FileName)));
            run.Host.Tick(30);
            Assert.False(hint.IsShowing);

            // The next level: the hint stays away.
            run.Host.RunUntil(() => Loader.CurrentLevelIndex == 1 && Shown<LevelStarterMenu>(), 600);
            run.Host.Tick(30);
            Assert.False(hint.IsShowing);
            Assert.Equal("Level 2", hud.levelText.text);
        }
        finally
        {
            // The bus is static and outlives the run. Removing the listener in the finally block
            // keeps a failed assertion from leaving it attached for later tests.
            EventBus<TrenchCutEvent>.RemoveListener(onCut);
        }
    }

    [Fact]
    public void A_crash_stops_time_then_slows_it_flashes_red_and_lets_the_fail_panel_in_after_a_beat()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var effects = GameObject.FindObjectOfType<ImpactEffects>()!;
        Input.Simulator.Tap(ScreenCentre);

        // Riding straight on without a cut, the riders meet the enemies.
        run.Host.RunUntil(Shown<LevelFailMenu>, 3000);
        var entrance = LevelFailMenu.Instance!.GetComponent<PanelEntrance>()!;
        // This check and the ones down to the particles read the very moment the fail panel
        // appears, so no tick may come between: time stands still, the flash is strong, and the
        // panel is open but its entrance is still at 0.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(effects.flash!.color.A > 0.4f, "the screen flashes red");
        Assert.Equal(0f, entrance.Shown);
        Assert.True(effects.GetComponentsInChildren<ParticleSystem>().Where(p => p.Name is "Debris" or "Sparks").Sum(p => p.ParticleCount) > 50);

        var scales = new List<float>();
        // Frames are advanced one by one to record the slow stage in between; a single Tick(90)
        // would leave only the final scale to look at.
        for (int i = 0; i < 90; i++)
        {
            run.Host.Tick(1);
            scales.Add(Time.TimeScale);
        }

        // The bounds leave out both the full stop at 0 and normal speed at 1, so a match proves
        // that there was a slow-motion stage.
        Assert.Contains(scales, s => s is > 0.25f and < 0.5f);
        Assert.Equal(1f, scales[^1]);
        Assert.Equal(0f, effects.flash.color.A);
        Assert.Equal(1f, entrance.Shown);
        Assert.Equal("crash", EngineRuntime.Current.GetSystem<AudioSystem>().LastEffect);
        var tracker = GameObject.FindObjectOfType<RideTracker>()!;
        var stats = LevelFailMenu.Instance.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "Stats");
        // The crash happens part of the way along, which keeps the percentage below from being a
        // trivial 0 or 100.
        Assert.InRange(tracker.Progress, 0.05f, 0.95f);
        // The share is rounded down, so a progress of 0.579 reads as 57%.
        Assert.Equal($"You made it {(int)MathF.Floor(tracker.Progress * 100f)}% of the way", stats.text);

        run.ClickButtonOf(LevelFailMenu.Instance);
        Assert.Equal("click", EngineRuntime.Current.GetSystem<AudioSystem>().LastEffect);
        run.Host.RunUntil(Shown<LevelStarterMenu>, 100);
    }

    [Fact]
    public void The_button_of_a_panel_that_is_still_coming_in_works_and_a_reload_during_slow_motion_brings_full_speed_back()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Input.Simulator.Tap(ScreenCentre);
        run.Host.RunUntil(Shown<LevelFailMenu>, 3000);

        // Clicked with no tick after the panel appears, when its entrance has not begun to show
        // and time is still stopped or slowed.
        run.ClickButtonOf(LevelFailMenu.Instance!);
        run.Host.RunUntil(Shown<LevelStarterMenu>, 100);

        // The time scale is global engine state, so the reloaded level would keep running slowly
        // if the reload did not restore it.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameObject.FindObjectOfType<ImpactEffects>()!.IsSlowing);
    }

    [Fact]
    public void A_hint_seen_in_an_earlier_game_stays_away_from_the_first_level()
    {
        // The settings file has to be in place before GameRun starts the game. Resetting progress
        // leaves it alone, so level 1 comes up with the hint already marked as seen.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, GameSettings.FileName), "{\"hintSeen\": true}");
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        run.Host.Tick(30);

        // Confirms that this is the level that would show the hint; on another level its absence
        // would prove nothing.
        Assert.Equal(1, GameObject.FindObjectOfType<RideTracker>()!.LevelNumber);
        Assert.False(GameObject.FindObjectOfType<DragHint>()!.IsShowing);
    }

    [Fact]
    public void M_mutes_and_unmutes_and_the_choice_outlives_the_run()
    {
        // The block closes this run before the next one opens, so the second can know the choice
        // only from the data folder.
        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            run.RunToStartPanel();
            var audio = EngineRuntime.Current.GetSystem<AudioSystem>();
            Assert.False(audio.Muted);
            Input.Simulator.KeyPress(KeyCode.M);
            run.Host.Tick(2);
            Assert.True(audio.Muted);
            Assert.True(GameBoot.Settings.Muted);
            Input.Simulator.KeyPress(KeyCode.Minus);
            run.Host.Tick(2);
            // The key lowers the volume by 0.1 even while muted, as volume and mute are kept
            // apart. Three decimals absorb the float error of the subtraction.
            Assert.Equal(GameSettings.DefaultVolume - 0.1f, audio.Volume, 3);
        }

        using (var again = new GameRun(_dataDir, resetProgress: false))
        {
            again.RunToStartPanel();
            var audio = EngineRuntime.Current.GetSystem<AudioSystem>();
            Assert.True(audio.Muted);
            Assert.Equal(GameSettings.DefaultVolume - 0.1f, audio.Volume, 3);
            Input.Simulator.KeyPress(KeyCode.M);
            again.Host.Tick(2);
            Assert.False(audio.Muted);
        }
    }
}
