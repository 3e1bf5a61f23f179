using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Tests;

/// <summary>
/// One running game with a single test scene, driven frame by frame. Each test gets its own loop, so tests run
/// side by side without sharing a clock.
/// </summary>
internal sealed class TestGame
{
    public const string SceneName = "test";

    public TestGame(Action<Scene>? build = null, float frameTime = 1f / 60f, int seed = 7, IAudioBackend? audio = null)
    {
        Loop = new GameLoop(new GameLoopOptions
        {
            Log = new Log(LogSink),
            Seed = seed,
            AudioBackend = audio,
            DeviceClock = new FixedDeviceClock(new DateTime(2024, 5, 1, 12, 0, 0)),
        });
        Host = new HeadlessHost(Loop, frameTime);
        Loop.Scenes.Register(SceneName, build ?? (_ => { }));
        Host.Load(SceneName);
    }

    public MemoryLogSink LogSink { get; } = new();

    public GameLoop Loop { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Loop.Scene ?? throw new InvalidOperationException("no scene");

    /// <summary>What the probes saw, in the order they saw it.</summary>
    public List<string> Trace { get; } = new();

    /// <summary>Runs frames of the host's fixed frame time.</summary>
    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs one frame of the given real length.</summary>
    public void Frame(float realDelta) => Loop.RunFrame(realDelta);

    /// <summary>An object carrying a probe that writes its lifecycle into <see cref="Trace"/>.</summary>
    public Probe AddProbe(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var obj = Scene.CreateObject(name, tag, parent);
        return obj.AddBehaviour(new Probe(Trace));
    }
}

/// <summary>Records every lifecycle call as "name.Step".</summary>
internal class Probe : Behaviour
{
    private readonly List<string> _trace;

    public Probe(List<string> trace) { _trace = trace; }

    /// <summary>Which calls to record; the frame passes can be noisy.</summary>
    public bool RecordFrames = true;

    public Action? WhenUpdate;
    public Action? WhenPhysics;
    public Action? WhenStart;
    public Action? WhenLate;

    public int Starts, Creates, Enables, Disables, Destroys, Updates, LateUpdates, PhysicsSteps;

    protected void Note(string what) => _trace.Add(Owner.Name + "." + what);

    protected internal override void OnCreate() { Creates++; Note("Create"); }
    protected internal override void OnEnable() { Enables++; Note("Enable"); }
    protected internal override void OnDisable() { Disables++; Note("Disable"); }
    protected internal override void OnDestroy() { Destroys++; Note("Destroy"); }

    protected internal override void OnStart()
    {
        Starts++;
        Note("Start");
        WhenStart?.Invoke();
    }

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        if (RecordFrames) Note("Physics");
        WhenPhysics?.Invoke();
    }

    protected internal override void OnUpdate()
    {
        Updates++;
        if (RecordFrames) Note("Update");
        WhenUpdate?.Invoke();
    }

    protected internal override void OnLateUpdate()
    {
        LateUpdates++;
        if (RecordFrames) Note("Late");
        WhenLate?.Invoke();
    }

    protected internal override void OnTriggerContact(SceneObject other) => Note("Trigger:" + other.Name);

    protected internal override void OnCollisionContact(SceneObject other) => Note("Collision:" + other.Name);
}
