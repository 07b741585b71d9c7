/*
 * Spoils a private copy of the built app and checks how its start-up fails. Both theories take the
 * same path: CopyApp fills a folder under _root, the row's fault is written into that copy,
 * AppProcess.Run runs it headless to its exit, and the exit code, both output streams and the log
 * file are checked against the row's expected line. The first theory breaks the first level's
 * content, adding template files for the chains. The second breaks one scene, template or scene
 * list, with Edit handling changes aimed at a single JSON node.
 */
using System.Text.Json.Nodes;
using Tarvex.App;
using Tarvex.E2E.Tests.Game;
using Xunit.Abstractions;

namespace Tarvex.E2E.Tests.App;

/// <summary>
/// The built app started as its own process on a copy of its content with one fault put into the
/// first level: it must stop at start-up with one line on the console that says what is wrong and
/// where, keep the trace for its log file, and never exhaust the stack.
/// </summary>
public sealed class BadContentTests(ITestOutputHelper output) : IDisposable
{
    private const string LevelFile = "Resources/levels/Level01.json";
    /// <summary>
    /// Has to stay well above the 32 levels named in the expected lines, or the chain would reach
    /// its end before the depth limit stops it. The fault names spell out 500 as text, so they
    /// change together with this number.
    /// </summary>
    private const int ChainLength = 500;

    /// <summary>
    /// xunit makes a new instance of the class for each theory row, so each row asks for its own
    /// folder; the app's copy and its data directory both go below it, and Dispose deletes them
    /// together.
    /// </summary>
    private readonly string _root = GameRun.NewDataDir();

    public void Dispose() => GameRun.DeleteDataDir(_root);

