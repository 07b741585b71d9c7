/*
 * Checks that keys, gamepad stick and mouse steer the riders alike, by feeding simulated devices
 * to a headless game and watching `Player.TargetPosX` move between the two `platformLimits`.
 * Distances are in inches of drag, which `inputSensitivity` turns into spread, so one scale serves
 * the devices and the pointer. The last test wins two levels through `PlayOnKeys` while a recorder
 * runs, then has the app replay the file in a process of its own and compares the final states.
 */
using System.Diagnostics;
using System.Numerics;
using Tarvex.App.Autoplay;
using Tarvex.App.Replays;
using Tarvex.Common.Input;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Game;
using Xunit.Abstractions;
using static Tarvex.E2E.Tests.Game.GameRun;

namespace Tarvex.E2E.Tests.Desktop;

/// <summary>Steering on the keys and the stick, through the drag path the mouse takes, in the real game.</summary>
public sealed class SteeringTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Holds the game's data and, in the replay test, the recording as well; made anew for each
    /// test.
    /// </summary>
    private readonly string _dataDir = NewDataDir();

    public void Dispose() => DeleteDataDir(_dataDir);

    /// <summary>
    /// The number is the share of the full rate: a key counts as a stick pushed all the way. The
    /// names must match the cases in `Hold`, which does nothing for a name it does not know.
    /// </summary>
    public static TheoryData<string, float> Devices => new()
    {
        { "right arrow", 1f },
        { "D", 1f },
        { "stick full right", 1f },
        { "stick half right", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_key_or_the_stick_starts_the_ride_and_spreads_the_riders_at_the_drags_rate_then_closes_them(string device, float push)
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var player = GameObject.FindObjectOfType<Player>()!;
        var source = GameObject.FindObjectOfType<DeviceDragSource>()!;
        // No tap comes first: the held device itself has to start the ride.
        Hold(device, true);
        run.Host.RunUntil(() => player.Enabled, 5);
        Assert.False(Shown<LevelStarterMenu>());

        // From the first steering frame on, the target moves at the rate a drag of that many inches a second gives.
        float from = player.TargetPosX;
        run.Host.Tick(12);
        float moved = player.TargetPosX - from;
        float perFrame = source.inchesPerSecond * player.inputSensitivity * push * Time.DeltaTime;
        // Twelve frames ran, but the start may cost up to one and a half of them; the upper bound
        // adds a hundredth of a frame for rounding. At half stick `perFrame` halves, and the band
        // with it.
        Assert.InRange(moved, perFrame * 10.5f, perFrame * 12.01f);

        // Held, it goes out to the limit and stays; let go and the other way, it comes back in.
        run.Host.RunUntil(() => player.TargetPosX >= player.platformLimits.Y, 120);
        // Five more frames of pushing must leave the target exactly on the limit.
        run.Host.Tick(5);
        Assert.Equal(player.platformLimits.Y, player.TargetPosX);
        Hold(device, false);
        Input.Simulator.KeyDown(KeyCode.LeftArrow);
        run.Host.Tick(1);
        run.Host.Tick(2);
        Assert.True(player.TargetPosX < player.platformLimits.Y, "the way back starts at once, not after undoing the push past the limit");
        run.Host.RunUntil(() => player.TargetPosX <= player.platformLimits.X, 120);
        Input.Simulator.KeyUp(KeyCode.LeftArrow);
        // With the key up, thirty frames must not move the target off the inner limit.
        run.Host.Tick(30);
        Assert.Equal(player.platformLimits.X, player.TargetPosX, 3);
    }

    [Fact]
    public void The_mouse_takes_over_from_the_keys_and_the_keys_steer_on_from_where_the_mouse_left_off()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var player = GameObject.FindObjectOfType<Player>()!;
        Input.Simulator.KeyDown(KeyCode.D);
        run.Host.Tick(15);
        float keyed = player.TargetPosX;
        // Makes sure there is room to the left, so that the drag below is not cut short by the
        // inner limit.
        Assert.True(keyed > player.platformLimits.X + 1f);

        // The key stays down; a press and a drag left: the pointer alone steers (0.2 inch more is 0.2 inch of spread).
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        Input.Simulator.Press(at);
        run.Host.Tick(1);
        Input.Simulator.Move(at - new Vector2(0.15f * Screen.Dpi, 0f)); // past the interface's drag threshold
        run.Host.Tick(1);
        // Measured after the threshold has been passed, so the inches spent on it do not enter the
        // sum.
        float first = player.TargetPosX;
        Assert.True(first < keyed, $"the pointer's drag left wins over the held key ({first} after {keyed})");
        Input.Simulator.Move(at - new Vector2(0.35f * Screen.Dpi, 0f));
        // Ten frames rather than one: the pointer rests after its move, so anything the held key
        // added in that time would break the equality below. From 0.15 to 0.35 inch is 0.2; at a
        // sensitivity of 5 the target drops by 1.
        run.Host.Tick(10);
        Assert.Equal(first - (0.2f * player.inputSensitivity), player.TargetPosX, 3);
        Input.Simulator.Release(at - new Vector2(0.35f * Screen.Dpi, 0f));
        run.Host.Tick(2);

        // The key, still held, steers on from there: no jump back to where the keys had got to.
        float released = player.TargetPosX;
        run.Host.Tick(1);
        // The upper bound leaves room for one frame of the held key, the lower one for rounding.
        Assert.InRange(player.TargetPosX - released, -0.01f, 0.5f);
        Input.Simulator.KeyUp(KeyCode.D);
    }

    [Fact]
    public void A_drag_on_the_start_panel_starts_the_ride_and_steers_on_instead_of_being_thrown_away()
    {
        using var run = new GameRun(_dataDir, resetProgress: true);
        run.RunToStartPanel();
        var player = GameObject.FindObjectOfType<Player>()!;
        var at = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.4f);
        Input.Simulator.Press(at);
        run.Host.Tick(5);
        Assert.True(Shown<LevelStarterMenu>(), "a press alone waits for its release");

        // The drag starts the ride; what it moves after steers.
        for (int i = 1; i <= 10; i++)
        {
            // Ten steps of 0.04 inch make 0.4 in all. Part of that goes into starting the ride, so
            // the check below accepts a spread worth between 0.25 and 0.4 inch.
            Input.Simulator.Move(at + new Vector2(i * 0.04f * Screen.Dpi, 0f));
            run.Host.Tick(1);
        }

        Assert.True(player.Enabled, "the drag started the ride");
        Assert.False(Shown<LevelStarterMenu>());
        Assert.True(
            player.TargetPosX > player.platformLimits.X + (0.25f * player.inputSensitivity) && player.TargetPosX < player.platformLimits.X + (0.4f * player.inputSensitivity),
            $"the drag steers on from the start ({player.TargetPosX})");
        Input.Simulator.Release(at + new Vector2(0.4f * Screen.Dpi, 0f));
        // The release that ends the drag must not stop the ride it began.
        run.Host.Tick(5);
        Assert.True(player.Enabled);
    }

    [Fact]
    public void A_session_won_on_the_keys_alone_replays_to_the_same_state()
    {
        // The game and the recorder get the same seed.
        const int Seed = 5;
        string replay = Path.Combine(_dataDir, "keys.replay");
        string recorded;
        int keyLines;
        using (var run = new GameRun(Path.Combine(_dataDir, "data"), resetProgress: true, seed: Seed))
        {
            // Started ahead of the first input, so the key that starts the ride is recorded too.
            var recorder = ReplayRecorder.Start(Seed);
            var events = new LevelEvents();
            for (int level = 1; level <= 2; level++)
            {
                run.RunToStartPanel();
                run.Host.RunUntil(Shown<LevelStarterMenu>, 300);
                PlayOnKeys(run);
                Assert.True(Shown<LevelSuccessMenu>(), $"level {level} won on the keys");
                run.ClickButtonOf(LevelSuccessMenu.Instance!);
            }

            // Waits for the start panel after the second win, so the state saved is the one
            // reached there.
            run.Host.RunUntil(Shown<LevelStarterMenu>, 300);
            Assert.Equal([true, true], events.Ends);
            // `Save` writes the file and returns the text that the replaying app must print after
            // "replay: ".
            recorded = recorder.Save(replay);
            events.Dispose();
        }

        // Guards against a replay that matches without having been steered: the arrows' codes must
        // turn up in at least eight lines.
        keyLines = File.ReadAllLines(replay).Count(l => l.Contains(" k 262 ", StringComparison.Ordinal) || l.Contains(" k 263 ", StringComparison.Ordinal));
        Assert.True(keyLines >= 8, $"the arrows are in the replay ({keyLines} lines)");

        var (code, stdout) = RunApp("--headless", "--replay", replay);
        Assert.Equal(0, code);
        // Exactly one such line may be printed; the trim drops the carriage return of Windows line
        // ends.
        Assert.Equal("replay: " + recorded, stdout.Split('\n').Select(l => l.TrimEnd('\r')).Single(l => l.StartsWith("replay: ", StringComparison.Ordinal)));
    }

    /// <summary>Rides the level with the arrows alone: the bot's plan followed by holding a key while the target is off by more than a hand's width.</summary>
    private static void PlayOnKeys(GameRun run)
    {
        // Must be called with the start panel up; Space then starts the ride. It returns on a win
        // or a crash alike, so the caller checks which panel is shown.
        var player = GameObject.FindObjectOfType<Player>()!;
        var planner = new TrenchPlanner();
        planner.Begin(player);
        Input.Simulator.KeyPress(KeyCode.Space);
        run.Host.RunUntil(() => player.Enabled, 10);
        // The arrow now down, or null. Comparing against it sends a key event just when the choice
        // changes, not on each frame.
        KeyCode? held = null;
        // The condition does the steering as a side effect: while it returns false, the run goes
        // on and it is asked again.
        run.Host.RunUntil(
            () =>
            {
                if (Shown<LevelSuccessMenu>() || Shown<LevelFailMenu>())
                {
                    // A key left down would carry over into the next level, where a held key
                    // starts the ride.
                    if (held is { } k)
                    {
                        Input.Simulator.KeyUp(k);
                    }

                    return true;
                }

                float error = planner.TargetSpread(player) - player.TargetPosX;
                // With the plan at 2.0, a target of 1.7 is off by 0.3 and holds right; at 1.9 the
                // error of 0.1 lets go; at 2.2 it is -0.2 and holds left. The dead band keeps the
                // arrows from flipping around the plan.
                KeyCode? want = error > 0.15f ? KeyCode.RightArrow : error < -0.15f ? KeyCode.LeftArrow : null;
                if (want != held)
                {
                    // The old key goes up before the new one goes down, so the two arrows are not
                    // held together.
                    if (held is { } up)
                    {
                        Input.Simulator.KeyUp(up);
                    }

                    if (want is { } down)
                    {
                        Input.Simulator.KeyDown(down);
                    }

                    held = want;
                }

                return false;
            },
            6000);
    }

    private static void Hold(string device, bool down)
    {
        switch (device)
        {
            // The cast gives the conditional a delegate type, since both its branches are bare
            // method groups. For the stick, letting go means setting the axis back to 0.
            case "right arrow":
                (down ? (Action<KeyCode>)Input.Simulator.KeyDown : Input.Simulator.KeyUp)(KeyCode.RightArrow);
                break;
            case "D":
                (down ? (Action<KeyCode>)Input.Simulator.KeyDown : Input.Simulator.KeyUp)(KeyCode.D);
                break;
            case "stick full right":
                Input.Simulator.GamepadAxis(GamepadAxes.LeftX, down ? 1f : 0f);
                break;
            case "stick half right":
                Input.Simulator.GamepadAxis(GamepadAxes.LeftX, down ? 0.5f : 0f);
                break;
        }
    }

    private (int Code, string Stdout) RunApp(params string[] args)
    {
        // Prefers the host that the dotnet command line names in the environment, and falls back
        // to the one on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(ContentDir, "TrenchRiders.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Read alongside standard output: if one pipe filled up while the other was being read to
        // its end, both processes would wait for ever.
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Both streams go to the test's output, so a failed replay can be read there.
        output.WriteLine(stdout);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout);
    }
}
