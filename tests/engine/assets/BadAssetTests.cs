/*
 * Checks that unreadable content fails at load with an exact message saying where the mistake is.
 * Each test writes JSON files to a temporary resource folder, mounts it after the host is created,
 * loads through the resource store and compares the exception text. One table covers mistakes in
 * fields, references, overrides and nested templates. The other tests build deep input in code to
 * reach two separate limits: 64 levels of JSON nesting within a file, and 32 levels of templates
 * nested across files.
 */
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class BadAssetTests
{
    /// <summary>
    /// The sound template that the override cases aim at. Its root carries no component and its one
    /// child, Left, has a Wheel, so "Right:Wheel" misses the object, "Left:Rig" misses the
    /// component, and "Left:Wheel" gets as far as reading the value.
    /// </summary>
    private const string Rig = """
        { "root": { "name": "Rig", "children": [
            { "name": "Left", "components": [ { "type": "Wheel" } ] } ] } }
        """;

    /// <summary>
    /// Each text is loaded as Resources/bad.json, so an asset is called 'bad' in its message, while
    /// a template's objects go by their path from the root, such as 'R/C'. In the first case the
    /// text is 45 characters long and stops too early, so the error is at column 46, counted from
    /// 1. The number 1e39 is valid JSON but beyond the range of a float, so it is refused as not
    /// finite. In the CycleA case the error names CycleB, the file whose reference closes the loop,
    /// and the chain leaves out 'bad', which is not part of it.
    /// </summary>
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
    [InlineData("""{ "type": "AllKinds", "fields": { "v3": [1, "NaN", 0] } }""",
        "Resources/bad.json, object 'bad', field 'v3': a vector [x, y, z] takes finite numbers only, but y is \"NaN\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "v2": [1e39, 0] } }""",
        "Resources/bad.json, object 'bad', field 'v2': a vector [x, y] takes finite numbers only, but x is 1e39")]
    [InlineData("""{ "type": "AllKinds", "fields": { "rotation": [0, 0, "-Infinity"] } }""",
        "Resources/bad.json, object 'bad', field 'rotation': a rotation [x, y, z] takes finite numbers only, but z is \"-Infinity\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "rotation": { "x": 0, "y": 0, "z": 0, "w": "NaN" } } }""",
        "Resources/bad.json, object 'bad', field 'rotation': a rotation {\"x\", \"y\", \"z\", \"w\"} takes finite numbers only, but w is \"NaN\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "color": [1, "Infinity", 0] } }""",
        "Resources/bad.json, object 'bad', field 'color': a colour [r, g, b(, a)] takes finite numbers only, but g is \"Infinity\"")]
    [InlineData("""{ "type": "AllKinds", "fields": { "rotation": { "x": 0, "y": 0, "z": 0, "w": 0 } } }""",
        "Resources/bad.json, object 'bad', field 'rotation': a rotation cannot be the zero quaternion")]
    public void A_bad_asset_fails_at_load_naming_file_object_and_field(string json, string message)
    {
        // The host comes first because creating it resets the resource store; a folder mounted
        // earlier would be lost. Disposal runs in reverse, so the folder is deleted before the
        // host goes.
        using var host = new TestHost();
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset" }""")
            .Asset("templates/Rig", Rig)
            .Asset("templates/CycleA", """{ "root": { "name": "A", "children": [ { "instance": "@templates/CycleB", "name": "B" } ] } }""")
            .Asset("templates/CycleB", """{ "root": { "name": "B", "children": [ { "instance": "@templates/CycleA" } ] } }""")
            .Asset("bad", json)
            .Mount();

        // Asking for the base type Asset lets one call serve both asset files and template files.
        // Assert.Throws accepts this exact exception type and no subclass, and the whole message
        // is compared, so a change of wording in the loader has to be repeated in the table above.
        var ex = Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("bad"));
        Assert.Equal(message, ex.Message);

        // Still bad on the next load: nothing half-read is kept.
        Assert.Equal(message, Assert.Throws<AssetLoadException>(() => Resources.LoadAll<Asset>("bad")).Message);
    }

    /// <summary>A template whose root has <paramref name="levels"/> levels of children below it, the last one named "Deepest".</summary>
    private static string ChildrenDeep(int levels)
    {
        // Leaves two objects open, the file's own and the root's, for the last line of the method
        // to close.
        var json = new System.Text.StringBuilder("""{ "root": { "name": "R" """);
        for (int i = 0; i < levels; i++)
        {
            // Each level opens an array and an object and leaves both open, adding two to the JSON
            // depth. With 2 levels the names run R, C, Deepest.
            json.Append(i == levels - 1 ? """, "children": [ { "name": "Deepest" """ : """, "children": [ { "name": "C" """);
        }

        // Closes one object and one array per level, innermost first; the number of rounds must
        // match the loop above or the text is no longer valid JSON.
        for (int i = 0; i < levels; i++)
        {
            json.Append(" } ]");
        }

        return json.Append(" } }").ToString();
    }

    [Fact]
    public void Objects_nested_past_the_limit_fail_with_a_message_of_their_own_and_the_limit_itself_loads()
    {
        using var host = new TestHost();
        // The depth of a file from ChildrenDeep is 2 + 2 × levels: 31 levels give exactly 64,
        // which is allowed, and 32 give 66. The array file reaches 72, from 70 brackets inside two
        // objects, and is otherwise well formed, so depth is its one fault. The last file is
        // shallow but lacks a brace.
        using var res = new ResourceFolder()
            .Asset("deepest", ChildrenDeep(31))
            .Asset("too-deep", ChildrenDeep(32))
            .Asset("deep-array", """{ "type": "AllKinds", "fields": { "names": """ + new string('[', 70) + new string(']', 70) + " } }")
            .Asset("broken", """{ "root": { "name": "R", "children": [ { "name": "C" ] } }""")
            .Mount();

        var deepest = Resources.Load<Template>("deepest")!.Instantiate();
        // Thirty objects named C and then Deepest make the 31 levels; the path starts below the
        // root, so R is not in it.
        Assert.NotNull(deepest.Transform.Find(string.Join("/", Enumerable.Repeat("C", 30)) + "/Deepest"));

        // Column 969 is the bracket that opens the 32nd "children" array. The root part takes 24
        // characters and each full level 30, so 31 levels end at 24 + 31 × 30 = 954, and the
        // bracket is the 15th character of the next level. By then 2 + 31 × 2 = 64 levels are
        // open, and this one would be the 65th.
        Assert.Equal(
            "Resources/too-deep.json: objects and arrays nested more than 64 deep at line 1, column 969 (each level of \"children\" takes two)",
            Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("too-deep")).Message);
        // The limit applies to plain arrays as well as to "children". The column is left out of
        // the comparison.
        Assert.StartsWith(
            "Resources/deep-array.json: objects and arrays nested more than 64 deep at line 1,",
            Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("deep-array")).Message);
        // A syntax error must keep the ordinary message and not be reported as nesting.
        Assert.StartsWith("Resources/broken.json: malformed JSON at line 1,", Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("broken")).Message);
    }

    /// <summary>
    /// A chain of nested templates 500 long, ending in a cycle back to its start or in a reference to
    /// nothing: the load stops at the nesting limit with the chain's files, instead of exhausting the stack.
    /// </summary>
    [Theory]
    [InlineData("@chain/T0")]
    [InlineData("@chain/Missing")]
    public void A_chain_of_nested_templates_past_the_limit_fails_naming_the_chain(string end)
    {
        // Far more than the 32 levels allowed, so the loader has to stop long before it can see
        // how the chain ends.
        const int length = 500;
        using var host = new TestHost();
        var res = new ResourceFolder();
        // Holds the folder for disposal at the end of the test, while the loop below goes on
        // adding files through res.
        using var _ = res;
        for (int i = 0; i < length; i++)
        {
            // T0 refers to T1, T1 to T2 and so on; T499 alone gets the ending under test.
            string next = i < length - 1 ? $"@chain/T{i + 1}" : end;
            // With two dollar signs, double braces insert a value and single braces stay plain
            // JSON.
            res.Asset($"chain/T{i}", $$"""{ "root": { "name": "T{{i}}", "children": [ { "instance": "{{next}}" } ] } }""");
        }

        res.Mount();
        // The message lists 33 names, T0 to T32: the 32 templates allowed and the one that goes
        // past them.
        var chain = string.Join(" -> ", Enumerable.Range(0, 33).Select(i => $"chain/T{i}"));
        var ex = Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("chain/T0"));
        // The blame falls on T31, whose "instance" field asks for T32, the 33rd template. Both
        // endings must give this same text, since neither the cycle nor the missing file is ever
        // reached.
        Assert.Equal($"Resources/chain/T31.json, object 'T31', field 'instance': nested templates go more than 32 deep: {chain}", ex.Message);
    }
}
