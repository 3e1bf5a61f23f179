using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>Where the window opens, what window.json keeps, and how the left button's events reach the game.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    // monitor (w, h), the first start's window (x, y, w, h) on it
    [InlineData(1366, 768, 488, 38, 389, 691)]
    [InlineData(1920, 1080, 686, 54, 547, 972)]
    [InlineData(2560, 1440, 915, 72, 729, 1296)]
    [InlineData(1280, 1024, 381, 51, 518, 921)]
    // A portrait monitor too takes 90 % of its height; one narrower than that is limited by its width; a tiny one still gets 360 × 640.
    [InlineData(600, 1920, 0, 427, 600, 1066)]
    [InlineData(1080, 1920, 54, 96, 972, 1728)]
    [InlineData(800, 600, 220, 0, 360, 640)]
    public void A_first_start_gets_the_largest_centred_9_by_16_window_within_90_percent_of_the_height(
        int mw, int mh, int x, int y, int w, int h)
    {
        var window = WindowPlacement.Default(new ScreenRect(0, 0, mw, mh));
        Assert.Equal(new ScreenRect(x, y, w, h), window);
        Assert.True(window.Height <= Math.Max(WindowPlacement.MinHeight, mh * 0.9 + 0.5));
        Assert.InRange(window.Width / (double)window.Height, 9 / 16.0 - 0.002, 9 / 16.0 + 0.002);
    }

    public static TheoryData<string, ScreenRect?, ScreenRect[], int, ScreenRect> Layouts => new()
    {
        // name, remembered, monitors, current, chosen
        { "nothing remembered: the default on the current monitor", null,
            [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)], 1, new(1920 + 915, 72, 729, 1296) },
        { "still on its monitor: as it was", new(100, 40, 400, 700),
            [new(0, 0, 1366, 768), new(1366, 0, 1920, 1080)], 0, new(100, 40, 400, 700) },
        { "on the second monitor, still there", new(2000, 100, 547, 972),
            [new(0, 0, 1366, 768), new(1366, 0, 1920, 1080)], 0, new(2000, 100, 547, 972) },
        { "the second monitor unplugged: onto the nearest, shrunk to fit it", new(2000, 100, 547, 972),
            [new(0, 0, 1366, 768)], 0, new(488, 38, 389, 691) },
        { "hanging off the right edge: pulled back whole", new(1200, 50, 389, 691),
            [new(0, 0, 1366, 768)], 0, new(1366 - 389, 50, 389, 691) },
        { "title bar above the top: pulled down", new(300, -200, 389, 691),
            [new(0, 0, 1366, 768)], 0, new(300, WindowPlacement.TitleBarRoom, 389, 691) },
        { "a big window on a smaller screen: the default there", new(0, 0, 729, 1296),
            [new(0, 0, 1366, 768)], 0, new(488, 38, 389, 691) },
        { "mostly on the left monitor: moved wholly onto it", new(1100, 100, 389, 600),
            [new(0, 0, 1366, 768), new(1366, 0, 1920, 1080)], 1, new(1366 - 389, 100, 389, 600) },
        { "monitor to the left at negative x", new(-1500, 200, 400, 700),
            [new(0, 0, 1920, 1080), new(-1366, 0, 1366, 768)], 0, new(-1366, 68, 400, 700) },
        { "smaller than a window can be made (a hand-edited file): the default", new(10, 10, 100, 200),
            [new(0, 0, 1366, 768)], 0, new(488, 38, 389, 691) },
        { "no monitors reported: as remembered", new(10, 10, 400, 700), [], 0, new(10, 10, 400, 700) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_remembered_window_comes_back_where_it_was_or_onto_a_monitor_that_is_there(
        string name, ScreenRect? remembered, ScreenRect[] monitors, int current, ScreenRect expected)
    {
        var chosen = WindowPlacement.Choose(remembered, monitors, current);
        Assert.True(expected == chosen, $"{name}: {chosen}, expected {expected}");
        if (monitors.Length > 0) Assert.Contains(monitors, m => m.Contains(chosen));
    }

    [Fact]
    public void Window_json_keeps_place_size_and_fullscreen_and_an_unreadable_one_is_set_aside()
    {
        using var dir = new TempFolder();
        var path = WindowMemory.PathIn(dir.Path);
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        Assert.Null(WindowMemory.Load(path, log));
        Assert.Empty(sink.Lines);

        var window = new RememberedWindow(new ScreenRect(-1200, 40, 450, 800), true);
        Assert.True(WindowMemory.Save(path, window, log));
        Assert.Equal(window, WindowMemory.Load(path, log));
        var json = File.ReadAllText(path);
        Assert.Contains("\"gameVersion\"", json);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        // A second save keeps the first as the backup; a damaged file gives way to it.
        var moved = window with { Rect = new ScreenRect(10, 20, 400, 711), Fullscreen = false };
        WindowMemory.Save(path, moved, log);
        File.WriteAllText(path, "{\"version\":1,\"x\":1");
        Assert.Equal(window, WindowMemory.Load(path, log));
        Assert.True(File.Exists(AtomicFile.SetAsidePath(path, 1)));
        Assert.Contains(sink.Lines, l => l.Contains("window.json could not be read"));

        foreach (var bad in new[] { "", "[]", "{\"version\":2,\"x\":0,\"y\":0,\"width\":400,\"height\":700}",
                     "{\"version\":1,\"x\":0,\"y\":0,\"width\":0,\"height\":700}",
                     "{\"version\":1,\"x\":0,\"y\":0,\"width\":400,\"height\":7000000}",
                     "{\"version\":1,\"x\":0.5,\"y\":0,\"width\":400,\"height\":700}" })
            Assert.False(WindowMemory.Parse(System.Text.Encoding.UTF8.GetBytes(bad), out _, out _), bad);
    }

    /// <summary>What the game is given frame by frame for a series of events (p: press, r: release, o: press off the window; | ends a frame).</summary>
    private static string Frames(string script, bool[]? sampled = null)
    {
        var presses = new ButtonPresses();
        var frames = script.Split('|');
        var seen = new List<string>();
        for (var i = 0; i < frames.Length; i++)
        {
            foreach (var c in frames[i])
            {
                if (c == 'p') presses.Event(true, overWindow: true);
                else if (c == 'o') presses.Event(true, overWindow: false);
                else if (c == 'r') presses.Event(false, overWindow: true);
            }
            var (pressed, released) = presses.Feed(sampled != null && i < sampled.Length && sampled[i]);
            seen.Add((pressed ? "P" : "") + (released ? "R" : "") + (presses.Down ? "d" : "-"));
        }
        return string.Join(" ", seen);
    }

    [Theory]
    // events per frame, what each frame gives the game (P pressed, R released, then d down or - up)
    [InlineData("pr|", "PR- -")]                        // a click within one frame
    [InlineData("p||r|", "Pd d R- -")]                  // held for frames
    [InlineData("prpr|||", "PR- PR- - -")]              // two clicks in one frame: the second in the next
    [InlineData("prprprpr||||", "PR- PR- PR- PR- -")]   // four in one frame: one a frame
    [InlineData("p|rp|r|", "Pd R- PR- -")]              // a release and a new press in one frame: the press waits
    [InlineData("or|pr|", "- PR- -")]                   // a press off the window is left out with its release
    [InlineData("pp|rr|", "Pd R- -")]                   // a second device's press of a held button is one press
    [InlineData("r|", "- -")]                           // a release of nothing
    public void Every_press_reaches_the_game_once_and_in_order(string script, string expected) =>
        Assert.Equal(expected, Frames(script));

    [Fact]
    public void The_sampled_state_wins_only_after_disagreeing_for_a_few_frames_with_no_events()
    {
        // No events at all (a device that sends none): the sampled press arrives after three frames, and so does its release.
        var down = new[] { true, true, true, true, true, false, false, false, false };
        Assert.Equal("- - Pd d d d d R- -", Frames("||||||||", down));

        // The sampled state lagging a frame behind a quick click does not make a second press.
        Assert.Equal("PR- - - -", Frames("pr|||", [false, true, false, false]));
    }
}
