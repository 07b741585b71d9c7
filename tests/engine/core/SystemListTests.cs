/*
 * Checks how the runtime keeps its list of systems while that list changes: during a phase, during
 * shutdown and when a type is added twice. Probe systems write "Type.Phase" to a static list, and
 * in the phase named by AddIn High asks the runtime for Low, which sorts ahead of it. Low's lower
 * order is the hard case, because inserting it moves the systems already being walked. The tests
 * clear the shared list, run frames through the host and compare the calls and the system list.
 */
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Core;

public sealed class SystemListTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because Low is created by the runtime and could not be handed a list by the test.
    /// </summary>
    private static readonly List<string> Calls = [];

    /// <summary>Records its phases; the first time it runs <see cref="AddIn"/> it makes a system with a lower order.</summary>
    private abstract class Probe : EngineSystem
    {
        public string? AddIn;

        protected abstract void AddLower();

        private void Seen(string phase)
        {
            Calls.Add($"{GetType().Name}.{phase}");
            if (phase == AddIn)
            {
                // Cleared before the call, so the system is asked for once and not again when the
                // same phase comes round in the next frame.
                AddIn = null;
                AddLower();
            }
        }

        protected internal override void FixedStep(float fixedDelta) => Seen("FixedStep");

        protected internal override void BeforeUpdate() => Seen("BeforeUpdate");

        protected internal override void Animate(float deltaTime) => Seen("Animate");

        protected internal override void EndOfFrame() => Seen("EndOfFrame");

        protected internal override void Render() => Seen("Render");

        protected internal override void Shutdown() => Seen("Shutdown");
    }

    private sealed class High : Probe
    {
        public override int Order => 10;

        /// <summary>
        /// With no Low in the runtime yet, this call creates one.
        /// </summary>
        protected override void AddLower() => _ = EngineRuntime.Current.GetSystem<Low>();
    }

    private sealed class Higher : Probe
    {
        public override int Order => 20;

        protected override void AddLower()
        {
        }
    }

    private sealed class Low : Probe
    {
        public override int Order => -10;

        protected override void AddLower()
        {
        }
    }

    private sealed class Tie : EngineSystem
    {
        public string Name = "";

        public override int Order => 0;

        /// <summary>
        /// Writes the bare name without a dot, which lets the test tell these lines from the
        /// "Type.Phase" lines of the probes.
        /// </summary>
        protected internal override void EndOfFrame() => Calls.Add(Name);
    }

    [Theory]
    [InlineData("FixedStep")]
    [InlineData("BeforeUpdate")]
    [InlineData("Animate")]
    [InlineData("EndOfFrame")]
    [InlineData("Render")]
    public void A_system_made_during_a_phase_joins_at_the_next_without_shifting_the_walk(string phase)
    {
        Calls.Clear();
        var runtime = EngineRuntime.Current;
        runtime.AddSystem(new High { AddIn = phase });
        runtime.AddSystem(new Higher());

        StepAndRender(runtime);
        var during = Calls.Where(c => c.EndsWith("." + phase, StringComparison.Ordinal)).ToList();
        // Low (-10) goes in ahead of High (10) while High is being visited. A walk by plain index
        // would then meet High a second time; the expected calls have High and Higher once each
        // and no Low.
        Assert.Equal([$"High.{phase}", $"Higher.{phase}"], during);

        Calls.Clear();
        StepAndRender(runtime);
        during = Calls.Where(c => c.EndsWith("." + phase, StringComparison.Ordinal)).ToList();
        Assert.Equal([$"Low.{phase}", $"High.{phase}", $"Higher.{phase}"], during);
        Assert.Equal(3, runtime.Systems.Count);
    }

    [Fact]
    public void Shutdown_reaches_every_system_once_even_when_one_makes_another()
    {
        Calls.Clear();
        var runtime = EngineRuntime.Current;
        runtime.AddSystem(new High { AddIn = "Shutdown" });
        runtime.AddSystem(new Higher());

        runtime.Shutdown();

        // Low is asked for while High shuts down and must record no Shutdown of its own; the list
        // still has to end up empty.
        Assert.Equal(["High.Shutdown", "Higher.Shutdown"], Calls.Where(c => c.EndsWith(".Shutdown", StringComparison.Ordinal)));
        Assert.Empty(runtime.Systems);
    }

    [Fact]
    public void Systems_of_one_order_keep_the_order_they_were_added_in_and_a_type_added_again_takes_its_place()
    {
        Calls.Clear();
        var runtime = EngineRuntime.Current;
        int before = runtime.Systems.Count;
        runtime.AddSystem(new Tie { Name = "first" });
        runtime.AddSystem(new Higher());
        // Adding Low again replaces the one before, so twenty rounds add one system to the count,
        // not twenty.
        for (int i = 0; i < 20; i++)
        {
            runtime.AddSystem(new Low());
        }

        runtime.AddSystem(new Tie { Name = "second" });
        _host.Tick();

        // The second Tie took the place of the first, so only its name is recorded in the frame.
        Assert.Equal(["second"], Calls.Where(c => !c.Contains('.', StringComparison.Ordinal)));
        Assert.Equal(before + 3, runtime.Systems.Count);
        Assert.Same(runtime.FindSystem<Tie>(), runtime.Systems.Single(s => s is Tie));
        var orders = runtime.Systems.Select(s => s.Order).ToList();
        // Sorting a copy must change nothing, which shows that the list itself is in ascending
        // order.
        Assert.Equal(orders.Order(), orders);
    }

    private void StepAndRender(EngineRuntime runtime)
    {
        // Tick does not render here, so Render is called separately; that way each phase under
        // test runs once per call of this helper.
        _host.Tick();
        runtime.Render();
    }
}
