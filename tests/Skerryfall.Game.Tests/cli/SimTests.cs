/*
 * Tests the `sim` command from argument parsing down to whole runs. Bad command lines go through
 * InProcessRun and must stop before any battle, while the parsing, statistics, CSV and progress
 * bar helpers are called directly with hand-worked numbers. Runs of several battles call
 * SimCommand.Run with Script in place of the game, so that each seed picks one known way for a
 * process to end. The last test starts the real executable and compares its CSV rows with the
 * lines the same battles print alone. Output goes to temporary folders, so the tests share no
 * files.
 */
using System.Diagnostics;
using System.Text.Json;
using Skerryfall.Sim;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The battle simulator: its arguments, its maths, and battles that fail in every way a process can.</summary>
public sealed class SimTests
{
    /// <summary>
    /// Each row pairs a command line with a fragment its error must contain: the option at fault,
    /// the offending value or the rule broken. The line is split on single spaces, so no argument
    /// in a row can itself contain a space.
    /// </summary>
    [Theory]
    [InlineData("sim --seconds 5", "--seeds")]
    [InlineData("sim --seeds 1-3", "--seconds")]
    [InlineData("sim --seeds 3-1 --seconds 5", "backwards")]
    [InlineData("sim --seeds 1-x --seconds 5", "1-x")]
    [InlineData("sim --seeds -4 --seconds 5", "-4")]
    [InlineData("sim --seeds 1,2,2 --seconds 5", "seed 2 more than once")]
    [InlineData("sim --seeds 1-200000 --seconds 5", "more than 100000")]
    [InlineData("sim --seeds 1-3 --seconds 0", "--seconds")]
    [InlineData("sim --seeds 1-3 --seconds 5 --speed 0", "--speed")]
    [InlineData("sim --seeds 1-3 --seconds 5 --jobs 0", "--jobs")]
    [InlineData("sim --seeds 1-3 --seconds 5 --jobs many", "--jobs")]
    [InlineData("sim --seeds 1-3 --seconds 5 --timeout -1", "--timeout")]
    [InlineData("sim --seeds 1-3 --seconds 5 --headless", "--headless")]
    public void Bad_arguments_exit_2_with_one_line_naming_them(string args, string named)
    {
        using var dir = new TempFolder();
        // A fresh --out is added to each row, so a refusal can't come from a missing or unusable
        // folder.
        var run = InProcessRun.Of([.. args.Split(' '), "--out", dir.Sub("out")]);
        Assert.Equal(2, run.ExitCode);
        // Single fails on zero lines as well as on two, so neither a silent refusal nor a usage
        // dump passes.
        var line = Assert.Single(run.StderrLines);
        Assert.Contains(named, line);
        Assert.Equal("", run.Stdout);
        // The folder must still not exist: arguments are refused before anything is written to
        // disk.
        Assert.False(Directory.Exists(dir.Sub("out")));
    }

