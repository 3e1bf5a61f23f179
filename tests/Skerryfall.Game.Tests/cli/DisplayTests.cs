/*
 * Tests the desktop shell from the outside and in parts. The display and window tests start the
 * game as a separate process through Exe and judge it by its exit code, output, log and PNG. The
 * letterbox, stick and text tests call the code directly and need no window. Where an expected
 * value depends on the game, such as the glyph count or the sea's colour, it is worked out from
 * the game's own code rather than written down here.
 */
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The desktop shell in a real window (or without one): the no-display message, screenshots, the glyph atlas.</summary>
public sealed class DisplayTests
{
    /// <summary>
    /// The rows are no display at all, a Wayland display only, and an X display number that is set
    /// but expected to have no server behind it.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(null, "wayland-0")]
    [InlineData(":987", null)]
    public void Without_a_usable_display_the_game_says_to_use_headless_and_exits_1(string? display, string? wayland)
    {
        if (!OperatingSystem.IsLinux()) return; // other systems always have a desktop
        using var dir = new TempFolder();
        var dataDir = dir.Sub("data");

        var run = Exe.Run(["--data-dir", dataDir], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });

        Assert.False(run.TimedOut);
        Assert.Equal(1, run.ExitCode);
        // The whole of stderr has to be one line, so a library's own complaint about the display
        // would fail this too.
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--headless", line);
        if (display != null) Assert.Contains(display, line);
        // This is how a .NET stack frame starts: the player must get a message, not a trace.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.DoesNotContain("Exception", run.Stderr);
        Assert.Equal("", run.Stdout);
        // The failure has to come before the data folder is made, so a start that cannot work
        // leaves nothing behind.
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>
    /// The shorter fit decides the box, then it is centred in whole pixels. At 1280 × 1024 the
    /// height limits it: 1024 × 9 / 16 = 576 wide, with (1280 − 576) / 2 = 352 on the left. At 500
    /// × 2000 the width limits it: 500 × 16 / 9 = 888.9, rounded to 889, and the 555.5 above it
    /// becomes 555.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    [InlineData(500, 2000, 0, 555, 500, 889)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void The_view_is_the_largest_centred_9_by_16_box(int w, int h, float x, float y, float vw, float vh)
    {
        var v = Letterbox.Fit(w, h);
        Assert.Equal(new Letterbox(x, y, vw, vh), v);
        // The canvas corners land on the view's corners.
        Assert.Equal(System.Numerics.Vector2.Zero, v.WindowToCanvas(new(x, y)));
        // Rounding to whole pixels bends the 9:16 shape a little. At 1920 × 1080 the exact width
        // is 607.5 but the view is 608 wide, which is about 1080.9 on the canvas, so X gets a
        // margin that Y does not need.
        var far = v.WindowToCanvas(new(x + vw, y + vh));
        Assert.InRange(far.X, 1080 - 2, 1080 + 2);
        Assert.Equal(1920, far.Y, 3);
    }

    [Fact]
    public void Stick_readings_have_a_dead_zone_y_up_and_length_at_most_one()
    {
        // This reading is about 0.11 long, which must count as a stick at rest.
        Assert.Equal(System.Numerics.Vector2.Zero, RaylibInput.Stick(0.1f, -0.05f));
        // The raw axis is negative when pushed up, while the game's Y grows upwards, so the sign
        // flips.
        var up = RaylibInput.Stick(0f, -1f);
        Assert.Equal(1f, up.Y, 4);
        // A raw corner is 1.41 long and has to be cut to 1, or diagonals would be faster than
        // straight lines. The bound just above 1 only allows for float rounding.
        var corner = RaylibInput.Stick(1f, 1f);
        Assert.InRange(corner.Length(), 0.99f, 1.0001f);
        Assert.True(corner.Y < 0);
    }

