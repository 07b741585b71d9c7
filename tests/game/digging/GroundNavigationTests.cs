using System.Numerics;
using CsCheck;
using Tarvex.Engine;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;
using Tarvex.Testing;

namespace Tarvex.Game.Tests.Digging;

/// <summary>Navigation baked from the ground pieces' own chunk polygons.</summary>
public sealed class GroundNavigationTests : IDisposable
{
    private const string SuiteSeed = "Nq3vT8cJd2Xw";

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two pieces laid end to end, each kept in chunks, cut again and again:
    /// after each cut the surface's update gives what a full bake of the same ground gives, and the
    /// same paths, paths cross from one piece to the other, and the chunks no cut reached are handed
    /// over unchanged, so the update bakes fewer tiles than the full bake.
    /// </summary>
    [Fact]
    public void An_update_after_each_cut_equals_a_full_bake_of_the_cut_chunks()
    {
        var cuts = Gen.Select(Gen.Int[0, 1], TrenchGen.Trench).Array[8, 14];
        SeededSampling.Sample(Gen.Select(cuts, Gen.Select(Gen.Float[-4.5f, 4.5f], Gen.Float[0.5f, 59.5f]).Array[12]), sample =>
        {
            using var host = new TestHost();
            DigWorld.BootFramework();
            var pieces = new[] { DigScene.Piece("Near", 0f, 30f), DigScene.Piece("Far", 30f, 30f) };
            var updated = Surface("Updated");
            updated.BuildNavMesh();
            int fewer = 0;
            foreach (var (piece, ring) in sample.Item1)
            {
                var surface = pieces[piece];
                var hole = new Hole();
                int n = ring.Length / 2;
                for (int i = 0; i < n; i++)
                {
                    hole.AddLeftDigPoint(surface.Transform.TransformPoint(new Vector3((float)ring[i].X, (float)ring[i].Y, 0f)));
                    hole.AddRightDigPoint(surface.Transform.TransformPoint(new Vector3((float)ring[^(i + 1)].X, (float)ring[^(i + 1)].Y, 0f)));
                }

                try
                {
                    surface.DigAHole(hole);
                }
                catch (ArgumentException)
                {
                    continue;
                }

                updated.UpdateNavMesh();
                int bakedByUpdate = updated.Tiles.TilesBaked;
                var fullSurface = Surface("Full");
                fullSurface.BuildNavMesh();
                var (a, b) = (updated.Data!, fullSurface.Data!);
                Assert.Equal(b.Vertices.ToArray(), a.Vertices.ToArray());
                Assert.Equal(b.Indices.ToArray(), a.Indices.ToArray());
                Assert.Equal(b.Neighbours.ToArray(), a.Neighbours.ToArray());
                fewer += bakedByUpdate < fullSurface.Tiles.TilesBaked ? 1 : 0;
                foreach (var (x, z) in sample.Item2)
                {
                    var (p, q) = (new NavMeshPath(), new NavMeshPath());
                    var (from, to) = (new Vector3(-x, 0f, 60f - z), new Vector3(x, 0f, z));
                    Assert.Equal(new NavMeshQuery().FindPath(b, from, to, 1f, p), new NavMeshQuery().FindPath(a, from, to, 1f, q));
                    Assert.Equal(p.Corners.ToArray(), q.Corners.ToArray());
                }

                EngineObject.DestroyImmediate(fullSurface.GameObject);
            }

            Assert.True(fewer > 0, "no update kept a tile");
            Assert.True(pieces[0].Chunks.Count > 1, "the piece is not kept in chunks");
        }, iter: 6, SuiteSeed);
    }

    /// <summary>Uncut ground end to end is one region: a path runs straight from one piece over the seam to the other.</summary>
    [Fact]
    public void A_path_crosses_the_seam_between_two_pieces_straight()
    {
        DigWorld.BootFramework();
        DigScene.Piece("Near", 0f, 30f);
        DigScene.Piece("Far", 30f, 30f);
        var surface = Surface("Navigation");
        surface.BuildNavMesh();
        var path = new NavMeshPath();
        var (from, to) = (new Vector3(-3f, 0f, 5f), new Vector3(3f, 0f, 55f));

        Assert.True(new NavMeshQuery().FindPath(surface.Data!, from, to, 1f, path));

        Assert.Equal(1, surface.Data!.RegionCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(9.2f * 59.2f, surface.Data.Area, 0.5f);
    }

    private static NavMeshSurface Surface(string name)
    {
        var surface = new GameObject(name).AddComponent<NavMeshSurface>();
        surface.collectLayers = LayerMask.FromLayers(DigScene.GroundLayer);
        surface.agentRadius = 0.4f;
        surface.updateInBackground = false;
        return surface;
    }
}
