/*
 * Holds the outcome of one run and carries it through a single text line, such as "run 3 -1 lost
 * Enemy 12.500". ToLine and TryParse must change together, since parsing relies on the field order
 * and on single spaces.
 */
using System.Globalization;

namespace Tarvex.Bench.Difficulty;

/// <summary>What ended a run.</summary>
public enum DeathCause
{
    None,
    Obstacle,
    Enemy,
    Stuck,
}

/// <summary>One player's try at one level. Player -1 is the bot.</summary>
public readonly record struct RunResult(int Level, int Player, bool Won, DeathCause Cause, float Seconds)
{
    private const string Prefix = "run ";

    public string ToLine() =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Level} {Player} {(Won ? "won" : "lost")} {Cause} {Seconds:F3}");

    public static bool TryParse(string line, out RunResult result)
    {
        result = default;
        if (!line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        string[] p = line[Prefix.Length..].Split(' ');
        // Causes travel by name, so renaming a DeathCause member makes lines written earlier
        // unreadable.
        if (p.Length != 5
            || !int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int level)
            || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int player)
            || !Enum.TryParse(p[3], out DeathCause cause)
            || !float.TryParse(p[4], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
        {
            return false;
        }

        // Any word but "won" counts as a loss; seconds come back rounded to three decimals.
        result = new RunResult(level, player, p[2] == "won", cause, seconds);
        return true;
    }
}
