using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Monkey;

/// <summary>
/// A monkey run (--monkey SECONDS): seeded random input into every frame, the invariants checked after every
/// frame, the screens it reached counted, and one JSON line at the end. Headless it runs 60 frames a second of
/// frame time as fast as the machine goes; in the window, for SECONDS of real time. It stops at the first broken
/// invariant, which the line names with its frame; the run then exits with code 1.
/// </summary>
public sealed class MonkeySession
{
    public const float HeadlessFrameTime = 1f / 60f;

    /// <summary>After the run every JSON file in the data dir must read too.</summary>
    public const string DataFilesRead = "dataFilesRead";

    private readonly double _seconds;
    private readonly int _seed;
    private readonly ISyntheticInput _input;
    private readonly Screens _screens = new();
    private readonly Stopwatch _wall = new();
    private GameLoop? _loop;
    private JsonFileSettingsStore? _store;
    private Invariants? _invariants;
    private string _dataDir = "";
    private long _sceneLoads;

    public MonkeySession(double seconds, int seed, bool pressRefits)
    {
        _seconds = seconds;
        _seed = seed;
        _input = pressRefits ? new RefitPresser(seed) : new MonkeyInput(seed);
    }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>The first broken invariant, if any.</summary>
    public BrokenInvariant? Broken { get; private set; }

    public Screens Screens => _screens;

    /// <summary>Joins the running game: its loop and its settings store (before the first scene is built).</summary>
    public void Attach(GameLoop loop, JsonFileSettingsStore store, string dataDir)
    {
        _loop = loop;
        _store = store;
        _dataDir = dataDir;
        _invariants = new Invariants(loop, store);
        loop.Scenes.SceneLoaded += _ => _sceneLoads++;
        _wall.Start();
    }

    /// <summary>Before a frame, after the host read its devices: this frame's made-up input.</summary>
    public void Feed(InputState input)
    {
        if (_loop == null) return;
        _input.Feed(input, _loop.Scene, _screens);
    }

    /// <summary>After a frame: what it shows, and whether everything holds. False ends the run.</summary>
    public bool AfterFrame(bool timeIsReal)
    {
        if (_loop == null) return false;
        Frames++;
        _screens.Look(_loop.Scene);
        Broken ??= _invariants!.Check(Frames);
        if (Broken != null) return false;
        return timeIsReal ? _wall.Elapsed.TotalSeconds < _seconds : Frames < HeadlessFrames(_seconds);
    }

    public static long HeadlessFrames(double seconds) => (long)Math.Ceiling(seconds / HeadlessFrameTime - 1e-6);

    /// <summary>The run is over (the scene left, the store drained): the last writes and every data file are checked.</summary>
    public void Finish()
    {
        if (_store != null)
        {
            _store.Flush();
            _store.Drain();
        }
        if (Broken == null && _invariants != null) Broken = _invariants.Check(Frames);
        if (Broken == null) Broken = CheckDataFiles();
    }

    /// <summary>One log line on how the run ended.</summary>
    public void LogOutcome(Engine.Diagnostics.Log log)
    {
        if (Broken is { } b) log.Error($"monkey: {b.Name} broken in frame {b.Frame}: {b.Detail}");
        else log.Info($"monkey: {Frames} frames, every invariant held; screens not reached: {string.Join(", ", _screens.Missed())}");
    }

    private BrokenInvariant? CheckDataFiles()
    {
        if (_dataDir.Length == 0 || !Directory.Exists(_dataDir)) return null;
        foreach (var path in Directory.EnumerateFiles(_dataDir, "*.json*").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            // Only the files the game keeps and their backups; a set-aside copy is unreadable by definition.
            if (!(name.EndsWith(".json", StringComparison.Ordinal) || name.EndsWith(".json.bak", StringComparison.Ordinal))) continue;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                return new BrokenInvariant(DataFilesRead, Frames, name + " does not read: " + e.Message);
            }
        }
        return null;
    }

    /// <summary>The run's JSON line.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("monkeySeconds", _seconds);
            w.WriteNumber("seed", _seed);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("wallSeconds", Math.Round(_wall.Elapsed.TotalSeconds, 2));
            w.WriteBoolean("ok", Broken == null);
            if (Broken is { } b)
            {
                w.WriteStartObject("broken");
                w.WriteString("invariant", b.Name);
                w.WriteNumber("frame", b.Frame);
                w.WriteString("detail", b.Detail);
                w.WriteEndObject();
            }
            else w.WriteNull("broken");
            w.WriteStartObject("screens");
            for (var i = 0; i < Screens.All.Length; i++) w.WriteNumber(Screens.All[i], _screens.Frames[i]);
            w.WriteEndObject();
            w.WriteStartArray("missed");
            foreach (var m in _screens.Missed()) w.WriteStringValue(m);
            w.WriteEndArray();
            w.WriteNumber("sceneLoads", _sceneLoads);
            _input.Report(w);
            w.WriteNumber("saves", _store?.WritesCompleted ?? 0);
            w.WriteNumber("saveFailures", _store?.WriteFailures ?? 0);
            w.WriteNumber("settingsChecks", _invariants?.FilesChecked ?? 0);
            w.WriteNumber("exceptions", _loop?.ExceptionCount ?? 0);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A headless monkey run of the scene: returns the exit code (0, or 1 on a broken invariant).</summary>
    public static int RunHeadless(GameLoop loop, JsonFileSettingsStore store, string dataDir, string scene, double seconds,
        int seed, bool pressRefits, TextWriter stdout, Func<bool>? stop)
    {
        var session = new MonkeySession(seconds, seed, pressRefits);
        session.Attach(loop, store, dataDir);
        var host = new HeadlessHost(loop, HeadlessFrameTime);
        host.BeforeFrame += () =>
        {
            session.Feed(loop.Input);
            // What the window does with Esc, done here as the window would.
            if (loop.Input.WasKeyPressed(Key.Escape)) DesktopActions.TogglePause();
        };
        host.Load(scene);
        // Every frame's drawing is collected as the window would collect it (into a list nobody shows), so the
        // scene's drawing code runs too.
        var draw = new DrawList();
        while (stop?.Invoke() != true)
        {
            host.Step();
            draw.Clear();
            loop.Scene?.Draw(draw);
            if (!session.AfterFrame(timeIsReal: false)) break;
        }
        loop.Scenes.UnloadCurrent();
        session.Finish();
        session.LogOutcome(loop.Log);
        lock (stdout)
        {
            stdout.WriteLine(session.ToJson());
            stdout.Flush();
        }
        return session.Broken == null ? Program.ExitOk : Program.ExitFailed;
    }
}
