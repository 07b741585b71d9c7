using System.Numerics;
using System.Text.Unicode;
using Tarvex.Engine.UI;

namespace Tarvex.Engine.Rendering;

/// <summary>
/// The F3 overlay: frame time, fixed steps this frame, draw calls and triangles, physics bodies, and
/// the lines of every registered debug drawable (navigation meshes, agent paths) over the scene.
/// Text is formatted into a reused buffer, so showing it allocates nothing.
/// </summary>
internal sealed class DebugOverlay : IDebugDraw
{
    private readonly byte[] _text = new byte[512];
    private IRenderer? _target;
    private float _smoothedMs;

    public bool Visible { get; set; }

    // Lifted a little, so lines traced on the ground (navigation meshes) are not hidden in it.
    public void Line(Vector3 from, Vector3 to, Color color) => _target?.DrawLine(from + Lift, to + Lift, color);

    private static readonly Vector3 Lift = new(0f, 0.03f, 0f);

    public void DrawLines(IRenderer r)
    {
        _target = r;
        try
        {
            DebugDrawRegistry.DrawAll(this);
        }
        finally
        {
            _target = null;
        }
    }

    public void DrawPanel(IRenderer r, RenderSystem system, int bodies)
    {
        float ms = Time.UnscaledDeltaTime * 1000f;
        _smoothedMs = _smoothedMs <= 0f ? ms : _smoothedMs + ((ms - _smoothedMs) * 0.1f);
        var s = r.Stats;
        bool ok = Utf8.TryWrite(
            _text,
            $"frame {_smoothedMs:F1} ms ({(_smoothedMs > 0f ? 1000f / _smoothedMs : 0f):F0} fps)\nfixed steps {Time.FixedStepsThisFrame}\ndraw calls {s.LastFrameDrawCalls}  triangles {s.LastFrameTriangles}\nmeshes {s.MeshesResident}  renderers {system.Renderers.Count}\nbodies {bodies}\0",
            out int written);
        if (!ok)
        {
            _text[0] = 0;
            written = 1;
        }

        const float size = 18f;
        var span = _text.AsSpan(0, written);
        var box = r.MeasureText(span, size, FontStyle.Normal);
        r.DrawRect(new Rect(6f, 6f, box.X + 16f, box.Y + 12f), new Color(0f, 0f, 0f, 0.6f), 6f);
        r.DrawText(span, new Vector2(14f, 12f), size, Color.White, FontStyle.Normal);
    }
}
