/*
 * Tests the state machines directly, without runners or modules: set-up, transitions, refusals,
 * failures, stepping through the list and, in the generic form, inputs. A transition is a routine;
 * Run starts it on a scene component and returns the Coroutine, whose Failure holds the exception
 * if one ended it. Rec is a state that logs its calls to the shared _calls list and can wait or
 * throw at a chosen point. Take drains that log, so each check covers one step. Where a state
 * waits, the test ticks the host to let the transition finish.
 */
using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Fsm;

/// <summary>
/// Input type for the generic states and machines, here and in the state host tests.
/// </summary>
public enum Signal
{
    Go,
    Stop,
}

public sealed class StateMachineTests : IDisposable
{
    /// <summary>
    /// Strict errors are off because many of these tests make routines fail on purpose and then
    /// read the exception from Coroutine.Failure.
    /// </summary>
    private readonly TestHost _host = new() { StrictErrors = false };
    private readonly List<string> _calls = [];
    private readonly SceneComponentSurrogate _runner;

    public StateMachineTests()
    {
        _runner = new GameObject("runner").AddComponent<SceneComponentSurrogate>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Chooses where a Rec throws. EnterCall throws from Enter itself, before a routine exists; the
    /// two routine values throw while the returned routine is running.
    /// </summary>
    public enum Fail
    {
        None,
        ExitRoutine,
        EnterCall,
        EnterRoutine,
    }

    /// <summary>A plain state that records its calls; its routines may wait frames or fail.</summary>
    private sealed class Rec(string name, List<string> calls) : IState<Signal>
    {
        public int EnterFrames;
        public Fail Fail;
        public Dictionary<Signal, IState<Signal>> Table = [];

        public IStateMachine<Signal>? StateMachine { get; private set; }

        /// <summary>
        /// Prefers the typed machine and falls back to the plain one, so a Rec can serve both
        /// kinds. Before any set-up it is null.
        /// </summary>
        IStateMachine? IState.StateMachine => StateMachine ?? PlainMachine;

        public IStateMachine? PlainMachine { get; private set; }

        public IReadOnlyDictionary<Signal, IState<Signal>> TransitionTable => Table;

        public bool IsStateEnabled { get; private set; }

        /// <summary>
        /// Asks the machine each time instead of keeping a flag, so it stays false while the state
        /// is being entered for the first time. Without a machine it compares null with this state
        /// and gives false.
        /// </summary>
        public bool IsCurrentState => ReferenceEquals(((IState)this).StateMachine?.CurrentState, this);

        public void Setup(IStateMachine stateMachine)
        {
            PlainMachine = stateMachine;
            calls.Add(name + ".Setup");
        }

        public void Setup(IStateMachine<Signal> stateMachine)
        {
            StateMachine = stateMachine;
            // The entry differs from that of the plain overload, so a test can tell which Setup
            // the machine called.
            calls.Add(name + ".Setup<>");
        }

        /// <summary>
        /// This is no iterator, so its body runs as soon as it is called. ".Enter" is therefore
        /// logged before ".entering", and an EnterCall failure happens without any routine being
        /// stepped.
        /// </summary>
        public IEnumerator Enter()
        {
            calls.Add(name + ".Enter");
            return Fail == Fail.EnterCall ? throw new InvalidOperationException(name + " enter call") : EnterRoutine();
        }

        public IEnumerator Exit()
        {
            calls.Add(name + ".Exit");
            return ExitRoutine();
        }

        public override string ToString() => name;

        /// <summary>
        /// An iterator: nothing here runs until the coroutine is stepped, and a failure comes only
        /// after the frames in EnterFrames have passed.
        /// </summary>
        private IEnumerator EnterRoutine()
        {
            calls.Add($"{name}.entering current={IsCurrentState}");
            for (int i = 0; i < EnterFrames; i++)
            {
                yield return null;
            }

            if (Fail == Fail.EnterRoutine)
            {
                throw new InvalidOperationException(name + " enter routine");
            }
        }

        private IEnumerator ExitRoutine()
        {
            calls.Add($"{name}.exiting current={IsCurrentState}");
            if (Fail == Fail.ExitRoutine)
            {
                throw new InvalidOperationException(name + " exit routine");
            }

            // The yield makes this method an iterator, so the exception above is raised while the
            // routine runs and not by the call to Exit.
            yield break;
        }
    }

    private Rec[] States(params string[] names) => [.. names.Select(n => new Rec(n, _calls))];

    /// <summary>
    /// The routine takes its first step at once. One that never waits is finished when this
    /// returns; otherwise the test has to tick the host.
    /// </summary>
    private Coroutine Run(IEnumerator routine) => routine.StartCoroutineIn(_runner);

    /// <summary>
    /// Copies the log before clearing it, because returning _calls itself would hand back an
    /// emptied list.
    /// </summary>
    private List<string> Take()
    {
        var taken = _calls.ToList();
        _calls.Clear();
        return taken;
    }

    [Fact]
    public void A_new_machine_sets_up_every_listed_state_in_order_and_starts_in_the_null_state()
    {
        var s = States("A", "B", "C");
        // B is listed twice and is also set up twice, so the machine does not filter out
        // duplicates.
        var machine = new StateMachine([s[0], s[1], s[2], s[1]], s[0]);

        Assert.Equal(["A.Setup", "B.Setup", "C.Setup", "B.Setup"], _calls);
        Assert.IsType<NullState>(machine.CurrentState);
        Assert.False(machine.IsCurrentlyTransitioning);
        // The null state does not report itself as current, even while the machine holds it.
        Assert.False(machine.CurrentState.IsCurrentState);
    }

    [Fact]
    public void Transitions_exit_then_enter_and_only_then_change_the_current_state()
    {
        var s = States("A", "B", "C");
        var machine = new StateMachine(s, s[0]);
        // Kept here because the first transition replaces it; the end of the test exits it a
        // second time.
        var nullState = machine.CurrentState;
        Take();

        var start = Run(machine.Start());
        Assert.False(start.IsRunning);
        Assert.Same(s[0], machine.CurrentState);
        Assert.Equal(["A.Enter", "A.entering current=False"], Take());

        Run(machine.TransitionTo(s[1]));
        Assert.Equal(["A.Exit", "A.exiting current=True", "B.Enter", "B.entering current=False"], Take());
        // Moving to the state that is already current is a full exit and enter. B logs
        // current=True while entering, since it was never replaced.
        Run(machine.TransitionTo(s[1]));
        Assert.Equal(["B.Exit", "B.exiting current=True", "B.Enter", "B.entering current=True"], Take());
        Assert.Same(s[1], machine.CurrentState);

        // The null state is exited once, by the first transition.
        var again = Run(nullState.Exit());
        Assert.Equal("NullState: Trying to exit after initial transition, this is never supposed to happen!", again.Failure?.Message);
    }

    [Fact]
    public void A_transition_started_while_another_runs_is_refused_and_the_first_completes()
    {
        var s = States("A", "B");
        s[0].EnterFrames = 2;
        var machine = new StateMachine(s, s[0]);

        Run(machine.Start());
        // A has been entered but is still waiting, so the machine keeps the null state as current.
        Assert.IsType<NullState>(machine.CurrentState);
        Assert.True(machine.IsCurrentlyTransitioning);
        Take();
        var refused = Run(machine.TransitionTo(s[1]));

        Assert.Equal("StateMachine: Cannot transition, this machine is already performing another transition!", refused.Failure?.Message);
        Assert.IsType<VeliskCommonException>(refused.Failure);
        // The refusal comes before any Exit or Enter call, so the transition in progress is not
        // disturbed and ends after two ticks.
        Assert.Empty(Take());
        _host.Tick(2);
        Assert.Same(s[0], machine.CurrentState);
        Assert.False(machine.IsCurrentlyTransitioning);
    }

    /// <summary>
    /// With startAt at -1 the machine is still in the null state, and the next state is the first
    /// in the list, A, even though the initial state is C. From index 0 the next is B; from index 2
    /// it wraps, as (2 + 1) mod 3 is 0, back to A.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, "A")]
    [InlineData(0, 0, "B")]
    [InlineData(2, 0, "A")]
    public void The_next_state_follows_list_order_and_wraps(int startAt, int initial, string expected)
    {
        var s = States("A", "B", "C");
        var machine = new StateMachine(s, s[initial]);
        if (startAt >= 0)
        {
            Run(machine.TransitionTo(s[startAt]));
        }

        Run(machine.TransitionToNextState());

        Assert.Equal(expected, machine.CurrentState.ToString());
    }

    [Fact]
    public void States_of_another_machine_and_initial_states_outside_the_list_are_not_owned()
    {
        const string notOwned = "StateMachine: Cannot transition, given state is not owned by this state machine.";
        var s = States("A", "B");
        var stranger = States("X")[0];
        var machine = new StateMachine([s[0]], s[0]);
        // Sets the stranger up with a machine of its own, which shows that having been set up is
        // not enough: the state must be in this machine's list.
        _ = new StateMachine([stranger], stranger);
        Run(machine.Start());
        Take();

        Assert.Equal(notOwned, Run(machine.TransitionTo(stranger)).Failure?.Message);
        Assert.Empty(Take());
        Assert.Same(s[0], machine.CurrentState);
        // The constructor accepts an initial state outside its list; the refusal comes only when
        // Start runs.
        Assert.Equal(notOwned, Run(new StateMachine([s[0]], s[1]).Start()).Failure?.Message);
    }

    [Fact]
    public void Stepping_an_empty_machine_fails_when_called()
    {
        var machine = new StateMachine([], States("A")[0]);

        // The exception comes from the call itself, so no coroutine is needed to see it. The
        // divisor is the number of states, which is 0 here.
        var ex = Assert.Throws<VeliskCommonException>(machine.TransitionToNextState);

        Assert.Equal("mod is out of range with a value of 0\nDetails: Right-hand side operand a modulo operation cannot be 0.", ex.Message);
    }

    /// <summary>
    /// Each row tries to go from A to B. A stays current in all three, because the current state
    /// changes only after entering has finished. The transition flag stays set after the failure,
    /// so the later transition is refused as well.
    /// </summary>
    [Theory]
    [InlineData(Fail.ExitRoutine, "A", "A exit routine")]
    [InlineData(Fail.EnterCall, "A", "B enter call")]
    [InlineData(Fail.EnterRoutine, "A", "B enter routine")]
    public void A_failed_exit_or_enter_leaves_the_machine_stuck(Fail fail, string current, string error)
    {
        var s = States("A", "B");
        var machine = new StateMachine(s, s[0]);
        Run(machine.Start());
        (fail == Fail.ExitRoutine ? s[0] : s[1]).Fail = fail;

        Assert.Equal(error, Run(machine.TransitionTo(s[1])).Failure?.Message);
        Assert.True(machine.IsCurrentlyTransitioning);
        Assert.Equal(current, machine.CurrentState.ToString());
        Assert.Equal(
            "StateMachine: Cannot transition, this machine is already performing another transition!",
            Run(machine.TransitionTo(s[0])).Failure?.Message);
    }

    public static TheoryData<IState, string> NullStates => new()
    {
        { new NullState(), "NullState" },
        { new NullState<Signal>(), "NullState<Signal>" },
    };

    [Theory]
    [MemberData(nameof(NullStates))]
    public void The_null_state_refuses_setup_and_enter_at_once(IState nullState, string name)
    {
        // The list is empty, so the constructor sets nothing up and does not run into the null
        // state's refusal.
        var machine = new StateMachine([], nullState);
        Assert.Equal(name + ": Trying to setup, this is never supposed to happen!", Assert.Throws<VeliskCommonException>(() => nullState.Setup(machine)).Message);
        // Enter throws when it is called, before there is a routine to step.
        Assert.Equal(name + ": Trying to enter, this is never supposed to happen!", Assert.Throws<VeliskCommonException>(() => nullState.Enter()).Message);
        if (nullState is IState<Signal> typed)
        {
            Assert.Null(typed.TransitionTable);
            Assert.Throws<VeliskCommonException>(() => typed.Setup(new StateMachine<Signal>([], typed)));
        }

        Assert.Null(nullState.StateMachine);
        Assert.False(nullState.IsStateEnabled);
    }

    [Fact]
    public void Inputs_follow_the_current_state_table_and_unknown_inputs_are_ignored_with_a_warning()
    {
        var s = States("A", "B");
        s[0].Table[Signal.Go] = s[1];
        var machine = new StateMachine<Signal>(s, s[0]);
        Assert.Equal(["A.Setup<>", "B.Setup<>"], Take());

        // Sent before Start, while the null state is current and has no table, so the input is
        // dropped with a warning and the routine does not fail. Later, Stop is missing from A's
        // table and is dropped too, while Go leads to B.
        Run(machine.AcceptInput(Signal.Go));
        Run(machine.Start());
        Run(machine.AcceptInput(Signal.Stop));
        Assert.Same(s[0], machine.CurrentState);
        Run(machine.AcceptInput(Signal.Go));

        Assert.Same(s[1], machine.CurrentState);
        Assert.Equal(
            [
                "StateMachine<Signal>: Could not handle input Go while in state NullState<Signal>. Ignoring.",
                "StateMachine<Signal>: Could not handle input Stop while in state A. Ignoring.",
            ],
            _host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_input_form_refuses_inputs_while_transitioning_and_states_of_another_kind()
    {
        var s = States("A", "B");
        // The one-frame wait keeps the machine in its first transition until the tick further
        // down, so the inputs and transitions before it meet a busy machine.
        s[1].EnterFrames = 1;
        var machine = new StateMachine<Signal>(s, s[1]);
        Run(machine.Start());

        Assert.Equal("StateMachine<Signal>: Cannot accept inputs while in a transition!", Run(machine.AcceptInput(Signal.Go)).Failure?.Message);
        Assert.Equal(
            "StateMachine<Signal>: Cannot transition, this machine is already performing another transition!",
            Run(machine.TransitionTo((IState)s[0])).Failure?.Message);
        var plain = new PlainOnly();
        // The type check throws from the call itself. It also comes before the busy check, as the
        // machine is still in its transition here.
        Assert.Equal(
            "StateMachine<Signal>: State type mismatch!\nExpected: IState<Signal> | Given: PlainOnly",
            Assert.Throws<VeliskCommonException>(() => machine.TransitionTo(plain)).Message);
        _host.Tick();
        // B is at index 1 of 2, so the step wraps: (1 + 1) mod 2 is 0, which is A.
        Run(machine.TransitionToNextState());
        Assert.Same(s[0], ((IStateMachine)machine).CurrentState);
    }

    /// <summary>
    /// Implements only the plain IState, so a machine with an input type must reject it before
    /// calling Enter or Exit.
    /// </summary>
    private sealed class PlainOnly : IState
    {
        public IStateMachine? StateMachine => null;

        public bool IsStateEnabled => false;

        public bool IsCurrentState => false;

        public void Setup(IStateMachine stateMachine)
        {
        }

        public IEnumerator Enter() => Array.Empty<object>().GetEnumerator();

        public IEnumerator Exit() => Array.Empty<object>().GetEnumerator();
    }
}
