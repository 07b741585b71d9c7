/*
 * Checks the render path without opening a window: which objects reach the renderer, when meshes
 * are uploaded, and the geometry, matrices, projections and dpi figures that drawing rests on. The
 * tests that draw create a TestHost, install a NullRenderer through UseNullRenderer, build a small
 * scene, run Frame and read the renderer's counters. The host has to come first, because both
 * helpers work on EngineRuntime.Current. The matrix and monitor tests are plain arithmetic and use
 * no host.
 */
using System.Numerics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class RenderPathTests
{
    /// <summary>
    /// Swaps the renderer inside the current runtime's RenderSystem and hands it back for its
    /// counters. Call it before the first Frame, or that frame is drawn by whichever renderer was
    /// there before.
    /// </summary>
    private static NullRenderer UseNullRenderer()
    {
        var r = new NullRenderer();
        EngineRuntime.Current.GetSystem<RenderSystem>().Renderer = r;
        return r;
    }

    /// <summary>
    /// The tick runs first, so whatever it changes in the scene is already in place when the frame
    /// is drawn.
    /// </summary>
    private static void Frame(TestHost host)
    {
        host.Tick();
        EngineRuntime.Current.Render();
    }

    [Fact]
    public void Meshes_are_uploaded_once_and_again_only_after_a_change()
    {
        using var host = new TestHost();
        var r = UseNullRenderer();
        new GameObject("Camera").AddComponent<Camera>();
        var a = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        var b = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube);
        var own = new GameObject("Own");
        // Create gives this object a quad to edit, while the two cubes draw from one shared mesh;
        // that is why three renderers cost only two uploads.
        var mesh = PrimitiveMeshes.Create(PrimitiveType.Quad);
        own.AddComponent<MeshFilter>().mesh = mesh;
        own.AddComponent<MeshRenderer>();

        // MeshUploads is a running total: 2 after the first frame, still 2 after an unchanged one,
        // 3 once the quad is edited, and 3 again afterwards.
        var uploads = new List<int>();
        Frame(host);
        uploads.Add(r.Stats.MeshUploads); // the shared cube once, the quad once
        Frame(host);
        uploads.Add(r.Stats.MeshUploads);
        // Four vertices replace four, so the quad's triangle indices stay valid and only the
        // upload count should move.
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        Frame(host);
        uploads.Add(r.Stats.MeshUploads);
        Frame(host);
        uploads.Add(r.Stats.MeshUploads);

        Assert.Equal([2, 2, 3, 3], uploads);
        // Unlike the uploads, these counters cover the last frame only: three draws after four
        // frames, not twelve. The triangles are 2 for the quad and 12 for each cube.
        Assert.Equal(3, r.Stats.DrawCalls);
        Assert.Equal(2 + 12 + 12, r.Stats.Triangles);
        Assert.NotSame(a, b);
    }

    /// <summary>
    /// The state names must match the switch labels in the test below. "drawn" has no label there:
    /// it is the untouched scene, which shows that the zeros come from the change and not from the
    /// setup.
    /// </summary>
    public static TheoryData<string, int> Visibility => new()
    {
        { "drawn", 1 },
        { "renderer disabled", 0 },
        { "object inactive", 0 },
        { "parent inactive", 0 },
        { "no mesh", 0 },
        { "empty mesh", 0 },
        { "no camera", 0 },
        { "camera disabled", 0 },
        { "destroyed", 0 },
        { "behind the camera", 0 },
        { "beyond the far plane", 0 },
        { "off to the side", 0 },
        { "partly in view", 1 },
        { "around the camera", 1 },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void Only_enabled_renderers_of_active_objects_with_a_mesh_are_drawn_from_a_camera(string state, int draws)
    {
        using var host = new TestHost();
        var r = UseNullRenderer();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var parent = new GameObject("Parent");
        var go = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere);
        go.Transform.SetParent(parent.Transform);
        go.Transform.Position = new Vector3(0, 0, 5);
        switch (state)
        {
            case "renderer disabled": go.GetComponent<MeshRenderer>()!.Enabled = false; break;
            case "object inactive": go.SetActive(false); break;
            case "parent inactive": parent.SetActive(false); break;
            case "no mesh": go.GetComponent<MeshFilter>()!.mesh = null; break;
            case "empty mesh": go.GetComponent<MeshFilter>()!.mesh = new Mesh(); break;
            case "no camera": EngineObject.DestroyImmediate(camera.GameObject); break;
            case "camera disabled": camera.Enabled = false; break;
            case "destroyed": EngineObject.Destroy(go); break;
            case "behind the camera": go.Transform.Position = new Vector3(0, 0, -2); break;
            case "beyond the far plane": go.Transform.Position = new Vector3(0, 0, 1002); break;
            case "off to the side": go.Transform.Position = new Vector3(30, 0, 5); break;
            // At depth 5, with a 60 degree vertical field and a 16:9 picture, half the view's
            // width is 5 × tan 30° × 16/9 ≈ 5.13. A centre at 5.3 is just outside, yet part of the
            // sphere reaches in, so culling by centre alone would fail here.
            case "partly in view": go.Transform.Position = new Vector3(5.3f, 0, 5); break;
            // Scaled by 50, the sphere encloses the camera and extends behind it, and must still
            // be drawn.
            case "around the camera": go.Transform.LocalScale = new Vector3(50, 50, 50); break;
        }

        Frame(host);

        Assert.Equal(draws, r.Stats.DrawCalls);
    }

    /// <summary>
    /// The untagged first camera wins by order, the tag then outranks order, and disabling the
    /// tagged camera brings the first one back.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        using var host = new TestHost();
        var first = new GameObject("First").AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main);

        second.GameObject.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);
    }

    /// <summary>
    /// At depth 10 half the view's height is 10 × tan 30° ≈ 5.77, so a caster at y = 5 is still
    /// visible, while x = -60 is far past the half width of about 10.3. The other zeros lie behind
    /// the camera and beyond the far plane.
    /// </summary>
    public static TheoryData<Vector3, int> ShadowPlaces => new()
    {
        { new Vector3(0f, 0f, 10f), 1 },
        { new Vector3(0f, 5f, 10f), 1 },
        { new Vector3(0f, 0f, -10f), 0 },
        { new Vector3(-60f, 0f, 10f), 0 },
        { new Vector3(0f, 0f, 2000f), 0 },
    };

    [Theory]
    [MemberData(nameof(ShadowPlaces))]
    public void Blob_shadows_out_of_the_camera_view_are_not_drawn(Vector3 caster, int drawn)
    {
        using var host = new TestHost();
        var r = UseNullRenderer();
        new GameObject("Camera").AddComponent<Camera>();
        var shadow = new GameObject("Rider").AddComponent<BlobShadow>();
        shadow.Transform.Position = caster;
        // Putting the ground at the caster's own height rules out fading with height, so only the
        // view decides the count.
        shadow.groundHeight = caster.Y;
        Frame(host);
        Assert.Equal(drawn, r.BlobShadows);
    }

    [Fact]
    public void Blob_shadows_fade_with_height_and_vanish_above_their_reach()
    {
        using var host = new TestHost();
        var r = UseNullRenderer();
        new GameObject("Camera").AddComponent<Camera>();
        // The reach ends somewhere between 5.9 and 6.5, and a caster below the ground, at -2,
        // casts nothing. One caster is moved from frame to frame, so the zeros also show that
        // BlobShadows is counted afresh each frame.
        var heights = new[] { 0f, 1f, 5.9f, 6.5f, -2f };
        var drawn = new List<int>();
        var shadow = new GameObject("Rider").AddComponent<BlobShadow>();
        foreach (float h in heights)
        {
            shadow.Transform.Position = new Vector3(0, h, 0);
            Frame(host);
            drawn.Add(r.BlobShadows);
        }

        Assert.Equal([1, 1, 1, 0, 0], drawn);
    }

    [Fact]
    public void Primitive_meshes_are_registered_and_face_outward_clockwise()
    {
        using var host = new TestHost();
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var mesh = Resources.Load<Mesh>("meshes/" + type);
            Assert.True(mesh is not null, $"meshes/{type} is registered");
            Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
            Assert.Equal(mesh.VertexCount, mesh.UV.Count);
            var t = mesh.Triangles;
            for (int i = 0; i < t.Count; i += 3)
            {
                // The corner order fixes the sign of the face normal. Comparing it with the sum of
                // the corner normals also suits curved shapes, where the three corners point in
                // different directions.
                var face = Mesh.FaceNormal(mesh.Vertices[t[i]], mesh.Vertices[t[i + 1]], mesh.Vertices[t[i + 2]]);
                var normal = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
                Assert.True(Vector3.Dot(face, normal) > 0f, $"{type} triangle {i / 3} faces along its normals");
            }

            // Closed solids: every edge is shared by two triangles in opposite directions.
            if (type is PrimitiveType.Cube or PrimitiveType.Plane or PrimitiveType.Quad)
            {
                // A plane or a quad is an open sheet, and its border edges have no reverse
                // partner.
                continue;
            }

            // Edges are keyed by position rather than by vertex index, so vertices duplicated at a
            // seam still count as the same point.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (int i = 0; i < t.Count; i += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    // The modulo closes the triangle: for k = 2 the edge runs from the third
                    // corner back to the first.
                    var e = (Round(mesh.Vertices[t[i + k]]), Round(mesh.Vertices[t[i + ((k + 1) % 3)]]));
                    edges[e] = edges.GetValueOrDefault(e) + 1;
                }
            }

            foreach (var ((from, to), count) in edges)
            {
                // Counts are compared, not required to be 1. An edge collapsed to a single point
                // is its own reverse and passes.
                Assert.True(edges.GetValueOrDefault((to, from)) == count, $"{type}: edge {from}→{to} is matched by its reverse");
            }
        }
    }

    /// <summary>
    /// Dictionary keys compare exactly, so tiny arithmetic differences must be removed first:
    /// 0.35355338 and 0.35355341 both become 0.3536.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    [Fact]
    public void The_standard_quad_is_bottom_left_bottom_right_top_left_top_right_facing_minus_z()
    {
        using var host = new TestHost();
        var quad = PrimitiveMeshes.Get(PrimitiveType.Quad);

        Assert.Equal([new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0)], quad.Vertices);
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], quad.UV);
        Assert.All(quad.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
        // Both triangles run clockwise seen from -z. For 0, 3, 1 the cross product (1, 1, 0) × (1,
        // 0, 0) is (0, 0, -1), which agrees with the normals.
        Assert.Equal([0, 3, 1, 3, 0, 2], quad.Triangles);
    }

    /// <summary>
    /// In the second row a 90 degree yaw turns (0, 0, 1) into (1, 0, 0), and the move puts it at
    /// (2, 2, 3). The third row combines uneven scale with all three angles, where a wrong order of
    /// steps would show.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Placements => new()
    {
        // position, euler, scale, local point
        { Vector3.Zero, Vector3.Zero, Vector3.One, new(1, 2, 3) },
        { new(1, 2, 3), new(0, 90, 0), Vector3.One, new(0, 0, 1) },
        { new(-4, 0, 7), new(30, -45, 10), new(2, 1, 0.5f), new(0.5f, -1, 2) },
        { new(0, 0, 10), new(90, 0, 0), new(10, 20, 1), new(0.25f, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_raylib_model_matrix_puts_a_mirrored_vertex_where_the_engine_puts_the_vertex(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 local)
    {
        // System.Numerics transforms row vectors, so the product reads left to right: scale, then
        // rotate, then move.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathEx.Euler(euler)) * Matrix4x4.CreateTranslation(pos);
        var rl = RaylibSpace.ModelMatrix(world);

        // raylib multiplies column vectors: p' = M · p, with the translation in the last column.
        var uploaded = RaylibSpace.ToRaylib(local);
        var p = new Vector4(uploaded, 1f);
        var moved = new Vector3(
            (rl.M11 * p.X) + (rl.M12 * p.Y) + (rl.M13 * p.Z) + rl.M14,
            (rl.M21 * p.X) + (rl.M22 * p.Y) + (rl.M23 * p.Z) + rl.M24,
            (rl.M31 * p.X) + (rl.M32 * p.Y) + (rl.M33 * p.Z) + rl.M34);
        var expected = RaylibSpace.ToRaylib(Vector3.Transform(local, world));

        Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"expected {expected}, got {moved}");
    }

    /// <summary>
    /// The plain centre case implies a 1280 by 720 screen, with z as the distance ahead. A point
    /// one unit aside at depth 5 lands about 125 pixels from the centre.
    /// </summary>
    public static TheoryData<Vector3, string> Projections => new()
    {
        { new(0, 0, 5), "<640, 360, 5>" },
        { new(1, 0, 5), "right" },
        { new(0, 1, 5), "up" },
        { new(0, 0, -5), "behind" },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Cameras_project_world_points_to_pixels_from_the_bottom_left(Vector3 world, string expected)
    {
        using var host = new TestHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var p = camera.WorldToScreenPoint(world);
        // Reduces the pixel to a word: clearly off centre on one axis and within a pixel of it on
        // the other. Anything else is printed in full, so a failure shows the numbers.
        string seen = p.Z < 0 ? "behind" : p.X > 700 && MathF.Abs(p.Y - 360) < 1 ? "right" : p.Y > 420 && MathF.Abs(p.X - 640) < 1 ? "up" : $"<{p.X:F0}, {p.Y:F0}, {p.Z:F0}>";

        Assert.Equal(expected, seen);
        // Only points ahead of the camera can be traced back. The camera stands at the origin, so
        // the normalized point is itself the expected direction.
        if (p.Z > 0)
        {
            var dir = camera.ScreenPointToDirection(new Vector2(p.X, p.Y));
            Assert.True(Vector3.Distance(Vector3.Normalize(world), dir) < 1e-4f, $"the ray through {p} points back at {world}: {dir}");
        }
    }

    /// <summary>
    /// NaN and infinity have their own cases because a plain "zero or less" check lets both
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f, 96f)]
    [InlineData(160f, 160f)]
    [InlineData(-3f, 96f)]
    [InlineData(float.NaN, 96f)]
    [InlineData(float.PositiveInfinity, 96f)]
    public void The_screen_reports_96_dots_per_inch_when_the_platform_reports_none(float reported, float expected)
    {
        using var host = new TestHost();
        Screen.ReportedDpi = reported;

        Assert.Equal(expected, Screen.Dpi);
    }

    /// <summary>
    /// Dots per inch are pixels × 25.4 / millimetres: 508 mm is 20 inches, and 1920 / 20 = 96. A
    /// zero in either width gives 0 instead of a division by zero or a false figure.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96f)]
    [InlineData(3840, 600, 162.56f)]
    [InlineData(1920, 0, 0f)]
    [InlineData(0, 500, 0f)]
    public void Monitor_dots_per_inch_come_from_its_pixel_and_physical_widths(int pixels, int millimetres, float expected) =>
        Assert.Equal(expected, WindowHost.DpiFromMonitor(pixels, millimetres), 2);
}
