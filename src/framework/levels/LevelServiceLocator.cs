using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.LevelManagement.Databases;
using Tarvex.Velisk.Common.LevelManagement.Loaders;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.LevelManagement;

/// <summary>
/// Holds the one active level loader, level database and progression manager. They register
/// themselves in the first bootstrap pass, so the locator stands before them in the module
/// registry. Once set, a reference is never replaced. Main thread.
/// </summary>
public sealed class LevelServiceLocator : SingletonModule<LevelServiceLocator>
{
    public const string TypeName = "LevelServiceLocator";
    public const string MenuName = "Tarvex/LevelServiceLocator";

    private const string Prefix = "LevelServiceLocator: ";

    /// <summary>The active loader, or null before one registered.</summary>
    public ILevelLoader? ActiveLoader { get; private set; }

    /// <summary>The active database, or null before one registered.</summary>
    public ILevelDatabase? ActiveDatabase { get; private set; }

    private ProgressionManager? _activeProgressionManager;

    /// <summary>The active progression manager, or null before one registered (or once it is destroyed).</summary>
    public ProgressionManager? ActiveProgressionManager => _activeProgressionManager.IsAlive() ? _activeProgressionManager : null;

    /// <summary>
    /// Registers the loader. The same loader again is only warned about; a different one throws a
    /// <see cref="VeliskCommonException"/> and the first stays.
    /// </summary>
    public void RegisterActiveLoader(ILevelLoader levelLoader)
    {
        ArgumentNullException.ThrowIfNull(levelLoader);
        if (ReferenceEquals(levelLoader, ActiveLoader))
        {
            DebugLogger.Warning(Prefix + "The same level loader is trying to register itself again. Ignoring.");
            return;
        }

        if (ActiveLoader.IsAlive())
        {
            throw new VeliskCommonException(Prefix + "Multiple level loaders detected! Check the module registry and make sure there is only one level loader registered.");
        }

        DebugLogger.Info(Prefix + "Registering level loader (" + levelLoader.GetType().GetFormattedName() + ")");
        ActiveLoader = levelLoader;
    }

    /// <summary>Registers the database, with the same rules as <see cref="RegisterActiveLoader"/>.</summary>
    public void RegisterActiveDatabase(ILevelDatabase levelDatabase)
    {
        ArgumentNullException.ThrowIfNull(levelDatabase);
        if (ReferenceEquals(levelDatabase, ActiveDatabase))
        {
            DebugLogger.Warning(Prefix + "The same level database is trying to register itself again. Ignoring.");
            return;
        }

        if (ActiveDatabase.IsAlive())
        {
            throw new VeliskCommonException(Prefix + "Multiple level databases detected! Check the module registry and make sure there is only one level database registered.");
        }

        DebugLogger.Info(Prefix + "Registering level database (" + levelDatabase.GetType().GetFormattedName() + ")");
        ActiveDatabase = levelDatabase;
    }

    /// <summary>
    /// Registers the progression manager, with the same rules as <see cref="RegisterActiveLoader"/>,
    /// comparing by the engine's identity: a destroyed manager counts as absent, as the argument
    /// and as the registered one. An absent manager registering while none is active is only
    /// warned about, like a repeated registration.
    /// </summary>
    public void RegisterActiveProgressionManager(ProgressionManager? progressionManager)
    {
        var active = ActiveProgressionManager;
        var given = progressionManager.IsAlive() ? progressionManager : null;
        if (ReferenceEquals(given, active))
        {
            DebugLogger.Warning(Prefix + "The same progression manager is trying to register itself again. Ignoring.");
            return;
        }

        if (active.IsAlive())
        {
            throw new VeliskCommonException(Prefix + "Multiple progression managers detected! Check the module registry and make sure there is only one progression manager registered.");
        }

        DebugLogger.Info(Prefix + "Registering progression manager (" + given!.GetType().GetFormattedName() + ")");
        _activeProgressionManager = given;
    }
}
