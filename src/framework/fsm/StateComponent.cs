using System.Collections;
using Tarvex.Engine;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>
/// A state whose per-frame behaviour lives in the component and runs only while the state is
/// entered: setup and exit disable the component, enter enables it (when called, before the
/// returned routine's first step). Its routines keep running while it is disabled.
/// </summary>
public abstract class StateComponent : Behaviour, IState
{
    public IStateMachine? StateMachine { get; private set; }

    public bool IsStateEnabled => Enabled;

    public bool IsCurrentState => StateMachine is not null && ReferenceEquals(StateMachine.CurrentState, this);

    public void Setup(IStateMachine stateMachine)
    {
        StateMachine = stateMachine;
        Enabled = false;
    }

    public IEnumerator Enter()
    {
        Enabled = true;
        return OnEnter();
    }

    public IEnumerator Exit()
    {
        Enabled = false;
        return OnExit();
    }

    /// <summary>The state's own entering work; the base routine ends at once.</summary>
    protected virtual IEnumerator OnEnter()
    {
        yield break;
    }

    /// <summary>The state's own leaving work; the base routine ends at once.</summary>
    protected virtual IEnumerator OnExit()
    {
        yield break;
    }
}
