/*
 * Checks which contact call-backs run, in what order and how often. Recorders placed on several
 * objects write to one shared list, so a single comparison covers the sequence across receivers as
 * well as missing or surplus calls. Tests that reach a second stage clear the list between the
 * stages. Expected counts follow from a step of 0.02 s together with the speeds and sizes of the
 * shapes. The scenes cover triggers, solid contacts, ignore rules and a call-back that throws.
 */
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly TestHost _host = new();
    /// <summary>
    /// Shared by the recorders of one test, which is what makes the order between different objects
    /// visible.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds a recorder to the component's object, points it at the shared list and returns the
    /// component, so that a call can wrap the creation of a shape.
    /// </summary>
    private T Record<T>(T component) where T : Component
    {
        component.GameObject.AddComponent<ContactRecorder>().Calls = _calls;
        return component;
    }

    /// <summary>Sets its body's velocity every physics step, as the riders' motors do.</summary>
    private sealed class Driver : Behaviour
    {
        public Vector3 Velocity;

        /// <summary>
        /// Set anew each step, so what a contact takes away is restored before the next one. The
        /// body must be on the same object, or this throws.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_stay_and_exit_and_keeps_its_course()
    {
        Record(PhysicsFixtures.Box("Gate", Vector3.Zero, new Vector3(1f, 2f, 2f), trigger: true));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-3f, 0.2f, 0.1f);
        var rb = PhysicsFixtures.Body(ball, gravity: false);
        rb.Velocity = new Vector3(5f, 0f, 0f);
        Record(rb);
        // The shape sits on a child of the body, so both objects hear of the trigger, collider
        // first and then body.
        var shape = new GameObject("BallShape", active: true, parent: ball.Transform);
        Record(shape.AddComponent<SphereCollider>()).radius = 0.25f;

        _host.Tick(70);

        // Overlapping while |x| < 0.75: the steps that end at x = -0.7 ... 0.7.
        var expected = new List<string> { "Gate.OnTriggerEnter(BallShape)", "BallShape.OnTriggerEnter(Gate)", "Ball.OnTriggerEnter(Gate)" };
        // Fifteen steps overlap, 0.1 apart. The first is reported as Enter, which leaves 14 for
        // Stay.
        for (int i = 0; i < 14; i++)
        {
            expected.AddRange(["Gate.OnTriggerStay(BallShape)", "BallShape.OnTriggerStay(Gate)", "Ball.OnTriggerStay(Gate)"]);
        }

        expected.AddRange(["Gate.OnTriggerExit(BallShape)", "BallShape.OnTriggerExit(Gate)", "Ball.OnTriggerExit(Gate)"]);
        Assert.Equal(expected, _calls);
        Assert.Equal(new Vector3(5f, 0f, 0f), rb.Velocity);
        // 70 steps of 0.1 from -3 end at 4, so the trigger has not slowed the ball.
        Assert.Equal(4f, ball.Transform.Position.X, 3);
        Assert.Equal(0.2f, ball.Transform.Position.Y);
        Assert.Equal(0.1f, ball.Transform.Position.Z);
    }

    [Fact]
    public void Overlaps_of_colliders_switched_off_or_destroyed_end_without_an_exit()
    {
        var gate = Record(PhysicsFixtures.Box("Gate", Vector3.Zero, Vector3.One, trigger: true));
        var resting = Record(PhysicsFixtures.Box("Resting", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f)));
        PhysicsFixtures.Body(resting.GameObject, kinematic: true);
        // Overlaps the gate, which reaches to 0.5, but not the resting box, which ends at 0.1.
        // Neither the gate nor this box has a body.
        var static_ = Record(PhysicsFixtures.Box("Static", new Vector3(0.3f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f)));

        _host.Tick(2);
        Assert.Equal(
            ["Gate.OnTriggerEnter(Resting)", "Resting.OnTriggerEnter(Gate)", "Gate.OnTriggerStay(Resting)", "Resting.OnTriggerStay(Gate)"],
            _calls);

        _calls.Clear();
        gate.Enabled = false;
        _host.Tick(2);
        gate.Enabled = true;
        // A single tick after switching the gate back on: the overlap counts as new and gives
        // Enter again, with no time for a Stay.
        _host.Tick(1);
        EngineObject.DestroyImmediate(resting.GameObject);
        _host.Tick(2);

        // Two static colliders never report each other.
        Assert.Equal(["Gate.OnTriggerEnter(Resting)", "Resting.OnTriggerEnter(Gate)"], _calls);
        Assert.True(static_.IsAlive());
    }

    /// <summary>
    /// A kinematic body moved by code between steps (as agents move enemies), with no query before
    /// the step, is where the step looks for it: it enters a trigger there, also when it had fallen
    /// asleep, and no longer touches the one it left.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_by_code_meets_triggers_where_it_was_put(bool asleep)
    {
        Record(PhysicsFixtures.Box("Near", new Vector3(0f, 0f, 0f), Vector3.One, trigger: true));
        Record(PhysicsFixtures.Box("Far", new Vector3(0f, 0f, 30f), Vector3.One, trigger: true));
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, 0.2f);
        var rb = PhysicsFixtures.Body(ball, kinematic: true);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        // 300 ticks are 6 s without movement, enough for the body to fall asleep; the next line
        // makes sure that each case starts in the state it is meant to test.
        _host.Tick(asleep ? 300 : 3);
        Assert.Equal(asleep, rb.IsSleeping);

        _calls.Clear();
        // Puts the ball inside Far, which begins at z = 29.5, and well away from Near, so the one
        // tick below has to report both the entry and the exit.
        ball.Transform.Position = new Vector3(0f, 0f, 29.8f);
        _host.Tick();

        Assert.Equal(["Far.OnTriggerEnter(Ball)", "Near.OnTriggerExit(Ball)"], _calls);
    }

    /// <summary>
    /// Eight balls, made in name order, shuffled about for a while so that the broad phase's tree is
    /// laid out in some other order, then all brought into a gate trigger (kinematic balls, set down
    /// by code) or dropped onto a floor (dynamic balls) in the same step.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Contacts_that_begin_in_the_same_step_are_reported_oldest_collider_first(bool trigger)
    {
        var floor = Record(PhysicsFixtures.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 4f), trigger: trigger));
        var balls = new List<GameObject>();
        for (int i = 0; i < 8; i++)
        {
            var ball = new GameObject($"Ball{i}");
            ball.Transform.Position = new Vector3(i, 5f, 0f);
            PhysicsFixtures.Body(ball, kinematic: true);
            ball.AddComponent<SphereCollider>().radius = 0.25f;
            balls.Add(ball);
        }

        // A fixed seed repeats the same shuffle on each run. The heights stay between 5 and 6,
        // clear of the floor.
        var random = new Random(5);
        for (int step = 0; step < 30; step++)
        {
            foreach (var ball in balls)
            {
                ball.Transform.Position = new Vector3((float)(random.NextDouble() * 16) - 8f, 5f + (float)random.NextDouble(), 0f);
            }

            _host.Tick();
        }

        // Three and eight share no factor, so stepping by 3 places each ball once. From left to
        // right they stand as 0, 3, 6, 1, 4, 7, 2, 5, so reports sorted by position would not pass
        // for creation order.
        for (int i = 0; i < balls.Count; i++)
        {
            // Far enough apart that nothing but the floor is touched.
            balls[(i * 3) % balls.Count].Transform.Position = new Vector3((i * 1.5f) - 6f, 0.24f, 0f);
            var rb = balls[i].GetComponent<Rigidbody>()!;
            // Kinematic balls for the trigger case and dynamic ones for the solid floor. Their
            // centres are at 0.24 with a radius of 0.25, so they already overlap the floor by 0.01
            // and need no gravity to touch it.
            rb.isKinematic = trigger;
            rb.useGravity = false;
        }

        _calls.Clear();
        _host.Tick(3);

        string call = trigger ? "OnTriggerEnter" : "OnCollisionEnter";
        // Only the Enter calls are compared, because the three ticks may add other calls to the
        // list.
        Assert.Equal(Enumerable.Range(0, balls.Count).Select(i => $"Floor.{call}(Ball{i})"), _calls.Where(c => c.Contains(call, StringComparison.Ordinal)));
    }

    [Fact]
    public void Collision_enter_fires_once_when_a_velocity_driven_body_starts_touching_a_static_box()
    {
        var wall = Record(PhysicsFixtures.Box("Wall", new Vector3(0f, 0.5f, 3f), new Vector3(4f, 1f, 1f)));
        var rider = new GameObject("Rider");
        rider.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var rb = PhysicsFixtures.Body(rider, gravity: false);
        rider.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        rider.AddComponent<Driver>().Velocity = new Vector3(0f, 0f, 3f);
        // Added by hand instead of through Record, because the test also reads the collisions this
        // recorder keeps.
        var recorder = rider.AddComponent<ContactRecorder>();
        recorder.Calls = _calls;

        // The rider needs about 38 steps to arrive and is driven against the wall for the rest;
        // pressing on must not give a second Enter.
        _host.Tick(80);

        Assert.Equal(["Wall.OnCollisionEnter(Rider)", "Rider.OnCollisionEnter(Wall)"], _calls);
        var hit = recorder.Collisions[0];
        Assert.Same(wall, hit.Collider);
        Assert.Same(wall.GameObject, hit.GameObject);
        Assert.Same(wall.Transform, hit.Transform);
        // The wall is a lone static collider, so there is no body to report.
        Assert.Null(hit.Rigidbody);
        Assert.NotEmpty(hit.Contacts);
        foreach (var contact in hit.Contacts)
        {
            // The wall's near face is at 3 - 0.5 = 2.5, and the normal points from the wall back
            // towards the rider.
            Assert.Equal(2.5f, contact.Point.Z, 1);
            Assert.Equal(-1f, contact.Normal.Z, 3);
            Assert.Same(wall, contact.OtherCollider);
        }

        // The speed of approach, as it was before the wall stopped the rider.
        Assert.Equal(3f, hit.RelativeVelocity.Z, 3);

        // The wall holds the rider back.
        Assert.InRange(rider.Transform.Position.Z, 2.2f, 2.3f);
    }

    [Fact]
    public void A_body_sliding_over_many_triangles_of_a_mesh_touches_it_once()
    {
        Record(PhysicsFixtures.Ground("Ground", PhysicsFixtures.Grid(10, 1f), new Vector3(-5f, 0f, -5f)));
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(-4f, 0.6f, 0.3f);
        PhysicsFixtures.Body(crate);
        Record(crate.AddComponent<BoxCollider>());
        // The downward part keeps the crate pressed on the mesh while it crosses from cell to
        // cell, so that passing an edge between triangles is not taken for a new touch.
        crate.AddComponent<Driver>().Velocity = new Vector3(2f, -1f, 0f);

        _host.Tick(150);

        Assert.Equal(["Ground.OnCollisionEnter(Crate)", "Crate.OnCollisionEnter(Ground)"], _calls);
        // Three seconds at 2 from x = -4 would end at 2; the range leaves room for what the
        // contact takes away.
        Assert.InRange(crate.Transform.Position.X, 0.5f, 2.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("pair")]
    [InlineData("layers")]
    public void Ignore_rules_let_a_resting_body_drop_through_and_keep_triggers_quiet(string rule)
    {
        // Floor and gate share layer 8 and the crate is on 9, so the layer rule covers both while
        // the pair rule covers the floor alone.
        var floor = PhysicsFixtures.Box("Floor", Vector3.Zero, new Vector3(4f, 1f, 4f), layer: 8);
        Record(PhysicsFixtures.Box("Gate", new Vector3(0f, -3f, 0f), new Vector3(4f, 1f, 4f), trigger: true, layer: 8));
        var crate = new GameObject("Crate") { Layer = 9 };
        crate.Transform.Position = new Vector3(0f, 1f, 0f);
        PhysicsFixtures.Body(crate);
        var box = Record(crate.AddComponent<BoxCollider>());
        _host.Tick(30);
        // The crate has to rest on the floor before a rule is set, so that the rule must also undo
        // a contact that already exists.
        Assert.InRange(crate.Transform.Position.Y, 0.98f, 1f);
        _calls.Clear();

        switch (rule)
        {
            case "pair":
                // Written in full because inside this namespace the plain name Physics means the
                // namespace Tarvex.Engine.Tests.Physics.
                Tarvex.Engine.Physics.Physics.IgnoreCollision(box, floor);
                break;
            case "layers":
                Tarvex.Engine.Physics.Physics.IgnoreLayerCollision(9, 8);
                break;
        }

        _host.Tick(60);

        if (rule == "none")
        {
            Assert.InRange(crate.Transform.Position.Y, 0.98f, 1f);
            Assert.Empty(_calls);
        }
        else
        {
            // The gate's underside is at -3.5 and the crate's half height is 0.5, so below -4 it
            // has passed right through the gate.
            Assert.True(crate.Transform.Position.Y < -4f, $"{rule}: crate at {crate.Transform.Position}");
            // With the pair rule the gate still sees the crate fall through; with the layer rule
            // it stays silent.
            Assert.Equal(rule == "pair", _calls.Contains("Gate.OnTriggerEnter(Crate)"));
        }
    }

    [Fact]
    public void A_failing_call_back_is_reported_and_the_others_still_run()
    {
        // An error is expected here, so the host must let the test go on and look at it
        // afterwards.
        _host.StrictErrors = false;
        PhysicsFixtures.Box("Gate", Vector3.Zero, Vector3.One, trigger: true).GameObject.AddComponent<Thrower>();
        var ball = Record(PhysicsFixtures.Box("Ball", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f)));
        PhysicsFixtures.Body(ball.GameObject, kinematic: true);

        _host.Tick();

        // The gate's call-back throws, yet the ball's for the same contact still arrives.
        Assert.Equal(["Ball.OnTriggerEnter(Gate)"], _calls);
        var error = Assert.Single(_host.Errors);
        Assert.Equal("boom", error.Message);
        // The log names the failing component, its call-back and the object it sits on, which is
        // what one needs to find it.
        Assert.True(_host.Log.Contains(LogLevel.Error, "Thrower.OnTriggerEnter on 'Gate': InvalidOperationException: boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
