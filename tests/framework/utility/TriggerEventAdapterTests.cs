/*
 * Exercises trigger events whose callbacks come from two sources: entries authored in a JSON
 * template, bound to methods by name, and delegates added at run time. A gate is instantiated from
 * the template, a kinematic visitor is moved into it and out again, and both kinds of callback
 * leave a record, the authored ones in Door.Calls and the others in a local list. The error log is
 * read after binding and again after the contacts.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Framework.Tests.Utility;

public sealed class TriggerEventAdapterTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    public sealed class Door : Component
    {
        /// <summary>
        /// Static because the template creates the Door itself; the list outlives a single test, so
        /// the test clears it before it instantiates the gate.
        /// </summary>
        public static readonly List<string> Calls = [];

        public void Open(Collider other) => Calls.Add($"{Name}.Open({other.Name})");

        public void Chime() => Calls.Add($"{Name}.Chime");

        public void Close(Collider other) => Calls.Add($"{Name}.Close({other.Name})");

        /// <summary>
        /// Public, but it returns a value, so the adapter must refuse it as a callback just as it
        /// refuses a name that does not exist.
        /// </summary>
        public int Count() => Calls.Count;
    }

    private const string GateTemplate = """
        { "root": { "name": "Gate", "position": [0, 0, 10],
            "components": [
              { "type": "BoxCollider", "fields": { "isTrigger": true, "size": [4, 4, 1] } },
              { "type": "TriggerEventAdapter", "fields": {
                  "onTriggerEnter": { "calls": [ { "target": "#Door:Door", "method": "Open" }, { "target": "#Door:Door", "method": "Chime" },
                                                 { "target": "#Door:Door", "method": "Count" }, { "target": "#Door:Door", "method": "Nowhere" } ] },
                  "onTriggerStay": null,
                  "onTriggerExit": { "calls": [ { "target": "#Door:Door", "method": "Close" } ] } } } ],
            "children": [ { "name": "Door", "components": [ { "type": "Door" } ] } ] } }
        """;

    [Fact]
    public void Authored_callbacks_and_run_time_listeners_hear_enter_stay_and_exit_and_bad_entries_are_reported_once()
    {
        Door.Calls.Clear();
        var gate = Template.FromJson(GateTemplate).Instantiate();
        var adapter = gate.GetComponent<TriggerEventAdapter>()!;
        Assert.Equal(
            [
                "TriggerEventAdapter: onTriggerEnter of the TriggerEventAdapter on 'Gate' names 'Count', which is no public method of Door taking a Collider or nothing; the entry is skipped.",
                "TriggerEventAdapter: onTriggerEnter of the TriggerEventAdapter on 'Gate' names 'Nowhere', which is no public method of Door taking a Collider or nothing; the entry is skipped.",
            ],
            _host.Log.Messages(LogLevel.Error));
        // The template sets this event to null, so the ticks spent inside the gate also show that
        // a missing stay event is tolerated.
        Assert.Null(adapter.onTriggerStay);

        var heard = new List<string>();
        // Kept in a variable because removal at the end needs the same delegate that was added.
        Action<Collider> listener = c => heard.Add($"enter {c.Name}");
        adapter.onTriggerEnter!.AddListener(listener);
        adapter.onTriggerExit!.AddListener(c => heard.Add($"exit {c.Name}"));

        var visitor = new GameObject("Visitor");
        visitor.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        visitor.AddComponent<Rigidbody>().isKinematic = true;
        _host.Tick(1);
        // The gate spans z 9.5 to 10.5, so this move causes the enter; the three ticks leave time
        // for stay, and the jump to z 30 causes the exit.
        visitor.Transform.Position = new Vector3(0, 0, 10);
        _host.Tick(3);
        visitor.Transform.Position = new Vector3(0, 0, 30);
        _host.Tick(1);

        Assert.Equal(["Door.Open(Visitor)", "Door.Chime", "Door.Close(Visitor)"], Door.Calls);
        Assert.Equal(["enter Visitor", "exit Visitor"], heard);
        // Still the two messages from instantiation: the skipped entries are not reported again
        // when the event fires.
        Assert.Equal(2, _host.Log.Messages(LogLevel.Error).Count);

        adapter.onTriggerEnter.RemoveListener(listener);
        Assert.Equal(0, adapter.onTriggerEnter.ListenerCount);
    }
}
