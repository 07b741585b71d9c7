/*
 * Draws one chart from the table of the whole population and one table per family, and saves it as
 * a PNG of 1100 by 520 pixels. The levels of the main table serve as x values for every series, so
 * each family table must hold the same levels in the same order. Percentages are read on the left
 * axis and seconds on the right.
 */
using ScottPlot;

namespace Tarvex.Bench.Difficulty;

/// <summary>
/// The curve as a picture: the whole population's win rate per level (bars, left axis), each family's
/// (lines, left axis) and the median time (dashed line, right axis).
/// </summary>
public static class DifficultyPlot
{
    /// <summary>
    /// Taken by position in the family list and reused from the start when they run out: a sixth
    /// family gets the first colour again.
    /// </summary>
    private static readonly string[] FamilyColours = ["#1B2433", "#2CA25F", "#D95F0E", "#756BB1", "#E7298A"];

    public static void Write(DifficultyTable table, IReadOnlyList<(string Name, DifficultyTable Table)> families, string path)
    {
        var plot = new Plot();
        double[] levels = [.. table.Rows.Select(static r => (double)r.Level)];
        var bars = plot.Add.Bars(levels, [.. table.Rows.Select(static r => r.WonPercent)]);
        bars.Color = Color.FromHex("#3F7FE8").WithAlpha(0.55);
        bars.LegendText = "all players won (%)";
        for (int f = 0; f < families.Count; f++)
        {
            var line = plot.Add.Scatter(levels, [.. families[f].Table.Rows.Select(static r => r.WonPercent)]);
            line.Color = Color.FromHex(FamilyColours[f % FamilyColours.Length]);
            line.LineWidth = 2.5f;
            line.MarkerSize = 5;
            line.LegendText = $"{families[f].Name} won (%)";
        }

        var time = plot.Add.Scatter(levels, [.. table.Rows.Select(static r => r.MedianSeconds)]);
        // Without this the seconds would be drawn against the left axis, whose range is fixed for
        // percentages.
        time.Axes.YAxis = plot.Axes.Right;
        time.Color = Color.FromHex("#E8584A");
        time.LineWidth = 2;
        time.LinePattern = LinePattern.Dashed;
        time.MarkerSize = 6;
        time.LegendText = "median time (s)";

        plot.Title("Difficulty: the simulated population per level, by strategy family");
        plot.XLabel("level");
        plot.Axes.Left.Label.Text = "players won (%)";
        plot.Axes.Right.Label.Text = "median time (s)";
        // Fixed rather than fitted to the data, so pictures of different runs can be compared by
        // eye.
        plot.Axes.SetLimitsY(0, 100, plot.Axes.Left);
        // Leaves 15 % of headroom above the slowest level, and at least 10 s of range: a longest
        // median of 40 s gives 46, one of 5 s gives 10.
        plot.Axes.SetLimitsY(0, Math.Max(10, table.Rows.Max(static r => r.MedianSeconds) * 1.15), plot.Axes.Right);
        plot.Axes.SetLimitsX(0.4, levels.Length == 0 ? 1 : levels[^1] + 0.6);
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Legend.Alignment = Alignment.UpperRight;
        plot.ShowLegend();
        plot.SavePng(path, 1100, 520);
    }
}