    [Fact]
    public void The_glyph_atlas_starts_with_every_character_the_gate_menu_and_battle_show()
    {
        // Compares two independent sources: the game's text table, which feeds the atlas, and the
        // text the scenes really draw. A string written in code but absent from the table shows up
        // as missing.
        var catalog = new HashSet<int>(Skerryfall.Program.GameTextCodepoints());
        var host = new GameTestHost();
        var seen = new SortedSet<int>();
        var draw = new Engine.Rendering.DrawList();
        foreach (var scene in new[] { Scenes.LoginScene.SceneName, Scenes.SceneNames.Start, Scenes.SceneNames.Battle })
        {
            host.Enter(scene);
            host.Step(30);
            // The one list is reused for all three scenes, so it is emptied before each draw.
            draw.Clear();
            host.Scene.Draw(draw);
            foreach (var c in draw.Canvas)
                if (c.Kind == Engine.Rendering.DrawKind.Text) TextCatalog.AddCodepoints(c.TextSpan.ToString(), seen);
        }

        // Without this the test would pass if the scenes drew no text at all.
        Assert.NotEmpty(seen);
        // Characters up to 0x7F are left out because the atlas adds ASCII on its own, apart from
        // the text table.
        var missing = seen.Where(cp => cp > 0x7F && !catalog.Contains(cp)).Select(cp => char.ConvertFromUtf32(cp)).ToList();
        Assert.True(missing.Count == 0, "not in the starting atlas: " + string.Join(" ", missing));
    }

    /// <summary>
    /// Runs the game until it quits by itself and fails with its stderr if it did not end well, so
    /// callers can go straight to the picture. The data goes in a subfolder, apart from the PNG.
    /// </summary>
    private static Exe.Result Screenshot(TempFolder dir, string scene, string png)
    {
        var run = Exe.Run(["--data-dir", dir.Sub("data"), "--scene", scene, "--screenshot", png, "--quit-after", "1.5"],
            underXvfb: Display.UseXvfb);
        Assert.False(run.TimedOut, "the game did not quit");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        return run;
    }

    [WindowFact]
    public void The_menu_screenshot_shows_a_drawn_frame_and_the_atlas_dropped_no_glyph()
    {
        using var dir = new TempFolder();
        var png = dir.Sub("menu.png");
        Screenshot(dir, Scenes.SceneNames.Start, png);

        var picture = Png.Read(png);
        // The window tests' screen is 1280 × 1024: the window opens at the largest 9:16 size within 90 % of its height.
        Assert.Equal(WindowPlacement.FitSize(new ScreenRect(0, 0, 1280, 1024)), (picture.Width, picture.Height));
        // A window that was only cleared would have one colour and no spread; both limits are set
        // low so that changes to the artwork do not matter.
        Assert.True(picture.DistinctColours() > 50, "the screenshot has too few colours to be a drawn frame");
        Assert.True(picture.BrightnessSpread() > 10, "the screenshot is almost flat");

        var log = File.ReadAllText(Path.Combine(dir.Sub("data"), "logs", "skerryfall.log"));
        Assert.DoesNotContain("Failed to package", log);
        // A set, because ASCII characters that are also in the text table take only one place in
        // the atlas.
        var expected = new SortedSet<int>(TextCatalog.Ascii());
        expected.UnionWith(Skerryfall.Program.GameTextCodepoints());
        Assert.Contains($"font: atlas of {expected.Count} glyphs", log);
        Assert.Contains(" 0 dropped", log);
        Assert.DoesNotContain("error:", log);
    }

