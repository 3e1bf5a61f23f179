using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.CrashTrial;

public enum TrialKind { Battle, Refit }

/// <summary>When the kill comes: at a random moment after the start, or a random few microseconds into a write.</summary>
public enum KillMode { AnyMoment, DuringWrite }

/// <summary>How one trial went.</summary>
public sealed record TrialOutcome(int Index, TrialKind Kind, KillMode Mode, string? Failure, int SavesDone, bool WriteUnderWay,
    bool TempLeft, bool HoldsWriteUnderWay, string Dir, string Setup);

/// <summary>Where the game is and where the trials work.</summary>
public sealed record TrialSetup(string Dotnet, string GameDll, string WorkDir, int Seed, bool KeepDirs);

/// <summary>
/// One crash trial, made entirely from its seed (so a failing one can be run again): a data folder with a profile
/// of its own (or none: a first start), the game started on it in a battle or buying refits as fast as it can,
/// killed with SIGKILL at a random moment or a few microseconds into a write, and then checked: every data file
/// reads; the settings file holds the last save the game finished or the one it was writing; nothing bought is
/// lost and no supply is lost or made up; and the next start loads exactly that file and says nothing is wrong.
/// </summary>
public static class Trial
{
    public const string SettingsName = "settings.json";

    private static readonly Lazy<string> EmptyDigest = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "crash-trial-empty-" + Environment.ProcessId);
        try
        {
            using var store = new JsonFileSettingsStore(Path.Combine(dir, SettingsName), Log.Null());
            return SettingsFile.DigestOf(store.ContentsNow());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    });

    /// <summary>The seed of trial <paramref name="index"/> of a run seeded with <paramref name="seed"/>.</summary>
    public static int SeedOf(int seed, int index) => unchecked(seed * 1_000_003 + index * 7_919 + 17);

    public static TrialOutcome Run(TrialSetup setup, int index)
    {
        var random = new GameRandom(SeedOf(setup.Seed, index));
        var kind = random.Range(0, 2) == 0 ? TrialKind.Battle : TrialKind.Refit;
        var mode = random.Range(0, 2) == 0 ? KillMode.AnyMoment : KillMode.DuringWrite;
        var dir = Path.Combine(setup.WorkDir, "trial-" + index.ToString("D5", CultureInfo.InvariantCulture));
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var settings = Path.Combine(dir, SettingsName);

        var fixture = Fixture.Write(dir, kind, random);
        var gameSeed = random.Range(1, int.MaxValue);
        // A battle's first kill comes a few hundred frames in; a shopping spree starts at once and is over within
        // about half a second.
        var delayMs = random.Range(0, kind == TrialKind.Battle ? 400 : 250);
        var killAtStart = random.Range(1, 40);
        var spinMicros = random.Range(0, 3000);
        var speed = random.Range(1, 6);
        var setupText = $"{kind}, kill {(mode == KillMode.AnyMoment ? delayMs + " ms after the start" : spinMicros + " µs into write " + killAtStart)}, " +
                        $"game seed {gameSeed}{(kind == TrialKind.Battle ? ", speed " + speed : "")}, {fixture}";

        string? failure = null;
        var savesDone = 0;
        var underWay = false;
        var tempLeft = false;
        var holdsUnderWay = false;
        try
        {
            failure = Check(setup, dir, settings, kind, mode, gameSeed, delayMs, killAtStart, spinMicros, speed,
                ref savesDone, ref underWay, ref tempLeft, ref holdsUnderWay);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            failure = "the trial itself failed: " + e.GetType().Name + ": " + e.Message;
        }
        if (failure == null && !setup.KeepDirs) Directory.Delete(dir, recursive: true);
        return new TrialOutcome(index, kind, mode, failure, savesDone, underWay, tempLeft, holdsUnderWay, dir, setupText);
    }

    private static string? Check(TrialSetup setup, string dir, string settings, TrialKind kind, KillMode mode, int gameSeed,
        int delayMs, int killAtStart, int spinMicros, int speed,
        ref int savesDone, ref bool underWay, ref bool tempLeft, ref bool holdsUnderWay)
    {
        var before = SettingsFile.Read(settings);
        var backupBefore = SettingsFile.Read(settings + AtomicFile.BackupSuffix);
        if (before?.Problem != null) return "the trial's own settings file does not read: " + before.Problem;

        // ---- the run that is killed ----
        var args = new List<string> { "--headless", "--data-dir", dir, "--seed", Invariant(gameSeed), "--report-saves" };
        if (kind == TrialKind.Battle)
            args.AddRange(["--scene", "zhandou", "--autoplay", "--seconds", "86400", "--speed", Invariant(speed)]);
        else
            args.AddRange(["--scene", "Start", "--monkey", "86400", "--press-refits"]);

        Action<GameRun, int>? onStart = mode == KillMode.DuringWrite
            ? (run, n) =>
            {
                if (n != killAtStart) return;
                var until = Stopwatch.GetTimestamp() + spinMicros * Stopwatch.Frequency / 1_000_000;
                while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
                run.Kill();
            }
        : null;

        IReadOnlyList<string> lines;
        using (var run = GameRun.Begin(setup.Dotnet, setup.GameDll, args, onStart))
        {
            if (!run.WaitLoaded(TimeSpan.FromSeconds(60))) return "the game did not say what it loaded within 60 s";
            if (mode == KillMode.AnyMoment) Thread.Sleep(delayMs);
            else
            {
                // The write to cut into comes soon in a battle or a shopping spree. When the game stops writing
                // (nothing left to buy, or too few supplies) or never gets there, kill it anyway.
                var waited = Stopwatch.StartNew();
                while (!run.Killed && waited.Elapsed < TimeSpan.FromSeconds(10) &&
                       !(waited.Elapsed > TimeSpan.FromSeconds(1) && run.SinceLastLine > TimeSpan.FromMilliseconds(500)))
                    Thread.Sleep(1);
            }
            run.Kill();
            if (!run.WaitExit(TimeSpan.FromSeconds(60))) return "the killed game did not end";
            lines = run.Lines;
            if (!lines.Any(l => l.StartsWith(GameRun.Loaded + " ", StringComparison.Ordinal)))
                return "the game ended before it said what it loaded: " + LastLines(run.Stderr);
        }

        // ---- what the game said ----
        string? loaded = null;
        var loadedFile = false;
        string? current = null;   // the contents the file must hold at least: the last finished save
        string? writing = null;   // the save under way when it died, if any
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length < 2 || parts[1].Length != 64) continue;
            switch (parts[0])
            {
                case GameRun.Loaded:
                    loaded = parts[1];
                    loadedFile = parts.Length > 2 && parts[2] == "file";
                    current = loadedFile ? loaded : null;
                    seen.Add(loaded);
                    break;
                case GameRun.Start:
                    writing = parts[1];
                    seen.Add(writing);
                    break;
                case GameRun.Done:
                    current = parts[1];
                    writing = null;
                    savesDone++;
                    break;
            }
        }
        underWay = writing != null;

        if (before == null)
        {
            if (loadedFile || loaded != EmptyDigest.Value) return "with no settings file the game did not start from an empty profile";
        }
        else if (!loadedFile || loaded != before.Digest)
        {
            return "the game did not load the settings file it was given";
        }

        // ---- what it left ----
        tempLeft = File.Exists(settings + AtomicFile.TempSuffix);
        var after = SettingsFile.Read(settings);
        if (after == null)
        {
            if (current != null) return "settings.json is gone after the kill";
        }
        else
        {
            if (after.Problem != null) return "settings.json does not read after the kill: " + after.Problem;
            if (after.Digest != current && after.Digest != writing)
                return "settings.json holds neither the last finished save nor the one under way" +
                       $" ({savesDone} saves finished, {(writing != null ? "one" : "none")} under way)";
            holdsUnderWay = writing != null && after.Digest == writing;
        }

        var backup = SettingsFile.Read(settings + AtomicFile.BackupSuffix);
        if (backup != null)
        {
            if (backup.Problem != null) return "settings.json.bak does not read after the kill: " + backup.Problem;
            if (!seen.Contains(backup.Digest) && backup.Digest != before?.Digest && backup.Digest != backupBefore?.Digest)
                return "settings.json.bak holds contents the game never had";
        }

        if (OtherFileProblem(dir) is { } other) return other;

        var was = before?.Profile ?? SettingsFile.EmptyProfile;
        var now = after?.Profile ?? SettingsFile.EmptyProfile;
        if (kind == TrialKind.Battle)
        {
            if (!now.SameRefits(was)) return "a battle changed the refits: " + was.Describe() + " became " + now.Describe();
            if (now.Supplies < was.Supplies) return $"supplies fell in a battle from {was.Supplies} to {now.Supplies}";
        }
        else
        {
            if (!now.KeepsRefitsOf(was)) return "refits were lost: " + was.Describe() + " became " + now.Describe();
            if (now.Worth != was.Worth)
                return $"purchases changed what the profile is worth from {was.Worth} to {now.Worth}: " + was.Describe() + " became " + now.Describe();
        }

        // ---- the next start loads it ----
        var check = new List<string> { "--headless", "--data-dir", dir, "--seed", Invariant(gameSeed), "--report-saves",
            "--scene", "Start", "--seconds", "0.05" };
        using (var next = GameRun.Begin(setup.Dotnet, setup.GameDll, check))
        {
            if (!next.WaitExit(TimeSpan.FromSeconds(120))) return "the next start did not end";
            if (next.ExitCode != 0) return $"the next start exited with {next.ExitCode}: " + LastLines(next.Stderr);
            var said = next.Lines.FirstOrDefault(l => l.StartsWith(GameRun.Loaded + " ", StringComparison.Ordinal))?.Split(' ');
            if (said == null || said.Length < 3) return "the next start did not say what it loaded";
            if (after == null && (said[2] != "none" || said[1] != EmptyDigest.Value))
                return "with no settings file the next start did not start from an empty profile";
            if (after != null && (said[2] != "file" || said[1] != after.Digest))
                return "the next start did not load the settings file the kill left";
            var settingsLine = next.Stderr.Split('\n').FirstOrDefault(l =>
                l.StartsWith("warning: settings: ", StringComparison.Ordinal) || l.StartsWith("error: settings: ", StringComparison.Ordinal));
            if (settingsLine != null) return "the next start reported trouble with the settings: " + settingsLine;
        }
        var reread = SettingsFile.Read(settings);
        if (reread?.Problem != null) return "settings.json does not read after the next start: " + reread.Problem;
        return OtherFileProblem(dir);
    }

    /// <summary>The game's other data files read, and nothing was set aside as unreadable.</summary>
    private static string? OtherFileProblem(string dir)
    {
        foreach (var path in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (name.Contains(AtomicFile.SetAsideSuffix, StringComparison.Ordinal)) return name + " was set aside as unreadable";
            if (name == SettingsName || !(name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".json.bak", StringComparison.Ordinal)))
                continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            }
            catch (JsonException e)
            {
                return name + " does not read: " + e.Message;
            }
        }
        return null;
    }

    private static string LastLines(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)));
    }

    private static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
