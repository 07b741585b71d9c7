using System.Numerics;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// The drawing back end the render system talks to: a window (raylib) or nothing (headless runs
/// and tests). World calls take the engine's world frame (y up, z forward, x right, clockwise
/// front faces); screen calls take pixels from the top-left of the window. One frame is
/// BeginFrame, optionally BeginWorld … EndWorld, screen drawing, EndFrame. Main thread only.
/// </summary>
public interface IRenderer : IDisposable
{
    /// <summary>True when frames reach a real window.</summary>
    bool IsWindowed { get; }

    /// <summary>Counts of the last finished frame and of the one being drawn.</summary>
    RenderStats Stats { get; }

    void BeginFrame(Color clearColor);

    void BeginWorld(in CameraView camera, in SceneLighting lighting);

    /// <summary>Draws a mesh (uploading it first if new or changed since its last upload).</summary>
    void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material);

    /// <summary>A soft dark disc lying on a horizontal surface at <paramref name="center"/>.</summary>
    void DrawBlobShadow(Vector3 center, float radius, float opacity);

    /// <summary>A camera-facing square (particles).</summary>
    void DrawBillboard(Vector3 center, float size, Color color);

    /// <summary>An axis-aligned cube (particles).</summary>
    void DrawCube(Vector3 center, float size, Color color);

    void DrawLine(Vector3 from, Vector3 to, Color color);

    void EndWorld();

    void DrawRect(Rect rect, Color color, float cornerRadius);

    /// <summary>A picture file (PNG, relative to the resources folder) stretched or fitted into a rectangle, tinted.</summary>
    void DrawTexture(Rect rect, string texturePath, Color tint, bool preserveAspect);

    /// <summary>Size in pixels of zero-terminated UTF-8 text at a font size in pixels.</summary>
    Vector2 MeasureText(ReadOnlySpan<byte> utf8, float fontSize, FontStyle style);

    void DrawText(ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, Color color, FontStyle style);

    /// <summary>
    /// Uploads a mesh before it is first drawn, so coming into view costs a frame nothing; with
    /// <paramref name="keep"/> it stays uploaded until destroyed, however long it goes undrawn.
    /// </summary>
    void Prepare(Mesh mesh, bool keep);

    /// <summary>Drops the copies of destroyed meshes now (the store calls for it at level changes).</summary>
    void ReleaseUnused();

    /// <summary>Writes the frame being drawn to a PNG file when it ends.</summary>
    void CaptureAtEndOfFrame(string pngPath);

    void EndFrame();
}

/// <summary>What a camera sees: its world placement and projection.</summary>
public readonly record struct CameraView(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip, float FarClip);

/// <summary>The light and atmosphere of the frame.</summary>
public readonly record struct SceneLighting(
    bool HasLight,
    Vector3 LightDirection,
    Color LightColor,
    Color Ambient,
    bool Fog,
    Color FogColor,
    float FogStart,
    float FogEnd,
    SceneLook Look = default);

/// <summary>
/// The frame's look beyond light and fog: a sky gradient above the horizon (from <see cref="SkyColor"/>
/// at the top of the picture to the fog's colour; none while its alpha is 0). Surfaces get a game's
/// own touches through <see cref="SurfaceEffect"/>.
/// </summary>
public readonly record struct SceneLook(Color SkyColor);

/// <summary>Per-frame counters (the debug overlay shows them).</summary>
public sealed class RenderStats
{
    /// <summary>Draws issued (a window counts what reaches OpenGL: a merged batch is one, and so is each run of raylib's own batch).</summary>
    public int DrawCalls { get; internal set; }

    /// <summary>Changes of program, texture or material values between draws (a window counts them; 0 otherwise).</summary>
    public int StateChanges { get; internal set; }

    public int LastFrameStateChanges { get; internal set; }

    public int Triangles { get; internal set; }

    /// <summary>Meshes uploaded (or re-uploaded after a change) since the renderer started.</summary>
    public int MeshUploads { get; internal set; }

    /// <summary>Meshes currently held by the renderer.</summary>
    public int MeshesResident { get; internal set; }

    public int LastFrameDrawCalls { get; internal set; }

    public int LastFrameTriangles { get; internal set; }

    /// <summary>
    /// Seconds the last frame spent issuing its drawing (from BeginFrame to EndFrame), where the
    /// back end measures it (the window does; 0 otherwise).
    /// </summary>
    public double LastFrameDrawSeconds { get; internal set; }

    /// <summary>
    /// Seconds the last frame's EndFrame took: finishing the picture (software GL rasterises here),
    /// showing it and reading window events.
    /// </summary>
    public double LastFramePresentSeconds { get; internal set; }

    internal void NextFrame()
    {
        LastFrameDrawCalls = DrawCalls;
        LastFrameTriangles = Triangles;
        LastFrameStateChanges = StateChanges;
        DrawCalls = 0;
        StateChanges = 0;
        Triangles = 0;
    }
}
