using Tarvex.Engine;

namespace Tarvex.Velisk.Common.Modules;

/// <summary>
/// A configuration or service asset that lives for the whole process. The bootstrapper runs every
/// module of the registry through two passes at start-up, before the first scene: first
/// <see cref="Init"/> of all, then <see cref="InitSecondPass"/> of all. Main thread.
/// </summary>
public abstract class Module : Asset
{
    /// <summary>First-pass entry; only <see cref="SingletonModule{T}"/> replaces it.</summary>
    internal virtual void Bootstrap() => Init();

    /// <summary>Second-pass entry.</summary>
    internal virtual void BootstrapSecondPass() => InitSecondPass();

    /// <summary>First-pass initialisation: only singletons that stand earlier in the registry are reachable here.</summary>
    protected virtual void Init()
    {
    }

    /// <summary>Second-pass initialisation: every singleton of the registry is reachable here.</summary>
    protected virtual void InitSecondPass()
    {
    }
}
