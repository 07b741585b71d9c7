using Tarvex.Engine;
using Tarvex.Velisk.Common.Core;

namespace Tarvex.Framework.Tests;

/// <summary>
/// The framework's information lines compile into editor builds only; the suite runs in both, so a
/// line is asserted logged where it is compiled in and absent where it is not.
/// </summary>
internal static class EditorLines
{
    public static bool Compiled => DebugLogger.InfoLinesCompiled;

    public static void AssertInfo(LogCapture log, string line) => Assert.Equal(Compiled, log.Contains(LogLevel.Info, line));

    /// <summary>The lines an editor build logs; none in other builds.</summary>
    public static string[] Info(params string[] lines) => Compiled ? lines : [];

    public static string Text(string text) => Compiled ? text : string.Empty;
}
