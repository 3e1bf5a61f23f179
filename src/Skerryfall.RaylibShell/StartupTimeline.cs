using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Skerryfall.RaylibShell;

/// <summary>
/// How long the game took from its launch to its first frame on screen, phase by phase. The program starts it
/// first thing in Main; each step of the start marks the end of its phase; the host marks the first frame's
/// parts and then <see cref="Summary"/> tells it all in one line. Each phase also carries the time the runtime
/// spent compiling code during it. Marking costs a clock read and nothing else.
/// </summary>
public sealed class StartupTimeline
{
    private readonly long _origin;
    private readonly DateTime _originUtc;
    private readonly List<Phase> _phases = new(24);
    private readonly List<(string Name, double Seconds)> _alongside = new(4);
    private long _last;
    private TimeSpan _lastJit;

    /// <summary>One step of the start: its name, how long it took and how much of that was compiling code.</summary>
    public readonly record struct Phase(string Name, double Seconds, double JitSeconds);

    private StartupTimeline()
    {
        _origin = _last = Stopwatch.GetTimestamp();
        _originUtc = DateTime.UtcNow;
        _lastJit = JitInfo.GetCompilationTime();
    }

    /// <summary>A timeline whose clock starts now (the program's first line).</summary>
    public static StartupTimeline StartNow() => new();

    /// <summary>Ends the phase running since the last mark (or the start) and names it.</summary>
    public void Mark(string phase)
    {
        var now = Stopwatch.GetTimestamp();
        var jit = JitInfo.GetCompilationTime();
        _phases.Add(new Phase(phase, Stopwatch.GetElapsedTime(_last, now).TotalSeconds, (jit - _lastJit).TotalSeconds));
        _last = now;
        _lastJit = jit;
    }

    /// <summary>Notes work that ran on another thread beside the phases (it is not part of their sum).</summary>
    public void Alongside(string name, double seconds)
    {
        lock (_alongside) _alongside.Add((name, seconds));
    }

    /// <summary>Work noted as done beside the phases.</summary>
    public IReadOnlyList<(string Name, double Seconds)> AlongsideWork
    {
        get { lock (_alongside) return _alongside.ToArray(); }
    }

    /// <summary>The phases marked so far, in order.</summary>
    public IReadOnlyList<Phase> Phases => _phases;

    /// <summary>Seconds from the process's start to the timeline's start: the runtime starting up and loading the
    /// program (to the system clock's tick of the process start time, 10 ms on Linux).</summary>
    public double RuntimeSeconds
    {
        get
        {
            try
            {
                var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
                return Math.Max(0, (_originUtc - started).TotalSeconds);
            }
            catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
            {
                return 0;
            }
        }
    }

    /// <summary>Seconds from the timeline's start to the last mark.</summary>
    public double MarkedSeconds => Stopwatch.GetElapsedTime(_origin, _last).TotalSeconds;

    /// <summary>
    /// One line: the time from launch to the last mark, then each phase, then what compiling code took in all,
    /// e.g. <c>first frame of TapLogin 0.412 s after launch: runtime 0.070, options 0.020 (jit 0.015), …</c>
    /// </summary>
    public string Summary(string scene)
    {
        var runtime = RuntimeSeconds;
        var sb = new StringBuilder(512);
        sb.Append("first frame of ").Append(scene).Append(' ').Append(F(runtime + MarkedSeconds)).Append(" s after launch: runtime ")
            .Append(F(runtime));
        foreach (var p in _phases)
        {
            sb.Append(", ").Append(p.Name).Append(' ').Append(F(p.Seconds));
            if (p.JitSeconds >= 0.0005) sb.Append(" (jit ").Append(F(p.JitSeconds)).Append(')');
        }
        var beside = AlongsideWork;
        for (var i = 0; i < beside.Count; i++)
            sb.Append(i == 0 ? "; beside them: " : ", ").Append(beside[i].Name).Append(' ').Append(F(beside[i].Seconds));
        sb.Append("; compiling code ").Append(F(JitInfo.GetCompilationTime().TotalSeconds)).Append(" s in ")
            .Append(JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture)).Append(" methods");
        return sb.ToString();
    }

    /// <summary>The same figures as one JSON line: <c>{"scene":…,"firstFrameSeconds":…,"runtimeSeconds":…,"phases":{…},…}</c>.</summary>
    public string ToJson(string scene)
    {
        var runtime = RuntimeSeconds;
        var sb = new StringBuilder(512);
        sb.Append("{\"scene\":\"").Append(scene).Append("\",\"firstFrameSeconds\":").Append(F(runtime + MarkedSeconds))
            .Append(",\"runtimeSeconds\":").Append(F(runtime)).Append(",\"phases\":{");
        for (var i = 0; i < _phases.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(_phases[i].Name).Append("\":").Append(F(_phases[i].Seconds));
        }
        sb.Append("},\"alongside\":{");
        var beside = AlongsideWork;
        for (var i = 0; i < beside.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('"').Append(beside[i].Name).Append("\":").Append(F(beside[i].Seconds));
        }
        sb.Append("},\"jitSeconds\":").Append(F(JitInfo.GetCompilationTime().TotalSeconds))
            .Append(",\"jitMethods\":").Append(JitInfo.GetCompiledMethodCount().ToString(CultureInfo.InvariantCulture))
            .Append('}');
        return sb.ToString();
    }

    private static string F(double seconds) => seconds.ToString("0.000", CultureInfo.InvariantCulture);
}
