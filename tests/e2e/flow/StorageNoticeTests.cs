/*
 * Damages one stored file before the game boots, then checks that the start panel shows the
 * matching notice and that it goes away for good.
 */
using Tarvex.App.Flow;
using Tarvex.App.Settings;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine;

namespace Tarvex.E2E.Tests.Flow;

/// <summary>A fault that loses progress or settings is shown in the game itself, once, over the start panel.</summary>
public sealed class StorageNoticeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the two faults never share a folder.
    /// </summary>
    private readonly string _dataDir = GameRun.NewDataDir();

    public enum Fault
    {
        SettingsNotJson,
        ProgressUnreadable,
    }

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    [Theory]
    [InlineData(Fault.SettingsNotJson, "Settings could not be read and were reset; the old file is kept beside them.")]
    [InlineData(Fault.ProgressUnreadable, "Progress cannot be read: {0}/prefs.json is a symbolic link")]
    public void The_fault_is_a_line_on_screen_for_a_few_seconds_and_is_not_shown_again(Fault fault, string line)
    {
        // NewDataDir only makes up a path; the folder must exist before a file is written to it.
        Directory.CreateDirectory(_dataDir);
        if (fault == Fault.SettingsNotJson)
        {
            File.WriteAllText(Path.Combine(_dataDir, GameSettings.FileName), "{\"muted\": tr");
        }
        else
        {
            // A link stands for a store the player may not read (root reads past file modes).
            string real = Path.Combine(_dataDir, "elsewhere.json");
            // The target is valid JSON, so the link itself is the only fault.
            File.WriteAllText(real, "{}");
            File.CreateSymbolicLink(Path.Combine(_dataDir, Engine.PlayerPrefs.FileName), real);
        }

        // Booting happens in this constructor, so the damaged file has to be in place by now.
        using var run = new GameRun(_dataDir, resetProgress: false);
        run.RunToStartPanel();

        var notice = GameObject.FindObjectOfType<StorageNoticeLine>();
        Assert.True(notice.IsAlive(), "the notice line is installed at the boot");
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, _dataDir), notice.Shown);

        // Converts the display time to frames; the 2 extra cover the fraction cut off by the cast.
        run.Host.Tick((int)(StorageNoticeLine.ShowSeconds / run.Host.FrameDelta) + 2);
        Assert.Null(notice.Shown);
        run.Host.Tick(60);
        Assert.Null(notice.Shown);
    }
}
