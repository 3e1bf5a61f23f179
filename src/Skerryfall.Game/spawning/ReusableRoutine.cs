using Skerryfall.Engine.Routines;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// A routine body that is written once and run again and again, so starting it costs no allocation (a
/// compiler-made iterator is a new object on every start). Subclasses keep their step in <see cref="Step"/>
/// and return false when the routine ends. Start it through <see cref="Restart"/>, which ends the running
/// instance first, so one object never runs twice at once.
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    /// <summary>Where the routine stands: 0 before its first step, -1 once ended.</summary>
    protected int Step;

    private RoutineHandle _handle;

    public Wait Current { get; protected set; }

    object System.Collections.IEnumerator.Current => Current;

    /// <summary>Whether an instance of this routine is running now.</summary>
    public bool IsRunning => _handle.IsRunning;

    public abstract bool MoveNext();

    public void Reset()
    {
        Step = 0;
        Current = default;
    }

    public void Dispose() { }

    /// <summary>Ends the instance running on <paramref name="owner"/>, if any, and starts the routine afresh.</summary>
    public void Restart(Engine.Core.Behaviour owner)
    {
        owner.StopRoutine(_handle);
        Reset();
        _handle = owner.StartRoutine(this);
    }

    /// <summary>Ends the running instance, if any.</summary>
    public void Stop(Engine.Core.Behaviour owner)
    {
        owner.StopRoutine(_handle);
        _handle = RoutineHandle.None;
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
