/*
 * Stands in as a machine's state until a real one is entered, so transition code can exit a
 * current state without a null check. Both classes hold only an exit counter and pass their
 * formatted name to the shared helper, which builds the exceptions and the exit routine. Setup and
 * Enter throw as soon as they are called, whereas a repeated Exit fails only when its routine is
 * run.
 */
using System.Collections;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>The current state of a machine before its first transition: exited once by it, never set up or entered.</summary>
public sealed class NullState : IState
{
    public static readonly string FormattedTypeName = typeof(NullState).GetFormattedName();

    /// <summary>
    /// Counts per instance, so two machines sharing one object would fail at the second machine's
    /// first transition.
    /// </summary>
    private int _exitCount;

    public IStateMachine? StateMachine => null;

    public bool IsStateEnabled => false;

    public bool IsCurrentState => false;

    public void Setup(IStateMachine stateMachine) => throw NullStateFailures.Setup(FormattedTypeName);

    public IEnumerator Enter() => throw NullStateFailures.Enter(FormattedTypeName);

    public IEnumerator Exit() => NullStateFailures.ExitRoutine(FormattedTypeName, () => ++_exitCount);

    public override string ToString() => FormattedTypeName;
}

/// <summary>The null state of an input-form machine.</summary>
public sealed class NullState<TInput> : IState<TInput>
    where TInput : notnull
{
    public static readonly string FormattedTypeName = typeof(NullState<TInput>).GetFormattedName();

    private int _exitCount;

    public IStateMachine<TInput>? StateMachine => null;

    /// <summary>
    /// Explicit because the generic interface redeclares StateMachine with a narrower type, and one
    /// class cannot expose both publicly under one name.
    /// </summary>
    IStateMachine? IState.StateMachine => null;

    public IReadOnlyDictionary<TInput, IState<TInput>>? TransitionTable => null;

    public bool IsStateEnabled => false;

    public bool IsCurrentState => false;

    public void Setup(IStateMachine<TInput> stateMachine) => throw NullStateFailures.Setup(FormattedTypeName);

    public void Setup(IStateMachine stateMachine) => throw NullStateFailures.Setup(FormattedTypeName);

    public IEnumerator Enter() => throw NullStateFailures.Enter(FormattedTypeName);

    public IEnumerator Exit() => NullStateFailures.ExitRoutine(FormattedTypeName, () => ++_exitCount);

    public override string ToString() => FormattedTypeName;
}

internal static class NullStateFailures
{
    public static VeliskCommonException Setup(string typeName) =>
        VeliskCommonException.FromNotSupported(typeName + ": Trying to setup, this is never supposed to happen!");

    public static VeliskCommonException Enter(string typeName) =>
        VeliskCommonException.FromNotSupported(typeName + ": Trying to enter, this is never supposed to happen!");

    /// <summary>
    /// Takes a delegate because an iterator cannot have a ref parameter for the caller's counter.
    /// </summary>
    public static IEnumerator ExitRoutine(string typeName, Func<int> countUp)
    {
        // Runs at the first MoveNext, so a routine that is created but never stepped is not
        // counted. The first run gets 1 and ends; the second gets 2 and throws.
        if (countUp() >= 2)
        {
            throw VeliskCommonException.FromNotSupported(typeName + ": Trying to exit after initial transition, this is never supposed to happen!");
        }

        yield break;
    }
}
