/*
 * Checks that pooled clones of a template cannot be told apart from new ones, and that clones
 * unfit for reuse are dropped. The cycle under test is Prewarm or Spawn, use, then Release or the
 * natural end of an effect, and a tick that puts the clone to sleep in the pool, ready for the
 * next Spawn. The static calls work on the pool of the current runtime, so a TestHost must exist
 * first. Because release takes effect at the end of a frame, the tests tick before they look at
 * the result.
 */
using System.Numerics;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Assets;

/// <summary>A reusable component with run-time state and every kind of nested value a clone is built with.</summary>
public sealed class PooledProbe : Behaviour, IReusableComponent
{
    /// <summary>
    /// The public fields are the serialised ones. The Probe template gives each a value other than
    /// its initialiser, so a field reset to the class default instead of the template's value shows
    /// up.
    /// </summary>
    public float speed = 1f;
    public List<int> steps = [];
    public KeyCurve curve = new();
    public Dictionary<string, int> counts = [];
    public Transform? sibling;

    // Run-time state (not serialised): only the component's own reset clears it.
    public int Awakes { get; private set; }

    public int Starts { get; private set; }

    public int Reuses { get; private set; }

    public int Enables { get; private set; }

    public bool Dirty { get; set; }

    /// <summary>
    /// Runs when a clone is handed out from the pool, including the first time after prewarming.
    /// Dirty is not serialised, so restoring the template's values would not clear it.
    /// </summary>
    void IReusableComponent.OnReuse()
    {
        Reuses++;
        Dirty = false;
    }

    protected internal override void Awake() => Awakes++;

    protected internal override void OnEnable() => Enables++;

    protected internal override void Start() => Starts++;
}

public sealed class TemplatePoolTests
{
    /// <summary>
    /// A short effect: one burst of 6 at time 0, a duration of 0.1 s and a lifetime of 0.1 s. Its
    /// stop action is "Destroy", which for a pooled clone must mean going back to the pool.
    /// </summary>
    private const string Burst = """
        { "root": { "name": "Burst", "tag": "Effect", "layer": 3, "components": [ { "type": "ParticleSystem", "fields": {
            "looping": false, "duration": 0.1, "rateOverTime": 0, "bursts": [ { "time": 0, "count": 6 } ],
            "startLifetime": [0.1, 0.1], "startColor": "#FFE066", "simulationSpace": "World", "stopAction": "Destroy", "maxParticles": 8 } } ] } }
        """;

    /// <summary>
    /// The sibling reference points inside the template, so each clone must get its own Child. Off
    /// starts inactive, to show that a child's active state is restored too.
    /// </summary>
    private const string Probe = """
        { "root": { "name": "Probe", "components": [ { "type": "PooledProbe", "fields": {
            "speed": 2.5, "steps": [1, 2, 3], "curve": { "keys": [ { "time": 0, "value": 1 }, { "time": 1, "value": 4 } ] },
            "counts": { "a": 1 }, "sibling": "#Child" } } ],
          "children": [ { "name": "Child", "position": [0, 1, 0] }, { "name": "Off", "active": false } ] } }
        """;

