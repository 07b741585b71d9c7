using System.Collections;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement.Databases;

namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>
/// Loads each level as a scene of its own, asynchronously. In additive mode the previous level
/// scene is unloaded first; in single mode the engine's load replaces every loaded scene.
/// </summary>
public sealed class SceneLevelLoader : LevelLoader<SceneLevelLoader, SceneLevelDatabase, ScenePathReference, Scene>
{
    public const string TypeName = "SceneLevelLoader";
    public const string MenuName = "Tarvex/SceneLevelLoader";

    [SerializeField]
    private LoadSceneMode levelSceneLoadMode = LoadSceneMode.Additive;

    public LoadSceneMode LevelSceneLoadMode
    {
        get => levelSceneLoadMode;
        set => levelSceneLoadMode = value;
    }

    public override SceneLevelDatabase LevelDatabase => SceneLevelDatabase.Instance;

    /// <summary>The loaded level scene; it still names a removed scene until the next load.</summary>
    public override Scene? CurrentLevelRuntime { get; protected set; }

    /// <summary>True for additive mode, false for single; another mode value throws.</summary>
    public override bool NeedUnloadBeforeLoad => LevelSceneLoadMode switch
    {
        LoadSceneMode.Single => false,
        LoadSceneMode.Additive => true,
        _ => throw VeliskCommonException.FromArgumentOutOfRange(nameof(LevelSceneLoadMode), LevelSceneLoadMode, null),
    };

    public override bool IsRuntimeLevelValid(Scene? runtimeLevel) => runtimeLevel is { IsLoaded: true };

    protected override IEnumerator Unload(int levelIndexToLoad, ScenePathReference levelInDatabaseToLoad)
    {
        var scene = CurrentLevelRuntime!;
        DebugLogger.Info(FormattedLoaderTypeName + ": Unloading " + scene.Path);
        yield return SceneManager.UnloadSceneAsync(scene, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects);
    }

    protected override IEnumerator Load(int levelIndexToLoad, ScenePathReference levelInDatabaseToLoad)
    {
        if (levelInDatabaseToLoad is null || string.IsNullOrEmpty(levelInDatabaseToLoad.ScenePath))
        {
            throw new VeliskCommonException(FormattedLoaderTypeName + ": The level scene at index " + levelIndexToLoad + " has no path! Check the levels of the SceneLevelDatabase.");
        }

        string path = levelInDatabaseToLoad.ScenePath;
        DebugLogger.Info(FormattedLoaderTypeName + ": Loading " + path);
        var operation = SceneManager.LoadSceneAsync(path, LevelSceneLoadMode);
        operation.Completed += _ => CurrentLevelRuntime = SceneManager.GetSceneByPath(path);
        yield return operation;
    }

    protected override IEnumerator Cleanup(int levelIndexToLoad, ScenePathReference levelInDatabaseToLoad)
    {
        DebugLogger.Info(FormattedLoaderTypeName + ": Cleaning up");
        Resources.UnloadUnusedAssets();
        yield break;
    }
}
