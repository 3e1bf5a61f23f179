/*
 * Checks how the game's command line accepts and refuses options. Most tests run the whole program
 * in this process through InProcessRun.Of, which captures both outputs and resets the game's
 * statics afterwards, then look at the exit code, the output and what is on disk. The others call
 * CommandLine.Parse or DataDirs.Default directly and check the returned values and error text.
 * Tests that need files work in a TempFolder of their own, deleted when the test ends.
 */
using Skerryfall.Engine.Storage;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The command line: every bad option or value exits 2 with one line naming it and leaves the data dir alone.</summary>
public sealed class CommandLineTests
{
    // Each case runs against a data dir that already holds a settings file.
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--seed", "--seed")]
    [InlineData("--scene nowhere", "--scene")]
    [InlineData("--scene start", "--scene")]
    [InlineData("--headless", "--headless")]
    [InlineData("--headless --seconds 0", "--seconds")]
    [InlineData("--headless --seconds -3", "--seconds")]
    [InlineData("--headless --seconds NaN", "--seconds")]
    [InlineData("--headless --seconds 1e9", "--seconds")]
    [InlineData("--headless --seconds ten", "--seconds")]
    [InlineData("--headless --seconds 5 --speed 0", "--speed")]
    [InlineData("--headless --seconds 5 --speed 1000", "--speed")]
    [InlineData("--headless --seconds 5 --speed fast", "--speed")]
    [InlineData("--seconds 5", "--seconds")]
    [InlineData("--speed 0", "--speed")]
    [InlineData("--fast-forward 0", "--fast-forward")]
    [InlineData("--fast-forward -60", "--fast-forward")]
    [InlineData("--fast-forward soon", "--fast-forward")]
    [InlineData("--fast-forward 1e9", "--fast-forward")]
    [InlineData("--headless --seconds 5 --fast-forward 3", "--fast-forward")]
    [InlineData("--headless --seconds 5 --frame-stats", "--frame-stats")]
    [InlineData("--screenshot shot.png", "--screenshot")]
    [InlineData("--quit-after 3", "--quit-after")]
    [InlineData("--screenshot shot.jpg --quit-after 1", "--screenshot")]
    [InlineData("--screenshot shot.png --quit-after soon", "--quit-after")]
    [InlineData("--screenshot shot.png --quit-after 0", "--quit-after")]
    [InlineData("--headless --seconds 5 --screenshot shot.png --quit-after 1", "--screenshot")]
    [InlineData("--autostart maybe", "maybe")]
    [InlineData("@/dev/zero", "@/dev/zero")]
    [InlineData("--headless --seconds 5 --startup-times", "--startup-times")]
    [InlineData("--startup-times --screenshot shot.png --quit-after 1", "--startup-times")]
    [InlineData("--export-icon", "--export-icon")]
    [InlineData("--export-icon icons --headless --seconds 5", "--export-icon")]
    public void A_bad_option_exits_2_with_one_line_naming_it_and_touches_nothing(string args, string named)
    {
        using var dir = new TempFolder();
        // An existing settings file gives the snapshot content to compare, so a rewrite or
        // deletion would show as well as a new file.
        File.WriteAllText(dir.Sub("settings.json"), "{\"version\":1,\"values\":{\"wuzinum\":{\"int\":1000}}}");
        var before = dir.Snapshot();

        // The data dir is valid and comes first, so the refusal must come from the case's own
        // options. "--headless --seconds 5 --speed 0" splits into five arguments, making seven in
        // all, and the error must name --speed.
        var argv = new List<string> { "--data-dir", dir.Path };
        // Splitting on single spaces means a case cannot hold a value that itself contains a
        // space.
        argv.AddRange(args.Split(' '));
        // The @/dev/zero case also guards against opening the argument as a file: reading that
        // device to its end would never finish.
        var run = InProcessRun.Of(argv.ToArray());

        Assert.Equal(2, run.ExitCode);
        // StderrLines drops empty lines, so this counts lines with text; a stack trace or a second
        // message would fail it.
        var line = Assert.Single(run.StderrLines);
        Assert.Contains(named, line);
        Assert.Equal("", run.Stdout);
        // The snapshot holds folders as well as file bytes, so even a new empty folder makes the
        // two differ.
        Assert.Equal(before, dir.Snapshot());
        Assert.False(File.Exists(dir.Sub(DataDirLock.LockFileName)));
    }

    [Fact]
    public void An_at_sign_argument_is_not_read_as_a_file_of_options()
    {
        using var dir = new TempFolder();
        var options = dir.Sub("options.rsp");
        // These lines would make a valid short headless run if they were expanded, so exit code 2
        // shows that the argument itself was refused.
        File.WriteAllText(options, "--headless\n--seconds\n0.1\n");

        var run = InProcessRun.Of("--data-dir", dir.Sub("data"), "@" + options);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("@" + options, Assert.Single(run.StderrLines));
        Assert.Equal("", run.Stdout);
        Assert.False(Directory.Exists(dir.Sub("data")));
    }

