/*
 * Drives a TestHost frame by frame and checks when component call-backs, destruction and
 * coroutines take effect. Probe writes its Start and Update with the object's name and the frame
 * number to one static list, and its OnUpdate hook lets a test act in the middle of a frame. Tests
 * that read that list clear it before they create probes, then tick and compare the recorded
 * order. The coroutine tests log to a list of their own, and the last test measures allocated
 * bytes around a single frame.
 */
using System.Collections;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Static, so lines left by an earlier test stay until they are cleared; a test that
        /// compares this list has to clear it first.
        /// </summary>
        public static readonly List<string> Calls = [];
        public Action<Probe>? OnUpdate;

        protected internal override void Start() => Calls.Add($"{Name}.Start@{Time.FrameCount}");

        protected internal override void Update()
        {
            // Recorded before the hook runs, so an Update whose hook throws still leaves its line.
            Calls.Add($"{Name}.Update@{Time.FrameCount}");
            OnUpdate?.Invoke(this);
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_at_the_next_frame()
    {
        Probe.Calls.Clear();
        var a = new GameObject("A").AddComponent<Probe>();
        a.OnUpdate = p =>
        {
            // The hook runs in frame 2 as well; without this guard it would make a second B there.
            if (Time.FrameCount == 1)
            {
                new GameObject("B").AddComponent<Probe>();
            }
        };
        _host.Tick(2);
        // B is made inside A's Update in frame 1 and has no line for that frame. In frame 2
        // B.Start comes before A.Update, so pending starts run ahead of the updates and not merely
        // ahead of their own component's.
        Assert.Equal(["A.Start@1", "A.Update@1", "B.Start@2", "A.Update@2", "B.Update@2"], Probe.Calls);
    }

    [Fact]
    public void Start_waits_while_the_component_is_disabled()
    {
        Probe.Calls.Clear();
        var p = new GameObject("P").AddComponent<Probe>();
        p.Enabled = false;
        _host.Tick(2);
        Assert.Empty(Probe.Calls);
        p.Enabled = true;
        _host.Tick();
        // Two frames passed while the component was disabled, so Start carries frame 3, and Update
        // follows in that same frame.
        Assert.Equal(["P.Start@3", "P.Update@3"], Probe.Calls);
    }

    [Fact]
    public void An_object_destroyed_in_update_is_usable_until_the_frame_ends_and_gone_after()
    {
        Probe.Calls.Clear();
        var victim = new GameObject("V");
        var probe = new GameObject("P").AddComponent<Probe>();
        bool aliveInLate = false;
        probe.OnUpdate = _ =>
        {
            if (Time.FrameCount == 1)
            {
                EngineObject.Destroy(victim);
                // Sampled right after Destroy, still inside Update: the object is marked but not
                // yet gone.
                aliveInLate = victim.IsAlive() && victim.IsPendingDestroy;
            }
        };
        _host.Tick();
        Assert.True(aliveInLate);
        Assert.False(victim.IsAlive());
        Assert.DoesNotContain(victim, SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroy_with_delay_happens_at_the_end_of_the_frame_that_reaches_the_time()
    {
        var go = new GameObject("Timed");
        EngineObject.Destroy(go, 0.1f);
        _host.Tick(4); // 0.08 s
        Assert.True(go.IsAlive());
        _host.Tick(1); // 0.10 s
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void A_failing_call_back_is_logged_and_the_frame_goes_on()
    {
        _host.StrictErrors = false;
        Probe.Calls.Clear();
        // Made before Good so that its throw comes first; a frame given up at that point would
        // leave no Good.Update@1.
        var bad = new GameObject("Bad").AddComponent<Probe>();
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = new GameObject("Good").AddComponent<Probe>();
        _host.Tick();
        Assert.Contains("Good.Update@1", Probe.Calls);
        Assert.Contains(_host.Log.Messages(LogLevel.Error), m => m.Contains("InvalidOperationException: boom"));
    }

    private static IEnumerator WaitTwoFramesThenMark(List<string> log)
    {
        yield return null;
        yield return null;
        log.Add($"inner done {Time.FrameCount}");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add($"outer start {Time.FrameCount}");
        yield return WaitTwoFramesThenMark(log);
        log.Add($"outer resumes {Time.FrameCount}");
    }

    private static IEnumerator Failing(List<string> log)
    {
        log.Add("before");
        yield return null;
        throw new InvalidOperationException("step failed");
    }

    [Fact]
    public void A_nested_routine_that_waits_two_frames_resumes_its_parent_in_the_same_frame()
    {
        var log = new List<string>();
        var host = new GameObject("H").AddComponent<Probe>();
        host.StartCoroutine(Outer(log));
        _host.Tick(3);
        // StartCoroutine runs Outer at once, in frame 0, and takes the inner routine to its first
        // yield. Frame 1 reaches the second yield; frame 2 logs, ends the inner routine and
        // resumes the parent without waiting for frame 3.
        Assert.Equal(["outer start 0", "inner done 2", "outer resumes 2"], log);
    }

    [Fact]
    public void A_failing_routine_stops_only_itself()
    {
        _host.StrictErrors = false;
        var log = new List<string>();
        var host = new GameObject("H").AddComponent<Probe>();
        var bad = host.StartCoroutine(Failing(log));
        // Started after the failing routine, which throws in frame 1; this one still has to reach
        // its line in frame 2.
        var good = host.StartCoroutine(WaitTwoFramesThenMark(log));
        _host.Tick(3);
        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Failure);
        Assert.Contains("inner done 2", log);
        Assert.Contains(_host.Log.Messages(LogLevel.Error), m => m.Contains("step failed"));
    }

    [Fact]
    public void Destroying_the_host_stops_its_routines()
    {
        var log = new List<string>();
        var host = new GameObject("H").AddComponent<Probe>();
        var co = host.StartCoroutine(WaitTwoFramesThenMark(log));
        // Destroys the component, not its GameObject. The routine stands at its first yield, and
        // three ticks would be enough for it to log if it went on.
        EngineObject.Destroy(host);
        _host.Tick(3);
        Assert.False(co.IsRunning);
        Assert.Empty(log);
    }

    // An enemy with its ragdoll is a few dozen objects; the first one destroyed in a level (and the
    // first switched off) must not grow the runtime's scratch lists in that frame.
    [Fact]
    public void Destroying_and_switching_off_a_large_hierarchy_the_first_time_allocates_nothing()
    {
        var roots = new GameObject[2];
        for (int r = 0; r < roots.Length; r++)
        {
            roots[r] = new GameObject($"Enemy {r}");
            var parent = roots[r];
            for (int i = 0; i < 30; i++)
            {
                // Limbs 0, 3, 6 and so on hang from the root and the others from the limb before,
                // which gives ten chains of three under each root.
                var limb = new GameObject($"Limb {i}", true, i % 3 == 0 ? roots[r].Transform : parent.Transform);
                limb.AddComponent<MeshFilter>();
                limb.AddComponent<Tarvex.Engine.Rendering.MeshRenderer>();
                parent = limb;
            }
        }

        // Runs the new objects' first frame outside the measurement, so only switching off and
        // destroying are counted.
        _host.Tick(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        roots[0].SetActive(false);
        EngineObject.Destroy(roots[1]);
        _host.Tick(1);

        // The counter is read while the arguments are evaluated, so what Assert itself allocates
        // is not included.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(roots[1].IsAlive());
    }
}
