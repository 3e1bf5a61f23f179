using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Ui;

/// <summary>Which course of the battle a report chart draws.</summary>
public enum ReportSeries { Supplies, Health }

/// <summary>
/// One chart of the battle report: a figure of the battle record over game time, as a line from the battle's
/// start to now, on a dark strip with faint quarter lines; the health chart marks each sinking of the carrier
/// with a red line across it. It draws straight from the record, and allocates nothing.
/// </summary>
public sealed class BattleReportChart : Widget
{
    public BattleRecord? Record;
    public ReportSeries Series;
    public Color Background = new(255, 255, 255, 18);
    public Color GridColor = new(255, 255, 255, 40);
    public Color LineColor = Color.White;
    public Color SinkingColor = new(235, 70, 64);
    public float LineWidth = 5f;
    public float Inset = 12f;

    public BattleReportChart() { RaycastTarget = false; }

    /// <summary>The top of the supplies scale: the most the battle held (at least 1).</summary>
    public static int SuppliesTop(BattleRecord record)
    {
        var top = 1;
        for (var i = 0; i < record.Count; i++) top = Math.Max(top, record.SuppliesAt(i));
        return top;
    }

    /// <summary>Game seconds the time axis spans: to the last observation, and at least one sample step.</summary>
    public static double Span(BattleRecord record) => Math.Max(record.LastSeconds, record.Interval);

    /// <summary>Where sample <paramref name="i"/> falls in the chart's drawing area.</summary>
    public Vector2 PointOf(int i, UiRect area, double span, float top)
    {
        var record = Record!;
        var x = area.X + (float)(Math.Min(record.TimeOf(i), span) / span) * area.Width;
        var value = Series == ReportSeries.Supplies ? record.SuppliesAt(i) / top : record.HealthAt(i);
        var y = area.Y + area.Height * (1f - Math.Clamp(value, 0f, 1f));
        return new Vector2(x, y);
    }

    protected override void OnDraw(DrawList draw)
    {
        var r = WorldRect;
        draw.Rect(r.Position, r.Size, Background, 16f);
        var area = new UiRect(r.X + Inset, r.Y + Inset, r.Width - 2 * Inset, r.Height - 2 * Inset);
        for (var q = 1; q <= 3; q++)
        {
            var y = area.Y + area.Height * q / 4f;
            draw.Line(new Vector2(area.X, y), new Vector2(area.X + area.Width, y), 2f, GridColor);
        }
        var record = Record;
        if (record == null || record.Count == 0) return;
        var span = Span(record);
        float top = Series == ReportSeries.Supplies ? SuppliesTop(record) : 1f;

        if (Series == ReportSeries.Health)
        {
            for (var k = 0; k < record.SinkingTimesKept; k++)
            {
                var x = area.X + (float)(Math.Min(record.SinkingTime(k), span) / span) * area.Width;
                draw.Line(new Vector2(x, r.Y + 4f), new Vector2(x, r.Y + r.Height - 4f), 4f, SinkingColor);
            }
        }

        var last = PointOf(0, area, span, top);
        if (record.Count == 1)
        {
            draw.Circle(last, LineWidth, LineColor);
            return;
        }
        for (var i = 1; i < record.Count; i++)
        {
            var p = PointOf(i, area, span, top);
            draw.Line(last, p, LineWidth, LineColor);
            last = p;
        }
    }
}
