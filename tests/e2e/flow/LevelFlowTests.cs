/*
 * Plays five small levels, written as JSON templates, from the start panel through win and fail to
 * the next load. The constructor registers the modules, bootstraps them and then brings up the
 * menu manager and the SDK bridge, so a test only has to load a level. From there the test moves
 * the world by ticking _host and tapping the simulated mouse. It checks the outcome in the panels,
 * the LevelEvents record, PlayerPrefs and the analytics file. The steps form one chain: each win
 * moves the loader on, and the later expectations count everything that came before.
 */
using System.Numerics;
using System.Text.Json;
using Tarvex.App.Sdk;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Engine.Testing;
using Tarvex.Game;
using Tarvex.Game.Core;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.MenuManagement;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Integrations.Zorvane;

namespace Tarvex.E2E.Tests.Flow;

/// <summary>
/// The level flow in the game scene as authored: levels cloned by the template loader, each with
/// its own state machine, vehicle and either a finish line or spikes ahead; menus, game manager and
/// the SDK bridge outliving the levels.
/// </summary>
public sealed class LevelFlowTests : IDisposable
{
    private readonly TestHost _host = new(editor: false);
    private readonly PrefabLevelLoader _loader = new();

    public LevelFlowTests()
    {
        // Only index 3 has spikes; the level after it gives the loader somewhere to go, so staying
        // on 3 after a fail is a real result.
        var database = new PrefabLevelDatabase { Levels = [Level(0, false), Level(1, false), Level(2, false), Level(3, true), Level(4, false)] };
        var registry = new ModuleRegistry
        {
            modules =
            [
                new EventBusConfigModule { LogEmit = false },
                new LevelServiceLocator(),
                database,
                _loader,
                new ProgressionManager(),
                new GameConfig { PlayerTag = "Player", ObstacleTag = "Obstacle" },
            ],
        };
        // Bootstrap is handed no registry, so the registry has to be among the resources before
        // that call.
        Resources.Register(ModuleRegistry.TypeName, registry);
        Bootstrapper.Bootstrap();

        // Built inactive and switched on last, so the manager has its panel prefabs by the time it
        // becomes active.
        var menus = new GameObject("Menu manager", active: false);
        var manager = menus.AddComponent<MenuManager>();
        manager.otherMenuPrefabs = [Panel("LevelStarterMenu"), Panel("LevelSuccessMenu"), Panel("LevelFailMenu")];
        menus.SetActive(true);

        // The same order as for the menus: the prefab is assigned while the object is still
        // inactive.
        var bridge = new GameObject("SDK bridge", active: false);
        bridge.AddComponent<ZorvaneSdkController>().pipwellPrefab = Template.FromJson(
            """{ "root": { "name": "Pipwell", "components": [ { "type": "PipwellAnalytics" } ] } }""", resourcePath: "sdk/PipwellSDK");
        bridge.SetActive(true);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a panel named after its menu type, with a label and a button whose click calls Close
    /// on that menu. Only LevelStarterMenu gets the levelLabel field filled in; for the other types
    /// the fields object stays empty.
    /// </summary>
    private static Template Panel(string type) => Template.FromJson(
        $$"""
        { "root": { "name": "{{type}}", "components": [ { "type": "{{type}}", "fields": { {{(type == "LevelStarterMenu" ? "\"levelLabel\": \"#Label:Text\"" : "")}} } } ],
            "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
                { "name": "Close", "components": [ { "type": "RectTransform" }, { "type": "Button", "fields": { "clickActions": [ { "target": "#:{{type}}", "method": "Close" } ] } } ] } ] } }
        """,
        type + ".json",
        "menus/" + type);

    /// <summary>
    /// One rider of the vehicle, standing at x and tagged as the player. Gravity is off because the
    /// level has no ground to hold it up. The references are paths from the level's objects, so the
    /// names "Vehicle" and "Left Rider" or "Right Rider" must match those in Level.
    /// </summary>
    private static string Rider(string side, float x) => $$"""
        { "name": "{{side}} Rider", "tag": "Player", "position": [{{x}}, 1, 0], "components": [
            { "type": "BoxCollider", "fields": { "size": [0.5, 1, 0.5] } },
            { "type": "Rigidbody", "fields": { "useGravity": false } },
            { "type": "CollisionEnterForwarder" },
            { "type": "CollisionEnterBinder", "fields": { "_listeners": ["#Vehicle:Player"] } },
            { "type": "PlayerMotor", "fields": { "body": "#Vehicle/{{side}} Rider:Rigidbody",
                "playerStoppingTweenSettings": { "Duration": 0.3, "ease": "OutQuad" } } } ] }
        """;

    /// <summary>A level whose vehicle meets a finish line, or spikes in front of its right rider, 3 units ahead.</summary>
    private static Template Level(int index, bool spikes)
    {
        // The spikes are 1 wide around x 1, covering 0.5 to 1.5, so they meet the right rider and
        // miss the left one at -1. The finish is a trigger 10 wide, which both riders reach.
        string ahead = spikes
            ? """{ "name": "Spikes", "tag": "Obstacle", "position": [1, 1, 3], "components": [ { "type": "BoxCollider", "fields": { "size": [1, 2, 0.2] } } ] }"""
            : """{ "name": "Finish", "position": [0, 1, 3], "components": [ { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [10, 2, 0.5] } }, { "type": "FinishLine" } ] }""";
        return Template.FromJson(
            $$"""
            { "root": { "name": "Level {{index}}", "children": [
                { "name": "Flow", "components": [
                    { "type": "LevelStarterState" }, { "type": "LevelPlayingState" }, { "type": "LevelEndState" },
                    { "type": "StateMachineRunnerComponent", "fields": {
                        "_allStates": ["#Flow:LevelStarterState", "#Flow:LevelPlayingState", "#Flow:LevelEndState"],
                        "_initialState": "#Flow:LevelStarterState" } } ] },
                { "name": "Vehicle", "components": [ { "type": "Player", "fields": {
                    "leftCharacterMotor": "#Vehicle/Left Rider:PlayerMotor", "rightCharacterMotor": "#Vehicle/Right Rider:PlayerMotor" } } ],
                  "children": [ {{Rider("Left", -1)}}, {{Rider("Right", 1)}} ] },
                {{ahead}} ] } }
            """,
            $"Level{index}.json",
            $"levels/Level{index}");
    }

    /// <summary>
    /// The instance is checked for being alive first, because its GameObject can only be asked
    /// about while the menu exists.
    /// </summary>
    private static bool Shown<T>() where T : Menu<T> => Menu<T>.Instance.IsAlive() && Menu<T>.Instance.GameObject.ActiveSelf;

    private static Player Vehicle() => GameObject.FindObjectOfType<Player>()!;

    /// <summary>
    /// Needs a living start panel, so callers wait for or assert Shown first.
    /// </summary>
    private string StartLabel() => LevelStarterMenu.Instance!.levelLabel!.text;

    /// <summary>Presses and lifts the mouse over the screen, one frame apart.</summary>
    private void Tap()
    {
        Input.Simulator.Press(new Vector2(400, 300));
        // The frame in between lets the game see the press and the release as two separate inputs.
        _host.Tick(1);
        Input.Simulator.Release(new Vector2(400, 300));
        _host.Tick(1);
    }

    /// <summary>
    /// Turns each line of the analytics file into "call {arguments}". The arguments keep their raw
    /// text, so property order and spacing count in a comparison. The time is left out because it
    /// differs from run to run; only its form is checked.
    /// </summary>
    private static List<string> AnalyticsLines()
    {
        var lines = new List<string>();
        foreach (string line in File.ReadAllLines(PipwellAnalytics.FilePath))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // RoundtripKind keeps the kind that the text states: a trailing Z gives Utc, while a
            // time with no zone gives Unspecified and fails the check below.
            var time = DateTime.Parse(root.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            lines.Add($"{root.GetProperty("call").GetString()} {root.GetProperty("arguments").GetRawText()}");
        }

        return lines;
    }

    /// <summary>
    /// Takes the level's index from 0, while the start panel counts from 1: index 0 is "Level_0"
    /// here and "Level 1" on the label.
    /// </summary>
    private static string Started(int level) => $$"""levelStarted {"levelNumber":"Level_{{level}}"}""";

    private static string Finished(int level, bool success) =>
        $$"""levelFinished {"levelComplete":{{(success ? "true" : "false")}},"score":0,"levelNumber":"Level_{{level}}","eventProperties":null}""";

    /// <summary>
    /// Wins the loaded level and closes its panel, which leaves the loader on the next one. For
    /// index 1 it expects the label "Level 2", and the loader is at index 2 afterwards. It only
    /// works on levels with a finish line.
    /// </summary>
    private void WinCurrentLevel(int index)
    {
        Assert.Equal(index, _loader.CurrentLevelIndex);
        _host.RunUntil(() => Shown<LevelStarterMenu>(), 10);
        Assert.Equal($"Level {index + 1}", StartLabel());
        Tap();
        _host.RunUntil(() => Shown<LevelSuccessMenu>(), 200);
        Assert.Equal(GameManager.LevelResult.Success, GameManager.Instance!.Result);
        LevelSuccessMenu.Instance!.Close();
        _host.Tick(1);
    }

    [Fact]
    public void From_the_first_release_to_the_end_panel_and_on_to_the_next_level_or_the_same_one()
    {
        _loader.LoadFirstLevel();
        _host.Tick(2);
        Assert.True(Shown<LevelStarterMenu>());
        Assert.Equal("Level 1", StartLabel());
        // Asked through HasInstance, before anything in the test reads Instance.
        Assert.False(GameManager.HasInstance);

        // A press alone starts nothing; the release does, once.
        using var starts = new LevelEvents();
        Input.Simulator.Press(new Vector2(400, 300));
        _host.Tick(10);
        Assert.Equal(0, starts.Started);
        // The rider still stands exactly at its starting z after ten frames with the button held.
        Assert.Equal(0f, Vehicle().rightCharacterMotor!.Position.Z);
        Input.Simulator.Release(new Vector2(400, 300));
        _host.Tick(2);
        Assert.Equal(1, starts.Started);
        Assert.False(Shown<LevelStarterMenu>());
        Assert.True(Vehicle().Enabled);

        _host.RunUntil(() => Shown<LevelSuccessMenu>(), 200);
        Assert.Equal([true], starts.Ends);
        Assert.Equal(GameManager.LevelResult.Success, GameManager.Instance!.Result);

        // The win is recorded as the level ends, while its panel is up; closing the panel only loads.
        Assert.Equal([Started(0), Finished(0, true)], AnalyticsLines());
        // The default of -1 tells "nothing stored" from a stored index 0.
        Assert.Equal(0, PlayerPrefs.GetInt("Tarvex.Velisk.Common__LastSuccessfulLevelIndex", -1));
        Assert.Equal([(0, true)], starts.Completions);
        // Thirty more frames with the panel open would show a completion that is raised again and
        // again.
        _host.Tick(30);
        Assert.Single(starts.Completions);

        LevelSuccessMenu.Instance!.Close();
        _host.Tick(1);
        Assert.False(Shown<LevelSuccessMenu>());
        // Started(1) is there before any tap: the analytics report a level when it is loaded,
        // while the LevelEvents count rises at the release.
        Assert.Equal([Started(0), Finished(0, true), Started(1)], AnalyticsLines());
        Assert.Single(starts.Completions);

        // Levels 1 and 2 won as well: the replaced levels' end states no longer answer the success panel.
        WinCurrentLevel(1);
        WinCurrentLevel(2);
        Assert.Equal(3, _loader.CurrentLevelIndex);
        Assert.Equal(2, PlayerPrefs.GetInt("Tarvex.Velisk.Common__LastSuccessfulLevelIndex", -1));
        Assert.Equal(2, PlayerPrefs.GetInt("Tarvex.Velisk.Common__LastSuccessfulVirtualLevelIndex", -1));

        // Level 3 has spikes: the fail panel, then the same level again.
        _host.RunUntil(() => Shown<LevelStarterMenu>(), 10);
        Assert.Equal("Level 4", StartLabel());
        Tap();
        _host.RunUntil(() => Shown<LevelFailMenu>(), 200);
        Assert.Equal(GameManager.LevelResult.Fail, GameManager.Instance.Result);
        Assert.True(Vehicle().IsDead);
        Assert.Equal((3, false), starts.Completions[^1]);
        LevelFailMenu.Instance!.Close();
        _host.Tick(2);
        Assert.Equal(3, _loader.CurrentLevelIndex);
        Assert.True(Shown<LevelStarterMenu>());
        Assert.Equal("Level 4", StartLabel());
        // The failed level leaves the stored progress at the last win, index 2.
        Assert.Equal(2, PlayerPrefs.GetInt("Tarvex.Velisk.Common__LastSuccessfulLevelIndex", -1));

        Assert.Equal(
            [Started(0), Finished(0, true), Started(1), Finished(1, true), Started(2), Finished(2, true), Started(3), Finished(3, false), Started(3)],
            AnalyticsLines());
        Assert.Equal([true, true, true, false], starts.Ends);
        Assert.Equal([(0, true), (1, true), (2, true), (3, false)], starts.Completions);
        // Four starts against five levelStarted lines: level 3 was loaded again after the fail but
        // not yet tapped.
        Assert.Equal(4, starts.Started);
        // Inactive objects are searched as well, so an end state left over from any of the four
        // replaced levels would be found.
        Assert.Single(GameObject.FindObjectsOfType<LevelEndState>(includeInactive: true));
    }
}
