using Tarvex.Engine;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Fsm;

/// <summary>Something that owns and starts one state machine.</summary>
public interface IStateMachineRunner
{
    /// <summary>The machine the runner built; none until it has.</summary>
    IStateMachine? StateMachine { get; }
}

/// <summary>A runner of an input-form machine.</summary>
public interface IStateMachineRunner<TInput> : IStateMachineRunner
    where TInput : notnull
{
    new IStateMachine<TInput>? StateMachine { get; }
}

/// <summary>
/// Builds its machine from the listed states at creation (which disables every listed state
/// component) and starts it on its first frame, as a routine hosted by itself.
/// </summary>
public class StateMachineRunnerComponent : Behaviour, IStateMachineRunner
{
    [SerializeField]
    internal IState[] _allStates = [];

    [SerializeField]
    internal IState? _initialState;

    public IStateMachine? StateMachine { get; private set; }

    protected override void Awake() => StateMachine = new StateMachine(_allStates ?? [], _initialState!);

    protected override void Start()
    {
        if (StateMachine is not null)
        {
            StartCoroutine(StateMachine.Start());
        }
    }
}

/// <summary>The component runner of an input-form machine.</summary>
public abstract class StateMachineRunnerComponent<TInput> : Behaviour, IStateMachineRunner<TInput>
    where TInput : notnull
{
    [SerializeField]
    internal IState<TInput>[] _allStates = [];

    [SerializeField]
    internal IState<TInput>? _initialState;

    public IStateMachine<TInput>? StateMachine { get; private set; }

    IStateMachine? IStateMachineRunner.StateMachine => StateMachine;

    protected override void Awake() => StateMachine = new StateMachine<TInput>(_allStates ?? [], _initialState!);

    protected override void Start()
    {
        if (StateMachine is not null)
        {
            StartCoroutine(StateMachine.Start());
        }
    }
}

/// <summary>
/// A module that builds its machine in the first bootstrap pass and starts it in the second, as a
/// routine on <see cref="GlobalComponentSurrogate"/>, before the first scene loads.
/// </summary>
public sealed class StateMachineRunnerMultiInstanceModule : MultiInstanceModule<StateMachineRunnerMultiInstanceModule>, IStateMachineRunner
{
    public const string TypeName = "StateMachineRunnerMultiInstanceModule";
    public const string MenuName = "Tarvex/StateMachineRunnerMultiInstanceModule";

    [SerializeField]
    internal IState[] _allStates = [];

    [SerializeField]
    internal IState? _initialState;

    public IStateMachine? StateMachine { get; private set; }

    protected override void Init()
    {
        base.Init();
        StateMachine = new StateMachine(_allStates ?? [], _initialState!);
    }

    protected override void InitSecondPass()
    {
        base.InitSecondPass();
        StateMachine?.Start().StartCoroutineInGlobalSurrogate();
    }
}

/// <summary>The module runner of an input-form machine.</summary>
public abstract class StateMachineRunnerMultiInstanceModule<TInput, TDerived> : MultiInstanceModule<TDerived>, IStateMachineRunner<TInput>
    where TInput : notnull
    where TDerived : StateMachineRunnerMultiInstanceModule<TInput, TDerived>
{
    [SerializeField]
    internal IState<TInput>[] _allStates = [];

    [SerializeField]
    internal IState<TInput>? _initialState;

    public IStateMachine<TInput>? StateMachine { get; private set; }

    IStateMachine? IStateMachineRunner.StateMachine => StateMachine;

    protected override void Init()
    {
        base.Init();
        StateMachine = new StateMachine<TInput>(_allStates ?? [], _initialState!);
    }

    protected override void InitSecondPass()
    {
        base.InitSecondPass();
        StateMachine?.Start().StartCoroutineInGlobalSurrogate();
    }
}
