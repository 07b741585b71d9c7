using System.Globalization;
using Tarvex.Velisk.Common.Core;
using Tarvex.Velisk.Common.Modules;
using Tarvex.Velisk.Common.Utility;

namespace Tarvex.Velisk.Common.LevelManagement.Databases;

/// <summary>
/// Base of the level databases: the game's levels in play order, the position in
/// <see cref="Levels"/> being the database index. Registers itself with the level service locator
/// in the first bootstrap pass. Main thread.
/// </summary>
/// <typeparam name="TDatabase">The concrete database itself.</typeparam>
/// <typeparam name="TLevel">The kind of entry.</typeparam>
public abstract class LevelDatabase<TDatabase, TLevel> : SingletonModule<TDatabase>, ILevelDatabase
    where TDatabase : LevelDatabase<TDatabase, TLevel>
{
    public static readonly string FormattedDatabaseTypeName = typeof(TDatabase).GetFormattedName();
    public static readonly string FormattedBaseLogPrefix = FormattedDatabaseTypeName + " (base)";

    public int LevelCount => Levels?.Length ?? 0;

    /// <summary>The entries in play order.</summary>
    public abstract TLevel[] Levels { get; set; }

    /// <summary>The entry at <paramref name="currentLevelIndex"/>; an index outside the array throws, as any array access.</summary>
    public TLevel GetLevelWithIndex(int currentLevelIndex) => Levels[currentLevelIndex];

    protected override void Init()
    {
        base.Init();
        LevelServiceLocator.Instance.RegisterActiveDatabase(this);
        if (LevelCount <= 0)
        {
            DebugLogger.Error(string.Format(CultureInfo.InvariantCulture, "{0}: Level count is {1}. Did you forget to register your levels on the level database?", FormattedBaseLogPrefix, LevelCount));
        }
    }
}
