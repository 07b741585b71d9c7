using System.Numerics;
using Raylib_cs;
using Tarvex.Engine.UI;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Draws through raylib into the window the <see cref="WindowHost"/> opened. Create it after the
/// window and dispose it before the window closes (it owns GPU meshes, textures, fonts, a shader).
/// </summary>
public sealed partial class RaylibRenderer : IRenderer
{
    /// <summary>The regular and bold faces looked for in the fonts folder.</summary>
    public const string FontFile = "DejaVuSans.ttf";
    public const string BoldFontFile = "DejaVuSans-Bold.ttf";
    private const int FontBaseSize = 64;

    private readonly GpuMeshes _meshes = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Surface[] _surfaces = new Surface[RaylibShaders.VariantCount];
    private RlMaterial _material;
    private readonly Texture2D _white;
    private readonly RlMesh _shadowQuad;
    private Font _regular;
    private Font _bold;
    private readonly bool _ownsFonts;
    private string? _capturePath;
    private bool _inWorld;
    private Camera3D _camera;
    private double _frameStarted;
    private Matrix4x4 _view, _projection;
    private bool _disposed;
    private bool _antiAliasing;
    private readonly Action<SurfaceEffect> _compileEffect;

    public RaylibRenderer(string? resourcesRoot = null, string? fontsFolder = null)
    {
        ResourcesRoot = resourcesRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        FontsFolder = fontsFolder ?? DefaultFontsFolder;
        CompileSurfaces();
        _compileEffect = CompileEffect;
        SurfaceEffect.Added += _compileEffect;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _surfaces[(int)SurfaceFeatures.Lit].Shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        _shadowQuad = FlatQuad();
        CreateBatches();
        LoadShapes();

        _ownsFonts = LoadFonts(FontScaleFor(Raylib.GetScreenHeight()));
        HasTrueTypeFont = _ownsFonts;
    }

    /// <summary>The fonts that come with the program: Resources/fonts beside it, whatever the system has installed.</summary>
    public static string DefaultFontsFolder => Path.Combine(AppContext.BaseDirectory, "Resources", "fonts");

    /// <summary>Folder that relative texture paths of materials are read from.</summary>
    public string ResourcesRoot { get; }

    /// <summary>Folder the text faces are read from.</summary>
    public string FontsFolder { get; }

    /// <summary>False when the font was missing from <see cref="FontsFolder"/> and raylib's own font is used.</summary>
    public bool HasTrueTypeFont { get; }

    public bool IsWindowed => true;

