using System.Text.Json;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>The real window in virtual screens of common sizes, looked at and moved from outside as a player would.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// start SHOT NAME [SECONDS]: starts the game on the menu, to quit after SECONDS (4) of frames with a
    /// screenshot into SHOT, waits for its first frame and prints the window's geometry as NAME_X= … NAME_HEIGHT=;
    /// finish NAME waits for it and prints NAME_EXIT=.
    /// </summary>
    private const string StartGame = """
        start() {
          # Each start's log is its own (the game would keep the last one as skerryfall.log.1).
          rm -f "$DATA/logs/skerryfall.log"
          "$GAME_HOST" "$GAME_DLL" --data-dir "$DATA" --scene Start --quit-after "${3:-4}" --screenshot "$1" >/dev/null 2>&1 &
          pid=$!
          wid=$(xdotool search --sync --onlyvisible --pid $pid | head -1)
          # The window shows before the game has loaded: wait for its first frame (the log says when), then a little.
          until grep -qs "start-up: first frame" "$DATA/logs/skerryfall.log"; do sleep 0.1; done
          sleep 0.5
          geometry "$2"
        }
        geometry() { xdotool getwindowgeometry --shell "$wid" | sed -n 's/^\(X\|Y\|WIDTH\|HEIGHT\)=/'"$1"'_\1=/p'; }
        finish() { rc=0; wait $pid || rc=$?; echo "$1_EXIT=$rc"; }

        """;

    private static ScreenRect Geometry(Dictionary<string, string> v, string prefix) =>
        new(int.Parse(v[prefix + "_X"]), int.Parse(v[prefix + "_Y"]), int.Parse(v[prefix + "_WIDTH"]), int.Parse(v[prefix + "_HEIGHT"]));

    private static RememberedWindow ReadMemory(string dataDir)
    {
        Assert.True(WindowMemory.Parse(File.ReadAllBytes(WindowMemory.PathIn(dataDir)), out var w, out var problem), problem);
        return w;
    }

    [DrivenWindowTheory]
    [InlineData(1366, 768)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_window_fits_the_screen_whole_and_comes_back_at_the_size_and_place_it_was_left(int sw, int sh)
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        var moved = new ScreenRect(40, 30, 396, 704);
        var run = DrivenWindow.Run($"{sw}x{sh}", StartGame + $$"""
            start "$SHOT1" FIRST
            finish FIRST
            start "$SHOT2" AGAIN
            xdotool windowsize "$wid" {{moved.Width}} {{moved.Height}} windowmove "$wid" {{moved.X}} {{moved.Y}}
            sleep 0.7
            geometry MOVED
            finish AGAIN
            start "$SHOT3" SECOND
            finish SECOND
            """, new Dictionary<string, string> { ["DATA"] = data, ["SHOT1"] = dir.Sub("first.png"), ["SHOT2"] = dir.Sub("again.png"), ["SHOT3"] = dir.Sub("second.png") });
        Assert.False(run.TimedOut, "the game did not quit: " + run.Stderr);
        var v = DrivenWindow.Values(run.Stdout);
        Assert.True(v.GetValueOrDefault("FIRST_EXIT") == "0" && v.GetValueOrDefault("AGAIN_EXIT") == "0" && v.GetValueOrDefault("SECOND_EXIT") == "0",
            run.Stdout + run.Stderr);

        // The first start: the largest 9:16 window within 90 % of the screen's height, wholly on the screen, centred.
        var screen = new ScreenRect(0, 0, sw, sh);
        var first = Geometry(v, "FIRST");
        Assert.Equal(WindowPlacement.Default(screen), first);
        Assert.True(screen.Contains(first), $"{first} is not wholly on the {sw}x{sh} screen");
        Assert.InRange(first.Height, sh * 0.85, sh * 0.9);
        // The picture is the whole window: the game's view fills it.
        var shot = Png.Read(dir.Sub("first.png"));
        Assert.Equal((first.Width, first.Height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours() > 50);

        // Unchanged, it opens there again; resized and moved by the player, the next start opens just so.
        Assert.Equal(first, Geometry(v, "AGAIN"));
        Assert.Equal(moved, Geometry(v, "MOVED"));
        Assert.Equal(new RememberedWindow(moved, false), ReadMemory(data));
        Assert.Equal(moved, Geometry(v, "SECOND"));
        var second = Png.Read(dir.Sub("second.png"));
        Assert.Equal((moved.Width, moved.Height), (second.Width, second.Height));
    }

    public static TheoryData<string, string, RememberedWindow, ScreenRect> Remembered => new()
    {
        // what was remembered, the screen now, how the window opens
        { "left on a bigger screen", "1366x768", new(new(1800, 100, 729, 1296), false), new(488, 38, 389, 691) },
        { "on a monitor no longer there", "1920x1080", new(new(2400, 200, 547, 972), false), new(1920 - 547, 1080 - 972, 547, 972) },
        { "fullscreen", "1366x768", new(new(100, 50, 396, 704), true), new(0, 0, 1366, 768) },
    };

    [DrivenWindowTheory]
    [MemberData(nameof(Remembered))]
    public void A_remembered_window_opens_whole_on_the_screen_there_is(string name, string screen, RememberedWindow remembered, ScreenRect expected)
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(WindowMemory.PathIn(data), WindowMemory.ToJson(remembered));

        var run = DrivenWindow.Run(screen, StartGame + """
            start "$SHOT1" FIRST
            finish FIRST
            """, new Dictionary<string, string> { ["DATA"] = data, ["SHOT1"] = dir.Sub("shot.png") });
        Assert.False(run.TimedOut, "the game did not quit: " + run.Stderr);
        var v = DrivenWindow.Values(run.Stdout);
        Assert.True(v.GetValueOrDefault("FIRST_EXIT") == "0", name + ": " + run.Stdout + run.Stderr);
        Assert.True(expected == Geometry(v, "FIRST"), $"{name}: {Geometry(v, "FIRST")}, expected {expected}");

        var after = ReadMemory(data);
        Assert.Equal(remembered.Fullscreen, after.Fullscreen);
        // Fullscreen keeps the window it came from, to go back to.
        if (remembered.Fullscreen) Assert.Equal(remembered.Rect, after.Rect);
        else Assert.Equal(expected, after.Rect);
    }

    [DrivenWindowFact]
    public void F11_fills_the_screen_and_back_and_a_window_closed_fullscreen_is_remembered_so()
    {
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        var run = DrivenWindow.Run("1366x768", StartGame + """
            start "$SHOT1" FIRST 6
            xdotool mousemove --window "$wid" 100 100 key F11
            sleep 0.7
            geometry FULL
            xdotool key F11
            sleep 0.7
            geometry BACK
            xdotool key F11
            finish FIRST
            """, new Dictionary<string, string> { ["DATA"] = data, ["SHOT1"] = dir.Sub("shot.png") });
        Assert.False(run.TimedOut, "the game did not quit: " + run.Stderr);
        var v = DrivenWindow.Values(run.Stdout);
        Assert.True(v.GetValueOrDefault("FIRST_EXIT") == "0", run.Stdout + run.Stderr);
        var first = Geometry(v, "FIRST");
        Assert.Equal(new ScreenRect(0, 0, 1366, 768), Geometry(v, "FULL"));
        Assert.Equal(first, Geometry(v, "BACK"));
        // Closed fullscreen: remembered so, with the window to go back to.
        Assert.Equal(new RememberedWindow(first, true), ReadMemory(data));
    }

    [DrivenWindowTheory]
    // Seconds between the clicks: apart, and 1 ms apart (several in one frame).
    [InlineData("0.12")]
    [InlineData("0.001")]
    public void Instant_clicks_all_register_each_one_flips_the_mute_switch(string pause)
    {
        const int clicks = 21;
        using var dir = new TempFolder();
        var data = dir.Sub("data");
        // Where the audio button and the mute switch are on the canvas, from the menu the game builds.
        var host = new GameTestHost();
        var menu = host.Enter(Scenes.SceneNames.Start);
        var audioButton = menu.Find("shezhibrt")!.GetBehaviour<Engine.Ui.Widget>()!.WorldRect.Center;
        host.Host.Tap("shezhibrt");
        var mute = menu.Find("muteToggle")!.GetBehaviour<Engine.Ui.Widget>()!.WorldRect.Center;

        var run = DrivenWindow.Run("1280x1024", StartGame + $$"""
            start "$SHOT1" FIRST 60
            at() { echo $((FIRST_X + $1 * FIRST_HEIGHT / 1920)) $((FIRST_Y + $2 * FIRST_HEIGHT / 1920)); }
            eval "$(geometry FIRST)"
            xdotool mousemove $(at {{(int)audioButton.X}} {{(int)audioButton.Y}}) mousedown 1 mouseup 1
            sleep 0.5
            xdotool mousemove $(at {{(int)mute.X}} {{(int)mute.Y}})
            sleep 0.3
            for i in $(seq {{clicks}}); do xdotool mousedown 1 mouseup 1; sleep {{pause}}; done
            # Closed the way a session's end closes it (the window's place and the settings are saved).
            sleep 0.5
            kill -TERM $pid
            finish FIRST
            """, new Dictionary<string, string> { ["DATA"] = data, ["SHOT1"] = dir.Sub("shot.png") });
        Assert.False(run.TimedOut, "the game did not quit: " + run.Stderr);
        Assert.True(DrivenWindow.Values(run.Stdout).GetValueOrDefault("FIRST_EXIT") == "143", run.Stdout + run.Stderr);

        var log = File.ReadAllText(Path.Combine(data, "logs", "skerryfall.log"));
        Assert.Contains("input: mouse button raw events (X11 XInput2)", log);
        // Every press reached the game, the audio button's and each of the switch's, and most were let go within the
        // frame they were made in (on a busy machine a release now and then comes a frame after its press).
        var inputLines = string.Join("\n", log.Split('\n').Where(l => l.Contains(" input: ")));
        var count = System.Text.RegularExpressions.Regex.Match(log, @"input: (\d+) presses of the left button reached the game, (\d+) of them let go within their frame");
        Assert.True(count.Success, inputLines);
        Assert.True(int.Parse(count.Groups[1].Value) == clicks + 1, inputLines);
        Assert.True(int.Parse(count.Groups[2].Value) > clicks / 2, inputLines);
        // An odd number of flips leaves the sound muted.
        using var settings = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "settings.json")));
        Assert.Equal(1, settings.RootElement.GetProperty("values").GetProperty("IsMuted").GetProperty("int").GetInt32());
    }
}
