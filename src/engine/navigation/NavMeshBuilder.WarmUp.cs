using System.Numerics;
using Clipper2Lib;

namespace Tarvex.Engine.Navigation;

public static partial class NavMeshBuilder
{
    /// <summary>
    /// Bakes a scratch ground, one piece in chunks with a hole in it and a carving obstacle across the
    /// hole's edge beside a piece given as a mesh, then updates it after the hole grows, once on a pool
    /// worker as background updates run and once here. The first update after a trench cut otherwise
    /// starts the thread pool and runs the polygon work, and an update's keeping of tiles, for the first
    /// time inside its frames. Touches no surface, agent or navigation system; call it before play.
    /// </summary>
    public static void WarmUp()
    {
        var owner = new object();
        var mesh = MeshPiece();
        var chunks = new NavMeshGroundSource?[3];
        for (int c = 0; c < 3; c++)
        {
            chunks[c] = Chunk(c, holeEnd: 5, owner);
        }

        var before = Input(chunks, mesh);
        chunks[0] = Chunk(0, holeEnd: 7, owner);
        var after = Input(chunks, mesh);
        Task.Run(() => Run(before, after)).GetAwaiter().GetResult();
        Run(before, after);

        static void Run(NavMeshBuildInput before, NavMeshBuildInput after)
        {
            var tiles = new NavMeshTileCache();
            tiles.Build(before, reuse: false);
            tiles.Build(after, reuse: true);
        }
    }

    private static NavMeshBuildInput Input(NavMeshGroundSource?[] chunks, NavMeshGroundSource mesh)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.4f };
        foreach (var chunk in chunks)
        {
            input.Ground.Add(chunk!);
        }

        input.Ground.Add(mesh);
        input.Obstacles.Add(([new(2.5f, 1.5f), new(3.6f, 1.7f), new(3.4f, 2.6f), new(2.4f, 2.4f)], -1f, 1f));
        return input;
    }

    /// <summary>Chunk <paramref name="index"/> of an 8 × 24 piece (three chunks along z, millimetre steps), with a ragged hole.</summary>
    private static NavMeshGroundSource? Chunk(int index, int holeEnd, object owner)
    {
        long z0 = index * 8000L;
        var area = new Paths64 { Clipper.MakePath([0, z0, 8000, z0, 8000, z0 + 8000, 0, z0 + 8000]) };
        if (index == 0)
        {
            var hole = Clipper.MakePath([3000, 2000, 4200, 2300, 5000, holeEnd * 1000L, 3600, (holeEnd * 1000L) + 400, 3200, 4000]);
            area = Clipper.Difference(area, [hole], FillRule.NonZero);
        }

        // Plane steps are millimetres, the plane's -z looks up, a few micrometres off zero as the game's ground.
        var m = new Matrix4x4(1e-3f, 0f, 0f, 0f, 0f, 0f, 1e-3f, 0f, 0f, -1f, 0f, 0f, 0f, 1e-6f, 0f, 1f);
        return NavMeshGroundSource.FromPlane(area, m, 45f, owner);
    }

    /// <summary>An 8 × 8 piece given as a mesh beyond the chunks, its cells cut in two each.</summary>
    private static NavMeshGroundSource MeshPiece()
    {
        var triangles = new List<Vector3>();
        for (int z = 24; z < 32; z++)
        {
            for (int x = 0; x < 8; x++)
            {
                var a = new Vector3(x, 1e-6f, z);
                var b = new Vector3(x + 1, 1e-6f, z);
                var c = new Vector3(x, 1e-6f, z + 1);
                var d = new Vector3(x + 1, 1e-6f, z + 1);
                triangles.AddRange([a, c, b, b, c, d]);
            }
        }

        return NavMeshGroundSource.FromTriangles(triangles, 45f)!;
    }
}
