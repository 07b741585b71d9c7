/*
 * Opens real windows, draws scenes through the engine and judges the screenshots by their pixels.
 * Each test builds its scene in a TestHost, opens a WindowHost on it, calls Run for a few frames
 * with a path for the picture, closes the window, asks the host for errors and then loads the
 * files as Picture. Three of the tests shoot one scene twice with a renderer switch changed in
 * between and compare the results. Where pixel positions come from WorldToScreenPoint, the camera
 * must keep the pose it had in the shot.
 */
using System.Numerics;
using Tarvex.Engine.Rendering;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using EColor = Tarvex.Engine.Color;

namespace Tarvex.Engine.Tests.Rendering;

public sealed class WindowRenderingTests
{
    /// <summary>
    /// Dark blue with no red or green in it: a check on red tells a drawn surface from bare
    /// background, and a blue of 0.2 differs from both black and white.
    /// </summary>
    private static readonly EColor Sky = new(0f, 0f, 0.2f);

    /// <summary>
    /// One window, three pictures: a red quad seen from its front (drawn) and from its back (culled),
    /// a lit cube to the right of it, and a label. Checked by reading the written screenshots.
    /// </summary>
    [WindowFact]
    public void Screenshots_show_front_faces_lit_meshes_and_labels()
    {
        using var host = new TestHost();
        RenderSettings.Fog = false;
        // The ambient part alone gives a white face about 0.2 in each channel, the value the
        // cube's far side is later checked against.
        RenderSettings.AmbientLight = new EColor(0.2f, 0.2f, 0.2f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = Sky;
        camera.Transform.Position = new Vector3(0f, 0f, -3f);

        // The light shines along +z, onto faces that look toward −z (toward the first camera).
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.color = EColor.White;

        // The standard quad is clockwise seen from −z: it faces this camera.
        var quad = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.Red) { unlit = true }, "Quad");

