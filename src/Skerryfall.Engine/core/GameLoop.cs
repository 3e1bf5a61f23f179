using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Core;

/// <summary>Everything a running game is made with; hosts fill it.</summary>
public sealed class GameLoopOptions
{
    public ISettingsStore? Settings { get; init; }
    public Log? Log { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IDeviceClock? DeviceClock { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>
    /// Collect all garbage once a newly loaded scene has shown its first frame (see <see cref="GameLoop.CollectAfterLoad"/>).
    /// The hosts of the game turn it on; tests that load scenes by the hundred leave it off.
    /// </summary>
    public bool CollectAfterLoad { get; init; }

    /// <summary>
    /// Collect only at the start of frames whose game clock stands still, and hold the collector off in between
    /// (see <see cref="QuietCollector"/>). The hosts of the game turn it on.
    /// </summary>
    public bool HoldCollectorWhileClockRuns { get; init; }
}

/// <summary>
/// One running game: the clock, the scenes, input, settings, audio, random and log, and the frame.
/// A frame runs, in order: clock, pending starts, physics steps (each followed by the contact pass), updates,
/// routines, late updates, destroys and a requested scene load.
/// </summary>
public sealed class GameLoop
{
    public GameLoop(GameLoopOptions? options = null)
    {
        options ??= new GameLoopOptions();
        Clock = new GameClock();
        Log = options.Log ?? Log.Null();
        Settings = options.Settings ?? new MemorySettingsStore();
        Audio = new AudioSystem(options.AudioBackend ?? new NullAudioBackend(), Log);
        DeviceClock = options.DeviceClock ?? new SystemDeviceClock();
        Random = new GameRandom(options.Seed);
        Input = new InputState();
        Scenes = new SceneManager(this);
        Collector = new QuietCollector(Log);
        CollectAfterLoad = options.CollectAfterLoad;
        HoldCollectorWhileClockRuns = options.HoldCollectorWhileClockRuns;
        Scenes.SceneLoaded += _ => _collectDue = CollectAfterLoad;
    }

    private bool _collectDue;

    /// <summary>
    /// Whether the loop collects all garbage, compacting the heap, at the start of the second frame of each newly
    /// loaded scene: once the first frame has been shown (a battle's start panel, with the clock stopped), so the
    /// building's garbage is gone and what the scene keeps is packed together before play begins, and later
    /// collections of the few objects a battle still makes find little to do.
    /// </summary>
    public bool CollectAfterLoad { get; set; }

    /// <summary>Whether the loop collects only at frames whose clock stands still (see <see cref="QuietCollector"/>).</summary>
    public bool HoldCollectorWhileClockRuns
    {
        get => _holdCollector;
        set
        {
            _holdCollector = value;
            if (!value) Collector.Release();
        }
    }

    private bool _holdCollector;

    /// <summary>When this loop collects garbage, and what it has done so far.</summary>
    public QuietCollector Collector { get; }

    public GameClock Clock { get; }
    public Log Log { get; }
    public ISettingsStore Settings { get; }
    public AudioSystem Audio { get; }
    public IDeviceClock DeviceClock { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public ScreenInfo Screen { get; } = new();

    /// <summary>The window the game runs in (fullscreen on or off); the host sets its own, a headless run has none.</summary>
    public Hosting.IWindowControl Window { get; set; } = new Hosting.NoWindow();

    /// <summary>Frame rate and frame cost, filled by the host after every frame (for an on-screen counter).</summary>
    public FrameStats FrameStats { get; } = new();

    /// <summary>The scene that runs now.</summary>
    public Scene? Scene => Scenes.Current;

    /// <summary>Exceptions caught from behaviours and routines since the start.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>
    /// Raised at the start of every frame with its real length, before the clock moves: the input the frame will
    /// see is complete (a battle's recording takes it here).
    /// </summary>
    public event Action<float>? FrameStarting;

    /// <summary>Raised after a frame's destroys and scene load, before the host draws.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised when a scene is about to be left (the host drains the settings writer).</summary>
    public event Action<Scene>? SceneLeaving;

    internal void RaiseSceneLeaving(Scene s)
    {
        // The next scene is built with the collector free to run.
        if (HoldCollectorWhileClockRuns) Log.Info(Collector.Summary());
        Collector.Release();
        SceneLeaving?.Invoke(s);
    }

    public void ReportException(Exception e, string where)
    {
        ExceptionCount++;
        Log.Error($"{where}: {e.GetType().Name}: {e.Message} {FirstFrame(e)}");
    }

    private static string FirstFrame(Exception e)
    {
        var st = e.StackTrace;
        if (string.IsNullOrEmpty(st)) return "";
        var line = st.Split('\n')[0].Trim();
        return "(" + line + ")";
    }

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void RunFrame(float realDelta)
    {
        FrameStarting?.Invoke(realDelta);
        if (_collectDue && Scenes.Current is { } shown && shown.FramesRun > 0)
        {
            _collectDue = false;
            Collector.CollectAfterLoad();
        }
        // A frame that begins with the clock stopped is one of no play: a moment to collect. So is the moment a
        // panel stops a running clock, which the passes below look for after each step.
        Clock.Stopped = false;
        if (HoldCollectorWhileClockRuns && Clock.TimeScale == 0f && Scenes.Current is { FramesRun: > 0 })
            Collector.AtStoppedClock();
        Clock.BeginFrame(realDelta);
        var scene = Scenes.Current;
        if (scene != null)
        {
            scene.FramesRun++;
            scene.RunStarts();
            RunPhysics(scene);
            scene.RunUpdate();
            CollectIfStopped();
            scene.RunRoutines();
            CollectIfStopped();
            scene.RunLateUpdate();
            CollectIfStopped();
            scene.FlushCreates();
            scene.ApplyDestroys();
        }
        Scenes.ApplyPendingLoad();
        Input.EndFrame();
        FrameEnded?.Invoke();
    }

    /// <summary>
    /// After a step of the frame in which a panel stopped the clock: the collection that the stop allows. (An
    /// unattended run may take the panel's choice later in the same frame; a player never does.)
    /// </summary>
    private void CollectIfStopped()
    {
        if (!Clock.Stopped) return;
        Clock.Stopped = false;
        if (HoldCollectorWhileClockRuns && !_collectDue) Collector.AtStoppedClock();
    }

    private void RunPhysics(Scene scene)
    {
        var steps = 0;
        while (Clock.Accumulator >= GameClock.PhysicsStep - 1e-9)
        {
            if (steps == GameClock.MaxStepsPerFrame)
            {
                Clock.Accumulator = 0; // the rest of this frame's time is dropped
                break;
            }
            Clock.Accumulator -= GameClock.PhysicsStep;
            if (Clock.Accumulator < 0) Clock.Accumulator = 0;
            steps++;
            Clock.InPhysicsStep = true;
            Clock.PhysicsStepCount++;
            try { scene.RunPhysicsStep(); }
            finally { Clock.InPhysicsStep = false; }
            CollectIfStopped();
        }
    }
}
