using System.Collections;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>
/// The state machine moved by inputs: each state's transition table maps an input to the target.
/// Otherwise it behaves as <see cref="StateMachine"/>, with its messages prefixed by
/// <see cref="FormattedTypeName"/>.
/// </summary>
public sealed class StateMachine<TInput> : IStateMachine<TInput>
    where TInput : notnull
{
    public static readonly string FormattedTypeName = typeof(StateMachine<TInput>).GetFormattedName();
    public static readonly string FormattedExpectedStateTypeName = typeof(IState<TInput>).GetFormattedName();

    private readonly IState<TInput> _nullState;

    /// <summary>Keeps <paramref name="allStates"/> by reference and sets up every entry (input form) in list order.</summary>
    public StateMachine(IReadOnlyList<IState<TInput>> allStates, IState<TInput> initialState)
    {
        _nullState = new NullState<TInput>();
        AllStates = allStates;
        InitialState = initialState;
        CurrentState = _nullState;
        IsCurrentlyTransitioning = false;
        for (int i = 0; i < allStates.Count; i++)
        {
            var state = allStates[i];
            if (!state.IsAlive())
            {
                throw StateMachineFailures.EmptyEntry(FormattedTypeName, i);
            }

            state.Setup(this);
        }
    }

    public IState<TInput> CurrentState { get; private set; }

    public IReadOnlyList<IState<TInput>> AllStates { get; }

    public IState<TInput> InitialState { get; }

    public bool IsCurrentlyTransitioning { get; private set; }

    IState IStateMachine.CurrentState => CurrentState;

    IReadOnlyList<IState> IStateMachine.AllStates => AllStates;

    IState IStateMachine.InitialState => InitialState;

    public IEnumerator Start() => TransitionTo(InitialState);

    public IEnumerator TransitionTo(IState<TInput> targetState) => Transition(targetState);

    /// <summary>Converts <paramref name="targetState"/> when called; a state of another kind fails at once with the state-type-mismatch message.</summary>
    public IEnumerator TransitionTo(IState targetState)
    {
        if (targetState is IState<TInput> typed)
        {
            return TransitionTo(typed);
        }

        throw VeliskCommonException.FromNotSupported(
            FormattedTypeName + ": State type mismatch!\nExpected: " + FormattedExpectedStateTypeName
            + " | Given: " + (targetState.IsAlive() ? targetState.GetType().GetFormattedName() : "null"));
    }

    public IEnumerator TransitionToNextState() => TransitionTo(((IReadOnlyList<IState>)AllStates).GetNextItemCircular(CurrentState));

    /// <summary>
    /// The transition the current state's table names for <paramref name="input"/>. An input without
    /// an entry (also before the first transition, when the null state has no table) logs a warning
    /// and changes nothing.
    /// </summary>
    public IEnumerator AcceptInput(TInput input) => Accept(input);

    private IEnumerator Accept(TInput input)
    {
        if (IsCurrentlyTransitioning)
        {
            throw StateMachineFailures.CannotAcceptInput(FormattedTypeName);
        }

        var table = CurrentState.TransitionTable;
        if (table is not null && table.TryGetValue(input, out var found))
        {
            yield return TransitionTo(found);
            yield break;
        }

        DebugLogger.Warning(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: Could not handle input {1} while in state {2}. Ignoring.",
            FormattedTypeName,
            input,
            CurrentState));
    }

    private IEnumerator Transition(IState<TInput> target)
    {
        if (IsCurrentlyTransitioning)
        {
            throw StateMachineFailures.AlreadyTransitioning(FormattedTypeName);
        }

        if (!((IReadOnlyList<IState>)AllStates).Contains(target))
        {
            throw StateMachineFailures.NotOwned(FormattedTypeName);
        }

        IsCurrentlyTransitioning = true;
        yield return CurrentState.Exit();
        yield return target.Enter();
        CurrentState = target;
        IsCurrentlyTransitioning = false;
    }
}
