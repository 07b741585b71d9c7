using System.Collections;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>
/// Clones level templates into the running scene at the world origin and destroys the previous
/// clone first. Nothing waits for the engine, so a load completes inside the request.
/// </summary>
public sealed class PrefabLevelLoader : LevelLoader<PrefabLevelLoader, PrefabLevelDatabase, Template, GameObject>
{
    public const string TypeName = "PrefabLevelLoader";
    public const string MenuName = "Tarvex/PrefabLevelLoader";

    public override PrefabLevelDatabase LevelDatabase => PrefabLevelDatabase.Instance;

    /// <summary>The clone of the current level; it still names a removed level until the next load.</summary>
    public override GameObject? CurrentLevelRuntime { get; protected set; }

    public override bool NeedUnloadBeforeLoad => true;

    public override bool IsRuntimeLevelValid(GameObject? runtimeLevel) => runtimeLevel.IsAlive();

    /// <summary>Destroys the clone at the end of the frame.</summary>
    protected override IEnumerator Unload(int levelIndexToLoad, Template levelInDatabaseToLoad)
    {
        DebugLogger.Info(FormattedLoaderTypeName + ": Unloading " + CurrentLevelRuntime!.Name);
        Destroy(CurrentLevelRuntime);
        yield break;
    }

    protected override IEnumerator Load(int levelIndexToLoad, Template levelInDatabaseToLoad)
    {
        if (!levelInDatabaseToLoad.IsAlive())
        {
            throw new VeliskCommonException(FormattedLoaderTypeName + ": The level template at index " + levelIndexToLoad + " is missing! Check the levels of the PrefabLevelDatabase.");
        }

        DebugLogger.Info(FormattedLoaderTypeName + ": Loading " + levelInDatabaseToLoad.Name);
        var clone = levelInDatabaseToLoad.Instantiate(parent: null);
        CurrentLevelRuntime = clone;
        clone.Transform.ResetLocalPosRot();
        yield break;
    }

    protected override IEnumerator Cleanup(int levelIndexToLoad, Template levelInDatabaseToLoad)
    {
        DebugLogger.Info(FormattedLoaderTypeName + ": Cleaning up");
        Resources.UnloadUnusedAssets();
        yield break;
    }
}