    [Fact]
    public void A_file_given_as_the_out_folder_is_refused()
    {
        using var dir = new TempFolder();
        // The path exists but is a file, so no folder can be created there; this must give the
        // same exit code 2 as a malformed argument, not a failure midway through the run.
        File.WriteAllText(dir.Sub("taken"), "x");
        var run = InProcessRun.Of("sim", "--seeds", "1", "--seconds", "5", "--out", dir.Sub("taken"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--out", Assert.Single(run.StderrLines));
    }

    [Fact]
    public void Seed_lists_take_single_seeds_ranges_and_both()
    {
        Assert.Equal([1, 2, 3], SimOptions.ParseSeeds("1-3", out _));
        Assert.Equal([7], SimOptions.ParseSeeds("7", out _));
        // Spaces after a comma are accepted, and single seeds and ranges mix in one list: 9-11
        // expands to 9, 10, 11 with both ends included.
        Assert.Equal([0, 5, 9, 10, 11], SimOptions.ParseSeeds("0, 5,9-11", out _));
        // An empty list gives null rather than an empty array, with the reason in the out
        // parameter.
        Assert.Null(SimOptions.ParseSeeds("", out var error));
        Assert.Contains("--seeds", error);
    }

    // The quantile between the two nearest ranks, rank q × (n − 1).
    [Theory]
    [InlineData(new double[] { 5 }, 0.1, 5)]
    [InlineData(new double[] { 5 }, 0.9, 5)]
    [InlineData(new double[] { 1, 2 }, 0.5, 1.5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 0.5, 2.5)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 0.5, 3)]
    [InlineData(new double[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110 }, 0.1, 20)]
    [InlineData(new double[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110 }, 0.9, 100)]
    [InlineData(new double[] { 0, 10 }, 0.1, 1)]
    [InlineData(new double[] { 0, 10 }, 0.9, 9)]
    [InlineData(new double[] { 3, 3, 3 }, 0.9, 3)]
    public void Percentiles_interpolate_between_the_nearest_ranks(double[] sorted, double q, double expected)
    {
        // With eleven values and q 0.1 the rank is 0.1 × 10 = 1, exactly the second value, 20.
        // With { 0, 10 } and q 0.9 the rank is 0.9, nine tenths of the way up, so 9. The
        // comparison is to 9 decimals because q × (n − 1) is rarely exact in binary.
        Assert.Equal(expected, SimTable.Percentile(sorted, q), 9);
    }

    [Fact]
    public void The_summary_sorts_its_values_and_an_empty_figure_has_no_numbers()
    {
        // The values are out of order on purpose, since Percentile is only given sorted arrays in
        // these tests. Sorted they are 10, 20, 30, 40: P10 has rank 0.3, so 10 + 0.3 × 10 = 13,
        // and P90 has rank 2.7, so 30 + 0.7 × 10 = 37.
        var s = SimTable.Summarise("diji", [40, 10, 30, 20]);
        Assert.Equal(4, s.Count);
        Assert.Equal(25, s.Mean, 9);
        Assert.Equal(13, s.P10, 9);
        Assert.Equal(25, s.P50, 9);
        Assert.Equal(37, s.P90, 9);

        var none = SimTable.Summarise("firstDefeatSeconds", []);
        Assert.Equal(0, none.Count);
        // NaN keeps "no battle had this figure" apart from a true mean or median of 0.
        Assert.True(double.IsNaN(none.Mean) && double.IsNaN(none.P50));
    }

    [Fact]
    public void The_csv_has_a_row_per_seed_with_every_key_flattened_and_failures_left_out_of_the_summary()
    {
        // The three outcomes differ in shape: the second has a null figure and a key the first
        // lacks, and the third failed and has no figures at all.
        var outcomes = new List<BattleOutcome>
        {
            Battle(1, """{"hangmu":3,"wuzinum":500,"firstDefeatSeconds":41.5,"msPerFrame":{"p50":0.2,"p95":0.5},"scene":"zhandou"}"""),
            Battle(2, """{"hangmu":5,"wuzinum":900,"firstDefeatSeconds":null,"msPerFrame":{"p50":0.3,"p95":0.7},"scene":"zhandou","extra":1}"""),
            new() { Seed = 3, Ok = false, Error = "crashed: exit code 134 (signal 6), \"core\" dumped", WallSeconds = 0.5 },
        };

        // The final newline is trimmed first, otherwise Split would add an empty fifth line and
        // the count below would be wrong.
        var lines = SimTable.Csv(outcomes).TrimEnd('\n').Split('\n');

        // Columns are the union of the battles' keys in the order first met, so `extra` from seed
        // 2 comes after `scene`. Nested keys are joined with a dot, and wallSeconds and error
        // close the row.
        Assert.Equal("seed,ok,hangmu,wuzinum,firstDefeatSeconds,msPerFrame.p50,msPerFrame.p95,scene,extra,wallSeconds,error", lines[0]);
        Assert.Equal("1,1,3,500,41.5,0.2,0.5,zhandou,,1.25,", lines[1]);
        Assert.Equal("2,1,5,900,,0.3,0.7,zhandou,1,1.25,", lines[2]);
        // The failed seed leaves its seven figure cells empty, which keeps wallSeconds and error
        // in their columns. Its error contains a comma and quotes, so the cell is quoted and its
        // inner quotes are doubled.
        Assert.Equal("3,0,,,,,,,,0.5,\"crashed: exit code 134 (signal 6), \"\"core\"\" dumped\"", lines[3]);
        Assert.Equal(4, lines.Length);

        // The failed battle counts in no figure; a battle never sunk counts in no sinking time.
        Assert.Equal([3, 5], SimTable.ValuesOf(outcomes, "hangmu"));
        Assert.Equal([41.5], SimTable.ValuesOf(outcomes, "firstDefeatSeconds"));
        var request = new SimRequest { Seeds = [1, 2, 3], Seconds = 60, Jobs = 2 };
        var summary = SimTable.Summary(outcomes, request, 2.0).Split('\n');
        Assert.Contains(summary, l => l.StartsWith("3 battles of 60 s at speed 1, 2 at a time: 2 ok, 1 failed"));
        // After the name come count, mean, P10, P50 and P90. For 3 and 5 that is 2, 4, 3 + 0.1 × 2
        // = 3.2, 4 and 3 + 0.9 × 2 = 4.8.
        Assert.Contains(summary, l => l.StartsWith("hangmu ") && l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1..] is ["2", "4", "3.2", "4", "4.8"]);
        // The 2 counts the battles that ended well, not all three: seed 3 failed, so nothing is
        // known about its sinking.
        Assert.Contains(summary, l => l.StartsWith("firstDefeatSeconds ") && l.EndsWith("(sunk in 1 of 2 battles)"));
        Assert.Contains("failed: seed 3: crashed: exit code 134 (signal 6)", summary.Single(l => l.StartsWith("failed:")));
    }

