/*
 * Exercises how PhysicsSystem parks the bodies of objects that leave play and hands them to later
 * ones. Tests keep a reference to the Jitter body behind a component, remove the object, tick,
 * then create another object and check that it holds the same instance with its old state gone.
 * Others count parked bodies and grounds against the stock sizes, and the last class measures
 * allocations while ragdolls pile up. Ticks stand between changing objects and checking, since the
 * checks look at what the system has done by then.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

using Physics = Tarvex.Engine.Physics.Physics;

/// <summary>Bodies leave play parked and come back as the next object's body.</summary>
public sealed class BodyStockTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static PhysicsSystem System => EngineRuntime.Current.GetSystem<PhysicsSystem>();

    /// <summary>A body that has lived: shapes, a joint, contacts on the ground, gravity off, a spin, then asleep.</summary>
    private RigidBody LivedBody(Action<GameObject> leave)
    {
        PhysicsFixtures.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var rb = PhysicsFixtures.Body(crate, mass: 7f);
        // Mass 7 and damping 3 differ from the 1 and 0 expected of the next body, so a value
        // carried over would show.
        rb.linearDamping = 3f;
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<SphereCollider>().radius = 0.7f;
        var partner = new GameObject("Partner");
        partner.Transform.Position = new Vector3(1.5f, 0.5f, 0f);
        var partnerBody = PhysicsFixtures.Body(partner);
        partner.AddComponent<BoxCollider>();
        var joint = crate.AddComponent<CharacterJoint>();
        joint.connectedBody = partnerBody;
        _host.Tick(120);
        // The body is fetched while the crate is still in play, because the component no longer
        // holds it after leaving. Callers compare this reference with the next object's body.
        var body = rb._body!;
        Assert.True(body.Contacts.Count > 0 && body.Constraints.Count > 0, "the crate touches and is linked before it leaves");

        // Changed only after the crate has settled, as the contacts checked above need gravity to
        // form. The two ticks then run with these settings before the crate leaves.
        rb.useGravity = false;
        rb.freezeRotation = true;
        rb.Velocity = new Vector3(3f, 1f, 0f);
        _host.Tick(2);

        leave(crate);
        _host.Tick();
        Assert.Null(rb._body);
        return body;
    }

    /// <summary>
    /// Destroying ends the object while switching off keeps it, yet both must give the body back.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> WaysOut => new()
    {
        { "object destroyed", go => EngineObject.Destroy(go) },
        { "object switched off", go => go.SetActive(false) },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void A_body_out_of_play_comes_back_as_the_next_body_with_nothing_of_its_past(string way, Action<GameObject> leave)
    {
        var old = LivedBody(leave);

        // The ground laid in LivedBody is still there and reaches from -10 to 10 in x and z, so
        // the ball comes down on it, well away from the partner near x 1.5.
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-4f, 3f, 2f);
        var rb = PhysicsFixtures.Body(ball);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        var recorder = ball.AddComponent<ContactRecorder>();
        _host.Tick();

        var body = rb._body!;
        Assert.Same(old, body);
        // The tag must point to the new owner, not to the crate's component.
        Assert.Same(rb, body.Tag);
        Assert.Single(body.Shapes);
        Assert.Empty(body.Constraints);
        Assert.Empty(body.Connections);
        // An island of one shows that no joint or contact still groups the body with the partner
        // or the crate's surroundings.
        Assert.Single(body.Island.Bodies);
        Assert.Equal(MotionType.Dynamic, body.MotionType);
        Assert.True(body.AffectedByGravity, way);
        Assert.Equal(1f, body.Mass, 5);
        Assert.Equal(0f, body.Damping.Item1);

        // The remaining settings are compared with a body newly made by Jitter in a separate
        // world, so the expected values are the library's own defaults and need no copy here.
        using var world = new Jitter2.World();
        var fresh = world.CreateRigidBody();
        Assert.Equal(
            (fresh.Friction, fresh.Restitution, fresh.DeactivationTime, fresh.DeactivationThreshold, fresh.AllowedMotion, fresh.EnableCcd, fresh.EnableGyroscopicForces),
            (body.Friction, body.Restitution, body.DeactivationTime, body.DeactivationThreshold, body.AllowedMotion, body.EnableCcd, body.EnableGyroscopicForces));

        // It falls straight from where it was put, with no old spin, speed or contact, and lands once.
        _host.Tick(90);
        var p = ball.Transform.Position;
        Assert.Equal(-4f, p.X, 3);
        Assert.Equal(2f, p.Z, 3);
        // The ground's top is at y = 0 and the ball's radius is 0.25, so it rests near 0.25; the
        // range leaves room for slight sinking in.
        Assert.InRange(p.Y, 0.2f, 0.26f);
        // A contact kept from the crate's life, or a second landing, would change this list.
        Assert.Equal(["Ball.OnCollisionEnter(Ground)"], recorder.Calls);
    }

    [Fact]
    public void A_collider_s_static_body_comes_back_as_the_next_collider_s_ground_with_only_its_shapes()
    {
        var oldGround = PhysicsFixtures.Ground("Old Ground", PhysicsFixtures.Grid(4, 1f), new Vector3(-2f, 0f, -2f));
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0.5f, 0f);
        PhysicsFixtures.Body(crate);
        crate.AddComponent<BoxCollider>();
        // Lets the crate come to rest on the mesh ground, so that the static body has a contact to
        // lose when it is parked.
        _host.Tick(30);
        var old = oldGround._staticBody!;
        Assert.True(old.Contacts.Count > 0);

        EngineObject.Destroy(oldGround.GameObject);
        _host.Tick();
        // A parked ground must be out of reach of queries too: the ray goes down where the old
        // mesh lay and may hit nothing.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1f, 5f, 1f), -Vector3.UnitY), out _));

        // This box covers x from 8 to 12 and z from -2 to 2 with its top at y = 0, far from the
        // crate at x = 0.
        var ground = PhysicsFixtures.Box("Ground", new Vector3(10f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(10f, 2f, 0f);
        PhysicsFixtures.Body(ball);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        _host.Tick();

        Assert.Same(old, ground._staticBody);
        Assert.Equal(MotionType.Static, old.MotionType);
        Assert.Same(ground, old.Tag);
        Assert.Single(old.Shapes);
        // At z = 1.5 the ray is still over the box but passes the ball, whose radius is 0.5 around
        // z = 0, so the first hit is the ground.
        Assert.True(Physics.Raycast(new Ray(new Vector3(10f, 5f, 1.5f), -Vector3.UnitY), out var hit));
        Assert.Same(ground, hit.Collider);

        // The crate fell where the old ground was; the ball rests on the new one.
        _host.Tick(90);
        // The body the crate rested on is in use again elsewhere, so the crate falls only if its
        // old contact was let go.
        Assert.True(crate.Transform.Position.Y < -1f, $"crate at {crate.Transform.Position}");
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.51f);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Every_body_leaving_play_is_parked_those_made_past_the_stock_too()
    {
        var first = new GameObject("First");
        PhysicsFixtures.Body(first);
        _host.Tick();
        // One body was taken from the stock. No collider without a body exists, so the grounds are
        // all still parked.
        Assert.Equal(PhysicsSystem.StockedBodies - 1, System.ParkedBodyCount);
        Assert.Equal(PhysicsSystem.StockedGrounds, System.ParkedGroundCount);

        var crowd = new List<GameObject>();
        // With one body already taken, ten more than the stock means eleven have to be newly made:
        // (S + 10) - (S - 1) = 11.
        for (int i = 0; i < PhysicsSystem.StockedBodies + 10; i++)
        {
            var go = new GameObject($"Body{i}");
            // Two metres apart and without gravity, the spheres neither touch nor fall.
            go.Transform.Position = new Vector3(2f * i, 1f, 0f);
            PhysicsFixtures.Body(go, gravity: false);
            go.AddComponent<SphereCollider>();
            crowd.Add(go);
        }

        _host.Tick();
        Assert.Equal(0, System.ParkedBodyCount);
        foreach (var go in crowd)
        {
            EngineObject.Destroy(go);
        }

        _host.Tick();
        // The whole crowd is parked, ten more than the stock began with, while First keeps its
        // body.
        Assert.Equal(crowd.Count, System.ParkedBodyCount);
    }

    [Fact]
    public void The_warm_up_makes_the_current_world_s_stock_once_and_leaves_nothing_to_hit()
    {
        PhysicsSystem.WarmUp();

        // Exactly one stock, not two, and nothing left in play from the scene the warm-up ran.
        Assert.Equal(PhysicsSystem.StockedBodies, System.ParkedBodyCount);
        Assert.Equal(PhysicsSystem.StockedGrounds, System.ParkedGroundCount);
        Assert.Equal(0, System.BodyCount);
        Assert.Equal(0, System.ColliderCount);

        // The scene played where a level plays; its grounds and boxes are gone from there.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0.5f, 5f, 0.5f), -Vector3.UnitY), out _));

        var first = new GameObject("First");
        PhysicsFixtures.Body(first);
        _host.Tick();
        // With one body in use, a second warm-up must not top the stock up again, so the count
        // stays one short.
        PhysicsSystem.WarmUp();
        Assert.Equal(PhysicsSystem.StockedBodies - 1, System.ParkedBodyCount);
    }
}

/// <summary>
/// Holds no host of its own, because each PileAndPart call needs a new world and disposes it at the
/// end.
/// </summary>
public sealed class BodyStockAllocationTests
{
    /// <summary>Ragdolls dropped onto each other: piles form and fall asleep, are woken and pushed apart. Returns the bytes allocated meanwhile.</summary>
    private static long PileAndPart()
    {
        using var host = new TestHost();
        PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(8, 1f), new Vector3(-4f, 0f, -4f));
        var dolls = new List<RagdollTests.Doll>();
        for (int i = 0; i < 4; i++)
        {
            var doll = RagdollTests.Build(go => go.AddComponent<CharacterJoint>(), withGround: false);
            // Each doll starts 0.9 higher than the last and slightly aside, so they land on one
            // another and topple instead of stacking straight.
            doll.Torso.Transform.Position = new Vector3(0.15f * i, 1f + (0.9f * i), 0.1f * i);
            dolls.Add(doll);
        }

        host.Tick(2);
        // Building the dolls and the first two ticks stay out of the count, which covers this
        // thread's allocations only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var doll in dolls)
        {
            // Switching kinematic off starts the fall, inside the measured stretch.
            doll.Torso.isKinematic = false;
            doll.Arm.isKinematic = false;
        }

        host.Tick(240);
        for (int i = 0; i < dolls.Count; i++)
        {
            // Sends the dolls four different ways: i = 0 gets (-9, 2, -3), i = 1 (-3, 2, 3), i = 2
            // (3, 2, -3) and i = 3 (9, 2, 3).
            dolls[i].Torso.Velocity = new Vector3(6f * (i - 1.5f), 2f, 6f * ((i % 2) - 0.5f));
        }

        host.Tick(60);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Ragdolls_piling_up_sleeping_and_parting_in_a_new_world_allocate_nothing()
    {
        // The first world runs each path once; the second is new and owes its room to its stock alone.
        PileAndPart();
        Assert.Equal(0, PileAndPart());
    }
}
