/*
 * Collects log lines in a list that is also its own lock, so threads can write and read at once.
 */
namespace Skerryfall.Engine.Diagnostics;

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> _lines = new();
    public void Write(string line) { lock (_lines) _lines.Add(line); }
    /// <summary>
    /// A copy, so later writes don't disturb a caller's loop.
    /// </summary>
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public bool Contains(string fragment) { lock (_lines) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }
}
