using System.Text;
using Tarvex.App.Replays;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>Recording a session with --record and playing it back with --replay, as separate runs of the app.</summary>
public sealed class ReplayTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    private string Recording => Path.Combine(_dataDir, "three-levels.replay");

    /// <summary>The bot's three levels, recorded; returns the summary line that ends the recording.</summary>
    private string RecordThreeLevels()
    {
        var (code, stdout, _) = RunApp("--headless", "--autoplay", "3", "--reset-progress", "--seed", "11", "--data-dir", Path.Combine(_dataDir, "data"), "--record", Recording);
        Assert.Equal(0, code);
        Assert.Contains("autoplay: 3 levels, 3 won, 0 lost", Lines(stdout));
        return Assert.Single(Lines(stdout), l => l.StartsWith("record: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_run_over_three_levels_replays_to_the_same_state_every_time()
    {
        string recorded = RecordThreeLevels();
        Assert.Matches(@"^record: level 3, won, frames \d+, state [0-9a-f]{16}$", recorded);

        string expected = "replay: " + recorded["record: ".Length..];
        for (int run = 0; run < 2; run++)
        {
            var (code, stdout, _) = RunApp("--headless", "--replay", Recording);
            Assert.Equal(0, code);
            Assert.Equal(expected, Assert.Single(Lines(stdout), l => l.StartsWith("replay: ", StringComparison.Ordinal)));
        }

        // The file says where it began and how it ended.
        var file = ReplayFile.Load(Recording);
        Assert.EndsWith(file.StateHash, expected, StringComparison.Ordinal);
        Assert.Equal((11, 1, false), (file.Seed, file.Level, file.LevelAsked));
        Assert.All(file.Progress, Assert.Null);
    }

    [Fact]
    public void A_changed_byte_changes_the_outcome_or_is_refused_and_a_truncated_file_is_refused_at_its_line()
    {
        RecordThreeLevels();
        string[] lines = File.ReadAllLines(Recording);

        // The first digit of a drag in the middle of the first level's ride: the play differs.
        int drag = Array.FindIndex(lines, 200, l => l.Contains(" m -1 ", StringComparison.Ordinal));
        string[] moved = [.. lines];
        int at = moved[drag].IndexOf(" m -1 ", StringComparison.Ordinal) + 6;
        var chars = moved[drag].ToCharArray();
        chars[at] = chars[at] == '9' ? '1' : (char)(chars[at] + 1);
        moved[drag] = new string(chars);
        var (code, stdout, _) = RunWith(moved);
        Assert.Equal(1, code);
        Assert.Contains("this run differs", stdout, StringComparison.Ordinal);

        // A record kind, the format version: refused, naming the line.
        string[] badKind = [.. lines];
        badKind[drag] = badKind[drag].Replace(" m ", " q ", StringComparison.Ordinal);
        Assert.Equal($"trench-riders: changed.replay, line {drag + 1}: unknown record kind 'q' (t, s, d, m, u, b, k, a, f or g)", Refused(badKind));
        string[] badVersion = [.. lines];
        badVersion[0] = "trench-riders replay 7";
        Assert.Equal("trench-riders: changed.replay, line 1: format version '7' is not one this game reads (it reads 1)", Refused(badVersion));

        // Cut at a line break, the end line is missing; cut inside a record, that record is short.
        string[] half = lines[..(lines.Length / 2)];
        Assert.Equal($"trench-riders: changed.replay, line {half.Length + 1}: the file ends before its end line (truncated)", Refused(half));
        int lastDrag = Array.FindLastIndex(half, l => l.Contains(" m -1 ", StringComparison.Ordinal));
        string[] midRecord = [.. half[..lastDrag], half[lastDrag][..(half[lastDrag].IndexOf(" m -1 ", StringComparison.Ordinal) + 5)]];
        Assert.Equal($"trench-riders: changed.replay, line {lastDrag + 1}: a 'm' record takes 3 values, not 1", Refused(midRecord));
    }

    [WindowFact]
    public void A_headless_recording_replays_in_a_window_to_the_same_state()
    {
        // Through the start panel and a few seconds of riding; and a level whose enemies start
        // chasing the riders inside the 420 frames, where drawing blob shadows over moving bodies
        // once reordered the physics world and with it whom each enemy chased. Both drawn at the
        // window's pace.
        (string[] Args, string Recorded)[] sessions =
        [
            ([], "record: level 1, unfinished, frames 420, state "),
            (["--level", "4"], "record: level 4, unfinished, frames 420, state "),
        ];
        foreach (var (args, start) in sessions)
        {
            var (code, stdout, _) = RunApp([.. args, "--headless", "--autoplay", "1", "--frames", "420", "--reset-progress", "--seed", "5",
                "--data-dir", Path.Combine(_dataDir, "data"), "--record", Recording]);
            Assert.Equal(1, code); // the frames ran out before the bot finished
            string recorded = Assert.Single(Lines(stdout), l => l.StartsWith("record: ", StringComparison.Ordinal));
            Assert.StartsWith(start, recorded, StringComparison.Ordinal);

            (code, stdout, _) = RunApp("--replay", Recording);

            Assert.Equal("replay: " + recorded["record: ".Length..], Lines(stdout).First(l => l.StartsWith("replay: level ", StringComparison.Ordinal)));
            Assert.Equal(0, code);
        }
    }

    [Theory]
    [InlineData("--autoplay", "2")]
    [InlineData("--record", "again.replay")]
    [InlineData("--level", "3")]
    public void A_replay_takes_no_flag_that_would_change_the_session(string flag, string value)
    {
        // Refused before the file is even read.
        var (code, _, stderr) = RunApp("--headless", "--replay", Path.Combine(_dataDir, "none.replay"), flag, value);

        Assert.Equal(2, code);
        Assert.Equal($"trench-riders: --replay plays a recording as it was made; leave out {flag}.", Assert.Single(Lines(stderr)));
    }

    [Fact]
    public void A_headless_replay_is_refused_a_screenshot_it_could_not_take()
    {
        var (code, _, stderr) = RunApp("--headless", "--replay", Path.Combine(_dataDir, "none.replay"), "--screenshot", Path.Combine(_dataDir, "shot.png"));

        Assert.Equal(2, code);
        Assert.Equal("trench-riders: --screenshot needs a window; leave out --headless.", Assert.Single(Lines(stderr)));
    }

    private (int Code, string Stdout, string Stderr) RunWith(string[] lines)
    {
        string path = Path.Combine(_dataDir, "changed.replay");
        File.WriteAllText(path, string.Join('\n', lines) + "\n", new UTF8Encoding(false));
        return RunApp("--headless", "--replay", path);
    }

    private string Refused(string[] lines)
    {
        var (code, _, stderr) = RunWith(lines);
        Assert.Equal(2, code);
        return Assert.Single(Lines(stderr));
    }

    private static string[] Lines(string text) => AppProcess.Lines(text);

    // Warnings only, so the standard error holds just what the app refuses.
    private (int Code, string Stdout, string Stderr) RunApp(params string[] args) =>
        AppProcess.Run(output, null, [.. args, "--log-level", "error"]);
}
