using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// Runs an action once a span of game time has passed since the start: the shape of a projectile's timed return
/// or a cool-down's end. The wait is one <see cref="Wait.Seconds"/>, due at an absolute game time, so the action
/// runs in the first frame at or after it and not while the clock stands. Restarting puts the wait back to its
/// whole length. The routine has ended when the action runs, so the action may restart it.
/// </summary>
public sealed class AfterDelay<TAction> : ReusableRoutine where TAction : struct, IRoutineAction
{
    private TAction _action;

    public AfterDelay(TAction action) { _action = action; }

    /// <summary>What runs at the end; a routine kept for reuse may be handed new work before a restart.</summary>
    public TAction Action
    {
        get => _action;
        set => _action = value;
    }

    /// <summary>Ends the running instance, if any, and waits <paramref name="seconds"/> of game time afresh.</summary>
    public bool Restart(Behaviour owner, float seconds)
    {
        // The wait is kept as the routine's current yield, so a per-shot timer holds nothing more than its action.
        Current = Wait.Seconds(seconds);
        return Restart(owner);
    }

    public override bool MoveNext()
    {
        switch (Step)
        {
            case 0:
                Step = 1;
                return true; // the wait Restart set
            case 1:
                End();
                _action.Run();
                return false;
            default:
                return false;
        }
    }
}
