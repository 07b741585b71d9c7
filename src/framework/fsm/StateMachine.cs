using System.Collections;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>
/// The plain state machine, moved by naming the target or by stepping to the next state. A
/// transition's checks run in its first step: a refused one fails that routine and leaves the
/// machine as it was. A failing exit or enter leaves the machine transitioning for good.
/// </summary>
public sealed class StateMachine : IStateMachine
{
    public const string TypeName = "StateMachine";

    private readonly IState _nullState;

    /// <summary>Keeps <paramref name="allStates"/> by reference and sets up every entry in list order.</summary>
    public StateMachine(IReadOnlyList<IState> allStates, IState initialState)
    {
        _nullState = new NullState();
        AllStates = allStates;
        InitialState = initialState;
        CurrentState = _nullState;
        IsCurrentlyTransitioning = false;
        for (int i = 0; i < allStates.Count; i++)
        {
            var state = allStates[i];
            if (!state.IsAlive())
            {
                throw StateMachineFailures.EmptyEntry(TypeName, i);
            }

            state.Setup(this);
        }
    }

    public IState CurrentState { get; private set; }

    public IReadOnlyList<IState> AllStates { get; }

    public IState InitialState { get; }

    public bool IsCurrentlyTransitioning { get; private set; }

    public IEnumerator Start() => TransitionTo(InitialState);

    public IEnumerator TransitionTo(IState targetState) => Transition(targetState);

    public IEnumerator TransitionToNextState() => TransitionTo(AllStates.GetNextItemCircular(CurrentState));

    private IEnumerator Transition(IState target)
    {
        if (IsCurrentlyTransitioning)
        {
            throw StateMachineFailures.AlreadyTransitioning(TypeName);
        }

        if (!AllStates.Contains(target))
        {
            throw StateMachineFailures.NotOwned(TypeName);
        }

        IsCurrentlyTransitioning = true;
        yield return CurrentState.Exit();
        yield return target.Enter();
        CurrentState = target;
        IsCurrentlyTransitioning = false;
    }
}

internal static class StateMachineFailures
{
    public static VeliskCommonException AlreadyTransitioning(string typeName) =>
        VeliskCommonException.FromNotSupported(typeName + ": Cannot transition, this machine is already performing another transition!");

    public static VeliskCommonException NotOwned(string typeName) =>
        VeliskCommonException.FromNotSupported(typeName + ": Cannot transition, given state is not owned by this state machine.");

    public static VeliskCommonException CannotAcceptInput(string typeName) =>
        VeliskCommonException.FromNotSupported(typeName + ": Cannot accept inputs while in a transition!");

    public static VeliskCommonException EmptyEntry(string typeName, int index) =>
        VeliskCommonException.FromNotSupported(string.Format(
            CultureInfo.InvariantCulture,
            "{0}: The state at index {1} of the state list is empty!",
            typeName,
            index));
}
