using System.Globalization;
using System.Text.Json;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>--headless: runs the real scenes with no window and prints one JSON line of figures.</summary>
public sealed class HeadlessRunTests
{
    private static readonly string[] Keys =
        ["frames", "gameSeconds", "hangmu", "huweijian", "diji", "wuzinum", "liveObjects", "msPerFrame", "bytesPerFrame", "gcPauses", "gcPauseMaxMs", "gcStoppedPauses", "gcStoppedPauseMaxMs", "exceptions"];

    private static JsonElement RunJson(TempFolder dir, params string[] args)
    {
        var argv = new List<string> { "--data-dir", dir.Path, "--headless" };
        argv.AddRange(args);
        var run = InProcessRun.Of(argv.ToArray());
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        var line = Assert.Single(run.StdoutLines);
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    /// <summary>A run names its scene, or starts where the game starts: at the login gate, before the menu.</summary>
    [Theory]
    [InlineData(null, "TapLogin")]
    [InlineData("Start", "Start")]
    public void The_first_scene_or_the_menu_runs_for_the_asked_game_time_and_reports_every_key(string? scene, string expected)
    {
        using var dir = new TempFolder();
        var json = scene == null
            ? RunJson(dir, "--seconds", "2", "--seed", "5")
            : RunJson(dir, "--scene", scene, "--seconds", "2", "--seed", "5");

        foreach (var key in Keys) Assert.True(json.TryGetProperty(key, out _), "missing key " + key);
        Assert.Equal(120, json.GetProperty("frames").GetInt64());
        Assert.InRange(json.GetProperty("gameSeconds").GetDouble(), 2.0, 2.0 + 1.0 / 60);
        Assert.Equal(0, json.GetProperty("exceptions").GetInt32());
        Assert.Equal(5, json.GetProperty("seed").GetInt32());
        Assert.Equal(expected, json.GetProperty("scene").GetString());
        Assert.True(json.GetProperty("liveObjects").GetInt32() > 0);
        // No battle at the gate or in the menu: the battle counters are 0.
        Assert.Equal(0, json.GetProperty("hangmu").GetInt32());
        var ms = json.GetProperty("msPerFrame");
        var p50 = ms.GetProperty("p50").GetDouble();
        var p95 = ms.GetProperty("p95").GetDouble();
        var max = ms.GetProperty("max").GetDouble();
        Assert.True(0 <= p50 && p50 <= p95 && p95 <= max, $"p50 {p50} p95 {p95} max {max}");
        Assert.True(json.GetProperty("bytesPerFrame").GetDouble() >= 0);
        var pauses = json.GetProperty("gcPauses").GetInt32();
        var longest = json.GetProperty("gcPauseMaxMs").GetDouble();
        Assert.True(pauses > 0 ? longest > 0 : longest == 0, $"{pauses} pauses, longest {longest} ms");
    }

    [Fact]
    public void A_battle_reports_its_live_projectiles_explosions_and_units_per_pool()
    {
        using var dir = new TempFolder();
        var json = RunJson(dir, "--scene", "zhandou", "--seconds", "20", "--autoplay", "--seed", "7");

        var projectiles = 0;
        foreach (var key in Game.Spawning.PoolReport.ProjectileKeys) projectiles += json.GetProperty(key).GetInt32();
        Assert.Equal(projectiles, json.GetProperty(Game.Spawning.PoolReport.ProjectilesKey).GetInt32());
        Assert.True(projectiles > 0, "a running battle has projectiles in the air");
        Assert.True(json.GetProperty(Game.Spawning.PoolReport.PlayerFeiJiKey).GetInt32() > 0, "the carrier has launched aircraft");
        Assert.True(json.TryGetProperty(Game.Spawning.PoolReport.ExplosionsKey, out _));
        Assert.True(json.GetProperty(Game.Spawning.PoolReport.EnemyFeiJiKey).GetInt32() > 0, "the first enemy carrier (10 s) has launched");
        Assert.True(json.TryGetProperty(Game.Spawning.PoolReport.EnemyHuWeiJianKey, out _));
        Assert.True(json.TryGetProperty(Game.Spawning.PoolReport.PlayerHuWeiJianKey, out _));
    }

    /// <summary>
    /// The first chooser of seed 7 opens before 30 s, in a physics step, and the unattended run takes its reward in
    /// the same frame: the loop holds the collector off at that stop, and the line counts it apart from play.
    /// </summary>
    [Fact]
    public void The_collections_at_a_panel_that_stops_the_clock_count_apart_from_those_of_play()
    {
        using var dir = new TempFolder();
        var json = RunJson(dir, "--scene", "zhandou", "--seconds", "30", "--autoplay", "--seed", "7");

        Assert.True(json.GetProperty("gcStoppedPauses").GetInt32() >= 1, "no collection where the chooser stopped the clock");
        Assert.True(json.GetProperty("gcStoppedPauseMaxMs").GetDouble() >= 0);
        Assert.False(System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion,
            "the run left the collector held off");
    }

    [Fact]
    public void A_battle_waiting_behind_its_start_panel_stops_at_the_frame_budget()
    {
        using var dir = new TempFolder();
        var json = RunJson(dir, "--scene", "zhandou", "--seconds", "3");

        // The clock stands still until the start button: 3 s × 60 × 2 frames, no game time.
        Assert.Equal(360, json.GetProperty("frames").GetInt64());
        Assert.Equal(0.0, json.GetProperty("gameSeconds").GetDouble());
    }

    [Fact]
    public void An_autostarted_battle_runs_its_game_time_faster_at_a_higher_speed()
    {
        using var dir1 = new TempFolder();
        using var dir2 = new TempFolder();
        var normal = RunJson(dir1, "--scene", "zhandou", "--seconds", "4", "--autostart", "--seed", "3");
        var fast = RunJson(dir2, "--scene", "zhandou", "--seconds", "4", "--autostart", "--seed", "3", "--speed", "2");

        Assert.True(normal.GetProperty("gameSeconds").GetDouble() >= 4);
        Assert.True(fast.GetProperty("gameSeconds").GetDouble() >= 4);
        var nf = normal.GetProperty("frames").GetInt64();
        var ff = fast.GetProperty("frames").GetInt64();
        Assert.InRange(nf, 240, 250);
        Assert.True(ff < nf * 0.6, $"speed 2 took {ff} frames, speed 1 took {nf}");
    }

    /// <summary>
    /// However fast a headless battle runs, every physics step of its game time runs: none is dropped for want
    /// of frames, and the run stops at the asked-for time. The same speed and seed give the same battle.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(20f)]
    [InlineData(100f)]
    public void Every_physics_step_of_the_asked_game_time_runs_at_any_speed(float speed)
    {
        (HeadlessReport Report, long Steps) Battle()
        {
            var game = new GameTestHost(seed: 3, launch: () =>
            {
                LaunchOptions.Autoplay = true;
                LaunchOptions.Speed = speed;
            });
            Game.Progression.HangMuGaiZhuang.LoadProfile(game.Store);
            var report = HeadlessRun.Run(game.Loop, Game.Scenes.SceneNames.Battle, 30, speed, 3);
            return (report, game.Loop.Clock.PhysicsStepCount);
        }

        var (report, steps) = Battle();
        Assert.InRange(report.GameSeconds, 30.0, 30.0 + Math.Min(speed / 60.0, 0.1) + 1e-6);
        // Each step is 0.02 s of game time; at most one step's worth waits in the accumulator.
        Assert.InRange(steps * 0.02, report.GameSeconds - 0.021, report.GameSeconds + 1e-6);

        var (again, stepsAgain) = Battle();
        Assert.Equal(steps, stepsAgain);
        Assert.Equal(report.Frames, again.Frames);
        Assert.Equal((report.Hangmu, report.Huweijian, report.Diji, report.Wuzinum, report.LiveObjects),
            (again.Hangmu, again.Huweijian, again.Diji, again.Wuzinum, again.LiveObjects));
    }

    [Fact]
    public void The_same_seed_gives_the_same_battle()
    {
        using var dir1 = new TempFolder();
        using var dir2 = new TempFolder();
        var a = RunJson(dir1, "--scene", "zhandou", "--seconds", "20", "--autostart", "--seed", "11");
        var b = RunJson(dir2, "--scene", "zhandou", "--seconds", "20", "--autostart", "--seed", "11");

        foreach (var key in new[] { "frames", "gameSeconds", "hangmu", "huweijian", "diji", "wuzinum", "liveObjects" })
            Assert.Equal(a.GetProperty(key).GetRawText(), b.GetProperty(key).GetRawText());
    }

    [Fact]
    public void A_battle_keeps_the_supplies_it_started_with_in_the_store()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.Sub("settings.json"), "{\"version\":1,\"values\":{\"wuzinum\":{\"int\":1000}}}");

