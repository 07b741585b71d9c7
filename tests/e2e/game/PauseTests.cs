/*
 * Checks when Escape may pause the game: during a ride it stops time and shows the pause panel, on
 * the start and fail panels it does nothing. Each test boots a GameRun on a fresh data folder,
 * taps from the start panel into a ride and reads the PauseController after ticking the host,
 * because simulated input needs ticks to act. The run is disposed when the test method ends,
 * before Dispose deletes its folder.
 */
using Tarvex.App.Flow;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Game;

namespace Tarvex.E2E.Tests.Game;

public sealed class PauseTests : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [Fact]
    public void Escape_pauses_the_ride_with_the_pause_panel_and_escape_again_resumes_it()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        Input.Simulator.Tap(GameRun.ScreenCentre);
        var player = GameObject.FindObjectOfType<Player>()!;
        run.Host.RunUntil(() => player.Enabled, 10);
        run.Host.Tick(10);

        var pause = GameObject.FindObjectOfType<PauseController>()!;
        Input.Simulator.KeyPress(KeyCode.Escape);
        run.Host.RunUntil(() => pause.IsPaused, 5);
        // Taken once the pause is on, so the 30 ticks that follow must not move the rider at all;
        // the later check for more than 0.5 beyond it proves that riding resumed.
        float z = player.rightCharacterMotor!.Position.Z;
        run.Host.Tick(30);

        Assert.Equal(0f, Time.TimeScale);
        Assert.True(pause.panel!.ActiveInHierarchy);
        Assert.Equal(z, player.rightCharacterMotor.Position.Z);

        Input.Simulator.KeyPress(KeyCode.Escape);
        run.Host.RunUntil(() => !pause.IsPaused, 5);
        run.Host.Tick(10);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(pause.panel.ActiveInHierarchy);
        Assert.True(player.rightCharacterMotor.Position.Z > z + 0.5f);
    }

    [Fact]
    public void Escape_on_the_start_or_end_panel_pauses_nothing()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var pause = GameObject.FindObjectOfType<PauseController>()!;
        // Needs a time scale of 1 beforehand, since it asserts that value after five ticks; a slow
        // motion still playing would fail it though nothing had paused.
        void PressEscapeAndAssertNotPaused()
        {
            Input.Simulator.KeyPress(KeyCode.Escape);
            run.Host.Tick(5);
            Assert.False(pause.IsPaused);
            Assert.False(pause.panel!.ActiveInHierarchy);
            Assert.Equal(1f, Time.TimeScale);
        }

        PressEscapeAndAssertNotPaused();
        Assert.True(GameRun.Shown<LevelStarterMenu>());

        // Riding straight on without a cut, the riders meet the enemies: "Crashed!" stays uncovered.
        Input.Simulator.Tap(GameRun.ScreenCentre);
        run.Host.RunUntil(GameRun.Shown<LevelFailMenu>, 3000);
        run.Host.RunUntil(() => Time.TimeScale == 1f, 200); // the crash's slow motion plays out first
        PressEscapeAndAssertNotPaused();
        Assert.True(GameRun.Shown<LevelFailMenu>());

        // The next ride pauses again.
        run.ClickButtonOf(LevelFailMenu.Instance!);
        run.Host.RunUntil(GameRun.Shown<LevelStarterMenu>, 100);
        Input.Simulator.Tap(GameRun.ScreenCentre);
        run.Host.Tick(5);
        Input.Simulator.KeyPress(KeyCode.Escape);
        run.Host.RunUntil(() => pause.IsPaused, 5);
        Assert.True(pause.panel!.ActiveInHierarchy);
    }
}
