/*
 * Tests the parts of a level around the riders: finish line, collectibles, obstacle destroyer and
 * following camera. Probes or bodies are placed outside a trigger, ticked, and then moved into it,
 * after which the tests look at the recorded events and at which objects are still alive. The
 * camera tests move a target and compare positions worked out from the frame step of 0.02 seconds.
 * Level end is simulated by emitting its event on the static bus.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.Actors;

public sealed class LevelActorTests : IDisposable
{
    private readonly TestHost _host = new();

    public LevelActorTests() => GameWorld.Boot();

    public void Dispose() => _host.Dispose();

    private static void EndLevel(bool success) => EventBus<LevelEndEvent>.Emit(new object(), new LevelEndEvent(success));

    /// <summary>
    /// Two riders arrive in the same step, yet one announcement is expected. An untagged pair
    /// causes none, and neither does a player who arrives after the level has ended.
    /// </summary>
    [Theory]
    [InlineData(GameWorld.PlayerTag, false, 1)]
    [InlineData(GameObject.UntaggedTag, false, 0)]
    [InlineData(GameWorld.PlayerTag, true, 0)]
    public void The_finish_line_announces_the_player_once_per_level(string tag, bool levelEndedBefore, int expected)
    {
        var line = GameWorld.Box("Finish", new Vector3(0, 0, 10), new Vector3(10, 2, 1), trigger: true);
        line.GameObject.AddComponent<FinishLine>();
        var left = GameWorld.PlayerProbe("Left Rider", new Vector3(-1, 0.5f, 0), tag);
        var right = GameWorld.PlayerProbe("Right Rider", new Vector3(1, 0.5f, 0), tag);
        using var crossed = new EventRecorder<PlayerCrossedFinishLineEvent>();

        // Stands for the playing state, which ends the level inside the announcement.
        EventListener<PlayerCrossedFinishLineEvent> endOnCross = (_, _) => EndLevel(true);
        // Ends the level while the first rider's announcement is still being delivered, so the
        // line must already be closed when the second rider's contact is handled.
        EventBus<PlayerCrossedFinishLineEvent>.AddListener(endOnCross);
        _host.Tick(2);
        if (levelEndedBefore)
        {
            EndLevel(false);
        }

        left.Transform.Position = new Vector3(-1, 0.5f, 10);
        right.Transform.Position = new Vector3(1, 0.5f, 10);
        _host.Tick(3);

        Assert.Equal(expected, crossed.Count);
        // The sender must be the line itself; where no event is expected the list is empty and
        // this check passes trivially.
        Assert.All(crossed.Senders, s => Assert.Same(line.GetComponent<FinishLine>(), s));
        // The bus is static and would keep calling this delegate in later tests; the recorder
        // removes its own listener when it is disposed.
        EventBus<PlayerCrossedFinishLineEvent>.RemoveListener(endOnCross);
    }

    [Theory]
    [InlineData(GameWorld.PlayerTag, true)]
    [InlineData(GameWorld.ObstacleTag, false)]
    public void A_collectible_bursts_once_at_its_visual_and_disappears(string tag, bool collected)
    {
        var effect = Template.FromJson("""
            { "root": { "name": "Burst", "components": [ { "type": "ParticleSystem", "fields": { "looping": false } } ] } }
            """, resourcePath: "effects/Burst");
        var coin = GameWorld.Box("Coin", new Vector3(0, 0.5f, 10), new Vector3(1), trigger: true);
        var visual = new GameObject("Visual", true, coin.Transform);
        visual.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Turned by 45 degrees so that the identity rotation checked below proves the burst takes
        // the position of the visual but not its rotation.
        visual.Transform.Rotation = MathEx.Euler(0, 45, 0);
        var collectible = coin.GameObject.AddComponent<Collectible>();
        collectible.collectEffectPrefab = effect;
        collectible.visual = visual.Transform;
        var left = GameWorld.PlayerProbe("Left Rider", new Vector3(-0.2f, 0.5f, 0), tag);
        var right = GameWorld.PlayerProbe("Right Rider", new Vector3(0.2f, 0.5f, 0), tag);
        _host.Tick(2);

        // Both probes enter the coin in one step, which would give two bursts if the first contact
        // did not close the coin.
        left.Transform.Position = new Vector3(-0.2f, 0.5f, 10);
        right.Transform.Position = new Vector3(0.2f, 0.5f, 10);
        _host.Tick(2);

        var bursts = GameObject.FindObjectsOfType<ParticleSystem>();
        Assert.Equal(collected ? 1 : 0, bursts.Count);
        Assert.Equal(!collected, coin.IsAlive());
        if (collected)
        {
            var burst = bursts[0].GameObject;
            // The coin at y 0.5 plus the visual's local height of 1 gives 1.5.
            AssertNear(new Vector3(0, 1.5f, 10), burst.Transform.Position);
            Assert.Equal(Quaternion.Identity, burst.Transform.Rotation);
            // A burst parented to the coin would vanish with it.
            Assert.Null(burst.Transform.Parent);
        }
    }

    [Fact]
    public void Picking_up_collectibles_allocates_nothing_once_the_level_is_running()
    {
        // The shipped burst's kind: a one-shot world-space effect that removes itself when played out.
        var effect = Template.FromJson("""
            { "root": { "name": "Collect Burst", "components": [ { "type": "ParticleSystem", "fields": {
                "looping": false, "duration": 0.3, "rateOverTime": 0, "bursts": [ { "time": 0, "count": 24 } ],
                "startLifetime": [0.45, 0.7], "startSpeed": [3.0, 5.0], "coneAngle": 70, "startColor": "#FFE066",
                "endColor": "#FFB30000", "gravityModifier": 1.0, "simulationSpace": "World", "stopAction": "Destroy", "maxParticles": 32 } } ] } }
            """, resourcePath: "templates/CollectBurst");
        var coins = new List<GameObject>();
        // Six rows at z 10 to 60, two coins each; the first two rows are the warm-up and the last
        // four, eight coins, are measured.
        for (int i = 0; i < 6; i++)
        {
            // Two side by side, one for each rider, as the levels lay them.
            foreach (float x in new[] { -1f, 1f })
            {
                var coin = GameWorld.Box("Coin", new Vector3(x, 0.5f, 10 * (i + 1)), new Vector3(1), trigger: true);
                coin.GameObject.AddComponent<Collectible>().collectEffectPrefab = effect;
                coins.Add(coin.GameObject);
            }
        }

        var left = GameWorld.PlayerProbe("Left Rider", new Vector3(-1f, 0.5f, 0));
        var right = GameWorld.PlayerProbe("Right Rider", new Vector3(1f, 0.5f, 0));
        _host.Tick(2);

        // The first pairs of the run wake what a first use of each path wakes.
        RideTo(10);
        RideTo(20);
        // This counter only grows and covers this thread alone, so a garbage collection in between
        // cannot hide an allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int z = 30; z <= 60; z += 10)
        {
            RideTo(z);
        }
        // Read before the assertions, which allocate on their own and would spoil the count.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Shows that the riders really took the coins; without pickups a count of zero would prove
        // nothing.
        Assert.All(coins, c => Assert.False(c.IsAlive()));
        Assert.Empty(GameObject.FindObjectsOfType<ParticleSystem>());
        Assert.Equal(0, allocated);

        // Moves both riders onto one row and runs 60 frames, 1.2 seconds. The burst emits at time
        // 0 and its particles live at most 0.7 seconds, so each effect ends before the next row
        // needs one.
        void RideTo(float z)
        {
            left.Transform.Position = new Vector3(-1f, 0.5f, z);
            right.Transform.Position = new Vector3(1f, 0.5f, z);
            _host.Tick(60); // the bursts play out and go back
        }
    }

    /// <summary>
    /// The tag sits on the collider of a child, not on the body. Removal must reach the body's
    /// object and with it the untagged bystander; the player-tagged case must leave all three
    /// alive.
    /// </summary>
    [Theory]
    [InlineData(GameWorld.ObstacleTag, true)]
    [InlineData(GameWorld.PlayerTag, false)]
    public void The_obstacle_destroyer_removes_the_whole_body_of_an_obstacle(string tag, bool removed)
    {
        var destroyer = GameWorld.Box("Destroyer", new Vector3(0, 0, 10), new Vector3(10, 4, 1), trigger: true);
        destroyer.GameObject.AddComponent<ObstacleDestroyer>();
        var obstacle = new GameObject("Barrel");
        var body = GameWorld.Body(obstacle, kinematic: true);
        var spike = GameWorld.Box("Spike", new Vector3(0, 0, 0), new Vector3(0.5f), tag, parent: obstacle.Transform);
        var bystander = GameWorld.Box("Bystander", new Vector3(5, 0, 0), new Vector3(0.5f), parent: obstacle.Transform);
        _host.Tick(2);

        // Moving the body carries its child colliders along, which brings the spike into the
        // destroyer's box.
        body.Transform.Position = new Vector3(0, 0, 10);
        _host.Tick(2);

        Assert.Equal(!removed, obstacle.IsAlive());
        Assert.Equal(!removed, spike.IsAlive());
        Assert.Equal(!removed, bystander.IsAlive());
    }

    [Fact]
    public void The_camera_follows_along_z_only_by_default_and_stays_put_after_the_level_end()
    {
        var target = new GameObject("Rider");
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 6, -10);
        var follower = camera.AddComponent<CameraFollower>();
        follower.target = target.Transform;
        // With the target at the origin the camera already stands at its aim, so this frame leaves
        // it in place and the steps below start from z -10.
        _host.Tick(1);

        // Changes x and y too, so that the unchanged camera x and y show those axes are not
        // followed.
        target.Transform.Position = new Vector3(3, 1, 10);
        _host.Tick(1);

        // Aim (3, 7, 0); each frame closes dt × 5 = 10% of the z gap and nothing of x and y.
        AssertNear(new Vector3(0, 6, -9), camera.Transform.Position);
        _host.Tick(1);
        // The gap left is 9, so the second frame closes 0.9: -9 + 0.9 = -8.1.
        Assert.Equal(-8.1f, camera.Transform.Position.Z, 4);

        EndLevel(true);
        Assert.False(follower.Enabled);
        // A follower still at work would close a tenth of a large gap in each of the next frames.
        target.Transform.Position = new Vector3(0, 0, 50);
        _host.Tick(3);
        Assert.Equal(-8.1f, camera.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_camera_can_take_its_offset_from_the_layout_and_snaps_where_the_rate_covers_a_frame()
    {
        var target = new GameObject("Rider");
        target.Transform.Position = new Vector3(1, 0, 5);
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(1, 4, -3);
        var follower = camera.AddComponent<CameraFollower>();
        follower.target = target.Transform;
        // The offset is the camera's position minus the target's at the start: (1, 4, -3) - (1, 0,
        // 5) = (0, 4, -8). It is taken in the first frame, so the target must not move before
        // that.
        follower.autoCalculateFollowOffset = true;
        // 50 × 0.02 = 1, so z covers its whole gap in one frame, while the zero rates hold x and
        // y.
        follower.lerpSpeed = new Vector3(0, 0, 50);
        _host.Tick(1);
        AssertNear(new Vector3(0, 4, -8), follower.followOffset);

        target.Transform.Position = new Vector3(2, 0, 20);
        _host.Tick(1);

        // The aim is (2, 0, 20) + (0, 4, -8) = (2, 4, 12); z jumps to 12, and x stays at 1 because
        // its rate is 0.
        AssertNear(new Vector3(1, 4, 12), camera.Transform.Position);
    }

    /// <summary>
    /// Compares by distance, since positions built up over frames carry rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
