using Skerryfall.Engine.Core;
using Skerryfall.Engine.Time;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// Does something every frame for a span of game time, handing it the time elapsed: the shape of a fade or a
/// crossing. The start runs <see cref="IDurationSteps.Begin"/> and then the first frame's work at once, the elapsed
/// time already counting the frame the start came in; each later frame adds its frame time. The step that finds
/// the whole span elapsed runs <see cref="IDurationSteps.End"/> instead, so the last frame's work (with the elapsed
/// time at or past the span) shows for a frame. The elapsed time is the sum of the frame times the routine has
/// seen, in single precision. While the clock stands, frames still run, with nothing added.
/// </summary>
public sealed class ForDuration<TSteps> : ReusableRoutine where TSteps : struct, IDurationSteps
{
    private TSteps _steps;
    private GameClock? _clock;
    private float _seconds;
    private float _elapsed;

    public ForDuration(TSteps steps) { _steps = steps; }

    /// <summary>The game time elapsed as the routine counts it.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Ends the running instance, if any (without its end), and runs afresh for <paramref name="seconds"/>.</summary>
    public bool Restart(Behaviour owner, float seconds)
    {
        _seconds = seconds;
        _clock = owner.Clock;
        return Restart(owner);
    }

    public override bool MoveNext()
    {
        if (Step < 0) return false;
        var starts = Starts;
        if (Step == 0)
        {
            _elapsed = 0f;
            Step = 1;
            _steps.Begin();
            if (Starts != starts) return false; // restarted from inside its own begin
        }
        if (_elapsed >= _seconds)
        {
            End();
            _steps.End();
            return false;
        }
        _elapsed += _clock!.DeltaTime;
        _steps.Frame(_elapsed);
        if (Starts != starts) return false;
        return WaitFrame(1);
    }
}
