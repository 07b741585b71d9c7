namespace Tarvex.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward axis. The scene is lit by the
/// first enabled light; without one only the ambient light of <see cref="RenderSettings"/> shows.
/// </summary>
public sealed class Light : Behaviour
{
    public Color color = new(0.85f, 0.82f, 0.75f);

    public float intensity = 1f;

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<RenderSystem>()?.Unregister(this);
}

/// <summary>The scene's atmosphere: ambient light and distance fog toward the horizon.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        StaticState.RegisterReset(Reset);
    }

    public static Color AmbientLight { get; set; } = new(0.36f, 0.38f, 0.44f);

    public static bool Fog { get; set; } = true;

    public static Color FogColor { get; set; } = new(0.62f, 0.75f, 0.88f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStartDistance { get; set; } = 40f;

    /// <summary>Distance where fog hides everything.</summary>
    public static float FogEndDistance { get; set; } = 140f;

    /// <summary>Colour at the top of the sky, fading to the camera's clear colour at the horizon; alpha 0 draws no gradient.</summary>
    public static Color SkyColor { get; set; }

    internal static SceneLook Look => new(SkyColor);

    internal static void Reset()
    {
        SkyColor = default;
        AmbientLight = new(0.36f, 0.38f, 0.44f);
        Fog = true;
        FogColor = new(0.62f, 0.75f, 0.88f);
        FogStartDistance = 40f;
        FogEndDistance = 140f;
    }
}

/// <summary>
/// A soft round shadow on the ground under a character or prop. The ground height is found by the
/// render system (the physics ray cast when there is one, otherwise <see cref="groundHeight"/>).
/// </summary>
public sealed class BlobShadow : Behaviour
{
    public float radius = 0.6f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float opacity = 0.45f;

    /// <summary>Height above which the shadow fades out completely.</summary>
    public float maxHeight = 6f;

    /// <summary>Ground height used when nothing is found below.</summary>
    public float groundHeight;

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<RenderSystem>().Register(this);

    protected internal override void OnDisable() => EngineRuntime.Current.FindSystem<RenderSystem>()?.Unregister(this);
}

/// <summary>
/// A scene's sky and fog: applied to <see cref="RenderSettings"/> while the
/// component is enabled, so a scene file carries its own atmosphere.
/// </summary>
public sealed class Atmosphere : Behaviour
{
    public Color ambientLight = new(0.36f, 0.38f, 0.44f);

    public bool fog = true;

    public Color fogColor = new(0.62f, 0.75f, 0.88f);

    public float fogStartDistance = 40f;

    public float fogEndDistance = 140f;

    public Color skyColor;

    protected internal override void OnEnable()
    {
        RenderSettings.AmbientLight = ambientLight;
        RenderSettings.Fog = fog;
        RenderSettings.FogColor = fogColor;
        RenderSettings.FogStartDistance = fogStartDistance;
        RenderSettings.FogEndDistance = fogEndDistance;
        RenderSettings.SkyColor = skyColor;
    }

    protected internal override void OnDisable() => RenderSettings.Reset();
}
