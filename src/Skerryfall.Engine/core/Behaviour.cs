using System.Diagnostics.CodeAnalysis;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Storage;
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. Lifecycle: OnCreate when the object is built (after the builder
/// has set its fields), OnEnable/OnDisable as the object becomes active or inactive, OnStart before the first
/// frame in which it is active, then OnPhysicsStep, OnUpdate and OnLateUpdate each frame while active, and
/// OnDestroy when the object is destroyed or its scene unloads. The scene looks up which of these a behaviour
/// overrides, so a trimmed build keeps every behaviour's methods.
/// </summary>
[DynamicallyAccessedMembers(Scene.LifecycleLookup)]
public abstract class Behaviour
{
    private bool _enabled = true;
    internal List<Routine>? Routines;
    internal bool Created;
    internal bool Started;
    internal bool Removed;
    internal int Index;
    internal PassMask Passes;

    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    public Scene Scene => Owner.Scene;

    public GameLoop Loop => Owner.Scene.Loop;

    public GameClock Clock => Owner.Scene.Loop.Clock;

    public GameRandom Random => Owner.Scene.Loop.Random;

    public Log Log => Owner.Scene.Loop.Log;

    public ISettingsStore Settings => Owner.Scene.Loop.Settings;

    public InputState Input => Owner.Scene.Loop.Input;

    public AudioSystem Audio => Owner.Scene.Loop.Audio;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    /// <summary>
    /// A disabled behaviour gets no frame calls and no contacts; its object stays as it is. On an active object,
    /// disabling calls OnDisable and enabling calls OnEnable (and OnStart before the next frame, the first time).
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner == null || !Created || Removed || !Owner.ActiveInHierarchy) return;
            if (value)
            {
                Scene.Call(this, static x => x.OnEnable(), "OnEnable");
                if (!Started) Scene.QueueStart(this);
            }
            else Scene.Call(this, static x => x.OnDisable(), "OnDisable");
        }
    }

    /// <summary>Enabled, not destroyed, and its object active.</summary>
    public bool IsActiveAndEnabled => _enabled && !Removed && Owner.ActiveInHierarchy;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerContact(SceneObject other) { }
    protected internal virtual void OnCollisionContact(SceneObject other) { }

    /// <summary>Adds what this behaviour shows to the frame's draw list (world or canvas).</summary>
    protected internal virtual void OnDraw(DrawList draw) { }

    /// <summary>
    /// Starts a routine: its first step runs at once, inside this call. An inactive object starts nothing.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Scene.RoutineRunner.Start(this, routine);

    /// <summary>Ends a routine. A handle of a routine that already ended is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => Scene.RoutineRunner.Stop(handle);

    public void StopAllRoutines() => Scene.RoutineRunner.StopAll(this);

    /// <summary>Ends the running instance held by the handle, if any, and starts the routine anew.</summary>
    public void RestartRoutine(ref RoutineHandle handle, IEnumerator<Wait> routine)
    {
        Scene.RoutineRunner.Stop(handle);
        handle = Scene.RoutineRunner.Start(this, routine);
    }

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}

[Flags]
internal enum PassMask
{
    None = 0,
    Update = 1,
    Physics = 2,
    Late = 4,
    Draw = 8,
    Contact = 16,
}
