/*
 * Tests the components that react to contact or end an object: forwarding collisions to listeners,
 * delayed destruction and the switch between animation and ragdoll physics. The constructor boots
 * the game modules in the world that TestHost has opened. Templates and hand-built objects provide
 * the scenes, and the host's ticks drive physics and time, apart from one test that hands a
 * collision straight to the forwarder.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Game.Tests.Actors;

public sealed class ContactComponentTests : IDisposable
{
    private readonly TestHost _host = new();

    public ContactComponentTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    public sealed class RecordingListener : Component, ICollisionEnterListener
    {
        /// <summary>
        /// Shared by the listeners that the template creates, so that one list shows the order
        /// between them; cleared at the start of the test because static data outlives it.
        /// </summary>
        public static readonly List<string> Calls = [];

        public void ForwardedCollisionEnter(Collision collision) => Calls.Add($"{Name} <- {collision.GameObject.Name}");
    }

    public sealed class NotAListener : Component;

    /// <summary>
    /// The listener list names Listener A twice and puts a component of the wrong type in between,
    /// to show that duplicates are kept and that a bad entry does not stop those after it.
    /// </summary>
    private const string RiderTemplate = """
        { "root": { "name": "Rider", "position": [0, 1, 0],
            "components": [
              { "type": "SphereCollider", "fields": { "radius": 0.5 } },
              { "type": "Rigidbody" },
              { "type": "CollisionEnterBinder", "fields": { "_listeners": [
                  "#Listener A:RecordingListener", "#Stranger:NotAListener", "#Listener B:RecordingListener", "#Listener A:RecordingListener" ] } } ],
            "children": [
              { "name": "Listener A", "components": [ { "type": "RecordingListener" } ] },
              { "name": "Listener B", "components": [ { "type": "RecordingListener" } ] },
              { "name": "Stranger", "components": [ { "type": "NotAListener" } ] } ] } }
        """;

    [Fact]
    public void Binder_binds_every_listener_in_order_reports_the_stranger_and_the_forwarder_routes_each_collision_once_per_registration()
    {
        RecordingListener.Calls.Clear();
        // Centred at y -0.5 with height 1, so its top is at 0; the rider's sphere of radius 0.5
        // starts at y 1 and falls half a unit before it hits.
        GameWorld.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));

        var rider = Template.FromJson(RiderTemplate).Instantiate();

        var forwarder = rider.GetComponent<CollisionEnterForwarder>()!;
        var a = rider.Transform.Find("Listener A")!.GetComponent<RecordingListener>()!;
        var b = rider.Transform.Find("Listener B")!.GetComponent<RecordingListener>()!;
        Assert.Equal<ICollisionEnterListener>([a, b, a], forwarder.Listeners);
        Assert.Equal(
            ["CollisionEnterBinder: the listener given on 'Stranger' does not implement ICollisionEnterListener of the forwarder on 'Rider'; it is skipped."],
            _host.Log.Messages(LogLevel.Error));

        // Stops at the first frame with a call, so the list compared next holds the result of a
        // single collision: three calls for three registrations.
        _host.RunUntil(() => RecordingListener.Calls.Count > 0, 200);
        Assert.Equal(["Listener A <- Ground", "Listener B <- Ground", "Listener A <- Ground"], RecordingListener.Calls);

        // Removal takes out one registration, the first: A, B, A becomes B, A.
        forwarder.RemoveListener(a);
        Assert.Equal<ICollisionEnterListener>([b, a], forwarder.Listeners);
    }

    [Fact]
    public void Forwarder_refuses_a_change_of_its_list_in_the_middle_of_a_dispatch()
    {
        var go = new GameObject("Rider");
        var forwarder = go.AddComponent<CollisionEnterForwarder>();
        // Tries to remove itself from inside the callback, which would change the list while the
        // forwarder is walking it.
        var meddler = new Meddler(forwarder);
        forwarder.AddListener(meddler);
        var ground = GameWorld.Box("Ground", Vector3.Zero, Vector3.One);

        // The collision is built by hand and delivered directly, so the exception reaches the test
        // without passing through a physics step.
        var ex = Assert.Throws<InvalidOperationException>(() => ((Component)forwarder).OnCollisionEnter(new Collision(ground)));
        Assert.Equal("CollisionEnterForwarder on 'Rider': listeners cannot be added or removed while a collision is being forwarded.", ex.Message);
        // The refused removal must leave the registration in place.
        Assert.Equal<ICollisionEnterListener>([meddler], forwarder.Listeners);
    }

    private sealed class Meddler(CollisionEnterForwarder forwarder) : ICollisionEnterListener
    {
        public void ForwardedCollisionEnter(Collision collision) => forwarder.RemoveListener(this);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(4f, true)]
    public void DestroyWithDelay_removes_the_whole_object_at_the_first_frame_that_reaches_its_time(float delay, bool viaSetDelay)
    {
        // Moves game time away from zero, so that a destroy time counted from zero would differ
        // from start + delay.
        _host.Tick(10);
        var root = new GameObject("Doomed");
        var child = new GameObject("Part", true, root.Transform);
        var timer = root.AddComponent<DestroyWithDelay>();
        float start = Time.GameTime;
        // The case with delay 0 leaves the timer untouched and so checks its default; the other
        // case sets 4 seconds after the component was added.
        if (viaSetDelay)
        {
            timer.SetDelay(delay);
        }

        Assert.Equal(delay, timer.delay);
        Assert.Equal(start + delay, timer.DestroyTime);
        // Polls once per frame, so with steps of 0.02 the object may outlast its time by up to one
        // frame: for a delay of 4 it goes between 4 and 4.02 seconds, plus a small tolerance for
        // rounding.
        _host.RunUntil(() => !root.IsAlive(), 1000);

        // Gone at the end of the first frame whose game time reached the set time, children included.
        Assert.InRange(Time.GameTime - start, delay - 1e-4f, delay + 0.02f + 1e-4f);
        Assert.False(child.IsAlive());
    }

    /// <summary>
    /// With no muscles the checks over the array pass trivially, and the case shows that switching
    /// still toggles the animator on an empty array.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void EnableRagdoll_turns_the_animation_off_and_hands_every_muscle_to_physics(int muscleCount)
    {
        var character = new GameObject("Character");
        var animator = character.AddComponent<Animator>();
        var muscles = new Rigidbody[muscleCount];
        for (int i = 0; i < muscleCount; i++)
        {
            // Limbs of width 1 placed 2 apart leave a gap, so they do not push each other when
            // they start to fall.
            var limb = GameWorld.Box($"Limb {i}", new Vector3(i * 2, 5, 0), Vector3.One, parent: character.Transform);
            muscles[i] = GameWorld.Body(limb.GameObject, kinematic: true);
        }

        var ragdoll = character.AddComponent<RagdollManager>();
        ragdoll.animator = animator;
        ragdoll.muscles = muscles;
        _host.Tick(5);
        // Kinematic bodies ignore gravity, so an unchanged height here makes the later drop a
        // result of EnableRagdoll.
        Assert.All(muscles, m => Assert.Equal(5f, m.Position.Y));

        ragdoll.EnableRagdoll();
        Assert.False(animator.Enabled);
        Assert.All(muscles, m => Assert.False(m.isKinematic));
        _host.Tick(10);
        Assert.All(muscles, m => Assert.True(m.Position.Y < 5f));

        ragdoll.DisableRagdoll();
        Assert.True(animator.Enabled);
        Assert.All(muscles, m => Assert.True(m.isKinematic));
    }

    [Fact]
    public void FetchMuscles_takes_the_bodies_of_the_object_and_its_active_descendants_in_hierarchy_order()
    {
        var root = new GameObject("Character");
        var own = root.AddComponent<Rigidbody>();
        var arm = new GameObject("Arm", true, root.Transform).AddComponent<Rigidbody>();
        // Inactive, so its body must be missing from the result.
        new GameObject("Spare", false, root.Transform).AddComponent<Rigidbody>();
        // Sits below Arm and must come before Leg: the order is depth first, and going level by
        // level would put Leg ahead of Hand.
        var hand = new GameObject("Hand", true, arm.Transform).AddComponent<Rigidbody>();
        var leg = new GameObject("Leg", true, root.Transform).AddComponent<Rigidbody>();
        var ragdoll = root.AddComponent<RagdollManager>();

        ragdoll.FetchMuscles();

        Assert.Equal([own, arm, hand, leg], ragdoll.muscles);
    }
}
