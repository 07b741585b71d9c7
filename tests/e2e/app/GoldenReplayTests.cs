using System.Reflection;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The committed golden replay (the bot's first three levels: cuts, chases, three wins) must play to
/// the line it was recorded with, state hash included: any change to play shows up here. The Linux
/// and Windows packages are held to the same line by scripts/check-release.sh and scripts/check-windows.sh.
/// </summary>
public sealed class GoldenReplayTests(ITestOutputHelper output)
{
    private static string GoldenDir => typeof(GoldenReplayTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "GoldenDir").Value!;

    [Fact]
    public void The_golden_replay_plays_to_its_recorded_line_and_leaves_no_scratch_folder()
    {
        string replay = Path.Combine(GoldenDir, "three-levels.replay");
        string expected = File.ReadAllText(Path.Combine(GoldenDir, "three-levels.expected")).Trim();

        using var app = AppProcess.Start(null, "--headless", "--replay", replay, "--log-level", "error");
        string scratch = Path.Combine(Path.GetTempPath(), $"trench-riders-replay-{app.Id}");
        var (code, stdout, _) = app.WaitForExit(output);

        string actual = AppProcess.Lines(stdout).FirstOrDefault(l => l.StartsWith("replay: level ", StringComparison.Ordinal)) ?? "(no replay line)";
        Assert.True(expected == actual,
            $"the golden replay was recorded as '{expected}' and this build plays it to '{actual}'. " +
            "If play changed on purpose, record it again with scripts/record-golden.sh and say why in the commit.");
        Assert.Equal(0, code);
        Assert.False(Directory.Exists(scratch), $"the replay's scratch folder {scratch} was left behind");
    }
}
