using System.Collections;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>A component state of an input-form machine, with its authored transition table.</summary>
public abstract class StateComponent<TInput> : Behaviour, IState<TInput>
    where TInput : notnull
{
    public static readonly string FormattedTypeName = typeof(StateComponent<TInput>).GetFormattedName();
    public static readonly string FormattedExpectedStateMachineTypeName = typeof(IStateMachine<TInput>).GetFormattedName();

    [SerializeField]
    internal Dictionary<TInput, IState<TInput>> _transitionTable = [];

    public IStateMachine<TInput>? StateMachine { get; private set; }

    IStateMachine? IState.StateMachine => StateMachine;

    public IReadOnlyDictionary<TInput, IState<TInput>>? TransitionTable => _transitionTable;

    public bool IsStateEnabled => Enabled;

    public bool IsCurrentState => StateMachine is not null && ReferenceEquals(StateMachine.CurrentState, this);

    public void Setup(IStateMachine<TInput> stateMachine)
    {
        StateMachine = stateMachine;
        Enabled = false;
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

internal static class StateHostFailures
{
    public static VeliskCommonException MachineMismatch(string typeName, string expected, IStateMachine? given) =>
        VeliskCommonException.FromNotSupported(
            typeName + ": StateMachine type mismatch!\nExpected: " + expected
            + " | Given: " + (given is null ? "null" : given.GetType().GetFormattedName()));
}
