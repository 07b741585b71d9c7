using System.Globalization;

namespace Tarvex.App.Score;

/// <summary>
/// What the player did in one try of a level, and what it is worth: the score (coins and trapped
/// enemies, and a bonus for the finish) and up to three stars. Stars need trapping: a win without a
/// trapped enemy is one star, half the enemies two, all of them three. Pure values, any thread.
/// </summary>
public readonly record struct LevelTally(bool Won, int CoinsTaken, int CoinsInLevel, int EnemiesTrapped, int EnemiesInLevel, float Progress)
{
    public const int CoinPoints = 10;
    public const int TrapPoints = 50;
    public const int FinishPoints = 100;
    public const int MaxStars = 3;

    /// <summary>The try's score: every coin, every trapped enemy, and the finish if it was reached.</summary>
    public int Score => (CoinsTaken * CoinPoints) + (EnemiesTrapped * TrapPoints) + (Won ? FinishPoints : 0);

    /// <summary>0 for a lost try; 1 to 3 for a win, by the share of the level's enemies trapped.</summary>
    public int Stars =>
        !Won ? 0
        : EnemiesTrapped <= 0 || EnemiesInLevel <= 0 ? 1
        : EnemiesTrapped >= EnemiesInLevel ? 3
        : EnemiesTrapped * 2 >= EnemiesInLevel ? 2
        : 1;

    /// <summary>The coins the try puts in the wallet: those taken, and one for each trapped enemy.</summary>
    public int CoinsEarned => CoinsTaken + EnemiesTrapped;

    /// <summary>The success panel's count line.</summary>
    public string WinLine => string.Format(CultureInfo.InvariantCulture, "Coins  {0} / {1}        Enemies trapped  {2} / {3}", CoinsTaken, CoinsInLevel, EnemiesTrapped, EnemiesInLevel);

    /// <summary>The fail panel's line: how far the riders got, in whole percent (rounded down).</summary>
    public string CrashLine => string.Format(CultureInfo.InvariantCulture, "You made it {0}% of the way", (int)MathF.Floor(Math.Clamp(Progress, 0f, 1f) * 100f));
}
