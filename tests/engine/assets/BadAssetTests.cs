using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class BadAssetTests
{
    private const string Rig = """
        { "root": { "name": "Rig", "children": [
            { "name": "Left", "components": [ { "type": "Wheel" } ] } ] } }
        """;

    [Theory]
    [InlineData("""{ "type": "AllKinds", "fields": { "whole": 1 """,
        "Resources/bad.json: malformed JSON at line 1, column 46")]
    [InlineData("""{ "type": "Nope" }""",
        "Resources/bad.json, object 'bad', field 'type': unknown type 'Nope' (no asset type of that name in the project)")]
    [InlineData("""{ "type": "String" }""",
        "Resources/bad.json, object 'bad', field 'type': unknown type 'String' (no asset type of that name in the project)")]
    [InlineData("""{ "type": "Wheel" }""",
        "Resources/bad.json, object 'bad', field 'type': unknown type 'Wheel' (no asset type of that name in the project)")]
    [InlineData("""{ "type": "AllKinds", "fields": { "wholee": 1 } }""",
        "Resources/bad.json, object 'bad', field 'wholee': unknown field 'wholee' on AllKinds")]
    [InlineData("""{ "type": "AllKinds", "fields": { "whole": "seven" } }""",
        "Resources/bad.json, object 'bad', field 'whole': expected a number, found the string \"seven\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "whole": 1.5 } }""",
        "Resources/bad.json, object 'bad', field 'whole': expected a whole number that fits a Int32, found the number 1.5")]
    [InlineData("""{ "type": "AllKinds", "fields": { "gear": "Fast" } }""",
        "Resources/bad.json, object 'bad', field 'gear': 'Fast' is not a Gear (one of Low, Mid, High)")]
    [InlineData("""{ "type": "AllKinds", "fields": { "curve": { "keys": [ { "time": 0 }, { "time": "late" } ] } } }""",
        "Resources/bad.json, object 'bad', field 'curve.keys[1].time': expected a number, found the string \"late\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "v3": [1, 2] } }""",
        "Resources/bad.json, object 'bad', field 'v3': expected [x, y, z], found an array")]
    [InlineData("""{ "type": "AllKinds", "fields": { "byGear": { "Top": 1 } } }""",
        "Resources/bad.json, object 'bad', field 'byGear[Top]': 'Top' is not a Gear (one of Low, Mid, High)")]
    [InlineData("""{ "type": "AllKinds", "fields": { "states": ["@states/Missing"] } }""",
        "Resources/bad.json, object 'bad', field 'states[0]': broken reference '@states/Missing': no asset at that path")]
    [InlineData("""{ "type": "AllKinds", "fields": { "asset": "@templates/Rig" } }""",
        "Resources/bad.json, object 'bad', field 'asset': '@templates/Rig' is a Template, not a StateAsset")]
    [InlineData("""{ "type": "AllKinds", "fields": { "states": ["#Left:Wheel"] } }""",
        "Resources/bad.json, object 'bad', field 'states[0]': '#Left:Wheel' points at a scene object, but this file is not a template or scene")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Wheell" } ] } }""",
        "Resources/bad.json, object 'R', field 'components[0].type': unknown type 'Wheell' (no component type of that name in the project)")]
    [InlineData("""{ "root": { "name": "R", "children": [ { "name": "C", "components": [ { "type": "Wheel", "fields": { "radiuss": 1 } } ] } ] } }""",
        "Resources/bad.json, object 'R/C', field 'Wheel.radiuss': unknown field 'radiuss' on Wheel")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Wheel", "fields": { "radius": true } } ] } }""",
        "Resources/bad.json, object 'R', field 'Wheel.radius': expected a number, found true")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Rig", "fields": { "left": "#Lft:Wheel" } } ] } }""",
        "Resources/bad.json, object 'R', field 'Rig.left': broken reference '#Lft:Wheel': no object at that path in Resources/bad.json")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Rig", "fields": { "left": "#" } } ] } }""",
        "Resources/bad.json, object 'R', field 'Rig.left': broken reference '#': 'R' has no Wheel")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Rig", "fields": { "left": "#:Rig" } } ] } }""",
        "Resources/bad.json, object 'R', field 'Rig.left': '#:Rig' is a Rig, not a Wheel")]
    [InlineData("""{ "root": { "name": "R", "layer": 40 } }""",
        "Resources/bad.json, object 'R', field 'layer': a layer is 0 to 31, found 40")]
    [InlineData("""{ "root": { "name": "R", "colour": "red" } }""",
        "Resources/bad.json, object 'R', field 'colour': unknown key 'colour' on an object")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Right:Wheel": { "radius": 1 } } } }""",
        "Resources/bad.json, object 'Rig', field 'overrides[Right:Wheel]': no object 'Right' in 'templates/Rig'")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Left:Rig": { } } } }""",
        "Resources/bad.json, object 'Rig', field 'overrides[Left:Rig]': 'Left' in 'templates/Rig' has no Rig")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Left:Wheel": { "radius": "big" } } } }""",
        "Resources/bad.json, object 'Rig/Left', field 'Wheel.radius': expected a number, found the string \"big\"")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Left": { "name": "Right" } } } }""",
        "Resources/bad.json, object 'Rig', field 'overrides[Left].name': objects inside a nested template keep their names (references find them by name)")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Left": { "active": 1 } } } }""",
        "Resources/bad.json, object 'Rig', field 'overrides[Left].active': expected true or false, found the number 1")]
    [InlineData("""{ "root": { "instance": "@templates/Rig", "overrides": { "Left:Transform": { } } } }""",
        "Resources/bad.json, object 'Rig', field 'overrides[Left:Transform]': the transform is set with \"position\", \"euler\" and \"scale\"")]
    [InlineData("""{ "root": { "instance": "@templates/CycleA" } }""",
        "Resources/templates/CycleB.json, object 'B', field 'instance': nested templates form a cycle: templates/CycleA -> templates/CycleB -> templates/CycleA")]
    [InlineData("""{ "root": { "instance": "@bad" } }""",
        "Resources/bad.json, field 'instance': nested templates form a cycle: bad -> bad")]
    public void A_bad_asset_fails_at_load_naming_file_object_and_field(string json, string message)
    {
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset" }""")
            .Asset("templates/Rig", Rig)
            .Asset("templates/CycleA", """{ "root": { "name": "A", "children": [ { "instance": "@templates/CycleB", "name": "B" } ] } }""")
            .Asset("templates/CycleB", """{ "root": { "name": "B", "children": [ { "instance": "@templates/CycleA" } ] } }""")
            .Asset("bad", json)
            .Mount();

        var ex = Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("bad"));
        Assert.Equal(message, ex.Message);

        // Still bad on the next load: nothing half-read is kept.
        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => Resources.LoadAll<Asset>("bad")).Message);
    }
}