    /// <summary>
    /// Smooth edges: multisampling, where the window was opened with samples to use
    /// (<see cref="WindowOptions.AntiAliasing"/>); switching it off draws one sample a pixel again.
    /// </summary>
    public bool AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            _antiAliasing = value;
            // Without the GL entry point this call does nothing, yet the property still reads back
            // the value that was asked for.
            SetMultisampling(value);
        }
    }

    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Faceted meshes (<see cref="Engine.Mesh.IsFaceted"/>) lit per vertex (on unless switched off):
    /// the same pictures with less work a pixel; off, every pixel is lit, for a comparison.
    /// </summary>
    public bool PerVertexLight { get; set; } = true;

    public void BeginFrame(Engine.Color clearColor)
    {
        Stats.NextFrame();
        FollowFontScale();
        _frameStarted = Raylib.GetTime();
        Raylib.BeginDrawing();
        ClearScreen(ToRl(clearColor));
    }

    public void BeginWorld(in CameraView camera, in SceneLighting lighting)
    {
        var pos = camera.Position;
        var fwd = Vector3.Transform(MathEx.Forward, camera.Rotation);
        var up = Vector3.Transform(MathEx.Up, camera.Rotation);
        var rlPos = RaylibSpace.ToRaylib(pos);
        var cam = new Camera3D(rlPos, rlPos + RaylibSpace.ToRaylib(fwd), RaylibSpace.ToRaylib(up), camera.FieldOfView, CameraProjection.Perspective);

        EndShapes();
        DrawSky(camera, lighting);

        // Let the batch flush with the old planes before they change.
        FlushRaylibBatch();
        Rlgl.SetClipPlanes(Math.Max(1e-3, camera.NearClip), Math.Max(camera.NearClip + 0.01, camera.FarClip));
        Raylib.BeginMode3D(cam);
        _camera = cam;
        _inWorld = true;
        _view = Rlgl.GetMatrixModelview();
        _projection = Rlgl.GetMatrixProjection();

        SetScene(rlPos, lighting);
    }

    public void DrawMesh(Engine.Mesh mesh, in Matrix4x4 localToWorld, Material material)
    {
        Stats.Triangles += mesh.TriangleCount;
        var features = FeaturesOf(material);
        if (PerVertexLight && mesh.IsFaceted)
        {
            features = RaylibShaders.Canonical(features | SurfaceFeatures.Faceted);
        }

        var placed = material.drawOffset == Vector3.Zero ? localToWorld : localToWorld * Matrix4x4.CreateTranslation(material.drawOffset);
        if (Batching && !material.IsTransparent)
        {
            QueueOpaque(mesh, placed, material, features);
            return;
        }

        // Blended surfaces are drawn as they come (far to near), after everything queued.
        FlushWorld();
        if (Batching && Stageable(mesh))
        {
            Stage(features | SurfaceFeatures.VertexColor, mesh, placed, material.color);
            DrawStaged();
            return;
        }

        var gpu = _meshes.Get(mesh);
        Stats.MeshUploads = _meshes.Uploads;
        Stats.MeshesResident = _meshes.Count;
        var surface = UseSurface(material, features);
        DrawGpuMesh(gpu, surface, RaylibSpace.ModelMatrix(placed));
    }

    public void Prepare(Engine.Mesh mesh, bool keep)
    {
        _meshes.Prepare(mesh, keep);
        Stats.MeshUploads = _meshes.Uploads;
        Stats.MeshesResident = _meshes.Count;
    }

    public void DrawBlobShadow(Vector3 center, float radius, float opacity)
    {
        if (opacity <= 0f || radius <= 0f)
        {
            return;
        }

        Stats.Triangles += 2;
        if (_pendingCount > 0)
        {
            DrawPending();
        }

        // Raylib's batch (billboards, lines) is drawn first, as it was queued before; it draws with
        // its own program, so GL is handed back to it first.
        EndMeshes();
        FlushRaylibBatch();
        if (Batching)
        {
            StageShadow(center, radius, opacity);
            return;
        }

        FlushWorld();
        var surface = Bind(SurfaceFeatures.Shadow, new Engine.Color(0f, 0f, 0f, MathEx.Clamp01(opacity)), _white);
        var m = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(center);
        Rlgl.DisableDepthMask();
        DrawGpuMesh(_shadowQuad, surface, RaylibSpace.ModelMatrix(m));
        Rlgl.EnableDepthMask();
    }

    public void DrawBillboard(Vector3 center, float size, Engine.Color color)
    {
        EndShapes();
        FlushWorld();
        EndMeshes();
        Raylib.DrawBillboard(_camera, _white, RaylibSpace.ToRaylib(center), size, ToRl(color));
        Stats.Triangles += 2;
    }

    public void DrawCube(Vector3 center, float size, Engine.Color color)
    {
        EndShapes();
        FlushWorld();
        EndMeshes();
        Raylib.DrawCube(RaylibSpace.ToRaylib(center), size, size, size, ToRl(color));
        Stats.Triangles += 12;
    }

    public void DrawLine(Vector3 from, Vector3 to, Engine.Color color)
    {
        EndShapes();
        FlushWorld();
        EndMeshes();
        Raylib.DrawLine3D(RaylibSpace.ToRaylib(from), RaylibSpace.ToRaylib(to), ToRl(color));
    }

    public void EndWorld()
    {
        FlushWorld();
        EndMeshes();
        if (_inWorld)
        {
            FlushRaylibBatch();
            Raylib.EndMode3D();
            _inWorld = false;
        }
    }

    public void DrawRect(Rect rect, Engine.Color color, float cornerRadius)
    {
        // Raylib draws a rounded rectangle under a pixel wide or high as a plain one.
        float shortest = Math.Min(rect.Width, rect.Height);
        float radius = cornerRadius > 0f && rect.Width >= 1f && rect.Height >= 1f ? Math.Min(cornerRadius, shortest * 0.5f) : 0f;
        if (!ShapesInOneQuad)
        {
            EndShapes();
            var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            if (radius > 0f)
            {
                Raylib.DrawRectangleRounded(r, Math.Min(1f, cornerRadius * 2f / shortest), CornerSegments, ToRl(color));
            }
            else
            {
                Raylib.DrawRectangleRec(r, ToRl(color));
            }

            return;
        }

        DrawShape(rect, radius, color);
    }

    public void DrawTexture(Rect rect, string texturePath, Engine.Color tint, bool preserveAspect)
    {
        EndShapes();
        var t = TextureFor(texturePath);
        var dest = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (preserveAspect && t.Width > 0 && t.Height > 0 && rect.Width > 0f && rect.Height > 0f)
        {
            float k = Math.Min(rect.Width / t.Width, rect.Height / t.Height);
            float w = t.Width * k, h = t.Height * k;
            dest = new Rectangle(rect.X + ((rect.Width - w) * 0.5f), rect.Y + ((rect.Height - h) * 0.5f), w, h);
        }

        Raylib.DrawTexturePro(t, new Rectangle(0f, 0f, t.Width, t.Height), dest, Vector2.Zero, 0f, ToRl(tint));
    }

    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float fontSize, FontStyle style)
    {
        var font = style == FontStyle.Bold ? _bold : _regular;
        Raylib.SetTextLineSpacing((int)MathF.Round(fontSize * 0.2f));
        return RaylibGl.MeasureText(font, utf8, fontSize, Spacing(fontSize));
    }

    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, Engine.Color color, FontStyle style)
    {
        EndShapes();
        var font = style == FontStyle.Bold ? _bold : _regular;
        Raylib.SetTextLineSpacing((int)MathF.Round(fontSize * 0.2f));
        RaylibGl.DrawText(font, utf8, topLeft, fontSize, Spacing(fontSize), ToRl(color));
    }

    public void ReleaseUnused()
    {
        _meshes.Evict(int.MaxValue);
        Stats.MeshesResident = _meshes.Count;
    }

    public void CaptureAtEndOfFrame(string pngPath) => _capturePath = pngPath;

    /// <summary>Screenshots written so far (a capture that could not be written is logged as an error and not counted).</summary>
    public int ScreenshotsWritten { get; private set; }

    public void EndFrame()
    {
        EndWorld();
        EndShapes();
        if (_capturePath is not null)
        {
            string path = Path.GetFullPath(_capturePath);
            _capturePath = null;
            FlushRaylibBatch();
            var image = Raylib.LoadImageFromScreen();
            bool ok;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                ok = Raylib.ExportImage(image, path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                ok = false;
            }

            Raylib.UnloadImage(image);
            if (ok)
            {
                ScreenshotsWritten++;
                Log.Info($"Screenshot written to {path}");
            }
            else
            {
                Log.Error($"The screenshot could not be written to {path}.");
            }
        }

        FlushRaylibBatch();
        double drawn = Raylib.GetTime();
        Raylib.EndDrawing();
        Stats.LastFramePresentSeconds = Raylib.GetTime() - drawn;
        Stats.LastFrameDrawSeconds = drawn - _frameStarted;
        _meshes.EndFrame();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        SurfaceEffect.Added -= _compileEffect;
        _meshes.Clear();
        foreach (var t in _textures.Values)
        {
            if (t.Id != _white.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }

        _textures.Clear();
        Raylib.UnloadMesh(_shadowQuad);
        UnloadFonts();

        // The default material's texture is raylib's shared white one; only the shaders and maps are ours.
        UnloadSurfaces();
        UnloadShapes();
        DisposeBatches();
        RaylibGl.FreeMaps(_material);
    }

    /// <summary>
    /// The sky: a gradient from the sky colour at the top of the picture down to the fog's colour at
    /// the horizon, where fog takes the far world to that same colour; below the horizon the camera's
    /// clear colour is the land. It costs only the rows above the horizon, none when the camera
    /// looks down past it.
    /// </summary>
    private static void DrawSky(in CameraView camera, in SceneLighting lighting)
    {
        var look = lighting.Look;
        if (look.SkyColor.A <= 0f)
        {
            return;
        }

        int height = Raylib.GetScreenHeight();
        // A horizon below the picture is cut to its height, so the gradient fills the screen. One
        // above the top, minus infinity included, ends at the check below.
        int bottom = (int)MathF.Min(height, MathF.Ceiling(HorizonRow(camera, height)));
        if (bottom <= 0)
        {
            return;
        }

        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), bottom, ToRl(look.SkyColor), ToRl(lighting.FogColor));
    }

    /// <summary>The screen row of the horizon straight ahead (above the picture's top when negative).</summary>
    internal static float HorizonRow(in CameraView camera, int screenHeight)
    {
        var forward = Vector3.Transform(MathEx.Forward, camera.Rotation);
        // The camera's pitch, positive when looking down. The clamp guards against rounding past
        // ±1, where Asin returns NaN.
        float relative = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float halfFov = camera.FieldOfView * 0.5f * MathEx.Deg2Rad;
        // Looking almost straight down, the tangent grows without bound, so the horizon counts as
        // infinitely far above the picture.
        if (relative >= MathF.PI * 0.5f - 1e-3f)
        {
            return float.NegativeInfinity;
        }

        // With a 60° field of view and 720 rows, a level camera gives row 360. Pitched 30° down,
        // the two tangents are equal and the horizon reaches row 0.
        return (screenHeight * 0.5f) - (MathF.Tan(relative) / MathF.Tan(halfFov) * screenHeight * 0.5f);
    }

    /// <summary>
    /// Raylib's built-in font needs a gap between letters, 2 pixels at size 20; the TrueType fonts
    /// get none.
    /// </summary>
    private float Spacing(float fontSize) => _ownsFonts ? 0f : fontSize / 10f;

    private Texture2D TextureFor(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return _white;
        }

        if (_textures.TryGetValue(path, out var t))
        {
            return t;
        }

        string full = Path.IsPathRooted(path) ? path : Path.Combine(ResourcesRoot, path);
        // The exact name wins; only when it is missing is ".png" added, so "wood" can find
        // "wood.png".
        if (!File.Exists(full) && File.Exists(full + ".png"))
        {
            full += ".png";
        }

        // A missing file yields Id 0, the same as a failed load, so both take the warning path.
        t = File.Exists(full) ? Raylib.LoadTexture(full) : default;
        if (t.Id == 0)
        {
            Log.Warning($"Texture '{path}' could not be loaded from {full}; the material is drawn without it.");
            t = _white;
        }
        else
        {
            // Trilinear filtering blends between mipmap levels, so they must exist first. Repeat
            // wrapping tiles coordinates beyond 0 to 1.
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }

        // Failures are stored too, so the warning appears once per path and the disk is not
        // searched on every draw. A file added later is therefore not picked up by this renderer.
        _textures[path] = t;
        return t;
    }

    private static Font LoadFont(string path, int size, int[] glyphs, out bool loaded)
    {
        if (File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, size, glyphs, glyphs.Length);
            if (Raylib.IsFontValid(f))
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                loaded = true;
                return f;
            }
        }

        Log.Warning($"Font {path} is missing; texts use raylib's built-in font.");
        loaded = false;
        return Raylib.GetFontDefault();
    }

    /// <summary>Printable ASCII and Latin-1 and Latin Extended-A, plus a few signs.</summary>
    private static int[] FontGlyphs()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x00D7, 0x2605]);
        return [.. list];
    }

    /// <summary>
    /// Each channel is rounded, then clamped, so out-of-range colours saturate instead of wrapping:
    /// 1.2 becomes 306, then 255.
    /// </summary>
    private static RlColor ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A unit quad lying in the ground plane, facing up, with texture coordinates for the blob's falloff.</summary>
    private static RlMesh FlatQuad()
    {
        // Create, not Get: the vertices are overwritten below, which would flatten the shared
        // built-in quad for everyone.
        var mesh = Engine.Rendering.PrimitiveMeshes.Create(PrimitiveType.Quad);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        foreach (var v in mesh.Vertices)
        {
            // The quad's y becomes z: bottom-left stays bottom-left seen from above.
            vertices.Add(new Vector3(v.X, 0f, v.Y));
            normals.Add(MathEx.Up);
        }

        // Moving y to z is a quarter turn about x that takes −z to +y, so the triangles kept from
        // the quad face up without rewinding.
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.RecalculateBounds();
        // Uploaded outside the mesh cache, so Dispose has to unload it separately.
        return GpuMeshes.UploadNow(mesh);
    }
}
