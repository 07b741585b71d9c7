/*
 * Starts the app as a process of its own for 200 frames and judges it by its exit code and by the
 * output lines that mention sound. One test opens a window and the other runs headless; both go
 * through RunApp, which turns the output into a list of lines, and MentionsSound, which picks out
 * those about sound.
 */
using Tarvex.E2E.Tests.App;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.Feel;

/// <summary>The app started as a player starts it, on a machine that may have no sound device.</summary>
public sealed class NoSoundDeviceTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [WindowFact]
    public void A_window_without_a_sound_device_says_so_in_one_line_and_plays_on()
    {
        var (code, lines) = RunApp("--frames", "200", "--reset-progress", "--data-dir", _dataDir);

        Assert.Equal(0, code);
        var about = lines.Where(MentionsSound).ToList();
        // The expectation depends on the machine: where a device may exist, one line about sound
        // is tolerated, otherwise the exact message is required and nothing beside it.
        if (AudioDeviceProbe.MayHaveDevice(out _))
        {
            Assert.True(about.Count <= 1, "at most one line about sound:\n" + string.Join("\n", about));
        }
        else
        {
            Assert.Equal(["[info] No sound: no sound card or sound server was found; playing silently."], about);
        }
    }

    [Fact]
    public void A_headless_run_never_touches_sound()
    {
        var (code, lines) = RunApp("--headless", "--frames", "200", "--reset-progress", "--data-dir", _dataDir);

        Assert.Equal(0, code);
        Assert.DoesNotContain(lines, MentionsSound);
    }

    /// <summary>
    /// The first two words match in any case, but ALSA only in capitals, so a word such as "salsa"
    /// does not count.
    /// </summary>
    private static bool MentionsSound(string line) =>
        line.Contains("sound", StringComparison.OrdinalIgnoreCase) || line.Contains("audio", StringComparison.OrdinalIgnoreCase) ||
        line.Contains("ALSA", StringComparison.Ordinal);

    private (int Code, List<string> Lines) RunApp(params string[] args)
    {
        var (code, stdout, stderr) = AppProcess.Run(output, null, args);
        // Error output is appended after standard output, so the order between the two streams is
        // lost; the checks look only at which lines occur.
        string all = stdout + stderr;
        return (code, [.. all.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)]);
    }
}
