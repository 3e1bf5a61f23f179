/*
 * Turns the text of the `sim` command line into a request whose values have been checked.
 * SimOptions.Command gives the option objects to the parser, and Read looks the parsed values up
 * through those same objects, so one SimOptions instance has to do both. Read checks the values in
 * a fixed order and stops at the first bad one, returning null with a message. SimRequest itself
 * checks nothing: the limits hold for a request that came from Read, not for one built by hand.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Skerryfall.Sim;

/// <summary>What `skerryfall sim` was asked to do, checked.</summary>
public sealed record SimRequest
{
    /// <summary>
    /// Seeds from Read are distinct, which the run relies on: each seed names its battle's data
    /// folder and failure log, so a repeated seed would share both.
    /// </summary>
    public IReadOnlyList<int> Seeds { get; init; } = Array.Empty<int>();
    public double Seconds { get; init; }
    /// <summary>
    /// Null when no speed was asked for; the battle is then started without a --speed argument.
    /// </summary>
    public float? Speed { get; init; }
    /// <summary>
    /// An upper limit: BattleRuns.RunAll starts no more workers than there are seeds.
    /// </summary>
    public int Jobs { get; init; }
    public string OutDir { get; init; } = SimOptions.DefaultOutDir;
    public bool Plot { get; init; }

    /// <summary>Wall seconds a battle may take before it counts as hung and is ended.</summary>
    public double TimeoutSeconds { get; init; }
}

/// <summary>The options of the `sim` command and their checks (one line for the first thing wrong).</summary>
public sealed class SimOptions
{
    public const string CommandName = "sim";
    public const string DefaultOutDir = "sim-out";

    /// <summary>Most battles one run takes.</summary>
    public const int MaxSeeds = 100_000;

    /// <summary>
    /// Bounds an explicit --jobs and also caps the default taken from the processor count.
    /// </summary>
    public const int MaxJobs = 256;

    public readonly Option<string> Seeds = new("--seeds")
    {
        Description = "the seeds to run, one battle each: N, A-B or a comma-separated list of both (e.g. 1-100)",
        HelpName = "LIST",
        Required = true,
    };

    public readonly Option<double?> Seconds = new("--seconds")
    {
        Description = "seconds of game time per battle",
        HelpName = "S",
        Required = true,
        CustomParser = r => CommandLine.ParseDouble(r, "--seconds"),
    };

    public readonly Option<float?> Speed = new("--speed")
    {
        Description = "the game speed of every battle",
        HelpName = "X",
        CustomParser = r => (float?)CommandLine.ParseDouble(r, "--speed"),
    };

    public readonly Option<int?> Jobs = new("--jobs")
    {
        Description = "battles run at once (default: one per processor)",
        HelpName = "N",
        CustomParser = r => CommandLine.ParseInt(r, "--jobs"),
    };

    public readonly Option<string> Out = new("--out")
    {
        Description = "folder for battles.csv (and the chart, and the logs of failed battles); default: " + DefaultOutDir,
        HelpName = "DIR",
    };

    public readonly Option<bool> Plot = new("--plot")
    {
        Description = "also write distributions.png, a chart of the figures over the battles",
    };

    public readonly Option<double?> Timeout = new("--timeout")
    {
        Description = "wall seconds after which a battle counts as hung and is ended (default: 120 + the game seconds)",
        HelpName = "S",
        CustomParser = r => CommandLine.ParseDouble(r, "--timeout"),
    };

    public Command Command()
    {
        return new Command(CommandName, "run headless battles, one process each, several at once; write a CSV of their figures and print a summary")
        {
            Seeds, Seconds, Speed, Jobs, Out, Plot, Timeout,
        };
    }

    /// <summary>The checked request of a parse that chose this command, or null with one line in <paramref name="error"/>.</summary>
    public SimRequest? Read(ParseResult parse, out string error)
    {
        var seeds = ParseSeeds(parse.GetValue(Seeds) ?? "", out error);
        if (seeds == null) return null;
        // A missing value becomes 0, which the range check below refuses.
        var seconds = parse.GetValue(Seconds) ?? 0;
        // Written as a negated "in range" test so that NaN is refused too: its comparisons are all
        // false, and a plain "out of range" test would let it through.
        if (!(seconds > 0 && seconds <= CommandLine.MaxSeconds))
            return Fail(out error, $"--seconds must be more than 0 and at most {CommandLine.Show(CommandLine.MaxSeconds)}, not {CommandLine.Show(seconds)}");
        var speed = parse.GetValue(Speed);
        if (speed is { } x && !(x > 0 && x <= CommandLine.MaxSpeed))
            return Fail(out error, $"--speed must be more than 0 and at most {CommandLine.Show(CommandLine.MaxSpeed)}, not {CommandLine.Show(x)}");
        // The default is clamped, so 300 processors give 256 jobs, while an explicit 300 is
        // refused below.
        var jobs = parse.GetValue(Jobs) ?? Math.Clamp(Environment.ProcessorCount, 1, MaxJobs);
        if (jobs < 1 || jobs > MaxJobs) return Fail(out error, $"--jobs must be from 1 to {MaxJobs}, not {jobs}");
        var outDir = parse.GetValue(Out) ?? DefaultOutDir;
        if (outDir.Trim().Length == 0) return Fail(out error, "--out needs a folder, not an empty value");
        if (outDir.Contains('\0')) return Fail(out error, "--out is not a usable path");
        // A folder that does not exist yet passes, since SimCommand.Run creates it.
        if (File.Exists(outDir)) return Fail(out error, $"--out '{outDir}' is a file, not a folder");
        // The sum is the whole fallback: 600 game seconds without --timeout allow 720 wall
        // seconds.
        var timeout = parse.GetValue(Timeout) ?? 120 + seconds;
        if (!(timeout > 0 && timeout <= CommandLine.MaxSeconds))
            return Fail(out error, $"--timeout must be more than 0 and at most {CommandLine.Show(CommandLine.MaxSeconds)}, not {CommandLine.Show(timeout)}");
        error = "";
        return new SimRequest
        {
            Seeds = seeds,
            Seconds = seconds,
            Speed = speed,
            Jobs = jobs,
            OutDir = outDir,
            Plot = parse.GetValue(Plot),
            TimeoutSeconds = timeout,
        };
    }

    /// <summary>
    /// Reads a seed list: whole numbers from 0 up, single or as ranges A-B (A at most B), separated by commas,
    /// each seed once. Returns the seeds in the order given, or null with one line in <paramref name="error"/>.
    /// </summary>
    public static List<int>? ParseSeeds(string text, out string error)
    {
        var seeds = new List<int>();
        var seen = new HashSet<int>();
        if (text.Trim().Length == 0) return FailSeeds(out error, "--seeds needs at least one seed, e.g. 1-100");
        foreach (var raw in text.Split(','))
        {
            var part = raw.Trim();
            int from, to;
            // Splits at the first dash, so "-5" has an empty left half and "1-2-3" a right half of
            // "2-3"; Whole refuses both.
            var dash = part.IndexOf('-');
            if (dash < 0)
            {
                if (!Whole(part, out from)) return FailSeeds(out error, $"--seeds: '{part}' is not a seed (a whole number from 0 up) or a range A-B");
                to = from;
            }
            else if (!Whole(part[..dash], out from) || !Whole(part[(dash + 1)..], out to))
                return FailSeeds(out error, $"--seeds: '{part}' is not a range A-B of whole numbers from 0 up");
            else if (from > to) return FailSeeds(out error, $"--seeds: the range '{part}' runs backwards");
            // Counted in long, as 0-2147483647 holds one seed more than an int can, and before the
            // loop, so an oversized range is never expanded. "1-100000" just fits; "0-100000" does
            // not.
            if ((long)to - from + 1 + seeds.Count > MaxSeeds)
                return FailSeeds(out error, $"--seeds lists more than {MaxSeeds} battles");
            // A long counter, because an int one would wrap past a range ending at 2147483647 and
            // never stop.
            for (long s = from; s <= to; s++)
            {
                // Catches overlaps between parts as well: "1-5,3" fails at 3.
                if (!seen.Add((int)s)) return FailSeeds(out error, $"--seeds lists seed {s} more than once");
                seeds.Add((int)s);
            }
        }
        error = "";
        return seeds;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so signs, separators and empty text fail, as does a
    /// number too big for an int. The Trim allows "1 - 5".
    /// </summary>
    private static bool Whole(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);

    private static List<int>? FailSeeds(out string error, string line)
    {
        error = line;
        return null;
    }

    private static SimRequest? Fail(out string error, string line)
    {
        error = line;
        return null;
    }
}
