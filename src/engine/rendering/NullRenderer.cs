using System.Numerics;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// Draws nothing, but counts what it is asked to draw and keeps mesh uploads the way a real
/// renderer would, so headless runs and tests exercise the same render path.
/// </summary>
public sealed class NullRenderer : IRenderer
{
    private readonly CountingCache _meshes = new();

    public bool IsWindowed => false;

    public RenderStats Stats { get; } = new();

    /// <summary>Blob shadows asked for in the current frame.</summary>
    public int BlobShadows { get; private set; }

    /// <summary>Where the last blob shadow was asked for, how wide and how dark.</summary>
    public (Vector3 Center, float Radius, float Opacity) LastBlobShadow { get; private set; }

    /// <summary>Billboards and cubes asked for in the current frame.</summary>
    public int Billboards { get; private set; }

    public int Cubes { get; private set; }

    public int Lines { get; private set; }

    /// <summary>Rectangles and texts asked for in the current frame.</summary>
    public int Rects { get; private set; }

    public int Texts { get; private set; }

    /// <summary>When on, every text drawn in the current frame is kept in <see cref="DrawnTexts"/> (tests).</summary>
    public bool RecordTexts { get; set; }

    public List<(string Text, Vector2 TopLeft, float FontSize)> DrawnTexts { get; } = [];

    public void BeginFrame(Color clearColor)
    {
        Stats.NextFrame();
        BlobShadows = Billboards = Cubes = Lines = Rects = Texts = 0;
        DrawnTexts.Clear();
    }

    public void BeginWorld(in CameraView camera, in SceneLighting lighting)
    {
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 localToWorld, Material material)
    {
        _meshes.Get(mesh);
        Stats.MeshUploads = _meshes.Uploads;
        Stats.MeshesResident = _meshes.Count;
        Stats.DrawCalls++;
        Stats.Triangles += mesh.TriangleCount;
    }

    public void DrawBlobShadow(Vector3 center, float radius, float opacity)
    {
        BlobShadows++;
        LastBlobShadow = (center, radius, opacity);
        Stats.DrawCalls++;
    }

    public void DrawBillboard(Vector3 center, float size, Color color)
    {
        Billboards++;
        Stats.DrawCalls++;
    }

    public void DrawCube(Vector3 center, float size, Color color)
    {
        Cubes++;
        Stats.DrawCalls++;
    }

    public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines++;

    public void EndWorld()
    {
    }

    public void DrawRect(Rect rect, Color color, float cornerRadius)
    {
        Rects++;
        Stats.DrawCalls++;
    }

    public void DrawTexture(Rect rect, string texturePath, Color tint, bool preserveAspect)
    {
        Rects++;
        Stats.DrawCalls++;
    }

    /// <summary>An estimate: a glyph is a little over half as wide as the font size.</summary>
    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float fontSize, FontStyle style)
    {
        int lines = 1, col = 0, widest = 0;
        foreach (byte b in utf8)
        {
            if (b == 0)
            {
                break;
            }

            if (b == (byte)'\n')
            {
                lines++;
                col = 0;
            }
            else if ((b & 0xC0) != 0x80)
            {
                widest = Math.Max(widest, ++col);
            }
        }

        return new Vector2(widest * fontSize * 0.55f, (lines * fontSize) + ((lines - 1) * fontSize * 0.2f));
    }

    public void DrawText(ReadOnlySpan<byte> utf8, Vector2 topLeft, float fontSize, Color color, FontStyle style)
    {
        Texts++;
        if (RecordTexts)
        {
            int end = utf8.IndexOf((byte)0);
            DrawnTexts.Add((System.Text.Encoding.UTF8.GetString(end < 0 ? utf8 : utf8[..end]), topLeft, fontSize));
        }

        Stats.DrawCalls++;
    }

    public void Prepare(Mesh mesh, bool keep)
    {
        _meshes.Prepare(mesh, keep);
        Stats.MeshUploads = _meshes.Uploads;
        Stats.MeshesResident = _meshes.Count;
    }

    public void ReleaseUnused()
    {
        _meshes.Evict(int.MaxValue);
        Stats.MeshesResident = _meshes.Count;
    }

    public void CaptureAtEndOfFrame(string pngPath) =>
        Log.Warning($"No screenshot written to '{pngPath}': nothing is drawn without a window.");

    public void EndFrame() => _meshes.EndFrame();

    public void Dispose() => _meshes.Clear();

    private sealed class CountingCache : MeshCache<int>
    {
        protected override int Upload(Mesh mesh) => mesh.Version;

        protected override void Release(int handle)
        {
        }
    }
}
