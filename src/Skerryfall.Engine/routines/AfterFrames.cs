using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// Runs an action after a number of frames, whatever the time scale: with 1, in the next frame's routine pass;
/// with 0 or less, at once, inside the start call. Frames go by while the clock stands. The routine has ended
/// when the action runs, so the action may restart it.
/// </summary>
public sealed class AfterFrames<TAction> : ReusableRoutine where TAction : struct, IRoutineAction
{
    private TAction _action;
    private int _frames;
    private int _left;

    public AfterFrames(TAction action) { _action = action; }

    /// <summary>What runs at the end.</summary>
    public TAction Action
    {
        get => _action;
        set => _action = value;
    }

    /// <summary>Ends the running instance, if any, and counts <paramref name="frames"/> frames afresh.</summary>
    public bool Restart(Behaviour owner, int frames)
    {
        _frames = frames;
        return Restart(owner);
    }

    public override bool MoveNext()
    {
        if (Step < 0) return false;
        if (Step == 0) _left = _frames;
        if (_left <= 0)
        {
            End();
            _action.Run();
            return false;
        }
        _left--;
        return WaitFrame(1);
    }
}
