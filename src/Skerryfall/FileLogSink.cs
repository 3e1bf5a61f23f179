using System.Globalization;
using System.Text;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall;

/// <summary>
/// The log file in the data dir, logs/skerryfall.log, one timestamped line per entry. Each start moves the last
/// run's file to skerryfall.log.1 (and .1 to .2, …, keeping <see cref="KeepOld"/>); a file that grows past
/// <see cref="MaxBytes"/> during a run is rotated the same way. When the log folder cannot be made (a file of
/// that name is in the way) the log goes into the fallback folder instead (the data folder) and
/// <see cref="FallbackReason"/> says why. A file that cannot be written is given up quietly: the console still has
/// every line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int KeepOld = 3;
    public const long MaxBytes = 4 * 1024 * 1024;
    public const string FileName = "skerryfall.log";

    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const int StampLength = 23;

    private readonly object _gate = new();
    private readonly string _path;
    private StreamWriter? _writer;
    private long _bytes;
    private char[] _line = new char[256]; // the timestamped line being written, reused

    public FileLogSink(string logDir, string? fallbackDir = null)
    {
        try
        {
            PrivateFiles.CreateDirectory(logDir);
        }
        catch (Exception e) when (fallbackDir != null && e is IOException or UnauthorizedAccessException)
        {
            FallbackReason = "cannot use the log folder " + logDir + " (" + e.Message + "); the log is " +
                             Path.Combine(fallbackDir, FileName) + " instead";
            logDir = fallbackDir;
        }
        _path = Path.Combine(logDir, FileName);
        Rotate();
        Open();
    }

    public string FilePath => _path;

    /// <summary>Why the log is in the fallback folder, or null.</summary>
    public string? FallbackReason { get; }

    public void Write(string line)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                // Built in a buffer kept for it: a battle that logs a line per kill makes no garbage here.
                var need = StampLength + 1 + line.Length;
                if (_line.Length < need) _line = new char[Math.Max(need, _line.Length * 2)];
                DateTime.Now.TryFormat(_line, out var stamp, StampFormat, CultureInfo.InvariantCulture);
                _line[stamp] = ' ';
                line.CopyTo(0, _line, stamp + 1, line.Length);
                var text = _line.AsSpan(0, stamp + 1 + line.Length);
                _writer.WriteLine(text);
                _bytes += Encoding.UTF8.GetByteCount(text) + 1;
                if (_bytes > MaxBytes)
                {
                    _writer.Dispose();
                    Rotate();
                    Open();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _writer = null;
            }
        }
    }

    private void Open()
    {
        try
        {
            var fs = PrivateFiles.Open(_path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(fs, new UTF8Encoding(false)) { AutoFlush = true };
            _bytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private void Rotate()
    {
        try
        {
            var oldest = _path + "." + KeepOld.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(oldest)) File.Delete(oldest);
            for (var n = KeepOld - 1; n >= 1; n--)
            {
                var from = _path + "." + n.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(from)) File.Move(from, _path + "." + (n + 1).ToString(CultureInfo.InvariantCulture));
            }
            if (File.Exists(_path)) File.Move(_path, _path + ".1");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An old log that cannot be moved is overwritten instead.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}

/// <summary>Log lines to a text writer (standard error for the exe).</summary>
public sealed class WriterLogSink(TextWriter writer) : ILogSink
{
    public void Write(string line)
    {
        lock (writer) writer.WriteLine(line);
    }
}