    /// <summary>
    /// Each row pairs a fault's name, which the test also switches on, with the expected line,
    /// where a star stands for text that is not compared. Both chains expect the same line because
    /// loading stops long before their differing ends at D499. The trail lists Level01 and then D0
    /// to D31, while the file blamed is D30, the one holding the reference that goes too deep.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        {
            "a 500-long chain of nested templates ending in a cycle",
            "[error] Start-up failed: AssetLoadException: Resources/templates/deep/D30.json, object 'D30', field 'instance': nested templates go more than 32 deep: levels/Level01 -> "
                + string.Join(" -> ", Enumerable.Range(0, 32).Select(i => $"templates/deep/D{i}"))
        },
        {
            "a 500-long chain of nested templates ending in a broken reference",
            "[error] Start-up failed: AssetLoadException: Resources/templates/deep/D30.json, object 'D30', field 'instance': nested templates go more than 32 deep: levels/Level01 -> "
                + string.Join(" -> ", Enumerable.Range(0, 32).Select(i => $"templates/deep/D{i}"))
        },
        {
            "children nested 40 deep",
            "[error] Start-up failed: AssetLoadException: Resources/levels/Level01.json: objects and arrays nested more than 64 deep at line 1, column * (each level of \"children\" takes two)"
        },
        {
            "NaN in a position",
            "[error] Start-up failed: AssetLoadException: Resources/levels/Level01.json, object 'Level 01/Ground 1', field 'position': a vector [x, y, z] takes finite numbers only, but y is \"NaN\""
        },
    };

    /// <summary>
    /// The changed level is written back and the app run for 30 frames at most; the line on
    /// standard error must then be the only one, since nothing but empty lines is filtered out
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_in_the_content_stops_the_start_with_one_line_and_the_trace_in_the_log(string fault, string line)
    {
        string app = CopyApp();
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(app, LevelFile)))!;
        var children = level["root"]!["children"]!.AsArray();
        switch (fault)
        {
            case "children nested 40 deep":
                // Builds the nest from the outside in: each turn hangs a one-entry children array
                // on the current object and steps into it. Every level costs an object and an
                // array, so 40 turns add about 80 levels of JSON nesting, past the 64 in the
                // expected line.
                var top = new JsonObject { ["name"] = "Deep" };
                var at = top;
                for (int i = 0; i < 40; i++)
                {
                    var child = new JsonObject { ["name"] = "Deep" };
                    at["children"] = new JsonArray(child);
                    at = child;
                }

                children.Add(top);
                break;
            case "NaN in a position":
                var ground = children.First(c => (string?)c!["name"] == "Ground 1")!;
                // JSON has no number literal for NaN, so it goes in as a string; that is why the
                // expected line quotes it. The middle entry is the vector's y.
                ground["position"] = new JsonArray(0, "NaN", 15);
                break;
            // Takes both chain faults, told apart by the last word of their name. A new fault
            // without a case of its own would land here too and build a chain.
            default:
                string end = fault.EndsWith("cycle", StringComparison.Ordinal) ? "@templates/deep/D0" : "@templates/deep/Missing";
                Directory.CreateDirectory(Path.Combine(app, "Resources/templates/deep"));
                for (int i = 0; i < ChainLength; i++)
                {
                    // Each file refers to the one after it: D0 names D1, and so on up to D498,
                    // which names D499. Only D499 gets the special end, either back to D0 or to a
                    // template that is not written.
                    string next = i < ChainLength - 1 ? $"@templates/deep/D{i + 1}" : end;
                    File.WriteAllText(
                        Path.Combine(app, $"Resources/templates/deep/D{i}.json"),
                        $$"""{ "root": { "name": "D{{i}}", "children": [ { "instance": "{{next}}" } ] } }""");
                }

                // Without this reference the level would not lead into the chain, and the new
                // files would have no part in the load.
                children.Add(new JsonObject { ["instance"] = "@templates/deep/D0" });
                break;
        }

        // One line, as the content tools write it, so that positions in the file are stable.
        File.WriteAllText(Path.Combine(app, LevelFile), level.ToJsonString());

        string data = Path.Combine(_root, "data");
        var (code, stdout, stderr) = AppProcess.Run(output, app, null, "--headless", "--frames", "30", "--data-dir", data);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, stdout);
        string only = Assert.Single(AppProcess.Lines(stderr));
        // A starred line is compared by what stands before and after the star, as the column
        // depends on the level's content. This branch reads two parts, so a row here may hold one
        // star only.
        if (line.Contains('*', StringComparison.Ordinal))
        {
            var parts = line.Split('*');
            Assert.StartsWith(parts[0], only, StringComparison.Ordinal);
            Assert.EndsWith(parts[1], only, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(line, only);
        }

        // The log file has the same line and, below it, where it was thrown.
        var log = File.ReadAllLines(Path.Combine(data, GameBoot.LogFileName));
        // Compares whole lines, so the log has to carry the console's text unchanged, with no
        // prefix. The exception's type is then expected on the very next line and a stack frame
        // somewhere after it.
        int logged = Array.IndexOf(log, only);
        Assert.True(logged >= 0, "the log file has the console's line");
        Assert.StartsWith("Tarvex.Engine.AssetLoadException: ", log[logged + 1], StringComparison.Ordinal);
        Assert.Contains(log.Skip(logged + 1), l => l.TrimStart().StartsWith("at Tarvex.", StringComparison.Ordinal));
    }

    [Theory]
    // the file spoiled, how → the line the start stops with
    [InlineData("Scenes/Game.json", "cut", "[error] Start-up failed: AssetLoadException: Scenes/Game.json: malformed JSON at line *")]
    [InlineData("Resources/templates/menus/LevelStarterMenu.json", "type", "[error] Start-up failed: AssetLoadException: Resources/templates/menus/LevelStarterMenu.json, object 'LevelStarterMenu', field 'components[0].type': unknown type 'XCanvas' (no component type of that name in the project)")]
    [InlineData("Resources/templates/Pause.json", "cut", "[error] Start-up failed: AssetLoadException: Resources/templates/Pause.json: malformed JSON at line *")]
    [InlineData("Resources/templates/Pipwell.json", "type", "[error] Start-up failed: AssetLoadException: Resources/templates/Pipwell.json, object *: unknown type 'X*")]
    [InlineData("Scenes/SceneList.json", "delete", "[error] Start-up failed: AssetLoadException: Scenes/SceneList.json: the scene list is missing: the game has no scene to start")]
    [InlineData("Scenes/SceneList.json", "empty", "[error] Start-up failed: AssetLoadException: Scenes/SceneList.json: the scene list lists no scene: the game has no scene to start")]
    [InlineData("Scenes/SceneList.json", "splash only", "[error] Start-up failed: AssetLoadException: Scenes/SceneList.json: the splash goes on to the scene at position 1, but the scene list has no scene there")]
    // Well-formed files that would play to a black window or a level without end: what the scenes'
    // roles and the components declare they need.
    [InlineData("Scenes/Splash.json", "delete objects/2", "[error] Start-up failed: AssetLoadException: Scenes/Splash.json: the splash scene holds no SplashScreenController (it plays the splash and goes on to the game)")]
    [InlineData("Scenes/Splash.json", "delete objects/2/components/0/fields/logo", "[error] Start-up failed: AssetLoadException: Scenes/Splash.json, object 'Splash', field 'SplashScreenController.logo': not set, but SplashScreenController cannot work without it")]
    [InlineData("Scenes/Game.json", "delete objects/2", "[error] Start-up failed: AssetLoadException: Scenes/Game.json: the game scene holds no LayerCollisionRules (without them a rider's own limbs hold it back)")]
    [InlineData("Scenes/Game.json", "objects/2/components/0/fields/ignoredPairs=[]", "[error] Start-up failed: AssetLoadException: Scenes/Game.json, object 'Physics Rules', field 'LayerCollisionRules.ignoredPairs': expected a Int32[] with entries, found an empty one (LayerCollisionRules cannot work without them)")]
    [InlineData("Scenes/Game.json", "delete objects/8", "[error] Start-up failed: AssetLoadException: Scenes/Game.json: the game scene holds no LoadFirstLevelOnInit (it loads the first level)")]
    [InlineData("Scenes/Game.json", "delete objects/3/components/0/fields/otherMenuPrefabs", "[error] Start-up failed: AssetLoadException: Scenes/Game.json: the game scene holds no LevelStarterMenu (the panel each level starts from)")]
    [InlineData("Resources/templates/menus/LevelStarterMenu.json", "delete root/components/2", "[error] Start-up failed: AssetLoadException: Resources/templates/menus/LevelStarterMenu.json, object 'LevelStarterMenu': the root holds no Menu, but Scenes/Game.json, object 'Menu Manager', field 'MenuManager.otherMenuPrefabs[0]' names it as one")]
    [InlineData("Resources/templates/menus/LevelFailMenu.json", "delete root/children/1/children/2/components/2", "[error] Start-up failed: AssetLoadException: Resources/templates/menus/LevelFailMenu.json, object 'LevelFailMenu': LevelFailMenu is left by a button that calls its Close, but no Button on 'LevelFailMenu' or below does")]
    [InlineData("Resources/templates/menus/LevelFailMenu.json", "root/children/1/children/2/components/2/fields/clickActions=null", "[error] Start-up failed: AssetLoadException: Resources/templates/menus/LevelFailMenu.json, object 'LevelFailMenu/Panel/Button', field 'Button.clickActions': expected List<UIAction>, found null (the field is never empty)")]
    // A fault while the game scene wakes, after the splash: refused the same way, not played on.
    [InlineData("Scenes/Game.json", "objects/2/components/0/fields/ignoredPairs=[9, 99]", "[error] Start-up failed: AssetLoadException: Scenes/Game.json, object 'Physics Rules': LayerCollisionRules.Awake threw ArgumentOutOfRangeException: *")]
    public void A_broken_scene_or_template_the_first_frames_need_stops_the_start_with_one_line(string file, string how, string line)
    {
        string app = CopyApp();
        string path = Path.Combine(app, file);
        string text = File.ReadAllText(path);
        switch (how)
        {
            case "cut":
                // Keeps at most half of the text, so that short files are broken too: 2000
                // characters leave 500, while 600 leave 300.
                File.WriteAllText(path, text[..Math.Min(500, text.Length / 2)]);
                break;
            case "type":
                // Finds the end of the first type key's opening quote, so the X lands at the front
                // of the name: Canvas becomes XCanvas. The search is for exact text, so the file
                // must write the key with one space after the colon.
                int at = text.IndexOf("\"type\": \"", StringComparison.Ordinal) + "\"type\": \"".Length;
                File.WriteAllText(path, text[..at] + "X" + text[at..]);
                break;
            case "delete":
                File.Delete(path);
                break;
            case "splash only":
                File.WriteAllText(path, """["Scenes/Splash"]""");
                break;
            case "empty":
                File.WriteAllText(path, "[]");
                break;
            default:
                // Anything that is not a keyword above is read as an edit path; a misspelt keyword
                // therefore ends in an exception or a failed assertion in Edit.
                File.WriteAllText(path, Edit(JsonNode.Parse(text)!, how).ToJsonString());
                break;
        }

        // Played by the bot, so that a fault found only once the game scene wakes is met too.
        string data = Path.Combine(_root, "data");
        var (code, stdout, stderr) = AppProcess.Run(output, app, null, "--headless", "--autoplay", "1", "--data-dir", data);

        Assert.Equal(1, code);
        Assert.Equal(string.Empty, stdout);
        // Autoplay can get past the splash before the fault is met, so information lines and the
        // known screen warning are dropped first. Any other extra line still fails the test.
        string[] said = [.. AppProcess.Lines(stderr).Where(l => !l.StartsWith("[info]", StringComparison.Ordinal) && !l.StartsWith(NoDotsPerInch, StringComparison.Ordinal))];
        string only = Assert.Single(said);
        // Only the text before the first star and after the last one is compared. A line without a
        // star is a single part, which serves as both.
        var parts = line.Split('*');
        Assert.StartsWith(parts[0], only, StringComparison.Ordinal);
        Assert.Contains(parts[^1], only, StringComparison.Ordinal);
        Assert.Contains(only, File.ReadAllLines(Path.Combine(data, GameBoot.LogFileName)));
    }

    // Headless, the screen has no dots per inch; said by the unspoiled game too.
    private const string NoDotsPerInch = "[warn] SinglePointerDragHandlerView: The screen reports no dots per inch!";

    /// <summary>"delete a/0/b" removes that key or entry; "a/0/b=JSON" sets it.</summary>
    private static JsonNode Edit(JsonNode doc, string how)
    {
        // The value is split off at the first equals sign only, so the JSON after it may contain
        // more. For "objects/2/components/0/fields/ignoredPairs=[9, 99]" the loop walks five steps
        // to the fields object, and ignoredPairs is left as the key to set. The document is
        // changed in place and returned.
        bool delete = how.StartsWith("delete ", StringComparison.Ordinal);
        string[] assign = delete ? [how["delete ".Length..]] : how.Split('=', 2);
        string[] steps = assign[0].Split('/');
        var at = doc;
        foreach (string step in steps[..^1])
        {
            // A step that parses as a number is used as a list index and any other as a key, so an
            // object's key made of digits cannot be walked through.
            at = int.TryParse(step, out int i) ? at[i]! : at[step]!;
        }

        string last = steps[^1];
        switch (at, delete)
        {
            case (JsonArray list, true):
                list.RemoveAt(int.Parse(last, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case (JsonObject map, true):
                // Remove reports a missing key by returning false; asserting on it keeps a row
                // from running against a file it did not change.
                Assert.True(map.Remove(last), $"no '{last}' to delete");
                break;
            case (JsonObject map, false):
                Assert.True(map.ContainsKey(last), $"no '{last}' to set");
                // Only keys already present can be set, which catches paths gone stale. Parsing
                // "null" yields a null node, so clickActions=null keeps the key with a JSON null,
                // unlike a delete.
                map[last] = JsonNode.Parse(assign[1]);
                break;
            // Setting a list entry ends up here, as does a path that leads to a plain value.
            default:
                throw new ArgumentException($"cannot apply '{how}'");
        }

        return doc;
    }

    /// <summary>The app's build output copied into the test's folder, its content ready to be spoiled.</summary>
    private string CopyApp()
    {
        // Spoiling a copy leaves the build in GameRun.ContentDir intact for other runs. Relative
        // paths keep the folder layout, so LevelFile and the rows' file names resolve under the
        // result. File.Copy does not overwrite, so this can run only once per test instance.
        string to = Path.Combine(_root, "app");
        foreach (string file in Directory.EnumerateFiles(GameRun.ContentDir, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(GameRun.ContentDir, file);
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return to;
    }
}
