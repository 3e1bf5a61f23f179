using System.Globalization;
using System.Text;

namespace Skerryfall.Sim;

/// <summary>Mean and percentiles of one figure over the battles that have it.</summary>
public readonly record struct FigureSummary(string Name, int Count, double Mean, double P10, double P50, double P90);

/// <summary>The simulator's table: one CSV row per battle, and the summary of the figures over the battles.</summary>
public static class SimTable
{
    /// <summary>The figures the summary and the chart show, in that order (wall seconds are the simulator's own).</summary>
    public static readonly string[] SummaryFigures =
    [
        "hangmu", "huweijian", "diji", "wuzinum", "firstDefeatSeconds", "liveObjects", "msPerFrame.p95", "bytesPerFrame", WallColumn,
    ];

    public const string SeedColumn = "seed";
    public const string OkColumn = "ok";
    public const string WallColumn = "wallSeconds";
    public const string ErrorColumn = "error";

    /// <summary>
    /// The CSV's columns: the seed and whether the battle went well, every key any battle's line has (in the order
    /// they first appear, the seed the line repeats left out), then the wall time and the error.
    /// </summary>
    public static List<string> Columns(IReadOnlyList<BattleOutcome> outcomes)
    {
        var columns = new List<string> { SeedColumn, OkColumn };
        var seen = new HashSet<string>(columns) { WallColumn, ErrorColumn };
        foreach (var o in outcomes)
            foreach (var f in o.Figures)
                if (seen.Add(f.Key)) columns.Add(f.Key);
        columns.Add(WallColumn);
        columns.Add(ErrorColumn);
        return columns;
    }

    public static string Csv(IReadOnlyList<BattleOutcome> outcomes)
    {
        var columns = Columns(outcomes);
        var sb = new StringBuilder();
        sb.AppendJoin(',', columns.Select(Field)).Append('\n');
        var cells = new Dictionary<string, string>();
        foreach (var o in outcomes)
        {
            cells.Clear();
            foreach (var f in o.Figures) cells[f.Key] = f.Raw;
            cells[SeedColumn] = o.Seed.ToString(CultureInfo.InvariantCulture);
            cells[OkColumn] = o.Ok ? "1" : "0";
            cells[WallColumn] = o.WallSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            cells[ErrorColumn] = o.Error ?? "";
            for (var i = 0; i < columns.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(Field(cells.GetValueOrDefault(columns[i], "")));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A CSV field: quoted (quotes doubled) when it holds a comma, a quote or a line break.</summary>
    public static string Field(string value) =>
        value.IndexOfAny([',', '"', '\n', '\r']) < 0 ? value : "\"" + value.Replace("\"", "\"\"") + "\"";

    /// <summary>The values of a figure over the battles that went well and have it as a number.</summary>
    public static List<double> ValuesOf(IReadOnlyList<BattleOutcome> outcomes, string key)
    {
        var values = new List<double>();
        foreach (var o in outcomes)
        {
            if (!o.Ok) continue;
            var v = key == WallColumn ? o.WallSeconds : o.Number(key);
            if (v is { } x && double.IsFinite(x)) values.Add(x);
        }
        return values;
    }

    public static FigureSummary Summarise(string name, IReadOnlyList<double> values)
    {
        if (values.Count == 0) return new FigureSummary(name, 0, double.NaN, double.NaN, double.NaN, double.NaN);
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new FigureSummary(name, sorted.Length, sorted.Average(), Percentile(sorted, 0.10), Percentile(sorted, 0.50), Percentile(sorted, 0.90));
    }

    /// <summary>
    /// The <paramref name="q"/> quantile of sorted values, interpolated between the two nearest ranks (rank
    /// q × (n − 1) counted from 0): the median of an even count is the mean of the middle two.
    /// </summary>
    public static double Percentile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        var h = Math.Clamp(q, 0, 1) * (sorted.Count - 1);
        var lo = (int)Math.Floor(h);
        var hi = Math.Min(lo + 1, sorted.Count - 1);
        return sorted[lo] + (h - lo) * (sorted[hi] - sorted[lo]);
    }

    /// <summary>The summary printed after a run: the figures' table, then each failed battle by its seed.</summary>
    public static string Summary(IReadOnlyList<BattleOutcome> outcomes, SimRequest request, double wallSeconds)
    {
        var sb = new StringBuilder();
        var ok = outcomes.Count(o => o.Ok);
        var failed = outcomes.Count - ok;
        var speed = request.Speed ?? 1f;
        sb.Append(CultureInfo.InvariantCulture,
            $"{outcomes.Count} battles of {Show(request.Seconds)} s at speed {Show(speed)}, {request.Jobs} at a time: {ok} ok, {failed} failed, {Show(wallSeconds)} s wall time\n");
        if (outcomes.Count < request.Seeds.Count)
            sb.Append(CultureInfo.InvariantCulture, $"stopped: {request.Seeds.Count - outcomes.Count} battles never started\n");
        sb.Append(CultureInfo.InvariantCulture, $"{"figure",-20} {"n",5} {"mean",12} {"p10",12} {"p50",12} {"p90",12}\n");
        foreach (var key in SummaryFigures)
        {
            var s = Summarise(key, ValuesOf(outcomes, key));
            sb.Append(CultureInfo.InvariantCulture, $"{key,-20} {s.Count,5} {Cell(s.Mean),12} {Cell(s.P10),12} {Cell(s.P50),12} {Cell(s.P90),12}");
            if (key == "firstDefeatSeconds") sb.Append(CultureInfo.InvariantCulture, $"   (sunk in {s.Count} of {ok} battles)");
            sb.Append('\n');
        }
        foreach (var o in outcomes)
            if (!o.Ok) sb.Append(CultureInfo.InvariantCulture, $"failed: seed {o.Seed}: {o.Error}\n");
        return sb.ToString();
    }

    private static string Cell(double v) => double.IsNaN(v) ? "-" : v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Show(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