    /// <summary>
    /// Builds a successful outcome through BattleRuns.Flatten, so the table tests use the key names
    /// that method produces rather than ones typed in by hand.
    /// </summary>
    private static BattleOutcome Battle(int seed, string json) =>
        new() { Seed = seed, Ok = true, WallSeconds = 1.25, Figures = BattleRuns.Flatten(json)! };

    /// <summary>
    /// A stand-in for the game: a shell that acts out one way of ending per seed (after printing a log line to its
    /// error stream, as the game does).
    /// </summary>
    private static ProcessStartInfo Script(int seed, string dataDir)
    {
        // The seed arrives as $1 and the data folder as $2. Seed 2 aborts its own shell, and seed
        // 3 uses exec so that the sleep replaces the shell and ending the process ends the sleep
        // too. Seed 5 exits 0 with no result and seed 6 with cut-off JSON, so exit code 0 alone
        // must not count as success.
        const string script = """
            echo "[log] seed $1 in $2" >&2
            case "$1" in
              1) echo '{"frames":60,"hangmu":2,"wuzinum":300,"firstDefeatSeconds":12.5,"exceptions":0,"seed":1}' ;;
              2) echo "[log] something broke" >&2; kill -ABRT $$ ;;
              3) exec sleep 60 ;;
              4) echo '{"frames":60,"hangmu":1,"wuzinum":100,"exceptions":2,"seed":4}'; exit 1 ;;
              5) exit 0 ;;
              6) echo '{"frames":'; exit 0 ;;
              7) echo '{"frames":60,"hangmu":4,"wuzinum":700,"firstDefeatSeconds":null,"exceptions":0,"seed":7}' ;;
            esac
            """;
        var info = new ProcessStartInfo("/bin/sh");
        // With `sh -c`, the first argument after the script becomes $0, so the extra "sh" is
        // needed for the seed to land in $1.
        foreach (var a in new[] { "-c", script, "sh", seed.ToString(), dataDir }) info.ArgumentList.Add(a);
        return info;
    }

    [Fact]
    public void Failed_battles_are_reported_by_seed_and_the_others_still_run()
    {
        if (OperatingSystem.IsWindows()) return; // the stand-in is a POSIX shell script
        using var dir = new TempFolder();
        // Three jobs for seven seeds means battles must queue behind the hung one, and the 2 s
        // limit is far below its 60 s sleep.
        var request = new SimRequest { Seeds = [1, 2, 3, 4, 5, 6, 7], Seconds = 1, Jobs = 3, OutDir = dir.Sub("out"), TimeoutSeconds = 2 };
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var clock = Stopwatch.StartNew();

        var code = SimCommand.Run(request, stdout, stderr, () => false, Script, interactive: false);

        // 30 s is half of seed 3's sleep, so finishing sooner proves the process was ended rather
        // than waited for, with room for a slow machine.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the hung battle was not ended at its time limit");
        Assert.Equal(1, code);
        var output = stdout.ToString();
        Assert.Contains("seed 1: ok", output);
        Assert.Contains("seed 7: ok", output);
        // Exit code 134 is 128 + 6, the shell convention for death by SIGABRT. The text after it
        // is the last line the script wrote to its error stream.
        Assert.Contains("failed: seed 2: crashed: exit code 134 (signal 6): [log] something broke", output);
        Assert.Contains("failed: seed 3: hung: still running after 2 s of wall time, ended", output);
        Assert.Contains("failed: seed 4: 2 exceptions in the battle (exit code 1)", output);
        Assert.Contains("failed: seed 5: ended without its result line", output);
        Assert.Contains("failed: seed 6: its result line is not JSON", output);
        Assert.Contains("7 battles of 1 s at speed 1, 3 at a time: 2 ok, 5 failed", output);

        var rows = File.ReadAllLines(Path.Combine(dir.Sub("out"), SimCommand.CsvName));
        Assert.Equal(8, rows.Length);
        // Rows must follow the seed order even though battles run three at a time and end at
        // different moments. Splitting on commas is enough here because seed and ok come before
        // any cell that could be quoted.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], rows.Skip(1).Select(r => int.Parse(r.Split(',')[0])));
        Assert.Equal(["1", "0", "0", "0", "0", "0", "1"], rows.Skip(1).Select(r => r.Split(',')[1]));
        // Each failed battle's log is kept beside the CSV; a battle that went well leaves none.
        var log = File.ReadAllText(Path.Combine(dir.Sub("out"), "seed-2.log"));
        Assert.Contains("[log] something broke", log);
        Assert.False(File.Exists(Path.Combine(dir.Sub("out"), "seed-1.log")));
    }

