/*
 * Checks what the game leaves on disk and says on its output when its data folder is locked,
 * blocked or holds a bad config. Two tests run a whole headless game through InProcessRun and read
 * its exit code, stdout and stderr. The log tests drive FileLogSink through Log, and the config
 * test calls GameConfig.Load alone. Each test works in its own TempFolder, and the log tests
 * dispose their sinks before they read the files back.
 */
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The data dir's lock, log files and desktop config.</summary>
public sealed class DataDirTests
{
    [Fact]
    public void A_second_instance_on_a_locked_data_dir_exits_with_a_message_and_touches_nothing()
    {
        using var dir = new TempFolder();
        // Gives the snapshots a real file to compare, so a refused run that rewrote the settings
        // would be noticed.
        File.WriteAllText(dir.Sub("settings.json"), "{\"version\":1,\"values\":{\"wuzinum\":{\"int\":1000}}}");
        // The test itself plays the first instance: it must hold the lock for the whole run, or
        // the run would simply start.
        Assert.True(DataDirLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            // Taken after the lock, so whatever acquiring it puts in the folder is in both
            // snapshots.
            var before = dir.Snapshot();
            var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--seconds", "1");

            Assert.NotEqual(0, run.ExitCode);
            // Assert.Single returns the one line it found, so this checks the count of lines as
            // well as the text.
            Assert.Contains("already running", Assert.Single(run.StderrLines));
            Assert.Equal("", run.Stdout);
            Assert.Equal(before, dir.Snapshot());
        }
    }

    /// <summary>A file named like the log folder does not stop the game: the log goes beside it, and the file stays.</summary>
    [Fact]
    public void A_file_where_the_log_folder_goes_sends_the_log_to_the_data_folder_and_the_game_runs_on()
    {
        using var dir = new TempFolder();
        // A plain file under this name makes it impossible to create a folder there.
        File.WriteAllText(dir.Sub("logs"), "not a folder");

        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--seconds", "0.5");

        Assert.Equal(0, run.ExitCode);
        Assert.Single(run.StdoutLines);
        // One and the same line has to name both the blocked folder and the log file used instead.
        Assert.Contains(run.StderrLines, l => l.Contains("logs", StringComparison.Ordinal) && l.Contains(FileLogSink.FileName, StringComparison.Ordinal));
        Assert.Equal("not a folder", File.ReadAllText(dir.Sub("logs")));
        Assert.Contains(": data dir " + dir.Path, File.ReadAllText(dir.Sub(FileLogSink.FileName)));
    }

    [Fact]
    public void The_log_file_rotates_at_each_start_keeping_three_old_ones()
    {
        using var dir = new TempFolder();
        var logs = dir.Sub("logs");
        for (var run = 1; run <= 5; run++)
        {
            // Disposed at the end of each pass, so every start finds the previous log closed.
            using var sink = new FileLogSink(logs);
            new Log(sink).Info("run " + run);
        }

        // Each start moves the old logs one place along. After run 5 the plain name holds run 5,
        // .1 run 4, .2 run 3 and .3 run 2; run 1 has dropped off the end.
        Assert.Contains("run 5", File.ReadAllText(Path.Combine(logs, "skerryfall.log")));
        Assert.Contains("run 4", File.ReadAllText(Path.Combine(logs, "skerryfall.log.1")));
        Assert.Contains("run 2", File.ReadAllText(Path.Combine(logs, "skerryfall.log.3")));
        Assert.False(File.Exists(Path.Combine(logs, "skerryfall.log.4")));
    }

    [Fact]
    public void Each_log_line_is_a_local_timestamp_a_space_and_the_message_however_long()
    {
        using var dir = new TempFolder();
        var logs = dir.Sub("logs");
        // 600 characters of three UTF-8 bytes each, so a line that was cut or wrapped at some
        // buffer size would fail the comparison below.
        var longLine = "获得奖励: " + new string('舰', 600);
        using (var sink = new FileLogSink(logs))
        {
            var log = new Log(sink);
            log.Info("短");
            log.Info(longLine);
            log.Warn("满");
        }
        var lines = File.ReadAllLines(Path.Combine(logs, "skerryfall.log"));
        // The timestamp fills indexes 0 to 22 and the space index 23, so the message starts at 24.
        // Only the warning carries a level prefix.
        Assert.Equal(["短", longLine, "warning: 满"], lines.Select(l => l[24..]));
        foreach (var l in lines)
        {
            Assert.Equal(' ', l[23]);
            Assert.True(DateTime.TryParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.None, out var at), l);
            // Five minutes allow for a slow run, yet a UTC stamp would still fail wherever local
            // time is hours away from it.
            Assert.True(Math.Abs((DateTime.Now - at).TotalMinutes) < 5);
        }
    }

    [Fact]
    public void The_log_file_rotates_when_it_grows_too_large()
    {
        using var dir = new TempFolder();
        var logs = dir.Sub("logs");
        using (var sink = new FileLogSink(logs))
        {
            var log = new Log(sink);
            var line = new string('x', 1000);
            // Each written line is longer than its 1000 characters because of the timestamp, and
            // ten more lines make up for the division rounding down, so the total passes the
            // limit.
            for (var i = 0; i < FileLogSink.MaxBytes / 1000 + 10; i++) log.Info(line);
            log.Info("after the rotation");
        }

        Assert.True(new FileInfo(Path.Combine(logs, "skerryfall.log.1")).Length >= FileLogSink.MaxBytes);
        Assert.Contains("after the rotation", File.ReadAllText(Path.Combine(logs, "skerryfall.log")));
    }

    /// <summary>
    /// A null json means no file at all, which is silent. An unknown key is silent too, while a
    /// wrong type, cut-off JSON, an empty file and a root that is not an object each give the
    /// default of true and one log line.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("{\"pauseOnFocusLoss\": false}", false, false)]
    [InlineData("{\"pauseOnFocusLoss\": true, \"other\": 3}", true, false)]
    [InlineData("{\"pauseOnFocusLoss\": \"no\"}", true, true)]
    [InlineData("{\"pauseOnFocusLoss\": fal", true, true)]
    [InlineData("", true, true)]
    [InlineData("[1, 2]", true, true)]
    public void Config_is_optional_and_an_unreadable_one_gives_one_line_and_the_defaults(string? json, bool pause, bool logged)
    {
        using var dir = new TempFolder();
        if (json != null) File.WriteAllText(dir.Sub(GameConfig.FileName), json);
        var sink = new MemoryLogSink();

        // The delegate answers null to every query, so only the file can move a value away from
        // its default.
        var config = GameConfig.Load(dir.Path, _ => null, new Log(sink)).Desktop;

        Assert.Equal(pause, config.PauseOnFocusLoss);
        Assert.Equal(logged ? 1 : 0, sink.Lines.Count);
        // Loading must not repair or overwrite the file, even one it could not read.
        if (json != null) Assert.Equal(json, File.ReadAllText(dir.Sub(GameConfig.FileName)));
    }
}
