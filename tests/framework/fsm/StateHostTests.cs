/*
 * Exercises the objects that own a state machine, both components on game objects and modules in
 * the registry. Component tests set up an inactive object, then activate it, which builds the
 * machine and disables the listed states, and tick the host so that the initial state is entered.
 * The module test goes through Bootstrapper.Bootstrap, which enters the initial state without a
 * tick. Level and Phase write to the shared _calls list, so tests can check the order of callbacks
 * as well as the final flags.
 */
using System.Collections;
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Fsm;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Fsm;

public sealed class StateHostTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class Level : StateComponent
    {
        public List<string> Calls = null!;
        /// <summary>
        /// Number of frames that OnEnter waits. With 0, entering completes in the same tick in
        /// which it starts.
        /// </summary>
        public int EnterFrames;
        public bool StepNow;

        protected override IEnumerator OnEnter()
        {
            // Logs current=False on a first entry, because the machine changes its current state
            // only after this routine has finished.
            Calls.Add($"{Name}.OnEnter enabled={Enabled} current={IsCurrentState}");
            for (int i = 0; i < EnterFrames; i++)
            {
                yield return null;
                Calls.Add($"{Name}.waited enabled={Enabled} current={IsCurrentState}");
            }
        }

        protected override IEnumerator OnExit()
        {
            Calls.Add($"{Name}.OnExit enabled={Enabled}");
            // The wait holds the transition open for one frame, so a test can look at the states
            // between exit and enter.
            yield return null;
            Calls.Add($"{Name}.exited");
        }

        protected internal override void Update()
        {
            Calls.Add($"{Name}.Update");
            if (StepNow)
            {
                // Cleared before the transition starts, so a later Update cannot ask for a second
                // one. The routine runs on the very component that the transition disables, and it
                // still has to complete.
                StepNow = false;
                StartCoroutine(StateMachine!.TransitionToNextState());
            }
        }
    }

    private sealed class Typed : StateComponent<Signal>;

    private sealed class TypedRunner : StateMachineRunnerComponent<Signal>;

    private sealed class Phase : StateMultiInstanceModule<Phase>
    {
        public string Label = "";
        public List<string> Calls = null!;

        protected override IEnumerator OnEnter()
        {
            Calls.Add($"{Label}.OnEnter enabled={IsStateEnabled} objects={Roots()}");
            yield break;
        }

        /// <summary>
        /// Finds objects through their transforms, inactive ones included, so the log entry shows
        /// everything that existed when the state was entered.
        /// </summary>
        private static string Roots() =>
            string.Join(",", GameObject.FindObjectsOfType<Transform>(includeInactive: true).Select(t => t.GameObject.Name));
    }

    private sealed class Step : StateMultiInstanceModule<Signal, Step>
    {
        /// <summary>
        /// Lets the test fill the inherited transition table from outside the class.
        /// </summary>
        public Dictionary<Signal, IState<Signal>> Table => _transitionTable;
    }

    private sealed class StepRunner : StateMachineRunnerMultiInstanceModule<Signal, StepRunner>
    {
        /// <summary>
        /// Call this before Bootstrap, because that is when the runner builds its machine and
        /// enters the initial state.
        /// </summary>
        public void Configure(IState<Signal>[] states, IState<Signal> initial)
        {
            _allStates = states;
            _initialState = initial;
        }
    }

    /// <summary>An inactive level object with one child per state, so everything is set before creation.</summary>
    private (GameObject Root, StateMachineRunnerComponent Runner, Level[] States) Build(int initial, params string[] names)
    {
        var root = new GameObject("level", active: false);
        var states = names.Select(n =>
        {
            var state = new GameObject(n, active: true, parent: root.Transform).AddComponent<Level>();
            state.Calls = _calls;
            return state;
        }).ToArray();
        var runner = root.AddComponent<StateMachineRunnerComponent>();
        runner._allStates = states;
        // A negative index picks a state on a separate object that is missing from _allStates, for
        // the case where the machine must refuse its initial state.
        runner._initialState = initial >= 0 ? states[initial] : new GameObject("stray").AddComponent<Level>();
        return (root, runner, states);
    }

    /// <summary>
    /// Gives one digit per state in list order: "010" means that only the second is enabled.
    /// </summary>
    private static string Flags(IEnumerable<Level> states) => string.Concat(states.Select(s => s.Enabled ? "1" : "0"));

    [Fact]
    public void The_component_runner_disables_its_states_at_creation_and_enters_the_initial_one_on_its_first_frame()
    {
        var (root, runner, states) = Build(1, "A", "B", "C");
        // No runner lists this state, so it stays enabled, keeps updating and has no machine.
        var unlisted = new GameObject("free").AddComponent<Level>();
        unlisted.Calls = _calls;

        root.SetActive(true);
        Assert.Equal("000", Flags(states));
        Assert.IsType<NullState>(runner.StateMachine!.CurrentState);
        Assert.Empty(_calls);

        _host.Tick();
        Assert.Equal("010", Flags(states));
        Assert.Same(states[1], runner.StateMachine.CurrentState);
        // B is entered before it gets its first Update, and both happen in the same frame.
        Assert.Equal(["B.OnEnter enabled=True current=False", "free.Update", "B.Update"], _calls);
        Assert.True(unlisted.Enabled);
        Assert.Null(unlisted.StateMachine);
        Assert.False(unlisted.IsCurrentState);
    }

    [Fact]
    public void An_entering_state_is_enabled_at_once_and_current_only_after_its_wait()
    {
        var (root, runner, states) = Build(0, "A", "B");
        states[0].EnterFrames = 2;
        root.SetActive(true);

        var current = new List<bool>();
        // With EnterFrames at 2, the first tick stops at the first wait, the second tick at the
        // second, and the third ends the routine. Only then does A become current, although it has
        // been enabled and updating since the first tick.
        for (int i = 0; i < 3; i++)
        {
            _host.Tick();
            current.Add(states[0].IsCurrentState);
        }

        Assert.Equal([false, false, true], current);
        Assert.Equal(
            [
                "A.OnEnter enabled=True current=False", "A.Update",
                "A.Update", "A.waited enabled=True current=False",
                "A.Update", "A.waited enabled=True current=False",
            ],
            _calls);
        Assert.Same(states[0], runner.StateMachine!.CurrentState);
    }

    [Fact]
    public void A_state_stepping_its_own_machine_is_disabled_by_that_transition_which_still_completes()
    {
        var (root, runner, states) = Build(0, "A", "B");
        // In the first tick A is entered, and its Update then starts the transition, which
        // disables A and stops in the one-frame wait of its exit.
        states[0].StepNow = true;
        root.SetActive(true);
        _host.Tick();

        // A's exit waits one frame: during it no listed state is enabled.
        Assert.Equal("00", Flags(states));
        Assert.Equal(["A.OnEnter enabled=True current=False", "A.Update", "A.OnExit enabled=False"], _calls);
        // The first of these ticks ends A's exit and enters B; B gets its first Update in the
        // second.
        _host.Tick(2);

        Assert.Equal("01", Flags(states));
        Assert.Same(states[1], runner.StateMachine!.CurrentState);
        // Skips the three entries that were checked after the first tick.
        Assert.Equal(["A.exited", "B.OnEnter enabled=True current=False", "B.Update"], _calls.Skip(3));
    }

    [Fact]
    public void A_runner_whose_initial_state_is_not_listed_enters_nothing()
    {
        _host.StrictErrors = false;
        var (root, runner, states) = Build(-1, "A", "B");
        root.SetActive(true);
        _host.Tick(2);

        Assert.Equal("00", Flags(states));
        // The machine is still built and its listed states disabled; only the transition into the
        // unlisted state is refused, so the null state stays current.
        Assert.IsType<NullState>(runner.StateMachine!.CurrentState);
        Assert.Contains(
            _host.Errors,
            e => e.Message == "StateMachine: Cannot transition, given state is not owned by this state machine.");
    }

    [Fact]
    public void An_input_form_state_in_a_plain_runner_fails_its_construction_and_leaves_no_machine()
    {
        _host.StrictErrors = false;
        var root = new GameObject("level", active: false);
        var typed = root.AddComponent<Typed>();
        var runner = root.AddComponent<StateMachineRunnerComponent>();
        runner._allStates = [typed];
        runner._initialState = typed;
        root.SetActive(true);
        _host.Tick();

        // Building the machine sets up each listed state, and Typed rejects a machine without an
        // input type. The exception ends the construction, so the property stays null, and the
        // following frame adds no second error.
        Assert.Null(runner.StateMachine);
        Assert.Equal(
            "StateComponent<Signal>: StateMachine type mismatch!\nExpected: IStateMachine<Signal> | Given: StateMachine",
            Assert.Single(_host.Errors).Message);
    }

    [Fact]
    public void Input_form_component_states_move_along_their_tables()
    {
        var root = new GameObject("level", active: false);
        var (a, b) = (root.AddComponent<Typed>(), root.AddComponent<Typed>());
        // Only a has an entry, so Go leads from a to b and there is no way back.
        a._transitionTable[Signal.Go] = b;
        var runner = root.AddComponent<TypedRunner>();
        runner._allStates = [a, b];
        runner._initialState = a;
        root.SetActive(true);
        _host.Tick();

        runner.StateMachine!.AcceptInput(Signal.Go).StartCoroutineIn(runner);

        // Neither state waits, so the whole transition has run by the time the coroutine call
        // returns and no tick is needed.
        Assert.Same(b, runner.StateMachine.CurrentState);
        Assert.Equal((false, true), (a.Enabled, b.Enabled));
        // The state reports the same machine through the plain IState interface as through the
        // typed form.
        Assert.Same(runner.StateMachine, ((IState)b).StateMachine);
    }

    [Fact]
    public void A_module_runner_enters_its_initial_state_during_start_up_on_the_global_host()
    {
        var first = new Phase { Label = "P1", Calls = _calls };
        var second = new Phase { Label = "P2", Calls = _calls };
        var runner = new StateMachineRunnerMultiInstanceModule { _allStates = [first, second], _initialState = first };
        var step1 = new Step();
        var step2 = new Step();
        step1.Table[Signal.Stop] = step2;
        var typedRunner = new StepRunner();
        typedRunner.Configure([step1, step2], step1);
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [first, second, runner, step1, step2, typedRunner] });

        Bootstrapper.Bootstrap();

        // P1 was entered inside Bootstrap, with no tick. The only object at that moment is the
        // global one that hosts the coroutine, and P2 has logged nothing because it was not
        // entered.
        Assert.Equal(["P1.OnEnter enabled=True objects=(global singleton) GlobalComponentSurrogate"], _calls);
        Assert.Same(first, runner.StateMachine!.CurrentState);
        Assert.Equal((true, false), (first.IsStateEnabled, second.IsStateEnabled));
        Assert.Same(step1, typedRunner.StateMachine!.CurrentState);
        typedRunner.StateMachine.AcceptInput(Signal.Stop).StartCoroutineInGlobalSurrogate();
        // Stop is in the table of step1 and leads to step2. The routine runs on the global host
        // and finishes at once.
        Assert.Equal((false, true, true), (step1.IsStateEnabled, step2.IsStateEnabled, step2.IsCurrentState));
        Assert.Equal("StateMultiInstanceModule<Signal, Step>", Step.FormattedTypeName);
    }
}
