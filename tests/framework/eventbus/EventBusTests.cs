/*
 * Pins down how the static generic EventBus behaves: call order, listener changes during an
 * emission, exceptions, logging and its need for a registered config module. Most tests call Boot
 * first, which registers that config and bootstraps, and then subscribe objects that append their
 * names to the shared _calls list. EmitAndTake emits one event and drains the list, so each check
 * sees the calls of one emission, including any nested in it. The last test covers
 * EventListenerSet, which adds and removes a group of listeners together.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Framework.Tests.EventBus;

public sealed class EventBusTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private readonly record struct Ended(bool Success);

    private enum Kind
    {
        First,
        Second,
    }

    private sealed record Mixed(int Count, string Label)
    {
        /// <summary>
        /// Kind and Flag are fields while Count and Label are properties, so the summary test can
        /// check that properties are listed first.
        /// </summary>
        public Kind Kind = Kind.Second;
        public bool Flag = true;
    }

    private readonly record struct Empty;

    /// <summary>A subscriber whose handler is one method, so listeners made from it again compare equal.</summary>
    private sealed class Subscriber(string name, List<string> calls)
    {
        public Action<Subscriber>? OnCall;

        public void Handle(object sender, Ended e)
        {
            // The name is recorded before the hook runs, so a listener that throws or emits again
            // still shows in its proper place.
            calls.Add(name);
            OnCall?.Invoke(this);
        }

        public void Subscribe() => EventBus<Ended>.AddListener(Handle);

        public void Unsubscribe() => EventBus<Ended>.RemoveListener(Handle);
    }

    /// <summary>
    /// Has to run before any bus operation that is expected to succeed, since adding, removing and
    /// emitting throw without a registered config. By default only emissions are logged.
    /// </summary>
    private EventBusConfigModule Boot(bool logEmit = true, bool logArguments = false, bool logAdd = false, bool logRemove = false)
    {
        var config = new EventBusConfigModule { LogEmit = logEmit, LogArguments = logArguments, LogAddListener = logAdd, LogRemoveListener = logRemove };
        Resources.Register("ModuleRegistry", new ModuleRegistry { modules = [config] });
        Bootstrapper.Bootstrap();
        return config;
    }

    private Subscriber[] Subscribe(params string[] names)
    {
        // ToArray runs the query once. Left lazy, it would build new subscribers on each
        // enumeration, and the caller would get objects other than the subscribed ones.
        var subs = names.Select(n => new Subscriber(n, _calls)).ToArray();
        foreach (var s in subs)
        {
            s.Subscribe();
        }

        return subs;
    }

    /// <summary>
    /// Returns the names in call order, such as "C B A", and clears the list so the next call
    /// reports only its own emission.
    /// </summary>
    private string EmitAndTake()
    {
        EventBus<Ended>.Emit(this, new Ended(true));
        string calls = string.Join(' ', _calls);
        _calls.Clear();
        return calls;
    }

    [Fact]
    public void Listeners_are_called_newest_first_and_each_subscription_counts()
    {
        Boot();
        var (a, b, c) = (new Subscriber("A", _calls), new Subscriber("B", _calls), new Subscriber("C", _calls));
        a.Subscribe();
        b.Subscribe();
        c.Subscribe();
        // From oldest to newest the subscriptions are now A B C A, and they are called from the
        // newest back.
        a.Subscribe();

        Assert.Equal("A C B A", EmitAndTake());

        // A listener made afresh from the same object and handler removes the oldest equal subscription.
        a.Unsubscribe();
        Assert.Equal("A C B", EmitAndTake());
        // The subscriptions left are B C A. The first call removes that A, and the second finds no
        // match and changes nothing.
        a.Unsubscribe();
        a.Unsubscribe();
        Assert.Equal("C B", EmitAndTake());
        Assert.Equal(2, EventBus<Ended>.ListenerCount);
    }

    [Fact]
    public void Changes_made_by_listeners_during_an_emission_take_effect_as_the_walk_allows()
    {
        Boot();
        var late = new Subscriber("D", _calls);
        var subs = Subscribe("A", "B", "C");
        subs[1].OnCall = s => s.Unsubscribe();
        subs[2].OnCall = s =>
        {
            late.Subscribe();
            // Clearing the hook keeps C from adding D again in the second emission.
            s.OnCall = null;
        };

        // B removes itself: the older A is still called; D added by C waits for the next emission.
        Assert.Equal("C B A", EmitAndTake());
        // The subscriptions are now A C D, so D, being the newest, is called first.
        Assert.Equal("D C A", EmitAndTake());
    }

    [Fact]
    public void A_listener_removed_before_its_turn_is_skipped_and_nobody_is_called_twice()
    {
        Boot();
        var subs = Subscribe("A", "B", "C");
        subs[2].OnCall = _ =>
        {
            subs[0].Unsubscribe();
            subs[1].Unsubscribe();
        };

        // C is the newest and runs first, removing both others before their turn; the walk must
        // then not reach C again as the only one left. In the next emission C removes them once
        // more, which has no effect.
        Assert.Equal("C", EmitAndTake());
        Assert.Equal("C", EmitAndTake());
        Assert.Equal(1, EventBus<Ended>.ListenerCount);
    }

    [Fact]
    public void A_listener_exception_ends_the_emission_and_reaches_the_emitter()
    {
        Boot();
        var subs = Subscribe("A", "B", "C");
        subs[1].OnCall = _ => throw new InvalidOperationException("boom");

        // The exception comes out of Emit with its own type and message. A is older than B, so it
        // is not reached.
        var error = Assert.Throws<InvalidOperationException>(() => EventBus<Ended>.Emit(this, new Ended(false)));

        Assert.Equal("boom", error.Message);
        Assert.Equal("C B", string.Join(' ', _calls));
    }

    [Fact]
    public void An_emission_inside_a_listener_walks_the_list_of_that_moment()
    {
        Boot();
        var subs = Subscribe("A", "B");
        subs[1].OnCall = s =>
        {
            s.OnCall = null;
            s.Unsubscribe();
            EventBus<Ended>.Emit(this, new Ended(true));
        };

        // B records itself, unsubscribes and emits again. The inner emission finds only A, and
        // then the outer one goes on to A as well, which gives B A A.
        Assert.Equal("B A A", EmitAndTake());
        Assert.Equal("A", EmitAndTake());
    }

    /// <summary>
    /// Each row sets the four log switches. Expected messages are joined with "|" because one
    /// message can hold line breaks. Arguments are logged only along with the emission line: the
    /// third row turns on logArguments alone and expects nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, "EventBus<Ended>: Emitting to 2 listeners\n")]
    [InlineData(true, true, false, false, "EventBus<Ended>: Emitting to 2 listeners\nSuccess: True\n\n")]
    [InlineData(false, true, false, false, "")]
    [InlineData(false, false, true, false, "EventBus<Ended>: Adding listener|EventBus<Ended>: Adding listener")]
    [InlineData(false, false, false, true, "EventBus<Ended>: Removing listener|EventBus<Ended>: Removing listener")]
    public void Emissions_and_subscriptions_are_logged_as_the_config_says(bool logEmit, bool logArguments, bool logAdd, bool logRemove, string expected)
    {
        Boot(logEmit, logArguments, logAdd, logRemove);
        var subs = Subscribe("A", "B");
        EventBus<Ended>.Emit(this, new Ended(true));
        subs[0].Unsubscribe();
        subs[0].Unsubscribe(); // logged although no longer subscribed

        Assert.Equal(EditorLines.Text(expected), string.Join('|', _host.Log.Messages(LogLevel.Info)));
        Assert.Equal(("B A", 1), (string.Join(' ', _calls), EventBus<Ended>.ListenerCount));
    }

    [Fact]
    public void The_argument_summary_lists_properties_then_fields_and_an_empty_record_adds_nothing()
    {
        Boot(logArguments: true);
        EventBus<Mixed>.AddListener((_, _) => { });
        EventBus<Mixed>.Emit(this, new Mixed(3, "left"));
        // Nothing listens to Empty, yet the emission is still logged, with a count of 0. The blank
        // line that ends an argument summary is there even with no members to list.
        EventBus<Empty>.Emit(this, default);

        Assert.Equal(
            EditorLines.Info(
                "EventBus<Mixed>: Emitting to 1 listeners\nCount: 3\nLabel: left\nKind: Second\nFlag: True\n\n",
                "EventBus<Empty>: Emitting to 0 listeners\n\n"),
            _host.Log.Messages(LogLevel.Info));
    }

    [Fact]
    public void Without_the_config_module_every_operation_fails_and_changes_nothing()
    {
        const string expected = "No instances of EventBusConfigModule is registered! Make sure you have an instance registered on the ModuleRegistry.";
        var sub = new Subscriber("A", _calls);

        // Boot is not called, so no config module is registered. Each operation throws before it
        // touches the listeners, while ListenerCount and TypeName can still be read.
        Action[] operations = [sub.Subscribe, sub.Unsubscribe, () => EventBus<Ended>.Emit(this, new Ended(true))];
        foreach (var op in operations)
        {
            Assert.Equal(expected, Assert.Throws<VeliskCommonException>(op).Message);
        }

        Assert.Equal(0, EventBus<Ended>.ListenerCount);
        Assert.Equal("EventBus<Ended>", EventBus<Ended>.TypeName);
    }

    [Fact]
    public void A_listener_set_adds_its_listeners_in_order_once_and_removes_them_all()
    {
        Boot(logEmit: false);
        var first = new Subscriber("first", _calls);
        var second = new Subscriber("second", _calls);
        var set = new EventListenerSet().On<Ended>(first.Handle).On<Empty>((_, _) => _calls.Add("empty")).On<Ended>(second.Handle);

        set.Add();
        // A second Add in a row does nothing; otherwise the emission would give "second first
        // second first". Remove can be repeated in the same way.
        set.Add();
        Assert.Equal("second first", EmitAndTake());
        EventBus<Empty>.Emit(this, default);
        Assert.Equal(["empty"], _calls);
        _calls.Clear();

        set.Remove();
        set.Remove();
        Assert.Equal(string.Empty, EmitAndTake());
        Assert.Equal(0, EventBus<Empty>.ListenerCount);

        // Off and on again, as a component switched off and on.
        set.Add();
        Assert.Equal(2, EventBus<Ended>.ListenerCount);
        set.Remove();
        Assert.Equal(0, EventBus<Ended>.ListenerCount);
    }
}
