namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>How the next level is chosen once every level of the database has been completed at least once.</summary>
public enum LevelLoadMethodAfterCompletion
{
    /// <summary>Keep going through the database in order, wrapping from the last level to the first.</summary>
    Linear = 0,

    /// <summary>Pick a random level other than the current one.</summary>
    Randomized = 1,
}

/// <summary>Whether the virtual level index survives a restart of the game.</summary>
public enum VirtualLevelIndexPersistence
{
    /// <summary>Every session starts counting afresh.</summary>
    Volatile = 0,

    /// <summary>The session continues from the stored virtual index of the last successful level.</summary>
    Persistent = 1,
}

/// <summary>The active level loader as the rest of the system uses it. Main thread.</summary>
public interface ILevelLoader
{
    LevelLoadMethodAfterCompletion LevelLoadMethodAfterCompletion { get; }

    VirtualLevelIndexPersistence VirtualLevelIndexPersistence { get; }

    /// <summary>A load routine is running; every further request is refused meanwhile.</summary>
    bool IsLoading { get; }

    /// <summary>The loader chooses levels at random (evaluated afresh at every read).</summary>
    bool IsInRandomLevelMode { get; }

    /// <summary>Virtual index of the loaded level (the player sees it plus one); -1 before any.</summary>
    int VirtualCurrentLevelIndex { get; }

    /// <summary>Database index of the loaded level; -1 before any.</summary>
    int CurrentLevelIndex { get; }

    /// <summary>The first level of the session has been requested.</summary>
    bool HasFirstLevelOfTheSessionLoaded { get; }

    /// <summary>Loads the first level, the next after a success or the same after a failure.</summary>
    void SmartLoad();

    /// <summary>Loads the level at which the player resumes.</summary>
    void LoadFirstLevel();

    /// <summary>Makes the session's first level this database index (see <c>LevelLoader.ChooseFirstLevel</c>); false once too late or out of range.</summary>
    bool ChooseFirstLevel(int levelIndex);

    void ReloadCurrentLevel();

    void LoadNextLevel();

    /// <summary>Starts a load; when <paramref name="isReload"/> is absent it is a reload exactly when the index is the current one.</summary>
    void LoadLevelWithIndex(int levelIndex, bool? isReload = null);
}
