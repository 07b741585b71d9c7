using System.Collections;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>A state of a <see cref="IStateMachine"/>. Main thread.</summary>
public interface IState
{
    /// <summary>The machine this state was set up with; none before setup.</summary>
    IStateMachine? StateMachine { get; }

    /// <summary>Whether the state is active: set on enter, cleared on setup and exit.</summary>
    bool IsStateEnabled { get; }

    /// <summary>Whether the machine's current state is this very object.</summary>
    bool IsCurrentState { get; }

    /// <summary>Called once by the machine's constructor.</summary>
    void Setup(IStateMachine stateMachine);

    /// <summary>Entering the state; the returned routine runs to its end before the state becomes current.</summary>
    IEnumerator Enter();

    /// <summary>Leaving the state; the returned routine runs to its end before the next state is entered.</summary>
    IEnumerator Exit();
}

/// <summary>A state of a <see cref="IStateMachine{TInput}"/>, with a table from inputs to target states.</summary>
public interface IState<TInput> : IState
    where TInput : notnull
{
    new IStateMachine<TInput>? StateMachine { get; }

    /// <summary>Where each input leads from this state.</summary>
    IReadOnlyDictionary<TInput, IState<TInput>>? TransitionTable { get; }

    void Setup(IStateMachine<TInput> stateMachine);
}
