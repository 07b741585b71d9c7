using Tarvex.Engine;

namespace Tarvex.Velisk.Common.LevelManagement.Databases;

/// <summary>The levels as stored object hierarchies (level templates), in play order.</summary>
public sealed class PrefabLevelDatabase : LevelDatabase<PrefabLevelDatabase, Template>
{
    public const string TypeName = "PrefabLevelDatabase";
    public const string MenuName = "Tarvex/PrefabLevelDatabase";

    [SerializeField]
    private Template[] levels = [];

    public override Template[] Levels
    {
        get => levels;
        set => levels = value ?? [];
    }
}

/// <summary>The levels as scenes of their own, in play order.</summary>
public sealed class SceneLevelDatabase : LevelDatabase<SceneLevelDatabase, ScenePathReference>
{
    public const string TypeName = "SceneLevelDatabase";
    public const string MenuName = "Tarvex/SceneLevelDatabase";

    [SerializeField]
    private ScenePathReference[] levels = [];

    public override ScenePathReference[] Levels
    {
        get => levels;
        set => levels = value ?? [];
    }
}
