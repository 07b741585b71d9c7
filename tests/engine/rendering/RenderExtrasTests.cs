/*
 * Checks what the render system asks of its renderer without opening a window: a NullRenderer
 * counts the calls, so the tests compare numbers instead of pixels. Each test creates a TestHost,
 * calls Setup to plug in the renderer and add a camera, builds a small scene, then runs Tick
 * before Render and reads the counters. The host comes first because Setup reaches the render
 * system through EngineRuntime.Current.
 */
using System.Numerics;
using Tarvex.Engine.Input;
using Tarvex.Engine.Particles;
using Tarvex.Engine.Physics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class RenderExtrasTests
{
    private static NullRenderer Setup()
    {
        var r = new NullRenderer();
        EngineRuntime.Current.GetSystem<RenderSystem>().Renderer = r;
        new GameObject("Camera").AddComponent<Camera>();
        return r;
    }

    /// <summary>
    /// Draws two lines, which are the 2 in the expected (2, 1) while the overlay is open.
    /// </summary>
    private sealed class Path : IDebugDrawable
    {
        public void DrawDebug(IDebugDraw draw)
        {
            draw.Line(Vector3.Zero, MathEx.Forward, Color.Green);
            draw.Line(MathEx.Forward, MathEx.Right, Color.Green);
        }
    }

    [Fact]
    public void F3_toggles_the_overlay_with_its_panel_and_debug_lines()
    {
        using var host = new TestHost();
        var r = Setup();
        DebugDrawRegistry.Add(new Path());
        var sim = EngineRuntime.Current.GetSystem<InputSystem>().Simulator;
        var seen = new List<(int Lines, int Texts)>();
        // F3 is pressed in frames 1 and 3, so frame 2 proves that the overlay stays open without a
        // new press; a key that worked just while pressed would give (0, 0) there.
        for (int frame = 0; frame < 4; frame++)
        {
            if (frame is 1 or 3)
            {
                sim.KeyPress(KeyCode.F3);
            }

            host.Tick();
            EngineRuntime.Current.Render();
            seen.Add((r.Lines, r.Texts));
        }

        Assert.Equal([(0, 0), (2, 1), (2, 1), (0, 0)], seen);
    }

    [Fact]
    public void Blob_shadows_lie_on_the_collider_below_and_not_on_the_caster_itself()
    {
        using var host = new TestHost();
        var r = Setup();
        var step = new GameObject("Step");
        step.Transform.Position = new Vector3(0, 0.5f, 0);
        step.AddComponent<BoxCollider>();
        var rider = new GameObject("Rider");
        rider.Transform.Position = new Vector3(0, 2f, 0);
        rider.AddComponent<BlobShadow>().groundHeight = -10f;
        // The body hangs between the caster and the step: its centre is at 2 - 0.5 = 1.5 and it is
        // 0.4 high, so its top is at 1.7. A search downward that stopped at the caster's own child
        // would put the shadow there.
        var body = new GameObject("Body", true, rider.Transform);
        body.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        body.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.4f, 0.5f);

        host.Tick();
        EngineRuntime.Current.Render();

        Assert.Equal(1, r.BlobShadows);
        // The step's top is at 0.5 + 0.5 = 1 for a box one unit high, and the shadow lies 0.025
        // above it.
        Assert.Equal(1.025f, r.LastBlobShadow.Center.Y, 3);

        // Off the step there is nothing below: the authored fallback height is too far down.
        rider.Transform.Position = new Vector3(5, 2f, 0);
        host.Tick();
        EngineRuntime.Current.Render();
        Assert.Equal(0, r.BlobShadows);
    }

    [Fact]
    public void Live_particles_are_drawn_in_their_render_mode()
    {
        using var host = new TestHost();
        var r = Setup();
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.playOnAwake = false;
        sparks.Emit(3);
        var debris = new GameObject("Debris").AddComponent<ParticleSystem>();
        debris.playOnAwake = false;
        debris.renderMode = ParticleRenderMode.Cube;
        debris.Emit(2);
        var hidden = new GameObject("Hidden").AddComponent<ParticleSystem>();
        hidden.playOnAwake = false;
        hidden.Emit(4);
        // Counting these four as well would make 7 billboards instead of 3.
        hidden.GameObject.SetActive(false);

        host.Tick();
        EngineRuntime.Current.Render();

        Assert.Equal((3, 2), (r.Billboards, r.Cubes));
    }

    [Fact]
    public void Copies_of_destroyed_meshes_are_released_when_the_store_unloads_unused_assets()
    {
        using var host = new TestHost();
        var r = Setup();
        var slab = new GameObject("Dig");
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Cube);
        slab.AddComponent<MeshFilter>().mesh = mesh;
        slab.AddComponent<MeshRenderer>();
        host.Tick();
        EngineRuntime.Current.Render();
        Assert.Equal(1, r.Stats.MeshesResident);

        EngineObject.DestroyImmediate(slab);
        EngineObject.DestroyImmediate(mesh);
        // The count is read straight after this call, with no frame in between, so the release has
        // to happen inside it.
        Resources.UnloadUnusedAssets();

        Assert.Equal(0, r.Stats.MeshesResident);
    }
}
