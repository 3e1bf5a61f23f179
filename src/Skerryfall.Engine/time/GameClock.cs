namespace Skerryfall.Engine.Time;

/// <summary>
/// The game clock of one running game. Game time advances by the real frame time times the time scale;
/// with time scale 0 it stands still while frames and unscaled time go on.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Longest real frame the clock accepts; longer frames are cut to this.</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    /// <summary>
    /// How far short of a moment game time may be and still count as having reached it. Game time adds up
    /// float frame lengths (0.02f is a little under 0.02), so fifty frames of 0.02 s come to a hair under one
    /// second; without the slack a one-second wait would end a whole frame late. A tenth of a millisecond is
    /// far below any frame.
    /// </summary>
    internal const double DueSlack = 1e-4;

    private float _timeScale = 1f;
    private float _deltaTime;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            var scale = value < 0f || float.IsNaN(value) ? 0f : value;
            if (scale == 0f && _timeScale != 0f) Stopped = true;
            _timeScale = scale;
        }
    }

    /// <summary>Whether the clock was stopped (a running time scale set to 0) since the loop last looked.</summary>
    internal bool Stopped;

    /// <summary>Game time in seconds, kept in double precision.</summary>
    public double Time { get; private set; }

    /// <summary>Game time of this frame; inside a physics step it is the physics step time.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep * (_timeScale > 0 ? 1 : 0) : _deltaTime;

    /// <summary>Game time of this frame, also inside physics steps.</summary>
    public float FrameDeltaTime => _deltaTime;

    public float FixedDeltaTime => PhysicsStep;

    public float UnscaledDeltaTime { get; private set; }

    public double UnscaledTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is frame 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    internal double Accumulator;

    /// <summary>Everything the clock holds, to start a game again from this moment (a replay starts its battle so).</summary>
    public ClockState Save() => new(Time, UnscaledTime, FrameCount, PhysicsStepCount, Accumulator, _timeScale, _deltaTime, UnscaledDeltaTime);

    /// <summary>Puts the clock back to a saved moment (between frames).</summary>
    public void Restore(in ClockState s)
    {
        Time = s.Time;
        UnscaledTime = s.UnscaledTime;
        FrameCount = s.FrameCount;
        PhysicsStepCount = s.PhysicsStepCount;
        Accumulator = s.Accumulator;
        TimeScale = s.TimeScale;
        _deltaTime = s.DeltaTime;
        UnscaledDeltaTime = s.UnscaledDeltaTime;
        InPhysicsStep = false;
    }

    /// <summary>Begins a frame of the given real length.</summary>
    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        if (realDelta > MaxFrameTime) realDelta = MaxFrameTime;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        _deltaTime = realDelta * _timeScale;
        Time += _deltaTime;
        Accumulator += _deltaTime;
    }
}

/// <summary>The clock at one moment, between frames.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, long FrameCount, long PhysicsStepCount,
    double Accumulator, float TimeScale, float DeltaTime, float UnscaledDeltaTime);
