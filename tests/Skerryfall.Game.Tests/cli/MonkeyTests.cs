/*
 * Runs the game with --monkey and checks the exit code, the stderr text and the JSON report that
 * ends stdout. Most tests go through InProcessRun, where the number after --monkey sets a fixed
 * count of frames; the window test starts a separate process and is held to real seconds. Each run
 * gets a fresh TempFolder as its data folder, so no settings carry over from one to the next.
 * Tests that need a certain starting balance write settings.json there before the run and, where
 * saving matters, read the same file again afterwards.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Progression;
using Skerryfall.Monkey;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>--monkey: seeded random input through the game with its rules checked every frame, and one JSON line.</summary>
public sealed class MonkeyTests
{
    /// <summary>
    /// The cases cover counts that are zero, negative, not a number or written as 1e9, then options
    /// that are refused in the given combination. For example, --press-refits is refused with
    /// --seconds and also with --monkey alone, while the purchase test below passes it together
    /// with --headless and --scene Start. The arguments are split at spaces, so no case can hold a
    /// value with a space in it.
    /// </summary>
    [Theory]
    [InlineData("--headless --monkey 0", "--monkey")]
    [InlineData("--headless --monkey -5", "--monkey")]
    [InlineData("--headless --monkey soon", "--monkey")]
    [InlineData("--headless --monkey 1e9", "--monkey")]
    [InlineData("--headless --monkey 5 --seconds 5", "--seconds")]
    [InlineData("--headless --monkey 5 --autoplay", "--autoplay")]
    [InlineData("--headless --monkey 5 --speed 2", "--speed")]
    [InlineData("--monkey 5 --startup-times", "--startup-times")]
    [InlineData("--headless --seconds 5 --press-refits", "--press-refits")]
    [InlineData("--monkey 5 --press-refits", "--press-refits")]
    [InlineData("--report-saves", "--report-saves")]
    public void A_bad_monkey_option_exits_2_with_one_line_naming_it_and_touches_nothing(string args, string named)
    {
        using var dir = new TempFolder();
        // Taken before the run, so anything a refused start leaves in the data folder shows up as
        // a difference.
        var before = dir.Snapshot();
        var argv = new List<string> { "--data-dir", dir.Path };
        argv.AddRange(args.Split(' '));

        var run = InProcessRun.Of(argv.ToArray());

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, Assert.Single(run.StderrLines));
        Assert.Equal("", run.Stdout);
        Assert.Equal(before, dir.Snapshot());
    }

    /// <summary>
    /// Parses the last stdout line, since --report-saves prints its own lines ahead of the report.
    /// The clone is needed because the document is disposed on return, and an element still tied to
    /// it could not be read.
    /// </summary>
    private static JsonElement Json(InProcessRun run)
    {
        using var doc = JsonDocument.Parse(run.StdoutLines[^1]);
        return doc.RootElement.Clone();
    }

    [Fact]
    public void A_headless_run_starts_at_the_gate_logs_in_and_reports_its_frames_screens_and_input()
    {
        using var dir = new TempFolder();
        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--monkey", "60", "--seed", "1");

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var json = Json(run);
        Assert.True(json.GetProperty("ok").GetBoolean());
        Assert.Equal(JsonValueKind.Null, json.GetProperty("broken").ValueKind);
        // 60 s at 60 frames a second.
        Assert.Equal(3600, json.GetProperty("frames").GetInt64());
        Assert.Equal(1, json.GetProperty("seed").GetInt32());
        var screens = json.GetProperty("screens");
        // Screens that were never reached are listed too, with a count of 0; the missed list must
        // name exactly those, in the same order.
        Assert.Equal(Screens.All, screens.EnumerateObject().Select(p => p.Name));
        var missed = screens.EnumerateObject().Where(p => p.Value.GetInt64() == 0).Select(p => p.Name);
        Assert.Equal(missed, json.GetProperty("missed").EnumerateArray().Select(e => e.GetString()));
        // The gate's login button is the only thing to press, and the login window comes next.
        Assert.True(screens.GetProperty(Screens.Gate).GetInt64() > 0);
        Assert.True(screens.GetProperty(Screens.Login).GetInt64() > 0);
        Assert.True(json.GetProperty("input").GetProperty("taps").GetInt64() > 0);
        // Every save was read back.
        Assert.Equal(json.GetProperty("saves").GetInt64(), json.GetProperty("settingsChecks").GetInt64());
        Assert.Contains("monkey: 3600 frames, every invariant held", run.Stderr);
    }

    [Fact]
    public void The_same_seed_presses_the_same_way_and_another_seed_does_not()
    {
        // How often the background writer got to write is up to the machine; everything else follows the seed.
        static string Figures(InProcessRun run)
        {
            // Values are compared as raw JSON text, so a single differing digit fails. A new
            // figure that depends on the machine's speed has to be excluded here as well.
            var json = Json(run);
            var kept = json.EnumerateObject().Where(p => p.Name is not ("wallSeconds" or "saves" or "settingsChecks"));
            return string.Join(",", kept.Select(p => p.Name + "=" + p.Value.GetRawText()));
        }

        string RunAt(int seed)
        {
            using var dir = new TempFolder();
            var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--monkey", "120", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
            return Figures(run);
        }

        var first = RunAt(4);
        Assert.Equal(first, RunAt(4));
        Assert.NotEqual(first, RunAt(5));
    }

    [Fact]
    public void Stored_supplies_below_zero_break_a_rule_in_the_first_frame_and_the_run_exits_1()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Sub("settings.json"), "{\"version\":1,\"values\":{\"wuzinum\":{\"int\":-10}}}");

        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--scene", "Start", "--monkey", "30", "--seed", "2");

        Assert.Equal(1, run.ExitCode);
        var json = Json(run);
        Assert.False(json.GetProperty("ok").GetBoolean());
        var broken = json.GetProperty("broken");
        Assert.Equal(Invariants.SuppliesNotNegative, broken.GetProperty("invariant").GetString());
        Assert.Equal(1, broken.GetProperty("frame").GetInt64());
        Assert.Contains("-10", broken.GetProperty("detail").GetString());
        // The run stops at the broken rule: 30 s would otherwise be 1800 frames. Frames count from
        // 1.
        Assert.Equal(1, json.GetProperty("frames").GetInt64());
        // The rule's name is spelled out here, so changing the constant's text fails this test.
        Assert.Contains("monkey: suppliesNotNegative broken in frame 1", run.Stderr);
    }

    [Fact]
    public void Fast_refit_purchases_save_every_write_they_report_and_keep_what_the_profile_is_worth()
    {
        using var dir = new TempFolder();
        var path = dir.Sub("settings.json");
        using (var store = new JsonFileSettingsStore(path, Engine.Diagnostics.Log.Null()))
            store.SetInt(HangMuGaiZhuang.WuZiKey, 3_000_000);
        var worthBefore = Worth(path);
        // Hashed after Worth has opened and closed the file, so this is the content the run finds
        // when it loads.
        var fixture = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--scene", "Start", "--monkey", "5", "--press-refits",
            "--report-saves", "--seed", "3");

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        var lines = run.StdoutLines;
        // Drops the load line in front and the JSON report at the end.
        Assert.Equal($"{SaveReport.Loaded} {fixture} {SaveReport.WithFile}", lines[0]);
        // Each write is told as it begins and again once done, one after the other.
        var saves = lines.Skip(1).Take(lines.Length - 2).ToArray();
        Assert.True(saves.Length >= 2 && saves.Length % 2 == 0, string.Join("\n", saves));
        for (var i = 0; i < saves.Length; i += 2)
        {
            Assert.StartsWith(SaveReport.Start + " ", saves[i]);
            // The text after the start word must come back unchanged after the done word, so a
            // start with one hash followed by a done with another fails, as do two starts in a
            // row.
            Assert.Equal(SaveReport.Done + saves[i][SaveReport.Start.Length..], saves[i + 1]);
        }
        // Has to be read before Worth opens the file again. A write after the last reported one
        // would give another hash.
        var onDisk = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));
        Assert.Equal(SaveReport.Done + " " + onDisk, saves[^1]);

        var json = Json(run);
        Assert.True(json.GetProperty("ok").GetBoolean());
        Assert.True(json.GetProperty("input").GetProperty("refitPresses").GetInt64() > 20);
        // 5 s are 300 frames, so the refit screen must be up for nearly the whole run.
        Assert.True(json.GetProperty("screens").GetProperty(Screens.Refit).GetInt64() > 250);
        // Purchases move supplies into refits and nothing else.
        Assert.Equal(worthBefore, Worth(path));
        using var after = new JsonFileSettingsStore(path, Engine.Diagnostics.Log.Null());
        // The worth would also be unchanged if nothing had been bought; the lower balance shows
        // that supplies were spent.
        Assert.True(after.GetInt(HangMuGaiZhuang.WuZiKey) < 3_000_000);
    }

    /// <summary>Supplies owned plus supplies spent on the refits owned.</summary>
    private static long Worth(string settingsPath)
    {
        // Reads from the file, not from a run's memory, so it measures what was saved. A refit
        // bought for 500 lowers the first term by 500 and raises the second by as much. The sum is
        // made in long to keep it from overflowing an int.
        using var store = new JsonFileSettingsStore(settingsPath, Engine.Diagnostics.Log.Null());
        var profile = HangMuGaiZhuang.LoadProfile(store);
        return (long)profile.wuzinum + HangMuGaiZhuang.SpentOn(profile);
    }

    [WindowFact]
    public void In_the_window_the_monkey_plays_for_real_seconds_and_reports_its_line()
    {
        using var dir = new TempFolder();
        var run = Exe.Run(["--data-dir", dir.Sub("data"), "--monkey", "4", "--seed", "2"], underXvfb: Display.UseXvfb);

        Assert.False(run.TimedOut, "the monkey did not stop");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // Empty entries are removed because the newline after the report would otherwise make the
        // last entry an empty string.
        using var doc = JsonDocument.Parse(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        var json = doc.RootElement;
        Assert.True(json.GetProperty("ok").GetBoolean());
        // Wall time has a floor at the 4 s asked for and a wide ceiling for startup and slow
        // machines; the frame count is only bounded from below for the same reason.
        Assert.InRange(json.GetProperty("wallSeconds").GetDouble(), 4.0, 30.0);
        Assert.True(json.GetProperty("frames").GetInt64() > 60);
        Assert.True(json.GetProperty("screens").GetProperty(Screens.Gate).GetInt64() > 0);
        Assert.True(json.GetProperty("input").EnumerateObject().Sum(p => p.Value.GetInt64()) > 0, "the monkey did nothing");
    }
}
