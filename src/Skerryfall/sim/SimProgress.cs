using System.Globalization;
using System.Text;

namespace Skerryfall.Sim;

/// <summary>
/// The simulator's progress: on a terminal a bar redrawn in place as battles end; otherwise one plain line per
/// battle (for logs and pipes).
/// </summary>
public sealed class SimProgress
{
    private const int BarWidth = 30;
    private readonly TextWriter _out;
    private readonly bool _terminal;
    private readonly int _total;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private int _done, _failed;

    public SimProgress(TextWriter output, bool terminal, int total)
    {
        _out = output;
        _terminal = terminal;
        _total = total;
        if (_terminal) Draw();
    }

    public void Done(BattleOutcome o)
    {
        _done++;
        if (!o.Ok) _failed++;
        if (_terminal)
        {
            // A failure is said on its own line above the bar, which is drawn again under it.
            if (!o.Ok) _out.Write("\r" + FailureLine(o).PadRight(BarWidth + 40) + "\n");
            Draw();
        }
        else _out.WriteLine(o.Ok
            ? string.Create(CultureInfo.InvariantCulture, $"seed {o.Seed}: ok in {o.WallSeconds:0.0} s ({_done}/{_total})")
            : FailureLine(o) + string.Create(CultureInfo.InvariantCulture, $" ({_done}/{_total})"));
        _out.Flush();
    }

    public void Finish()
    {
        if (_terminal) _out.Write("\n");
        _out.Flush();
    }

    private static string FailureLine(BattleOutcome o) =>
        string.Create(CultureInfo.InvariantCulture, $"seed {o.Seed}: FAILED: {o.Error}");

    /// <summary>The bar line: "[#####-----] 12/32  1 failed  0:14".</summary>
    public static string Bar(int done, int total, int failed, TimeSpan elapsed)
    {
        var filled = total > 0 ? (int)((long)done * BarWidth / total) : BarWidth;
        var sb = new StringBuilder();
        sb.Append('[').Append('#', filled).Append('-', BarWidth - filled).Append("] ");
        sb.Append(CultureInfo.InvariantCulture, $"{done}/{total}");
        if (failed > 0) sb.Append(CultureInfo.InvariantCulture, $"  {failed} failed");
        sb.Append(CultureInfo.InvariantCulture, $"  {(int)elapsed.TotalMinutes}:{elapsed.Seconds:00}");
        return sb.ToString();
    }

    private void Draw()
    {
        _out.Write("\r" + Bar(_done, _total, _failed, _clock.Elapsed));
        _out.Flush();
    }
}
