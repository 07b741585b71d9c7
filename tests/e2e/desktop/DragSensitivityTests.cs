using System.Numerics;
using Tarvex.App.Autoplay;
using Tarvex.E2E.Tests.App;
using Tarvex.App.Replays;
using Tarvex.App.Settings;
using Tarvex.Common.Input;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Game;
using Xunit.Abstractions;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Desktop;

/// <summary>The drag sensitivity of settings.json and the pause menu, in the real game and its replays.</summary>
public sealed class DragSensitivityTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    private static void WriteSettings(string dataDir, string json)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, GameSettings.FileName), json);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_same_mouse_drag_spreads_the_riders_by_the_sensitivity_times_the_usual_and_the_keys_keep_their_rate(float sensitivity)
    {
        WriteSettings(_dataDir, $$"""{"dragSensitivity": {{sensitivity.ToString(System.Globalization.CultureInfo.InvariantCulture)}}}""");
        using var run = new GameRun(_dataDir, resetProgress: true);
        var (player, _) = DesktopComfortTests.StartRiding(run);
        Assert.Equal(sensitivity, SinglePointerDragHandlerView.PointerSensitivity);

        // A press, a move past the interface's threshold, then a tenth of an inch more: that tenth is measured.
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        Input.Simulator.Press(at);
        run.Host.Tick(1);
        Input.Simulator.Move(at + new Vector2(0.15f * Screen.Dpi, 0f));
        run.Host.Tick(1);
        float first = player.TargetPosX;
        Input.Simulator.Move(at + new Vector2(0.25f * Screen.Dpi, 0f));
        run.Host.Tick(1);
        Assert.Equal(0.1f * player.inputSensitivity * sensitivity, player.TargetPosX - first, 3);
        Input.Simulator.Release(at + new Vector2(0.25f * Screen.Dpi, 0f));
        run.Host.Tick(2);

        // The keys' rate is their own: five frames on a key move as far at every sensitivity (toward the middle, clear of the limits).
        var source = GameObject.FindObjectOfType<DeviceDragSource>()!;
        bool left = player.TargetPosX > (player.platformLimits.X + player.platformLimits.Y) * 0.5f;
        var key = left ? KeyCode.A : KeyCode.D;
        Input.Simulator.KeyDown(key);
        run.Host.Tick(1);
        float start = player.TargetPosX;
        run.Host.Tick(5);
        Input.Simulator.KeyUp(key);
        Assert.Equal((left ? -5 : 5) * source.inchesPerSecond * player.inputSensitivity * Time.DeltaTime, player.TargetPosX - start, 3);
    }

    [Fact]
    public void A_session_with_a_sensitivity_changed_in_the_pause_menu_is_won_by_the_bot_and_replays_to_the_same_state()
    {
        const int Seed = 3;
        string data = Path.Combine(_dataDir, "data");
        string replay = Path.Combine(_dataDir, "drag.replay");
        WriteSettings(data, """{"dragSensitivity": 2}""");
        string recorded;
        using (var run = new GameRun(data, resetProgress: true, seed: Seed))
        {
            var recorder = ReplayRecorder.Start(Seed);
            var (player, pause) = DesktopComfortTests.StartRiding(run);
            Input.Simulator.KeyPress(KeyCode.Escape);
            run.Host.RunUntil(() => pause.IsPaused, 5);
            DesktopComfortTests.Click(run, pause, "Drag Down");
            DesktopComfortTests.Click(run, pause, "Drag Down");
            Assert.Equal("Drag 180 %", DesktopComfortTests.Caption(pause, "Drag"));
            DesktopComfortTests.Click(run, pause, "Resume");
            Assert.Equal(1.8f, SinglePointerDragHandlerView.PointerSensitivity);

            // Straight on, the riders crash; the next try is the bot's, through the same pointer: at the player's sensitivity it still wins.
            using var events = new LevelEvents();
            run.Host.RunUntil(Shown<LevelFailMenu>, 3000);
            run.Host.RunUntil(() => Time.TimeScale == 1f, 200);
            run.ClickButtonOf(LevelFailMenu.Instance!);
            run.Host.RunUntil(Shown<LevelStarterMenu>, 100);
            AutoplayBot.Create(1);
            run.Host.RunUntil(Shown<LevelSuccessMenu>, 15000);
            Assert.Equal([false, true], events.Ends);
            recorded = recorder.Save(replay);
        }

        string[] lines = File.ReadAllLines(replay);
        Assert.Equal(["2", "1.9", "1.8"], lines.Where(static l => l.Split(' ') is [_, "g", _]).Select(static l => l.Split(' ')[2]));

        // Played back by a game of its own, whose settings it does not share.
        var (code, stdout, _) = AppProcess.Run(output, null, "--headless", "--replay", replay, "--log-level", "error");
        Assert.Equal(0, code);
        Assert.Equal("replay: " + recorded, Assert.Single(AppProcess.Lines(stdout), static l => l.StartsWith("replay: ", StringComparison.Ordinal)));

        // Without its sensitivity lines the same input plays otherwise.
        string bare = Path.Combine(_dataDir, "bare.replay");
        File.WriteAllLines(bare, lines.Where(static l => l.Split(' ') is not [_, "g", _]));
        var (bareCode, bareOut, _) = AppProcess.Run(output, null, "--headless", "--replay", bare, "--log-level", "error");
        Assert.NotEqual(0, bareCode);
        Assert.Contains("replay: the recording ended in state", bareOut, StringComparison.Ordinal);
    }
}
