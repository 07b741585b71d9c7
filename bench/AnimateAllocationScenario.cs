/*
 * Loads an engine host with three independent kinds of animated work, then compares the thread's
 * allocation counter before and after a run of ticks. Objects are all created before the warm-up,
 * so the counted ticks only advance what already exists. The difference spans the whole of each
 * tick on this thread.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Tweening;

namespace Tarvex.Bench;

/// <summary>
/// `animate-alloc [frames]`: a level's worth of tweens, sequences, animators and particle effects
/// running headless; prints the bytes allocated per frame in the animate phase once warmed up (should be 0).
/// </summary>
public static class AnimateAllocationScenario
{
    [ModuleInitializer]
    internal static void Register() => Scenarios.All["animate-alloc"] = Run;

    private static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 600;
        using var host = new EngineHost { FrameDelta = 1f / 60f };
        for (int i = 0; i < 200; i++)
        {
            var t = new GameObject($"Tweened {i}").Transform;
            // Cycles through ease values 1 to 35: i = 34 gives 35 and i = 35 gives 1 again. Tweens
            // last 50 or 100 s, while a default run covers 720 frames, or 12 s, so none finishes
            // while being counted.
            t.DOMove(new Vector3(i, 0f, 100f), 100f).SetEase((Ease)(1 + (i % 35)));
            Tweener.Sequence().Append(t.DOScale(2f, 50f)).Join(t.DOLocalRotate(new Vector3(0f, 90f, 0f), 50f)).AppendCallback(static () => { });
        }

        for (int i = 0; i < 50; i++)
        {
            var rider = new GameObject($"Rider {i}");
            _ = new GameObject("Leg", true, rider.Transform);
            var animator = rider.AddComponent<Animator>();
            // The channel path has to equal the child's name, and the clip's parameter is the one
            // set to true below.
            animator.clips = [new ProceduralClip { name = "Pedal", parameter = "Moving", channels = [new ClipChannel { path = "Leg" }] }];
            animator.SetBool("Moving", true);
        }

        for (int i = 0; i < 20; i++)
        {
            var ps = new GameObject($"Trail {i}").AddComponent<ParticleSystem>();
            ps.rateOverTime = 200f;
            ps.gravityModifier = 1f;
            ps.simulationSpace = ParticleSimulationSpace.World;
        }

        host.Tick(120); // warm up: storage, first bindings, JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Tick(frames);
        // Taken before the particle count and the formatted output, so the report's own
        // allocations stay out.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int particles = 0;
        foreach (var ps in ParticleSimulation.Live)
        {
            particles += ps.ParticleCount;
        }

        Console.WriteLine($"animate-alloc: {frames} frames, {Tweener.ActiveCount} tweens, 50 animators, {particles} particles, {(double)bytes / frames:0.#} bytes allocated per frame");
        return 0;
    }
}
