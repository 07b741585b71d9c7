using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.LevelManagement.Events;

/// <summary>Sent by the level loader when a load begins, with the loader as sender.</summary>
public readonly record struct LevelLoadStartedEvent
{
    public LevelLoadStartedEvent(int currentLevelIndexBeforeLoad, int currentLevelIndexAfterLoad, bool isReload, int virtualLevelIndexBeforeLoad, int virtualLevelIndexAfterLoad)
    {
        CurrentLevelIndexBeforeLoad = currentLevelIndexBeforeLoad;
        CurrentLevelIndexAfterLoad = currentLevelIndexAfterLoad;
        IsReload = isReload;
        VirtualLevelIndexBeforeLoad = virtualLevelIndexBeforeLoad;
        VirtualLevelIndexAfterLoad = virtualLevelIndexAfterLoad;
    }

    /// <summary>The loader's database index before the load; -1 on the first load.</summary>
    public int CurrentLevelIndexBeforeLoad { get; }

    /// <summary>The database index being loaded.</summary>
    public int CurrentLevelIndexAfterLoad { get; }

    public bool IsReload { get; }

    public int VirtualLevelIndexBeforeLoad { get; }

    /// <summary>The virtual index the level will have.</summary>
    public int VirtualLevelIndexAfterLoad { get; }
}

/// <summary>Sent by the level loader when a load has finished, with the loader as sender.</summary>
public readonly record struct LevelLoadCompletedEvent
{
    public LevelLoadCompletedEvent(int currentLevelIndexBeforeLoad, int currentLevelIndexAfterLoad, bool isReload, int virtualLevelIndexBeforeLoad, int virtualLevelIndexAfterLoad)
    {
        CurrentLevelIndexBeforeLoad = currentLevelIndexBeforeLoad;
        CurrentLevelIndexAfterLoad = currentLevelIndexAfterLoad;
        IsReload = isReload;
        VirtualLevelIndexBeforeLoad = virtualLevelIndexBeforeLoad;
        VirtualLevelIndexAfterLoad = virtualLevelIndexAfterLoad;
        CurrentLevelNameAfterLoad = Utils.GetLevelName(currentLevelIndexAfterLoad);
    }

    public int CurrentLevelIndexBeforeLoad { get; }

    public int CurrentLevelIndexAfterLoad { get; }

    public bool IsReload { get; }

    public int VirtualLevelIndexBeforeLoad { get; }

    public int VirtualLevelIndexAfterLoad { get; }

    /// <summary>"Level_" and the loaded database index.</summary>
    public string CurrentLevelNameAfterLoad { get; }
}

/// <summary>Sent by the progression manager when a level's completion is recorded, with the manager as sender.</summary>
public readonly record struct LevelCompletedEvent
{
    public LevelCompletedEvent(int levelIndex, bool isSuccess, int score = 0)
    {
        LevelIndex = levelIndex;
        IsSuccess = isSuccess;
        Score = score;
        LevelName = Utils.GetLevelName(levelIndex);
    }

    /// <summary>Database index of the completed level.</summary>
    public int LevelIndex { get; }

    public bool IsSuccess { get; }

    public int Score { get; }

    /// <summary>"Level_" and the index.</summary>
    public string LevelName { get; }
}
