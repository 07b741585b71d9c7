/*
 * Steps particle effects frame by frame and checks emission, ageing, pausing, bursts, simulation
 * space and warm-up. The emission tests start from one helper that makes an effect emitting one
 * particle per frame, then override what they examine, so expected counts and ages follow from the
 * number of ticks. xUnit makes a new instance for each test, so the host in the field is fresh and
 * Dispose ends it.
 */
using System.Numerics;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A life of 10 s and room for 100 keep particles from expiring or being refused in these short
    /// runs, so the count equals the frames that emitted. A test that wants only bursts has to set
    /// the rate back to zero.
    /// </summary>
    private static ParticleSystem Trail(string name, Transform? parent = null)
    {
        var ps = new GameObject(name, true, parent).AddComponent<ParticleSystem>();
        ps.rateOverTime = 50f; // one per frame at 0.02 s
        ps.startLifetime = new Vector2(10f, 10f);
        ps.maxParticles = 100;
        return ps;
    }

    [Fact]
    public void A_playing_effect_emits_at_its_rate_and_particles_move_grow_and_change_colour()
    {
        var ps = Trail("Trail");
        ps.startSpeed = new Vector2(1f, 1f);
        ps.coneAngle = 0f;
        ps.gravityModifier = 1f;
        ps.startSize = new Vector2(1f, 1f);
        ps.endSizeMultiplier = 3f;
        ps.startColor = Color.White;
        ps.endColor = Color.Black;
        _host.Tick(10);

        Assert.Equal(10, ps.ParticleCount);
        float oldest = 0f;
        // The oldest is found by age, so the test does not lean on the order of Particles.
        // MathF.Max returns one of the ages unchanged, which lets the loop below compare with ==.
        foreach (var p in ps.Particles)
        {
            oldest = MathF.Max(oldest, p.Age);
        }

        foreach (var p in ps.Particles)
        {
            if (p.Age == oldest)
            {
                Assert.Equal(0.18f, p.Age, 4); // born in the first frame, aged in the nine after
                Assert.True(p.Position.Y > 0f && p.Velocity.Y < 1f); // thrown up, slowed by gravity
                // An age of 0.18 s in a life of 10 s is 0.018 of the way: size runs from 1 towards
                // 3 and reaches 1.036, red runs from 1 towards 0 and reaches 0.982.
                Assert.Equal(1f + (2f * 0.018f), p.Size, 4);
                Assert.Equal(1f - 0.018f, p.Color.R, 4);
            }
        }
    }

    [Fact]
    public void A_cleared_and_paused_effect_has_no_particles_and_emits_none_children_included()
    {
        var parent = Trail("Trail");
        var child = Trail("Sparks", parent.Transform);
        _host.Tick(5);
        Assert.True(parent.ParticleCount > 0 && child.ParticleCount > 0);

        parent.Clear();
        parent.Pause();
        _host.Tick(10);

        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(parent.IsPaused && child.IsPaused);
        Assert.False(child.IsPlaying);

        parent.Play();
        _host.Tick(3);
        // One particle per frame since Play: the ten paused frames are not made up for.
        Assert.Equal(3, parent.ParticleCount);
        Assert.Equal(3, child.ParticleCount);
    }

    [Fact]
    public void A_one_shot_burst_plays_out_and_destroys_its_object_after_its_children()
    {
        var burst = Trail("Burst");
        burst.looping = false;
        burst.duration = 0.1f;
        burst.rateOverTime = 0f;
        burst.startLifetime = new Vector2(0.2f, 0.2f);
        burst.bursts = [new ParticleBurst { time = 0f, count = 30 }, new ParticleBurst { time = 0.05f, count = 2, cycles = 2, interval = 0.02f }];
        burst.stopAction = ParticleStopAction.Destroy;
        var smoke = Trail("Smoke", burst.Transform);
        smoke.looping = false;
        smoke.duration = 0.1f;
        smoke.rateOverTime = 0f;
        smoke.bursts = [new ParticleBurst { time = 0f, count = 1 }];
        smoke.startLifetime = new Vector2(0.5f, 0.5f);

        _host.Tick(4); // 0.08 s: the first burst and both repeats of the second
        // 30 at 0 s, 2 at 0.05 s and 2 more at 0.07 s make 34, and none has reached its 0.2 s yet.
        Assert.Equal(34, burst.ParticleCount);
        _host.Tick(11); // 0.30 s: the burst's particles are gone, the smoke's still live
        Assert.Equal(0, burst.ParticleCount);
        Assert.True(burst.IsAlive());

        _host.RunUntil(() => !burst.IsAlive(), 30);
        Assert.False(smoke.IsAlive());
        // The smoke lives 0.5 s from the start, so the object cannot go sooner; the margin above
        // covers the frames needed to notice the end and destroy it.
        Assert.InRange(Time.GameTime, 0.5f, 0.56f);
        Assert.Empty(ParticleSimulation.Live);
    }

    [Fact]
    public void Local_particles_follow_the_effect_and_world_particles_stay_behind()
    {
        var local = Trail("Local");
        var world = Trail("World");
        world.simulationSpace = ParticleSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.rateOverTime = 0f;
            ps.startSpeed = Vector2.Zero;
            // The particle must be born at the origin before the effect moves. With no start
            // speed, what differs after the tick comes from the simulation space.
            ps.Emit(1);
            ps.Transform.Position = new Vector3(5f, 0f, 0f);
        }

        _host.Tick();
        Assert.Equal(new Vector3(5f, 0f, 0f), Vector3.Transform(local.Particles[0].Position, local.SimulationToWorld));
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.SimulationToWorld));
    }

    [Fact]
    public void The_warm_up_leaves_no_object_and_the_random_stream_as_it_was()
    {
        EngineRandom.InitState(5);
        int expected = EngineRandom.Range(0, 1_000_000);
        EngineRandom.InitState(5);
        var before = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count;

        ParticleSystem.WarmUp();

        Assert.Equal(before, GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count);
        Assert.Empty(GameObject.FindObjectsOfType<ParticleSystem>(includeInactive: true));
        // The same seed gives the same first draw, so this fails if the warm-up leaves the stream
        // advanced.
        Assert.Equal(expected, EngineRandom.Range(0, 1_000_000));
    }
}
