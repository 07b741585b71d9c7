using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Input;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>Shows the start panel and starts the level at the first release of the pointer.</summary>
public sealed class LevelStarterState : StateComponent
{
    // Whether this state's open of the panel still stands: set when it opens it, cleared when it closes it.
    private bool _menuOpen;

    protected override IEnumerator OnEnter()
    {
        yield return base.OnEnter();
        Menu<LevelStarterMenu>.Instance!.Open();
        _menuOpen = true;
    }

    // Runs only while current: the transition's first step exits this state at once, so one
    // release starts one transition.
    protected override void Update()
    {
        if (!Input.GetMouseButtonUp(0))
        {
            return;
        }

        EventBus<LevelStartEvent>.Emit(this, default);
        StartCoroutine(StateMachine!.TransitionToNextState());
    }

    protected override IEnumerator OnExit()
    {
        CloseMenu();
        yield return base.OnExit();
    }

    // A level replaced behind its start panel (another level asked for) never exits this state: its
    // open is taken back here, or the panel would stay stacked under the new level's own open and
    // keep covering the screen after the new level's tap. Only the start panel on top is
    // closed: a close pops the top entry, whichever menu it is.
    protected override void OnDestroy()
    {
        var menu = Menu<LevelStarterMenu>.Instance;
        var manager = MenuManager.Instance;
        if (_menuOpen && menu.IsAlive() && manager.IsAlive() && ReferenceEquals(manager.MenuStack.FirstOrDefault(), menu))
        {
            CloseMenu();
        }
    }

    private void CloseMenu()
    {
        if (!_menuOpen)
        {
            return;
        }

        _menuOpen = false;
        Menu<LevelStarterMenu>.Instance!.Close();
    }
}
