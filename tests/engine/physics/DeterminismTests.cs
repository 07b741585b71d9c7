/*
 * Runs one fixed scene of crates, a mesh ground and a jointed doll, and checks that its final
 * poses repeat to the bit. Run builds the scene in its own TestHost, steps it and hands back
 * positions and rotations as plain values, which outlive the host. One test compares two runs
 * within a process, the other hashes a run and compares it with a stored number. Both depend on
 * the scene, its creation order and the step counts staying as they are.
 */
using System.Numerics;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    /// <summary>Crates tumbling onto a mesh ground and onto each other, and a ragdoll falling among them.</summary>
    private static List<(Vector3, Quaternion)> Run(int steps)
    {
        using var host = new TestHost();
        var doll = RagdollTests.Build(go => go.AddComponent<CharacterJoint>());
        var bodies = new List<Rigidbody> { doll.Torso, doll.Arm };
        for (int i = 0; i < 6; i++)
        {
            var crate = new GameObject($"Crate{i}");
            crate.Transform.Position = new Vector3(-1.5f + (0.45f * i), 1f + (0.7f * i), 0.2f * (i % 3));
            crate.Transform.Rotation = MathEx.Euler(17f * i, 29f * i, 11f * i);
            bodies.Add(PhysicsFixtures.Body(crate, mass: 1f + i));
            if (i % 2 == 0)
            {
                crate.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.4f, 0.6f);
            }
            else
            {
                crate.AddComponent<SphereCollider>().radius = 0.3f;
            }
        }

        // The crates fall for ten steps while the doll is still kinematic, so it is released into
        // a scene already in motion.
        host.Tick(10);
        doll.Torso.isKinematic = false;
        doll.Arm.isKinematic = false;
        host.Tick(steps);
        var poses = new List<(Vector3, Quaternion)>();
        foreach (var rb in bodies)
        {
            poses.Add((rb.Transform.Position, rb.Transform.Rotation));
        }

        return poses;
    }

    [Fact]
    public void The_same_scenario_stepped_twice_ends_in_identical_poses()
    {
        var first = Run(150);
        var second = Run(150);

        // Positions and rotations are compared without a tolerance.
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_scenario_ends_in_the_poses_pinned_from_another_process()
    {
        // Jitter's deterministic solve mode gives the same bits in every process; its regular mode
        // differs between processes, which this pin would catch.
        ulong hash = 14695981039346656037UL;
        foreach (var (p, q) in Run(150))
        {
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                // Hashing the raw bits makes the smallest rounding difference count, even 0
                // against -0. The product relies on wrapping at 64 bits, and the order of bodies
                // and components matters.
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        Assert.Equal(16027971059179331226UL, hash);
    }
}
