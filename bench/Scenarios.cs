namespace Tarvex.Bench;

/// <summary>Named whole-game scenarios (frame and render runs) that print their own one-line summaries.</summary>
public static partial class Scenarios
{
    public static readonly Dictionary<string, Func<string[], int>> All = new(StringComparer.Ordinal)
    {
        ["nav"] = NavigationScenario.Run,
    };
}
