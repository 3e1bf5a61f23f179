namespace Skerryfall.Game.Battle;

/// <summary>
/// How the battle went, for the battle report and the simulator: the supplies and the carrier's health sampled
/// once per second of game time, each sinking of the player carrier, the time spent afloat and the level-up
/// rewards taken. It only reads the battle, and keeps fixed arrays made with it: nothing is allocated per frame.
/// When the samples fill their arrays, every second one is dropped and the interval doubles, so a long battle
/// keeps its whole course at a coarser step (sample i is always taken at i × <see cref="Interval"/>).
/// </summary>
public sealed class BattleRecord
{
    /// <summary>Samples kept of each figure (an even number, so that pairs merge evenly).</summary>
    public const int Capacity = 240;

    /// <summary>Sinkings whose time is kept; later ones are still counted.</summary>
    public const int MaxSinkingTimes = 64;

    /// <summary>The interval a battle starts sampling at, in seconds of game time.</summary>
    public const double FirstInterval = 1.0;

    private readonly int[] _supplies = new int[Capacity];
    private readonly float[] _health = new float[Capacity];
    private readonly double[] _sinkings = new double[MaxSinkingTimes];
    private double _nextSample;
    private bool _wasDefeated;

    /// <summary>Samples taken so far (at most <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Game seconds between two samples.</summary>
    public double Interval { get; private set; } = FirstInterval;

    /// <summary>Times the player carrier was sunk.</summary>
    public int Sinkings { get; private set; }

    /// <summary>Game time of the first sinking, or null while the carrier was never sunk.</summary>
    public double? FirstSinkingSeconds => Sinkings > 0 ? _sinkings[0] : null;

    /// <summary>Game seconds the carrier spent afloat (the time behind the defeat panel left out).</summary>
    public double AfloatSeconds { get; private set; }

    /// <summary>Game time of the last observation.</summary>
    public double LastSeconds { get; private set; }

    /// <summary>Level-up rewards taken (each of "take all three" counts).</summary>
    public int RewardsTaken { get; private set; }

    /// <summary>Supplies held at sample <paramref name="i"/>.</summary>
    public int SuppliesAt(int i) => _supplies[i];

    /// <summary>The carrier's hit points as a share of its maximum (0 to 1) at sample <paramref name="i"/>.</summary>
    public float HealthAt(int i) => _health[i];

    /// <summary>Game time of sample <paramref name="i"/>.</summary>
    public double TimeOf(int i) => i * Interval;

    /// <summary>Sinking times kept (the first <see cref="MaxSinkingTimes"/>).</summary>
    public int SinkingTimesKept => Math.Min(Sinkings, MaxSinkingTimes);

    public double SinkingTime(int i) => _sinkings[i];

    /// <summary>Back to an empty record (a new battle).</summary>
    public void Clear()
    {
        Count = 0;
        Interval = FirstInterval;
        _nextSample = 0;
        _wasDefeated = false;
        Sinkings = 0;
        AfloatSeconds = 0;
        LastSeconds = 0;
        RewardsTaken = 0;
    }

    public void NoteReward() => RewardsTaken++;

    /// <summary>
    /// One frame of the battle: <paramref name="time"/> is the game clock after the frame and
    /// <paramref name="frameTime"/> the game time the frame carried.
    /// </summary>
    public void Observe(double time, float frameTime, int supplies, int health, int maxHealth, bool defeated)
    {
        if (defeated && !_wasDefeated)
        {
            if (Sinkings < MaxSinkingTimes) _sinkings[Sinkings] = time;
            Sinkings++;
        }
        _wasDefeated = defeated;
        if (!defeated) AfloatSeconds += frameTime;
        LastSeconds = time;

        var share = maxHealth > 0 ? Math.Clamp((float)health / maxHealth, 0f, 1f) : 0f;
        if (defeated) share = 0f;
        // A frame that carries the clock past several sample times fills each with what the battle shows now.
        while (time >= _nextSample)
        {
            if (Count == Capacity) Halve();
            _supplies[Count] = supplies;
            _health[Count] = share;
            Count++;
            _nextSample = Count * Interval;
        }
    }

    /// <summary>
    /// Keeps the samples at even places (so sample i stays at i × the new interval). The supplies keep their value
    /// at that time; the health keeps the lower of the pair, so that a close call is not smoothed away.
    /// </summary>
    private void Halve()
    {
        var half = Count / 2;
        for (var j = 0; j < half; j++)
        {
            _supplies[j] = _supplies[2 * j];
            _health[j] = Math.Min(_health[2 * j], _health[2 * j + 1]);
        }
        Count = half;
        Interval *= 2;
    }
}
