using Tarvex.Engine;
using Tarvex.Engine.Tweening;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Velisk.Common.SplashScreen;

/// <summary>The four stages of the splash sequence, in the order they occur.</summary>
public enum SplashScreenLifetimeStage
{
    BeforeFadeIn = 0,
    AfterFadeIn = 1,
    BeforeFadeOut = 2,
    AfterFadeOut = 3,
}

/// <summary>Which scene follows the splash sequence.</summary>
public enum SplashSceneLoadBehaviour
{
    /// <summary>Load no scene.</summary>
    Disabled = 0,

    /// <summary>Load the scene at position 1 of the scene list.</summary>
    SceneWithBuildIndexOne = 1,

    /// <summary>Load <see cref="SplashScreenConfigModule.SceneToLoad"/>.</summary>
    CustomScene = 2,
}

/// <summary>Timings, curves, stage templates and the following scene of the splash sequence.</summary>
public sealed class SplashScreenConfigModule : SingletonModule<SplashScreenConfigModule>
{
    public const string TypeName = "SplashScreenConfigModule";
    public const string MenuName = "Tarvex/SplashScreenConfigModule";

    [SerializeField]
    private float fadeInDuration = 0.5f;

    [SerializeField]
    private float waitDuration = 2f;

    [SerializeField]
    private float fadeOutDuration = 0.5f;

    [SerializeField]
    private Ease fadeInEase = Ease.Linear;

    [SerializeField]
    private Ease fadeOutEase = Ease.Linear;

    [SerializeField]
    private Template[] prefabsToInstantiateBeforeFadeIn = [];

    [SerializeField]
    private Template[] prefabsToInstantiateAfterFadeIn = [];

    [SerializeField]
    private Template[] prefabsToInstantiateBeforeFadeOut = [];

    [SerializeField]
    private Template[] prefabsToInstantiateAfterFadeOut = [];

    [SerializeField]
    private SplashSceneLoadBehaviour sceneLoadBehaviour = SplashSceneLoadBehaviour.SceneWithBuildIndexOne;

    [SerializeField]
    private ScenePathReference? sceneToLoad;

    /// <summary>Seconds of the logo's fade-in; never below 0.</summary>
    public float FadeInDuration { get => NonNegative(fadeInDuration); set => fadeInDuration = value; }

    /// <summary>Seconds the logo stays fully shown; never below 0.</summary>
    public float WaitDuration { get => NonNegative(waitDuration); set => waitDuration = value; }

    /// <summary>Seconds of the fade-out; never below 0.</summary>
    public float FadeOutDuration { get => NonNegative(fadeOutDuration); set => fadeOutDuration = value; }

    public Ease FadeInEase { get => fadeInEase; set => fadeInEase = value; }

    public Ease FadeOutEase { get => fadeOutEase; set => fadeOutEase = value; }

    public Template[] PrefabsToInstantiateBeforeFadeIn { get => prefabsToInstantiateBeforeFadeIn; set => prefabsToInstantiateBeforeFadeIn = value ?? []; }

    public Template[] PrefabsToInstantiateAfterFadeIn { get => prefabsToInstantiateAfterFadeIn; set => prefabsToInstantiateAfterFadeIn = value ?? []; }

    public Template[] PrefabsToInstantiateBeforeFadeOut { get => prefabsToInstantiateBeforeFadeOut; set => prefabsToInstantiateBeforeFadeOut = value ?? []; }

    public Template[] PrefabsToInstantiateAfterFadeOut { get => prefabsToInstantiateAfterFadeOut; set => prefabsToInstantiateAfterFadeOut = value ?? []; }

    public SplashSceneLoadBehaviour SceneLoadBehaviour { get => sceneLoadBehaviour; set => sceneLoadBehaviour = value; }

    /// <summary>The scene for <see cref="SplashSceneLoadBehaviour.CustomScene"/>.</summary>
    public ScenePathReference? SceneToLoad { get => sceneToLoad; set => sceneToLoad = value; }

    /// <summary>The templates cloned at <paramref name="lifetimeStage"/>; another value throws.</summary>
    public Template[] GetPrefabsToInstantiate(SplashScreenLifetimeStage lifetimeStage) => lifetimeStage switch
    {
        SplashScreenLifetimeStage.BeforeFadeIn => PrefabsToInstantiateBeforeFadeIn,
        SplashScreenLifetimeStage.AfterFadeIn => PrefabsToInstantiateAfterFadeIn,
        SplashScreenLifetimeStage.BeforeFadeOut => PrefabsToInstantiateBeforeFadeOut,
        SplashScreenLifetimeStage.AfterFadeOut => PrefabsToInstantiateAfterFadeOut,
        _ => throw VeliskCommonException.FromArgumentOutOfRange(nameof(lifetimeStage), lifetimeStage, null),
    };

    private static float NonNegative(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
