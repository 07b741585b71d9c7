using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using static Tarvex.Game.Tests.Digging.MeshGeometry;

namespace Tarvex.Game.Tests.Digging;

public sealed class DiggingWarmUpTests
{
    [Fact]
    public void The_warm_up_leaves_no_object_system_or_log_line_and_later_cuts_build_the_same_meshes()
    {
        using var host = new TestHost();
        var before = Build();

        DiggingWarmUp.Run();
        PhysicsSystem.WarmUp();
        host.Tick(2);

        Assert.Empty(GameObject.FindObjectsOfType<GameObject>(includeInactive: true));
        Assert.Null(EngineRuntime.Current.FindSystem<PhysicsSystem>());
        Assert.Empty(host.Log.Entries);

        var after = Build();
        Assert.Equal(before.Vertices, after.Vertices);
        Assert.Equal(before.Triangles, after.Triangles);
        Assert.Equal(before.UV, after.UV);
    }

    private static Mesh Build()
    {
        // The shared builder's buffers are what the warm-up could leave behind.
        var p = Rect(0, 0, 5, 2);
        p.AddHole(Rect(-1, 0.75, 2, 1.25));
        p.AddHole(new Polygon([new(1.25, -0.5), new(1.75, -0.5), new(1.75, 2.5), new(1.25, 2.5)]));
        return TriangulatedMeshBuilder.Instance.CreateMesh(p);
    }
}
