using Tarvex.App.Feel;
using Tarvex.App.Score;
using Tarvex.Engine;
using Tarvex.Velisk.Common.LevelManagement;

namespace Tarvex.App.Flow;

/// <summary>
/// A game closed while a level is being ridden (paused or not) records that try as not completed before
/// the world goes, as a crash would: the analytics hear of its end, and its coins reach the wallet. A game
/// closed on a panel has nothing left to record.
/// </summary>
public sealed class UnfinishedLevelOnQuit : Behaviour
{
    public RideTracker? tracker;

    private readonly Action _onQuitting;

    public UnfinishedLevelOnQuit() => _onQuitting = OnQuitting;

    protected override void OnEnable() => Application.Quitting += _onQuitting;

    protected override void OnDisable() => Application.Quitting -= _onQuitting;

    private void OnQuitting()
    {
        var progression = LevelServiceLocator.Instance.ActiveProgressionManager;
        if (!tracker.IsAlive() || !tracker.IsRiding || !progression.IsAlive() || progression.DidHandleCompleteForCurrentLevel)
        {
            return;
        }

        Log.Info("The game was closed during the level: its try is recorded as not completed.");
        progression.HandleLevelComplete(false, tracker.Score);

        // The game's own wait for its stores may already be over: the try's coins are written before the world goes.
        ScoreBook.Store.Flush(TimeSpan.FromSeconds(1));
    }
}
