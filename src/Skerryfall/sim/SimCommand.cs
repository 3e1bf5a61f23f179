using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Sim;

/// <summary>
/// `skerryfall sim`: many headless battles, one process each (this same executable with --headless), several at
/// once, a progress bar while they run; then a CSV of one row per seed, a summary on stdout and, asked for, a chart.
/// Exit codes: 0 every battle went well; 1 one or more failed (each is named by its seed) or the results could
/// not be written.
/// </summary>
public static class SimCommand
{
    public const string CsvName = "battles.csv";
    public const string ChartName = "distributions.png";

    /// <summary>The figures the chart shows.</summary>
    public static readonly string[] ChartFigures = ["hangmu", "huweijian", "diji", "wuzinum", "firstDefeatSeconds", SimTable.WallColumn];

    public static int Run(SimRequest request, TextWriter stdout, TextWriter stderr, Func<bool> stopRequested) =>
        Run(request, stdout, stderr, stopRequested, GameLauncher(request),
            interactive: ReferenceEquals(stdout, Console.Out) && !Console.IsOutputRedirected);

    /// <summary>The run with the battle's command given (<paramref name="launch"/> gets the seed and a fresh data dir).</summary>
    public static int Run(SimRequest request, TextWriter stdout, TextWriter stderr, Func<bool> stopRequested,
        Func<int, string, ProcessStartInfo> launch, bool interactive)
    {
        if (request.Plot && !ChartAvailable)
        {
            stderr.WriteLine("skerryfall: --plot needs the developer's build of the game; this one has no chart library");
            return Program.ExitFailed;
        }
        string outDir;
        DirectoryInfo work;
        try
        {
            outDir = Path.GetFullPath(request.OutDir);
            Directory.CreateDirectory(outDir);
            work = Directory.CreateTempSubdirectory("skerryfall-sim-");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"skerryfall: sim: the folder '{request.OutDir}' could not be made: {e.Message}");
            return Program.ExitFailed;
        }

        try
        {
            var clock = Stopwatch.StartNew();
            var progress = new SimProgress(stdout, interactive, request.Seeds.Count);
            using var stop = new CancellationTokenSource();
            using var watch = new Timer(_ => { if (stopRequested()) stop.Cancel(); }, null, 100, 100);
            var outcomes = BattleRuns.RunAll(request.Seeds, request.Jobs, seed => launch(seed, DataDirOf(work, seed)),
                TimeSpan.FromSeconds(request.TimeoutSeconds), o =>
                {
                    progress.Done(o);
                    if (!o.Ok) KeepLog(outDir, o, stderr);
                    Forget(DataDirOf(work, o.Seed, create: false));
                }, stop.Token).GetAwaiter().GetResult();
            progress.Finish();
            var wall = clock.Elapsed.TotalSeconds;

            var code = outcomes.All(o => o.Ok) && outcomes.Count == request.Seeds.Count ? Program.ExitOk : Program.ExitFailed;
            var csvPath = Path.Combine(outDir, CsvName);
            try
            {
                AtomicFile.Write(csvPath, Encoding.UTF8.GetBytes(SimTable.Csv(outcomes)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"skerryfall: sim: {csvPath} could not be written: {e.Message}");
                code = Program.ExitFailed;
                csvPath = "";
            }

            stdout.Write(SimTable.Summary(outcomes, request, wall));
            if (csvPath.Length > 0) stdout.WriteLine("CSV: " + csvPath);
            if (request.Plot)
            {
                var chartPath = Path.Combine(outDir, ChartName);
                try
                {
                    WriteChart(chartPath, Caption(request, outcomes), outcomes);
                    stdout.WriteLine("chart: " + chartPath);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    stderr.WriteLine($"skerryfall: sim: the chart could not be drawn: {e.Message}");
                    code = Program.ExitFailed;
                }
            }
            stdout.Flush();
            return code;
        }
        finally
        {
            Forget(work.FullName);
        }
    }

    /// <summary>This executable and the battle's options, for a seed and a data dir.</summary>
    public static Func<int, string, ProcessStartInfo> GameLauncher(SimRequest request)
    {
        var (program, prefix) = SelfCommand();
        return (seed, dataDir) =>
        {
            var info = new ProcessStartInfo(program);
            foreach (var a in prefix) info.ArgumentList.Add(a);
            foreach (var a in BattleArguments(request, seed, dataDir)) info.ArgumentList.Add(a);
            return info;
        };
    }

    /// <summary>The options of one battle: the same headless line the rest of the game's tools read.</summary>
    public static List<string> BattleArguments(SimRequest request, int seed, string dataDir)
    {
        var args = new List<string>
        {
            "--headless", "--scene", SceneNames.Battle, "--autoplay",
            "--seconds", request.Seconds.ToString("R", CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--data-dir", dataDir,
        };
        if (request.Speed is { } speed)
        {
            args.Add("--speed");
            args.Add(speed.ToString("R", CultureInfo.InvariantCulture));
        }
        return args;
    }

    /// <summary>How to start this executable again: itself, or the runtime with the game's assembly.</summary>
    private static (string Program, string[] Prefix) SelfCommand()
    {
        var path = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(path).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return (path, [Path.Combine(AppContext.BaseDirectory, "skerryfall.dll")]);
        return (path, []);
    }

    private static string DataDirOf(DirectoryInfo work, int seed, bool create = true)
    {
        var dir = Path.Combine(work.FullName, "seed-" + seed.ToString(CultureInfo.InvariantCulture));
        if (create) Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A failed battle's log lines, kept beside the CSV as seed-N.log.</summary>
    private static void KeepLog(string outDir, BattleOutcome o, TextWriter stderr)
    {
        var path = Path.Combine(outDir, "seed-" + o.Seed.ToString(CultureInfo.InvariantCulture) + ".log");
        try
        {
            var text = "seed " + o.Seed.ToString(CultureInfo.InvariantCulture) + ": " + o.Error + "\n" + string.Join("\n", o.LogTail) + "\n";
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"skerryfall: sim: {path} could not be written: {e.Message}");
        }
    }

    private static void Forget(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // a temporary folder: the system's to clear
    }

    private static string Caption(SimRequest r, IReadOnlyList<BattleOutcome> outcomes) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{outcomes.Count(o => o.Ok)} battles of {r.Seconds:0.##} s, speed {r.Speed ?? 1f:0.##}");

#if SIM_PLOT
    public static bool ChartAvailable => true;

    /// <summary>Kept out of line, so the chart library is loaded only when a chart is drawn.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WriteChart(string path, string caption, IReadOnlyList<BattleOutcome> outcomes)
    {
        var figures = new List<SimPlot.Distribution>();
        foreach (var key in ChartFigures)
        {
            var values = SimTable.ValuesOf(outcomes, key);
            var s = SimTable.Summarise(key, values);
            figures.Add(new SimPlot.Distribution(key, values, s.P10, s.P50, s.P90));
        }
        SimPlot.DistributionChart.Write(path, caption, figures);
    }
#else
    public static bool ChartAvailable => false;

    private static void WriteChart(string path, string caption, IReadOnlyList<BattleOutcome> outcomes) =>
        throw new PlatformNotSupportedException("this build has no chart library");
#endif
}
