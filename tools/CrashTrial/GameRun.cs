using System.Diagnostics;
using System.Text;

namespace Skerryfall.CrashTrial;

/// <summary>
/// One start of the game as its own process, with its save lines (--report-saves) read as they come, so that a
/// kill can follow a line within microseconds. Killing sends SIGKILL: nothing in the game runs after it.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const string Loaded = "save-loaded";
    public const string Start = "save-start";
    public const string Done = "save-done";

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _stderr = new();
    private readonly ManualResetEventSlim _loaded = new();
    private int _starts;
    private int _killed;
    private long _lastLine = Stopwatch.GetTimestamp();

    private GameRun(Process process, Action<GameRun, int>? onStart)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_stderr)
            {
                // The last lines are what a failure needs; a long run's chatter is cut.
                if (_stderr.Length > 64_000) _stderr.Remove(0, _stderr.Length - 32_000);
                _stderr.Append(e.Data).Append('\n');
            }
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(() => Read(onStart)) { IsBackground = true, Name = "game stdout" };
        _reader.Start();
    }

    /// <summary>Starts the game with these arguments; <paramref name="onStart"/> hears every write that begins, on the reading thread.</summary>
    public static GameRun Begin(string dotnet, string gameDll, IEnumerable<string> args, Action<GameRun, int>? onStart = null)
    {
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the game could not be started");
        p.StandardInput.Close();
        return new GameRun(p, onStart);
    }

    private void Read(Action<GameRun, int>? onStart)
    {
        var stdout = _process.StandardOutput;
        while (stdout.ReadLine() is { } line)
        {
            lock (_lines) _lines.Add(line);
            Volatile.Write(ref _lastLine, Stopwatch.GetTimestamp());
            if (line.StartsWith(Loaded + " ", StringComparison.Ordinal)) _loaded.Set();
            else if (line.StartsWith(Start + " ", StringComparison.Ordinal)) onStart?.Invoke(this, Interlocked.Increment(ref _starts));
        }
        _loaded.Set(); // the game ended: nobody waits any more
    }

    /// <summary>Waits for the line saying what the store loaded (or for the game to end).</summary>
    public bool WaitLoaded(TimeSpan timeout) => _loaded.Wait(timeout);

    /// <summary>How long since the game last printed a line.</summary>
    public TimeSpan SinceLastLine => Stopwatch.GetElapsedTime(Volatile.Read(ref _lastLine));

    /// <summary>Writes begun so far.</summary>
    public int Starts => Volatile.Read(ref _starts);

    public bool Killed => Volatile.Read(ref _killed) != 0;

    /// <summary>SIGKILL, once.</summary>
    public void Kill()
    {
        if (Interlocked.Exchange(ref _killed, 1) != 0) return;
        try { _process.Kill(entireProcessTree: false); }
        catch (InvalidOperationException) { } // it had already ended
    }

    /// <summary>Waits until the process is gone and every line it printed has been read.</summary>
    public bool WaitExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // and the output streams have closed
        _reader.Join();
        return true;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>Every line printed on standard output, once the process is gone.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Stderr
    {
        get { lock (_stderr) return _stderr.ToString(); }
    }

    public void Dispose()
    {
        Kill();
        _process.WaitForExit();
        _reader.Join();
        _process.Dispose();
        _loaded.Dispose();
    }
}
