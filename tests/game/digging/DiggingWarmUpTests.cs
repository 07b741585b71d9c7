/*
 * Checks that running the digging warm-up has no lasting effect, first in a world holding one
 * plain object and then beside a live dig scene. Both tests record state, call the warm-up, tick
 * the host and compare. The first also builds one mesh before and after through the shared
 * builder, so state left in that builder would show up as different geometry.
 */
using Tarvex.Engine;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Testing;
using Tarvex.Velisk.Common.Events;
using static Tarvex.Game.Tests.Digging.MeshGeometry;

namespace Tarvex.Game.Tests.Digging;

public sealed class DiggingWarmUpTests
{
    [Fact]
    public void The_warm_up_leaves_no_object_body_collider_or_info_line_and_later_cuts_build_the_same_meshes()
    {
        using var host = new TestHost();
        var before = Build();
        var kept = new GameObject("Kept");
        EngineRandom.InitState(3);
        int draw = EngineRandom.Range(0, 1_000_000);
        // Seeding again rewinds the generator, so the draw at the end equals this one only if the
        // warm-up and the ticks leave the random sequence where it was.
        EngineRandom.InitState(3);

        Assert.Equal(3, DiggingWarmUp.Run());
        PhysicsSystem.WarmUp();
        host.Tick(2);

        // Inactive objects are included, so a leftover that was merely switched off fails too.
        Assert.Equal([kept.Transform], GameObject.FindObjectsOfType<Transform>(includeInactive: true));
        var physics = Physics.System;
        Assert.Equal(0, physics.BodyCount);
        Assert.Equal(0, physics.ColliderCount);
        Assert.Empty(host.Log.Entries);
        Assert.False(NavmeshManager.HasInstance);
        Assert.Equal(draw, EngineRandom.Range(0, 1_000_000));

        var after = Build();
        Assert.Equal(before.Vertices, after.Vertices);
        Assert.Equal(before.Triangles, after.Triangles);
        Assert.Equal(before.UV, after.UV);
    }

    [Fact]
    public void A_warm_up_during_a_level_leaves_the_level_its_ground_and_its_navigation_as_they_were()
    {
        using var host = new TestHost();
        var scene = new DigScene(("Ground A", 0f, 10f));
        host.Tick();
        // Read after the first tick, so rebuilds made while the scene starts are not counted
        // against the warm-up.
        int rebuilds = scene.Keeper.RebuildCount;
        int heard = 0;
        EventBus<NavMeshUpdatedEvent>.AddListener((_, _) => heard++);
        // A copy, so that an in-place change to the mesh's triangles would still be noticed.
        var triangles = scene.Pieces[0].Mesh.Triangles.ToArray();
        int objects = GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count;

        Assert.Equal(3, DiggingWarmUp.Run());
        host.Tick(2);

        Assert.Equal(objects, GameObject.FindObjectsOfType<Transform>(includeInactive: true).Count);
        Assert.Equal(triangles, scene.Pieces[0].Mesh.Triangles);
        Assert.Empty(scene.Pieces[0].Polygon.Holes);
        Assert.Equal(0, scene.Digger.TrenchesCut);
        Assert.True(DigScene.GroundAt(0f, 5f));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        // The warm-up's cuts mark the running keeper's ground changed: one rebuild of the same ground.
        Assert.True(scene.Keeper.RebuildCount - rebuilds <= 1);
        Assert.True(heard <= 1);
    }

    private static Mesh Build()
    {
        // The shared builder's buffers are what the warm-up could leave behind.
        var p = Rect(0, 0, 5, 2);
        // The two bars stick out of the rectangle and cross between x 1.25 and 1.75, so the build
        // has to clip and merge holes.
        p.AddHole(Rect(-1, 0.75, 2, 1.25));
        p.AddHole(new Polygon([new(1.25, -0.5), new(1.75, -0.5), new(1.75, 2.5), new(1.25, 2.5)]));
        return TriangulatedMeshBuilder.Instance.CreateMesh(p);
    }
}
