/*
 * Checks that serialised fields survive the trip from JSON to an object and back. The table gives
 * a field, its JSON and, where the writer prefers another form, the text expected back; one theory
 * runs each row through a load, a write and a second load. A separate test looks at the loaded
 * objects themselves: shared references, converted values, names and caching.
 */
using System.Numerics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

public sealed class FieldSerializationTests
{
    // field, value as written in a file, the value as written back (null: the same text)
    public static TheoryData<string, string, string?> Kinds => new()
    {
        { "whole", "-42", null },
        { "big", "9000000000", null },
        { "small", "255", null },
        { "real", "0.125", null },
        { "real", "\"-Infinity\"", null },
        { "precise", "1.0000000001", null },
        { "precise", "\"NaN\"", null },
        { "flag", "true", null },
        { "text", "\"Level 3\"", null },
        { "text", "null", null },
        { "gear", "\"High\"", null },
        { "wheels", "\"Front, Back\"", null },
        { "maybe", "5", null },
        { "maybe", "null", null },
        { "v2", "[0.6,4.5]", null },
        { "v3", "[1,-2,3.5]", null },
        { "rotation", "{\"x\":0,\"y\":0,\"z\":0,\"w\":1}", null },
        { "rotation", "[0,90,0]", "{\"x\":0,\"y\":0.7071068,\"z\":0,\"w\":0.7071068}" },
        { "color", "\"#FF8000\"", null },
        { "color", "\"#00000080\"", null },
        { "color", "[0.25,0.5,1]", "[0.25,0.5,1,1]" },
        { "color", "[1,0,0]", "\"#FF0000\"" },
        { "color", "[0.3,0.3,0.3,1]", null },
        { "mask", "256", null },
        { "mask", "[0,8]", "257" },
        { "numbers", "[3,1,2]", null },
        { "names", "[\"a\",\"b\"]", null },
        { "byName", "{\"x\":1,\"y\":2}", null },
        { "byGear", "{\"Low\":0.5,\"High\":2}", null },
        { "byNumber", "{\"-1\":\"minus\",\"10\":\"ten\"}", null },
        { "curve", "{\"keys\":[{\"time\":0,\"value\":0,\"inTangent\":0,\"outTangent\":1},{\"time\":1,\"value\":1,\"inTangent\":1,\"outTangent\":0}]}", null },
        { "key", "{\"time\":0.5,\"value\":2,\"inTangent\":0,\"outTangent\":0}", null },
        { "ease", "{\"$type\":\"DelayedEase\",\"duration\":0.4,\"delay\":0.1}", null },
        { "asset", "\"@states/Idle\"", null },
        { "asset", "null", null },
        { "states", "[\"@states/Idle\",\"@states/Run\"]", null },
        { "transitions", "{\"Low\":\"@states/Idle\",\"High\":\"@states/Run\"}", null },
        { "presets", "{\"Android\":\"@states/Run\",\"LinuxPlayer\":\"@states/Idle\"}", null },
        { "scene", "\"Scenes/Game\"", null },
        { "scene", "{\"scenePath\":\"Scenes/Splash\"}", "\"Scenes/Splash\"" },
        { "hidden", "11", null },
        { "TargetFrameRate", "60", null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_field_kind_reads_and_writes_back(string field, string json, string? writtenBack)
    {
        using var host = new TestHost();
        // The row's JSON is pasted in unquoted, which is why strings in the table carry their own
        // quotes. The two states exist for the rows that refer to them.
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset", "fields": { "order": 1 } }""")
            .Asset("states/Run", """{ "type": "StateAsset", "fields": { "order": 2 } }""")
            .Asset("all", $$"""{ "type": "AllKinds", "fields": { "{{field}}": {{json}} } }""")
            .Mount();

        var asset = Resources.Load<AllKinds>("all")!;
        var f = SerializedType.For(typeof(AllKinds)).Find(field)!;

        // Some values come back in another form. A mask given as layers [0,8] becomes 2^0 + 2^8 =
        // 257, and a turn of 90 degrees about Y becomes a quaternion with y = sin 45° and w = cos
        // 45°. The colour [1,0,0] fits whole bytes and becomes hex, while 0.25 × 255 = 63.75 does
        // not, so that one stays an array and gains its alpha.
        Assert.Equal(writtenBack ?? json, AssetJson.WriteValue(f.GetValue(asset), f.FieldType));
        if (field != "whole")
        {
            Assert.Equal(7, asset.whole); // absent fields keep the initialiser's value
        }

        // The whole asset written out and read again gives the same file.
        var once = AssetJson.Write(asset);
        // Written after the folder was mounted, so the provider has to find files that appear
        // later.
        res.Asset("again", once);
        // The two assets have different names, yet their texts must match: the name comes from the
        // path and is not written into the file.
        Assert.Equal(once, AssetJson.Write(Resources.Load<AllKinds>("again")!));
    }

    [Fact]
    public void References_and_values_land_as_objects()
    {
        using var host = new TestHost();
        // The comment and the trailing commas are deliberate, as the reader must accept both. So
        // is the second reference, whose extra slashes must lead to the same asset.
        using var res = new ResourceFolder()
            .Asset("states/Idle", """{ "type": "StateAsset" }""")
            .Asset("all", """
                { "type": "AllKinds", "fields": {
                    // designers may comment
                    "states": ["@states/Idle", "@/states/Idle/"],
                    "transitions": { "Mid": "@states/Idle" },
                    "rotation": [90, 0, 0],
                    "v3": [1, 2, 3],
                } }
                """)
            .Mount();

        var all = Resources.Load<AllKinds>("all")!;
        var idle = Resources.Load<StateAsset>("states/Idle")!;

        // References give the one cached instance, not a copy per use.
        Assert.Same(idle, all.states[0]);
        Assert.Same(idle, all.states[1]);
        Assert.Same(idle, all.transitions[Gear.Mid]);
        Assert.Equal(new Vector3(1, 2, 3), all.v3);
        // The angles pass through a quaternion, so they come back with rounding errors and need a
        // tolerance.
        Assert.Equal(new Vector3(90, 0, 0), MathEx.ToEuler(all.rotation), new Vec3Comparer());
        Assert.Equal(4, all.NotStored);
        Assert.Equal("all", all.Name);
        Assert.Equal("all", all.ResourcePath);
        Assert.Same(all, Resources.Load<AllKinds>("all"));
        Assert.Equal([idle], Resources.LoadAll<StateAsset>("states"));
        Assert.Equal(2, Resources.LoadAll<Asset>("").Length);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal may differ slightly in their bits, so a hash of their values
        /// could break the rule that equal items share a hash code; a constant cannot.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
