/*
 * Checks that opening the start panel fills its level label only after the open callbacks have
 * run, and leaves the end panels closed. The test bootstraps a module registry, hands the locator
 * a stub loader, and has a menu manager build its panels from JSON templates. The stub's virtual
 * index then comes back as label text, one higher than the index. The loader must be registered
 * before the panel opens.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.MenuManagement;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Game.Tests.Flow;

public sealed class GameMenuTests
{
    /// <summary>
    /// Only the virtual index can be set. The loading methods throw, so a panel that tried to load
    /// a level on opening would hit an exception.
    /// </summary>
    private sealed class StubLoader : ILevelLoader
    {
        public LevelLoadMethodAfterCompletion LevelLoadMethodAfterCompletion => LevelLoadMethodAfterCompletion.Linear;

        public VirtualLevelIndexPersistence VirtualLevelIndexPersistence => VirtualLevelIndexPersistence.Volatile;

        public bool IsLoading => false;

        public bool IsInRandomLevelMode => false;

        public int VirtualCurrentLevelIndex { get; set; }

        public int CurrentLevelIndex => 0;

        public bool HasFirstLevelOfTheSessionLoaded => true;

        public void SmartLoad() => throw new NotSupportedException();

        public void LoadFirstLevel() => throw new NotSupportedException();

        public bool ChooseFirstLevel(int levelIndex) => throw new NotSupportedException();

        public void ReloadCurrentLevel() => throw new NotSupportedException();

        public void LoadNextLevel() => throw new NotSupportedException();

        public void LoadLevelWithIndex(int levelIndex, bool? isReload = null) => throw new NotSupportedException();
    }

    /// <summary>
    /// `fields` is a raw JSON fragment for the root component; empty leaves an empty object. The
    /// JSON's own closing braces stay spaced apart, because two in a row would end an interpolation
    /// in a `$$` string.
    /// </summary>
    private static Template Panel(string type, string fields = "") =>
        Template.FromJson(
            $$"""{ "root": { "name": "{{type}}", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ], "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text", "fields": { "text": "?" } } ] }, { "name": "Close", "components": [ { "type": "RectTransform" }, { "type": "Button", "fields": { "clickActions": [ { "target": "#:{{type}}", "method": "Close" } ] } } ] } ] } }""",
            type + ".json",
            "menus/" + type);

    /// <summary>
    /// A null format leaves `levelFormat` out of the JSON, so the component's own default applies:
    /// index 11 gives "Level 12".
    /// </summary>
    [Theory]
    [InlineData(0, null, "Level 1")]
    [InlineData(11, null, "Level 12")]
    [InlineData(4, "Stage {0}!", "Stage 5!")]
    public void The_start_panel_shows_the_virtual_level_number_after_its_open_callbacks(int virtualIndex, string? format, string label)
    {
        using var host = new TestHost();
        var loader = new StubLoader { VirtualCurrentLevelIndex = virtualIndex };
        var locator = new LevelServiceLocator();
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [new EventBusConfigModule(), locator] });
        Bootstrapper.Bootstrap();
        locator.RegisterActiveLoader(loader);
        string formatField = format is null ? "" : $", \"levelFormat\": \"{format}\"";
        // Kept inactive until the prefabs are assigned, so activation finds the list filled.
        var managerObject = new GameObject("Menu manager", active: false);
        var manager = managerObject.AddComponent<MenuManager>();
        manager.otherMenuPrefabs = [Panel("LevelStarterMenu", "\"levelLabel\": \"#Label:Text\"" + formatField), Panel("LevelSuccessMenu"), Panel("LevelFailMenu")];
        managerObject.SetActive(true);
        var start = LevelStarterMenu.Instance!;
        var seen = new List<string>();
        // Captures the label during the callback; the template's "?" there proves the text is
        // written later.
        start.OnOpen += m => seen.Add(m.levelLabel!.text);

        start.Open();

        Assert.Equal(["?"], seen);
        Assert.Equal(label, start.levelLabel!.text);
        Assert.True(start.GameObject.ActiveSelf);
        Assert.False(LevelSuccessMenu.Instance!.GameObject.ActiveSelf);
        Assert.False(LevelFailMenu.Instance!.GameObject.ActiveSelf);
        Assert.Same(start, Assert.Single(manager.MenuStack));
    }
}