    [Theory]
    [InlineData("relative-data")]
    [InlineData("./relative-data")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_data_dir_that_is_not_an_absolute_path_is_refused(string given)
    {
        // Counts entries in the current folder, so anything else that adds or removes entries
        // there during the run would upset the comparison.
        var cwdBefore = Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length;
        var run = InProcessRun.Of("--data-dir", given, "--headless", "--seconds", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir", Assert.Single(run.StderrLines));
        Assert.False(Directory.Exists(Path.Combine(Environment.CurrentDirectory, "relative-data")));
        // Catches a folder created under another name, which the check above would miss, notably
        // for the blank values.
        Assert.Equal(cwdBefore, Directory.GetFileSystemEntries(Environment.CurrentDirectory).Length);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_refused_and_the_file_kept()
    {
        using var dir = new TempFolder();
        var file = dir.Sub("not-a-folder");
        File.WriteAllText(file, "keep me");

        var run = InProcessRun.Of("--data-dir", file, "--headless", "--seconds", "1");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir", Assert.Single(run.StderrLines));
        Assert.Equal("keep me", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("relative/share", "")]
    [InlineData("/home/ada/.local/share", "/home/ada/.local/share/Skerryfall")]
    public void The_default_data_dir_is_the_user_data_folder_plus_the_game_and_never_relative(string folder, string expected)
    {
        // Elsewhere the absolute case returns early and counts as passed, while the refused values
        // are still checked on every system.
        if (!OperatingSystem.IsLinux() && expected.Length > 0) return; // the absolute example is a Unix path
        var dir = DataDirs.Default(folder, out var error);
        if (expected.Length == 0)
        {
            // A refusal is a null folder plus an error that names the option for giving one
            // explicitly.
            Assert.Null(dir);
            Assert.Contains("--data-dir", error);
        }
        else Assert.Equal(expected, dir);
    }

    [Fact]
    public void Good_options_are_read_with_their_values()
    {
        // Built from the temp path so that it is absolute on each platform; a relative value is
        // refused.
        var dataDir = Path.Combine(Path.GetTempPath(), "skerryfall-data");
        // The seed of -42 checks that a value starting with a dash is read as a number and not
        // taken for an option.
        var r = CommandLine.Parse(
            ["--data-dir", dataDir, "--scene", "zhandou", "--seed", "-42", "--autoplay", "--headless", "--seconds", "12.5", "--speed", "2"],
            ["Start", "zhandou"], out _, out var error);

        Assert.Equal("", error);
        Assert.NotNull(r);
        Assert.Equal(dataDir, r.DataDir);
        Assert.Equal("zhandou", r.Scene);
        Assert.Equal(-42, r.Seed);
        Assert.True(r.Autoplay);
        Assert.True(r.Headless);
        // 12.5 has an exact binary form, so the comparison needs no tolerance.
        Assert.Equal(12.5, r.Seconds);
        Assert.Equal(2f, r.Speed);
        Assert.Null(r.ScreenshotPath);
    }

    [Fact]
    public void A_window_run_takes_a_speed_a_fast_forward_and_frame_figures()
    {
        // Leaves out --headless: --fast-forward and --frame-stats are refused together with it, as
        // the bad-option cases show.
        var r = CommandLine.Parse(["--scene", "zhandou", "--autoplay", "--speed", "3", "--fast-forward", "2700", "--frame-stats"],
            ["Start", "zhandou"], out _, out var error);

        Assert.Equal("", error);
        Assert.NotNull(r);
        Assert.False(r.Headless);
        Assert.Equal(3f, r.Speed);
        Assert.Equal(2700.0, r.FastForward);
        Assert.True(r.FrameStats);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0_without_a_data_dir()
    {
        using var dir = new TempFolder();
        // The folder does not exist beforehand, so its absence at the end shows that asking for
        // help did not create it.
        var run = InProcessRun.Of("--data-dir", dir.Sub("never"), "--help");

        Assert.Equal(0, run.ExitCode);
        // Looks only for each name somewhere in the output, so wording and order may change
        // freely; a new option must be added here to be covered.
        foreach (var option in new[] { "--data-dir", "--scene", "--seed", "--screenshot", "--quit-after", "--autostart", "--autoplay", "--headless", "--seconds", "--speed", "--fast-forward", "--frame-stats" })
            Assert.Contains(option, run.Stdout);
        Assert.False(Directory.Exists(dir.Sub("never")));
    }
}
