namespace Tarvex.Velisk.Integrations.Zorvane;

/// <summary>The publisher's analytics SDK as the game sees it: a component on the SDK's template object.</summary>
public interface IPipwellSdk
{
    /// <summary>A level has been loaded and begins; <paramref name="levelNumber"/> is the level's name.</summary>
    void LevelStarted(string levelNumber);

    /// <summary>A level's completion has been recorded.</summary>
    void LevelFinished(bool levelComplete, float score, string levelNumber, IReadOnlyDictionary<string, object>? eventProperties);
}
