using System.Globalization;
using Tarvex.App;
using Tarvex.E2E.Tests.Game;
using Xunit.Abstractions;

using Tarvex.Engine.Tests.Rendering;

namespace Tarvex.E2E.Tests.App;

/// <summary>The built app run as its own process, the way a player or a script starts it.</summary>
public sealed class CommandLineTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [Fact]
    public void Headless_autoplay_from_a_reset_wins_two_levels_prints_the_summary_and_exits_zero()
    {
        var (code, stdout, _) = AppProcess.Run(output, null, "--headless", "--autoplay", "2", "--reset-progress", "--data-dir", _dataDir);

        Assert.Equal(0, code);
        Assert.Contains("autoplay: 2 levels, 2 won, 0 lost", AppProcess.Lines(stdout));

        // What the run leaves in the data folder: its log, and every win the summary counts recorded
        // and reported, which needs the last end panel closed before the app quits.
        Assert.True(File.Exists(Path.Combine(_dataDir, GameBoot.LogFileName)));
        string[] reported = [.. GameRun.AnalyticsLines(_dataDir).Take(4)];
        string[] wins = [GameRun.Started(0), GameRun.Finished(0, true), GameRun.Started(1), GameRun.Finished(1, true)];
        Assert.True(wins.SequenceEqual(reported), "both wins reported, the second one's end panel closed before quitting:\n" + string.Join("\n", reported));
        Assert.Equal(1, GameRun.StoredProgress(_dataDir).GetValueOrDefault(GameRun.LastLevelKey, -1));
    }

    [Theory]
    [InlineData(1, "trench-riders: --level {0} is out of range: the game has {1} levels (1 to {1}).")]
    [InlineData(-1, "trench-riders: --level needs a whole number of at least 1, not '0'.")]
    public void A_level_out_of_range_is_refused_with_a_message_and_exit_code_two(int pastTheLast, string message)
    {
        int count = Directory.GetFiles(Path.Combine(GameRun.ContentDir, "Resources", "levels"), "*.json").Length;
        int level = pastTheLast > 0 ? count + pastTheLast : 0;
        var (code, _, stderr) = AppProcess.Run(output, null, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--data-dir", _dataDir);

        Assert.Equal(2, code);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, message, level, count), AppProcess.Lines(stderr));
        Assert.Empty(GameRun.StoredProgress(_dataDir));
    }

    [WindowFact]
    public void A_windowed_run_under_autoplay_writes_a_screenshot_of_the_level_in_play()
    {
        string shot = Path.Combine(_dataDir, "shot.png");
        Directory.CreateDirectory(_dataDir);

        // Past the splash (about 2.4 s at 60 frames a second) and a few seconds into level 1. A frame
        // lasts as long as it takes: on a loaded machine 480 frames are more game time, so the bot has
        // more levels than the frames can finish and is riding one of them when they run out (a bot
        // done early closes the window before the last frame, and no picture is written).
        _ = AppProcess.Run(output, null, "--frames", "480", "--screenshot", shot, "--autoplay", "1000", "--reset-progress", "--data-dir", _dataDir);

        Assert.True(File.Exists(shot), "the screenshot was written");
        var image = Raylib_cs.Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot has pixels");
            var colours = new HashSet<int>();
            int green = 0;
            int samples = 0;
            for (int y = 0; y < image.Height; y += 4)
            {
                for (int x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R >> 3 << 10) | (c.G >> 3 << 5) | (c.B >> 3));
                    samples++;
                    if (c.G > c.R + 25 && c.G > c.B + 25)
                    {
                        green++;
                    }
                }
            }

            output.WriteLine($"{colours.Count} distinct colours, {green} of {samples} samples green");
            Assert.True(colours.Count >= 20, $"several distinct colours ({colours.Count})");
            Assert.True(green > samples / 10, $"the ground's green is in the picture ({green} of {samples} samples)");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
