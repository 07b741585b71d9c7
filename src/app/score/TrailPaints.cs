using Tarvex.Engine;

namespace Tarvex.App.Score;

/// <summary>A colour for the dirt the bikes throw up while they dig, and its price in coins.</summary>
public readonly record struct TrailPaint(string Name, Color Color, int Price);

/// <summary>The trails the wallet buys, in the order they are offered; the first is what every player starts with.</summary>
public static class TrailPaints
{
    public static readonly TrailPaint[] All =
    [
        new("Dust", new Color(0x5A / 255f, 0x3E / 255f, 0x28 / 255f), 0),
        new("Ember", new Color(1f, 0.48f, 0.1f), 30),
        new("Mint", new Color(0.25f, 0.88f, 0.63f), 80),
        new("Violet", new Color(0.61f, 0.36f, 1f), 150),
        new("Gold", new Color(1f, 0.82f, 0.25f), 300),
    ];
}
