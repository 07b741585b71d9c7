using System.Collections;
using Tarvex.Engine;
using Tarvex.Game.Quenby.Scripts;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.LevelManagement;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>
/// Records the level's completion as soon as the level ends, then shows the success panel after a
/// won level and the fail panel otherwise; closing it loads the next level (success) or the same one
/// again (failure). The load replaces the level and this state with it.
/// </summary>
public sealed class LevelEndState : StateComponent
{
    protected override IEnumerator OnEnter()
    {
        yield return base.OnEnter();
        bool success = GameManager.Instance!.Result == GameManager.LevelResult.Success;

        // Recorded before the panel shows: a game closed, crashed or cut off on the panel keeps the
        // win, and the analytics report is stamped with the level's end, not with the click.
        // The score travels with the completion to its listeners (the analytics report among them).
        int score = GameObject.FindObjectOfType<ILevelScore>() is { } scorer ? scorer.Score : 0;
        LevelServiceLocator.Instance.ActiveProgressionManager!.HandleLevelComplete(success, score);
        if (success)
        {
            Menu<LevelSuccessMenu>.Instance!.OnClose += OnLevelSuccessMenuClose;
            Menu<LevelSuccessMenu>.Instance!.Open();
        }
        else
        {
            Menu<LevelFailMenu>.Instance!.OnClose += OnLevelFailMenuClose;
            Menu<LevelFailMenu>.Instance!.Open();
        }
    }

    protected override IEnumerator OnExit()
    {
        if (GameManager.Instance!.Result == GameManager.LevelResult.Success)
        {
            RemoveSuccessHandler();
        }
        else
        {
            RemoveFailHandler();
        }

        return base.OnExit();
    }

    // The menus outlive the level: a replaced level's end state must not answer their later closes,
    // or every close would record one more completion and load one level too many.
    protected override void OnDestroy()
    {
        RemoveSuccessHandler();
        RemoveFailHandler();
    }

    private void RemoveSuccessHandler()
    {
        var menu = Menu<LevelSuccessMenu>.Instance;
        if (menu.IsAlive())
        {
            menu.OnClose -= OnLevelSuccessMenuClose;
        }
    }

    private void RemoveFailHandler()
    {
        var menu = Menu<LevelFailMenu>.Instance;
        if (menu.IsAlive())
        {
            menu.OnClose -= OnLevelFailMenuClose;
        }
    }

    private void OnLevelSuccessMenuClose(LevelSuccessMenu menu) => LevelServiceLocator.Instance.ActiveLoader!.LoadNextLevel();

    private void OnLevelFailMenuClose(LevelFailMenu menu) => LevelServiceLocator.Instance.ActiveLoader!.ReloadCurrentLevel();
}