        // Half a unit wide and centred at x = 1.5, the cube covers 1.25 to 1.75, clear of the
        // quad, which ends at 0.5. Neither hides the other from either camera position.
        var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(EColor.White), "Cube");
        cube.Transform.Position = new Vector3(1.5f, 0f, 0f);
        cube.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var labelObject = new GameObject("Label", true, canvas.Transform);
        var labelRect = labelObject.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(400f, 60f), new Vector2(10f, -10f));
        var label = labelObject.AddComponent<Text>();
        label.text = "Level 1";
        label.fontSize = 48f;
        label.color = EColor.White;
        label.alignment = TextAnchor.MiddleLeft;

        // A picture from the resources folder, in the bottom-right corner.
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // Twice as wide as high on purpose: shown in a square rectangle, the picture reveals
        // whether its proportions are kept or stretched.
        var green = Raylib_cs.Raylib.GenImageColor(8, 4, new Raylib_cs.Color(0, 255, 0, 255));
        Raylib_cs.Raylib.ExportImage(green, Path.Combine(dir, "ui", "logo.png"));
        Raylib_cs.Raylib.UnloadImage(green);
        var logo = new GameObject("Logo", true, canvas.Transform);
        logo.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(80f, 80f));
        // The path is relative to ResourcesRoot, which is set to the temporary folder when the
        // window opens, so the file has to lie in its "ui" subfolder.
        logo.AddComponent<Image>().texture = "ui/logo.png";

        string front = Path.Combine(dir, "front.png");
        string back = Path.Combine(dir, "back.png");
        try
        {
            // The window closes at the end of this block, before the pictures are read: they are
            // plain files by then and need no window.
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "render test", Width = 640, Height = 360, Resizable = false, ResourcesRoot = dir }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");
                Assert.True(window.Renderer.HasTrueTypeFont, $"the font that comes with the program was not found in {window.Renderer.FontsFolder}");
                window.Run(frames: 3, screenshotPath: front);

                // From behind, the quad's back faces are culled.
                camera.Transform.Position = new Vector3(0f, 0f, 3f);
                camera.Transform.Rotation = MathEx.Euler(0f, 180f, 0f);
                window.Run(frames: 2, screenshotPath: back);

                // A quit request ends the run at the end of that frame, whatever frames were asked for.
                int before = window.FramesRun;
                new GameObject("Quitter").AddComponent<Quitter>();
                // Quitter asks to quit in its first Update, so one of the 100 frames runs and
                // FramesRun goes up by exactly one. Ending before the frame was complete would
                // leave it at the old value, and ignoring the request would add 100.
                window.Run(frames: 100);
                Assert.Equal(before + 1, window.FramesRun);
            }

            // Comes before the pixel checks, so that an error the host recorded while drawing is
            // reported as itself and not as a puzzling wrong colour.
            host.ThrowIfErrors();
            using var f = new Picture(front);
            using var b = new Picture(back);

            Assert.Equal((640, 360), (f.Width, f.Height));
            AssertNear(EColor.Red, f.At(320, 180), "quad centre, seen from the front");
            AssertNear(Sky, b.At(320, 180), "quad centre, seen from behind");

            // The cube stands to the right (+x) of the quad, its lit face toward the camera.
            int offset = (int)(1.5f / 3f * 180f / MathF.Tan(MathF.PI / 6f));
            // The offset is 0.5 * 180 / tan(30°), about 155 pixels, for a vertical field of view
            // of 60 degrees and 180 rows from centre to edge. It is worked out for the cube's
            // centre at distance 3. The face in view is nearer, at 2.75, and spans about 141 to
            // 198 pixels from the middle, so column 475 still falls well inside it.
            var cubeLit = f.At(320 + offset, 180);
            Assert.True(cubeLit.R > 0.9f && cubeLit.G > 0.9f && cubeLit.B > 0.9f, $"lit cube face: {cubeLit}");

            // From behind, the cube is on the left and shows its far face, in ambient light only.
            var cubeShaded = b.At(320 - offset, 180);
            // The light travels along +z and misses this face, leaving the ambient 0.2. The lower
            // bound on red rules out the sky, whose red is 0, the upper one rules out a lit face,
            // and nearly equal red and blue mean grey.
            Assert.True(cubeShaded.R is > 0.1f and < 0.35f && MathF.Abs(cubeShaded.R - cubeShaded.B) < 0.05f, $"cube face in ambient light: {cubeShaded}");

            // The label's glyphs are white pixels inside its rectangle; outside it the sky shows.
            var rect = labelRect.ScreenRect;
            // ScreenRect counts y upward from the bottom edge while Picture counts rows downward
            // from the top. The rectangle's highest edge, YMax, therefore becomes its first row:
            // 360 - YMax.
            int white = f.Count((int)rect.X, 360 - (int)rect.YMax, (int)rect.Width, (int)rect.Height, c => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f);
            Assert.True(white > 100, $"label pixels: {white}");
            AssertNear(Sky, f.At(600, 20), "sky beside the label");

            // The 2:1 picture keeps its shape: 80 × 40 pixels in the middle of its 80 × 80 square.
            AssertNear(EColor.Green, f.At(600, 320), "picture");
            // The square takes columns 560 to 640 and rows 280 to 360. The picture fitted into it
            // is 40 rows high and centred, rows 300 to 340, so row 320 is green and row 290 still
            // shows the sky. A stretched picture would be green at both.
            AssertNear(Sky, f.At(600, 290), "above the fitted picture");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Each kind of surface draws what its material asks for: a texture, grid lines over the colour,
    /// fog toward the fog colour far away and none near, and a soft blob shadow on the ground.
    /// </summary>
    [WindowFact]
    public void Textured_grid_fogged_and_shadow_surfaces_draw_what_their_materials_ask_for()
    {
        using var host = new TestHost();
        var fog = new EColor(1f, 0f, 1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = fog;
        // The quads stand about 3 units from the camera, well before the fog's start at 10, and
        // keep their own colours; the wall lies more than 100 away, past the end at 20.
        RenderSettings.FogStartDistance = 10f;
        RenderSettings.FogEndDistance = 20f;
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = Sky;
        camera.Transform.Position = new Vector3(0f, 0f, -3f);

        string dir = Path.Combine(Path.GetTempPath(), "tarvex-surfaces-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var halves = Raylib_cs.Raylib.GenImageColor(8, 8, new Raylib_cs.Color(0, 255, 0, 255));
        // Paints columns 4 to 7 of the 8 blue and leaves 0 to 3 green, so a picture shown mirrored
        // would swap the two colours the checks look for.
        Raylib_cs.Raylib.ImageDrawRectangle(ref halves, 4, 0, 4, 8, new Raylib_cs.Color(0, 0, 255, 255));
        Raylib_cs.Raylib.ExportImage(halves, Path.Combine(dir, "halves.png"));
        Raylib_cs.Raylib.UnloadImage(halves);

        // Left: a picture, its left half green and its right half blue. Middle: white with black grid lines.
        var textured = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.White) { unlit = true, texture = "halves.png" }, "Textured");
        textured.Transform.Position = new Vector3(-1.2f, 0.6f, 0f);
        var grid = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.White) { unlit = true, gridSpacing = 0.25f, gridColor = EColor.Black }, "Grid");
        grid.Transform.Position = new Vector3(0f, 0.6f, 0f);

        // Far behind the fog's end, a wall shows the fog colour only.
        var wall = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.White), "Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 100f);
        // Scaled to 400 x 400 so that the wall fills the view behind the other surfaces, including
        // the pixel near the top edge where the fog colour is read.
        wall.Transform.LocalScale = new Vector3(400f, 400f, 1f);

        // Right: a white floor seen from above the camera's line, with a shadow caster standing on it.
        var floor = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.White) { unlit = true }, "Floor");
        floor.Transform.Position = new Vector3(1.2f, -0.8f, 0f);
        // A quad stands upright facing -z; a quarter turn about x lays it flat with its front
        // upward. Turned the other way, its front would face down and the camera above would see a
        // culled back.
        floor.Transform.Rotation = MathEx.Euler(90f, 0f, 0f);
        floor.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        var caster = new GameObject("Caster").AddComponent<BlobShadow>();
        caster.Transform.Position = new Vector3(1.2f, -0.6f, 0f);
        caster.groundHeight = -0.8f;
        caster.radius = 0.4f;
        caster.opacity = 0.8f;
        // This is the pose the shot is taken from. It looks down by 20 degrees, which brings the
        // flat floor and the shadow on it into view, and At projects through the same pose after
        // the window has closed.
        camera.Transform.Position = new Vector3(0f, 1.5f, -3f);
        camera.Transform.Rotation = MathEx.Euler(20f, 0f, 0f);

        string shot = Path.Combine(dir, "surfaces.png");
        try
        {
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "surfaces test", Width = 640, Height = 360, Resizable = false, ResourcesRoot = dir }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");
                window.Run(frames: 2, screenshotPath: shot);
            }

            host.ThrowIfErrors();
            using var p = new Picture(shot);
            (int X, int Y) At(Vector3 world)
            {
                var s = camera.WorldToScreenPoint(world);
                // WorldToScreenPoint measures y from the bottom and the picture from the top,
                // hence 360 - y; the cast drops the fraction to land on a whole pixel.
                return ((int)s.X, 360 - (int)s.Y);
            }

            // The textured quad spans x from -1.7 to -0.7 with the colour seam at -1.2. The two
            // points, -1.45 and -0.95, are the middles of its halves, as far from the seam as from
            // the outer edges, so smoothing at either does not reach them.
            var left = At(new Vector3(-1.45f, 0.6f, 0f));
            var right = At(new Vector3(-0.95f, 0.6f, 0f));
            AssertNear(EColor.Green, p.At(left.X, left.Y), "left half of the picture");
            AssertNear(EColor.Blue, p.At(right.X, right.Y), "right half of the picture");

            var g0 = At(new Vector3(-0.4f, 1f, 0f));
            var g1 = At(new Vector3(0.4f, 0.2f, 0f));
            // The counted area stops 0.1 short of the grid quad's edges, so neither the
            // fog-coloured wall behind it nor its smoothed rim is counted. g0 is the upper left
            // corner and g1 the lower right; both differences are then positive, as Count needs.
            int lines = p.Count(g0.X, g0.Y, g1.X - g0.X, g1.Y - g0.Y, c => c.R < 0.2f && c.G < 0.2f && c.B < 0.2f);
            int white = p.Count(g0.X, g0.Y, g1.X - g0.X, g1.Y - g0.Y, c => c.R > 0.95f && c.G > 0.95f && c.B > 0.95f);
            Assert.True(lines > 100 && white > lines, $"grid: {lines} line pixels, {white} white pixels");

            AssertNear(fog, p.At(320, 20), "wall beyond the fog");

            var under = At(new Vector3(1.2f, -0.8f, 0f));
            // The shadow's square reaches this corner, its soft disc does not.
            var beside = At(new Vector3(1.2f + 0.36f, -0.8f, 0.36f));
            var centre = p.At(under.X, under.Y);
            // At its full opacity of 0.8 a black shadow leaves 0.2 of the white floor. The limit
            // of 0.45 allows for some fading, and the comparison of red with blue makes sure that
            // the floor is darkened and not tinted.
            Assert.True(centre.R < 0.45f && MathF.Abs(centre.R - centre.B) < 0.05f, $"shadow centre: {centre}");
            // The point is 0.36 off along both x and z, inside the square's half side of 0.4, but
            // sqrt(2) * 0.36 = 0.51 from the centre, outside the disc's radius of 0.4. A shadow
            // drawn as a filled square would darken it.
            AssertNear(EColor.White, p.At(beside.X, beside.Y), "floor in the corner of the shadow's square");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The scene's look: above the horizon a sky that runs from the sky colour at the top to the fog
    /// colour at the horizon, the clear colour below it; a depth-shaded wall darkening down from
    /// the ground's height with a band of the rim colour at its top, one asking for no band (a body
    /// falling past the edge) darkening the same with no band, and a wall without depth shading lit
    /// the same all the way down.
    /// </summary>
    [WindowFact]
    public void The_sky_fades_to_the_horizon_and_surface_effects_darken_walls_downward_under_a_band()
    {
        using var host = new TestHost();
        var land = new EColor(0.1f, 0.4f, 0.1f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new EColor(0.9f, 0.9f, 0.9f);
        // The walls are about 6 units away, far from the fog's start at 500, so their darkening
        // comes from the effects alone. Fog stays on because its colour is what the sky has to
        // reach at the horizon.
        RenderSettings.FogStartDistance = 500f;
        RenderSettings.FogEndDistance = 900f;
        RenderSettings.SkyColor = new EColor(0.1f, 0.3f, 0.9f);
        RenderSettings.AmbientLight = new EColor(0.9f, 0.9f, 0.9f);

        // A game's own touches: darkening below height 0 toward a floor brightness (effectA), and a
        // band of colour on steep faces just under height 0 (effectB, its depth in alpha).
        const string darken = "rgb *= mix(effectA.y, 1.0, exp(min(fragPosition.y, 0.0) * effectA.x));";
        // The three step factors are each 0 or 1, so the colour changes where all of them hold: a
        // steep face, not deeper than effectB.a, and at least 0.001 below zero. With a depth of
        // 0.3, the point at -0.15 is in the band and the one at -0.6 is not.
        const string band = "float below = min(fragPosition.y, 0.0); albedo.rgb = mix(albedo.rgb, effectB.rgb, step(abs(n.y), 0.6) * step(-effectB.a, below) * step(below, -0.001));";
        // With A = (0.6, 0.1) the factor at height -0.6 is 0.1 + 0.9 * exp(-0.36) = 0.73, and at
        // -3.6 it is 0.1 + 0.9 * exp(-2.16) = 0.20. The ratio of about 0.28 is what the later
        // limit of 0.35 leaves room for.
        var deepEffect = new SurfaceEffect("Deep", string.Empty, darken) { A = new Vector4(0.6f, 0.1f, 0f, 0f) };
        // Shares the darkening code and its A values with the effect above, so the two walls
        // differ in the band alone. The band edits albedo, the darkening scales rgb, and so the
        // band itself is darkened too.
        var banded = new SurfaceEffect("Banded", band, darken) { A = deepEffect.A, B = new Vector4(1f, 0f, 0f, 0.3f) };
        SurfaceEffect.Register(deepEffect);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = land;
        camera.fieldOfView = 60f;
        camera.Transform.Position = new Vector3(0f, 1f, -6f);
        camera.Transform.Rotation = MathEx.Euler(12f, 0f, 0f);

        // Two walls facing the camera, from the ground's height down to 4 below it.
        GameObject Wall(string name, float x, string effect)
        {
            // The material stores the effect by name, which lets a wall name "Banded" here
            // although that effect is registered later, with the window already open.
            var wall = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(EColor.White, name) { effect = effect }, name);
            // Centred at -2 and 4 high, the wall reaches from 0 down to -4. Neighbours stand 2
            // apart and are 1.6 wide, leaving a gap at x = 0 through which column 320 shows the
            // background.
            wall.Transform.Position = new Vector3(x, -2f, 0f);
            wall.Transform.LocalScale = new Vector3(1.6f, 4f, 1f);
            return wall;
        }

        Wall("Shaded", -1f, "Banded");
        Wall("Plain", 1f, string.Empty);
        Wall("Shaded without band", 3f, "Deep");
        Wall("Unknown effect", 5f, "Nobody's");
        string dir = Path.Combine(Path.GetTempPath(), "tarvex-look-" + Guid.NewGuid().ToString("N"));
        // The test does not create this folder itself: writing the screenshot has to, and the
        // finally asks whether it exists because a failure may come before that.
        string shot = Path.Combine(dir, "look.png");
        try
        {
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "look test", Width = 640, Height = 360, Resizable = false }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");

                // One effect is registered before the window opened, the other while it is open.
                SurfaceEffect.Register(banded);
                window.Run(frames: 2, screenshotPath: shot);
            }

            host.ThrowIfErrors();
            using var p = new Picture(shot);
            (int X, int Y) At(Vector3 world)
            {
                var s = camera.WorldToScreenPoint(world);
                return ((int)s.X, 360 - (int)s.Y);
            }

            // The horizon lies 12 degrees above the picture's centre: sky above it, land below.
            int horizon = At(camera.Transform.Position + new Vector3(0f, 0f, 1000f)).Y;
            // The camera looks down by 12 degrees, so the horizon should be tan(12°) * 180 /
            // tan(30°), about 66 rows, above row 180, near row 114. The check of this range also
            // keeps horizon - 3 and horizon / 2 valid rows above it.
            Assert.InRange(horizon, 60, 140);
            AssertNear(RenderSettings.SkyColor, p.At(320, 0), "top of the sky");
            var low = p.At(320, horizon - 3);
            Assert.True(low.R > 0.75f && low.B > 0.8f, $"the sky just above the horizon is near the fog colour: {low}");
            var middle = p.At(320, horizon / 2);
            // Asks for at least 0.2 of red between the middle and either end, so a sky of one
            // colour, or one that jumps at the horizon, fails where the checks at the ends might
            // pass.
            Assert.True(middle.R > p.At(320, 0).R + 0.2f && middle.R < low.R - 0.2f, $"the sky's middle lies between its top and its horizon: {middle}");
            AssertNear(land, p.At(320, horizon + 8), "land below the horizon");

            var rim = p.At(At(new Vector3(-1f, -0.15f, 0f)).X, At(new Vector3(-1f, -0.15f, 0f)).Y);
            // The point lies 0.15 below the top, inside the 0.3 deep band of pure red. Shading and
            // ambient light scale red but cannot bring in green, so the green limit is the strict
            // part.
            Assert.True(rim.R > 0.6f && rim.G < 0.2f, $"the rim band at the shaded wall's top: {rim}");
            float Bright(Vector3 w)
            {
                var (x, y) = At(w);
                var c = p.At(x, y);
                return (c.R + c.G + c.B) / 3f;
            }

            float upper = Bright(new Vector3(-1f, -0.6f, 0f)), deep = Bright(new Vector3(-1f, -3.6f, 0f));
            Assert.True(deep < upper * 0.35f, $"the shaded wall darkens downward: {upper} near the top, {deep} at the bottom");
            // Equal to two decimals at both heights: without an effect and with ambient light
            // alone, nothing in the wall's brightness depends on height.
            Assert.Equal(Bright(new Vector3(1f, -0.6f, 0f)), Bright(new Vector3(1f, -3.6f, 0f)), 2);

            var unbanded = p.At(At(new Vector3(3f, -0.15f, 0f)).X, At(new Vector3(3f, -0.15f, 0f)).Y);
            // Taken at the same height as the rim check, where a band carried over from the
            // neighbouring wall's effect would make red far larger than green.
            Assert.True(Math.Abs(unbanded.R - unbanded.G) < 0.1f && unbanded.G > 0.4f, $"no band at the top of a wall that asks for none: {unbanded}");
            float unbandedDeep = Bright(new Vector3(3f, -3.6f, 0f));
            Assert.True(unbandedDeep < Bright(new Vector3(3f, -0.6f, 0f)) * 0.35f, $"a wall without the band still darkens downward: {unbandedDeep} at the bottom");

            // A name no effect is registered under draws the surface plainly.
            Assert.Equal(Bright(new Vector3(1f, -3.6f, 0f)), Bright(new Vector3(5f, -3.6f, 0f)), 2);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Merged draws look as separate ones: a crowd of small parts in several materials (lit, unlit,
    /// depth-shaded below the ground, fogged far away), a vertex-coloured mesh, blob shadows and a
    /// blended quad, drawn once merged and once each on its own. The pictures match but for
    /// rounding, and merging draws a fraction of the draws.
    /// </summary>
    [WindowFact]
    public void Merged_draws_give_the_picture_of_separate_ones_in_a_fraction_of_the_draws()
    {
        using var host = new TestHost();
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new EColor(0.7f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 8f;
        RenderSettings.FogEndDistance = 30f;
        // Acts below height 0. Parts are centred at -1.2, -0.2 and 0.8, so the effect has
        // something to darken, and merging must keep their true world heights for the two pictures
        // to agree.
        SurfaceEffect.Register(new SurfaceEffect("Sinking", string.Empty, "rgb *= mix(effectA.y, 1.0, exp(min(fragPosition.y, 0.0) * effectA.x));") { A = new Vector4(0.5f, 0.2f, 0f, 0f) });
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = Sky;
        camera.Transform.Position = new Vector3(0f, 4f, -8f);
        camera.Transform.Rotation = MathEx.Euler(25f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50f, 30f, 0f);

        var materials = new[]
        {
            new Material(new EColor(0.9f, 0.2f, 0.2f), "Red"),
            new Material(new EColor(0.2f, 0.4f, 0.9f), "Blue"),
            new Material(new EColor(1f, 0.8f, 0.2f), "Unlit") { unlit = true },
            new Material(new EColor(0.6f, 0.3f, 0.8f), "Sinking") { effect = "Sinking" },
        };
        var kinds = new[] { PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder };
        for (int i = 0; i < 48; i++)
        {
            // The kind changes with each part and the material after every four, so 16 parts run
            // through all 16 pairs and the 48 parts hold each pair three times. Parts that share a
            // material are thus of different shapes, which merging has to cope with.
            var part = PrimitiveMeshes.CreatePrimitive(kinds[i % kinds.Length], materials[(i / 4) % materials.Length], $"Part {i}");
            // Eight columns 1.2 apart and six rows 3 apart in depth. The rows run from z = 0 to 15
            // with the camera at -8, so the far ones lie well inside the fog between 8 and 30.
            part.Transform.Position = new Vector3(((i % 8) - 3.5f) * 1.2f, (i % 3) - 1.2f, (i / 8) * 3f);
            part.Transform.Rotation = MathEx.Euler(i * 17f, i * 29f, 0f);
            part.Transform.LocalScale = new Vector3(0.7f, 0.5f + ((i % 5) * 0.2f), 0.6f);
            if (i % 6 == 0)
            {
                // Parts 0, 6, 12 and so on up to 42 cast a shadow, eight in total, the 8 in the
                // draw count expected further down.
                part.AddComponent<BlobShadow>().groundHeight = -1.5f;
            }
        }

        // A mesh in two colours of its own, with a material that takes them.
        var pair = new Mesh("Two colours");
        // The corners on the seam at x = 0 appear twice, once for the red square and once for the
        // green, because a vertex holds one colour; shared corners would blend red into green
        // across the triangles.
        pair.SetVertices([new(-1f, 0f, 0f), new(-1f, 1f, 0f), new(0f, 1f, 0f), new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f), new(0f, 0f, 0f)]);
        pair.SetColors([EColor.Red, EColor.Red, EColor.Red, EColor.Red, EColor.Green, EColor.Green, EColor.Green, EColor.Green]);
        pair.SetTriangles([0, 1, 2, 0, 2, 3, 7, 4, 5, 7, 5, 6]);
        pair.RecalculateNormals();
        var coloured = new GameObject("Coloured");
        coloured.AddComponent<MeshFilter>().mesh = pair;
        coloured.AddComponent<MeshRenderer>().sharedMaterial = new Material(EColor.White, "Vertex colours") { vertexColors = true, unlit = true };
        coloured.Transform.Position = new Vector3(0f, 3.2f, -3f);

        // An alpha of 0.4 makes this quad blend with what is behind it, so a merged draw that came
        // in the wrong order would change the picture.
        var glass = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Quad, new Material(new EColor(1f, 1f, 1f, 0.4f), "Glass") { unlit = true }, "Glass");
        glass.Transform.Position = new Vector3(-3f, 1f, 1f);

        string dir = Path.Combine(Path.GetTempPath(), "tarvex-merge-" + Guid.NewGuid().ToString("N"));
        string merged = Path.Combine(dir, "merged.png"), separate = Path.Combine(dir, "separate.png");
        try
        {
            int mergedDraws, separateDraws;
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "merge test", Width = 640, Height = 360, Resizable = false }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");
                var renderer = Assert.IsType<RaylibRenderer>(window.Renderer);
                window.Run(frames: 2, screenshotPath: merged);
                // One more frame without a screenshot, so that the draw count read next belongs to
                // an ordinary frame. The separate run below does the same, which keeps the two
                // counts comparable.
                window.Run(frames: 1);
                mergedDraws = renderer.Stats.LastFrameDrawCalls;
                // Switched on the live renderer, between two runs of an unchanged scene in one
                // window, so a difference between the pictures can be put down to merging.
                renderer.Batching = false;
                window.Run(frames: 2, screenshotPath: separate);
                window.Run(frames: 1);
                separateDraws = renderer.Stats.LastFrameDrawCalls;
            }

            host.ThrowIfErrors();
            using var a = new Picture(merged);
            using var b = new Picture(separate);
            int differing = 0, worst = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = a.At(x, y);
                    var cb = b.At(x, y);
                    int d = (int)MathF.Round(255f * MathF.Max(MathF.Abs(ca.R - cb.R), MathF.Max(MathF.Abs(ca.G - cb.G), MathF.Abs(ca.B - cb.B))));
                    worst = Math.Max(worst, d);
                    // The largest difference of the three channels, in steps of 1/255, decides.
                    // Differences of 1 or 2 pass as rounding, 3 and more count, and fewer than 60
                    // of the 640 * 360 = 230,400 pixels may do so.
                    differing += d > 2 ? 1 : 0;
                }
            }

            // Parts moved into the world on the processor may round an edge pixel the other way.
            Assert.True(differing < 60, $"{differing} pixels differ by more than 2/255 (worst {worst}/255)");
            // The sum is 48 parts, 8 shadows, and the coloured mesh and the glass for the last 2.
            // The lower bound proves that the switch really turned merging off; without it the
            // test could compare merged with merged.
            Assert.True(separateDraws >= 48 + 8 + 2, $"drawn each on its own: {separateDraws} draws");
            Assert.True(mergedDraws <= 8, $"merged: {mergedDraws} draws (one per program, the mesh of its own colours, the shadows, the glass)");

            var left = camera.WorldToScreenPoint(new Vector3(-0.5f, 3.7f, -3f));
            var right = camera.WorldToScreenPoint(new Vector3(0.5f, 3.7f, -3f));
            // The mesh stands at (0, 3.2, -3) and is 1 high, so y = 3.7 and x = ±0.5 are the
            // centres of its two squares. Both pictures could agree on wrong colours; this check
            // ties them to the right ones.
            AssertNear(EColor.Red, a.At((int)left.X, 360 - (int)left.Y), "the mesh's red half");
            AssertNear(EColor.Green, a.At((int)right.X, 360 - (int)right.Y), "the mesh's green half");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Faceted meshes lit per vertex give the picture lit per pixel: flat cubes and a checkered, fogged
    /// slope at angles to the light, beside a smooth sphere (lit per pixel either way).
    /// </summary>
    [WindowFact]
    public void Faceted_meshes_lit_per_vertex_give_the_picture_lit_per_pixel()
    {
        using var host = new TestHost();
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new EColor(0.7f, 0.8f, 0.9f);
        RenderSettings.FogStartDistance = 6f;
        RenderSettings.FogEndDistance = 25f;
        RenderSettings.AmbientLight = new EColor(0.25f, 0.25f, 0.3f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = Sky;
        camera.Transform.Position = new Vector3(0f, 5f, -9f);
        camera.Transform.Rotation = MathEx.Euler(28f, 0f, 0f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50f, 30f, 0f);

        var slope = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Plane, new Material(new EColor(0.5f, 0.8f, 0.4f), "Checker") { gridSpacing = 0.7f, gridPattern = GridPattern.Checker, gridColor = new EColor(0.3f, 0.6f, 0.2f) }, "Slope");
        slope.Transform.Rotation = MathEx.Euler(-12f, 20f, 0f);
        slope.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        var cubeMaterial = new Material(new EColor(0.9f, 0.5f, 0.2f), "Cube");
        var cubes = new List<Mesh>();
        for (int i = 0; i < 12; i++)
        {
            var cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, cubeMaterial, $"Cube {i}");
            cube.Transform.Position = new Vector3(((i % 4) - 1.5f) * 2.2f, 0.8f, (i / 4) * 3f);
            // Turns of 23 and 41 degrees per cube present faces at many angles to the light, so an
            // error in a normal or in the lighting sum has somewhere to show.
            cube.Transform.Rotation = MathEx.Euler(i * 23f, i * 41f, 0f);
            cubes.Add(cube.GetComponent<MeshFilter>()!.mesh!);
        }

        var ball = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere, cubeMaterial, "Ball");
        ball.Transform.Position = new Vector3(0f, 2f, 2f);
        // Confirms what the comparison rests on: flat meshes are there to be lit per vertex, and a
        // smooth one stands beside them. If cubes stopped being faceted, both shots could be lit
        // per pixel and agree without testing anything.
        Assert.All(cubes, m => Assert.True(m.IsFaceted, "a cube's faces are flat"));
        Assert.True(slope.GetComponent<MeshFilter>()!.mesh!.IsFaceted, "a plane is flat");
        Assert.False(ball.GetComponent<MeshFilter>()!.mesh!.IsFaceted, "a sphere is smooth");

        string dir = Path.Combine(Path.GetTempPath(), "tarvex-faceted-" + Guid.NewGuid().ToString("N"));
        string perVertex = Path.Combine(dir, "vertex.png"), perPixel = Path.Combine(dir, "pixel.png");
        try
        {
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "faceted test", Width = 640, Height = 360, Resizable = false }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");
                var renderer = Assert.IsType<RaylibRenderer>(window.Renderer);
                window.Run(frames: 2, screenshotPath: perVertex);
                // The first shot used the renderer as it opened; this switch is the one thing
                // changed before the second.
                renderer.PerVertexLight = false;
                window.Run(frames: 2, screenshotPath: perPixel);
            }

            host.ThrowIfErrors();
            using var a = new Picture(perVertex);
            using var b = new Picture(perPixel);
            int differing = 0, worst = 0, lit = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = a.At(x, y);
                    var cb = b.At(x, y);
                    int d = (int)MathF.Round(255f * MathF.Max(MathF.Abs(ca.R - cb.R), MathF.Max(MathF.Abs(ca.G - cb.G), MathF.Abs(ca.B - cb.B))));
                    worst = Math.Max(worst, d);
                    differing += d > 1 ? 1 : 0;
                    // Counts pixels whose blue is more than 0.05 away from the background's 0.2.
                    // Two empty pictures would match perfectly, so over a quarter of the picture,
                    // 57,600 pixels, has to be covered for the match to mean something.
                    lit += MathF.Abs(ca.B - Sky.B) > 0.05f ? 1 : 0;
                }
            }

            Assert.True(lit > a.Width * a.Height / 4, $"the meshes cover the picture ({lit} pixels)");
            Assert.True(differing == 0, $"{differing} pixels differ by more than 1/255 (worst {worst}/255)");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Interface rectangles drawn one quad each give raylib's own pictures: radii from none to more
    /// than half the shorter side, odd and fractional sizes, see-through over one another, a label
    /// between them, and thinner than a pixel.
    /// </summary>
    [WindowFact]
    public void Rectangles_drawn_one_quad_each_give_raylibs_pictures()
    {
        using var host = new TestHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.clearColor = Sky;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        // Keeps one canvas unit at one pixel, so that the fractional sizes below end inside a
        // pixel, where the two ways of smoothing an edge could disagree.
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        (Vector2 Size, Vector2 At, float Radius, EColor Color)[] shapes =
        [
            (new(190f, 60f), new(24f, -22f), 30f, new EColor(0.1f, 0.2f, 0.15f, 0.7f)),
            (new(520f, 20f), new(60f, -120f), 10f, new EColor(1f, 1f, 1f, 0.6f)),
            (new(118.5f, 20.25f), new(60f, -120f), 10f, new EColor(0.3f, 0.9f, 0.4f)),
            (new(30f, 30f), new(150f, -115f), 15f, EColor.White),
            (new(12f, 30f), new(40f, -115f), 3f, new EColor(0.9f, 0.9f, 0.2f)),
            (new(77f, 41f), new(300f, -20f), 60f, new EColor(0.8f, 0.1f, 0.1f, 0.5f)),
            (new(17f, 17f), new(320f, -30f), 0f, EColor.Black),
            (new(233.3f, 97.7f), new(360f, -180f), 23.4f, new EColor(0.2f, 0.4f, 0.9f, 0.85f)),
            (new(0.6f, 40f), new(600f, -200f), 5f, EColor.White),
        ];
        for (int i = 0; i < shapes.Length; i++)
        {
            var (size, at, radius, color) = shapes[i];
            var go = new GameObject($"Shape {i}", true, canvas.Transform);
            // Anchored at the canvas's upper left corner, with y pointing up: an offset of (24,
            // -22) places the shape 24 pixels to the right and 22 down.
            go.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), size, at);
            var image = go.AddComponent<Image>();
            image.cornerRadius = radius;
            image.color = color;
            // Created after shape 3 and before shape 4, which puts the label between rectangles
            // among the canvas's children. It overlaps the see-through first shape, so text and
            // quads have to keep their order for the pictures to agree.
            if (i == 3)
            {
                var labelObject = new GameObject("Label", true, canvas.Transform);
                labelObject.AddComponent<RectTransform>().Place(new Vector2(0f, 1f), new Vector2(300f, 50f), new Vector2(30f, -60f));
                var label = labelObject.AddComponent<Text>();
                label.text = "Level 1";
                label.fontSize = 34f;
                label.color = EColor.White;
            }
        }

        string dir = Path.Combine(Path.GetTempPath(), "tarvex-shapes-" + Guid.NewGuid().ToString("N"));
        string quads = Path.Combine(dir, "quads.png"), raylib = Path.Combine(dir, "raylib.png");
        try
        {
            int quadDraws, raylibDraws;
            using (var window = WindowHost.Open(host, new WindowOptions { Title = "shapes test", Width = 640, Height = 360, Resizable = false }, out string? problem))
            {
                Assert.True(window is not null, $"a window was expected where the display works: {problem}");
                var renderer = Assert.IsType<RaylibRenderer>(window.Renderer);
                window.Run(frames: 2, screenshotPath: quads);
                quadDraws = renderer.Stats.LastFrameDrawCalls;
                // From here raylib's own rectangles are drawn, and they serve as the reference;
                // scene and window stay the same.
                renderer.ShapesInOneQuad = false;
                window.Run(frames: 2, screenshotPath: raylib);
                raylibDraws = renderer.Stats.LastFrameDrawCalls;
            }

            host.ThrowIfErrors();
            using var a = new Picture(quads);
            using var b = new Picture(raylib);
            int differing = 0, covered = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    var ca = a.At(x, y);
                    var cb = b.At(x, y);
                    // Colours come from bytes, so differences move in steps of 1/255. A limit of
                    // one and a half steps lets a difference of 1 through and counts 2, with no
                    // doubt from floating-point rounding at the border.
                    differing += MathF.Max(MathF.Abs(ca.R - cb.R), MathF.Max(MathF.Abs(ca.G - cb.G), MathF.Abs(ca.B - cb.B))) > 1.5f / 255f ? 1 : 0;
                    // Measured on the reference picture. Red above 0.02 or a blue away from 0.2
                    // marks a shape; the blue test also catches the black square, which has no
                    // red.
                    covered += MathF.Abs(cb.B - Sky.B) > 0.02f || cb.R > 0.02f ? 1 : 0;
                }
            }

            Assert.True(covered > 30_000, $"the shapes are drawn ({covered} pixels)");
            Assert.True(differing <= 4, $"{differing} pixels differ from raylib's rectangles");
            Assert.True(quadDraws <= raylibDraws, $"{quadDraws} draws one quad each against {raylibDraws}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// Asks the application to quit from its Update, in the first frame that runs after it is
    /// added.
    /// </summary>
    private sealed class Quitter : Behaviour
    {
        protected internal override void Update() => Application.Quit();
    }

    private static void AssertNear(EColor expected, EColor actual, string where)
    {
        // Allows 0.04 per channel, about 10 steps of 255: a difference of 10 (0.039) passes and 11
        // (0.043) fails. Alpha is left out, so a wrong opacity alone goes unnoticed here.
        bool near = MathF.Abs(expected.R - actual.R) < 0.04f && MathF.Abs(expected.G - actual.G) < 0.04f && MathF.Abs(expected.B - actual.B) < 0.04f;
        Assert.True(near, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>A PNG read back through raylib (works without a window).</summary>
    private sealed class Picture : IDisposable
    {
        /// <summary>
        /// Memory owned by raylib, outside the garbage collector's reach. Dispose releases it, so
        /// callers hold a Picture in a using and read no pixels after that.
        /// </summary>
        private readonly Raylib_cs.Image _image;

        public Picture(string path)
        {
            // Checked before loading, so that a screenshot that was not written fails here with
            // its path and not later as an unexpected colour.
            Assert.True(File.Exists(path), $"screenshot {path} was written");
            _image = Raylib_cs.Raylib.LoadImage(path);
        }

        public int Width => _image.Width;

        public int Height => _image.Height;

        /// <summary>The colour at a pixel, from the top-left.</summary>
        public EColor At(int x, int y)
        {
            // Bytes from 0 to 255 become the engine's 0 to 1, so 255 gives exactly 1. The position
            // is not checked here; Count clamps its area before calling, other callers pass points
            // inside the picture.
            var c = Raylib_cs.Raylib.GetImageColor(_image, x, y);
            return new EColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        }

        /// <summary>
        /// Counts matching pixels from x0 up to but not including x0 + w, and likewise for rows.
        /// The area is cut to the picture, so one that reaches past an edge counts just the part
        /// inside, and a width or height of zero or less gives 0.
        /// </summary>
        public int Count(int x0, int y0, int w, int h, Func<EColor, bool> match)
        {
            int n = 0;
            for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            {
                for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
                {
                    if (match(At(x, y)))
                    {
                        n++;
                    }
                }
            }

            return n;
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadImage(_image);
    }
}
