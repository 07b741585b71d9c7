using System.Globalization;

namespace Tarvex.Velisk.Common.Utility;

public static partial class Utils
{
    /// <summary>"Level_" followed by the decimal database index: the name of a level in events and analytics.</summary>
    public static string GetLevelName(int levelIndex) => "Level_" + levelIndex.ToString(CultureInfo.InvariantCulture);
}
