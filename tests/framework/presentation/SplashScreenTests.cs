/*
 * Runs the splash screen from bootstrap to the next scene and checks the order and timing of its
 * stages, the prefabs it creates and the scene it loads. The constructor registers three scenes,
 * each test adjusts the shared config objects, and loading the splash scene sets the controller
 * going. Start also attaches a listener that writes a line per stage to _stages, which the tests
 * compare after ticking the host.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Engine.UI;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Events;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.SplashScreen;
using Tarvex.Velisk.Common.SplashScreen.Events;

namespace Tarvex.Framework.Tests.Presentation;

public sealed class SplashScreenTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time scenes
    /// are registered there.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly List<string> _stages = [];
    private readonly SplashScreenConfigModule _config = new();
    /// <summary>
    /// Emission logging is off by default here; the test that counts those log lines turns it on.
    /// </summary>
    private readonly EventBusConfigModule _busConfig = new() { LogEmit = false };
    /// <summary>
    /// Assigned by the splash scene's builder, so it may be read only after that scene has been
    /// built.
    /// </summary>
    private CanvasGroup _logo = null!;

    public SplashScreenTests()
    {
        // Position in this list is the build index, which makes Scenes/Game the scene with index
        // one.
        SceneManager.SetSceneList(["Scenes/Splash", "Scenes/Game", "Scenes/Other"]);
        SceneManager.RegisterBuilder("Scenes/Splash", _ =>
        {
            _logo = new GameObject("Logo").AddComponent<CanvasGroup>();
            new GameObject("Splash").AddComponent<SplashScreenController>().logo = _logo;
        });
        SceneManager.RegisterBuilder("Scenes/Game", _ => new GameObject("Game root"));
        SceneManager.RegisterBuilder("Scenes/Other", _ => new GameObject("Other root"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and only the doubled ones insert the
    /// name.
    /// </summary>
    private static Template Marker(string name) => Template.FromJson($$"""{ "root": { "name": "{{name}}" } }""", name + ".json", "splash/" + name);

    private static int Count(string name) => GameObject.FindObjectsOfType<Transform>().Count(t => t.GameObject.Name == name);

    /// <summary>
    /// The order matters: the modules are registered before Bootstrap, and the listener is added
    /// before the scene loads, so that the first stage is recorded. Tests set the config values
    /// before calling this.
    /// </summary>
    private void Start()
    {
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [_busConfig, _config] });
        Bootstrapper.Bootstrap();
        EventBus<SplashScreenLifetimeEvent>.AddListener((sender, e) =>
        {
            Assert.IsType<SplashScreenController>(sender);
            // Alpha and marker count are read during the event, so a line shows the state before
            // that stage's own prefabs appear: markers created after the fade-in count 0 at
            // AfterFadeIn and 2 at BeforeFadeOut.
            _stages.Add($"{e.LifetimeStage}@{Time.FrameCount} alpha={_logo.alpha:0.##} markers={Count("marker")}");
        });
        SceneManager.LoadScene("Scenes/Splash");
    }

    [Fact]
    public void Default_sequence_fades_in_holds_in_real_time_fades_out_and_loads_scene_one()
    {
        _config.PrefabsToInstantiateAfterFadeIn = [Marker("marker"), Marker("marker")];
        Start();
        var alphas = new List<float>();

        // Stops when the game scene appears; 200 frames is a ceiling that keeps a stuck sequence
        // from looping forever.
        for (int frame = 0; frame < 200 && SceneManager.GetSceneByPath("Scenes/Game") is null; frame++)
        {
            _host.Tick();
            // The logo is destroyed with its scene, so -1 marks frames without one and keeps the
            // list aligned with the frames.
            alphas.Add(_logo.IsAlive() ? _logo.alpha : -1f);
        }

        // 0.02 s frames, starting on the first frame: a fade over 25 frames (the routine resumes on the
        // frame after the tween's last), a hold until real time passes 2 s after that, a fade over 25.
        Assert.Equal(["BeforeFadeIn@1 alpha=1 markers=0", "AfterFadeIn@27 alpha=1 markers=0", "BeforeFadeOut@128 alpha=1 markers=2", "AfterFadeOut@154 alpha=0 markers=2"], _stages);
        // Each frame adds 1/25 = 0.04 and the first frame is the start, so index 12 holds 12 *
        // 0.04 = 0.48. Index 139 is 12 frames into the fade-out that begins on frame 128: 1 - 0.48
        // = 0.52.
        Assert.Equal(0.48f, alphas[12], 3);
        Assert.Equal(0.52f, alphas[139], 3);
        Assert.Null(SceneManager.GetSceneByPath("Scenes/Splash"));
        Assert.Equal(0, Count("marker"));
        EditorLines.AssertInfo(_host.Log, "SplashScreenController: SceneLoadBehaviour is SceneWithBuildIndexOne. Will load scene at Scenes/Game.");
    }

    [Theory]
    [InlineData(SplashSceneLoadBehaviour.SceneWithBuildIndexOne, "Scenes/Game", "SplashScreenController: SceneLoadBehaviour is SceneWithBuildIndexOne. Will load scene at Scenes/Game.")]
    [InlineData(SplashSceneLoadBehaviour.CustomScene, "Scenes/Other", "SplashScreenController: SceneLoadBehaviour is CustomScene. Will load scene at Scenes/Other.")]
    [InlineData(SplashSceneLoadBehaviour.Disabled, "Scenes/Splash", "SplashScreenController: SceneLoadBehaviour is Disabled. Will not perform any scene load operations.")]
    public void With_zero_durations_every_stage_occurs_and_the_chosen_scene_follows(SplashSceneLoadBehaviour behaviour, string loadedPath, string line)
    {
        _config.FadeInDuration = 0f;
        _config.WaitDuration = 0f;
        // A negative duration is stored as 0, which is asserted after the run.
        _config.FadeOutDuration = -1f;
        _config.SceneLoadBehaviour = behaviour;
        _config.SceneToLoad = new ScenePathReference("Scenes/Other");
        _config.PrefabsToInstantiateBeforeFadeIn = [Marker("marker")];
        _config.PrefabsToInstantiateAfterFadeOut = [Marker("last"), Marker("last")];
        Start();

        _host.Tick(10);

        Assert.Equal(["BeforeFadeIn", "AfterFadeIn", "BeforeFadeOut", "AfterFadeOut"], _stages.Select(s => s.Split('@')[0]));
        Assert.Equal("BeforeFadeIn@1 alpha=1 markers=0", _stages[0]);
        Assert.Equal(0f, _config.FadeOutDuration);
        Assert.NotNull(SceneManager.GetSceneByPath(loadedPath));
        Assert.Equal(1, SceneManager.SceneCount);
        EditorLines.AssertInfo(_host.Log, line);
        // The prefabs live in the splash scene: loading another scene removes them, and only
        // Disabled leaves both in place.
        Assert.Equal(behaviour == SplashSceneLoadBehaviour.Disabled ? 2 : 0, Count("last"));
    }

    [Fact]
    public void An_unknown_load_behaviour_fails_after_the_last_stage_and_loads_nothing()
    {
        // The failure is expected and read back from the host's error list, so strict error
        // handling is switched off.
        _host.StrictErrors = false;
        _config.FadeInDuration = 0f;
        _config.WaitDuration = 0f;
        _config.FadeOutDuration = 0f;
        _config.SceneLoadBehaviour = (SplashSceneLoadBehaviour)9;
        Start();

        _host.Tick(10);

        // The bad value does not stop the sequence early; all four stages are emitted before the
        // exception.
        Assert.Equal(4, _stages.Count);
        var failure = Assert.IsType<VeliskCommonException>(Assert.Single(_host.Errors));
        Assert.Equal("SceneLoadBehaviour is out of range with a value of 9", failure.Message);
        Assert.NotNull(SceneManager.GetSceneByPath("Scenes/Splash"));
        Assert.Throws<VeliskCommonException>(() => _config.GetPrefabsToInstantiate((SplashScreenLifetimeStage)4));
    }

    [Fact]
    public void Each_stage_logs_one_emission_to_no_listeners()
    {
        _busConfig.LogEmit = true;
        _config.FadeInDuration = 0f;
        _config.WaitDuration = 0f;
        _config.FadeOutDuration = 0f;
        _config.SceneLoadBehaviour = SplashSceneLoadBehaviour.Disabled;
        // Repeats the setup instead of calling Start, because Start adds a listener and the
        // expected line speaks of 0 listeners.
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [_busConfig, _config] });
        Bootstrapper.Bootstrap();
        SceneManager.LoadScene("Scenes/Splash");

        _host.Tick(10);

        // One line per stage where these log lines are compiled in, none otherwise.
        Assert.Equal(EditorLines.Compiled ? 4 : 0, _host.Log.Count(LogLevel.Info, "EventBus<SplashScreenLifetimeEvent>: Emitting to 0 listeners\n"));
    }
}
