using System.Collections;
using Tarvex.Engine.Input;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.MenuManagement;

namespace Tarvex.Game;

/// <summary>Shows the start panel and starts the level at the first release of the pointer.</summary>
public sealed class LevelStarterState : StateComponent
{
    protected override IEnumerator OnEnter()
    {
        yield return base.OnEnter();
        Menu<LevelStarterMenu>.Instance!.Open();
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
        Menu<LevelStarterMenu>.Instance!.Close();
        yield return base.OnExit();
    }
}
