/*
 * Runs the template and scene level loaders against a test host and checks what gets loaded,
 * unloaded and logged. A test first creates the host, then hands its database and loader to
 * Bootstrap, which puts them in a module registry and starts the framework. Load requests follow,
 * and the test compares the loader's runtime level and log lines with the expected order. Template
 * loads have finished when the call returns, while scene loads need the host to run frames. The
 * load mode test needs no bootstrap, since it reads one property.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Framework.Tests.Levels;

public sealed class ConcreteLoaderTests
{
    /// <summary>
    /// The registry has to be registered before Bootstrap runs. The event bus settings, locator and
    /// progression manager are listed ahead of the level modules passed in.
    /// </summary>
    private static void Bootstrap(params Module[] levelModules)
    {
        var registry = new ModuleRegistry { modules = [new EventBusConfigModule { LogEmit = false }, new LevelServiceLocator(), new ProgressionManager(), .. levelModules] };
        Resources.Register(ModuleRegistry.TypeName, registry);
        Bootstrapper.Bootstrap();
    }

    /// <summary>
    /// The root is deliberately moved and turned, so a clone found at zero position and identity
    /// rotation shows that the loader reset it.
    /// </summary>
    private static Template LevelTemplate(string name) =>
        Template.FromJson($$"""{ "root": { "name": "{{name}}", "position": [3, 1, 7], "euler": [0, 90, 0], "children": [ { "name": "Ground" } ] } }""", name + ".json", "levels/" + name);

    /// <summary>
    /// The colon right after the name drops the "(base)" lines, leaving those of the concrete
    /// loader.
    /// </summary>
    private static List<string> LoaderLines(LogCapture log, string loader) =>
        log.Messages(LogLevel.Info).Where(m => m.StartsWith(loader + ":", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Template_loader_destroys_the_previous_clone_then_clones_the_next_at_the_origin()
    {
        using var host = new TestHost();
        var database = new PrefabLevelDatabase { Levels = [LevelTemplate("Level A"), LevelTemplate("Level B"), LevelTemplate("Level C")] };
        var loader = new PrefabLevelLoader();
        Bootstrap(database, loader);

        loader.LoadLevelWithIndex(1);
        var first = loader.CurrentLevelRuntime!;
        Assert.False(loader.IsLoading);
        Assert.Equal(("Level B", Vector3.Zero, Quaternion.Identity), (first.Name, first.Transform.LocalPosition, first.Transform.LocalRotation));
        Assert.NotNull(first.Transform.Find("Ground"));

        loader.LoadLevelWithIndex(2);
        var second = loader.CurrentLevelRuntime!;
        // Destruction is deferred: the old clone is merely marked here and is gone after the next
        // tick.
        Assert.True(first.IsPendingDestroy);
        host.Tick();

        Assert.False(first.IsAlive());
        Assert.Equal("Level C", second.Name);
        Assert.True(second.IsAlive());
        Assert.Equal(EditorLines.Info("PrefabLevelLoader: Loading Level B", "PrefabLevelLoader: Cleaning up", "PrefabLevelLoader: Unloading Level B", "PrefabLevelLoader: Loading Level C", "PrefabLevelLoader: Cleaning up"), LoaderLines(host.Log, "PrefabLevelLoader"));
        Assert.Equal("Level C", loader.CurrentLevelInDatabase.Name);
        Assert.Same(database.Levels[0], database.GetLevelWithIndex(0));

        // A level removed by someone else is not unloaded again.
        EngineObject.DestroyImmediate(second);
        // The index still says 2 although its object is gone, so the loader logs an error, skips
        // the unload and still loads Level A.
        loader.LoadLevelWithIndex(0);
        Assert.True(host.Log.Contains(LogLevel.Error, "PrefabLevelLoader (base): Skipping unload because previousLevelIndex is 2, but previousLevelRuntime is invalid!"));
        Assert.Equal("Level A", loader.CurrentLevelRuntime!.Name);
    }

    [Theory]
    [InlineData(LoadSceneMode.Additive, "SceneLevelLoader: Unloading Levels/A")]
    [InlineData(LoadSceneMode.Single, null)]
    public void Scene_loader_waits_for_the_engine_and_unloads_first_only_in_additive_mode(LoadSceneMode mode, string? unloadLine)
    {
        using var host = new TestHost();
        SceneManager.RegisterBuilder("Levels/A", _ => new GameObject("in A"));
        SceneManager.RegisterBuilder("Levels/B", _ => new GameObject("in B"));
        // Captured before the first load, because this scene survives an additive load but not a
        // single one.
        var game = SceneManager.ActiveScene;
        var loader = new SceneLevelLoader { LevelSceneLoadMode = mode };
        Bootstrap(new SceneLevelDatabase { Levels = [new ScenePathReference("Levels/A"), new ScenePathReference("Levels/B")] }, loader);

        loader.LoadFirstLevel();
        Assert.True(loader.IsLoading);
        host.RunUntil(() => !loader.IsLoading, 10);
        var a = loader.CurrentLevelRuntime!;
        Assert.Equal(("Levels/A", true), (a.Path, a.IsLoaded));
        loader.LoadNextLevel();
        host.RunUntil(() => !loader.IsLoading, 10);

        Assert.Equal("Levels/B", loader.CurrentLevelRuntime!.Path);
        Assert.False(a.IsLoaded);
        Assert.Equal(mode == LoadSceneMode.Additive, game.IsLoaded);
        // Additive mode skips just the first unload, as there is no previous index. Single mode
        // declares that it needs no unload call.
        string skip = mode == LoadSceneMode.Additive
            ? "SceneLevelLoader (base): Skipping unload because previousLevelIndex is -1."
            : "SceneLevelLoader (base): Skipping unload because the loader specified it doesn't need an unload call.";
        EditorLines.AssertInfo(host.Log, skip);
        List<string> expected = ["SceneLevelLoader: Loading Levels/A", "SceneLevelLoader: Cleaning up"];
        if (unloadLine is not null)
        {
            expected.Add(unloadLine);
        }

        expected.AddRange(["SceneLevelLoader: Loading Levels/B", "SceneLevelLoader: Cleaning up"]);
        Assert.Equal(EditorLines.Info([.. expected]), LoaderLines(host.Log, "SceneLevelLoader"));
    }

    [Fact]
    public void A_load_mode_other_than_single_or_additive_is_refused()
    {
        using var host = new TestHost();
        // The value 5 is neither Single nor Additive, so reading the property throws.
        var loader = new SceneLevelLoader { LevelSceneLoadMode = (LoadSceneMode)5 };

        var ex = Assert.Throws<VeliskCommonException>(() => loader.NeedUnloadBeforeLoad);

        Assert.Equal("LevelSceneLoadMode is out of range with a value of 5", ex.Message);
    }
}
