using System.Collections;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>A module asset acting as a state: setup and exit clear <see cref="IsStateEnabled"/>, enter sets it.</summary>
public abstract class StateMultiInstanceModule<TDerived> : MultiInstanceModule<TDerived>, IState
    where TDerived : StateMultiInstanceModule<TDerived>
{
    public IStateMachine? StateMachine { get; private set; }

    /// <summary>Run-time only; not persisted.</summary>
    public bool IsStateEnabled { get; private set; }

    public bool IsCurrentState => StateMachine is not null && ReferenceEquals(StateMachine.CurrentState, this);

    public void Setup(IStateMachine stateMachine)
    {
        StateMachine = stateMachine;
        IsStateEnabled = false;
    }

    public IEnumerator Enter()
    {
        IsStateEnabled = true;
        return OnEnter();
    }

    public IEnumerator Exit()
    {
        IsStateEnabled = false;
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

/// <summary>A module asset acting as a state of an input-form machine, with its authored transition table.</summary>
public abstract class StateMultiInstanceModule<TInput, TDerived> : MultiInstanceModule<TDerived>, IState<TInput>
    where TInput : notnull
    where TDerived : StateMultiInstanceModule<TInput, TDerived>
{
    /// <summary>The formatted name of this state base, e.g. StateMultiInstanceModule&lt;Foo, Bar&gt;.</summary>
    public static new readonly string FormattedTypeName = typeof(StateMultiInstanceModule<TInput, TDerived>).GetFormattedName();
    public static readonly string FormattedExpectedStateMachineTypeName = typeof(IStateMachine<TInput>).GetFormattedName();

    [SerializeField]
    internal Dictionary<TInput, IState<TInput>> _transitionTable = [];

    public IStateMachine<TInput>? StateMachine { get; private set; }

    IStateMachine? IState.StateMachine => StateMachine;

    public IReadOnlyDictionary<TInput, IState<TInput>>? TransitionTable => _transitionTable;

    /// <summary>Run-time only; not persisted.</summary>
    public bool IsStateEnabled { get; private set; }

    public bool IsCurrentState => StateMachine is not null && ReferenceEquals(StateMachine.CurrentState, this);

    public void Setup(IStateMachine<TInput> stateMachine)
    {
        StateMachine = stateMachine;
        IsStateEnabled = false;
    }

    /// <summary>Accepts only an input-form machine of the same input type; any other fails with the StateMachine-type-mismatch message.</summary>
    public void Setup(IStateMachine stateMachine)
    {
        if (stateMachine is IStateMachine<TInput> typed)
        {
            Setup(typed);
            return;
        }

        throw StateHostFailures.MachineMismatch(FormattedTypeName, FormattedExpectedStateMachineTypeName, stateMachine);
    }

    public IEnumerator Enter()
    {
        IsStateEnabled = true;
        return OnEnter();
    }

    public IEnumerator Exit()
    {
        IsStateEnabled = false;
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
