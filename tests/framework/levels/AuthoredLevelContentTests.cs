/*
 * Writes a small game as JSON assets into a content folder, boots it and checks that the authored
 * values reach the running objects. A value starting with "@" points to another asset by the path
 * it was written under, so the registry leads to the modules, and these to presets and levels. The
 * order matters: assets first, then the bootstrap, then an object that loads the first level, then
 * a tick. At the end the level is declared complete and the loader moves on to the second one.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.SplashScreen;
using Tarvex.Velisk.Common.Utility;
using Tarvex.Testing;

namespace Tarvex.Framework.Tests.Levels;

/// <summary>The level, start-up and presentation assets as authored files, read by the engine's JSON provider.</summary>
public sealed class AuthoredLevelContentTests : IDisposable
{
    private readonly TestHost _host = new(editor: false);
    private readonly ContentFolder _content = new("tarvex-levels-res");

    public void Dispose()
    {
        // The host goes before the folder its content is read from, the reverse of the order in
        // which they were created.
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void An_authored_registry_configures_start_up_levels_and_splash_and_the_game_loads_its_first_level()
    {
        _content.Write("ModuleRegistry", """{ "type": "ModuleRegistry", "fields": { "modules": ["@modules/Bus", "@modules/Startup", "@modules/Locator", "@modules/Progression", "@modules/Levels", "@modules/Loader", "@modules/Splash"] } }""");
        _content.Write("modules/Bus", """{ "type": "EventBusConfigModule", "fields": { "logEmit": false } }""");
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as they are. The running platform becomes a key here, which makes its preset apply
        // on whatever system runs the test.
        _content.Write("modules/Startup", $$"""{ "type": "StartupConfigurator", "fields": { "fallbackPreset": "@presets/Fallback", "platformPresets": { "{{Application.Platform}}": "@presets/Desktop", "Android": "@presets/Fallback" } } }""");
        _content.Write("presets/Desktop", """{ "type": "StartupConfigurationPreset", "fields": { "targetFrameRate": 60 } }""");
        _content.Write("presets/Fallback", """{ "type": "StartupConfigurationPreset", "fields": { "targetFrameRate": 30 } }""");
        _content.Write("modules/Locator", """{ "type": "LevelServiceLocator" }""");
        _content.Write("modules/Progression", """{ "type": "ProgressionManager" }""");
        // The order of this list gives the level indices: Meadow is 0 and Canyon is 1.
        _content.Write("modules/Levels", """{ "type": "PrefabLevelDatabase", "fields": { "levels": ["@levels/Meadow", "@levels/Canyon"] } }""");
        _content.Write("modules/Loader", """{ "type": "PrefabLevelLoader", "fields": { "levelLoadMethodAfterCompletion": "Linear", "virtualLevelIndexPersistence": "Volatile" } }""");
        // The fade-in duration is left out on purpose of the check further down, which expects the
        // module's default of 0.5 beside the authored values.
        _content.Write("modules/Splash", """{ "type": "SplashScreenConfigModule", "fields": { "waitDuration": 1.5, "fadeOutEase": "InOutSine", "sceneLoadBehaviour": "CustomScene", "sceneToLoad": "Scenes/Game", "prefabsToInstantiateAfterFadeIn": ["@levels/Canyon"] } }""");
        // The root is authored at z = 40, yet the loaded level is expected at zero, so the
        // loader's placement overrides the asset's. The second tween sets a space for position but
        // none for rotation, which has to stay at Self.
        _content.Write("levels/Meadow", """
            { "root": { "name": "Meadow", "position": [0, 0, 40], "components": [ { "type": "TwoWayTweener", "fields": {
                "firstSnapshot": { "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1] },
                "secondSnapshot": { "position": [0, 2, 0], "rotation": [0, 0, 0], "scale": [2, 2, 2] },
                "toFirstTweenConfig": { "duration": 0.1 },
                "toSecondTweenConfig": { "duration": 0.2, "positionSpace": "World", "localScaleEase": "OutBack" } } } ] } }
            """);
        _content.Write("levels/Canyon", """{ "root": { "name": "Canyon" } }""");

        Bootstrapper.Bootstrap();
        new GameObject("game").AddComponent<LoadFirstLevelOnInit>();
        _host.Tick();

        // 60 comes from the platform's preset; the fallback would have given 30.
        Assert.Equal(60, Application.TargetFrameRate);
        var loader = (PrefabLevelLoader)LevelServiceLocator.Instance.ActiveLoader!;
        Assert.Same(PrefabLevelDatabase.Instance, LevelServiceLocator.Instance.ActiveDatabase);
        Assert.Same(ProgressionManager.Instance, LevelServiceLocator.Instance.ActiveProgressionManager);
        Assert.Equal((LevelLoadMethodAfterCompletion.Linear, VirtualLevelIndexPersistence.Volatile), (loader.LevelLoadMethodAfterCompletion, loader.VirtualLevelIndexPersistence));
        Assert.Equal(["Meadow", "Canyon"], PrefabLevelDatabase.Instance.Levels.Select(l => l.Name));
        // Kept in a local so that this same object can be tested for being gone after the next
        // load.
        var level = loader.CurrentLevelRuntime!;
        Assert.Equal(("Meadow", Vector3.Zero), (level.Name, level.Transform.Position));

        var tweener = level.GetComponent<TwoWayTweener>()!;
        Assert.Equal(new Vector3(2f), tweener.SecondSnapshot.Scale);
        Assert.Equal((0.2f, Space.World, Ease.OutBack, Space.Self), (tweener.ToSecondTweenConfig!.Duration, tweener.ToSecondTweenConfig.PositionSpace, tweener.ToSecondTweenConfig.LocalScaleEase, tweener.ToSecondTweenConfig.RotationSpace));
        Assert.Equal(0.1f, tweener.ToFirstTweenConfig!.Duration);

        var splash = SplashScreenConfigModule.Instance;
        // The scene was authored as a plain string and arrives as an object that carries the path.
        Assert.Equal((0.5f, 1.5f, Ease.InOutSine, SplashSceneLoadBehaviour.CustomScene, "Scenes/Game"), (splash.FadeInDuration, splash.WaitDuration, splash.FadeOutEase, splash.SceneLoadBehaviour, splash.SceneToLoad!.ScenePath));
        Assert.Equal("Canyon", Assert.Single(splash.GetPrefabsToInstantiate(SplashScreenLifetimeStage.AfterFadeIn)).Name);

        // SmartLoad decides by the declared outcome and throws if a loaded level has none, so this
        // call has to come first. A success at index 0 leads to index 1.
        ProgressionManager.Instance.HandleLevelComplete(true);
        loader.SmartLoad();
        _host.Tick();
        Assert.False(level.IsAlive());
        Assert.Equal("Canyon", loader.CurrentLevelRuntime!.Name);
    }
}
