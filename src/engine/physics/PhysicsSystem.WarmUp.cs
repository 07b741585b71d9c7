using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tarvex.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Runs a throw-away world of its own for a few steps: boxes, spheres, capsules and a jointed pair
    /// falling onto a triangle ground that is then rebuilt, and rays cast at it. The first contacts of a
    /// level otherwise compile the whole contact solver inside one frame. Touches no runtime, scene or
    /// physics world in use; call it on the main thread before play (a level load, the boot).
    /// </summary>
    public static void WarmUp()
    {
        var scratch = new PhysicsSystem();
        try
        {
            scratch.RunWarmUp();
        }
        finally
        {
            scratch._world.Dispose();
        }
    }

    private void RunWarmUp()
    {
        const int Cells = 4;
        const float Size = 2f;
        var vertices = new JVector[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
        {
            for (int x = 0; x <= Cells; x++)
            {
                vertices[(z * (Cells + 1)) + x] = new JVector((x - (Cells / 2)) * Size, 0f, (z - (Cells / 2)) * Size);
            }
        }

        var indices = new int[Cells * Cells * 6];
        int n = 0;
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                int a = (z * (Cells + 1)) + x;
                int b = a + 1;
                int c = a + Cells + 1;
                int d = c + 1;

                // Clockwise seen from above: the faces look up.
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = b;
                indices[n++] = b;
                indices[n++] = c;
                indices[n++] = d;
            }
        }

        var ground = _world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        var groundShapes = new List<RigidBodyShape>(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices, ignoreDegenerated: true)));
        ground.AddShapes(groundShapes, MassInertiaUpdateMode.Preserve);

        Body(new BoxShape(new JVector(0.5f, 0.5f, 0.5f)), new JVector(-2f, 0.6f, 0f));
        Body(new SphereShape(0.4f), new JVector(2f, 0.5f, 0f));
        Body(new CapsuleShape(0.3f, 1f), new JVector(0f, 0.8f, 2f));
        var upper = Body(Place(new BoxShape(new JVector(0.3f, 0.6f, 0.3f)), new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f)), new JVector(0f, 2f, -2f));
        var lower = Body(new CapsuleShape(0.2f, 0.6f), new JVector(0f, 1f, -2f));
        _ = CreateLimbJoints(upper, lower, new JVector(0f, 1.5f, -2f), new JVector(0f, -1f, 0f));

        for (int i = 0; i < 10; i++)
        {
            _world.Step(FixedStepSeconds, multiThread: false);
        }

        // A cut: the ground's shapes go and come back while bodies rest on it.
        ground.ClearShapes(MassInertiaUpdateMode.Preserve);
        groundShapes.Clear();
        groundShapes.AddRange(TriangleShape.CreateAllShapes(new TriangleMesh(vertices, indices, ignoreDegenerated: true)));
        ground.AddShapes(groundShapes, MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < 10; i++)
        {
            _world.Step(FixedStepSeconds, multiThread: false);
        }

        var candidates = new List<IDynamicTreeProxy>();
        var origin = new JVector(0.5f, 5f, 0.5f);
        var down = new JVector(0f, -1f, 0f);
        _world.DynamicTree.Query(candidates, in origin, in down);
    }

    private const float FixedStepSeconds = 0.02f;

    private RigidBody Body(RigidBodyShape shape, JVector position)
    {
        var body = _world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.Velocity = new JVector(0.5f, -1f, 0.2f);
        return body;
    }
}
