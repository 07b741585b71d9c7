using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>The start-up entry of the framework.</summary>
public static class Bootstrapper
{
    /// <summary>
    /// Loads the one <see cref="ModuleRegistry"/> under "ModuleRegistry" and bootstraps its modules
    /// in two passes. Called once per process by the app, before the first scene loads. Any failure
    /// (no registry, two registries, a failing module) propagates and ends the start-up there.
    /// </summary>
    public static void Bootstrap()
    {
        var registry = Utils.LoadSingleResource<ModuleRegistry>(ModuleRegistry.TypeName);
        registry.Bootstrap();
    }
}
