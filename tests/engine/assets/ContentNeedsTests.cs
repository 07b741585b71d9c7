/*
 * Starts from one valid panel template, writes it with two helper templates to a temporary folder,
 * and loads it unchanged, with one piece replaced, or nested in a scene. The direct load tests
 * mount only the Resources root, while the scene role tests hand the whole folder to the content
 * loader, register roles and then check them. The resource store is static and the test host
 * resets it, so each test creates its host before it mounts anything. The last test turns from
 * refusals at load to exceptions thrown while a clone wakes.
 */
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

/// <summary>
/// What a type declares it cannot work without (a field never null, a required field, a component
/// beside it, a template's root, a button that leaves it, a scene's role) is refused when the file
/// is read, naming the file, before anything is cloned.
/// </summary>
public sealed class ContentNeedsTests
{
    // Every need met: the baseline the cases below break one at a time.
    private const string Whole = """
        { "root": { "name": "Panel", "components": [
            { "type": "Wheel" },
            { "type": "Needy", "fields": { "wheel": "#:Wheel", "pairs": [9, 10], "rigs": ["@templates/Rig"] } } ],
          "children": [ { "name": "Button", "components": [ { "type": "RectTransform" },
            { "type": "Button", "fields": { "clickActions": [ { "target": "#:Needy", "method": "Leave" } ] } } ] } ] } }
        """;

