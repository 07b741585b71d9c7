using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Events;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Velisk.Common.LevelManagement;

/// <summary>
/// Receives the declaration that the loaded level has been completed, remembers it until the next
/// load completes, stores the player's progress and sends <see cref="LevelCompletedEvent"/>.
/// Main thread.
/// </summary>
public sealed class ProgressionManager : SingletonModule<ProgressionManager>
{
    public const string TypeName = "ProgressionManager";
    public const string MenuName = "Tarvex/ProgressionManager";

    private const string LogName = "ProgressionManager";

    /// <summary>A completion has been declared for the level that is currently loaded.</summary>
    public bool DidHandleCompleteForCurrentLevel { get; private set; }

    /// <summary>The result of the latest declared completion.</summary>
    public bool WasLatestCompleteASuccess { get; private set; }

    /// <summary>The store holds some progress (a last successful index or the completed-once flag).</summary>
    public bool HasAnyProgressionData =>
        PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex.HasValue ||
        PlayerPrefsGateway.LevelManagement.DidCompleteAtLeastOnce.HasValue;

    private static ILevelLoader ActiveLoader =>
        LevelServiceLocator.Instance.ActiveLoader is { } loader && loader.IsAlive() ? loader :
        throw new VeliskCommonException(LogName + ": No active level loader is registered! Make sure a level loader stands in the module registry.");

    private static ILevelDatabase ActiveDatabase =>
        LevelServiceLocator.Instance.ActiveDatabase is { } database && database.IsAlive() ? database :
        throw new VeliskCommonException(LogName + ": No active level database is registered! Make sure a level database stands in the module registry.");

    protected override void Init()
    {
        base.Init();
        LevelServiceLocator.Instance.RegisterActiveProgressionManager(this);
        // A run that could not read the store began as a new player; its wins must not pull the stored ones back.
        PlayerPrefs.KeepHighest(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex);
        PlayerPrefs.KeepHighest(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex);
        PlayerPrefs.KeepHighest(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce);
    }

    protected override void InitSecondPass()
    {
        base.InitSecondPass();
        EventBus<LevelLoadCompletedEvent>.AddListener(OnLevelLoadComplete);
    }

    /// <summary>Every completed load, a reload included, opens the record of the new level.</summary>
    private void OnLevelLoadComplete(object sender, LevelLoadCompletedEvent e) => DidHandleCompleteForCurrentLevel = false;

    /// <summary>
    /// Declares the end of the current level: records the result, stores the progress of a
    /// success and sends <see cref="LevelCompletedEvent"/>. With the safety checks on (by default
    /// outside the editor) a declaration before any load, or a second one for the same loaded
    /// level, is refused with a log line and changes nothing. The switches let a caller record a
    /// completion selectively. A success is stored as one write of all its keys, before the event
    /// is sent, so no listener can come between the win and its record; a success behind the stored
    /// progress (a level played again out of order, with a persistent virtual index lower than the
    /// stored one) stores nothing, so the progress never goes backwards.
    /// </summary>
    public void HandleLevelComplete(
        bool isSuccess,
        int score = 0,
        int? levelIndexOverride = null,
        int? virtualLevelIndexOverride = null,
        bool? canPerformSafetyChecks = null,
        bool canSetDidHandleCompleteForCurrentLevel = true,
        bool canSetLastSuccessfulLevelIndex = true,
        bool canSetLastSuccessfulVirtualLevelIndex = true,
        bool canSetDidCompleteAtLeastOnce = true,
        bool canNotify = true,
        bool canSetWasLatestCompleteASuccess = true)
    {
        var loader = ActiveLoader;
        bool safetyChecks = canPerformSafetyChecks ?? !Application.IsEditor;
        if (safetyChecks)
        {
            if (!loader.HasFirstLevelOfTheSessionLoaded)
            {
                DebugLogger.Error(LogName + ": Cannot handle level complete, no levels are loaded yet!");
                return;
            }

            if (DidHandleCompleteForCurrentLevel)
            {
                DebugLogger.Warning(string.Format(CultureInfo.InvariantCulture, "{0}: Complete of level {1} already handled! Ignoring.", LogName, loader.CurrentLevelIndex));
                return;
            }
        }

        if (canSetWasLatestCompleteASuccess)
        {
            WasLatestCompleteASuccess = isSuccess;
        }

        int levelIndex = levelIndexOverride ?? loader.CurrentLevelIndex;
        int virtualLevelIndex = virtualLevelIndexOverride ?? loader.VirtualCurrentLevelIndex;
        if (canSetDidHandleCompleteForCurrentLevel && levelIndex == loader.CurrentLevelIndex)
        {
            DidHandleCompleteForCurrentLevel = true;
        }

        if (isSuccess)
        {
            // A caller that names its virtual index, or keeps it out, records what it asks for.
            bool guardProgress = canSetLastSuccessfulVirtualLevelIndex && virtualLevelIndexOverride is null;
            StoreSuccess(loader, levelIndex, virtualLevelIndex, canSetLastSuccessfulLevelIndex, canSetLastSuccessfulVirtualLevelIndex, canSetDidCompleteAtLeastOnce, guardProgress);
        }

        if (canNotify)
        {
            EventBus<LevelCompletedEvent>.Emit(this, new LevelCompletedEvent(levelIndex, isSuccess, score));
        }
    }

    private void StoreSuccess(ILevelLoader loader, int levelIndex, int virtualLevelIndex, bool setIndex, bool setVirtualIndex, bool setCompleted, bool guardProgress)
    {
        var stored = PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex;
        bool behind = guardProgress && loader.VirtualLevelIndexPersistence == VirtualLevelIndexPersistence.Persistent && stored.HasValue && virtualLevelIndex < stored.Value;
        if (behind)
        {
            DebugLogger.Info(string.Format(CultureInfo.InvariantCulture, "{0}: Level {1} won behind the stored progress (virtual level {2} of {3}); the progress is kept.", LogName, levelIndex, virtualLevelIndex, stored.Value));
        }

        using (PlayerPrefs.Edit())
        {
            if (setIndex && !behind)
            {
                PlayerPrefsGateway.LevelManagement.LastSuccessfulLevelIndex.Value = levelIndex;
            }

            if (setVirtualIndex && !behind)
            {
                PlayerPrefsGateway.LevelManagement.LastSuccessfulVirtualLevelIndex.Value = virtualLevelIndex;
            }

            if (setCompleted && ActiveDatabase.LevelCount == levelIndex + 1)
            {
                PlayerPrefsGateway.LevelManagement.DidCompleteAtLeastOnce.Value = true;
            }
        }
    }
}