    [Fact]
    public void Every_battle_going_well_exits_0()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // Seeds 1 and 7 are the script's two clean endings; 7 has a null firstDefeatSeconds, which
        // must not count as a failure.
        var request = new SimRequest { Seeds = [1, 7], Seconds = 1, Jobs = 2, OutDir = dir.Sub("out"), TimeoutSeconds = 20 };
        var stdout = new StringWriter { NewLine = "\n" };
        Assert.Equal(0, SimCommand.Run(request, stdout, new StringWriter(), () => false, Script, interactive: false));
        Assert.Contains("wuzinum ", stdout.ToString());
    }

    [Fact]
    public void The_progress_bar_fills_with_the_battles_done()
    {
        Assert.Equal("[------------------------------] 0/32  0:00", SimProgress.Bar(0, 32, 0, TimeSpan.Zero));
        // The bar has 30 cells, so 16 of 32 fills 30 × 16 / 32 = 15. The failed count is shown
        // only when it isn't zero, as the other two cases show.
        Assert.Equal("[###############---------------] 16/32  1 failed  1:05", SimProgress.Bar(16, 32, 1, TimeSpan.FromSeconds(65)));
        Assert.Equal("[##############################] 32/32  12:00", SimProgress.Bar(32, 32, 0, TimeSpan.FromMinutes(12)));
    }

    /// <summary>The real game, two short battles: the same headless lines the game prints, one row each.</summary>
    [Fact]
    public void The_game_runs_its_own_battles_and_each_row_is_its_headless_line()
    {
        using var dir = new TempFolder();
        var run = Exe.Run(["sim", "--seeds", "3,4", "--seconds", "50", "--jobs", "2", "--out", dir.Sub("out")]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        var rows = File.ReadAllLines(Path.Combine(dir.Sub("out"), SimCommand.CsvName));
        var header = rows[0].Split(',');
        Assert.Equal(3, rows.Length);
        foreach (var (row, seed) in rows.Skip(1).Zip(new[] { 3, 4 }))
        {
            // Cells are looked up by column name, so the test doesn't depend on column order. The
            // plain comma split holds only while no cell is quoted.
            var cells = header.Zip(row.Split(',')).ToDictionary(p => p.First, p => p.Second);
            Assert.Equal(seed.ToString(), cells["seed"]);
            Assert.Equal("1", cells["ok"]);
            // The row is what the same battle prints on its own.
            var alone = Exe.Run(["--headless", "--scene", "zhandou", "--autoplay", "--seconds", "50", "--seed", seed.ToString(),
                "--data-dir", dir.Sub("alone" + seed)]);
            // The result is taken as the last output line that opens with a brace, so other lines
            // printed before it don't matter.
            var line = JsonDocument.Parse(alone.Stdout.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
            // Raw JSON text is compared with the cell, so a number reformatted on its way into the
            // CSV would fail. Timing figures aren't in the list, since they differ between two
            // runs of the same battle.
            foreach (var key in new[] { "frames", "hangmu", "huweijian", "diji", "wuzinum", "liveObjects" })
                Assert.Equal(line.GetProperty(key).GetRawText(), cells[key]);
            var sunk = line.GetProperty("firstDefeatSeconds");
            Assert.Equal(sunk.ValueKind == JsonValueKind.Null ? "" : sunk.GetRawText(), cells["firstDefeatSeconds"]);
        }
    }
}
