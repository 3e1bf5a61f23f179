namespace Skerryfall.RaylibShell;

/// <summary>
/// One mouse button as the game is given it, frame by frame, from the button's every press and release (the
/// raw events, in order) so that none is lost: a frame takes at most one press and the release after it, so a
/// press and release quicker than a frame still reach the game as a press and a release in the same frame (a
/// click), and a second click in the same frame waits for the next. A press made while the pointer was off the
/// window is left out with its release. raylib's sampled state stands behind the events: when it disagrees
/// with what the game holds for a few frames with no events coming (events missed, a device that sends none),
/// the game is given the sampled state.
/// </summary>
public sealed class ButtonPresses
{
    /// <summary>Frames the sampled state must disagree, with nothing queued, before it wins.</summary>
    public const int SampledAgreementFrames = 3;

    /// <summary>Presses and releases kept at most; beyond that (a stalled game) the oldest go.</summary>
    public const int MaxQueued = 64;

    private readonly Queue<bool> _queue = new();
    private bool _down;
    private bool _tail;
    private bool _outside;
    private int _mismatch;

    /// <summary>Down as the game has it after the last frame fed.</summary>
    public bool Down => _down;

    /// <summary>Events waiting for a later frame.</summary>
    public int Queued => _queue.Count;

    /// <summary>A press (true) or release (false) event; <paramref name="overWindow"/>: the pointer was on the game's window.</summary>
    public void Event(bool press, bool overWindow)
    {
        if (press)
        {
            if (!overWindow) { _outside = true; return; }
            _outside = false;
            if (_tail) return; // already down: a second device's press of the same button
        }
        else
        {
            if (_outside) { _outside = false; return; }
            if (!_tail) return;
        }
        if (_queue.Count == MaxQueued) _queue.Dequeue();
        _queue.Enqueue(press);
        _tail = press;
    }

    /// <summary>
    /// The button for the next frame: whether it went down in it and whether it went up in it (both: a click
    /// within the frame); <see cref="Down"/> is where it ends.
    /// </summary>
    public (bool Pressed, bool Released) Feed(bool sampledDown)
    {
        bool pressed = false, released = false;
        if (_queue.Count > 0)
        {
            _mismatch = 0;
            var next = _queue.Dequeue();
            if (next && !_down)
            {
                _down = pressed = true;
                if (_queue.Count > 0 && !_queue.Peek())
                {
                    _queue.Dequeue();
                    _down = false;
                    released = true;
                }
            }
            else if (!next && _down)
            {
                _down = false;
                released = true;
            }
            return (pressed, released);
        }
        if (sampledDown == _down)
        {
            _mismatch = 0;
            return (false, false);
        }
        if (++_mismatch < SampledAgreementFrames) return (false, false);
        _mismatch = 0;
        _down = _tail = sampledDown;
        _outside = false;
        return (sampledDown, !sampledDown);
    }
}
