using System.Collections;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>
/// A finite state machine over a fixed, ordered list of states. Every operation returns a new
/// routine that a runner (or a routine of the caller) runs; a transition exits the current state,
/// then enters the target, and only then makes it current. Main thread.
/// </summary>
public interface IStateMachine
{
    IState CurrentState { get; }

    IReadOnlyList<IState> AllStates { get; }

    IState InitialState { get; }

    bool IsCurrentlyTransitioning { get; }

    IEnumerator TransitionTo(IState targetState);

    /// <summary>The transition to <see cref="InitialState"/>.</summary>
    IEnumerator Start();

    /// <summary>The transition to the state after the current one in list order, chosen when called.</summary>
    IEnumerator TransitionToNextState();
}

/// <summary>A state machine moved by inputs through the states' transition tables.</summary>
public interface IStateMachine<TInput> : IStateMachine
    where TInput : notnull
{
    new IState<TInput> CurrentState { get; }

    new IReadOnlyList<IState<TInput>> AllStates { get; }

    new IState<TInput> InitialState { get; }

    IEnumerator TransitionTo(IState<TInput> targetState);

    /// <summary>The transition the current state's table names for <paramref name="input"/>, if any.</summary>
    IEnumerator AcceptInput(TInput input);
}
