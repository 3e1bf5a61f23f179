using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Skerryfall.Sim;

/// <summary>One figure of a battle's headless line: a number, a text, or nothing (a JSON null).</summary>
public readonly record struct Figure(string Key, double? Number, string? Text)
{
    /// <summary>The figure as a CSV field: numbers as the line wrote them, texts as they are, null empty.</summary>
    public string Raw { get; init; } = "";
}

/// <summary>How one simulated battle ended.</summary>
public sealed record BattleOutcome
{
    public int Seed { get; init; }
    public bool Ok { get; init; }

    /// <summary>Why it failed (null when it did not).</summary>
    public string? Error { get; init; }

    public double WallSeconds { get; init; }

    /// <summary>The headless line's figures, nested objects flattened as "outer.inner", in the line's order.</summary>
    public IReadOnlyList<Figure> Figures { get; init; } = Array.Empty<Figure>();

    /// <summary>The last lines the battle wrote to its error stream (its log).</summary>
    public IReadOnlyList<string> LogTail { get; init; } = Array.Empty<string>();

    public double? Number(string key)
    {
        foreach (var f in Figures)
            if (f.Key == key) return f.Number;
        return null;
    }
}

/// <summary>
/// Runs battles as processes, several at once: each its own process with its own data dir, its output read
/// whole, ended (with anything it started) when it runs past the time limit. A battle that crashes, hangs,
/// reports errors or prints no line is an outcome like any other and does not stop the rest.
/// </summary>
public static class BattleRuns
{
    /// <summary>Lines of a battle's log kept for its outcome.</summary>
    public const int LogTailLines = 40;

