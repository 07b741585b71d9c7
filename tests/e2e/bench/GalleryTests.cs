using System.Diagnostics;
using System.Reflection;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.Bench;

/// <summary>
/// The gallery's ride of level 1, as `render-shot --gallery` takes it: its pictures are checked for
/// what they must show, not pixel by pixel (software and hardware OpenGL differ in the last bits).
/// </summary>
public sealed class GalleryTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dir);

    [WindowFact]
    public void The_ride_of_level_one_shows_a_pit_darker_than_the_grass_from_the_cut_on()
    {
        var (code, stdout, stderr) = RunBench("render-shot", "--gallery-ride", _dir, "1", "ride");
        Assert.True(code == 0, $"the ride reached every moment: {stdout} {stderr}");
        foreach (string moment in new[] { "start", "riding", "preview", "cut", "after-cut", "finish" })
        {
            Assert.True(File.Exists(Path.Combine(_dir, $"level01-{moment}.png")), $"level01-{moment}.png was written");
        }

        // The pit opens behind the riders, in the lower middle of the picture; the road ahead of
        // them, in the upper middle, is untouched grass. Enemies stand at the pit's left edge.
        // In the cut's own frame the pit already reads as sunk; half a second on, its walls are deep.
        foreach (var (moment, most) in new[] { ("cut", 0.8f), ("after-cut", 0.55f) })
        {
            using var p = new Picture(Path.Combine(_dir, $"level01-{moment}.png"));
            float pit = p.MeanBrightness(500, 600, 360, 100);
            float grass = p.MeanBrightness(480, 120, 320, 140);
            Assert.True(pit < grass * most, $"{moment}: the pit ({pit:F3}) is darker than the grass ahead ({grass:F3}) by more than {1f - most:P0}");
        }
    }

    /// <summary>
    /// In every theme, riders, enemies, obstacles and the ground stay apart for players with
    /// protanopia or deuteranopia: each kind's colour read from a frame the game drew, turned as
    /// ImageMagick's colour matrix turns a picture, differs from every other kind's by ΔE 20 or more.
    /// </summary>
    [WindowFact]
    public void Riders_enemies_obstacles_and_ground_stay_apart_under_protanopia_and_deuteranopia_in_every_theme()
    {
        var (code, stdout, stderr) = RunBench("render-shot", "--colours", _dir);
        var verdicts = stdout.Split('\n').Where(l => l.StartsWith("colours: theme ", StringComparison.Ordinal) && l.Contains("least", StringComparison.Ordinal)).ToList();
        Assert.True(verdicts.Count == LevelThemeCount, $"one verdict per theme: {stdout} {stderr}");
        Assert.All(verdicts, v => Assert.EndsWith("apart", v.TrimEnd()));
        Assert.True(code == 0, $"every theme's colours were measured and stay apart: {stdout} {stderr}");
        Assert.Single(Directory.GetFiles(_dir, "level*-deuteranopia.png"));
    }

    private const int LevelThemeCount = 5;

    [WindowFact]
    public void The_pause_ride_shows_the_pause_menu_over_the_stopped_ride()
    {
        var (code, stdout, stderr) = RunBench("render-shot", "--gallery-ride", _dir, "1", "pause");
        Assert.True(code == 0, $"the pause ride reached its moment: {stdout} {stderr}");
        using var p = new Picture(Path.Combine(_dir, "level01-pause.png"));

        // The dark card in the middle, the green Resume button on it, the dimmed road beside it.
        float card = p.MeanBrightness(372, 560, 56, 60);
        float resume = p.MeanBrightness(460, 160, 360, 40);
        float road = p.MeanBrightness(960, 420, 120, 100);
        Assert.True(card < 0.2f, $"the card is dark ({card:F3})");
        Assert.True(resume > card * 2f, $"Resume ({resume:F3}) stands out from the card ({card:F3})");
        Assert.True(road > card, $"the dimmed ride shows beside the card ({road:F3} against {card:F3})");
    }

    private (int Code, string Stdout, string Stderr) RunBench(params string[] args)
    {
        string dll = typeof(GalleryTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BenchAssembly").Value!;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

        // A display of its own where one can be had: its full-screen window would otherwise lie over
        // the windows of tests running beside it and take their pointer.
        string? xvfbRun = FindOnPath("xvfb-run");
        var start = new ProcessStartInfo(xvfbRun ?? dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (xvfbRun is not null)
        {
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
            {
                start.ArgumentList.Add(a);
            }
        }

        start.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromMinutes(8)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the bench's rides did not finish within eight minutes");
        }

        output.WriteLine(stdout);
        output.WriteLine(stderr.Result);
        return (process.ExitCode, stdout, stderr.Result);
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>A PNG read back through raylib (no window needed).</summary>
    private sealed class Picture : IDisposable
    {
        private readonly Raylib_cs.Image _image;

        public Picture(string path) => _image = Raylib_cs.Raylib.LoadImage(path);

        /// <summary>Mean of (r + g + b) / 3 over a rectangle from the top-left, 0 to 1.</summary>
        public float MeanBrightness(int x0, int y0, int w, int h)
        {
            double sum = 0;
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(_image, x, y);
                    sum += (c.R + c.G + c.B) / (3.0 * 255.0);
                }
            }

            return (float)(sum / (w * h));
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
    }
}
