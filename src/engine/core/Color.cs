/*
 * Two immutable value types: a float colour and a 32-bit layer set. Colours are built directly,
 * blended, multiplied or parsed from hex text; the constructor does not clamp, so components can
 * leave 0 to 1. Layer sets convert implicitly to and from int, which carries the raw bits, not a
 * layer number.
 */
using System.Globalization;

namespace Tarvex.Engine;

/// <summary>A linear RGBA colour with components in [0, 1].</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping keeps the result between a and b: t = 1.5 gives b.
        t = MathEx.Clamp01(t);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        // Any number of leading # signs, even none, is accepted.
        var s = text.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) ||
            !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF,
            // giving about 1, 0.502, 0, 1.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}

/// <summary>A set of the 32 layers, one bit each.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>
    /// Layer numbers, not masks: layer 2 has the bit value 4.
    /// </summary>
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    public static readonly LayerMask Everything = new(~0);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>Every layer but the ignore-ray-cast one: what rays hit unless told otherwise.</summary>
    public static readonly LayerMask DefaultRaycastLayers = new(~(1 << IgnoreRaycast));

    /// <summary>
    /// The &amp; 31 wraps the number, so 32 tests layer 0. Comparing with != 0 matters because
    /// layer 31 is the sign bit.
    /// </summary>
    public bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    public static LayerMask FromLayers(params int[] layers)
    {
        int v = 0;
        foreach (int l in layers)
        {
            v |= 1 << (l & 31);
        }

        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);
}
