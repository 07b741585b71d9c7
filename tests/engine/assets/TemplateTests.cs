/*
 * Instantiates object hierarchies from JSON templates and checks where references point, which
 * values win and when creation call-backs run. Templates come by path from a mounted
 * ResourceFolder or as text through Template.FromJson, and the clones are inspected with
 * Transform.Find and GetComponent. The TestHost is created first, so the using declarations
 * dispose it after the folder. Call-back order is read from the static CallLog, which outlives a
 * test, so it is cleared just before the step being measured.
 */
using System.Numerics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class TemplateTests
{
    /// <summary>
    /// Strings starting with # are paths from the template's root, with an optional component type
    /// after the colon; @ names a resource. The receiving field's type settles the rest: "#Body"
    /// gives a GameObject for body but a Transform for bodyTransform, and "#Right" gives a Wheel.
    /// Inside Left and Right, "#:Rig" and the bare "#" both still mean the root's Rig.
    /// </summary>
    private const string RigTemplate = """
        { "root": { "name": "Rig", "tag": "Player", "layer": 8, "position": [0, 1, 2], "euler": [0, 90, 0], "scale": [2, 2, 2],
            "components": [ { "type": "Rig", "fields": {
                "left": "#Left:Wheel", "right": "#Right", "body": "#Body", "bodyTransform": "#Body",
                "self": "#:Rig", "wheels": ["#Left:Wheel", "#Right:Wheel"], "states": ["#Body/Idle:StateComp", "@states/Idle"] } } ],
            "children": [
                { "name": "Left", "components": [ { "type": "Wheel", "fields": { "rig": "#:Rig", "radius": 0.5 } } ] },
                { "name": "Right", "position": [1, 0, 0], "components": [ { "type": "Wheel", "fields": { "rig": "#" } } ] },
                { "name": "Body", "active": false, "children": [
                    { "name": "Idle", "components": [ { "type": "StateComp", "enabled": false } ] } ] } ] } }
        """;

    [Fact]
    public void Cloning_twice_gives_independent_hierarchies_whose_references_stay_inside()
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset" }""")
            .Asset("templates/Rig", RigTemplate)
            .Mount();
        CallLog.Calls.Clear();
        var template = Resources.Load<Template>("templates/Rig")!;
        var parent = new GameObject("Holder");

        // Wheel overrides no OnEnable, so Left and Right log one entry each against the root's
        // two. This clone goes under Holder; b gets no parent and becomes a root object of the
        // active scene.
        var a = EngineObject.Instantiate(template, parent.Transform);
        // Creation call-backs ran inside the clone call, after every reference was set.
        Assert.Equal(["Awake Rig", "OnEnable Rig", "Awake Left", "Awake Right"], CallLog.Calls);
        var b = template.Instantiate();

        foreach (var (clone, other) in new[] { (a, b), (b, a) })
        {
            var rig = clone.GetComponent<Rig>()!;
            // The flag is computed inside Awake, so it proves the references were in place by
            // then, not merely when Instantiate returned.
            Assert.True(rig.sawWheelsAtAwake);
            Assert.Same(rig, rig.self);
            Assert.Same(clone.Transform.Find("Left")!.GetComponent<Wheel>(), rig.left);
            Assert.Same(clone.Transform.Find("Right")!.GetComponent<Wheel>(), rig.right);
            Assert.Same(rig, rig.right!.rig);
            Assert.Equal([rig.left!, rig.right!], rig.wheels);
            Assert.Same(clone.Transform.Find("Body")!.GameObject, rig.body);
            Assert.Same(rig.body!.Transform, rig.bodyTransform);
            Assert.Same(clone.Transform.Find("Body/Idle")!.GetComponent<StateComp>(), rig.states[0]);
            // The asset is not cloned with the hierarchy: both clones hold the one instance that
            // Resources.Load returns.
            Assert.Same(Resources.Load<StateAsset>("states/Idle"), rig.states[1]);
            Assert.False(rig.body.ActiveSelf);
            Assert.False(((StateComp)rig.states[0]).Enabled);
            Assert.NotSame(other.GetComponent<Rig>()!.left, rig.left);
            // Left's JSON sets 0.5; Right's omits the radius and keeps 0.3 from the field
            // initializer.
            Assert.Equal(0.5f, rig.left!.radius);
            Assert.Equal(0.3f, rig.right.radius);
            Assert.Equal("Player", clone.Tag);
            Assert.Equal(8, clone.Layer);
            Assert.Equal(new Vector3(0, 1, 2), clone.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
            Assert.Equal(new Vector3(1, 0, 0), rig.right.Transform.LocalPosition);
        }

        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Null(b.Transform.Parent);
        Assert.Contains(b, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Cloning_a_live_hierarchy_points_its_inner_references_at_the_copies()
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset" }""")
            .Asset("templates/Rig", RigTemplate)
            .Mount();
        var outside = new GameObject("Outside");
        var original = Resources.Load<Template>("templates/Rig")!.Instantiate();
        // These edits exist only on the live objects: hp 4 against a default of 10, radius 2
        // against 0.3. Finding them on the copy shows that cloning reads current state, not the
        // template.
        var stats = original.Transform.Find("Left")!.GameObject.AddComponent<Stats>();
        stats.target = outside;
        stats.hp = 4;
        original.GetComponent<Rig>()!.right!.radius = 2f;
        CallLog.Calls.Clear();

        // Passing a component clones its whole GameObject, children included, and returns the
        // matching component of the copy.
        var copyRig = EngineObject.Instantiate(original.GetComponent<Rig>()!);
        var copy = copyRig.GameObject;

        Assert.Equal(["Awake Rig", "OnEnable Rig", "Awake Left", "Awake Right"], CallLog.Calls);
        Assert.True(copyRig.sawWheelsAtAwake);
        Assert.Same(copy.Transform.Find("Left")!.GetComponent<Wheel>(), copyRig.left);
        Assert.Same(copyRig, copyRig.left!.rig);
        Assert.Same(copyRig, copyRig.self);
        Assert.Equal(2f, copyRig.right!.radius);
        // The list must be a new one: with a shared list, pointing its elements at the copy's
        // wheels would redirect the original's too.
        Assert.NotSame(original.GetComponent<Rig>()!.wheels, copyRig.wheels);
        Assert.Equal([copyRig.left, copyRig.right], copyRig.wheels);
        Assert.Same(copy.Transform.Find("Body/Idle")!.GetComponent<StateComp>(), copyRig.states[0]);
        Assert.Same(Resources.Load<StateAsset>("states/Idle"), copyRig.states[1]);
        Assert.False(copy.Transform.Find("Body")!.GameObject.ActiveSelf);
        var copiedStats = copy.Transform.Find("Left")!.GetComponent<Stats>()!;
        Assert.Equal(4, copiedStats.hp);
        Assert.Same(outside, copiedStats.target);
    }

    [Fact]
    public void An_inactive_root_wakes_nothing_until_activated()
    {
        using var host = new TestHost();
        // The first replacement switches the root off and matches just its name entry, since the
        // component line reads "type": "Rig". The second turns the asset reference into an inner
        // one, because this test mounts no folder to supply states/Idle.
        var template = Template.FromJson(RigTemplate.Replace("\"name\": \"Rig\",", "\"name\": \"Rig\", \"active\": false,", StringComparison.Ordinal)
            .Replace("\"@states/Idle\"", "\"#Body/Idle\"", StringComparison.Ordinal), "Rig.json");
        CallLog.Calls.Clear();

        var clone = template.Instantiate();
        Assert.Empty(CallLog.Calls);
        Assert.False(clone.ActiveSelf);

        clone.SetActive(true);
        Assert.Equal(["Awake Rig", "OnEnable Rig", "Awake Left", "Awake Right"], CallLog.Calls);
    }

    [Fact]
    public void Nested_templates_take_their_overrides_from_the_outside_in()
    {
        using var host = new TestHost();
        // Level3 instances LevelBase, which instances Enemy as Boss. Boss's hp goes from 10 to 99
        // in LevelBase and Level3 leaves it alone; speed becomes 5 in Level3; home is overridden
        // nowhere and stays (1, 1, 1). The key "Boss/Body:Stats" addresses a component, while
        // "Boss/Body" addresses the object's own layer, position and active flag.
        using var res = new ResourceFolder()
            .Asset("templates/Enemy", """
                { "root": { "name": "Enemy", "children": [
                    { "name": "Body", "components": [ { "type": "Stats", "fields": { "hp": 10, "home": [1, 1, 1],
                        "peak": { "time": 1, "value": 2 }, "speedCurve": { "keys": [ { "time": 0 } ] } } }, { "type": "Wheel" } ] } ] } }
                """)
            .Asset("templates/LevelBase", """
                { "root": { "name": "Base", "children": [
                    { "name": "Player" },
                    { "instance": "@templates/Enemy", "name": "Boss", "position": [0, 0, 25],
                      "overrides": { "Body:Stats": { "hp": 99, "target": "#Player" } } } ] } }
                """)
            .Asset("templates/Level3", """
                { "root": { "instance": "@templates/LevelBase", "name": "Level 3",
                    "overrides": { "Boss/Body:Stats": { "speed": 5, "peak": { "value": 7 }, "speedCurve": { "keys": [ { "time": 3 }, { "time": 4 } ] } }, "Boss/Body:Wheel": { "enabled": false, "radius": 2 },
                                   "Boss/Body": { "layer": 3, "position": [0, 2, 0], "active": false } },
                    "children": [ { "instance": "@templates/Enemy", "active": false },
                                  { "name": "Watcher", "components": [ { "type": "Stats", "fields": { "target": "#Boss/Body" } } ] } ] } }
                """)
            .Mount();

        var level = Resources.Load<Template>("templates/Level3")!.Instantiate();

        Assert.Equal("Level 3", level.Name);
        var boss = level.Transform.Find("Boss")!;
        var stats = boss.Find("Body")!.GetComponent<Stats>()!;
        Assert.Equal(new Vector3(0, 0, 25), boss.LocalPosition);
        Assert.Equal(99, stats.hp);
        Assert.Equal(5f, stats.speed);
        // A nested value is overridden field by field; a list is replaced whole.
        Assert.Equal((1f, 7f), (stats.peak.time, stats.peak.value));
        Assert.Equal([3f, 4f], stats.speedCurve.keys.Select(k => k.time));
        Assert.Equal(new Vector3(1, 1, 1), stats.home);
        // "#Player" is written in LevelBase and resolves from that template's root, which here is
        // the Level 3 object itself.
        Assert.Same(level.Transform.Find("Player")!.GameObject, stats.target);
        var wheel = stats.GetComponent<Wheel>()!;
        Assert.Equal((false, 2f), (wheel.Enabled, wheel.radius));
        Assert.Equal((3, new Vector3(0, 2, 0), false), (stats.GameObject.Layer, stats.Transform.LocalPosition, stats.GameObject.ActiveSelf));
        Assert.Same(stats.GameObject, level.Transform.Find("Watcher")!.GetComponent<Stats>()!.target);
        // This instance gives no name, so it keeps its template's. Children listed in Level3 are
        // added to those of LevelBase.
        var extra = level.Transform.Find("Enemy")!;
        Assert.False(extra.GameObject.ActiveSelf);
        Assert.Equal(10, extra.Find("Body")!.GetComponent<Stats>()!.hp);

        // The nested templates themselves are untouched by the overrides.
        var plain = Resources.Load<Template>("templates/Enemy")!.Instantiate();
        Assert.Equal(10, plain.Transform.Find("Body")!.GetComponent<Stats>()!.hp);
        Assert.Null(plain.Transform.Find("Body")!.GetComponent<Stats>()!.target);
    }

    [Fact]
    public void Every_clone_starts_from_the_file_values_whatever_earlier_clones_did_with_theirs()
    {
        using var host = new TestHost();
        var template = Template.FromJson("""
            { "root": { "name": "Enemy", "components": [ { "type": "Stats", "fields": {
                "hp": 4, "speed": 2.5, "home": [1, 2, 3], "peak": { "time": 1, "value": 2 },
                "speedCurve": { "keys": [ { "time": 0, "value": 1 } ] } } } ] } }
            """);

        // The first pass checks the file's values and then spoils them; later passes fail if that
        // damage reached the template.
        for (int i = 0; i < 3; i++)
        {
            var stats = template.Instantiate().GetComponent<Stats>()!;
            Assert.Equal(4, stats.hp);
            Assert.Equal(2.5f, stats.speed);
            Assert.Equal(new Vector3(1, 2, 3), stats.home);
            Assert.Equal(2f, stats.peak.value);
            Assert.Equal(1f, Assert.Single(stats.speedCurve.keys).value);

            stats.hp = 0;
            stats.speed = -1f;
            stats.home.X = 99f;
            stats.peak.value = 99f;
            // Arrays are reference types, so if clones shared the template's keys, the next pass
            // would read 99 here instead of 1.
            stats.speedCurve.keys[0].value = 99f;
        }
    }
}
