/*
 * Checks components and modules that act when a game starts: the choice of a start-up preset,
 * actions tied to a component's creation, enabling or first frame, objects that destroy
 * themselves, and the loading of the first level. Module tests register a registry, bootstrap and
 * read the frame rate and log. Component tests mostly add components to an inactive object, set
 * them up and then activate it, because activation already triggers the earliest actions. Host
 * ticks stand for frames.
 */
using Tarvex.Engine;
using Tarvex.Engine.Testing;
using Tarvex.Framework.Tests.Levels;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Modules;

namespace Tarvex.Framework.Tests.Modules;

public sealed class StartupTests
{
    private static StartupConfigurationPreset Preset(int fps) => new() { TargetFrameRate = fps };

    [Theory]
    // in editor, platform entry for the running platform, editor preset, fallback → frame rate, line
    [InlineData(false, true, true, true, 60, "Info:StartupConfigurator: using platform preset for {platform}")]
    [InlineData(true, true, true, true, 60, "Info:StartupConfigurator: using platform preset for {platform}")]
    [InlineData(true, false, true, true, 120, "Info:StartupConfigurator: using editorPreset")]
    [InlineData(false, false, true, true, 30, "Warning:StartupConfigurator: using fallbackPreset")]
    [InlineData(true, false, false, true, 30, "Warning:StartupConfigurator: using fallbackPreset")]
    public void The_platform_preset_wins_then_the_editor_preset_then_the_fallback(bool editor, bool platformEntry, bool editorPreset, bool fallback, int fps, string line)
    {
        using var host = new TestHost(editor);
        var configurator = new StartupConfigurator
        {
            editorPreset = editorPreset ? Preset(120) : null,
            fallbackPreset = fallback ? Preset(30) : null,
        };
        if (platformEntry)
        {
            configurator.platformPresets[Application.Platform] = Preset(60);
        }

        // An entry for another platform must be ignored, so no row expects 15. This relies on the
        // tests not running as Android, where it would overwrite the 60.
        configurator.platformPresets[RuntimePlatform.Android] = Preset(15);
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [configurator] });

        Bootstrapper.Bootstrap();

        Assert.Equal(fps, Application.TargetFrameRate);
        // Split at the first colon only, because the message has its own:
        // "Info:StartupConfigurator: using editorPreset" gives "Info" and "StartupConfigurator:
        // using editorPreset". The platform name is filled in here since attribute arguments must
        // be constants.
        string[] parts = line.Replace("{platform}", Application.Platform.ToString()).Split(':', 2);
        var level = Enum.Parse<LogLevel>(parts[0]);
        if (level == LogLevel.Info)
        {
            EditorLines.AssertInfo(host.Log, parts[1]);
        }
        else
        {
            Assert.True(host.Log.Contains(level, parts[1]));
        }
    }

    [Fact]
    public void Without_any_preset_the_bootstrap_stops_at_the_configurator()
    {
        using var host = new TestHost(editor: false);
        Resources.Register(ModuleRegistry.TypeName, new ModuleRegistry { modules = [new StartupConfigurator(), new Velisk.Common.Events.EventBusConfigModule()] });

        var ex = Assert.Throws<VeliskCommonException>(Bootstrapper.Bootstrap);

        // The fallback is announced before it is found to be missing, so the warning is logged
        // even though the start-up fails.
        Assert.True(host.Log.Contains(LogLevel.Warning, "StartupConfigurator: using fallbackPreset"));
        Assert.Equal($"StartupConfigurator: No preset to apply! Set the fallbackPreset, or a platform preset for {Application.Platform}.", ex.Message);
        // The event bus module comes second in the registry, so it was never registered when the
        // first module threw.
        Assert.Throws<VeliskCommonException>(() => Velisk.Common.Events.EventBusConfigModule.Instance);
        Assert.Equal(-1, Application.TargetFrameRate);
    }

    private sealed class CountingAction : InitActionComponent
    {
        public int Performed;

        protected override void PerformAction() => Performed++;
    }

    [Theory]
    // moment → performed after creation, after the first frame, after disable and enable
    [InlineData(ComponentInitEventType.AtCreation, 1, 1, 1)]
    [InlineData(ComponentInitEventType.WhenEnabled, 1, 1, 2)]
    [InlineData(ComponentInitEventType.OnFirstFrame, 0, 1, 1)]
    public void Init_actions_run_at_their_moment(ComponentInitEventType moment, int atCreation, int afterFirstFrame, int afterReenable)
    {
        using var host = new TestHost();
        // Inactive while it is set up; otherwise an AtCreation action could run before ActionTime
        // is assigned.
        var obj = new GameObject("holder", active: false);
        var action = obj.AddComponent<CountingAction>();
        action.ActionTime = moment;

        obj.SetActive(true);
        int created = action.Performed;
        host.Tick();
        int firstFrame = action.Performed;
        action.Enabled = false;
        action.Enabled = true;
        // A second frame follows the re-enabling, so a first-frame action that wrongly ran again
        // would be counted. Only WhenEnabled rises to 2.
        host.Tick();

        Assert.Equal((atCreation, afterFirstFrame, afterReenable), (created, firstFrame, action.Performed));
    }

    /// <summary>
    /// Shows whether a component beside the destroyer still got its Start call before the object
    /// went away.
    /// </summary>
    private sealed class StartProbe : Behaviour
    {
        public bool Started;

        protected internal override void Start() => Started = true;
    }

    [Theory]
    [InlineData(ComponentInitEventType.OnFirstFrame, false, true, "DestroyOnInit: Destroying doomed at the end of the frame.")]
    [InlineData(ComponentInitEventType.AtCreation, true, false, "DestroyOnInit: Destroying doomed immediately.")]
    public void DestroyOnInit_removes_its_object(ComponentInitEventType moment, bool immediate, bool siblingStarted, string warning)
    {
        using var host = new TestHost();
        var obj = new GameObject("doomed", active: false);
        var destroyer = obj.AddComponent<DestroyOnInit>();
        destroyer.ActionTime = moment;
        destroyer.Immediate = immediate;
        var probe = obj.AddComponent<StartProbe>();

        obj.SetActive(true);
        // Checked before any frame has run: the object must already be gone in the immediate case
        // and still exist in the other.
        Assert.Equal(immediate, !obj.IsAlive());
        host.Tick();

        Assert.False(obj.IsAlive());
        Assert.Equal(siblingStarted, probe.Started);
        Assert.Equal([warning], host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void LoadFirstLevelOnInit_starts_the_session_on_its_first_frame()
    {
        using var world = new LevelWorld();
        // Added to an active object with its default settings, so the check below proves that
        // adding it does not load anything before the first frame.
        new GameObject("game").AddComponent<LoadFirstLevelOnInit>();
        Assert.False(world.Loader.HasFirstLevelOfTheSessionLoaded);

        world.Host.Tick();

        Assert.True(world.Loader.HasFirstLevelOfTheSessionLoaded);
        Assert.Equal(0, world.Loader.CurrentLevelIndex);
    }
}
