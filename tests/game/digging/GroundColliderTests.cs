using System.Numerics;
using Jitter2.Collision.Shapes;
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Quenby;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

/// <summary>
/// The ground's colliders after cuts, one per chunk: a chunk the cut left alone keeps its shapes, every
/// chunk holds what a collider built afresh from its mesh holds, all of them together hold the piece's
/// render mesh, and there is no crack where chunks meet.
/// </summary>
public sealed class GroundColliderTests
{
    private const string SuiteSeed = "3kq9TcUz0mPe";
    private const int ReferenceLayer = 9;

    [Fact]
    public void After_random_cuts_each_chunk_collider_holds_its_chunk_and_the_chunks_hold_the_ground_without_a_crack()
    {
        using var host = new TestHost();
        DigWorld.BootFramework();
        int kept = 0;
        SeededSampling.Sample(TrenchGen.Sequence, trenches => kept += CutsKeepTheCollidersExact(trenches), iter: 80, SuiteSeed);

        // Once the piece is in chunks, a cut leaves most of them alone.
        Assert.True(kept > 0, "no chunk kept its shapes: every cut rebuilt the whole ground");
    }

    /// <summary>Cuts the trenches one by one; returns how many chunks kept their shapes through a cut.</summary>
    private static int CutsKeepTheCollidersExact(PolygonPoint[][] trenches)
    {
        var surface = DigScene.Piece("Ground", 0f, 30f);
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

            var chunks = surface.Chunks;
            int before = chunks.Count;
            var versions = Enumerable.Range(0, before).Select(i => chunks.MeshOf(i).Version).ToArray();
            var shapes = Enumerable.Range(0, before).Select(i => chunks.ColliderOf(i)!._shapes.ToList()).ToArray();
            surface.DigAHole(hole);
            Sync();

            var all = new Dictionary<TriangleKey, RigidBodyShape>();
            for (int i = 0; i < chunks.Count; i++)
            {
                var collider = chunks.ColliderOf(i)!;
                Assert.Same(chunks.MeshOf(i), collider.sharedMesh);
                var own = Shapes(collider);
                if (chunks.Count == before && versions[i] == chunks.MeshOf(i).Version)
                {
                    // A chunk whose mesh the cut did not touch is not built again.
                    Assert.Equal(shapes[i], collider._shapes);
                    kept++;
                }

                Assert.Equal(Keys(FreshBuild(surface, chunks.MeshOf(i))), own.Keys.ToHashSet());
                foreach (var (key, shape) in own)
                {
                    Assert.True(all.TryAdd(key, shape), "a triangle is in two chunks");
                }
            }

            AssertSameAsFreshBuild(surface, all);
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

        // The world holds the triangles as one entry of its tree, on the collider's static body; a
        // triangle left there would still stop bodies falling into the trench.
        var body = collider._staticBody!;
        Assert.Empty(body.Shapes);
        if (shapes.Count > 0)
        {
            var set = Assert.IsType<TriangleSet>(collider._set);
            Assert.Same(body, set.Body);
            Assert.NotEqual(-1, set.NodePtr);
            Assert.All(set.Triangles, shape => Assert.Same(body, shape.RigidBody));
        }

        return shapes;
    }

    private static HashSet<TriangleKey> Keys(Dictionary<TriangleKey, RigidBodyShape> shapes) => [.. shapes.Keys];

    /// <summary>The shapes of a collider built afresh from a copy of <paramref name="mesh"/>, placed as the surface is.</summary>
    private static Dictionary<TriangleKey, RigidBodyShape> FreshBuild(DiggableFlatSurface surface, Mesh mesh)
    {
        var copy = new Mesh("Fresh");
        copy.SetVertices(mesh.Vertices);
        copy.SetTriangles(mesh.Triangles, 0, true);
        var fresh = new GameObject("Fresh") { Layer = ReferenceLayer };
        fresh.Transform.LocalPosition = surface.Transform.LocalPosition;
        fresh.Transform.LocalRotation = surface.Transform.LocalRotation;
        fresh.Transform.LocalScale = surface.Transform.LocalScale;
        var freshCollider = fresh.AddComponent<MeshCollider>();
        freshCollider.sharedMesh = copy;
        Sync();
        var shapes = copy.TriangleCount == 0 ? [] : Shapes(freshCollider);
        EngineObject.DestroyImmediate(fresh);
        return shapes;
    }

    private static void AssertSameAsFreshBuild(DiggableFlatSurface surface, Dictionary<TriangleKey, RigidBodyShape> chunks)
    {
        var expected = FreshBuild(surface, surface.Mesh);
        Assert.Equal(expected.Count, chunks.Count);
        Assert.All(expected.Keys, key => Assert.True(chunks.ContainsKey(key), "a triangle of the render mesh is in no chunk"));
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