    [Fact]
    public void A_finished_effect_goes_back_to_its_pool_and_plays_again_from_the_template_values()
    {
        using var host = new TestHost();
        var template = Template.FromJson(Burst);
        var pool = EngineRuntime.Current.GetSystem<TemplatePool>();

        // Nothing was prewarmed, so this Spawn has to make a new clone.
        var first = TemplatePool.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var ps = first.GetComponent<ParticleSystem>()!;
        host.Tick();
        Assert.Equal(6, ps.ParticleCount);
        // Changed in play: none of it may reach the next one handed out.
        ps.startColor = Color.Red;
        // Changes an object inside the list, not the list itself, so restoring the field's
        // reference alone would not undo it.
        ps.bursts[0].count = 1;
        ps.maxParticles = 2;
        first.Name = "Changed";
        first.Layer = 0;
        first.Transform.LocalScale = new Vector3(3, 3, 3);

        // The effect is left to end by itself, with no call to Release. The clone must be inactive
        // but still alive, and counted as idle.
        host.RunUntil(() => !first.ActiveSelf, 30);
        Assert.True(first.IsAlive());
        Assert.Equal(1, pool.IdleCount(template));

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var second = TemplatePool.Spawn(template, new Vector3(-5, 0, 9), rotation);
        Assert.Same(first, second);
        Assert.True(second.ActiveSelf);
        Assert.Null(second.Transform.Parent);
        Assert.Equal(0, pool.IdleCount(template));
        // A plain clone in the same pose serves as the measure: the reused one must match it in
        // each value compared below.
        var fresh = template.Instantiate(new Vector3(-5, 0, 9), rotation);
        var freshPs = fresh.GetComponent<ParticleSystem>()!;
        Assert.Equal((fresh.Name, fresh.Tag, fresh.Layer, fresh.Transform.LocalScale), (second.Name, second.Tag, second.Layer, second.Transform.LocalScale));
        Assert.Equal(fresh.Transform.Position, second.Transform.Position);
        Assert.Equal(fresh.Transform.Rotation, second.Transform.Rotation);
        // Goes through the serialised fields by reflection, so a field added to ParticleSystem
        // later is compared too. The bursts are left out here and checked by their count after the
        // loop.
        foreach (var f in SerializedType.For(typeof(ParticleSystem)).Fields)
        {
            if (f.Name != "bursts")
            {
                Assert.Equal(f.GetValue(freshPs), f.GetValue(ps));
            }
        }

        Assert.Equal(6, ps.bursts[0].count);
        Assert.True(ps.IsPlaying);
        // The system is playing again, but the particles of the last run are gone and the new
        // burst waits for the next tick.
        Assert.Equal(0, ps.ParticleCount);

        host.Tick();
        Assert.Equal(freshPs.ParticleCount, ps.ParticleCount);
        Assert.Equal(6, ps.ParticleCount);
        // Position minus velocity times age leads back to where a particle was born. That must be
        // the new spawn point; one left from the first run would lead back to (1, 2, 3).
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector3(-5, 0, 9), p.Position - (p.Velocity * p.Age)));

        // Its lifetime still follows the effect: back in the pool once played out, like the fresh one destroyed.
        host.RunUntil(() => !fresh.IsAlive(), 30);
        host.Tick();
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, pool.IdleCount(template));
    }

    [Fact]
    public void A_reused_clone_gets_every_serialised_value_back_in_place_and_wakes_as_a_new_one()
    {
        using var host = new TestHost();
        var template = Template.FromJson(Probe);
        TemplatePool.Prewarm(template, 1);
        var go = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var probe = go.GetComponent<PooledProbe>()!;
        // These references are kept so that the test can later ask for the same list, curve,
        // dictionary and child, not merely equal ones.
        var steps = probe.steps;
        var curve = probe.curve;
        var counts = probe.counts;
        var child = go.Transform.Find("Child")!;
        var off = go.Transform.Find("Off")!.GameObject;
        host.Tick();
        // Prewarming woke it once (Awake, OnEnable, OnDisable); handing it out reset it and enabled it again.
        Assert.Equal((1, 2, 1, 1), (probe.Awakes, probe.Enables, probe.Starts, probe.Reuses));

        probe.speed = 9f;
        probe.steps.Add(4);
        // The curve is first edited and then replaced, so the reset has to put back the old
        // instance and also repair its contents.
        probe.curve.keys[1].value = -1f;
        probe.curve = new KeyCurve();
        probe.counts["b"] = 2;
        probe.sibling = null;
        probe.Enabled = false;
        probe.Dirty = true;
        child.LocalPosition = new Vector3(5, 5, 5);
        off.SetActive(true);
        TemplatePool.Release(go);
        Assert.True(go.ActiveSelf); // taken back at the end of the frame, like a destruction
        host.Tick();
        Assert.False(go.ActiveSelf);

        // Spawned at (1, 1, 1) this time, which the check of the child's position below depends
        // on.
        Assert.Same(go, TemplatePool.Spawn(template, Vector3.One, Quaternion.Identity));
        Assert.Equal(2.5f, probe.speed);
        Assert.Same(steps, probe.steps);
        Assert.Equal([1, 2, 3], probe.steps);
        Assert.Same(curve, probe.curve);
        Assert.Equal(4f, probe.curve.keys[1].value);
        Assert.Same(counts, probe.counts);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, probe.counts);
        Assert.Same(child, probe.sibling);
        Assert.True(probe.Enabled);
        Assert.False(probe.Dirty);
        // The parent is at (1, 1, 1) and the template puts the child at (0, 1, 0) below it, so the
        // world position shows that the local one was restored.
        Assert.Equal(new Vector3(1, 2, 1), child.Position);
        Assert.False(off.ActiveSelf);
        host.Tick();
        // Awake once per instance; OnReuse stands in for it, OnEnable and Start run again.
        Assert.Equal((1, 3, 2, 2), (probe.Awakes, probe.Enables, probe.Starts, probe.Reuses));
    }

    [Fact]
    public void Handing_out_and_taking_back_a_prewarmed_effect_allocates_nothing()
    {
        using var host = new TestHost();
        var template = Template.FromJson(Burst);
        // Play has two clones out at once, so two must be waiting; with fewer, Spawn would have to
        // build one and allocate.
        TemplatePool.Prewarm(template, 2);
        // One round first: the code paths and the pass lists are made then.
        Play();

        // The count covers this thread and the whole of Play, ticks included, so a single
        // allocation anywhere in the round fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Keep this free of allocations, such as lambdas or formatted messages, because it runs
        // inside the measurement.
        void Play()
        {
            var a = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            var b = TemplatePool.Spawn(template, Vector3.UnitX, Quaternion.Identity);
            // The limit of 30 ticks ends the loop even if an effect never finishes, and the
            // assertion after it then fails instead of the test hanging.
            for (int i = 0; i < 30 && (a.ActiveSelf || b.ActiveSelf); i++)
            {
                host.Tick();
            }

            Assert.False(a.ActiveSelf || b.ActiveSelf);
        }
    }

    [Fact]
    public void Templates_that_cannot_be_reused_are_cloned_anew_and_released_clones_destroyed()
    {
        using var host = new TestHost();
        // A collider keeps no promise to restart: the template is not pooled.
        var template = Template.FromJson("""{ "root": { "name": "Crate", "components": [ { "type": "BoxCollider" } ] } }""");
        var pool = EngineRuntime.Current.GetSystem<TemplatePool>();
        TemplatePool.Prewarm(template, 3);
        // Prewarming such a template is no error; it just leaves nothing in the pool.
        Assert.Equal(0, pool.IdleCount(template));

        var a = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        // The same call works for clones that are not pooled, so callers need not know which kind
        // they hold; here it ends in destruction at the tick.
        TemplatePool.Release(a);
        host.Tick();
        Assert.False(a.IsAlive());
        var b = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);

        // Anything not handed out by a pool is simply destroyed.
        var plain = new GameObject("Plain");
        TemplatePool.Release(plain);
        host.Tick();
        Assert.False(plain.IsAlive());
    }

    [Fact]
    public void Changed_destroyed_or_unloaded_clones_are_never_handed_out_and_worlds_share_nothing()
    {
        // Declared outside the first host so that the same template can be looked up again in the
        // second.
        Template template;
        using (var host = new TestHost())
        {
            template = Template.FromJson(Probe);
            var pool = EngineRuntime.Current.GetSystem<TemplatePool>();

            // A child added in use: not the template's shape, so it is dropped for a new clone.
            var changed = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            // The clone is released with one child too many. The pool has to notice the different
            // shape, give out another clone and destroy this one.
            new GameObject("Extra").Transform.SetParent(changed.Transform);
            TemplatePool.Release(changed);
            host.Tick();
            var next = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            Assert.NotSame(changed, next);
            host.Tick();
            Assert.False(changed.IsAlive());

            // Destroyed in the frame it was released: not taken back.
            TemplatePool.Release(next);
            // Both requests are pending in the same frame and destruction must win, or the pool
            // would hold a dead object.
            EngineObject.Destroy(next);
            host.Tick();
            Assert.Equal(0, pool.IdleCount(template));

            // Idle clones go with their scene.
            TemplatePool.Prewarm(template, 2);
            Assert.Equal(2, pool.IdleCount(template));
            // The builder does nothing, so the new scene starts empty and its loading is what
            // removes the idle clones.
            SceneManager.RegisterBuilder("Other", static _ => { });
            SceneManager.LoadScene("Other");
            host.Tick();
            Assert.Equal(0, pool.IdleCount(template));
            var again = TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity);
            Assert.True(again.IsAlive());
            // The pool still works after the scene change, and its new clones belong to the scene
            // that is active now.
            Assert.Same(SceneManager.ActiveScene, again.Scene);
            TemplatePool.Release(again);
            host.Tick();
            Assert.Equal(1, pool.IdleCount(template));

            // Released again once back (a stale handle): it stays in the pool, alive and asleep.
            TemplatePool.Release(again);
            // A second Release must neither destroy the idle clone nor enter it twice; the count
            // stays at 1.
            host.Tick();
            Assert.True(again.IsAlive());
            Assert.Equal(1, pool.IdleCount(template));

            // A destroyed template is never cloned from the pool, and its idle clones go.
            EngineObject.DestroyImmediate(template);
            // One clone is still idle at this point, so the refusal is due to the template's
            // destruction and not to an empty pool.
            var ex = Assert.Throws<InvalidOperationException>(() => TemplatePool.Spawn(template, Vector3.Zero, Quaternion.Identity));
            Assert.Contains("the template has been destroyed", ex.Message);
            host.Tick();
            Assert.False(again.IsAlive());
        }

        using (new TestHost())
        {
            // The pool belongs to the runtime, so a new host starts without clones, and asking
            // about a template from an earlier host gives 0.
            Assert.Equal(0, EngineRuntime.Current.GetSystem<TemplatePool>().IdleCount(template));
        }
    }
}
