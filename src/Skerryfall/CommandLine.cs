using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Skerryfall.Engine;
using Skerryfall.Sim;

namespace Skerryfall;

/// <summary>What the command line asked for, checked.</summary>
public sealed record LaunchRequest
{
    /// <summary>The data dir as given (null: the default one).</summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public int? Seed { get; init; }
    public string? ScreenshotPath { get; init; }
    public double? QuitAfter { get; init; }
    public bool Autostart { get; init; }
    public bool Autoplay { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public float? Speed { get; init; }

    /// <summary>Show the first frame, print one JSON line of start-up times and quit.</summary>
    public bool StartupTimes { get; init; }

    /// <summary>Write the icon files into this folder and quit (nothing else runs).</summary>
    public string? ExportIconDir { get; init; }

    /// <summary>Seconds of seeded random input with the invariants checked every frame (the monkey).</summary>
    public double? Monkey { get; init; }

    /// <summary>Test option: the monkey's input is fast refit purchases (crash trials).</summary>
    public bool PressRefits { get; init; }

    /// <summary>Test option: print what the settings store loaded and each write it makes (crash trials).</summary>
    public bool ReportSaves { get; init; }
    public double? FastForward { get; init; }
    public bool FrameStats { get; init; }

    /// <summary>The battle simulator (`skerryfall sim ...`): nothing else of the request is used.</summary>
    public SimRequest? Sim { get; init; }

    /// <summary>A replay file to play (in the window, or headless as fast as possible).</summary>
    public string? Replay { get; init; }
}

/// <summary>
/// The game's command line, parsed with System.CommandLine. A bad option or value gives one line naming it
/// (and the caller exits with code 2); nothing here touches the disk.
/// </summary>
public static class CommandLine
{
    /// <summary>Longest headless run, in seconds of game time (a day).</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>Fastest game speed a headless run accepts.</summary>
    public const float MaxSpeed = 100f;

    /// <summary>The options of one parse (a symbol belongs to one command tree).</summary>
    private sealed class OptionSet
    {
        public readonly Option<string> DataDir = new("--data-dir")
        {
            Description = "where the settings store, achievements and logs live (default: the per-user data folder)",
            HelpName = "DIR",
        };

        public readonly Option<string> Scene = new("--scene")
        {
            Description = "start in a scene (\"Start\" the menu, \"zhandou\" a battle straight away)",
            HelpName = "NAME",
        };

        public readonly Option<int?> Seed = new("--seed")
        {
            Description = "fix the random seed",
            HelpName = "N",
            CustomParser = r => ParseInt(r, "--seed"),
        };

        public readonly Option<string> Screenshot = new("--screenshot")
        {
            Description = "take a screenshot into FILE (a .png) after --quit-after seconds, then exit",
            HelpName = "FILE",
        };

        public readonly Option<double?> QuitAfter = new("--quit-after")
        {
            Description = "seconds of frames to run before the screenshot",
            HelpName = "SECONDS",
            CustomParser = r => ParseDouble(r, "--quit-after"),
        };

        public readonly Option<bool> Autostart = new("--autostart")
        {
            Description = "press the battle's start button on the first frame",
        };

        public readonly Option<bool> Autoplay = new("--autoplay")
        {
            Description = "--autostart, and play on unattended (take the first level-up reward, revive after a defeat)",
        };

        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "run without a window for --seconds of game time as fast as possible, then print one JSON line",
        };

        public readonly Option<double?> Seconds = new("--seconds")
        {
            Description = "seconds of game time for --headless",
            HelpName = "S",
            CustomParser = r => ParseDouble(r, "--seconds"),
        };

        public readonly Option<float?> Speed = new("--speed")
        {
            Description = "the battle's game speed to start at (the speed buttons still change it in a window)",
            HelpName = "X",
            CustomParser = r => (float?)ParseDouble(r, "--speed"),
        };

        public readonly Option<bool> StartupTimes = new("--startup-times")
        {
            Description = "open the window, show the first frame, print one JSON line of start-up times (seconds since launch) and quit",
        };

        public readonly Option<string> ExportIcon = new("--export-icon")
        {
            Description = "write the game's icon into DIR as skerryfall.png and skerryfall.ico, then exit",
            HelpName = "DIR",
        };

        public readonly Option<double?> Monkey = new("--monkey")
        {
            Description = "press anything at random (seeded by --seed) for SECONDS, checking the game's rules every frame; " +
                      "print one JSON line, exit 1 when a rule broke",
            HelpName = "SECONDS",
            CustomParser = r => ParseDouble(r, "--monkey"),
        };

        // Options of the crash trials, left out of the help.
        public readonly Option<bool> PressRefits = new("--press-refits") { Hidden = true };
        public readonly Option<bool> ReportSaves = new("--report-saves") { Hidden = true };
        public readonly Option<double?> FastForward = new("--fast-forward")
        {
            Description = "before the window shows the scene, run it without drawing until S seconds of game time "
            + "(the same frames as --headless --seconds S)",
            HelpName = "S",
            CustomParser = r => ParseDouble(r, "--fast-forward"),
        };

