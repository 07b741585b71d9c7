using System.Numerics;
using System.Text.Json;
using Tarvex.App;
using Tarvex.App.Sdk;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using Tarvex.Game;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.E2E.Tests.Game;

/// <summary>
/// One run of the real game in-process: a fresh world booted the way the app boots, from the app's
/// built content folder, with its data (progress, log, analytics) in the given folder. A second run
/// on the same folder is the player starting the game again.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public const string LastLevelKey = "Tarvex.Velisk.Common__LastSuccessfulLevelIndex";
    public const string CompletedOnceKey = "Tarvex.Velisk.Common__DidCompleteAtLeastOnce";
    public const string LastVirtualLevelKey = "Tarvex.Velisk.Common__LastSuccessfulVirtualLevelIndex";

    private readonly string _hostDataPath;

    /// <summary>Boots the game; with <paramref name="seed"/>, its random numbers are seeded first, as the app seeds them.</summary>
    public GameRun(string dataDir, bool resetProgress, int? seed = null)
    {
        Host = new TestHost(editor: false);
        _hostDataPath = Application.PersistentDataPath;
        Application.PersistentDataPath = dataDir;
        DataDir = dataDir;
        if (seed is int s)
        {
            EngineRandom.InitState(s);
        }

        GameBoot.Start(new AppOptions { Headless = true, ResetProgress = resetProgress, Seed = seed }, ContentDir);
    }

    /// <summary>The app's build output: its assembly with the Resources and Scenes folders beside it.</summary>
    public static string ContentDir => Path.GetDirectoryName(typeof(GameBoot).Assembly.Location)!;

    public TestHost Host { get; }

    public string DataDir { get; }

    public static ILevelLoader Loader => LevelServiceLocator.Instance.ActiveLoader!;

    public static Vector2 ScreenCentre => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "tarvex-e2e", Guid.NewGuid().ToString("N"));

    public static bool Shown<T>() where T : Menu<T> => Menu<T>.Instance.IsAlive() && Menu<T>.Instance.GameObject.ActiveInHierarchy;

    public static string StartLabel() => LevelStarterMenu.Instance!.levelLabel!.text;

    /// <summary>Boots through the splash into the game scene and waits for the first level's start panel.</summary>
    public void RunToStartPanel()
    {
        Host.RunUntil(() => SceneManager.ActiveScene.Name == "Game", 1000);
        Host.RunUntil(Shown<LevelStarterMenu>, 200);
    }

    /// <summary>Clicks the panel's button where it is drawn, with the mouse's press and release.</summary>
    public void ClickButtonOf(Menu panel)
    {
        var button = panel.GetComponentInChildren<Button>();
        Assert.True(button.IsAlive(), $"{panel.Name} has a button");
        // Where the panel is drawn: headless nothing draws, so lay the interface out as drawing would.
        EngineRuntime.Current.GetSystem<UISystem>().Layout();
        var r = button.GetComponent<Graphic>()!.ScreenRect;
        var at = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        Input.Simulator.Press(at);
        Host.Tick(1);
        Input.Simulator.Release(at);
        Host.Tick(1);
    }

    /// <summary>The stored progress as it is on disk: the integer entries of prefs.json.</summary>
    public Dictionary<string, int> StoredProgress() => StoredProgress(DataDir);

    public static Dictionary<string, int> StoredProgress(string dataDir) => StoredInts(dataDir, PlayerPrefs.FileName);

    /// <summary>The stored stars, best scores, wallet and trail as they are on disk.</summary>
    public static Dictionary<string, int> StoredRecords(string dataDir) => StoredInts(dataDir, Tarvex.App.Score.ScoreBook.FileName);

    private static Dictionary<string, int> StoredInts(string dataDir, string fileName)
    {
        var result = new Dictionary<string, int>();
        string path = Path.Combine(dataDir, fileName);
        if (!File.Exists(path))
        {
            return result;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.TryGetProperty("ints", out var ints))
        {
            foreach (var p in ints.EnumerateObject())
            {
                result[p.Name] = p.Value.GetInt32();
            }
        }

        return result;
    }

    /// <summary>
    /// The analytics reports so far, each as "call {arguments}", with a finish's score written as * (it
    /// depends on the play: <see cref="AnalyticsScores"/> gives the scores).
    /// </summary>
    public List<string> AnalyticsLines() => AnalyticsLines(DataDir);

    public static List<string> AnalyticsLines(string dataDir)
    {
        var lines = new List<string>();
        string path = Path.Combine(dataDir, PipwellAnalytics.FileName);
        if (!File.Exists(path))
        {
            return lines;
        }

        foreach (string line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            string arguments = root.GetProperty("arguments").GetRawText();
            arguments = System.Text.RegularExpressions.Regex.Replace(arguments, "\"score\":-?[0-9.]+", "\"score\":*");
            lines.Add($"{root.GetProperty("call").GetString()} {arguments}");
        }

        return lines;
    }

    /// <summary>The scores of the level finishes reported so far, in order.</summary>
    public static List<float> AnalyticsScores(string dataDir) =>
        [.. File.ReadAllLines(Path.Combine(dataDir, PipwellAnalytics.FileName))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(root => root.GetProperty("call").GetString() == "levelFinished")
            .Select(root => root.GetProperty("arguments").GetProperty("score").GetSingle())];

    public static string Started(int index) => $$"""levelStarted {"levelNumber":"Level_{{index}}"}""";

    public static string Finished(int index, bool success) =>
        $$"""levelFinished {"levelComplete":{{(success ? "true" : "false")}},"score":*,"levelNumber":"Level_{{index}}","eventProperties":null}""";

    public void Dispose()
    {
        // The game quits on its own data folder, as the app does when its window closes; then the host
        // removes its own temp folder, and the run's data folder stays for the next run.
        Application.BeginQuit();
        Application.PersistentDataPath = _hostDataPath;
        Host.Dispose();
    }

    /// <summary>Removes a data folder once the test is done with it.</summary>
    public static void DeleteDataDir(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
