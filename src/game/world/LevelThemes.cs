using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Rendering;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.LevelManagement.Events;

namespace Tarvex.Game;

/// <summary>
/// One look of a level's world: the road's two tones and its curbs, the meadow, the scenery's
/// colours, the soil a cut opens, the sky, the fog, the ambient light and the sun. A theme only
/// colours what the level's content already holds; it moves nothing.
/// </summary>
public sealed record LevelTheme(
    string Name,
    Color Road,
    Color RoadCheck,
    Color Curb,
    Color Slab,
    Color Meadow,
    Color Fence,
    Color Trunk,
    Color Leaves,
    Color Pine,
    Color Rock,
    Color Wall,
    Color PitFloor,
    Color Turf,
    Color Sky,
    Color Fog,
    float FogStart,
    float FogEnd,
    Color Ambient,
    Color Sun,
    float SunIntensity,
    Vector3 SunEuler);

/// <summary>
/// The themes and which level wears which: a table of its own, beside the levels' layouts, so a
/// level's look is chosen without touching where its obstacles stand. Level numbers past the
/// table's end wear its last theme.
/// </summary>
public static class LevelThemes
{
    private static Color Hex(string hex) => new(
        Convert.ToInt32(hex.Substring(1, 2), 16) / 255f,
        Convert.ToInt32(hex.Substring(3, 2), 16) / 255f,
        Convert.ToInt32(hex.Substring(5, 2), 16) / 255f);

    /// <summary>The green meadow the game was authored in: its content's own colours.</summary>
    public static readonly LevelTheme Meadow = new(
        "Meadow", Hex("#86D45E"), Hex("#74C452"), Hex("#E9E4D8"), Hex("#76BE52"), Hex("#63B448"),
        Hex("#F4EEE2"), Hex("#7B5235"), Hex("#49A84A"), Hex("#2F8445"), Hex("#A3A6AB"),
        Hex("#8A5E3C"), Hex("#5A3C28"), Hex("#3F7F2C"),
        Hex("#5AAEE8"), Hex("#D6EEF8"), 22f, 95f, Hex("#6C7380"), new Color(0.85f, 0.82f, 0.75f), 0.95f, new Vector3(55f, -35f, 0f));

    /// <summary>Late in the year: ochre turf, copper and gold leaves, a low warm sun through haze.</summary>
    public static readonly LevelTheme Autumn = new(
        "Autumn", Hex("#C9B46A"), Hex("#B8A25A"), Hex("#EDE3CF"), Hex("#BDA760"), Hex("#9E8F45"),
        Hex("#E8DCC4"), Hex("#5E3B24"), Hex("#D9822B"), Hex("#7A4A1E"), Hex("#8F8A84"),
        Hex("#7A4E30"), Hex("#4A3020"), Hex("#8A7A3A"),
        Hex("#E8B07A"), Hex("#F2DCC0"), 18f, 80f, Hex("#7A6A60"), new Color(1f, 0.82f, 0.6f), 0.9f, new Vector3(35f, -60f, 0f));

    /// <summary>A dry land: sand in two tones, pale sky, red rocks, dusty fog.</summary>
    public static readonly LevelTheme Desert = new(
        "Desert", Hex("#CDB07A"), Hex("#C0A26C"), Hex("#F3EBDC"), Hex("#C4A872"), Hex("#D2B277"),
        Hex("#B08A60"), Hex("#6E5134"), Hex("#7F9A4A"), Hex("#4F7A3A"), Hex("#B5654A"),
        Hex("#A8794A"), Hex("#6E4A2C"), Hex("#B8985E"),
        Hex("#7FB8E6"), Hex("#F1E4C8"), 25f, 100f, Hex("#857868"), new Color(1f, 0.95f, 0.82f), 1f, new Vector3(65f, -20f, 0f));

    /// <summary>Evening: a violet sky, cool blue ambient light and a dim red-gold sun low on one side.</summary>
    public static readonly LevelTheme Dusk = new(
        "Dusk", Hex("#8FC2B2"), Hex("#80B2A3"), Hex("#D8D2E0"), Hex("#84B6A7"), Hex("#3F6E5E"),
        Hex("#CFC6DA"), Hex("#4A3430"), Hex("#3E7A5A"), Hex("#244F3E"), Hex("#7E7A8C"),
        Hex("#6A4A3C"), Hex("#3A2820"), Hex("#2F5A48"),
        Hex("#4A3C7A"), Hex("#C8A8C8"), 16f, 75f, Hex("#5A5A78"), new Color(1f, 0.7f, 0.5f), 0.85f, new Vector3(25f, 70f, 0f));

