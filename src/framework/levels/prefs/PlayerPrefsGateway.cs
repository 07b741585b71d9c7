using Tarvex.Velisk.Common.PlayerPrefsUtils;

namespace Tarvex.Velisk.Common.Core;

public static partial class Constants
{
    /// <summary>Keys of the framework's persisted entries.</summary>
    public static class PlayerPrefsKeys
    {
        public const string PrefsKeyPrefix = FrameworkName + "__";
        public const string LastSuccessfulLevelIndex = PrefsKeyPrefix + "LastSuccessfulLevelIndex";
        public const string DidCompleteAtLeastOnce = PrefsKeyPrefix + "DidCompleteAtLeastOnce";
        public const string LastSuccessfulVirtualLevelIndex = PrefsKeyPrefix + "LastSuccessfulVirtualLevelIndex";
    }
}

/// <summary>The framework's persisted entries, made on first use and kept for the process.</summary>
public static class PlayerPrefsGateway
{
    /// <summary>
    /// The player's level progress: the only data the game keeps between runs. The progression
    /// manager writes them; the loader only reads them. Nothing deletes them.
    /// </summary>
    public static class LevelManagement
    {
        /// <summary>Database index of the last level completed with success.</summary>
        public static readonly PlayerPrefsEntryInt LastSuccessfulLevelIndex = new(Constants.PlayerPrefsKeys.LastSuccessfulLevelIndex);

        /// <summary>The last level of the database has been completed with success at least once.</summary>
        public static readonly PlayerPrefsEntryBool DidCompleteAtLeastOnce = new(Constants.PlayerPrefsKeys.DidCompleteAtLeastOnce);

        /// <summary>Virtual level index of the last level completed with success.</summary>
        public static readonly PlayerPrefsEntryInt LastSuccessfulVirtualLevelIndex = new(Constants.PlayerPrefsKeys.LastSuccessfulVirtualLevelIndex);
    }
}
