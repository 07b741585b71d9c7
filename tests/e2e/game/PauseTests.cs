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
}
