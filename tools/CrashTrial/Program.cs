/*
 * Turns the command line into a list of trial indices and shares them among plain threads, which
 * pass each one to Trial.Run and file its outcome. The threads share two interlocked counters and
 * the outcomes array. The summary and the exit code are worked out only after every thread has
 * been joined. Arguments are checked before the work folder is created, so a bad command line
 * leaves nothing on disk.
 */
using System.Diagnostics;
using System.Globalization;
using Skerryfall.CrashTrial;

// crash-trial --game DLL [--trials N] [--seed S] [--jobs J] [--work DIR] [--trial K] [--keep] [--verbose]
//
// Runs N crash trials (default 20), J at a time (default 2), each in its own data folder under DIR (default a new
// temporary folder), and prints one line per failed trial and a summary. --trial K runs only trial K of the seed,
// to look at a failure again; --keep keeps every trial's folder; --verbose prints a line for every trial. Exit
// code 0 when every trial passed, 1 when one failed, 2 for a bad command line.
const string Usage = "usage: crash-trial --game DLL [--trials N] [--seed S] [--jobs J] [--work DIR] [--trial K] [--keep] [--verbose]";

string? game = null, work = null;
// The mask clears the sign bit, because TickCount turns negative after long uptimes; a default
// seed is thus never below zero.
int trials = 20, seed = Environment.TickCount & 0x7FFFFFFF, jobs = 2;
int? only = null;
var keep = false;
var verbose = false;
for (var i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ then steps past it. When no value follows, i
    // has not moved and the message names the option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    int NextInt()
    {
        var text = Next();
        // Next has already moved i to the value, so the option's name is one back: for "--jobs x",
        // args[i] is "x" and args[i - 1] is "--jobs".
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new ArgumentException(args[i - 1] + " needs a whole number, not '" + text + "'");
    }
    try
    {
        switch (args[i])
        {
            case "--game": game = Path.GetFullPath(Next()); break;
            case "--trials": trials = NextInt(); break;
            case "--seed": seed = NextInt(); break;
            case "--jobs": jobs = NextInt(); break;
            case "--work": work = Path.GetFullPath(Next()); break;
            case "--trial": only = NextInt(); break;
            case "--keep": keep = true; break;
            case "--verbose": verbose = true; break;
            default: throw new ArgumentException("unknown argument " + args[i]);
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine("crash-trial: " + e.Message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
// With no --trial, only is null and the comparison is false. Requiring at least one trial also
// keeps Average and Max in the summary from throwing on an empty array.
if (game == null || !File.Exists(game) || trials < 1 || jobs < 1 || only < 0)
{
    Console.Error.WriteLine("crash-trial: " + (game == null ? "--game is needed" : !File.Exists(game) ? "no game at " + game : "counts must be positive"));
    Console.Error.WriteLine(Usage);
    return 2;
}

var ownWork = work == null;
work ??= Path.Combine(Path.GetTempPath(), "crash-trial-" + Environment.ProcessId);
Directory.CreateDirectory(work);
var setup = new TrialSetup(Dotnet(), game, work, seed, keep || only != null);
// Positions and trial numbers can differ: --trial 7 gives one position, 0, holding index 7, and
// --trials is then ignored.
var indices = only is { } k ? new[] { k } : Enumerable.Range(0, trials).ToArray();

Console.WriteLine($"crash trials: {indices.Length} with seed {seed}, {jobs} at a time, in {work}");
var wall = Stopwatch.StartNew();
var outcomes = new TrialOutcome[indices.Length];
// Starts at -1 because Increment returns the new value, so the first thread to ask gets position
// 0.
var next = -1;
var finished = 0;
var workers = Enumerable.Range(0, Math.Min(jobs, indices.Length)).Select(_ => new Thread(() =>
{
    int n;
    // Each position goes to exactly one thread, so the write to outcomes[n] needs no lock. A
    // thread ends when its number reaches the length.
    while ((n = Interlocked.Increment(ref next)) < indices.Length)
    {
        var o = Trial.Run(setup, indices[n]);
        outcomes[n] = o;
        if (o.Failure != null)
            lock (outcomes)
                Console.WriteLine($"trial {o.Index} FAILED: {o.Failure}\n  ({o.Setup}; folder {o.Dir}; " +
                                  $"again with: --seed {seed} --trial {o.Index})");
        else if (verbose)
            lock (outcomes)
                Console.WriteLine($"trial {o.Index} passed: {o.SavesDone} saves finished" +
                                  (o.WriteUnderWay ? ", one under way" + (o.HoldsWriteUnderWay ? " and renamed in" : "") : "") +
                                  (o.TempLeft ? ", temporary file left" : "") + $" ({o.Setup})");
        // Counts completed trials, whereas next counts those handed out.
        var done = Interlocked.Increment(ref finished);
        if (done % 100 == 0 && done < indices.Length)
            lock (outcomes) Console.WriteLine($"  {done} trials done, {wall.Elapsed.TotalSeconds:F0} s");
    }
})).ToList();
foreach (var t in workers) t.Start();
foreach (var t in workers) t.Join();
wall.Stop();

var failed = outcomes.Count(o => o.Failure != null);
var battles = outcomes.Count(o => o.Kind == TrialKind.Battle);
var inWrite = outcomes.Count(o => o.WriteUnderWay);
var temp = outcomes.Count(o => o.TempLeft);
var landed = outcomes.Count(o => o.HoldsWriteUnderWay);
var saves = outcomes.Select(o => o.SavesDone).ToArray();
Console.WriteLine($"crash trials: {outcomes.Length} run ({battles} in battles, {outcomes.Length - battles} buying refits), {failed} failed; " +
                  $"{inWrite} killed with a write under way ({landed} of them after its rename), {temp} left a temporary file; " +
                  $"saves finished before the kill: mean {saves.Average():F0}, most {saves.Max()}; " +
                  $"{wall.Elapsed.TotalSeconds:F1} s");
if (failed == 0 && ownWork) Directory.Delete(work, recursive: true);
return failed == 0 ? 0 : 1;

static string Dotnet()
{
    // Under the dotnet host this is the host's own path, reused for the game. Otherwise
    // DOTNET_ROOT is tried, and last the bare name, left to the system's search path.
    var self = Environment.ProcessPath;
    if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
    var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
    if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
    return "dotnet";
}
