using System.Numerics;

namespace Tarvex.Engine.Navigation;

public static partial class NavMeshBuilder
{
    /// <summary>
    /// Bakes a scratch ground with a hole in it and a carving obstacle across the hole's edge, then
    /// updates it after the hole grows and a stretch far from it is meshed anew, once on a pool worker
    /// as background updates run and once here. The first update after a trench cut otherwise starts
    /// the thread pool and runs the polygon work, and an update's keeping of tiles, for the first time
    /// inside its frames. Touches no surface, agent or navigation system; call it before play.
    /// </summary>
    public static void WarmUp()
    {
        var before = Scratch(holeEnd: 5, flipped: false);
        var after = Scratch(holeEnd: 6, flipped: true);
        Task.Run(() => Run(before, after)).GetAwaiter().GetResult();
        Run(before, after);

        static void Run(NavMeshBuildInput before, NavMeshBuildInput after)
        {
            var tiles = new NavMeshTileCache();
            tiles.Build(before, reuse: false);
            tiles.Build(after, reuse: true);
        }
    }

    /// <summary>8 × 24 cells (three bands) with a ragged hole, as a trench leaves; <paramref name="flipped"/> turns the diagonals of the far cells.</summary>
    private static NavMeshBuildInput Scratch(int holeEnd, bool flipped)
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.4f };
        const int Width = 8, Length = 24;
        for (int z = 0; z < Length; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (x is >= 3 and <= 4 && z >= 2 && z <= holeEnd && (x + z) % 3 != 0)
                {
                    continue;
                }

                var a = new Vector3(x, 1e-6f, z);
                var b = new Vector3(x + 1, 1e-6f, z);
                var c = new Vector3(x, 1e-6f, z + 1);
                var d = new Vector3(x + 1, 1e-6f, z + 1);
                if (flipped && z >= 20)
                {
                    input.AddTriangle(a, d, b);
                    input.AddTriangle(a, c, d);
                }
                else
                {
                    input.AddTriangle(a, c, b);
                    input.AddTriangle(b, c, d);
                }
            }
        }

        input.Obstacles.Add(([new(2.5f, 1.5f), new(3.6f, 1.7f), new(3.4f, 2.6f), new(2.4f, 2.4f)], -1f, 1f));
        return input;
    }
}