    /// <summary>
    /// An entry with nothing after the arrow deletes the text it finds, and that text takes its
    /// trailing comma along so the JSON stays well formed. Stats serves as a neutral replacement
    /// where a component must go but the list should keep its shape. The last case adds Bare as a
    /// second entry, so the message points at rigs[1], and it opens with the template that lacks
    /// the root before the file that names it.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // case, (text to find → text to put), the message
        { "a list given null", "\"pairs\": [9, 10]→\"pairs\": [9, 10], \"rigs\": null", "Resources/bad.json, object 'Panel', field 'Needy.rigs': expected Template[], found null (the field is never empty)" },
        { "a null entry", "\"rigs\": [\"@templates/Rig\"]→\"rigs\": [null]", "Resources/bad.json, object 'Panel', field 'Needy.rigs[0]': expected Template, found null (the entries are never empty)" },
        { "click actions given null", "\"clickActions\": [ { \"target\": \"#:Needy\", \"method\": \"Leave\" } ]→\"clickActions\": null", "Resources/bad.json, object 'Panel/Button', field 'Button.clickActions': expected List<UIAction>, found null (the field is never empty)" },
        { "a required field left out", "\"wheel\": \"#:Wheel\", →", "Resources/bad.json, object 'Panel', field 'Needy.wheel': not set, but Needy cannot work without it" },
        { "a required field given null", "\"wheel\": \"#:Wheel\"→\"wheel\": null", "Resources/bad.json, object 'Panel', field 'Needy.wheel': expected Wheel, found null (Needy cannot work without it)" },
        { "a required list left empty", "\"pairs\": [9, 10]→\"pairs\": []", "Resources/bad.json, object 'Panel', field 'Needy.pairs': expected a Int32[] with entries, found an empty one (Needy cannot work without them)" },
        { "a required field of a nested value left out", "\"target\": \"#:Needy\", →", "Resources/bad.json, object 'Panel/Button', field 'Button.clickActions[0].target': not set, but UIAction cannot work without it" },
        { "a component without the one it needs beside it", "{ \"type\": \"Wheel\" },→{ \"type\": \"Stats\" },", "Resources/bad.json, object 'Panel', field 'Needy.wheel': broken reference '#:Wheel': 'Panel' has no Wheel" },
        { "a button without its rectangle", "{ \"type\": \"RectTransform\" },→", "Resources/bad.json, object 'Panel/Button': Button needs a RectTransform on its object, and there is none" },
        { "no button that leaves it", "\"method\": \"Leave\"→\"method\": \"Stay\"", "Resources/bad.json, object 'Panel': Needy is left by a button that calls its Leave, but no Button on 'Panel' or below does" },
        { "the button's component gone", "{ \"type\": \"Button\", \"fields\": { \"clickActions\": [ { \"target\": \"#:Needy\", \"method\": \"Leave\" } ] } }→{ \"type\": \"Stats\" }", "Resources/bad.json, object 'Panel': Needy is left by a button that calls its Leave, but no Button on 'Panel' or below does" },
        { "a named template without the root it needs", "\"@templates/Rig\"]→\"@templates/Rig\", \"@templates/Bare\"]", "Resources/templates/Bare.json, object 'Bare': the root holds no Rig, but Resources/bad.json, object 'Panel', field 'Needy.rigs[1]' names it as one" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_without_what_a_component_declares_it_needs_is_refused_at_load(string @case, string change, string message)
    {
        _ = @case;
        // For example "[9, 10]→[]" would give from "[9, 10]" and to "[]"; an entry ending in the
        // arrow gives an empty to. The arrow must therefore appear just once in a change.
        var (from, to) = (change.Split('→')[0], change.Split('→')[1]);
        // Replace returns its input untouched when nothing matches, so a change that no longer
        // fits Whole is caught here and not as a puzzling missing exception below.
        Assert.Contains(from, Whole, StringComparison.Ordinal);
        using var host = new TestHost();
        using var res = Folder(Whole.Replace(from, to, StringComparison.Ordinal)).Mount();

        // The load itself must throw: no Instantiate follows, which shows that the refusal comes
        // before any clone exists.
        var ex = Assert.Throws<AssetLoadException>(() => Resources.Load<Asset>("bad"));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void The_whole_file_loads_and_a_clone_made_in_code_is_not_checked()
    {
        using var host = new TestHost();
        using var res = Folder(Whole).Mount();

        // The path is relative to Resources and has no extension, so "bad" is Resources/bad.json.
        var clone = Resources.Load<Template>("bad")!.Instantiate();
        // The button sits on the child object, so the search has to go below the clone's root; the
        // click action must arrive with its method name intact.
        Assert.Equal("Leave", clone.GetComponentInChildren<Engine.UI.Button>()!.clickActions[0].method);
        // Made in code, a component may leave its needs to whoever builds it.
        Assert.NotNull(new GameObject("Loose").AddComponent<Needy>());
    }

    [Fact]
    public void A_scene_role_names_the_scene_file_that_lacks_the_component()
    {
        using var host = new TestHost();
        using var res = Folder(Whole)
            .File("Scenes/SceneList.json", """["Scenes/Menu", "Scenes/Play"]""")
            .File("Scenes/Menu.json", """{ "objects": [ { "name": "Holder", "instance": "@bad" } ] }""")
            .File("Scenes/Play.json", """{ "objects": [ { "name": "Lone", "components": [ { "type": "Wheel" } ] } ] }""");
        // Takes the base folder, not Resources, because the scene list and the scenes lie beside
        // Resources.
        ContentLoader.Mount(res.BaseDir);
        // Found on an object of the scene's nested template, and in a template a field names.
        ContentLoader.RequireInScene(0, "the menu scene", typeof(Needy), "it leaves the menu");
        // Menu holds no Rig directly. It is reached through the nested panel, whose Needy.rigs
        // names templates/Rig, and that template's root carries one.
        ContentLoader.RequireInScene(0, "the menu scene", typeof(Rig), "named by the panel");
        ContentLoader.CheckScenes();
        ContentLoader.CheckSceneRoles();

        // Registered only after the check above has passed, since Play holds just a Wheel and this
        // role makes the next check fail. The second and fourth arguments come back in the message
        // as the scene's title and the reason in brackets.
        ContentLoader.RequireInScene(1, "the play scene", typeof(Rig), "it rides");
        Assert.Equal("Scenes/Play.json: the play scene holds no Rig (it rides)", Assert.Throws<AssetLoadException>(ContentLoader.CheckSceneRoles).Message);
    }

    [Fact]
    public void A_role_at_a_position_the_scene_list_lacks_names_the_scene_list()
    {
        using var host = new TestHost();
        using var res = Folder(Whole).File("Scenes/SceneList.json", """["Scenes/Menu"]""").File("Scenes/Menu.json", """{ "objects": [ { "name": "Holder", "instance": "@bad" } ] }""");
        ContentLoader.Mount(res.BaseDir);
        // Positions count from zero, so a list of one scene ends at 0 and 1 is the first position
        // past it. Registering the role must not throw; the gap is reported when the roles are
        // checked.
        ContentLoader.RequireInScene(1, "the play scene", typeof(Rig), "it rides");

        Assert.Equal(
            "Scenes/SceneList.json: the scene list has no scene at position 1, where the play scene belongs",
            Assert.Throws<AssetLoadException>(ContentLoader.CheckSceneRoles).Message);
    }

    [Fact]
    public void A_wake_fault_of_a_cloned_component_names_its_file_and_object_and_a_handler_can_take_it_over()
    {
        using var host = new TestHost();
        // Each template fails in a different callback: Arm in Awake, and the nested Inner in
        // Start. The two faults thus differ in file, object path and method.
        using var res = new ResourceFolder()
            .Asset("templates/Inner", """{ "root": { "name": "Inner", "components": [ { "type": "Brittle", "fields": { "failStart": true } } ] } }""")
            .Asset("templates/Outer", """{ "root": { "name": "Outer", "children": [ { "name": "Arm", "components": [ { "type": "Brittle", "fields": { "failAwake": true } } ] }, { "instance": "@templates/Inner" } ] } }""")
            .Mount();
        var taken = new List<string>();
        host.Runtime.WakeFaultHandler = fault =>
        {
            // Origin can be null, as it is for a component made in code, hence the
            // null-conditional reads.
            taken.Add($"{fault.Origin?.File} | {fault.Origin?.ObjectPath} | {fault.Describe()}");
            // Returning true takes the fault over, which is why the error log is expected to stay
            // empty.
            return true;
        };

        Resources.Load<Template>("templates/Outer")!.Instantiate();
        // Start runs in a tick and not during Instantiate, so the second fault needs this call.
        host.Tick();
        // A nested template's component is that template's; nothing reached the log as an error.
        Assert.Equal(
            [
                "Resources/templates/Outer.json | Outer/Arm | Brittle.Awake threw InvalidOperationException: no rope",
                "Resources/templates/Inner.json | Inner | Brittle.Start threw InvalidOperationException: no knot",
            ],
            taken);
        Assert.Empty(host.Errors);

        // Without a handler a wake fault is reported as before, and made in code it has no origin.
        host.Runtime.WakeFaultHandler = null;
        host.StrictErrors = false;
        var loose = new GameObject("Loose").AddComponent<Brittle>();
        Assert.Null(loose.Origin);
        // Setting the flag after AddComponent is early enough, because Start waits for the next
        // tick.
        loose.failStart = true;
        host.Tick();
        // Exactly one error also shows that Inner's failed Start, already handled, is not run and
        // reported again by this second tick.
        Assert.Single(host.Errors);
    }

    /// <summary>
    /// Writes the files but mounts nothing, so a caller can add scenes first and choose how to
    /// mount. Bare has no components and goes unnamed by Whole; it matters only to the case that
    /// adds it to rigs.
    /// </summary>
    private static ResourceFolder Folder(string bad) => new ResourceFolder()
        .Asset("templates/Rig", """{ "root": { "name": "Rig", "components": [ { "type": "Rig" } ] } }""")
        .Asset("templates/Bare", """{ "root": { "name": "Bare" } }""")
        .Asset("bad", bad);
}
