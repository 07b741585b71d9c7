using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>A start-up configuration: the frame rate the engine is asked to aim for.</summary>
public sealed class StartupConfigurationPreset : Asset
{
    public const string TypeName = "StartupConfigurationPreset";
    public const string MenuName = "Tarvex/StartupConfigurationPreset";

    [SerializeField]
    private int targetFrameRate;

    /// <summary>Frames per second; 0 in a new preset.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = value;
    }
}

/// <summary>
/// Picks the preset of the running platform in the first bootstrap pass and applies its target
/// frame rate, before the first scene loads. Main thread.
/// </summary>
public sealed class StartupConfigurator : SingletonModule<StartupConfigurator>
{
    public const string TypeName = "StartupConfigurator";
    public const string MenuName = "Tarvex/StartupConfigurator";

    private const string LogName = "StartupConfigurator";

    /// <summary>Used inside the authoring editor when the platform map has no entry for the editor.</summary>
    public StartupConfigurationPreset? editorPreset;

    /// <summary>Used when nothing else applies.</summary>
    public StartupConfigurationPreset? fallbackPreset;

    /// <summary>One preset per platform; an entry wins over the editor preset.</summary>
    public Dictionary<RuntimePlatform, StartupConfigurationPreset> platformPresets = [];

    /// <summary>Applies the chosen preset; throws when there is none to apply (the bootstrap stops there).</summary>
    protected override void Init()
    {
        base.Init();
        ApplyPreset(ChoosePreset());
    }

    private StartupConfigurationPreset? ChoosePreset()
    {
        var platform = Application.Platform;
        if (platformPresets is not null && platformPresets.TryGetValue(platform, out var preset) && preset.IsAlive())
        {
            DebugLogger.Info(LogName + ": using platform preset for " + platform);
            return preset;
        }

        if (Application.IsEditor && editorPreset.IsAlive())
        {
            DebugLogger.Info(LogName + ": using editorPreset");
            return editorPreset;
        }

        DebugLogger.Warning(LogName + ": using fallbackPreset");
        return fallbackPreset;
    }

    private static void ApplyPreset(StartupConfigurationPreset? config)
    {
        if (!config.IsAlive())
        {
            throw new VeliskCommonException(LogName + ": No preset to apply! Set the fallbackPreset, or a platform preset for " + Application.Platform + ".");
        }

        Application.TargetFrameRate = config.TargetFrameRate;
    }
}
