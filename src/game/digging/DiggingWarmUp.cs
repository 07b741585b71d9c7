using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Quenby;

namespace Tarvex.Game;

/// <summary>
/// Runs a session's first trench cut on a scratch ground piece far below the world, through the real
/// digger and surface: the rays, the samples, three trenches (the second crossing the first and running
/// past the piece's edges, the third crossing itself), the ground's new mesh and collider, the falling
/// slab and the wall. The first real
/// cut then finds that code ready instead of preparing it inside its frame. Everything it makes is
/// destroyed before it returns; it says nothing at info level, announces no cut and marks no navigation. Main thread,
/// before play (a splash frame or a level load).
/// </summary>
public static class DiggingWarmUp
{
    private const float Depth = Physics.FarBelow;
    private const int Layer = 31;

    /// <summary>Runs the cuts; returns the holes the scratch piece ended with (three when all went through).</summary>
    public static int Run()
    {
        var before = new HashSet<Transform>(GameObject.FindObjectsOfType<Transform>(includeInactive: true));
        using var quiet = Log.Quiet();
        try
        {
            var ground = new GameObject("Warm-up ground") { Layer = Layer };
            ground.Transform.LocalPosition = new Vector3(0f, Depth, 0f);
            ground.Transform.LocalRotation = MathEx.Euler(90f, 0f, 0f);
            ground.Transform.LocalScale = new Vector3(10f, 10f, 1f);
            var mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
            ground.AddComponent<MeshFilter>().mesh = mesh;
            ground.AddComponent<MeshCollider>().sharedMesh = mesh;
            var surface = ground.AddComponent<DiggableFlatSurface>();

            var rig = new GameObject("Warm-up digger");
            var left = new GameObject("Left", true, rig.Transform).Transform;
            var right = new GameObject("Right", true, rig.Transform).Transform;
            // Awake has run with no minimum distance: every call below takes a sample.
            var digger = rig.AddComponent<Digger>();
            digger.leftRayCenterTransformation = left;
            digger.rightRayCenterTransformation = right;
            digger.rayMaxDistance = 3f;
            digger.diggableSurfaceMask = LayerMask.FromLayers(Layer);
            digger.announceCuts = false;

            // Along the piece, spreading and closing again.
            for (int k = 0; k <= 12; k++)
            {
                float z = -3.5f + (0.5f * k);
                float spread = 0.5f + (1.5f * MathF.Sin(k / 12f * MathF.PI));
                Sample(digger, left, right, -spread, spread, z);
            }

            digger.ExecuteDigsAtMemory();
            Physics.System.SyncTransforms();

            // Across the first and out over both edges: only the part on the piece is cut.
            for (int k = 0; k <= 14; k++)
            {
                Sample(digger, left, right, 0.5f, 1.7f, -7f + k);
            }

            digger.ExecuteDigsAtMemory();
            Physics.System.SyncTransforms();

            // The riders' tracks crossing over: a ring that crosses itself, which the cut straightens.
            for (int k = 0; k <= 8; k++)
            {
                float x = -2.5f + (0.6f * k);
                Sample(digger, left, right, x - 0.6f, 2f - x, 1.5f + (0.25f * k));
            }

            digger.ExecuteDigsAtMemory();
            Physics.System.SyncTransforms();
            return surface.Polygon.Holes.Count;
        }
        finally
        {
            foreach (var made in GameObject.FindObjectsOfType<Transform>(includeInactive: true))
            {
                if (!before.Contains(made) && !made.Parent.IsAlive())
                {
                    EngineObject.DestroyImmediate(made.GameObject);
                }
            }
        }
    }

    private static void Sample(Digger digger, Transform left, Transform right, float leftX, float rightX, float z)
    {
        left.Position = new Vector3(leftX, Depth + 1f, z);
        right.Position = new Vector3(rightX, Depth + 1f, z);
        digger.Dig();
    }
}
