/*
 * Checks that each message becomes a single line, that warnings and errors get a prefix and reach
 * both sinks, and that repeating a constant message allocates nothing. Messages go through a Log
 * into in-memory sinks whose content is then compared; the last test goes through the game loop's
 * exception report instead.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Tests;

namespace Skerryfall.Engine.Tests.Core;

public sealed class LogTests
{
    /// <summary>
    /// A \r\n pair counts as one break and gives one space, not two. A break at the end is replaced
    /// as well, not trimmed.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("two\nlines", "two lines")]
    [InlineData("windows\r\nending", "windows ending")]
    [InlineData("old mac\rending", "old mac ending")]
    [InlineData("trailing\n", "trailing ")]
    public void Every_message_is_one_line(string message, string written)
    {
        var sink = new MemoryLogSink();
        new Log(sink).Info(message);
        Assert.Equal([written], sink.Lines);
    }

    [Fact]
    public void Warnings_and_errors_carry_a_short_prefix_and_go_to_every_sink()
    {
        var a = new MemoryLogSink();
        var b = new MemoryLogSink();
        var log = new Log(a);
        log.AddSink(b);
        log.Warn("w");
        log.Error("e");
        Assert.Equal(["warning: w", "error: e"], a.Lines);
        Assert.Equal(a.Lines, b.Lines);
        Log.Null().Error("nowhere"); // a log with no sink takes lines and drops them
    }

    private sealed class CountingSink : ILogSink
    {
        public string? Last;
        public int Count;
        /// <summary>
        /// Keeps just the last line and a count, since a growing list would allocate inside the
        /// measured loop.
        /// </summary>
        public void Write(string line) { Last = line; Count++; }
    }

    [Fact]
    public void A_constant_warning_repeated_every_frame_makes_no_garbage_and_a_made_one_is_still_prefixed()
    {
        const string crowded = "编队位置已满";
        var sink = new CountingSink();
        var log = new Log(sink);
        // One call of each kind first, so that first-use work falls outside the measurement.
        log.Warn(crowded);
        log.Error(crowded);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Warn(crowded);
                log.Error(crowded);
            }
        }));
        Assert.Equal("error: " + crowded, sink.Last);

        // Built at run time, so its prefixed form cannot have been prepared by the calls above.
        var made = "slot " + sink.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        log.Warn(made);
        Assert.Equal("warning: " + made, sink.Last);
        log.Warn(made + "!");
        Assert.Equal("warning: " + made + "!", sink.Last);
    }

    [Fact]
    public void A_reported_exception_is_one_counted_line_naming_where_it_happened()
    {
        var g = new TestGame();
        try { throw new InvalidOperationException("first\nsecond"); }
        catch (InvalidOperationException e) { g.Loop.ReportException(e, "Spawner.OnUpdate"); }
        Assert.Equal(1, g.Loop.ExceptionCount);
        var line = Assert.Single(g.LogSink.Lines, l => l.Contains("Spawner.OnUpdate"));
        Assert.Contains("InvalidOperationException", line);
        // The exception's own message holds a line break, which must not survive into the log.
        Assert.DoesNotContain('\n', line);
    }
}
