using System.Numerics;
using System.Globalization;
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
        int written = new Utf8Writer(_text).Text("frame "u8).Number(_smoothedMs, "F1").Text(" ms ("u8).Number(_smoothedMs > 0f ? 1000f / _smoothedMs : 0f, "F0").Text(" fps)\nfixed steps "u8)
            .Number(Time.FixedStepsThisFrame).Text("\ndraw calls "u8).Number(s.LastFrameDrawCalls).Text("  triangles "u8).Number(s.LastFrameTriangles)
            .Text("\nmeshes "u8).Number(s.MeshesResident).Text("  renderers "u8).Number(system.Renderers.Count)
            .Text("\nbodies "u8).Number(bodies).End();

        const float size = 18f;
        var span = _text.AsSpan(0, written);
        var box = r.MeasureText(span, size, FontStyle.Normal);
        r.DrawRect(new Rect(6f, 6f, box.X + 16f, box.Y + 12f), new Color(0f, 0f, 0f, 0.6f), 6f);
        r.DrawText(span, new Vector2(14f, 12f), size, Color.White, FontStyle.Normal);
    }
}

/// <summary>Appends text and numbers as UTF-8 into a fixed buffer without allocating; keeps room for the closing zero.</summary>
internal ref struct Utf8Writer(Span<byte> buffer)
{
    private readonly Span<byte> _buffer = buffer;
    private int _at;

    public Utf8Writer Text(ReadOnlySpan<byte> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - 1 - _at);
        text[..n].CopyTo(_buffer[_at..]);
        _at += n;
        return this;
    }

    public Utf8Writer Number(float value, string format)
    {
        if (value.TryFormat(_buffer[_at..^1], out int n, format, CultureInfo.InvariantCulture))
        {
            _at += n;
        }

        return this;
    }

    public Utf8Writer Number(int value)
    {
        if (value.TryFormat(_buffer[_at..^1], out int n, default, CultureInfo.InvariantCulture))
        {
            _at += n;
        }

        return this;
    }

    /// <summary>Writes the closing zero; returns the length including it.</summary>
    public readonly int End()
    {
        _buffer[_at] = 0;
        return _at + 1;
    }
}