    [WindowFact]
    public void Startup_times_show_the_first_frame_then_quit_with_one_line_of_phases_that_add_up()
    {
        // Both starts share this folder: the second can only read the cache that the first one
        // left in it.
        using var dir = new TempFolder();
        var log = Path.Combine(dir.Sub("data"), "logs", "skerryfall.log");
        var expected = new SortedSet<int>(TextCatalog.Ascii());
        expected.UnionWith(Skerryfall.Program.GameTextCodepoints());

        // The first start rasterises the atlas and files it; the second reads it back.
        foreach (var source in new[] { "rasterised", "read from the glyph cache" })
        {
            var run = Exe.Run(["--data-dir", dir.Sub("data"), "--scene", Scenes.SceneNames.Battle, "--startup-times"],
                underXvfb: Display.UseXvfb);
            Assert.False(run.TimedOut, "the game did not quit");
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
            Assert.Contains("quit after 1 frames", run.Stderr);
            Assert.Contains($"font: atlas of {expected.Count} glyphs", run.Stderr);
            Assert.Contains("0 dropped, " + source, run.Stderr);

            // Stdout must be exactly one line of JSON, with the log lines kept to stderr.
            using var json = System.Text.Json.JsonDocument.Parse(Assert.Single(run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            var root = json.RootElement;
            Assert.Equal(Scenes.SceneNames.Battle, root.GetProperty("scene").GetString());
            var total = root.GetProperty("firstFrameSeconds").GetDouble();
            var runtime = root.GetProperty("runtimeSeconds").GetDouble();
            var phases = root.GetProperty("phases").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
            foreach (var name in new[] { "window", "glyph atlas", "scene", "game frame", "draw", "present" })
                Assert.True(phases.ContainsKey(name), "no phase " + name + " in " + string.Join(", ", phases.Keys));
            Assert.All(phases.Values, v => Assert.True(v >= 0));
            Assert.True(runtime > 0 && total > runtime);
            // Each figure is rounded to the millisecond.
            var rounding = 0.0005 * (phases.Count + 2);
            // Each rounded figure is off by at most 0.0005 s, and the sum compares all the phases,
            // the runtime and the total. Six phases would allow 8 × 0.0005 = 0.004 s either way.
            Assert.InRange(runtime + phases.Values.Sum(), total - rounding, total + rounding);
            // Reported outside the phases, so its time is not part of the sum above.
            Assert.True(root.GetProperty("alongside").GetProperty("glyph sheet").GetDouble() > 0);
            Assert.True(root.GetProperty("jitMethods").GetInt32() > 0);
            Assert.Contains("start-up: first frame of zhandou ", File.ReadAllText(log));
        }
        Assert.True(File.Exists(GlyphCache.PathIn(dir.Sub("data"))));
    }

    [WindowFact]
    public void The_battle_screenshot_shows_the_sea_and_the_start_panel()
    {
        using var dir = new TempFolder();
        var png = dir.Sub("battle.png");
        Screenshot(dir, Scenes.SceneNames.Battle, png);

        var picture = Png.Read(png);
        Assert.True(picture.DistinctColours() > 50);

        // The sea is the battle camera's background: a good part of the picture has its hue (the start panel
        // dims the battle behind it, so the brightness may be lower).
        var host = new GameTestHost();
        // Read from the scene itself, so a new sea colour needs no change here.
        var sea = host.Enter(Scenes.SceneNames.Battle).MainCamera!.Background;
        int near = 0, all = 0;
        // Every second pixel in both directions, a quarter of them, is enough for a share.
        for (var y = 0; y < picture.Height; y += 2)
            for (var x = 0; x < picture.Width; x += 2)
            {
                var (r, g, b, _) = picture.At(x, y);
                all++;
                // Very dark pixels make the ratios below too coarse, and a blue of 0 cannot be
                // divided by. They still count in the total.
                if (b < 20) continue;
                // Dimming scales all three channels alike and leaves their ratios: (20, 80, 160)
                // and its half (10, 40, 80) both give 0.125 and 0.5.
                if (Math.Abs(r / (double)b - sea.R / (double)sea.B) < 0.06 && Math.Abs(g / (double)b - sea.G / (double)sea.B) < 0.06) near++;
            }
        Assert.True(near > all / 4, $"only {near} of {all} pixels have the sea's hue {sea}");
        // A screenshot with a given path goes there only, not into the data folder as well.
        Assert.False(Directory.EnumerateFiles(dir.Sub("data"), "screenshot*.png").Any());
    }
}
