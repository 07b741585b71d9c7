namespace Tarvex.Velisk.Common.Core;

/// <summary>The framework's text constants (other parts of the framework add nested groups).</summary>
public static partial class Constants
{
    public const string Tarvex = "Tarvex";
    public const string FrameworkName = "Tarvex.Velisk.Common";

    public static class Errors
    {
        public const string PleaseReport = "Please report it as soon as possible.";
        public const string InternalFramework = "This is an internal error in the " + FrameworkName + " framework. " + PleaseReport;
    }
}