    /// <summary>Winter: packed snow in two whites, dark firs, grey rocks, cold light and white fog.</summary>
    public static readonly LevelTheme Snow = new(
        "Snow", Hex("#E4ECF2"), Hex("#D2DDE6"), Hex("#B9C3CC"), Hex("#D8E2EA"), Hex("#F2F6FA"),
        Hex("#8C7A68"), Hex("#5A4434"), Hex("#5E8A74"), Hex("#2E5A48"), Hex("#8A9098"),
        Hex("#7A6658"), Hex("#4A3E36"), Hex("#C8D4DC"),
        Hex("#9CC4E4"), Hex("#EEF3F8"), 20f, 85f, Hex("#6A7486"), new Color(0.92f, 0.95f, 1f), 0.9f, new Vector3(45f, -15f, 0f));

    public static readonly IReadOnlyList<LevelTheme> All = [Meadow, Autumn, Desert, Dusk, Snow];

    /// <summary>The theme of each level, by level number less one: six levels each, in the order the levels rise.</summary>
    private static readonly LevelTheme[] ByLevel =
    [
        Meadow, Meadow, Meadow, Meadow, Meadow, Meadow,
        Autumn, Autumn, Autumn, Autumn, Autumn, Autumn,
        Desert, Desert, Desert, Desert, Desert, Desert,
        Dusk, Dusk, Dusk, Dusk, Dusk, Dusk,
        Snow, Snow, Snow, Snow, Snow, Snow,
    ];

    /// <summary>The theme of a level by its number (1 and up).</summary>
    public static LevelTheme For(int levelNumber) => ByLevel[Math.Clamp(levelNumber, 1, ByLevel.Length) - 1];
}

/// <summary>
/// Dresses each level in its theme as it starts to load: the shared materials its road, scenery
/// and trenches are drawn with, the scene's sky, fog and ambient light, the sun and the turf band,
/// and the camera's clear colour (the meadow) every frame after. Sits in the game scene.
/// </summary>
public sealed class LevelThemeApplier : Behaviour
{
    private readonly EventListener<LevelLoadStartedEvent> _onLoad = static (_, e) => Apply(LevelThemes.For(e.CurrentLevelIndexAfterLoad + 1));

    /// <summary>The theme applied last, or null before any.</summary>
    public static LevelTheme? Current { get; private set; }

    protected override void OnEnable() => EventBus<LevelLoadStartedEvent>.AddListener(_onLoad);

    protected override void OnDisable() => EventBus<LevelLoadStartedEvent>.RemoveListener(_onLoad);

    protected override void LateUpdate()
    {
        var camera = EngineRuntime.Current.FindSystem<RenderSystem>()?.MainCamera;
        if (Current is not null && camera.IsAlive() && camera.clearColor != Current.Meadow)
        {
            camera.clearColor = Current.Meadow;
        }
    }

    public static void Apply(LevelTheme theme)
    {
        Current = theme;
        Recolor("materials/Grass", theme.Road, theme.RoadCheck);
        Recolor("materials/Slab", theme.Slab);
        Recolor("materials/Curb", theme.Curb);
        Recolor("materials/Fence", theme.Fence);
        Recolor("materials/Trunk", theme.Trunk);
        Recolor("materials/Leaves", theme.Leaves);
        Recolor("materials/Pine", theme.Pine);
        Recolor("materials/Rock", theme.Rock);
        Recolor("materials/TrenchWall", theme.Wall);
        Recolor("materials/TrenchFloor", theme.PitFloor);
        RenderSettings.SkyColor = theme.Sky;
        RenderSettings.FogColor = theme.Fog;
        RenderSettings.FogStartDistance = theme.FogStart;
        RenderSettings.FogEndDistance = theme.FogEnd;
        RenderSettings.AmbientLight = theme.Ambient;
        var sun = GameObject.FindObjectOfType<Light>();
        if (sun.IsAlive())
        {
            sun.color = theme.Sun;
            sun.intensity = theme.SunIntensity;
            sun.Transform.Rotation = MathEx.Euler(theme.SunEuler.X, theme.SunEuler.Y, theme.SunEuler.Z);
        }

        var look = GameObject.FindObjectOfType<TrenchLook>();
        if (look.IsAlive())
        {
            TrenchLook.Apply(look.depthDarkening, look.depthFloor, theme.Turf, look.rimDepth);
        }
    }

    private static void Recolor(string path, Color color, Color? grid = null)
    {
        var m = Resources.Load<Material>(path);
        if (!m.IsAlive())
        {
            return;
        }

        m.color = color.WithAlpha(m.color.A);
        if (grid is { } g)
        {
            m.gridColor = g.WithAlpha(m.gridColor.A);
        }
    }
}
