using System.Collections;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Tweening;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.SplashScreen.Events;

namespace Tarvex.Velisk.Common.SplashScreen;

/// <summary>
/// The splash sequence, started on the controller's first frame: fades the logo in, holds it for
/// the wait (real time), fades it out, announces the four stages on the event bus with their
/// templates, then loads the next scene as configured. Main thread.
/// </summary>
public sealed class SplashScreenController : Behaviour
{
    private const string LogName = "SplashScreenController";

    /// <summary>The logo's group; its opacity is faded. A scene file must set it (made in code, it may be left out).</summary>
    [Required]
    public CanvasGroup? logo;

    /// <summary>The configuration module, read afresh at each use.</summary>
    public static SplashScreenConfigModule Config => SplashScreenConfigModule.Instance;

    /// <summary>
    /// Throws an <see cref="AssetLoadException"/> naming the scene list when the scene the splash goes
    /// on to at position 1 is not in it: found only at the end of the splash, it would leave a black window.
    /// </summary>
    public static void CheckNextScene()
    {
        if (Config.SceneLoadBehaviour == SplashSceneLoadBehaviour.SceneWithBuildIndexOne && SceneManager.GetScenePathByBuildIndex(1) is null)
        {
            throw new AssetLoadException(ContentLoader.SceneListFile, null, null, "the splash goes on to the scene at position 1, but the scene list has no scene there");
        }
    }

    protected override void Start() => StartCoroutine(Sequence());

    private IEnumerator Sequence()
    {
        HandleLifetimeStage(SplashScreenLifetimeStage.BeforeFadeIn);
        // Read after the first stage, so a logo assigned during that stage is still used; the
        // local then keeps both fades on the same group.
        var group = logo;
        // A missing logo costs only the fades: the stages, the wait and the scene load still take
        // place.
        if (!group.IsAlive())
        {
            DebugLogger.Error(LogName + ": The logo is not set! The sequence runs without fading.");
        }
        else
        {
            group.alpha = 0f;
            yield return Fade(group, 1f, Config.FadeInDuration, Config.FadeInEase).WaitForCompletion();
        }

        // The deadline is fixed before the stage is handled, so time spent cloning counts toward
        // the wait: with a wait of 2 and 0.3 seconds of cloning, about 1.7 remain.
        double timeToMoveOn = Time.RealTimeExact + Config.WaitDuration;
        HandleLifetimeStage(SplashScreenLifetimeStage.AfterFadeIn);
        yield return new WaitUntil(() => Time.RealTimeExact > timeToMoveOn);

        HandleLifetimeStage(SplashScreenLifetimeStage.BeforeFadeOut);
        // Checked again because the logo may have been destroyed during the wait.
        if (group.IsAlive())
        {
            yield return Fade(group, 0f, Config.FadeOutDuration, Config.FadeOutEase).WaitForCompletion();
        }

        HandleLifetimeStage(SplashScreenLifetimeStage.AfterFadeOut);
        // Comes after the last stage, so a missing scene throws only once all four stages were
        // handled.
        LoadNextScene();
    }

    private static Tween Fade(CanvasGroup group, float endAlpha, float duration, Ease ease) =>
        Tweener.To(() => group.alpha, a => group.alpha = a, endAlpha, duration).SetEase(ease).SetTarget(group);

    private void HandleLifetimeStage(SplashScreenLifetimeStage lifetimeStage)
    {
        // Emitted before the template list is fetched, so the event precedes this stage's clones.
        EventBus<SplashScreenLifetimeEvent>.Emit(this, new SplashScreenLifetimeEvent(lifetimeStage));
        foreach (var prefab in Config.GetPrefabsToInstantiate(lifetimeStage))
        {
            if (!prefab.IsAlive())
            {
                DebugLogger.Error(LogName + ": An empty template is listed for " + lifetimeStage + "! Skipping it.");
                continue;
            }

            prefab.Instantiate(parent: null);
        }
    }

    private static void LoadNextScene()
    {
        var config = Config;
        var behaviour = config.SceneLoadBehaviour;
        switch (behaviour)
        {
            case SplashSceneLoadBehaviour.CustomScene:
                // An unset reference and a null path both become an empty string, so one check
                // covers them.
                string customPath = config.SceneToLoad?.ScenePath ?? string.Empty;
                if (customPath.Length == 0)
                {
                    throw new VeliskCommonException(LogName + ": SceneLoadBehaviour is CustomScene, but SceneToLoad is not set!");
                }

                Load(behaviour, customPath);
                break;
            case SplashSceneLoadBehaviour.SceneWithBuildIndexOne:
                string path = SceneManager.GetScenePathByBuildIndex(1) ??
                    throw new VeliskCommonException(LogName + ": SceneLoadBehaviour is SceneWithBuildIndexOne, but the scene list has no scene at position 1!");
                Load(behaviour, path);
                break;
            case SplashSceneLoadBehaviour.Disabled:
                DebugLogger.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is {2}. Will not perform any scene load operations.", LogName, nameof(SplashScreenConfigModule.SceneLoadBehaviour), behaviour));
                break;
            default:
                throw VeliskCommonException.FromArgumentOutOfRange(nameof(SplashScreenConfigModule.SceneLoadBehaviour), behaviour, null);
        }
    }

    private static void Load(SplashSceneLoadBehaviour behaviour, string path)
    {
        // Logged before loading, so the chosen path is on record even if the load fails.
        DebugLogger.Info(string.Format(CultureInfo.InvariantCulture, "{0}: {1} is {2}. Will load scene at {3}.", LogName, nameof(SplashScreenConfigModule.SceneLoadBehaviour), behaviour, path));
        SceneManager.LoadScene(path);
    }
}
