using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// A routine body that is written once and run again and again, so starting it costs no allocation (a
/// compiler-made iterator is a new object on every start). Use it for routines that start per shot, per unit or
/// per frame; a routine that starts once per battle or per button press reads better as a plain iterator.
/// <para>
/// The timed helpers (<see cref="AfterDelay{TAction}"/>, <see cref="AfterFrames{TAction}"/>,
/// <see cref="Every{TTick}"/> and <see cref="ForDuration{TSteps}"/>) cover the common shapes, each handed its work
/// as a small struct. For anything else, derive from this class, keep the step in <see cref="MoveNext"/> and
/// return false when the routine ends.
/// </para>
/// Start it through <see cref="Restart(Behaviour)"/>, which ends the running instance first, so one object never
/// runs twice at once. Like every routine, its first step runs inside that call.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    // A pool keeps one of these for every object it has handed out, so the fields are kept few and narrow: the
    // handle and the current yield are held unpacked, which lets the whole base fit in 24 bytes.
    private Routine? _slot;
    private int _generation;

    /// <summary>Where the routine stands: 0 before its first step, -1 once ended.</summary>
    protected int Step;

    private float _waitSeconds;
    private ushort _starts;
    private bool _waitFrame;

    public Wait Current
    {
        get => _waitFrame ? Wait.Frame : Wait.Seconds(_waitSeconds);
        protected set
        {
            _waitSeconds = value.Duration;
            _waitFrame = value.IsFrame;
        }
    }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Whether an instance of this routine is running now.</summary>
    public bool IsRunning => Handle.IsRunning;

    /// <summary>The handle of the instance started last (for tests of slot reuse).</summary>
    internal RoutineHandle Handle => new(_slot, _generation);

    /// <summary>
    /// Counts the starts (wrapping). A step that calls out to game code takes it before and compares after: when it
    /// changed, that code restarted the routine, and the step leaves the new instance's state alone.
    /// </summary>
    protected int Starts => _starts;

    public abstract bool MoveNext();

    public void Reset()
    {
        Step = 0;
        Current = default;
    }

    public void Dispose() { }

    /// <summary>
    /// Ends the instance running on <paramref name="owner"/>, if any, and starts the routine afresh. Returns whether
    /// it runs on after its first step (false too when the owner is inactive and nothing started).
    /// </summary>
    public bool Restart(Behaviour owner)
    {
        owner.StopRoutine(Handle);
        Step = 0; // the current yield stays: every step that goes on sets it, and AfterDelay sets its wait first
        var start = ++_starts;
        var handle = owner.StartRoutine(this);
        // Restarted again from inside its own first step: the later start holds and this one is ended.
        if (_starts == start) Hold(handle);
        else owner.StopRoutine(handle);
        return IsRunning;
    }

    /// <summary>Ends the running instance, if any.</summary>
    public void Stop(Behaviour owner)
    {
        owner.StopRoutine(Handle);
        Hold(RoutineHandle.None);
    }

    private void Hold(RoutineHandle handle)
    {
        _slot = handle.Slot;
        _generation = handle.Generation;
    }

    /// <summary>Yields a wait of game time and moves on to the given step.</summary>
    protected bool WaitSeconds(float seconds, int next)
    {
        Current = Wait.Seconds(seconds);
        Step = next;
        return true;
    }

    /// <summary>Yields one frame and moves on to the given step.</summary>
    protected bool WaitFrame(int next)
    {
        Current = Wait.Frame;
        Step = next;
        return true;
    }

    /// <summary>Marks the routine ended; call before doing the last step's work, so that work may restart it.</summary>
    protected bool End()
    {
        Step = -1;
        return false;
    }
}
