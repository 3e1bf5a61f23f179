namespace Skerryfall.Engine.Diagnostics;

/// <summary>The debug log: single lines, no levels beyond a short prefix.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Log(params ILogSink[] sinks) { _sinks.AddRange(sinks); }

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }

    public void Info(string line) => Write(line);

    public void Warn(string line) => Write(Prefixed(WarnPrefix, line, _warnLines));

    public void Error(string line) => Write(Prefixed(ErrorPrefix, line, _errorLines));

    private const string WarnPrefix = "warning: ";
    private const string ErrorPrefix = "error: ";

    // The prefixed lines of messages that are constants of the program, made once: a warning repeated every frame
    // makes no garbage. Lines made at run time are prefixed afresh each time and never kept.
    private readonly Dictionary<string, string> _warnLines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, string> _errorLines = new(ReferenceEqualityComparer.Instance);

    private string Prefixed(string prefix, string line, Dictionary<string, string> made)
    {
        if (line == null) return prefix;
        if (!ReferenceEquals(string.IsInterned(line), line)) return prefix + line;
        lock (made)
        {
            if (!made.TryGetValue(line, out var full)) made[line] = full = prefix + line;
            return full;
        }
    }

    private void Write(string line)
    {
        // One line per call: a message never spans lines in the log file.
        if (line.AsSpan().IndexOfAny('\r', '\n') >= 0) line = line.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ');
        lock (_gate)
        {
            foreach (var s in _sinks) s.Write(line);
        }
    }

    /// <summary>A log that drops everything.</summary>
    public static Log Null() => new();
}
