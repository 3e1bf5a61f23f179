using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// Ticks at once and then every interval of game time, for ever or a number of times: the shape of a unit that
/// draws a new station every 3 s, or of a wave of launches 0.2 s apart. Each interval is one
/// <see cref="Wait.Seconds"/> from the frame of the tick before, due at an absolute game time.
/// <para>
/// A tick may answer "not now" (see <see cref="IRoutineTick.Tick"/>): nothing is counted and it is tried again
/// in the next frame, so a launcher that waits for room looks every frame and, once it launches, waits the
/// interval. A routine of a number of ticks ends once the interval after its last tick has passed. A tick may stop
/// or restart its own routine.
/// </para>
/// </summary>
public sealed class Every<TTick> : ReusableRoutine where TTick : struct, IRoutineTick
{
    /// <summary>The count of ticks of a routine that runs until it is stopped.</summary>
    public const int Forever = int.MaxValue;

    private TTick _tick;
    private float _interval;
    private int _times;
    private int _done;

    public Every(TTick tick) { _tick = tick; }

    /// <summary>Ends the running instance, if any, and ticks afresh: now, then every <paramref name="interval"/>.</summary>
    public bool Restart(Behaviour owner, float interval, int times = Forever)
    {
        _interval = interval;
        _times = times;
        return Restart(owner);
    }

    public override bool MoveNext()
    {
        if (Step < 0) return false;
        if (Step == 0)
        {
            _done = 0;
            Step = 1;
        }
        if (_done >= _times) return End();
        var starts = Starts;
        var ticked = _tick.Tick(_done);
        if (Starts != starts) return false; // restarted from inside the tick
        if (!ticked) return WaitFrame(1);
        _done++;
        return WaitSeconds(_interval, 1);
    }
}