        var json = RunJson(dir, "--scene", "zhandou", "--seconds", "10", "--autostart", "--seed", "2");

        var reported = json.GetProperty("wuzinum").GetInt32();
        Assert.True(reported >= 1000, "the battle lost supplies: " + reported);
        using var store = JsonDocument.Parse(File.ReadAllText(dir.Sub("settings.json")));
        var saved = store.RootElement.GetProperty("values").GetProperty("wuzinum").GetProperty("int").GetInt32();
        Assert.Equal(reported, saved);
    }

    /// <summary>
    /// A run whose saves fail to the end still reports its figures, then says the last save failed and exits 3;
    /// when the way is clear again before the end, the run saves and exits 0.
    /// </summary>
    [Fact]
    public void A_run_whose_last_save_failed_says_so_and_exits_3()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.Sub("settings.json.tmp"));

        var run = InProcessRun.Of("--data-dir", dir.Path, "--headless", "--scene", "zhandou", "--seconds", "5", "--autostart", "--seed", "2");

        Assert.Equal(Program.ExitSaveFailed, run.ExitCode);
        Assert.Equal(3, Program.ExitSaveFailed);
        using var doc = JsonDocument.Parse(Assert.Single(run.StdoutLines));
        Assert.True(doc.RootElement.GetProperty("wuzinum").GetInt32() >= 0);
        Assert.Contains(run.StderrLines, l => l.StartsWith("skerryfall: the last save failed", StringComparison.Ordinal)
                                               && l.Contains("a folder is in the way", StringComparison.Ordinal));
        Assert.False(File.Exists(dir.Sub("settings.json")));
    }

    /// <summary>On a disk with no room left (and, apart, with no free inodes) the run names the full disk and exits 3.</summary>
    [OwnMountsTheory]
    [InlineData("size=256k", "dd if=/dev/zero of=\"$d/filler\" bs=4k 2>/dev/null")]
    [InlineData("size=8m,nr_inodes=40", "i=0; while touch \"$d/f$i\" 2>/dev/null; do i=$((i+1)); done")]
    public void On_a_full_disk_the_run_names_it_and_exits_3(string mount, string fill)
    {
        using var dir = new TempFolder();
        // The data folder, its lock file and its log are there from an earlier start; then the disk fills up.
        var setup = "d=\"" + dir.Path + "\"\nmount -t tmpfs -o " + mount + " tmpfs \"$d\" && mkdir -p \"$d/data/logs\" && " +
                    "touch \"$d/data/skerryfall.lock\" \"$d/data/logs/skerryfall.log\" && " + fill;
        var run = Exe.RunInOwnMounts(setup, ["--data-dir", dir.Sub("data"), "--headless", "--scene", "zhandou", "--seconds", "3", "--autostart", "--seed", "2"]);
        Assert.NotNull(run);

        Assert.False(run.TimedOut);
        Assert.Equal(Program.ExitSaveFailed, run.ExitCode);
        Assert.Contains("the last save failed (the disk is full", run.Stderr);
        Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith('{'));
    }

    /// <summary>
    /// A terminating signal ends a run the orderly way: the settings are saved, the log says what ended it, the
    /// JSON line is printed, and the exit code is the conventional 128 + the signal's number.
    /// </summary>
    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("HUP", 1)]
    [InlineData("INT", 2)]
    public async Task A_signal_ends_a_headless_run_with_its_report_saved_settings_and_128_plus_its_number(string signal, int number)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var psi = new System.Diagnostics.ProcessStartInfo(Exe.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Exe.DllPath, "--data-dir", dir.Path, "--headless", "--scene", "zhandou", "--autoplay", "--seconds", "86400", "--seed", "4" })
            psi.ArgumentList.Add(a);
        using var game = System.Diagnostics.Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = new System.Text.StringBuilder();
        using var started = new ManualResetEventSlim();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            if (e.Data.Contains("headless", StringComparison.Ordinal)) started.Set();
        };
        game.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the game did not start");
            Thread.Sleep(1500); // into the battle
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, game.Id.ToString(CultureInfo.InvariantCulture)])!)
                kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game did not end after SIG" + signal);
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        Assert.Equal(128 + number, game.ExitCode);
        var line = Assert.Single((await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        Assert.True(json.RootElement.GetProperty("gameSeconds").GetDouble() > 0);
        lock (stderr) Assert.Contains("stopped by SIG" + signal, stderr.ToString());
        using var saved = JsonDocument.Parse(File.ReadAllText(dir.Sub("settings.json")));
        Assert.Equal(json.RootElement.GetProperty("wuzinum").GetInt32(),
            saved.RootElement.GetProperty("values").GetProperty("wuzinum").GetProperty("int").GetInt32());
    }

    [Fact]
    public void The_json_line_uses_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var dir = new TempFolder();
            var json = RunJson(dir, "--seconds", "0.5");
            Assert.Equal(0.5, json.GetProperty("gameSeconds").GetDouble(), 2);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Frame_time_percentiles_come_from_the_histogram()
    {
        var t = new HeadlessRun.FrameTimes();
        for (var i = 1; i <= 100; i++) t.Add(i * 0.1); // 0.1 .. 10 ms

        Assert.Equal(10.0, t.Max, 6);
        Assert.InRange(t.Percentile(0.5), 5.0, 5.02);
        Assert.InRange(t.Percentile(0.95), 9.5, 9.52);
        Assert.Equal(10.0, t.Percentile(1.0), 6);
        Assert.Equal(0.0, new HeadlessRun.FrameTimes().Percentile(0.5));
    }
}