        public readonly Option<bool> FrameStats = new("--frame-stats")
        {
            Description = "when the window closes, print one JSON line of frame, simulation and drawing times",
        };

        public readonly SimOptions Sim = new();
        public Command? SimCommand;

        public readonly Option<string> Replay = new("--replay")
        {
            Description = "play a battle's replay: in the window with pause, speed and a seek bar, or with --headless as fast "
            + "as possible, checking the battle against the replay's checkpoints (exit 1 at the first that differs)",
            HelpName = "FILE",
        };

        public RootCommand Root()
        {
            var root = new RootCommand("Skerryfall: a portrait naval battle game.")
        {
            DataDir, Scene, Seed, Screenshot, QuitAfter, Autostart, Autoplay, Headless, Seconds, Speed, StartupTimes, ExportIcon,
            Monkey, PressRefits, ReportSaves,
            FastForward, FrameStats, Replay,
        };
            // With a command beside it, the root needs an action of its own to be a choice: playing the game.
            root.Action = new PlayGame();
            SimCommand = Sim.Command();
            root.Subcommands.Add(SimCommand);
            // --version prints the game's own version, whichever program runs the game.
            foreach (var option in root.Options)
                if (option is VersionOption version) version.Action = new PrintVersion();
            return root;
        }
    }

