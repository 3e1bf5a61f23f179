using System.CommandLine;
using System.Runtime.InteropServices;
using Skerryfall.Engine;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game;
using Skerryfall.Game.Art;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Replay;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Ui;
using Skerryfall.Monkey;
using Skerryfall.RaylibShell;

namespace Skerryfall;

/// <summary>
/// The executable: reads the command line, takes the data dir, opens the log, the desktop config and the
/// settings store, then runs the game in a desktop window or headless.
/// Exit codes: 0 done; 1 could not run (no display, data dir in use, game errors in a headless run);
/// 2 a bad option or value (nothing in the data dir is touched); 3 the run's last save failed (what was earned
/// since the last save that worked is not on disk; the line before says why).
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    public const int ExitSaveFailed = 3;

    public const string SettingsFileName = "settings.json";
    public const string LogDirName = "logs";
    public const string ScreenshotDirName = "screenshots";

    private static volatile bool _stop;

    // The number of the signal that asked the run to end (0: none), and the handlers, kept for the process's life.
    private static volatile int _signal;
    private static readonly List<PosixSignalRegistration> SignalHandlers = new();

    public static int Main(string[] args)
    {
        var startup = StartupTimeline.StartNow();
        // Ctrl+C (SIGINT), SIGTERM and SIGHUP end the run the normal way: the settings reach the disk, the log says
        // what ended it, a headless run still prints its line, and the exit code is 128 + the signal's number.
        // A second one ends the process at once.
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            SignalHandlers.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (_stop) return;
                context.Cancel = true;
                _signal = number;
                _stop = true;
            }));
        }
        var code = Run(args, Console.Out, Console.Error, startup);
        return _signal != 0 ? 128 + _signal : code;
    }

    private static bool StopRequested() => _stop;

    /// <summary>The signal's name for the log line, as the system calls it.</summary>
    private static string SignalName(int number) => number switch { 1 => "SIGHUP", 2 => "SIGINT", 15 => "SIGTERM", _ => "signal " + number };

    /// <summary>The whole program with its output streams given (tests run it in-process).</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, StartupTimeline? startup = null)
    {
        startup ??= StartupTimeline.StartNow();
        var request = CommandLine.Parse(args, SceneNamesOfGame(), out var parse, out var error);
        if (request == null)
        {
            stderr.WriteLine("skerryfall: " + error);
            return ExitUsage;
        }
        if (CommandLine.IsBuiltInAction(parse))
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (request.ExportIconDir != null) return ExportIcon(request.ExportIconDir, stdout, stderr);
        // The simulator takes no data dir of its own: each battle it starts has a fresh one.
        if (request.Sim != null) return Sim.SimCommand.Run(request.Sim, stdout, stderr, StopRequested);
        startup.Mark("options");

        if (!request.Headless && !DisplayProbe.CanOpenWindow(out var noWindow))
        {
            stderr.WriteLine("skerryfall: " + noWindow + HeadlessAdvice);
            return ExitFailed;
        }
        startup.Mark("display");

        var dataDir = DataDirs.Resolve(request.DataDir, out error);
        if (dataDir == null)
        {
            stderr.WriteLine("skerryfall: " + error);
            return ExitFailed;
        }
        if (!DataDirLock.TryAcquire(dataDir, out var dirLock, out error))
        {
            stderr.WriteLine("skerryfall: " + error);
            return ExitFailed;
        }

        using (dirLock)
        {
            var console = new WriterLogSink(stderr);
            using var file = new FileLogSink(Path.Combine(dataDir, LogDirName), dataDir);
            var log = new Log(console, file);
            var fileLog = new Log(file);
            var seed = request.Seed ?? SeedFromTime();
            var scene = request.Scene ?? GameModule.FirstScene;
            log.Info($"skerryfall {GameVersion.Text}: data dir {dataDir}, "
                     + (request.Replay != null ? $"replay {request.Replay}" : $"scene {scene}, seed {seed}") + (request.Headless ? ", headless" : ""));
            if (file.FallbackReason != null) log.Warn("log: " + file.FallbackReason);
            // The game's own dir: the default one, or one it made or used before; a folder the player chose is not.
            DataDirs.KeepPrivate(dataDir, request.DataDir == null || dirLock.CreatedDir || dirLock.FoundLockFile, log);

            var config = GameConfig.Load(dataDir, Environment.GetEnvironmentVariable, log);
            var settingsPath = Path.Combine(dataDir, SettingsFileName);
            // A window's game reads its settings beside the window's opening; a headless run in order.
            var storeOpening = request.Headless
                ? Task.FromResult(new JsonFileSettingsStore(settingsPath, log))
                : Task.Run(() => new JsonFileSettingsStore(settingsPath, log));
            int code;
            try
            {
                GameStatics.ResetAll();
                LaunchOptions.Autostart = request.Autostart || request.Autoplay;
                LaunchOptions.Autoplay = request.Autoplay;
                LaunchOptions.Speed = request.Speed;
                OutsideServices.Configure(config, dataDir);
                // The menu lists the recent replays where the desktop can play them.
                if (!request.Headless) ReplayMenu.Folder = Path.Combine(dataDir, BattleRecorder.FolderName);
                startup.Mark("data dir");

                ReplayData? replay = null;
                if (request.Replay != null && !request.Headless)
                {
                    replay = ReplayRun.Open(request.Replay, out var replayError);
                    if (replay == null)
                    {
                        log.Error("replay: " + replayError);
                        stderr.WriteLine("skerryfall: " + replayError);
                        return ExitFailed;
                    }
                }
                code = request.Replay != null && request.Headless
                    ? ReplayRun.RunHeadless(request.Replay, config, log, stdout, stderr, StopRequested)
                    : request.Headless
                    ? RunHeadless(request, scene, seed, storeOpening.Result, log, stdout)
                    : RunDesktop(request, scene, seed, dataDir, config, replay, storeOpening, log, fileLog, stdout, stderr, startup);
            }
            finally
            {
                // A store still opening is waited for, so it is closed (its writer drained) before the lock goes.
                try { storeOpening.Wait(); }
                catch (AggregateException) { } // seen by whoever waited for it
                if (storeOpening.IsCompletedSuccessfully) storeOpening.Result.Dispose();
            }

            if (_signal != 0) log.Info("skerryfall: stopped by " + SignalName(_signal));

            // Closing the store made the last save; if it failed, the run says so and ends with its own code.
            if (storeOpening.IsCompletedSuccessfully && storeOpening.Result.LastSaveFailure is { } failure)
            {
                var line = "the last save failed (" + SaveFailures.Describe(failure.Kind) + ": " + failure.Detail +
                           "); what was earned since the last save that worked is not on disk";
                fileLog.Error("skerryfall: " + line);
                stderr.WriteLine("skerryfall: " + line);
                if (code == ExitOk) code = ExitSaveFailed;
            }
            return code;
        }
    }

    private static int ExportIcon(string dir, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (var path in IconFiles.Export(Path.GetFullPath(dir))) stdout.WriteLine(path);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("skerryfall: the icon could not be written into " + dir + ": " + e.Message);
            return ExitFailed;
        }
    }

    /// <summary>Ends the one line printed when no window can be opened.</summary>
    public const string HeadlessAdvice = "; run without one with --headless --seconds S";

    private static IReadOnlyList<string> SceneNamesOfGame()
    {
        // Registering needs a loop; this one is thrown away and touches nothing.
        var loop = new GameLoop(new GameLoopOptions { Log = Log.Null(), AudioBackend = new NullAudioBackend() });
        GameModule.RegisterScenes(loop);
        return loop.Scenes.Names.ToList();
    }

    private static int SeedFromTime() => (int)(DateTime.UtcNow.Ticks % int.MaxValue);

    private static GameLoop NewLoop(ISettingsStore store, Log log, IAudioBackend audio, int seed, JsonFileSettingsStore writer)
    {
        var loop = new GameLoop(new GameLoopOptions { Settings = store, Log = log, AudioBackend = audio, Seed = seed, CollectAfterLoad = true, HoldCollectorWhileClockRuns = true });
        GameModule.RegisterScenes(loop);
        // Every battle is recorded into the data dir's replays folder.
        BattleRecorder.Attach(loop, Path.Combine(Path.GetDirectoryName(writer.FilePath)!, BattleRecorder.FolderName));
        // Leaving a scene puts everything it saved on disk before the next one starts.
        loop.SceneLeaving += _ => DesktopActions.Drain(writer);
        return loop;
    }

    /// <summary>A battle reads the profile the menu loads; entering a battle directly loads it first.</summary>
    private static void PrepareScene(string scene, ISettingsStore store)
    {
        if (scene == SceneNames.Battle) HangMuGaiZhuang.LoadProfile(store);
    }

    private static int RunHeadless(LaunchRequest request, string scene, int seed, JsonFileSettingsStore store, Log log, TextWriter stdout)
    {
        if (request.ReportSaves) SaveReport.Attach(store, stdout);
        var loop = NewLoop(store, log, new NullAudioBackend(), seed, store);
        PrepareScene(scene, store);
        if (request.Monkey is { } monkey)
            return MonkeySession.RunHeadless(loop, store, Path.GetDirectoryName(store.FilePath)!, scene, monkey, seed,
                request.PressRefits, stdout, StopRequested);
        var report = HeadlessRun.Run(loop, scene, request.Seconds!.Value, request.Speed ?? 1f, seed, StopRequested);
        loop.Scenes.UnloadCurrent();
        stdout.WriteLine(report.ToJson());
        stdout.Flush();
        if (report.Exceptions > 0)
        {
            log.Error($"headless: {report.Exceptions} exceptions during the run");
            return ExitFailed;
        }
        return ExitOk;
    }

    private static int RunDesktop(LaunchRequest request, string scene, int seed, string dataDir, GameConfig config, ReplayData? replay,
        Task<JsonFileSettingsStore> storeOpening, Log log, Log fileLog, TextWriter stdout, TextWriter stderr, StartupTimeline startup)
    {
        RaylibLog.Install(log);
        // The sound device opens beside the window (opening it never throws).
        var audioOpening = Task.Run(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var opened = RaylibAudio.Open(fileLog);
            startup.Alongside("sound device", clock.Elapsed.TotalSeconds);
            return opened;
        });
        try
        {
            return RunWindow(request, scene, seed, dataDir, config, replay, storeOpening, log, fileLog, stdout, stderr, startup, audioOpening);
        }
        finally
        {
            audioOpening.GetAwaiter().GetResult().Dispose();
        }
    }

    private static int RunWindow(LaunchRequest request, string scene, int seed, string dataDir, GameConfig gameConfig, ReplayData? replay,
        Task<JsonFileSettingsStore> storeOpening, Log log, Log fileLog, TextWriter stdout, TextWriter stderr, StartupTimeline startup,
        Task<RaylibAudio> audioOpening)
    {
        var config = gameConfig.Desktop;
        // A replay plays in a game of its own on recorded input; the devices reach only its controls.
        WindowShell? shell = null;
        var replays = new DesktopReplays(log,
            restoreStatics: () =>
            {
                DesktopHooks.Shell = shell;
                LaunchOptions.Autostart = request.Autostart || request.Autoplay;
                LaunchOptions.Autoplay = request.Autoplay;
                LaunchOptions.Speed = request.Speed;
                OutsideServices.Configure(gameConfig, dataDir);
                ReplayMenu.Folder = Path.Combine(dataDir, BattleRecorder.FolderName);
            },
            configureServices: folder => OutsideServices.Configure(gameConfig, folder),
            drain: () => DesktopActions.Drain(storeOpening.Result));
        // The icon's shapes come from the battle's sprites, which are made on this thread: make them here, and
        // only draw the icon on the window's opening thread.
        _ = IconArt.Icon;
        var monkey = request.Monkey is { } monkeySeconds ? new MonkeySession(monkeySeconds, seed, pressRefits: false) : null;
        var stats = request.FrameStats ? new WindowFrameStats() : null;
        var options = new RaylibHostOptions
        {
            Title = GameTexts.Window.Title,
            FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf"),
            InitialCodepoints = GameTextCodepoints(),
            GlyphCachePath = GlyphCache.PathIn(dataDir),
            WindowMemoryPath = WindowMemory.PathIn(dataDir),
            DataDir = dataDir,
            ScreenshotDir = Path.Combine(dataDir, ScreenshotDirName),
            ScreenshotPath = request.ScreenshotPath == null ? null : Path.GetFullPath(request.ScreenshotPath),
            QuitAfterSeconds = request.QuitAfter,
            StopRequested = StopRequested,
            TogglePause = replays.TogglePause,
            FocusLost = () =>
            {
                if (replays.Controls is { } playing)
                {
                    // A replay holds too, as a battle would.
                    if (config.PauseOnFocusLoss)
                    {
                        playing.Pause();
                        audioOpening.Result.Paused = true;
                    }
                    DesktopActions.Drain(storeOpening.Result);
                }
                else DesktopActions.FocusLost(config, storeOpening.Result, audioOpening.Result);
            },
            FocusGained = () => DesktopActions.FocusGained(audioOpening.Result),
            CurrentLoop = () => replays.Current,
            InputFor = replays.InputFor,
            RunFrame = replays.RunFrame,
            DrawOverlay = replays.Draw,
            Startup = startup,
            StartupScene = scene,
            QuitAfterFirstFrame = request.StartupTimes,
            Icon = IconArt.Render,
            SyntheticInput = monkey == null ? null : monkey.Feed,
            AfterFrame = () => replays.AfterFrame() && (monkey == null || monkey.AfterFrame(timeIsReal: true)),
            FrameDone = stats == null ? null : stats.Add,
        };
        using var host = RaylibHost.TryOpen(options, log, fileLog, out var error);
        if (host == null)
        {
            fileLog.Error("window: " + error);
            stderr.WriteLine("skerryfall: " + error + (error == RaylibHost.NoWindowError ? HeadlessAdvice : ""));
            return ExitFailed;
        }

        var audio = new MutableAudio(audioOpening.GetAwaiter().GetResult());
        var store = storeOpening.GetAwaiter().GetResult();
        startup.Mark("sound and settings wait");
        GameLoop loop;
        if (replay != null)
        {
            replays.Attach(null, audio);
            replays.Start(replay, fromMenu: false);
            loop = replays.Current;
            scene = replay.Start.Scene;
            log.Info($"replay: playing {request.Replay}");
        }
        else
        {
            loop = NewLoop(store, log, audio, seed, store);
            replays.Attach(loop, audio);
        }
        loop.Window = host.Window;
        // The game's view of the window: the menu's quit ends the window's loop as closing the window does;
        // fullscreen is the window's own switch; the frame counter reads the window's smoothed figures.
        DesktopHooks.Shell = shell = new WindowShell(() => _stop = true)
        {
            CanFullscreenOf = () => loop.Window.CanFullscreen,
            FullscreenOf = () => loop.Window.Fullscreen,
            SetFullscreen = on => loop.Window.Fullscreen = on,
            Figures = () => loop.FrameStats.Frames == 0
                ? null
                : ((float)loop.FrameStats.Fps, (float)loop.FrameStats.SimMs, (float)loop.FrameStats.DrawMs),
        };
        monkey?.Attach(loop, store, dataDir);
        RaylibHost.ApplyScreen(loop);
        if (replay == null) PrepareScene(scene, store);
        if (replay != null)
        {
            // The battle is built already, from the replay's start.
        }
        else if (request.FastForward is { } ahead)
        {
            // Silent, undrawn frames exactly as a headless run makes them; then the window takes over.
            audio.Muted = true;
            var ran = FastForward.Run(loop, scene, ahead, request.Speed ?? 1f, StopRequested);
            audio.Muted = false;
            log.Info($"fast-forward: {scene} at {ran.GameSeconds:0.#} s of game time after {ran.Frames} frames ({ran.RealSeconds:0.0} s)");
            if (!ran.Reached) log.Warn($"fast-forward: the game clock stood still short of {ahead} s (is the battle started? try --autoplay)");
            RaylibHost.ApplyScreen(loop);
        }
        else loop.Scenes.LoadNow(scene);
        startup.Mark("scene");
        stats?.Watch(loop);
        var code = host.Run(loop);
        replays.Close();
        if (request.StartupTimes)
        {
            stdout.WriteLine(startup.ToJson(scene));
            stdout.Flush();
        }
        loop.Scenes.UnloadCurrent();
        if (loop.ExceptionCount > 0) log.Warn($"{loop.ExceptionCount} exceptions during the run (see above)");
        log.Info($"skerryfall: quit after {host.Frames} frames");
        if (monkey != null)
        {
            monkey.Finish();
            monkey.LogOutcome(log);
            stdout.WriteLine(monkey.ToJson());
            stdout.Flush();
            if (monkey.Broken != null) return ExitFailed;
        }
        if (stats != null)
        {
            stdout.WriteLine(stats.ToJson());
            stdout.Flush();
        }
        return code;
    }

    /// <summary>
    /// The characters the glyph atlas starts with besides printable ASCII: every character of the game's text
    /// table, worked out when enumerated (the window's opening does that on another thread).
    /// </summary>
    public static IEnumerable<int> GameTextCodepoints()
    {
        foreach (var cp in TextCatalog.CodepointsOf(GameTexts.All().Select(t => t.Text))) yield return cp;
    }
}
