/*
 * Turns each scaling table into an 800 × 480 PNG, with measured times as curves and a dashed line
 * for the target. The two methods share no state, and each needs at least one row, because the
 * axis limits take a maximum over the rows.
 */
using ScottPlot;

namespace Tarvex.Bench;

/// <summary>The scaling tables as pictures: frame time over chasing enemies, cut time over earlier holes.</summary>
internal static class ScalingPlot
{
    public static void WriteEnemies(IReadOnlyList<ScalingScenario.EnemyRow> rows, string path)
    {
        var plot = new Plot();
        // Points follow the order of the rows, which is not sorted here.
        double[] counts = [.. rows.Select(static r => (double)r.Count)];
        var median = plot.Add.Scatter(counts, [.. rows.Select(static r => r.MedianMs)]);
        median.LegendText = "median";
        median.LineWidth = 2;
        median.MarkerSize = 8;
        median.Color = Color.FromHex("#3F7FE8");
        var p99 = plot.Add.Scatter(counts, [.. rows.Select(static r => r.P99Ms)]);
        p99.LegendText = "99th percentile";
        p99.LineWidth = 2;
        p99.MarkerSize = 8;
        p99.Color = Color.FromHex("#E8584A");
        var target = plot.Add.HorizontalLine(1.5);
        target.LinePattern = LinePattern.Dashed;
        target.Color = Color.FromHex("#555555");
        target.LegendText = "median target (1.5 ms)";

        plot.Title("Simulated frame against chasing enemies");
        plot.XLabel("chasing enemies");
        plot.YLabel("ms per frame");
        // The floor of 2 keeps the 1.5 ms target in view when all frames are fast: a largest p99
        // of 1 ms still gives a top of 2, while 4 ms gives 4.6.
        plot.Axes.SetLimitsY(0, Math.Max(2, rows.Max(static r => r.P99Ms) * 1.15));
        plot.Axes.SetLimitsX(0, counts.Max() * 1.05);
        plot.Legend.Alignment = Alignment.UpperLeft;
        plot.ShowLegend();
        plot.SavePng(path, 800, 480);
    }

    public static void WriteCuts(IReadOnlyList<ScalingScenario.CutRow> rows, string path)
    {
        var plot = new Plot();
        double[] holes = [.. rows.Select(static r => (double)r.Holes)];
        var median = plot.Add.Scatter(holes, [.. rows.Select(static r => r.MedianMs)]);
        median.LegendText = "cut, median";
        median.LineWidth = 2;
        median.MarkerSize = 8;
        median.Color = Color.FromHex("#3F7FE8");
        if (rows.Count > 0)
        {
            // This target is relative: a first row with a median of 2 ms puts the line at 3 ms.
            // The baseline is the first row given, not the one with the fewest holes.
            var target = plot.Add.HorizontalLine(rows[0].MedianMs * 1.5);
            target.LinePattern = LinePattern.Dashed;
            target.Color = Color.FromHex("#555555");
            target.LegendText = $"1.5 x the cut at {rows[0].Holes} holes";
        }

        plot.Title("One cut on a 10 x 200 strip against earlier holes");
        plot.XLabel("earlier holes");
        plot.YLabel("ms per cut (surface and collider)");
        // The top comes from the 90th percentile although only the median is drawn, so slower cuts
        // raise the axis without appearing as a curve.
        plot.Axes.SetLimitsY(0, rows.Max(static r => r.P90Ms) * 1.15);
        plot.Axes.SetLimitsX(0, holes.Max() * 1.05);
        plot.Legend.Alignment = Alignment.UpperLeft;
        plot.ShowLegend();
        plot.SavePng(path, 800, 480);
    }
}
