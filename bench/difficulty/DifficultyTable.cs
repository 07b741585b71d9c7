using System.Globalization;
using System.Text;

namespace Tarvex.Bench.Difficulty;

/// <summary>Per level: how the population fared and whether the bot won.</summary>
public sealed record LevelRow(int Level, int Players, double WonPercent, double MedianSeconds, double ObstaclePercent, double EnemyPercent, bool? BotWon);

/// <summary>The evaluator's results, one row per level, with its printed lines, its CSV and its summary.</summary>
public sealed class DifficultyTable
{
    private DifficultyTable(List<LevelRow> rows) => Rows = rows;

    public IReadOnlyList<LevelRow> Rows { get; }

    /// <summary>Every level has the bot's run and at least one player's.</summary>
    public bool Complete => Rows.All(static r => r.Players > 0 && r.BotWon is not null);

    public int BotWins => Rows.Count(static r => r.BotWon == true);

    /// <summary>The most that any level's win rate falls below the level before it (0 when none falls).</summary>
    public double MaxDrop
    {
        get
        {
            double drop = 0;
            // Only neighbours are compared: win rates 90, 70, 80, 50 give 20, -10 and 30, so 30,
            // while a slow slide 90, 80, 70 gives 10.
            for (int i = 1; i < Rows.Count; i++)
            {
                drop = Math.Max(drop, Rows[i - 1].WonPercent - Rows[i].WonPercent);
            }

            return drop;
        }
    }

    public static DifficultyTable From(IEnumerable<RunResult> results, int firstLevel, int lastLevel)
    {
        var byLevel = results.GroupBy(static r => r.Level).ToDictionary(static g => g.Key, static g => g.ToList());
        var rows = new List<LevelRow>();
        // Both ends are included, and a level without runs still gets a row, with no players and a
        // null BotWon, which keeps Complete false.
        for (int level = firstLevel; level <= lastLevel; level++)
        {
            var runs = byLevel.GetValueOrDefault(level) ?? [];
            var players = runs.Where(static r => r.Player >= 0).ToList();
            // The cast to bool? makes a missing bot run null instead of false; of several bot
            // runs, the first in input order counts.
            var bot = runs.Where(static r => r.Player < 0).Select(static r => (bool?)r.Won).FirstOrDefault();
            int n = players.Count;
            // The share is of all the level's players, winners included, so a Stuck run lowers the
            // other shares without showing in a column.
            double Percent(Func<RunResult, bool> f) => n == 0 ? 0 : 100.0 * players.Count(f) / n;
            rows.Add(new LevelRow(
                level,
                n,
                Percent(static r => r.Won),
                Median(players.Select(static r => (double)r.Seconds)),
                Percent(static r => r.Cause == DeathCause.Obstacle),
                Percent(static r => r.Cause == DeathCause.Enemy),
                bot));
        }

        return new DifficultyTable(rows);
    }

    public IEnumerable<string> Lines()
    {
        foreach (var r in Rows)
        {
            yield return Invariant($"level {r.Level}: players won {r.WonPercent:F0} %, median {r.MedianSeconds:F1} s, deaths by obstacle {r.ObstaclePercent:F0} %, by enemy {r.EnemyPercent:F0} %");
            if (r.BotWon == false)
            {
                yield return Invariant($"level {r.Level}: the bot lost");
            }
        }
    }

    /// <summary>The lowest win rate of any level (0 when there are none).</summary>
    public double Weakest => Rows.Count == 0 ? 0 : Rows.Min(static r => r.WonPercent);

    /// <summary>One family's curve in a line: its ends, its largest drop and its hardest level.</summary>
    public string FamilySummary(string family) => Rows.Count == 0
        ? Invariant($"difficulty: family {family}, levels 0")
        : Invariant($"difficulty: family {family}, levels {Rows.Count}, won first/last {Rows[0].WonPercent:F0}/{Rows[^1].WonPercent:F0} %, curve max drop {MaxDrop:F0} points, weakest level {Weakest:F0} %");

    public string Summary() => Invariant($"difficulty: levels {Rows.Count}, bot won {BotWins}, curve max drop {MaxDrop:F0} points");

    /// <summary>The table, then each family's win rate, deaths by obstacle and by enemy per level.</summary>
    public string Csv(IReadOnlyList<(string Name, DifficultyTable Table)> families)
    {
        var sb = new StringBuilder("level,players,won_percent,median_seconds,deaths_obstacle_percent,deaths_enemy_percent,bot_won");
        foreach (var (name, _) in families)
        {
            sb.Append(Invariant($",{name}_won_percent,{name}_deaths_obstacle_percent,{name}_deaths_enemy_percent"));
        }

        sb.Append('\n');
        for (int i = 0; i < Rows.Count; i++)
        {
            var r = Rows[i];
            string bot = r.BotWon switch { true => "1", false => "0", null => "" };
            sb.Append(Invariant($"{r.Level},{r.Players},{r.WonPercent:F1},{r.MedianSeconds:F2},{r.ObstaclePercent:F1},{r.EnemyPercent:F1},{bot}"));
            foreach (var (_, t) in families)
            {
                var f = t.Rows[i];
                sb.Append(Invariant($",{f.WonPercent:F1},{f.ObstaclePercent:F1},{f.EnemyPercent:F1}"));
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        // An even count averages the middle two: 10, 20, 40, 60 gives 30.
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given; a string
    /// parameter would arrive already formatted in the current culture.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
