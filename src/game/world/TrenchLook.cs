using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;

namespace Tarvex.Game;

/// <summary>
/// How a pit reads as deep: lit surfaces below the ground's height darken with depth from their
/// first frame (materials whose effect is <see cref="BelowGroundName"/>: the pit's floor, what falls
/// in), and trench walls (<see cref="TrenchWallName"/>) also get a band of turf on their steep faces
/// just under the ground's edge. A body falling past the edge takes no band: it would paint a
/// stripe of grass across it. Applied while the component is enabled, so a scene carries its own.
/// </summary>
public sealed class TrenchLook : Behaviour
{
    public const string BelowGroundName = "Below ground";
    public const string TrenchWallName = "Trench wall";

    // Height 0 is the ground's; fragments below it darken toward the floor brightness.
    private const string Darken = "rgb *= mix(effectA.y, 1.0, exp(min(fragPosition.y, 0.0) * effectA.x));";

    private const string Band = """
        float below = min(fragPosition.y, 0.0);
        float rim = step(abs(n.y), 0.6) * step(-effectB.a, below) * step(below, -0.001);
        albedo.rgb = mix(albedo.rgb, effectB.rgb, rim);
        """;

    /// <summary>Darkening with depth, for whatever lies or falls below the ground.</summary>
    public static readonly SurfaceEffect BelowGround = new(BelowGroundName, string.Empty, Darken);

    /// <summary>Darkening with depth and the turf band, for the walls a cut leaves.</summary>
    public static readonly SurfaceEffect TrenchWall = new(TrenchWallName, Band, Darken);

    /// <summary>How quickly surfaces below the ground darken with depth (per unit); 0 leaves them as lit.</summary>
    public float depthDarkening = 0.55f;

    /// <summary>The brightness deep surfaces darken toward, 0 to 1.</summary>
    public float depthFloor = 0.1f;

    /// <summary>Colour of the band under the ground's edge.</summary>
    public Color rimColor = new(0.247f, 0.498f, 0.173f);

    /// <summary>Height of that band; 0 draws none.</summary>
    public float rimDepth = 0.22f;

    /// <summary>Registers both effects (once per engine state); the game calls it before its first scene.</summary>
    public static void Register()
    {
        SurfaceEffect.Register(BelowGround);
        SurfaceEffect.Register(TrenchWall);
    }

    protected override void OnEnable() => Apply(depthDarkening, depthFloor, rimColor, rimDepth);

    protected override void OnDisable()
    {
        BelowGround.Enabled = false;
        TrenchWall.Enabled = false;
    }

    /// <summary>Sets the look of both effects; no darkening switches them off (the surfaces draw as lit).</summary>
    public static void Apply(float darkening, float floor, Color rim, float rimDepth)
    {
        Register();
        var shade = new Vector4(Math.Max(0f, darkening), MathEx.Clamp01(floor), 0f, 0f);
        var band = new Vector4(rim.R, rim.G, rim.B, Math.Max(0f, rimDepth));
        bool on = shade.X > 0f && shade.Y < 1f;
        foreach (var e in new[] { BelowGround, TrenchWall })
        {
            e.A = shade;
            e.B = band;
            e.Enabled = on;
        }
    }
}
