/*
 * Checks that each analytics report becomes one JSON line in analytics.jsonl under the persistent
 * data path and an info line in the log, and that a failed write costs only a warning. Each test
 * uses the TestHost created with the class instance, builds the component from a template and
 * calls its report methods directly; the first reads the file back, the second reads the host's
 * log.
 */
using System.Text.Json;
using Tarvex.App.Sdk;
using Tarvex.Engine;
using Tarvex.Engine.Testing;

namespace Tarvex.E2E.Tests.Sdk;

public sealed class PipwellAnalyticsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static PipwellAnalytics MakeSdk() =>
        Template.FromJson("""{ "root": { "name": "Pipwell", "children": [ { "name": "Core", "components": [ { "type": "PipwellAnalytics" } ] } ] } }""")
            .Instantiate().GetComponentInChildren<PipwellAnalytics>()!;

    [Fact]
    public void Each_report_is_one_json_line_with_the_utc_time_the_call_and_its_arguments_and_the_sdk_outlives_scene_loads()
    {
        var sdk = MakeSdk();
        sdk.LevelStarted("Level_4");
        // The number 3 is expected back as the string "3", while the null passed for the later
        // report stays a JSON null.
        sdk.LevelFinished(true, 12.5f, "Level_4", new Dictionary<string, object> { ["moves"] = 3, ["mode"] = "random" });
        SceneManager.RegisterBuilder("Scenes/Other", _ => { });
        SceneManager.LoadScene("Scenes/Other");
        _host.Tick(1);
        Assert.True(sdk.IsAlive());
        sdk.LevelFinished(false, 0f, "Level_5", null);

        var lines = File.ReadAllLines(Path.Combine(Application.PersistentDataPath, "analytics.jsonl"));
        Assert.Equal(
            [
                """levelStarted {"levelNumber":"Level_4"}""",
                """levelFinished {"levelComplete":true,"score":12.5,"levelNumber":"Level_4","eventProperties":{"moves":"3","mode":"random"}}""",
                """levelFinished {"levelComplete":false,"score":0,"levelNumber":"Level_5","eventProperties":null}""",
            ],
            lines.Select(Summary));
        Assert.Equal(3, _host.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("PipwellAnalytics: {\"time\":", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        var blocked = Path.Combine(Application.PersistentDataPath, "blocked");
        // WriteAllText does not create a missing folder, so this comes first. A plain file then
        // stands where the data folder should be, and no file can be opened beneath it.
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(blocked, "a file where the folder should be");
        Application.PersistentDataPath = blocked;
        var sdk = MakeSdk();

        sdk.LevelStarted("Level_0");

        // A fault of the disk the game outlives, said as the store and the settings say theirs.
        var warning = Assert.Single(_host.Log.Messages(LogLevel.Warning));
        Assert.StartsWith($"PipwellAnalytics: could not write to {Path.Combine(blocked, "analytics.jsonl")}: ", warning);
        Assert.Empty(_host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Checks the time's format and drops it, since its value differs on each run. The arguments
    /// are compared as raw text, so their order and number format count.
    /// </summary>
    private static string Summary(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        var time = root.GetProperty("time").GetString()!;
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", time);
        return $"{root.GetProperty("call").GetString()} {root.GetProperty("arguments").GetRawText()}";
    }
}
