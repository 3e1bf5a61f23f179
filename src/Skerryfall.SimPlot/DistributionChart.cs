using ScottPlot;

namespace Skerryfall.SimPlot;

/// <summary>One figure of the simulated battles, with its three percentiles marked on its chart.</summary>
public sealed record Distribution(string Name, IReadOnlyList<double> Values, double P10, double P50, double P90);

/// <summary>
/// The simulator's chart: a histogram of each figure over the battles, in a grid, with the 10th, 50th and 90th
/// percentiles drawn as dashed lines across it, saved as one PNG. The caption (what was run) heads the first one.
/// </summary>
public static class DistributionChart
{
    public static void Write(string pngPath, string caption, IReadOnlyList<Distribution> figures, int width = 1500, int height = 1000)
    {
        if (figures.Count == 0) throw new ArgumentException("no figure to chart", nameof(figures));
        var columns = figures.Count <= 4 ? 2 : 3;
        var rows = (figures.Count + columns - 1) / columns;
        var multiplot = new Multiplot();
        multiplot.AddPlots(figures.Count);
        multiplot.Layout = new ScottPlot.MultiplotLayouts.Grid(rows, columns);
        for (var i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            var plot = multiplot.GetPlot(i);
            plot.Title(i == 0 ? f.Name + "    (" + caption + ")" : f.Name);
            plot.YLabel("battles");
            if (f.Values.Count == 0)
            {
                plot.XLabel("no battle has this figure");
                continue;
            }
            var low = f.Values.Min();
            var high = f.Values.Max();
            if (high <= low) high = low + 1;
            var bins = Math.Clamp((int)Math.Ceiling(Math.Sqrt(f.Values.Count)) + 2, 5, 30);
            var histogram = ScottPlot.Statistics.Histogram.WithBinCount(bins, low, high);
            histogram.AddRange(f.Values);
            plot.Add.Histogram(histogram);
            Mark(plot, f.P10, Colors.Orange);
            Mark(plot, f.P50, Colors.Red);
            Mark(plot, f.P90, Colors.Orange);
            plot.Axes.Margins(bottom: 0);
            plot.XLabel($"p10 {Short(f.P10)}   p50 {Short(f.P50)} (red)   p90 {Short(f.P90)}   n {f.Values.Count}");
        }
        multiplot.SavePng(pngPath, width, height);
    }

    /// <summary>A percentile: a dashed line across the histogram (its value is in the axis label).</summary>
    private static void Mark(Plot plot, double x, Color color)
    {
        var line = plot.Add.VerticalLine(x);
        line.Color = color;
        line.LineWidth = 2;
        line.LinePattern = LinePattern.Dashed;
    }

    private static string Short(double v) => Math.Abs(v) >= 100 ? v.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
        : v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}