    /// <summary>The root's action: the caller runs the game (help and version are the parse's own actions).</summary>
    private sealed class PlayGame : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult) => 0;
    }

    /// <summary>The parse asked for something System.CommandLine does itself (help, version), not for the game.</summary>
    public static bool IsBuiltInAction(ParseResult parse) => parse.Action is not null and not PlayGame;

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Text);
            return 0;
        }
    }

    /// <summary>
    /// How the arguments are read: each one as given. An argument starting with '@' is not a file of more
    /// arguments to read (a game has no use for that, and "@/dev/zero" would be read for ever); it is an
    /// unknown argument like any other.
    /// </summary>
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Parses and checks the arguments. Returns the request, or null with one line in <paramref name="error"/>;
    /// <paramref name="parse"/> is set either way (help and version are invoked through it).
    /// </summary>
    public static LaunchRequest? Parse(string[] args, IEnumerable<string> sceneNames, out ParseResult parse, out string error)
    {
        var o = new OptionSet();
        parse = o.Root().Parse(args, Parsing);
        if (parse.Errors.Count > 0)
        {
            error = OneLine(parse.Errors[0].Message);
            return null;
        }
        if (parse.CommandResult.Command == o.SimCommand)
        {
            error = "";
            // Help asked of the command is shown through the parse, like the game's own.
            if (IsBuiltInAction(parse)) return new LaunchRequest();
            var sim = o.Sim.Read(parse, out error);
            return sim == null ? null : new LaunchRequest { Sim = sim };
        }

        var request = new LaunchRequest
        {
            DataDir = parse.GetValue(o.DataDir),
            Scene = parse.GetValue(o.Scene),
            Seed = parse.GetValue(o.Seed),
            ScreenshotPath = parse.GetValue(o.Screenshot),
            QuitAfter = parse.GetValue(o.QuitAfter),
            Autostart = parse.GetValue(o.Autostart),
            Autoplay = parse.GetValue(o.Autoplay),
            Headless = parse.GetValue(o.Headless),
            Seconds = parse.GetValue(o.Seconds),
            Speed = parse.GetValue(o.Speed),
            StartupTimes = parse.GetValue(o.StartupTimes),
            ExportIconDir = parse.GetValue(o.ExportIcon),
            Monkey = parse.GetValue(o.Monkey),
            PressRefits = parse.GetValue(o.PressRefits),
            ReportSaves = parse.GetValue(o.ReportSaves),
            FastForward = parse.GetValue(o.FastForward),
            FrameStats = parse.GetValue(o.FrameStats),
            Replay = parse.GetValue(o.Replay),
        };
        error = Check(request, sceneNames) ?? "";
        return error.Length == 0 ? request : null;
    }

    /// <summary>The first thing wrong with a request, or null.</summary>
    private static string? Check(LaunchRequest r, IEnumerable<string> sceneNames)
    {
        if (r.ExportIconDir != null)
        {
            if (r.ExportIconDir.Trim().Length == 0) return "--export-icon needs a folder, not an empty value";
            if (r.ExportIconDir.Contains('\0')) return "--export-icon is not a usable path";
            if (File.Exists(r.ExportIconDir)) return $"--export-icon '{r.ExportIconDir}' is a file, not a folder";
            if (r with { ExportIconDir = null } != new LaunchRequest())
                return "--export-icon only writes the icon files and takes no other option";
            return null;
        }

        if (r.DataDir != null)
        {
            if (r.DataDir.Trim().Length == 0) return "--data-dir needs a folder, not an empty value";
            if (r.DataDir.Contains('\0')) return "--data-dir is not a usable path";
            if (!Path.IsPathFullyQualified(r.DataDir))
                return $"--data-dir must be an absolute path, not '{r.DataDir}'";
            if (File.Exists(r.DataDir)) return $"--data-dir '{r.DataDir}' is a file, not a folder";
        }

        if (r.Scene != null && !sceneNames.Contains(r.Scene, StringComparer.Ordinal))
            return $"--scene: no scene named '{r.Scene}' (scenes: {string.Join(", ", sceneNames)})";

        if (CheckMonkey(r) is { } monkey) return monkey;
        if (CheckReplay(r) is { } replay) return replay;

        if (r.Headless)
        {
            if (r.Seconds == null && r.Monkey == null && r.Replay == null) return "--headless needs --seconds S";
            if (r.ScreenshotPath != null) return "--screenshot needs a window and cannot be used with --headless";
            if (r.QuitAfter != null) return "--quit-after needs a window and cannot be used with --headless";
            if (r.StartupTimes) return "--startup-times needs a window and cannot be used with --headless";
            if (r.FastForward != null) return "--fast-forward needs a window; a --headless run already runs without drawing";
            if (r.FrameStats) return "--frame-stats needs a window; a --headless run reports its frame times anyway";
        }
        else if (r.Seconds != null) return "--seconds is only for --headless runs";
        if (r.Seconds is { } s && !(s > 0 && s <= MaxSeconds))
            return $"--seconds must be more than 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {Show(s)}";
        if (r.Speed is { } x && !(x > 0 && x <= MaxSpeed))
            return $"--speed must be more than 0 and at most {MaxSpeed.ToString(CultureInfo.InvariantCulture)}, not {Show(x)}";
        if (r.FastForward is { } f && !(f > 0 && f <= MaxSeconds))
            return $"--fast-forward must be more than 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {Show(f)}";

        if (r.StartupTimes && r.ScreenshotPath != null)
            return "--startup-times quits after the first frame and cannot be used with --screenshot";

        if (r.ScreenshotPath != null)
        {
            if (r.QuitAfter == null) return "--screenshot needs --quit-after SECONDS";
            if (r.ScreenshotPath.Trim().Length == 0) return "--screenshot needs a file name";
            if (r.ScreenshotPath.Contains('\0')) return "--screenshot is not a usable path";
            if (!r.ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return $"--screenshot must name a .png file, not '{r.ScreenshotPath}'";
            if (Directory.Exists(r.ScreenshotPath)) return $"--screenshot '{r.ScreenshotPath}' is a folder";
        }
        else if (r.QuitAfter != null) return "--quit-after needs --screenshot FILE";
        if (r.QuitAfter is { } q && !(q > 0 && q <= MaxSeconds))
            return $"--quit-after must be more than 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not {Show(q)}";
        return null;
    }

    private static string? CheckReplay(LaunchRequest r)
    {
        if (r.Replay is not { } file) return null;
        if (file.Trim().Length == 0) return "--replay needs a file, not an empty value";
        if (file.Contains('\0')) return "--replay is not a usable path";
        if (Directory.Exists(file)) return $"--replay '{file}' is a folder, not a replay file";
        if (!File.Exists(file)) return $"--replay: there is no file '{file}'";
        // The replay holds the battle's start: nothing may change how it goes.
        if (r.Scene != null || r.Seed != null || r.Autostart || r.Autoplay || r.Speed != null || r.Seconds != null
            || r.Monkey != null || r.FastForward != null)
            return "--replay plays the battle as it was recorded and cannot be used with --scene, --seed, --autostart, "
                + "--autoplay, --speed, --seconds, --monkey or --fast-forward";
        return null;
    }

    private static string? CheckMonkey(LaunchRequest r)
    {
        if (r.PressRefits && r.Monkey == null) return "--press-refits needs --monkey SECONDS";
        if (r.PressRefits && !r.Headless) return "--press-refits is only for --headless runs";
        if (r.ReportSaves && !r.Headless) return "--report-saves is only for --headless runs";
        if (r.Monkey is not { } m) return null;
        if (!(m > 0 && m <= MaxSeconds))
            return $"--monkey must be more than 0 and at most {MaxSeconds.ToString(CultureInfo.InvariantCulture)} seconds, not {Show(m)}";
        if (r.Seconds != null) return "--monkey runs for its own SECONDS and cannot be used with --seconds";
        if (r.Autostart || r.Autoplay) return "--monkey presses the buttons itself and cannot be used with --autostart or --autoplay";
        if (r.Speed != null) return "--monkey cannot be used with --speed";
        if (r.ScreenshotPath != null || r.QuitAfter != null) return "--monkey cannot be used with --screenshot or --quit-after";
        if (r.StartupTimes) return "--monkey cannot be used with --startup-times";
        return null;
    }

    /// <summary>A number as the command line's messages write it.</summary>
    internal static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A whole-number argument, or an error on the parse naming the option (shared with the simulator's command).</summary>
    internal static int? ParseInt(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        r.AddError($"{name} needs a whole number, not '{text}'");
        return null;
    }

    /// <summary>A finite number argument, or an error on the parse naming the option.</summary>
    internal static double? ParseDouble(ArgumentResult r, string name)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        r.AddError($"{name} needs a number, not '{text}'");
        return null;
    }

    private static string OneLine(string s) => s.Replace("\r", "").Replace('\n', ' ').Trim();
}
