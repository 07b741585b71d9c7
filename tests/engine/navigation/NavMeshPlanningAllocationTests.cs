using System.Numerics;
using Tarvex.Engine.Navigation;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Navigation;

public sealed class NavMeshPlanningAllocationTests
{
    // A level's ground starts as a couple of triangles and gains dozens with every trench cut; a search
    // after such an update must find its buffers already big enough.
    [Fact]
    public void Planning_after_updates_that_grow_the_mesh_allocates_nothing()
    {
        using var host = new TestHost();
        var ground = NavFixture.Ground(0f, 40f);
        var surface = NavFixture.Surface(0.3f);
        surface.BuildNavMesh();
        var path = new NavMeshPath();
        var from = new Vector3(-4f, 0f, -18f);
        var to = new Vector3(4f, 0f, 18f);
        Assert.True(NavMesh.CalculatePath(from, to, path));

        long bytes = 0;
        for (int cut = 1; cut <= 4; cut++)
        {
            var holes = new Rect[cut * 3];
            for (int i = 0; i < holes.Length; i++)
            {
                float z = -15f + (i * 30f / holes.Length);
                float x = (i % 2 == 0) ? -3f : 1f;
                holes[i] = new Rect(x, z, x + 2f, z + 1f);
            }

            NavFixture.Cut(ground, holes);
            surface.BuildNavMesh();
            long before = GC.GetAllocatedBytesForCurrentThread();
            NavMesh.CalculatePath(from, to, path);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, bytes);
    }
}
