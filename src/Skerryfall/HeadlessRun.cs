using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Skerryfall.Engine;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Hosting;
using Skerryfall.Engine.Time;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall;

/// <summary>The figures of a headless run, printed as one JSON line.</summary>
public sealed record HeadlessReport
{
    public long Frames { get; init; }
    public double GameSeconds { get; init; }
    public int Hangmu { get; init; }
    public int Huweijian { get; init; }
    public int Diji { get; init; }
    public int Wuzinum { get; init; }

    /// <summary>Game time of the player carrier's first sinking, or null when it was never sunk.</summary>
    public double? FirstDefeatSeconds { get; init; }
    public int LiveObjects { get; init; }
    public double MsP50 { get; init; }
    public double MsP95 { get; init; }
    public double MsMax { get; init; }
    public double BytesPerFrame { get; init; }
    /// <summary>Collections in frames whose game clock ran, and the longest time one such frame was stopped by them.</summary>
    public int GcPauses { get; init; }
    public double GcPauseMaxMs { get; init; }

    /// <summary>The same for frames with the clock stopped (a panel is up): no play is held up there.</summary>
    public int GcStoppedPauses { get; init; }
    public double GcStoppedPauseMaxMs { get; init; }
    public int Exceptions { get; init; }
    public int Seed { get; init; }
    public string Scene { get; init; } = "";

    /// <summary>Live projectiles, explosions and units per pool at the end of the run.</summary>
    public IReadOnlyList<(string Name, int Count)> Pools { get; init; } = Array.Empty<(string, int)>();

    /// <summary>More figures at the line's end (a replay's playback adds what it checked).</summary>
    public Action<Utf8JsonWriter>? Extra { get; init; }

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 4));
            w.WriteNumber("hangmu", Hangmu);
            w.WriteNumber("huweijian", Huweijian);
            w.WriteNumber("diji", Diji);
            w.WriteNumber("wuzinum", Wuzinum);
            if (FirstDefeatSeconds is { } sunk) w.WriteNumber("firstDefeatSeconds", Math.Round(sunk, 4));
            else w.WriteNull("firstDefeatSeconds");
            w.WriteNumber("liveObjects", LiveObjects);
            foreach (var (name, count) in Pools) w.WriteNumber(name, count);
            w.WriteStartObject("msPerFrame");
            w.WriteNumber("p50", Math.Round(MsP50, 3));
            w.WriteNumber("p95", Math.Round(MsP95, 3));
            w.WriteNumber("max", Math.Round(MsMax, 3));
            w.WriteEndObject();
            w.WriteNumber("bytesPerFrame", Math.Round(BytesPerFrame, 1));
            w.WriteNumber("gcPauses", GcPauses);
            w.WriteNumber("gcPauseMaxMs", Math.Round(GcPauseMaxMs, 3));
            w.WriteNumber("gcStoppedPauses", GcStoppedPauses);
            w.WriteNumber("gcStoppedPauseMaxMs", Math.Round(GcStoppedPauseMaxMs, 3));
            w.WriteNumber("exceptions", Exceptions);
            w.WriteNumber("seed", Seed);
            w.WriteString("scene", Scene);
            w.WriteString("version", GameVersion.Text);
            Extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>
