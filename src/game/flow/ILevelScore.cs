namespace Tarvex.Game;

/// <summary>
/// Whatever scores the level being played: the end state asks it once, when the level has ended, and
/// records the completion with that score. Main thread.
/// </summary>
public interface ILevelScore
{
    /// <summary>The score of the try that has just ended.</summary>
    int Score { get; }
}
