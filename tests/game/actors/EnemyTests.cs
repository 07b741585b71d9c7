/*
 * Follows an enemy through its states: idle, chasing the player, stopped at level end and dead
 * once its ground is gone. MakeEnemy builds a complete enemy on the shared ground, and the tests
 * then move a tagged probe, emit events on the static buses and tick the host to cause each
 * transition. Tests that need real movement bake a navigation mesh first; the others work without
 * one.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;

namespace Tarvex.Game.Tests.Actors;

public sealed class EnemyTests : IDisposable
{
    private static readonly int Moving = Animator.StringToHash("Moving");
    private readonly TestHost _host = new();
    private readonly BoxCollider _ground;

    public EnemyTests()
    {
        GameWorld.Boot();
        // Covers z -10 to 50 with its top at y 0, the height at which the enemies stand.
        _ground = GameWorld.Box("Ground", new Vector3(0, -0.5f, 20), new Vector3(20, 1, 60));
        // The same layer that Bake collects, so the mesh is built from the ground and not from
        // enemies or probes.
        _ground.GameObject.Layer = 8;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>An enemy standing at z on the ground, its ray origin <paramref name="rayHeight"/> above its feet.</summary>
    private static Enemy MakeEnemy(float z, float rayHeight = 0.4f, AnimationCurve? curve = null)
    {
        // Created inactive so that the enemy starts up at SetActive, after its references and
        // curve are filled in; activating it earlier would run its start-up checks on an
        // unfinished object.
        var go = new GameObject("Enemy", false);
        go.Transform.Position = new Vector3(0, 0, z);
        var agent = go.AddComponent<NavMeshAgent>();
        // High enough that the agent reaches its set speed almost at once, so the short runs cover
        // real distance.
        agent.acceleration = 100f;
        var body = go.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0, 1, 0);
        // The sense trigger: an enemy at z 10 notices a probe between about z 7 and 13.
        var sense = go.AddComponent<SphereCollider>();
        sense.isTrigger = true;
        sense.radius = 3f;
        var animator = go.AddComponent<Animator>();
        animator.parameters = [new AnimatorBoolParameter { name = "Moving" }];
        var limb = GameWorld.Box("Limb", new Vector3(0, 1, z), new Vector3(0.3f), parent: go.Transform);
        var muscle = GameWorld.Body(limb.GameObject, kinematic: true);
        var ragdoll = go.AddComponent<RagdollManager>();
        ragdoll.animator = animator;
        ragdoll.muscles = [muscle];
        var rayCenter = new GameObject("Ray Center", true, go.Transform);
        // The ground check starts here, so this height decides whether a ray of fixed length still
        // reaches the ground.
        rayCenter.Transform.LocalPosition = new Vector3(0, rayHeight, 0);
        var enemy = go.AddComponent<Enemy>();
        enemy.agent = agent;
        enemy.ragdollManager = ragdoll;
        enemy.animator = animator;
        enemy.collider = body;
        enemy.rayCenterTransformation = rayCenter.Transform;
        enemy.movingParameter = Moving;
        enemy.agentChaseSpeedCurve = curve ?? new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3), new Keyframe(2, 5));
        go.SetActive(true);
        return enemy;
    }

    private static void Bake()
    {
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.collectLayers = LayerMask.FromLayers(8);
        surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.BuildNavMesh();
    }

    /// <summary>
    /// Sends the event alone, without rebuilding a mesh, so a test can choose the moment at which
    /// enemies check their ground.
    /// </summary>
    private static void NavMeshUpdated() => EventBus<NavMeshUpdatedEvent>.Emit(new object(), default);

    /// <summary>
    /// The first three cases differ in the tag and show that the player's alone starts a chase. In
    /// the last one the enemy has already stopped, so the player's entry must not wake it.
    /// </summary>
    [Theory]
    [InlineData(GameWorld.PlayerTag, false, Enemy.State.Chasing)]
    [InlineData(GameWorld.ObstacleTag, false, Enemy.State.Idle)]
    [InlineData(GameObject.UntaggedTag, false, Enemy.State.Idle)]
    [InlineData(GameWorld.PlayerTag, true, Enemy.State.Stop)]
    public void A_chase_starts_only_from_idle_and_only_for_the_player_tag(string tag, bool levelEndedFirst, Enemy.State expected)
    {
        var enemy = MakeEnemy(10);
        var probe = GameWorld.PlayerProbe("Visitor", new Vector3(0, 0.5f, 0), tag);
        // The probe begins 10 units away, outside the trigger, so that the move to z 8 below
        // counts as a fresh entry.
        _host.Tick(2);
        if (levelEndedFirst)
        {
            EventBus<LevelEndEvent>.Emit(new object(), new LevelEndEvent(true));
        }

        probe.Transform.Position = new Vector3(0, 0.5f, 8);
        _host.Tick(2);

        Assert.Equal(expected, enemy.CurrentState);
    }

    [Fact]
    public void A_chasing_enemy_follows_the_player_at_the_speed_of_its_curve_capped_at_the_last_key_and_a_second_entry_keeps_the_timer()
    {
        Bake();
        var enemy = MakeEnemy(10);
        var probe = GameWorld.PlayerProbe("Rider", new Vector3(0, 0.5f, 8));
        _host.Tick(1);
        Assert.Equal(Enemy.State.Chasing, enemy.CurrentState);
        float chaseStart = Time.GameTime;

        // The trigger has done its work: a chasing crowd's triggers would overlap each other's bodies every step.
        Assert.False(enemy.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(enemy.collider!.Enabled);

        // Leave and come back while chasing: the chase goes on from its first start.
        probe.Transform.Position = new Vector3(0, 0.5f, -20);
        _host.RunUntil(() => Time.GameTime - chaseStart >= 1f);
        Assert.True(enemy.animator!.GetBool(Moving));
        // Puts the player back on the enemy about one second into the chase. A restarted timer
        // would give a speed near 1, the first key, while the kept one gives about 3.
        probe.Transform.Position = enemy.Transform.Position;
        _host.Tick(1);
        float elapsed = Time.GameTime - chaseStart;
        Assert.Equal(new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3), new Keyframe(2, 5)).Evaluate(elapsed), enemy.agent!.speed, 3);

        probe.Transform.Position = new Vector3(0, 0.5f, -20);
        _host.RunUntil(() => Time.GameTime - chaseStart >= 5f);
        // The curve ends at 2 seconds with the value 5, so after 5 seconds the speed stays at that
        // last key.
        Assert.Equal(5f, enemy.agent.speed);
        // The probe stands at z -20, past the edge of the ground at -10; the destination is still
        // the player's own position.
        Assert.Equal(probe.Position, enemy.agent.Destination);
        Assert.True(enemy.Transform.Position.Z < 0f);
    }

    /// <summary>
    /// The ray reaches 0.5 down: from 0.4 above the feet it finds the ground, from 0.6 it ends 0.1
    /// short, and the enemy dies although the ground is there.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, true)]
    public void A_navigation_update_kills_an_enemy_with_no_ground_within_half_a_unit_below(float rayHeight, bool dies)
    {
        var enemy = MakeEnemy(10, rayHeight);
        _host.Tick(2);

        NavMeshUpdated();

        Assert.Equal(dies ? Enemy.State.Dead : Enemy.State.Idle, enemy.CurrentState);
    }

    [Fact]
    public void An_enemy_whose_ground_is_gone_dies_at_the_next_navigation_update_falls_as_a_ragdoll_and_is_removed_four_seconds_later()
    {
        var enemy = MakeEnemy(10);
        var limb = enemy.ragdollManager!.muscles[0]!;
        _host.Tick(2);
        Assert.True(enemy.agent!.Enabled);

        EngineObject.Destroy(_ground.GameObject);
        // Losing the ground has no effect by itself; the enemy stays idle through these frames
        // because it checks on a navigation update.
        _host.Tick(5);
        Assert.Equal(Enemy.State.Idle, enemy.CurrentState);

        NavMeshUpdated();
        // Game time has not moved since the event, so this is the exact moment of death from which
        // the four seconds are counted.
        float death = Time.GameTime;
        Assert.Equal(Enemy.State.Dead, enemy.CurrentState);
        Assert.False(enemy.animator!.Enabled);
        Assert.False(limb.isKinematic);
        Assert.False(enemy.agent.Enabled);
        Assert.False(enemy.collider!.Enabled);
        Assert.Equal(death + 4f, enemy.GetComponent<DestroyWithDelay>()!.DestroyTime);

        // Dead enemies ignore further updates: no second timer.
        NavMeshUpdated();
        // A second timer would show up here as another DestroyWithDelay on the enemy.
        Assert.Single(enemy.GameObject.GetComponentsInChildren<DestroyWithDelay>());

        var go = enemy.GameObject;
        // Stops just short of the four seconds to prove that the body is still there, then allows
        // ten frames for the removal.
        _host.RunUntil(() => Time.GameTime >= death + 3.9f);
        Assert.True(go.IsAlive());
        _host.RunUntil(() => !go.IsAlive(), 10);
        Assert.InRange(Time.GameTime - death, 4f - 1e-4f, 4.02f + 1e-4f);
    }

    [Fact]
    public void At_level_end_a_chasing_enemy_stops_where_it_is_and_can_still_lose_its_ground()
    {
        Bake();
        var enemy = MakeEnemy(10);
        var probe = GameWorld.PlayerProbe("Rider", new Vector3(0, 0.5f, 8));
        _host.Tick(1);
        probe.Transform.Position = new Vector3(0, 0.5f, -10);
        _host.Tick(30);
        Assert.True(enemy.animator!.GetBool(Moving));

        // Sent with false, while the theory above sends true: the enemy stops for either outcome.
        EventBus<LevelEndEvent>.Emit(new object(), new LevelEndEvent(false));
        Assert.Equal(Enemy.State.Stop, enemy.CurrentState);
        Assert.False(enemy.agent!.Enabled);
        var stoppedAt = enemy.Transform.Position;
        _host.Tick(30);
        // The positions must match exactly, so not even a leftover glide of the agent is allowed.
        Assert.Equal(stoppedAt, enemy.Transform.Position);
        Assert.False(enemy.animator.GetBool(Moving));

        EngineObject.Destroy(_ground.GameObject);
        // Lets the destroyed ground leave the world before the update makes the enemy look for it.
        _host.Tick(1);
        NavMeshUpdated();
        Assert.Equal(Enemy.State.Dead, enemy.CurrentState);
    }

    [Fact]
    public void A_speed_curve_without_keys_is_refused_at_creation()
    {
        // Lets the host collect the error instead of failing the test; the refusal happens inside
        // MakeEnemy when the object is activated, and MakeEnemy still returns.
        _host.StrictErrors = false;
        MakeEnemy(10, curve: new AnimationCurve());

        var error = Assert.Single(_host.Errors);
        Assert.Equal("Enemy 'Enemy': the chase speed curve has no keys; give it at least one.", error.Message);
    }
}