/// Runs a scene with no window: fixed 1/60 s frames as fast as the machine goes, until the game clock reaches
/// the asked-for time or, when the clock stands still (a battle waiting behind its start panel), until a frame
/// budget of twice the frames that time would take at the run's speed. A window's frame runs at most five
/// physics steps and drops the rest of its time; a headless frame at a high speed is run as several shorter
/// engine frames instead, so every step of the game time is simulated (and the same speed and seed always cut
/// their frames the same way).
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames of warm-up left out of the allocation figure (the first second).</summary>
    public const int WarmupFrames = 60;

    /// <summary>
    /// Most game time one engine frame carries: half a step short of the physics steps a frame may run, so the
    /// clock never has time left over to drop. Frames at speeds up to 5.4 carry less and run whole.
    /// </summary>
    public const double MaxGameTimePerEngineFrame = (GameClock.MaxStepsPerFrame - 0.5) * GameClock.PhysicsStep;

    /// <param name="script">Given the host before the first frame (a test scripts its input through it).</param>
    public static HeadlessReport Run(GameLoop loop, string sceneName, double seconds, float speed, int seed, Func<bool>? stop = null,
        Action<HeadlessHost>? script = null)
    {
        var host = new HeadlessHost(loop, FrameTime);
        host.Load(sceneName);
        script?.Invoke(host);

        var maxFrames = FrameBudget(seconds, speed);
        var meter = new FrameMeter();
        while (loop.Clock.Time < seconds && meter.Frames < maxFrames && stop?.Invoke() != true)
        {
            meter.Begin(loop);
            RunFrame(host, loop, seconds);
            meter.End(loop);
        }
        return meter.Report(loop, seed, sceneName);
    }

    /// <summary>Measures frames run one after another: their times, and after the first second their allocation and collections.</summary>
    public sealed class FrameMeter
    {
        private readonly FrameTimes _times = new();
        private readonly CollectionWatch _collections = new();
        private long _measuredFrames, _measuredBytes, _bytes0, _t0;

        public long Frames { get; private set; }

        public void Begin(GameLoop loop)
        {
            _bytes0 = GC.GetAllocatedBytesForCurrentThread();
            _collections.BeginFrame(loop);
            _t0 = Stopwatch.GetTimestamp();
        }

        public void End(GameLoop loop)
        {
            var t1 = Stopwatch.GetTimestamp();
            var bytes1 = GC.GetAllocatedBytesForCurrentThread();
            Frames++;
            _times.Add((t1 - _t0) * 1000.0 / Stopwatch.Frequency);
            if (Frames <= WarmupFrames) return;
            _measuredFrames++;
            _measuredBytes += bytes1 - _bytes0;
            _collections.EndFrame(loop);
        }

        /// <summary>The line's figures: the battle as it stands in the loop and the frames measured.</summary>
        public HeadlessReport Report(GameLoop loop, int seed, string sceneName, Action<Utf8JsonWriter>? extra = null)
        {
            var pm = PlayerManager.Instance;
            var pools = new List<(string Name, int Count)>();
            PoolReport.Collect(pools);
            return new HeadlessReport
            {
                Frames = Frames,
                GameSeconds = loop.Clock.Time,
                Hangmu = pm?.hangmu ?? 0,
                Huweijian = pm?.huweijian ?? 0,
                Diji = pm?.diji ?? 0,
                Wuzinum = pm?.wuzinum ?? 0,
                FirstDefeatSeconds = pm?.Record.FirstSinkingSeconds,
                LiveObjects = loop.Scene?.ActiveObjectCount ?? 0,
                Pools = pools,
                MsP50 = _times.Percentile(0.50),
                MsP95 = _times.Percentile(0.95),
                MsMax = _times.Max,
                BytesPerFrame = _measuredFrames > 0 ? _measuredBytes / (double)_measuredFrames : 0,
                GcPauses = _collections.Play.Count,
                GcPauseMaxMs = _collections.Play.Longest.TotalMilliseconds,
                GcStoppedPauses = _collections.Stopped.Count,
                GcStoppedPauseMaxMs = _collections.Stopped.Longest.TotalMilliseconds,
                Exceptions = loop.ExceptionCount,
                Seed = seed,
                Scene = sceneName,
                Extra = extra,
            };
        }
    }

    /// <summary>
    /// One frame of <see cref="FrameTime"/>: whole when its game time fits one engine frame, else in equal parts
    /// that each fit (worked out again from the time scale after each part, which a part may change), ending
    /// early once the game clock reaches the run's time.
    /// </summary>
    internal static void RunFrame(HeadlessHost host, GameLoop loop, double seconds)
    {
        var remaining = FrameTime;
        while (true)
        {
            var gameTime = (double)remaining * loop.Clock.TimeScale;
            var parts = gameTime <= MaxGameTimePerEngineFrame ? 1 : (int)Math.Ceiling(gameTime / MaxGameTimePerEngineFrame);
            if (parts == 1)
            {
                host.Step(remaining);
                return;
            }
            var part = remaining / parts;
            host.Step(part);
            remaining -= part;
            if (remaining <= 0f || loop.Clock.Time >= seconds) return;
        }
    }

    /// <summary>Frames a run may take while the clock stands still: twice what the time takes at the run's speed.</summary>
    public static long FrameBudget(double seconds, float speed) => (long)Math.Ceiling(seconds * 60.0 * Math.Max(speed, 1f) * 2.0);

    /// <summary>Frame times in a histogram of 10-microsecond bins up to 2 s (and the exact maximum): fixed memory for any run length.</summary>
    public sealed class FrameTimes
    {
        private const double BinMs = 0.01;
        private readonly int[] _bins = new int[200_001];
        private long _count;

        public double Max { get; private set; }

        public long Count => _count;

        public void Add(double ms)
        {
            if (ms > Max) Max = ms;
            var bin = (int)Math.Min(_bins.Length - 1, Math.Max(0, ms / BinMs));
            _bins[bin]++;
            _count++;
        }

        /// <summary>The smallest time at or below which this share of frames fall (bin upper edge, capped at the maximum).</summary>
        public double Percentile(double q)
        {
            if (_count == 0) return 0;
            var rank = (long)Math.Ceiling(q * _count);
            if (rank < 1) rank = 1;
            long seen = 0;
            for (var i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen >= rank) return Math.Min(Max, (i + 1) * BinMs);
            }
            return Max;
        }
    }

    internal static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);
}
