using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Quenby;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

/// <summary>
/// The ground's collider after cuts: it changes only the triangles the cut changed, ends up with the
/// triangles a collider built afresh from the same mesh has, and leaves no crack where kept and new
/// triangles meet.
/// </summary>
public sealed class GroundColliderTests
{
    private const string SuiteSeed = "3kq9TcUz0mPe";
    private const int ReferenceLayer = 9;

    [Fact]
    public void After_random_cuts_the_collider_keeps_what_it_can_holds_a_fresh_builds_triangles_and_has_no_crack()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        int kept = 0;
        SeededSampling.Sample(TrenchGen.Sequence, trenches => kept += CutsKeepTheColliderExact(trenches), iter: 80, SuiteSeed);

        // Later cuts keep most of the ground they don't touch.
        Assert.True(kept > 0, "no cut kept a triangle: the collider was rebuilt whole");
    }

    /// <summary>Cuts the trenches one by one; returns how many triangles the cuts kept.</summary>
    private static int CutsKeepTheColliderExact(PolygonPoint[][] trenches)
    {
        var surface = DigScene.Piece("Ground", 0f, 30f);
        var collider = surface.GameObject.GetComponent<MeshCollider>()!;
        Sync();
        int kept = 0;
        foreach (var trench in trenches)
        {
            var hole = new Hole();
            int n = trench.Length / 2;
            for (int i = 0; i < n; i++)
            {
                hole.AddLeftDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[i].X, (float)trench[i].Y, 0f)));
                hole.AddRightDigPoint(surface.Transform.TransformPoint(new Vector3((float)trench[^(i + 1)].X, (float)trench[^(i + 1)].Y, 0f)));
            }

            if (hole.Count < 3)
            {
                continue;
            }

            var before = Shapes(collider);
            surface.DigAHole(hole);
            Sync();
            var after = Shapes(collider);

            // A triangle the cut did not change is the very shape it was.
            foreach (var (key, shape) in after)
            {
                if (before.TryGetValue(key, out var earlier))
                {
                    Assert.Same(earlier, shape);
                    kept++;
                }
            }

            AssertSameAsFreshBuild(surface, after);
            AssertNoCrack(surface);
        }

        EngineObject.DestroyImmediate(surface.GameObject);
        return kept;
    }

    /// <summary>The collider's shapes by triangle, checked against what its body holds in the physics world.</summary>
    private static Dictionary<TriangleKey, RigidBodyShape> Shapes(MeshCollider collider)
    {
        var shapes = new Dictionary<TriangleKey, RigidBodyShape>();
        foreach (var shape in collider._shapes)
        {
            Assert.True(shapes.TryAdd(TriangleKey.Of((TriangleShape)shape), shape), "a triangle is in the world twice");
        }

        // A triangle left on the body would still stop bodies falling into the trench.
        var inWorld = collider._staticBody!.Shapes;
        Assert.Equal(shapes.Count, inWorld.Count);
        Assert.All(inWorld, shape => Assert.True(shapes.TryGetValue(TriangleKey.Of((TriangleShape)shape), out var own) && ReferenceEquals(own, shape), "the body holds a triangle the collider does not"));
        return shapes;
    }

    private static void AssertSameAsFreshBuild(DiggableFlatSurface surface, Dictionary<TriangleKey, RigidBodyShape> incremental)
    {
        var copy = new Mesh("Fresh");
        copy.SetVertices(surface.Mesh.Vertices);
        copy.SetTriangles(surface.Mesh.Triangles, 0, true);
        var fresh = new GameObject("Fresh") { Layer = ReferenceLayer };
        fresh.Transform.LocalPosition = surface.Transform.LocalPosition;
        fresh.Transform.LocalRotation = surface.Transform.LocalRotation;
        fresh.Transform.LocalScale = surface.Transform.LocalScale;
        var freshCollider = fresh.AddComponent<MeshCollider>();
        freshCollider.sharedMesh = copy;
        Sync();
        var expected = Shapes(freshCollider);
        Assert.Equal(expected.Count, incremental.Count);
        Assert.All(expected.Keys, key => Assert.True(incremental.ContainsKey(key), "a triangle of the fresh build is missing"));
        EngineObject.DestroyImmediate(fresh);
    }

    /// <summary>
    /// Rays down at every triangle's centre and at the middle of every edge two triangles share (the
    /// seams between kept and new triangles among them) all hit the ground.
    /// </summary>
    private static void AssertNoCrack(DiggableFlatSurface surface)
    {
        var mesh = surface.Mesh;
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            var a = MeshGeometry.Corner(mesh, t, 0);
            var b = MeshGeometry.Corner(mesh, t, 1);
            var c = MeshGeometry.Corner(mesh, t, 2);
            AssertGround(surface, (a + b + c) / 3f, $"inside triangle {t}");
            for (int k = 0; k < 3; k++)
            {
                int i = mesh.Triangles[(3 * t) + k], j = mesh.Triangles[(3 * t) + ((k + 1) % 3)];
                var edge = (Math.Min(i, j), Math.Max(i, j));
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }
        }

        foreach (var ((i, j), count) in edges)
        {
            if (count == 2)
            {
                AssertGround(surface, (mesh.Vertices[i] + mesh.Vertices[j]) / 2f, $"on the seam {i}-{j}");
            }
        }
    }

    private static void AssertGround(DiggableFlatSurface surface, Vector3 local, string where)
    {
        var p = surface.Transform.TransformPoint(local);
        bool hit = Physics.Raycast(new Ray(p + new Vector3(0f, 2f, 0f), new Vector3(0f, -1f, 0f)), out _, 5f, LayerMask.FromLayers(DigScene.GroundLayer));
        Assert.True(hit, $"no ground {where} at {p}");
    }

    private static void Sync() => Physics.Raycast(new Ray(new Vector3(0f, 50f, -50f), new Vector3(0f, -1f, 0f)), out _, 1f);
}
