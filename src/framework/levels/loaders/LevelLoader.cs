using System.Collections;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.PlayerPrefsUtils;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.LevelManagement.Loaders;

/// <summary>
/// Base of the level loaders: chooses the database index to load (first level of the session,
/// next, reload, explicit index, linear or random order), keeps the virtual level number, and runs
/// the load through the concrete loader's hooks on the process-wide routine host, announcing it
/// before and after on the event bus. Every request returns at once; a loader whose hooks never
/// wait completes the whole load inside the request. Main thread.
/// </summary>
/// <typeparam name="TLoader">The concrete loader itself.</typeparam>
/// <typeparam name="TDatabase">The database the loader loads from.</typeparam>
/// <typeparam name="TLevelInDatabase">The kind of entry the database lists.</typeparam>
/// <typeparam name="TLevelRuntime">What a loaded level is at run time.</typeparam>
public abstract class LevelLoader<TLoader, TDatabase, TLevelInDatabase, TLevelRuntime> : SingletonModule<TLoader>, ILevelLoader
    where TLoader : LevelLoader<TLoader, TDatabase, TLevelInDatabase, TLevelRuntime>
    where TDatabase : LevelDatabase<TDatabase, TLevelInDatabase>
    where TLevelRuntime : class
{
    public static readonly string FormattedLoaderTypeName = typeof(TLoader).GetFormattedName();
    public static readonly string FormattedBaseLogPrefix = FormattedLoaderTypeName + " (base)";

    /// <summary>The highest virtual index: the level number shown (one more) still fits, and advancing stops there.</summary>
    public const int MaxVirtualLevelIndex = int.MaxValue - 1;

    [SerializeField]
    private LevelLoadMethodAfterCompletion levelLoadMethodAfterCompletion = LevelLoadMethodAfterCompletion.Randomized;

    [SerializeField]
    private VirtualLevelIndexPersistence virtualLevelIndexPersistence = VirtualLevelIndexPersistence.Persistent;

    public LevelLoadMethodAfterCompletion LevelLoadMethodAfterCompletion
    {
        get => levelLoadMethodAfterCompletion;
        set => levelLoadMethodAfterCompletion = value;
    }

    public VirtualLevelIndexPersistence VirtualLevelIndexPersistence
    {
        get => virtualLevelIndexPersistence;
        set => virtualLevelIndexPersistence = value;
    }

    public bool IsLoading { get; private set; }

    public int VirtualCurrentLevelIndex { get; private set; } = -1;

    public int CurrentLevelIndex { get; private set; } = -1;

    public bool HasFirstLevelOfTheSessionLoaded { get; private set; }

    private int? _chosenFirstLevelIndex;

    /// <summary>
    /// Makes the session's first level database index <paramref name="levelIndex"/>, shown as that
    /// level's own number, in place of the stored progress's choice (a start at a chosen level).
    /// False, changing nothing, once the first level has been asked for or for an index out of range.
    /// </summary>
    public bool ChooseFirstLevel(int levelIndex)
    {
        if (HasFirstLevelOfTheSessionLoaded || levelIndex < 0 || levelIndex >= LevelCount)
        {
            return false;
        }

        _chosenFirstLevelIndex = levelIndex;
        return true;
    }

    public bool IsInRandomLevelMode =>
        LevelLoadMethodAfterCompletion == LevelLoadMethodAfterCompletion.Randomized &&
        DidCompleteAtLeastOnce.HasValue &&
        DidCompleteAtLeastOnce.Value;

    /// <summary>The database entry of the loaded level; meaningful once a level has been loaded.</summary>
    public TLevelInDatabase CurrentLevelInDatabase => LevelDatabase.GetLevelWithIndex(CurrentLevelIndex);

    public static PlayerPrefsEntryInt LastSuccessfulLevelIndex => PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex;

    public static PlayerPrefsEntryBool DidCompleteAtLeastOnce => PlayerPrefsGateway.LevelManagement.DidCompleteAtLeastOnce;

    public static PlayerPrefsEntryInt LastSuccessfulVirtualLevelIndex => PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex;

    /// <summary>The database the loader loads from.</summary>
    public abstract TDatabase LevelDatabase { get; }

    /// <summary>The loaded level at run time; the concrete Load hook sets it.</summary>
    public abstract TLevelRuntime? CurrentLevelRuntime { get; protected set; }

    /// <summary>Whether the previous level must be removed by <see cref="Unload"/> before the next is loaded.</summary>
    public abstract bool NeedUnloadBeforeLoad { get; }

    /// <summary>Whether a loaded level is still alive and can be unloaded.</summary>
    public abstract bool IsRuntimeLevelValid(TLevelRuntime? runtimeLevel);

    private int LevelCount => LevelDatabase.LevelCount;

    /// <summary>Runs before the unload; finishes at once by default.</summary>
    protected virtual IEnumerator Prepare(int levelIndexToLoad, TLevelInDatabase levelInDatabaseToLoad)
    {
        yield break;
    }

    /// <summary>Removes <see cref="CurrentLevelRuntime"/>; finishes at once by default.</summary>
    protected virtual IEnumerator Unload(int levelIndexToLoad, TLevelInDatabase levelInDatabaseToLoad)
    {
        yield break;
    }

    /// <summary>Brings the level into the world and sets <see cref="CurrentLevelRuntime"/>; finishes at once by default.</summary>
    protected virtual IEnumerator Load(int levelIndexToLoad, TLevelInDatabase levelInDatabaseToLoad)
    {
        yield break;
    }

    /// <summary>Runs after the load; finishes at once by default.</summary>
    protected virtual IEnumerator Cleanup(int levelIndexToLoad, TLevelInDatabase levelInDatabaseToLoad)
    {
        yield break;
    }

    protected override void Init()
    {
        base.Init();
        LevelServiceLocator.Instance.RegisterActiveLoader(this);
        InitializeVirtualLevelIndex();
    }

    private void InitializeVirtualLevelIndex()
    {
        const string persistenceName = "VirtualLevelIndexPersistence";
        const string entryName = "LastSuccessfulVirtualLevelIndex";
        if (VirtualLevelIndexPersistence == VirtualLevelIndexPersistence.Persistent)
        {
            if (LastSuccessfulVirtualLevelIndex.HasValue)
            {
                int stored = LastSuccessfulVirtualLevelIndex.Value;
                DebugLogger.Info(Format("{0}: Recovering virtual level index because {1} is {2} and found {3} of {4}.", FormattedBaseLogPrefix, persistenceName, VirtualLevelIndexPersistence, entryName, stored));
                VirtualCurrentLevelIndex = ClampStored(entryName, stored, -1, MaxVirtualLevelIndex);
                return;
            }

            DebugLogger.Info(Format("{0}: Skipping virtual level index recovery because {1} is {2}, but {3} does not have a value.", FormattedBaseLogPrefix, persistenceName, VirtualLevelIndexPersistence, entryName));
            VirtualCurrentLevelIndex = -1;
            return;
        }

        DebugLogger.Info(Format("{0}: Skipping virtual level index recovery because {1} is {2}.", FormattedBaseLogPrefix, persistenceName, VirtualLevelIndexPersistence));
        VirtualCurrentLevelIndex = -1;
    }

    /// <summary>
    /// Loads what fits the session: the first level, the next level after a success, or the same
    /// level after a failure. Throws a <see cref="VeliskCommonException"/> when a level is loaded
    /// whose completion has not been declared to the progression manager.
    /// </summary>
    public void SmartLoad()
    {
        var progressionManager = LevelServiceLocator.Instance.ActiveProgressionManager;
        if (!HasFirstLevelOfTheSessionLoaded)
        {
            DebugLogger.Info(FormattedBaseLogPrefix + ".SmartLoad: Calling LoadFirstLevel.\nBecause the first level of the session is not loaded yet.");
            LoadFirstLevel();
            return;
        }

        if (!progressionManager.IsAlive())
        {
            throw new VeliskCommonException(FormattedBaseLogPrefix + ".SmartLoad: No active progression manager is registered! Make sure a ProgressionManager stands in the module registry.");
        }

        if (!progressionManager.DidHandleCompleteForCurrentLevel)
        {
            throw new VeliskCommonException(FormattedBaseLogPrefix + ".SmartLoad: The first level of the session is already loaded, and the current level is not completed yet. Cannot decide what to do.\nWhen a level is presently loaded, you need to call HandleLevelComplete on the active ProgressionManager to declare the current level as completed before trying to load a new level.");
        }

        if (progressionManager.WasLatestCompleteASuccess)
        {
            DebugLogger.Info(FormattedBaseLogPrefix + ".SmartLoad: Calling LoadNextLevel.\nBecause the first level of the session is already loaded before, and the current level was completed with a success.");
            LoadNextLevel();
        }
        else
        {
            DebugLogger.Info(FormattedBaseLogPrefix + ".SmartLoad: Calling ReloadCurrentLevel.\nBecause the first level of the session is already loaded before, and the current level was completed with a fail.");
            ReloadCurrentLevel();
        }
    }

    /// <summary>
    /// Loads the level at which the player resumes: a random one in random level mode, otherwise
    /// the one after the last successful level, or the first for a new player.
    /// </summary>
    public void LoadFirstLevel()
    {
        if (HasFirstLevelOfTheSessionLoaded)
        {
            DebugLogger.Warning(FormattedBaseLogPrefix + ": LoadFirstLevel is called, but first level has already loaded. Continuing anyway.");
        }

        HasFirstLevelOfTheSessionLoaded = true;
        if (!CanAcceptRequest())
        {
            return;
        }

        int index;
        if (_chosenFirstLevelIndex is int chosen)
        {
            // The chosen level is shown as itself, not as the next one in the stored count.
            index = chosen;
            VirtualCurrentLevelIndex = chosen - 1;
            _chosenFirstLevelIndex = null;
        }
        else if (IsInRandomLevelMode)
        {
            index = GetRandomLevelIndexExceptCurrent();
        }
        else if (LastSuccessfulLevelIndex.HasValue)
        {
            index = GetLinearNextLevelIndex(ClampStored("LastSuccessfulLevelIndex", LastSuccessfulLevelIndex.Value, 0, LevelCount - 1));
        }
        else
        {
            index = 0;
        }

        LoadLevelWithIndex(index, isReload: false);
    }

    public void ReloadCurrentLevel() => LoadLevelWithIndex(CurrentLevelIndex, isReload: true);

    /// <summary>Loads the next level: a random other one in random level mode, else the following one, wrapping.</summary>
    public void LoadNextLevel()
    {
        if (!CanAcceptRequest())
        {
            return;
        }

        int index = IsInRandomLevelMode ? GetRandomLevelIndexExceptCurrent() : GetLinearNextLevelIndex(CurrentLevelIndex);
        LoadLevelWithIndex(index, isReload: false);
    }

    /// <summary>A stored value brought into its range, with a warning when it was outside (an edited file, a database that shrank).</summary>
    private static int ClampStored(string entryName, int stored, int min, int max)
    {
        if (stored >= min && stored <= max)
        {
            return stored;
        }

        int clamped = Math.Clamp(stored, min, max);
        DebugLogger.Warning(Format("{0}: Stored {1} of {2} is outside {3} to {4}. Using {5}.", FormattedBaseLogPrefix, entryName, stored, min, max, clamped));
        return clamped;
    }

    /// <summary>(currentLevelIndex + 1) modulo the level count; throws for a database without levels.</summary>
    public int GetLinearNextLevelIndex(int currentLevelIndex) => (currentLevelIndex + 1).ModuloNonNegative(LevelCount);

    /// <summary>
    /// A uniformly drawn index other than <see cref="CurrentLevelIndex"/>. With one level that is
    /// current, no other index exists: that level is returned with a warning. Throws for a database
    /// without levels.
    /// </summary>
    public int GetRandomLevelIndexExceptCurrent()
    {
        int count = LevelCount;
        if (count <= 0)
        {
            throw VeliskCommonException.FromArgumentOutOfRange(nameof(LevelCount), count, "A random level cannot be drawn from a level database without levels.");
        }

        if (count == 1 && CurrentLevelIndex == 0)
        {
            DebugLogger.Warning(FormattedBaseLogPrefix + ": The level database has only one level, so there is no other level to draw. Loading that level again.");
            return 0;
        }

        return Utils.GetRandomIntExcept(0, count, CurrentLevelIndex);
    }

    /// <summary>
    /// The one entry point that starts a load. Refused with an error while loading or when the
    /// database has no levels; a negative index loads 0 and one past the end loads the index modulo
    /// the level count, each with a warning.
    /// </summary>
    public void LoadLevelWithIndex(int levelIndex, bool? isReload = null)
    {
        if (!CanAcceptRequest())
        {
            return;
        }

        int count = LevelCount;
        int index = levelIndex;
        if (index < 0)
        {
            DebugLogger.Warning(Format("{0}: Level index negative. Given: {1}. Assuming 0.", FormattedBaseLogPrefix, levelIndex));
            index = 0;
        }
        else if (index > count - 1)
        {
            DebugLogger.Warning(Format("{0}: Level index too high. Given: {1} LevelCount: {2}. Applying modulo operator.", FormattedBaseLogPrefix, levelIndex, count));
            index = levelIndex.ModuloNonNegative(count);
        }

        bool reload = isReload ?? index == CurrentLevelIndex;
        GuardedLoadRoutine(index, reload).StartCoroutineInGlobalSurrogate();
    }

    /// <summary>False, with an error, while a load runs or when the database has no levels.</summary>
    private bool CanAcceptRequest()
    {
        if (IsLoading)
        {
            DebugLogger.Error(FormattedBaseLogPrefix + ": Already loading a level! Ignoring load request.");
            return false;
        }

        int count = LevelCount;
        if (count <= 0)
        {
            DebugLogger.Error(Format("{0}: Level count is {1}, there is no level to load! Ignoring load request.", FormattedBaseLogPrefix, count));
            return false;
        }

        return true;
    }

    // A failing hook or event listener must not leave the loader refusing every later request.
    private IEnumerator GuardedLoadRoutine(int levelIndexToLoad, bool isReload)
    {
        var guarded = new GuardedRoutine(LoadRoutine(levelIndexToLoad, isReload));
        while (guarded.MoveNext())
        {
            yield return guarded.Current;
        }

        if (guarded.Failure is { } failure)
        {
            IsLoading = false;
            DebugLogger.Error(Format("{0}: Loading level {1} failed! The loader accepts load requests again. {2}: {3}", FormattedBaseLogPrefix, levelIndexToLoad, failure.GetType().Name, failure.Message));
            Log.Exception(failure, FormattedBaseLogPrefix + ".LoadRoutine");
        }
    }

    private IEnumerator LoadRoutine(int levelIndexToLoad, bool isReload)
    {
        IsLoading = true;
        var previousLevelRuntime = CurrentLevelRuntime;
        int previousLevelIndex = CurrentLevelIndex;
        var levelInDatabaseToLoad = LevelDatabase.GetLevelWithIndex(levelIndexToLoad);
        int virtualLevelIndexBeforeLoad = VirtualCurrentLevelIndex;
        int virtualLevelIndexAfterLoad = isReload || VirtualCurrentLevelIndex >= MaxVirtualLevelIndex ? VirtualCurrentLevelIndex : VirtualCurrentLevelIndex + 1;

        EventBus<LevelLoadStartedEvent>.Emit(this, new LevelLoadStartedEvent(previousLevelIndex, levelIndexToLoad, isReload, virtualLevelIndexBeforeLoad, virtualLevelIndexAfterLoad));

        yield return Prepare(levelIndexToLoad, levelInDatabaseToLoad);

        if (!NeedUnloadBeforeLoad)
        {
            DebugLogger.Info(FormattedBaseLogPrefix + ": Skipping unload because the loader specified it doesn't need an unload call.");
        }
        else if (previousLevelIndex < 0)
        {
            DebugLogger.Info(Format("{0}: Skipping unload because {1} is {2}.", FormattedBaseLogPrefix, nameof(previousLevelIndex), previousLevelIndex));
        }
        else if (IsRuntimeLevelValid(previousLevelRuntime))
        {
            yield return Unload(levelIndexToLoad, levelInDatabaseToLoad);
        }
        else
        {
            DebugLogger.Error(Format("{0}: Skipping unload because {1} is {2}, but {3} is invalid!", FormattedBaseLogPrefix, nameof(previousLevelIndex), previousLevelIndex, nameof(previousLevelRuntime)));
        }

        yield return Load(levelIndexToLoad, levelInDatabaseToLoad);
        yield return Cleanup(levelIndexToLoad, levelInDatabaseToLoad);

        CurrentLevelIndex = levelIndexToLoad;
        VirtualCurrentLevelIndex = virtualLevelIndexAfterLoad;

        EventBus<LevelLoadCompletedEvent>.Emit(this, new LevelLoadCompletedEvent(previousLevelIndex, levelIndexToLoad, isReload, virtualLevelIndexBeforeLoad, virtualLevelIndexAfterLoad));

        IsLoading = false;
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
