/*
 * Checks how MenuManager clones menu templates, keeps the opened menus on a stack and shows only
 * the one on top. MakeManager builds a manager from JSON templates, the tests open and close menus
 * through the menus or the manager, and Shown and Stack turn the visible panels and the stack into
 * short strings to compare. Menus are reached through their static Instance, which is set when a
 * template is cloned and cleared when the menu is destroyed.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Framework.Tests.Menus;

/// <summary>
/// The three menus have no members of their own. Each type argument gives its class a separate
/// Instance, and the class name doubles as the component type in the template JSON.
/// </summary>
internal sealed class MenuA : Menu<MenuA>;

internal sealed class MenuB : Menu<MenuB>;

internal sealed class MenuC : Menu<MenuC>;

public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new object of this class for each test, so the host and the call list start
    /// fresh every time.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces stay plain
    /// JSON. "MenuA" gives an object called "MenuA panel".
    /// </summary>
    private static Template MenuTemplate(string type) =>
        Template.FromJson($$"""{ "root": { "name": "{{type}} panel", "components": [ { "type": "{{type}}" } ] } }""", type + ".json", "menus/" + type);

    /// <summary>
    /// The object stays inactive until both prefab fields are set, because activating it is what
    /// makes the manager clone its menus. Callers can use the menus straight away, without a tick.
    /// A null main leaves every menu closed.
    /// </summary>
    private static MenuManager MakeManager(string? main, params string[] others)
    {
        var obj = new GameObject("manager", active: false);
        var manager = obj.AddComponent<MenuManager>();
        manager.mainMenuPrefab = main is null ? null : MenuTemplate(main);
        manager.otherMenuPrefabs = [.. others.Select(MenuTemplate)];
        obj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Lists menus in the fixed order A, B, C, whatever the stack order, and skips those that are
    /// missing, destroyed or inactive.
    /// </summary>
    private static string Shown() =>
        string.Join(" ", new Menu?[] { MenuA.Instance, MenuB.Instance, MenuC.Instance }.Where(m => m.IsAlive() && m.GameObject.ActiveSelf).Select(m => m!.GetType().Name));

    /// <summary>
    /// The top of the stack comes first: opening A and then B gives "MenuB MenuA".
    /// </summary>
    private static string Stack(MenuManager manager) => string.Join(" ", manager.MenuStack.Select(m => m.GetType().Name));

    [Fact]
    public void Creation_clones_every_menu_under_one_Menus_object_and_opens_the_main_menu()
    {
        var manager = MakeManager("MenuA", "MenuB", "MenuC");

        var parents = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Where(t => t.GameObject.Name == "Menus").ToList();
        var menusRoot = Assert.Single(parents);
        Assert.Null(menusRoot.Parent);
        // The other menus are cloned in the order given and the main menu after them.
        Assert.Equal(["MenuB panel", "MenuC panel", "MenuA panel"], menusRoot.Children.Select(c => c.GameObject.Name));
        Assert.Same(MenuManager.Instance, manager);
        Assert.All(new Menu?[] { MenuA.Instance, MenuB.Instance, MenuC.Instance }, m => Assert.True(m.IsAlive()));
        Assert.Equal("MenuA", Shown());
        Assert.Equal("MenuA", Stack(manager));
    }

    [Fact]
    public void The_stack_shows_only_its_top_and_callbacks_run_after_the_panels_changed()
    {
        var manager = MakeManager(null, "MenuA", "MenuB");
        var a = MenuA.Instance!;
        var b = MenuB.Instance!;
        // Each callback records what is visible at that moment, so the order of panel changes and
        // callbacks can be read from the list.
        a.OnOpen += m => _calls.Add($"open {m.GetType().Name}: {Shown()}");
        b.OnOpen += m => _calls.Add($"open {m.GetType().Name}: {Shown()}");
        b.OnClose += m => _calls.Add($"close {m.GetType().Name}: {Shown()}");
        Assert.Equal(("", ""), (Shown(), Stack(manager)));

        a.Open();
        b.Open();
        Assert.Equal(("MenuB", "MenuB MenuA"), (Shown(), Stack(manager)));

        b.Close();
        Assert.Equal(("MenuA", "MenuA"), (Shown(), Stack(manager)));
        // "close MenuB: MenuA" shows that A was already visible again when B's close callback ran.
        Assert.Equal(["open MenuA: MenuA", "open MenuB: MenuB", "close MenuB: MenuA"], _calls);
    }

    [Fact]
    public void Closing_pops_the_top_whatever_menu_is_passed_and_each_open_pushes_one_entry()
    {
        var manager = MakeManager("MenuA", "MenuB");
        var a = MenuA.Instance!;
        var b = MenuB.Instance!;
        int opened = 0;
        b.OnOpen += _ => opened++;

        b.Open();
        // A is passed although B is on top, and it is B that gets popped.
        manager.CloseMenu(a);
        Assert.Equal(("MenuA", "MenuA"), (Shown(), Stack(manager)));

        // The menu on top opened again is a second entry: one close pops one occurrence and shows it again.
        b.Open();
        b.Open();
        Assert.Equal(("MenuB", "MenuB MenuB MenuA"), (Shown(), Stack(manager)));
        // One open before the first close and two after it; opening a menu that is already on top
        // raises OnOpen again.
        Assert.Equal(3, opened);
        manager.CloseMenu(a);
        Assert.Equal(("MenuB", "MenuB MenuA"), (Shown(), Stack(manager)));

        // A menu below the top comes to the front as a second entry.
        a.Open();
        Assert.Equal(("MenuA", "MenuA MenuB MenuA"), (Shown(), Stack(manager)));
        manager.CloseMenu(b);
        Assert.Equal(("MenuB", "MenuB MenuA"), (Shown(), Stack(manager)));
        manager.CloseMenu(b);
        manager.CloseMenu(b);
        Assert.Equal(("", ""), (Shown(), Stack(manager)));
        // With the stack empty there is nothing to pop, so the call throws even though A is a
        // valid menu.
        Assert.Throws<InvalidOperationException>(() => manager.CloseMenu(a));
    }

    [Fact]
    public void An_empty_manager_clones_nothing_and_a_second_manager_removes_itself()
    {
        var first = MakeManager(null);
        Assert.Empty(first.MenuStack);
        Assert.Null(MenuA.Instance);

        var second = MakeManager("MenuA", "MenuB");
        // The tick lets the second manager's removal take effect before it is checked.
        _host.Tick();

        Assert.False(second.IsAlive());
        Assert.Same(first, MenuManager.Instance);
        Assert.Empty(first.MenuStack);
        Assert.Null(MenuA.Instance);
        // The first manager made its "Menus" object although it had nothing to clone, and the
        // second added no other.
        Assert.Single(GameObject.FindObjectsOfType<Transform>(includeInactive: true), t => t.GameObject.Name == "Menus");
    }

    [Fact]
    public void A_duplicate_menu_removes_itself_and_the_first_stays_registered()
    {
        MakeManager("MenuA");
        var first = MenuA.Instance!;

        var duplicate = MenuTemplate("MenuA").Instantiate();
        _host.Tick();

        Assert.False(duplicate.IsAlive());
        Assert.Same(first, MenuA.Instance);
        // Destroying the registered menu frees its Instance, so the next clone registers instead
        // of removing itself.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(MenuA.Instance);
        var later = MenuTemplate("MenuA").Instantiate().GetComponent<MenuA>();
        Assert.Same(later, MenuA.Instance);
    }

    [Fact]
    public void Callbacks_are_removed_by_target_and_method_most_recent_first()
    {
        MakeManager(null, "MenuA");
        var a = MenuA.Instance!;
        a.OnOpen += Record;
        a.OnOpen += Record;
        // This creates a new delegate, which still matches because delegates compare by target and
        // method. Two adds and one removal leave one call, and removing Other, which was never
        // added, changes nothing.
        a.OnOpen -= Record;
        a.OnOpen -= Other;

        a.Open();

        Assert.Equal(["Record"], _calls);
    }

    [Fact]
    public void Opening_without_a_manager_is_a_clear_usage_error()
    {
        // Cloning a menu works without a manager; only Open needs one.
        var menu = MenuTemplate("MenuC").Instantiate().GetComponent<MenuC>()!;

        var ex = Assert.Throws<Velisk.Common.Core.VeliskCommonException>(menu.Open);

        Assert.StartsWith("Menu: No MenuManager is registered!", ex.Message);
    }

    private void Record(MenuA menu) => _calls.Add("Record");

    private void Other(MenuA menu) => _calls.Add("Other");
}
