/*
 * Pins down the order of life-cycle call-backs, the timing of destruction and the behaviour of
 * coroutines. Recorder components write "name.call-back" entries into a list that the test owns,
 * and the test compares the list after ticking the host or after a direct call. The coroutine
 * tests use the same idea with plain log lines, started from a component that has no call-backs of
 * its own.
 */
using System.Collections;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Core;

public sealed class FrameOrderTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public List<string> Calls = null!;

        private string Me => GameObject.Name;

        protected internal override void Awake() => Calls.Add($"{Me}.Awake");

        protected internal override void OnEnable() => Calls.Add($"{Me}.OnEnable");

        protected internal override void Start() => Calls.Add($"{Me}.Start");

        protected internal override void FixedUpdate() => Calls.Add($"{Me}.FixedUpdate");

        protected internal override void Update() => Calls.Add($"{Me}.Update");

        protected internal override void LateUpdate() => Calls.Add($"{Me}.LateUpdate");

        protected internal override void OnDisable() => Calls.Add($"{Me}.OnDisable");

        protected internal override void OnDestroy() => Calls.Add($"{Me}.OnDestroy");
    }

    /// <summary>
    /// Resuming on an active object runs Awake and OnEnable before this returns; on an inactive one
    /// they wait for activation. A plain AddComponent would reach Awake while Calls is still null.
    /// </summary>
    private static Recorder Add(GameObject go, List<string> calls)
    {
        // Suspend so the recorder list is set before Awake runs.
        var r = (Recorder)go.AddComponentSuspended(typeof(Recorder));
        r.Calls = calls;
        go.ResumeComponent(r);
        return r;
    }

    [Fact]
    public void Two_frames_of_a_small_hierarchy_run_in_the_documented_order()
    {
        var calls = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("C", active: true, parent: parent.Transform);
        Add(parent, calls);
        Add(child, calls);
        _host.Tick(2);

        // Awake and OnEnable come in pairs per object because each Add call finishes both before
        // the next begins. Start runs for both objects before the first FixedUpdate and is absent
        // from the second frame.
        Assert.Equal(
        [
            "P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable",
            "P.Start", "C.Start",
            "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
            "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
        ], calls);
    }

    [Fact]
    public void Deferred_destruction_keeps_the_object_alive_until_the_end_of_the_frame()
    {
        var calls = new List<string>();
        var parent = new GameObject("P");
        var child = new GameObject("C", active: true, parent: parent.Transform);
        Add(parent, calls);
        Add(child, calls);
        // This frame gets Start out of the way, so the cleared list will hold just the calls of
        // the frame in which destruction takes place.
        _host.Tick();
        calls.Clear();

        // Destroy only queues the object: it logs nothing yet and the parent still gets a full
        // frame. The child goes with it, and both OnDisable calls precede the first OnDestroy.
        EngineObject.Destroy(parent);
        Assert.True(parent.IsAlive());
        Assert.Empty(calls);
        _host.Tick();

        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.Equal(
        [
            "P.FixedUpdate", "C.FixedUpdate", "P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate",
            "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy",
        ], calls);
    }

    [Fact]
    public void Immediate_destruction_runs_its_call_backs_inside_the_call()
    {
        var calls = new List<string>();
        var go = new GameObject("A");
        var r = Add(go, calls);
        calls.Clear();
        // The target is the component, not its object, so the GameObject stays alive.
        EngineObject.DestroyImmediate(r);
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], calls);
        Assert.False(r.IsAlive());
        Assert.True(go.IsAlive());
    }

    [Fact]
    public void Inactive_objects_wait_for_activation_to_awake()
    {
        var calls = new List<string>();
        var go = new GameObject("A", active: false);
        Add(go, calls);
        _host.Tick();
        Assert.Empty(calls);
        go.SetActive(true);
        Assert.Equal(["A.Awake", "A.OnEnable"], calls);
    }

    private static IEnumerator Chain(List<string> log)
    {
        log.Add("outer 1");
        // Yielding another enumerator runs it to its end before this one continues. Since Inner
        // never waits, no frame passes and "outer 2" is logged before StartCoroutine returns.
        yield return Inner(log);
        log.Add("outer 2");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield break;
    }

    private static IEnumerator WaitsTwoFrames(List<string> log)
    {
        log.Add($"start {Time.FrameCount}");
        yield return null;
        log.Add($"one {Time.FrameCount}");
        yield return null;
        log.Add($"two {Time.FrameCount}");
    }

    [Fact]
    public void A_routine_chain_that_never_waits_completes_inside_the_starting_call()
    {
        var log = new List<string>();
        var host = new GameObject("H").AddComponent<Plain>();
        var co = host.StartCoroutine(Chain(log));
        Assert.Equal(["outer 1", "inner", "outer 2"], log);
        Assert.False(co.IsRunning);
    }

    [Fact]
    public void Routines_survive_disabling_and_stop_at_deactivation()
    {
        var log = new List<string>();
        var go = new GameObject("H");
        var host = go.AddComponent<Plain>();
        // The first step runs inside this call, before any tick, hence "start 0". Disabling the
        // component does not stop the routine, so one tick adds "one 1". Deactivating the object
        // does stop it, so "two" is never logged and the count stays at 2.
        var co = host.StartCoroutine(WaitsTwoFrames(log));
        host.Enabled = false;
        _host.Tick();
        Assert.Equal(["start 0", "one 1"], log);
        go.SetActive(false);
        Assert.False(co.IsRunning);
        _host.Tick(2);
        Assert.Equal(2, log.Count);
    }

    private sealed class Plain : Behaviour;
}
