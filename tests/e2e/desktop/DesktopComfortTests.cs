/*
 * Drives the real game, booted headless by `GameRun`, by putting input into `Input.Simulator` and
 * then running frames with `run.Host`; input shows its effect once frames have run. Settings, time
 * scale and pointer sensitivity are read from statics, so a test has one game alive at a time and
 * disposes it before booting another. `StartRiding`, `Caption` and `Click` carry a test from boot
 * to a ride and through the pause menu, and the drag sensitivity tests call them too.
 */
using System.Numerics;
using Tarvex.App;
using Tarvex.App.Feel;
using Tarvex.App.Flow;
using Tarvex.Common.Input;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Input;
using Tarvex.Engine.UI;
using Tarvex.Game;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Desktop;

/// <summary>The pause menu, the pause on a lost focus, the keys' toast: the real game booted headless, played through its input path.</summary>
public sealed class DesktopComfortTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test meets settings saved by another.
    /// </summary>
    private readonly string _dataDir = NewDataDir();

    /// <summary>
    /// Runs after the test method has returned, when its `using` has already disposed the game that
    /// had this directory.
    /// </summary>
    public void Dispose() => DeleteDataDir(_dataDir);

    [Fact]
    public void The_pause_menu_changes_each_setting_at_once_keeps_it_for_the_next_start_and_resumes_or_quits()
    {
        // The block's end disposes this game before the second one boots on the same directory,
        // which is what makes the last part a real restart.
        using (var run = new GameRun(_dataDir, resetProgress: true))
        {
            var (player, pause) = StartRiding(run);
            var audio = EngineRuntime.Current.GetSystem<AudioSystem>();
            var feel = GameObject.FindObjectOfType<FeelAudio>()!;
            Assert.True(feel.IsMusicPlaying);

            Input.Simulator.KeyPress(KeyCode.Escape);
            run.Host.RunUntil(() => pause.IsPaused, 5);
            Assert.False(feel.IsMusicPlaying, "the music waits while paused");
            // These starting values are what the rows below count from: 80 % becomes 70 % at the
            // first Volume Down.
            Assert.Equal(
                ["Volume 80 %", "Drag 100 %", "Sound: on", "Fullscreen: off", "Anti-aliasing: on"],
                [Caption(pause, "Volume"), Caption(pause, "Drag"), Caption(pause, "Sound"), Caption(pause, "Fullscreen"), Caption(pause, "Anti-aliasing")]);

            // Each button, what it says after, what the toast says, and where it landed.
            var rows = new (string Button, string Element, string Caption, string Toast, Func<bool> Applied)[]
            {
                ("Volume Down", "Volume", "Volume 70 %", "Volume 70 %", () => audio.Volume == 0.7f && GameBoot.Settings.Volume == 0.7f),
                ("Volume Down", "Volume", "Volume 60 %", "Volume 60 %", () => audio.Volume == 0.6f),
                ("Volume Up", "Volume", "Volume 70 %", "Volume 70 %", () => audio.Volume == 0.7f),
                ("Drag Up", "Drag", "Drag 110 %", "Drag 110 %", () => GameBoot.Settings.DragSensitivity == 1.1f && SinglePointerDragHandlerView.PointerSensitivity == 1.1f),
                ("Drag Down", "Drag", "Drag 100 %", "Drag 100 %", () => SinglePointerDragHandlerView.PointerSensitivity == 1f),
                ("Drag Down", "Drag", "Drag 90 %", "Drag 90 %", () => GameBoot.Settings.DragSensitivity == 0.9f && SinglePointerDragHandlerView.PointerSensitivity == 0.9f),
                ("Sound", "Sound", "Sound: off", "Sound off", () => audio.Muted && GameBoot.Settings.Muted),
                ("Fullscreen", "Fullscreen", "Fullscreen: on", "Fullscreen", () => GameBoot.Settings.Fullscreen),
                ("Anti-aliasing", "Anti-aliasing", "Anti-aliasing: off", "Anti-aliasing off", () => GameBoot.Settings.AntiAliasing == false),
            };
            // The rows build on one another and cannot be reordered: volume goes 80, 70, 60, 70
            // and drag 100, 110, 100, 90. The last value of each setting is also what the restart
            // must read back. `Applied` compares floats exactly, so a step that gathers rounding
            // error fails here.
            foreach (var row in rows)
            {
                Click(run, pause, row.Button);
                Assert.True(pause.IsPaused, $"{row.Button} keeps the menu up");
                Assert.Equal(row.Caption, Caption(pause, row.Element));
                // Read before the next click, which replaces the line.
                Assert.Equal(row.Toast, pause.ToastLine);
                Assert.True(row.Applied(), $"{row.Button} was applied");
            }

            Assert.Contains("Anti-aliasing off.", run.Host.Log.Messages(LogLevel.Info));
            // The motor's position is the proof of the pause: exactly equal after twenty paused
            // frames, then more than 0.5 further on ten frames after Resume.
            float z = player.rightCharacterMotor!.Position.Z;
            run.Host.Tick(20);
            Assert.Equal(z, player.rightCharacterMotor.Position.Z);

            Click(run, pause, "Resume");
            Assert.False(pause.IsPaused);
            Assert.False(pause.panel!.ActiveInHierarchy);
            run.Host.Tick(10);
            Assert.True(feel.IsMusicPlaying);
            Assert.True(player.rightCharacterMotor.Position.Z > z + 0.5f, "the ride goes on");

            // Quit sits on the pause menu, so the ride is paused again first; the flag is checked
            // as still false so that the click alone accounts for it.
            Input.Simulator.KeyPress(KeyCode.Escape);
            run.Host.RunUntil(() => pause.IsPaused, 5);
            Assert.False(Application.QuitRequested);
            Click(run, pause, "Quit");
            Assert.True(Application.QuitRequested);
        }

        // The next start reads what the menu set.
        using var again = new GameRun(_dataDir, resetProgress: false);
        var s = GameBoot.Settings;
        // The cast to `bool?` lets both tuples have the same type, as the anti-aliasing setting
        // can be unset.
        Assert.Equal((0.7f, true, true, (bool?)false, 0.9f), (s.Volume, s.Muted, s.Fullscreen, s.AntiAliasing, s.DragSensitivity));
        Assert.Equal(0.9f, SinglePointerDragHandlerView.PointerSensitivity);
    }

    [Fact]
    public void Losing_the_focus_pauses_a_ride_on_every_try_but_not_a_start_or_end_panel()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var pause = GameObject.FindObjectOfType<PauseController>()!;
        // No ride is on yet, so three frames without focus must leave the game unpaused; the same
        // limit of 3 is enough for the pause once riding.
        Input.Simulator.WindowFocus(false);
        run.Host.Tick(3);
        Assert.False(pause.IsPaused);
        Input.Simulator.WindowFocus(true);
        run.Host.Tick(1);

        // The second round shows that the pause still works after a crash and a retry. A round
        // must therefore end on the start panel, where the next one taps.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            Input.Simulator.Tap(ScreenCentre);
            var player = GameObject.FindObjectOfType<Player>()!;
            run.Host.RunUntil(() => player.Enabled, 10);
            run.Host.Tick(10);
            Input.Simulator.WindowFocus(false);
            run.Host.RunUntil(() => pause.IsPaused, 3);
            Assert.True(pause.panel!.ActiveInHierarchy);
            Assert.Equal(0f, Time.TimeScale);
            // The log gathers over the whole run, so the count equals the attempt: 1, then 2. A
            // focus lost on the start or end panel that logged a pause would break it.
            Assert.Equal(attempt, run.Host.Log.Messages(LogLevel.Info).Count(m => m == "Paused: the window lost the focus."));

            // Coming back does not ride on by itself: the player resumes.
            Input.Simulator.WindowFocus(true);
            run.Host.Tick(30);
            Assert.True(pause.IsPaused);
            Input.Simulator.KeyPress(KeyCode.Escape);
            run.Host.RunUntil(() => !pause.IsPaused, 5);

            // Straight on, the riders crash; the end panel is not paused by a lost focus.
            run.Host.RunUntil(Shown<LevelFailMenu>, 3000);
            Input.Simulator.WindowFocus(false);
            run.Host.Tick(3);
            Assert.False(pause.IsPaused);
            Input.Simulator.WindowFocus(true);
            // The retry button is clicked once the time scale is back at 1.
            run.Host.RunUntil(() => Time.TimeScale == 1f, 200);
            run.ClickButtonOf(LevelFailMenu.Instance!);
            run.Host.RunUntil(Shown<LevelStarterMenu>, 100);
        }
    }

    [Fact]
    public void M_minus_and_equals_say_what_they_did_on_screen_for_a_moment()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var pause = GameObject.FindObjectOfType<PauseController>()!;
        var toast = pause.toast!;
        Assert.Equal(0f, toast.alpha);
        // The keys undo one another in order: sound off, 80 to 70 %, back to 80 %, sound on. A new
        // key must replace the line while the previous toast is still up.
        foreach (var (key, line) in new[] { (KeyCode.M, "Sound off"), (KeyCode.Minus, "Volume 70 %"), (KeyCode.Equals, "Volume 80 %"), (KeyCode.M, "Sound on") })
        {
            Input.Simulator.KeyPress(key);
            run.Host.Tick(2);
            Assert.Equal(line, pause.ToastLine);
            Assert.Equal(1f, toast.alpha);
        }

        // With no further key, 120 frames are enough for the toast to fade out fully.
        run.Host.Tick(120);
        Assert.Equal(0f, toast.alpha);
    }

    /// <summary>
    /// Expects a freshly booted game. The tap starts the ride, and ten frames beyond `Enabled` put
    /// the riders in motion before the caller acts.
    /// </summary>
    internal static (Player Player, PauseController Pause) StartRiding(GameRun run)
    {
        run.RunToStartPanel();
        Input.Simulator.Tap(ScreenCentre);
        var player = GameObject.FindObjectOfType<Player>()!;
        run.Host.RunUntil(() => player.Enabled, 10);
        run.Host.Tick(10);
        return (player, GameObject.FindObjectOfType<PauseController>()!);
    }

    /// <summary>
    /// Takes the text on the element itself or, for a button whose caption lies below it, the first
    /// one among its children.
    /// </summary>
    internal static string Caption(PauseController pause, string element)
    {
        var node = Find(pause, element);
        return (node.GetComponent<Text>() ?? node.GetComponentInChildren<Text>())!.text;
    }

    /// <summary>
    /// Searches hidden objects too, so it works with the menu closed. `Single` throws on a missing
    /// or repeated name, so names looked up here must be unique under the controller.
    /// </summary>
    private static GameObject Find(PauseController pause, string name) =>
        pause.GetComponentsInChildren<RectTransform>(includeInactive: true).Select(static r => r.GameObject).Single(g => g.Name == name);

    /// <summary>Clicks a menu button where it is drawn, with the mouse's press and release.</summary>
    internal static void Click(GameRun run, PauseController pause, string button)
    {
        // Lays the interface out first so that the rectangle read next is current. A button at X
        // 100 with width 40 is clicked at 120.
        EngineRuntime.Current.GetSystem<UISystem>().Layout();
        var r = Find(pause, button).GetComponent<Graphic>()!.ScreenRect;
        var at = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        Input.Simulator.Press(at);
        // Press and release need a frame each; the second tick lets the click take effect before
        // the caller asserts.
        run.Host.Tick(1);
        Input.Simulator.Release(at);
        run.Host.Tick(1);
    }
}