    /// <summary>
    /// Runs every seed, at most <paramref name="jobs"/> at a time, in the order given; <paramref name="done"/> hears
    /// of each outcome as it comes (from any thread, one call at a time). Outcomes come back in the seeds' order;
    /// once <paramref name="stop"/> is set no new battle starts, and the ones never started are left out.
    /// </summary>
    public static async Task<List<BattleOutcome>> RunAll(IReadOnlyList<int> seeds, int jobs, Func<int, ProcessStartInfo> launch,
        TimeSpan timeout, Action<BattleOutcome> done, CancellationToken stop)
    {
        var outcomes = new BattleOutcome?[seeds.Count];
        var next = -1;
        var gate = new object();
        async Task Worker()
        {
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= seeds.Count) return;
                var outcome = await RunOne(seeds[i], launch, timeout, stop).ConfigureAwait(false);
                outcomes[i] = outcome;
                lock (gate) done(outcome);
            }
        }
        var workers = new Task[Math.Max(1, Math.Min(jobs, seeds.Count))];
        for (var w = 0; w < workers.Length; w++) workers[w] = Task.Run(Worker);
        await Task.WhenAll(workers).ConfigureAwait(false);
        var list = new List<BattleOutcome>(seeds.Count);
        foreach (var o in outcomes)
            if (o != null) list.Add(o);
        return list;
    }

    /// <summary>One battle, start to end.</summary>
    public static async Task<BattleOutcome> RunOne(int seed, Func<int, ProcessStartInfo> launch, TimeSpan timeout, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        ProcessStartInfo info;
        Process? process;
        try
        {
            info = launch(seed);
            info.UseShellExecute = false;
            info.RedirectStandardInput = true;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            process = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return Failed(seed, clock, "could not be started: " + e.Message);
        }
        if (process == null) return Failed(seed, clock, "could not be started");

        using (process)
        {
            process.StandardInput.Close(); // a battle reads nothing
            var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var log = TailOf(process.StandardError);
            var hung = false;
            using (var limit = CancellationTokenSource.CreateLinkedTokenSource(stop))
            {
                limit.CancelAfter(timeout);
                try
                {
                    await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    hung = !stop.IsCancellationRequested;
                    try { process.Kill(entireProcessTree: true); }
                    catch (InvalidOperationException) { } // it ended meanwhile
                    await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
                }
            }
            var stdout = await output.ConfigureAwait(false);
            var tail = await log.ConfigureAwait(false);
            var wall = clock.Elapsed.TotalSeconds;
            var line = LastJsonLine(stdout);
            var figures = line == null ? null : Flatten(line);

            string? error = null;
            if (hung) error = $"hung: still running after {Show(timeout.TotalSeconds)} s of wall time, ended";
            else if (stop.IsCancellationRequested && process.ExitCode != 0) error = "stopped before it ended";
            else if (figures != null && Exceptions(figures) is > 0 and var n) error = $"{Show(n)} exceptions in the battle (exit code {process.ExitCode})";
            else if (process.ExitCode != 0) error = ExitText(process.ExitCode) + LastWords(tail);
            else if (line == null) error = "ended without its result line";
            else if (figures == null) error = "its result line is not JSON: " + Clip(line);
            return new BattleOutcome
            {
                Seed = seed,
                Ok = error == null,
                Error = error,
                WallSeconds = wall,
                Figures = figures ?? (IReadOnlyList<Figure>)Array.Empty<Figure>(),
                LogTail = tail,
            };
        }
    }

    private static BattleOutcome Failed(int seed, Stopwatch clock, string error) =>
        new() { Seed = seed, Ok = false, Error = error, WallSeconds = clock.Elapsed.TotalSeconds };

    private static double? Exceptions(IReadOnlyList<Figure> figures)
    {
        foreach (var f in figures)
            if (f.Key == "exceptions") return f.Number;
        return null;
    }

    /// <summary>An exit code in words: on Unix a process ended by a signal reports 128 + its number.</summary>
    public static string ExitText(int code) => code switch
    {
        > 128 and < 160 when !OperatingSystem.IsWindows() => $"crashed: exit code {code} (signal {code - 128})",
        _ => $"failed: exit code {code}",
    };

    private static string LastWords(IReadOnlyList<string> tail)
    {
        for (var i = tail.Count - 1; i >= 0; i--)
            if (tail[i].Trim().Length > 0) return ": " + Clip(tail[i].Trim());
        return "";
    }

    private static string Clip(string s) => s.Length <= 200 ? s : s[..200] + "...";

    private static string Show(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The last line of the output that starts with '{' (the battle prints its result last).</summary>
    public static string? LastJsonLine(string output)
    {
        string? found = null;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.StartsWith('{')) found = line;
        }
        return found;
    }

    /// <summary>A JSON object's scalar members in order, nested objects as "outer.inner"; null when it is not a JSON object.</summary>
    public static List<Figure>? Flatten(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var figures = new List<Figure>();
            Add(figures, "", doc.RootElement);
            return figures;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void Add(List<Figure> figures, string prefix, JsonElement obj)
    {
        foreach (var member in obj.EnumerateObject())
        {
            var key = prefix + member.Name;
            var v = member.Value;
            switch (v.ValueKind)
            {
                case JsonValueKind.Object:
                    Add(figures, key + ".", v);
                    break;
                case JsonValueKind.Number:
                    figures.Add(new Figure(key, v.GetDouble(), null) { Raw = v.GetRawText() });
                    break;
                case JsonValueKind.String:
                    figures.Add(new Figure(key, null, v.GetString()) { Raw = v.GetString() ?? "" });
                    break;
                case JsonValueKind.True:
                case JsonValueKind.False:
                    figures.Add(new Figure(key, null, v.GetRawText()) { Raw = v.GetRawText() });
                    break;
                default: // null, and arrays, which the line does not have
                    figures.Add(new Figure(key, null, null));
                    break;
            }
        }
    }

    /// <summary>Reads a stream to its end, keeping its last lines.</summary>
    private static async Task<IReadOnlyList<string>> TailOf(StreamReader reader)
    {
        var tail = new Queue<string>();
        while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
        {
            if (tail.Count == LogTailLines) tail.Dequeue();
            tail.Enqueue(line);
        }
        return tail.ToArray();
    }
}
