using System.Numerics;

namespace Tarvex.Engine.UI;

/// <summary>
/// A visible user-interface element under a canvas: drawn in its rectangle with its colour times
/// the group opacity above it. With <see cref="raycastTarget"/> on, it takes pointer events (even
/// when fully transparent); the events go to the first handler on it or above it.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;

    public bool raycastTarget = true;

    /// <summary>Colour multiplier set by a button's press state; not authored.</summary>
    internal Color Tint = Color.White;

    /// <summary>Opacity of the groups above, as of the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Rectangle in pixels from the screen's bottom-left, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Pixels per canvas unit of the canvas this element was last laid out in.</summary>
    public float CanvasScale { get; internal set; } = 1f;

    private Rect _meshRect;
    private Color _meshColor;
    private bool _meshBuilt;

    /// <summary>
    /// Raised during layout when the element's geometry (its rectangle or drawn colour) has changed since
    /// the last time, for effects that mirror the element's mesh (<see cref="PopulateMesh"/>).
    /// </summary>
    public event Action<Graphic>? MeshRebuilt;

    /// <summary>Writes the element's mesh: its screen rectangle as a quad (pixels, z = 0) laid out like the standard quad.</summary>
    public void PopulateMesh(Mesh into)
    {
        var r = ScreenRect;
        var n = new Vector3(0f, 0f, -1f);
        Vector3[] v = [new(r.X, r.Y, 0f), new(r.X + r.Width, r.Y, 0f), new(r.X, r.Y + r.Height, 0f), new(r.X + r.Width, r.Y + r.Height, 0f)];
        into.Clear();
        into.SetVertices(v);
        into.SetNormals([n, n, n, n]);
        into.SetUVs([new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f)]);
        into.SetTriangles([0, 3, 1, 3, 0, 2]);
    }

    internal void AfterLayout()
    {
        if (MeshRebuilt is null)
        {
            return;
        }

        var c = DrawColor;
        if (_meshBuilt && _meshRect.Equals(ScreenRect) && _meshColor == c)
        {
            return;
        }

        _meshBuilt = true;
        _meshRect = ScreenRect;
        _meshColor = c;
        MeshRebuilt(this);
    }

    /// <summary>The colour drawn: own colour, button tint and group opacity.</summary>
    public Color DrawColor
    {
        get
        {
            var c = color * Tint;
            return c with { A = c.A * GroupAlpha };
        }
    }
}

/// <summary>A filled rectangle, optionally with rounded corners, or a picture tinted by the colour.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in canvas units; 0 draws square corners. Pictures are drawn square.</summary>
    public float cornerRadius;

    /// <summary>A PNG file relative to the resources folder (or absolute); empty draws a plain rectangle.</summary>
    public string texture = string.Empty;

    /// <summary>Keeps the picture's proportions, fitted and centred inside the rectangle.</summary>
    public bool preserveAspect = true;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>A text label drawn with the engine's TrueType font, aligned inside its rectangle.</summary>
public sealed class Text : Graphic
{
    private readonly Utf8Buffer _utf8 = new();

    public string text = string.Empty;

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize = 32f;

    public FontStyle fontStyle = FontStyle.Normal;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>The text as zero-terminated UTF-8, re-encoded only when <see cref="text"/> changes.</summary>
    internal ReadOnlySpan<byte> Utf8 => _utf8.Get(text);
}

/// <summary>Keeps the UTF-8 form of a string, re-encoding only when the string changes.</summary>
internal sealed class Utf8Buffer
{
    // Room for a short label from the start: a counter that changes while riding never grows it.
    private byte[] _bytes = new byte[64];
    private int _length;
    private string? _source;

    /// <summary>The encoded bytes followed by a zero byte.</summary>
    public ReadOnlySpan<byte> Get(string? s)
    {
        s ??= string.Empty;
        if (!ReferenceEquals(s, _source))
        {
            int n = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (_bytes.Length < n)
            {
                _bytes = new byte[n];
            }

            _length = System.Text.Encoding.UTF8.GetBytes(s, _bytes);
            _bytes[_length] = 0;
            _source = s;
        }

        return _bytes.AsSpan(0, _length + 1);
    }
}
