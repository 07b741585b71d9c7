using System.Diagnostics;
using Tarvex.Engine;

namespace Tarvex.Velisk.Common.Core;

/// <summary>The framework's thin logger over the engine log. Main thread.</summary>
public static class DebugLogger
{
    /// <summary>
    /// An information line. Compiled only into editor builds (TARVEX_EDITOR): elsewhere the call and
    /// the evaluation of its argument are dropped.
    /// </summary>
    [Conditional("TARVEX_EDITOR")]
    public static void Info(string str) => Log.Info(str);

    /// <summary>Whether this build of the framework carries its information lines (editor builds only).</summary>
    internal static bool InfoLinesCompiled =>
#if TARVEX_EDITOR
        true;
#else
        false;
#endif

    public static void Warning(string str) => Log.Warning(str);

    public static void Error(string str) => Log.Error(str);
}
