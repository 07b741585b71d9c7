/*
 * Measures two costs of a level-sized template: parsing it from JSON, and instantiating then
 * destroying it. Setup starts the engine host, registers the enemy template, builds the level text
 * in a loop and parses it once. LoadLevel parses that same text again on each call, while
 * CloneLevel works from the template already parsed, so neither includes the building of the text.
 * Both read fields that only Setup fills, and Cleanup disposes the host after them.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tarvex.Engine;

namespace Tarvex.Bench;

public sealed class BenchStats : Behaviour
{
    /// <summary>
    /// The JSON in Setup names these four fields as they are spelt here, so a rename has to be made
    /// in both places.
    /// </summary>
    public int hp = 10;
    public float speed = 1f;
    public GameObject? target;
    public List<BenchStats> allies = [];
}

/// <summary>
/// Loading and cloning a level-sized template: 100 ground pieces and 100 nested enemy templates
/// with overrides, every enemy pointing at the player and at two neighbours.
/// </summary>
[MemoryDiagnoser]
public class TemplateBenchmarks
{
    private EngineHost _host = null!;
    private string _levelJson = string.Empty;
    private Template _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        Resources.Register("bench/Enemy", Template.FromJson("""
            { "root": { "name": "Enemy", "components": [ { "type": "BenchStats", "fields": { "hp": 3 } } ],
                "children": [ { "name": "Body", "position": [0, 1, 0] }, { "name": "Trigger", "scale": [2, 2, 4] } ] } }
            """, "Enemy.json", "bench/Enemy"));
        var sb = new StringBuilder("""{ "root": { "name": "Level", "children": [ { "name": "Player", "components": [ { "type": "BenchStats" } ] }""");
        for (int i = 0; i < 100; i++)
        {
            // Each entry opens with a comma because the Player object already stands first in the
            // children list.
            sb.Append(CultureInfo.InvariantCulture, $$""", { "name": "Ground {{i}}", "layer": 8, "position": [0, 0, {{i * 10}}], "euler": [90, 0, 0], "scale": [10, 20, 1] }""");
            sb.Append(CultureInfo.InvariantCulture, $$""", { "instance": "@bench/Enemy", "name": "Enemy {{i}}", "position": [{{i % 7}}, 0, {{i * 10}}], "overrides": """);
            // Neighbours form a ring: enemy 0 names 1 and 99, enemy 99 names 0 and 98. Many
            // references therefore point at objects that come later in the text.
            sb.Append(CultureInfo.InvariantCulture, $$"""{ ":BenchStats": { "speed": {{i % 5}}, "target": "#Player", "allies": ["#Enemy {{(i + 1) % 100}}", "#Enemy {{(i + 99) % 100}}"] } } }""");
        }

        sb.Append("] } }");
        _levelJson = sb.ToString();
        _level = Template.FromJson(_levelJson, "Level.json");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public Template LoadLevel() => Template.FromJson(_levelJson, "Level.json");

    [Benchmark]
    public int CloneLevel()
    {
        var clone = _level.Instantiate();
        int n = clone.Transform.ChildCount;
        // Destroyed within the measured call, so clones do not pile up in the world from one
        // invocation to the next; the time reported covers both steps.
        EngineObject.DestroyImmediate(clone);
        return n;
    }
}
