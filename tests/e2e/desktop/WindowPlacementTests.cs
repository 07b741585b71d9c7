using System.Text.Json;
using Tarvex.App;
using Tarvex.App.Settings;
using Tarvex.E2E.Tests.App;
using Tarvex.E2E.Tests.Game;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Tests.Rendering;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.Desktop;

/// <summary>The window comes back where and as large as it was: the app run in a real window, twice and more.</summary>
public sealed class WindowPlacementTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dataDir = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_dataDir);

    private string SettingsFile => Path.Combine(_dataDir, GameSettings.FileName);

    [WindowFact]
    public void The_window_is_remembered_and_opens_there_next_time_unless_that_place_is_on_no_screen()
    {
        // A first start keeps the place the system gave.
        var first = Run();
        Assert.Contains("[info] Window open: 1280x720.", first);
        var kept = Placement();
        Assert.Equal((1280, 720), (kept.Width, kept.Height));

        // Moved and resized by the player (written here as the game writes it): the next start opens there.
        WritePlacement(new WindowPlacement(60, 40, 900, 560));
        var second = Run();
        Assert.Contains("[info] Window open: 900x560.", second);
        Assert.Equal(new WindowPlacement(60, 40, 900, 560), Placement());

        // A place on no screen now (a monitor unplugged): the size is kept, the place is the system's.
        WritePlacement(new WindowPlacement(50000, 40, 900, 560));
        var third = Run();
        Assert.Contains("[info] Window: the remembered place 50000,40 is on no screen now; the window stays where the system put it.", third);
        var placed = Placement();
        Assert.Equal((900, 560), (placed.Width, placed.Height));
        Assert.InRange(placed.X, -900, 1280);
    }

    private List<string> Run()
    {
        var (code, _, _) = AppProcess.Run(output, null, "--frames", "60", "--data-dir", _dataDir);
        Assert.Equal(ExitCode.Success, code);
        return [.. File.ReadAllLines(Path.Combine(_dataDir, GameBoot.LogFileName))];
    }

    private WindowPlacement Placement()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile));
        var w = doc.RootElement.GetProperty("window");
        return new WindowPlacement(w.GetProperty("x").GetInt32(), w.GetProperty("y").GetInt32(), w.GetProperty("width").GetInt32(), w.GetProperty("height").GetInt32());
    }

    private void WritePlacement(WindowPlacement p)
    {
        string json = File.ReadAllText(SettingsFile);
        using var doc = JsonDocument.Parse(json);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var property in doc.RootElement.EnumerateObject().Where(static q => q.Name != "window"))
            {
                property.WriteTo(w);
            }

            w.WriteStartObject("window");
            w.WriteNumber("x", p.X);
            w.WriteNumber("y", p.Y);
            w.WriteNumber("width", p.Width);
            w.WriteNumber("height", p.Height);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        File.WriteAllBytes(SettingsFile, stream.ToArray());
    }
}
