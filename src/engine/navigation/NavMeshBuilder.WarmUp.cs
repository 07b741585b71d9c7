using System.Numerics;

namespace Tarvex.Engine.Navigation;

public static partial class NavMeshBuilder
{
    /// <summary>
    /// Bakes a scratch ground with a hole in it and a carving obstacle across the hole's edge, once on
    /// a pool worker as background updates run and once here. The first update after a trench cut
    /// otherwise starts the thread pool and runs the polygon work for the first time inside its frames.
    /// Touches no surface, agent or navigation system; call it before play.
    /// </summary>
    public static void WarmUp()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.4f };
        const int Cells = 8;
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                // A ragged hole in the middle, as a trench leaves.
                if (x is >= 3 and <= 4 && z is >= 2 and <= 5 && (x + z) % 3 != 0)
                {
                    continue;
                }

                var a = new Vector3(x, 0f, z);
                var b = new Vector3(x + 1, 0f, z);
                var c = new Vector3(x, 0f, z + 1);
                var d = new Vector3(x + 1, 0f, z + 1);
                input.AddTriangle(a, c, b);
                input.AddTriangle(b, c, d);
            }
        }

        input.Obstacles.Add(([new(2.5f, 1.5f), new(3.6f, 1.7f), new(3.4f, 2.6f), new(2.4f, 2.4f)], -1f, 1f));
        Task.Run(() => Build(input)).GetAwaiter().GetResult();
        Build(input);
    }
}
