/*
 * Measures steady-state allocation of gameplay code by building a small scene in code and ticking
 * it on an engine host. Run registers the modules before bootstrapping, builds the navigation mesh
 * once the ground collider exists, then adds vehicle, camera and enemies, and only then emits the
 * level start. An uncounted stretch of ticks precedes the counted one, with the same steering in
 * both. Vehicle and MakeEnemy share a pattern: create an inactive object, fill in its component
 * references, activate it last.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Physics;
using Tarvex.Game;
using Tarvex.Game.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Bench;

/// <summary>
/// `actors-alloc [frames]`: a level being played headless: the vehicle riding and steering within
/// its limits, four enemies chasing it over the navigation mesh from behind (slower than it, so no
/// contacts), the camera following. Prints the bytes allocated per frame once warmed up (should be 0;
/// contacts and crowding agents are the engine's and not measured here).
/// </summary>
public static class ActorsAllocationScenario
{
    /// <summary>
    /// Runs when the module is initialised, so the scenario is in the table without an explicit
    /// call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["actors-alloc"] = Run;

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        using var host = new EngineHost { FrameDelta = 1f / 50f };
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry
        {
            modules = [new EventBusConfigModule { LogEmit = false }, new GameConfig { PlayerTag = "Player", ObstacleTag = "Obstacle" }],
        });
        Bootstrapper.Bootstrap();

        // The top face lies at y = 0 (centre -0.5, height 1) and z runs from -20 to 220, so the
        // enemies' start at z = -15 is on the ground. Layer 8 must match the mask given to the
        // navigation surface.
        var ground = new GameObject("Ground") { Layer = 8 };
        ground.Transform.Position = new Vector3(0f, -0.5f, 100f);
        ground.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 240f);
        var surface = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        surface.collectLayers = LayerMask.FromLayers(8);
        surface.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        surface.BuildNavMesh();

        var player = Vehicle();
        var camera = new GameObject("Camera").AddComponent<CameraFollower>();
        camera.target = player.rightCharacterMotor!.Transform;
        foreach (float x in new[] { -8f, -3f, 3f, 8f })
        {
            MakeEnemy(new Vector3(x, 0f, -15f));
        }

        EventBus<LevelStartEvent>.Emit(player, default);
        player.OnInputStart();
        int frame = 0;
        // The counter carries on from warm-up into the measured loop, so the sine has no jump; one
        // swing takes about 126 frames. Called directly, never as a delegate, so it adds no
        // closure allocation to the count.
        void Steer() => player.OnDrag(new Vector2(MathF.Sin(frame++ * 0.05f) * 0.5f, 0f));

        for (int i = 0; i < 120; i++)
        {
            Steer();
            host.Tick();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            Steer();
            host.Tick();
        }

        // Read before the search, the LINQ count and the string formatting below, which allocate
        // themselves. The counter covers this thread only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int chasing = GameObject.FindObjectsOfType<Enemy>().Count(e => e.CurrentState == Enemy.State.Chasing);
        Console.WriteLine($"actors-alloc: {frames} frames, {chasing} enemies chasing, rider at z {player.rightCharacterMotor.Position.Z:0.#}, {(double)bytes / frames:0.#} bytes allocated per frame");
        return 0;
    }

    private static Player Vehicle()
    {
        var root = new GameObject("Vehicle", false);
        PlayerMotor Rider(string name, float x)
        {
            var go = new GameObject(name, true, root.Transform) { Tag = "Player" };
            // With a box 1 high centred at y = 1, the rider's underside is 0.5 above the ground;
            // gravity is off, so it doesn't sink onto it.
            go.Transform.Position = new Vector3(x, 1f, 0f);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 1f, 0.5f);
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            var motor = go.AddComponent<PlayerMotor>();
            motor.body = body;
            return motor;
        }

        var left = Rider("Left Rider", -2f);
        var right = Rider("Right Rider", 2f);
        var player = root.AddComponent<Player>();
        player.leftCharacterMotor = left;
        player.rightCharacterMotor = right;
        player.platformLimits = new Vector2(0.5f, 4.5f);
        root.SetActive(true);
        return player;
    }

    private static void MakeEnemy(Vector3 at)
    {
        var go = new GameObject("Enemy", false);
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        var body = go.AddComponent<CapsuleCollider>();
        var sense = go.AddComponent<SphereCollider>();
        sense.isTrigger = true;
        // Reaches the vehicle from the start: the enemy at x = -8 is about 16.2 from the left
        // rider at (-2, 1, 0).
        sense.radius = 20f;
        var animator = go.AddComponent<Animator>();
        animator.parameters = [new AnimatorBoolParameter { name = "Moving" }];
        var enemy = go.AddComponent<Enemy>();
        enemy.agent = agent;
        enemy.animator = animator;
        enemy.collider = body;
        // Has to hash the same name as the animator parameter declared above.
        enemy.movingParameter = Animator.StringToHash("Moving");
        enemy.agentChaseSpeedCurve = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(3f, 4f));
        go.SetActive(true);
    }
}
