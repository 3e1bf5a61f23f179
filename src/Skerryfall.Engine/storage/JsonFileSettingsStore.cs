using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Engine.Storage;

/// <summary>
/// The settings store kept in one JSON file:
/// <code>{"version":1,"gameVersion":"1.0.0","values":{"volume":{"float":0.75},"best":{"int":1200},"name":{"string":"Ada"}}}</code>
/// ("gameVersion" names the game that wrote the file; files from before it was written are read all the same).
/// All store calls come from the main thread. Flush hands a snapshot to a background writer and returns at once;
/// the writer keeps only the newest snapshot and replaces the file through <see cref="AtomicFile"/> (temp file,
/// fsync, rename, the previous file kept as a backup), so a crash leaves either the old or the new file, never a
/// mix. A file that cannot be read is moved aside ("settings.json.corrupt-N") and never overwritten, and the
/// backup is read instead, also when the file is missing; values recovered so are written back at once. A value
/// the game cannot use (one that does not read, or is of another kind than the game asks for) is left out and
/// said so, and the file as it was is kept aside before anything is written over it. A failed write is logged,
/// told through <see cref="LastSaveFailure"/> until a write succeeds, and retried by the writer about once a
/// second (and at every drain), keeping the newest values in memory meanwhile.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore, IDisposable
{
    /// <summary>The format version this build reads and writes.</summary>
    public const int FormatVersion = 1;

    private const string LogPrefix = "settings: ";

    private readonly SettingsData _data = new();
    private readonly Log _log;
    private readonly string _path;

    // Writer hand-off. _pending is the newest snapshot not yet picked up; _writing is true while the writer
    // works on one. Both are guarded by _gate, which is also the monitor Drain waits on.
    private readonly object _gate = new();
    private readonly Thread _writer;
    private KeyValuePair<string, SettingValue>[]? _pending;
    // Snapshots the writer is done with, for the next flushes to refill: with one being written and one waiting,
    // two are all a steady run needs.
    private readonly KeyValuePair<string, SettingValue>[]?[] _spares = new KeyValuePair<string, SettingValue>[]?[2];
    private bool _writing;
    private bool _stopping;
    private bool _disposed;

    // Set when the last write failed and no newer snapshot was waiting: the next Flush writes again
    // even if nothing changed in between.
    private volatile bool _retryPending;

    // After a failed write: the snapshot to try again when nothing newer comes (guarded by _gate), the earliest
    // time of the next try, and how many callers wait in Drain (they are never kept waiting for that time).
    private KeyValuePair<string, SettingValue>[]? _failedSnapshot;
    private long _retryAt;
    private int _draining;

    // Touched by whichever thread writes (the writer, or the caller after Dispose), never both at once.
    private bool _writeErrorLogged;
    private readonly ArrayBufferWriter<byte> _fileBytes = new(1024); // the file's bytes, built in the same buffer each time
    private Utf8JsonWriter? _json;
    private int _failuresInARow;
    private int _writesCompleted;
    private int _writeFailures;
    private volatile SaveFailure? _lastFailure;

    // The file as it was read at start (from the file or its backup) and its values, so that a value the game
    // finds of the wrong kind can be told apart from one the game itself changed, and the file kept aside once.
    private byte[]? _loadedBytes;
    private Dictionary<string, SettingValue>? _loadedValues;
    private string? _keptAside;
    private HashSet<string>? _kindReported;

    /// <summary>How long the writer waits after a failed write before it tries again by itself.</summary>
    public static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);

    public JsonFileSettingsStore(string filePath, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _path = Path.GetFullPath(filePath);

        var recovered = LoadAtStart();

        _writer = new Thread(WriterLoop)
        {
            IsBackground = true,
            Name = "settings writer",
        };
        _writer.Start();

        // Values read from the backup go back in place now, not at the game's first save: a game ended before
        // that would otherwise find no file next time, and its next two saves would write over the backup.
        if (recovered)
        {
            _data.Dirty = true;
            Flush();
        }
    }

    /// <summary>The settings file this store reads and writes.</summary>
    public string FilePath => _path;

    /// <summary>The game version that wrote the file the values were read from: null when nothing was read, or
    /// the file is from before the version was written into it.</summary>
    public string? WrittenBy { get; private set; }

    /// <summary>How many snapshots have reached the disk.</summary>
    public int WritesCompleted => Volatile.Read(ref _writesCompleted);

    /// <summary>How many write attempts failed.</summary>
    public int WriteFailures => Volatile.Read(ref _writeFailures);

    /// <summary>Why the last write failed; null once one succeeds (and before any write).</summary>
    public SaveFailure? LastSaveFailure => _lastFailure;

    /// <summary>Test hook: runs on the writing thread just before each snapshot is written.</summary>
    internal Action? BeforeWrite { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_data.TryGet(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Int) return v.Int;
        if (LoadedFromFile(key, v)) OtherKind(key, v, SettingKind.Int, defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_data.TryGet(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.Float) return v.Float;
        if (LoadedFromFile(key, v)) OtherKind(key, v, SettingKind.Float, defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_data.TryGet(key, out var v)) return defaultValue;
        if (v.Kind == SettingKind.String) return v.String ?? defaultValue;
        if (LoadedFromFile(key, v)) OtherKind(key, v, SettingKind.String, "\"" + defaultValue + "\"");
        return defaultValue;
    }
    public void SetInt(string key, int value) => _data.SetInt(key, value);
    public void SetFloat(string key, float value) => _data.SetFloat(key, value);
    public void SetString(string key, string value) => _data.SetString(key, value);
    public bool HasKey(string key) => _data.HasKey(key);
    public void DeleteKey(string key) => _data.DeleteKey(key);
    public void DeleteAll() => _data.DeleteAll();
    public KeyValuePair<string, SettingValue>[] Entries() => _data.Snapshot();

    /// <summary>
    /// Hands the current values to the writer when they changed since the last flush (or the last write failed).
    /// Never waits on the disk. After Dispose the write happens on the calling thread instead.
    /// </summary>
    public void Flush()
    {
        if (!_data.Dirty && !_retryPending) return;
        _data.Dirty = false;

        lock (_gate)
        {
            _retryPending = false;
            if (!_disposed)
            {
                // Refill the snapshot still waiting, or the one the writer gave back: a battle that saves its
                // supplies every frame makes no garbage here while the set of keys stays the same.
                var snapshot = _pending;
                if (snapshot == null || snapshot.Length != _data.Count) snapshot = TakeSpare(_data.Count);
                _data.CopyTo(snapshot);
                _pending = snapshot;
                Monitor.PulseAll(_gate);
                return;
            }
        }

        // The writer is gone: a late flush during shutdown still reaches the disk.
        bool ok = WriteSnapshot(_data.Snapshot());
        if (!ok) _retryPending = true;
    }

    // Both under _gate.
    private KeyValuePair<string, SettingValue>[] TakeSpare(int count)
    {
        for (var i = 0; i < _spares.Length; i++)
        {
            var s = _spares[i];
            if (s == null || s.Length != count) continue;
            _spares[i] = null;
            return s;
        }
        return new KeyValuePair<string, SettingValue>[count];
    }

    private void GiveBack(KeyValuePair<string, SettingValue>[] snapshot)
    {
        var slot = Array.IndexOf(_spares, null);
        _spares[slot < 0 ? 0 : slot] = snapshot;
    }

    /// <summary>
    /// Blocks until every snapshot handed over so far has been written (or its write has failed). While saves
    /// fail, the pending one is tried at once rather than at the next retry time.
    /// </summary>
    public void Drain()
    {
        lock (_gate)
        {
            _draining++;
            Monitor.PulseAll(_gate);
            try
            {
                while (_pending != null || _writing) Monitor.Wait(_gate);
            }
            finally
            {
                _draining--;
            }
        }
    }

    /// <summary>Flushes what changed, waits for the writer to finish and stops it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        lock (_gate)
        {
            _draining++;
            Monitor.PulseAll(_gate);
            while (_pending != null || _writing) Monitor.Wait(_gate);
            _draining--;
            _stopping = true;
            _disposed = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
    }

    // ---- writing -------------------------------------------------------------------------------------

    private void WriterLoop()
    {
        while (true)
        {
            KeyValuePair<string, SettingValue>[] snapshot;
            lock (_gate)
            {
                while (true)
                {
                    // After a failure the writer waits for the retry time, whether a newer snapshot came meanwhile
                    // (it replaces the waiting one) or not (the failed one is tried again). A snapshot someone
                    // drains for is written at once.
                    var wait = _lastFailure != null ? _retryAt - Environment.TickCount64 : 0;
                    if (_pending != null && (wait <= 0 || _draining > 0))
                    {
                        snapshot = _pending;
                        _pending = null;
                        // It carries everything an older failed one had.
                        if (_failedSnapshot != null)
                        {
                            GiveBack(_failedSnapshot);
                            _failedSnapshot = null;
                        }
                        break;
                    }
                    if (_pending == null && _stopping) return;
                    if (_pending == null && _failedSnapshot != null && wait <= 0)
                    {
                        snapshot = _failedSnapshot;
                        _failedSnapshot = null;
                        break;
                    }
                    var retrying = _pending != null || _failedSnapshot != null;
                    Monitor.Wait(_gate, retrying ? (int)Math.Clamp(wait, 1, int.MaxValue) : Timeout.Infinite);
                }
                _writing = true;
            }

            bool ok = WriteSnapshot(snapshot);

            lock (_gate)
            {
                _writing = false;
                if (ok) GiveBack(snapshot);
                else
                {
                    _retryAt = Environment.TickCount64 + (long)RetryInterval.TotalMilliseconds;
                    // A newer snapshot already waiting carries everything this one had; otherwise this one is tried
                    // again, by the writer at the retry time or by the next flush.
                    if (_pending == null)
                    {
                        _failedSnapshot = snapshot;
                        _retryPending = true;
                    }
                    else GiveBack(snapshot);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes one snapshot; logs the first failure of a run of failures, and the end of the run. Never throws.</summary>
    private bool WriteSnapshot(KeyValuePair<string, SettingValue>[] snapshot)
    {
        try
        {
            BeforeWrite?.Invoke();
            _fileBytes.ResetWrittenCount();
            var json = _json ??= new Utf8JsonWriter(_fileBytes, WriterOptions);
            json.Reset(_fileBytes);
            WriteJson(json, snapshot);
            WriteWatched(_fileBytes.WrittenSpan);

            Interlocked.Increment(ref _writesCompleted);
            if (_failuresInARow > 0)
                _log.Info(LogPrefix + "saved " + Path.GetFileName(_path) + " again after " + _failuresInARow + " failed attempts");
            _writeErrorLogged = false; // the next failure is news again
            _failuresInARow = 0;
            _lastFailure = null;
            return true;
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _writeFailures);
            _failuresInARow++;
            var failure = SaveFailures.Classify(ex, _path);
            _lastFailure = failure;
            if (!_writeErrorLogged)
            {
                _writeErrorLogged = true;
                _log.Error(LogPrefix + "could not save " + _path + " (" + SaveFailures.Describe(failure.Kind) + "; " +
                           ex.GetType().Name + ": " + ex.Message + "); keeping the changes and trying again");
            }
            return false;
        }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by this game and by players in a text editor, never by a browser: keep names readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ---- watching the writes (crash trials, the monkey) ----------------------------------------------------

    /// <summary>What a write watch is told: the file's new contents, and whether the file holds them yet.</summary>
    public delegate void WriteWatcher(ReadOnlySpan<byte> contents, bool done);

    /// <summary>
    /// Told on the writing thread about every snapshot written: the file's new contents with false just before the
    /// write begins, and again with true once the file holds them. The crash trials and the monkey watch saves here.
    /// </summary>
    public WriteWatcher? WriteWatch { get; set; }

    /// <summary>The file's contents as the store would write them now (the same bytes for the same values).</summary>
    public byte[] ContentsNow() => Serialize(_data.Snapshot());

    /// <summary>Whether these bytes are a settings file this build reads; if not, why.</summary>
    public static bool IsReadable(ReadOnlySpan<byte> bytes, out string problem)
    {
        var skipped = new List<(string Key, string Why)>();
        if (!TryParse(bytes, new List<KeyValuePair<string, SettingValue>>(), skipped, out problem, out _)) return false;
        if (skipped.Count == 0) return true;
        // The game never writes a value it cannot read back.
        problem = "the value of \"" + skipped[0].Key + "\" does not read: " + skipped[0].Why;
        return false;
    }

    private void WriteWatched(ReadOnlySpan<byte> bytes)
    {
        WriteWatch?.Invoke(bytes, false);
        AtomicFile.Write(_path, bytes);
        WriteWatch?.Invoke(bytes, true);
    }

    internal static byte[] Serialize(KeyValuePair<string, SettingValue>[] snapshot)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + snapshot.Length * 32);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) WriteJson(w, snapshot);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The file's JSON, keys in ordinal order (the snapshot is sorted in place), flushed to the writer's buffer.</summary>
    private static void WriteJson(Utf8JsonWriter w, KeyValuePair<string, SettingValue>[] snapshot)
    {
        Array.Sort(snapshot, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteString(GameVersion.FileKey, GameVersion.Text);
        w.WriteStartObject("values");
        foreach (var (key, value) in snapshot)
        {
            w.WriteStartObject(key);
            switch (value.Kind)
            {
                case SettingKind.Int:
                    w.WriteNumber("int", value.Int);
                    break;
                case SettingKind.Float:
                    w.WritePropertyName("float");
                    WriteFloat(w, value.Float);
                    break;
                case SettingKind.String:
                    w.WriteString("string", value.String ?? "");
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    private static void WriteFloat(Utf8JsonWriter w, float v)
    {
        if (float.IsFinite(v))
        {
            // Shortest text that parses back to the same bits, with '.' whatever the player's culture.
            Span<char> text = stackalloc char[32];
            if (v.TryFormat(text, out var n, "R", CultureInfo.InvariantCulture)) w.WriteRawValue(text[..n]);
            else w.WriteRawValue(v.ToString("R", CultureInfo.InvariantCulture));
        }
        else
        {
            // JSON has no NaN or infinities; they are kept as strings.
            w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        }
    }

    // ---- loading -------------------------------------------------------------------------------------

    /// <summary>What a settings file holds: the values that read, and the keys of those that did not.</summary>
    private sealed class ParsedFile
    {
        public readonly List<KeyValuePair<string, SettingValue>> Entries = new();
        public readonly List<(string Key, string Why)> Skipped = new();
        public string? WrittenBy;
    }

    /// <summary>Loads the file, or its backup; true when the values came from the backup (they go back in place).</summary>
    private bool LoadAtStart()
    {
        var read = AtomicFile.Read<ParsedFile>(_path, Parse);
        var name = Path.GetFileName(_path);
        var backupName = Path.GetFileName(AtomicFile.BackupPath(_path));

        // No file and no backup: a first start, on defaults, with nothing to say.
        if (!read.HasValue && read.FileProblem == null && !read.BackupTried) return false;

        string what = read.FileProblem != null
            ? name + " could not be read (" + read.FileProblem + ")" + read.FileSetAside.Describe()
            : name + " is missing";

        if (!read.HasValue)
        {
            _log.Warn(LogPrefix + what + (read.BackupTried
                ? "; the backup " + backupName + " could not be read either (" + read.BackupProblem + ")" + read.BackupSetAside.Describe()
                : "; no backup") + "; starting from defaults");
            return false;
        }

        var parsed = read.Value!;
        _data.Load(parsed.Entries);
        _loadedBytes = read.Bytes;
        _loadedValues = new Dictionary<string, SettingValue>(parsed.Entries, StringComparer.Ordinal);

        var skipped = "";
        if (parsed.Skipped.Count > 0)
        {
            skipped = "; left out " + parsed.Skipped.Count + (parsed.Skipped.Count == 1 ? " value" : " values") +
                      " that could not be read (" + string.Join(", ", parsed.Skipped.Select(k => "\"" + k.Key + "\": " + k.Why)) + ")" +
                      KeepLoadedCopy();
        }

        WrittenBy = parsed.WrittenBy;
        if (!read.FromBackup)
        {
            if (skipped.Length > 0) _log.Warn(LogPrefix + name + skipped.Replace("; left out", ": left out"));
            if (WrittenBy != GameVersion.Text)
                _log.Info(LogPrefix + name + " was written by " +
                          (WrittenBy == null ? "a version that did not record itself" : "version " + WrittenBy));
            return false;
        }
        _log.Warn(LogPrefix + what + "; loaded " + parsed.Entries.Count + " values from the backup " + backupName +
                  " and saved them back as " + name + skipped);
        return true;
    }

    /// <summary>
    /// Keeps the file as it was read under "settings.json.corrupt-N", once per start, and says where for the end
    /// of a log line.
    /// </summary>
    private string KeepLoadedCopy()
    {
        if (_keptAside != null) return "; the file as it was is kept as " + _keptAside;
        if (_loadedBytes == null) return "";
        var kept = AtomicFile.KeepCopy(_path, _loadedBytes);
        if (kept.MovedTo == null) return "; the file as it was could not be kept aside (" + kept.Problem + ")";
        _keptAside = Path.GetFileName(kept.MovedTo);
        return "; the file as it was is kept as " + _keptAside;
    }

    /// <summary>
    /// The game asked for a key as one kind and the file holds it as another: it reads as the default, which the
    /// game will likely save over it. Said once per key, with the file kept aside first. A value the game itself
    /// wrote as another kind is not news.
    /// </summary>
    private void OtherKind(string key, SettingValue held, SettingKind asked, string defaultText)
    {
        _kindReported ??= new HashSet<string>(StringComparer.Ordinal);
        if (!_kindReported.Add(key)) return;
        _log.Warn(LogPrefix + "\"" + key + "\" in " + Path.GetFileName(_path) + " holds " + Describe(held) + ", not " +
                  KindName(asked) + ": read as " + defaultText + KeepLoadedCopy());
    }

    /// <summary>The value is the one the file held (not one the game has set since).</summary>
    private bool LoadedFromFile(string key, SettingValue held) =>
        _loadedValues != null && _loadedValues.TryGetValue(key, out var loaded) && loaded.Equals(held);

    private static string KindName(SettingKind kind) => kind switch
    {
        SettingKind.Int => "a whole number",
        SettingKind.Float => "a float",
        _ => "a text",
    };

    private static string Describe(SettingValue v) => v.Kind switch
    {
        SettingKind.Int => "a whole number (" + v.Int.ToString(CultureInfo.InvariantCulture) + ")",
        SettingKind.Float => "a float (" + v.Float.ToString("R", CultureInfo.InvariantCulture) + ")",
        _ => "a text",
    };

    private static bool Parse(byte[] bytes, out ParsedFile parsed, out string problem)
    {
        parsed = new ParsedFile();
        if (!TryParse(bytes, parsed.Entries, parsed.Skipped, out problem, out var writtenBy)) return false;
        parsed.WrittenBy = writtenBy;
        return true;
    }

    internal static bool TryParse(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, SettingValue>> entries,
        List<(string Key, string Why)> skipped, out string problem, out string? writtenBy)
    {
        writtenBy = null;
        try
        {
            return TryParseCore(bytes, entries, skipped, out problem, out writtenBy);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            entries.Clear();
            skipped.Clear();
            problem = "unreadable content: " + ex.Message;
            return false;
        }
    }

    private static bool TryParseCore(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, SettingValue>> entries,
        List<(string Key, string Why)> skipped, out string problem, out string? writtenBy)
    {
        writtenBy = null;
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[bom.Length..];

        if (bytes.Trim(" \r\n\t"u8).IsEmpty)
        {
            problem = "empty file";
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + ex.Message;
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a settings object";
                return false;
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
            {
                problem = "no format version";
                return false;
            }
            if (!version.TryGetInt32(out int v) || v != FormatVersion)
            {
                problem = "format version " + version.GetRawText() + ", this game reads " +
                          FormatVersion.ToString(CultureInfo.InvariantCulture);
                return false;
            }
            if (root.TryGetProperty(GameVersion.FileKey, out var by) && by.ValueKind == JsonValueKind.String)
                writtenBy = by.GetString();
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            {
                problem = "no values object";
                return false;
            }

            foreach (var prop in values.EnumerateObject())
            {
                if (TryReadValue(prop.Value, out var value, out var why))
                    entries.Add(new KeyValuePair<string, SettingValue>(prop.Name, value));
                else
                    skipped.Add((prop.Name, why));
            }
        }

        problem = "";
        return true;
    }

    private static bool TryReadValue(JsonElement e, out SettingValue value, out string why)
    {
        value = default;
        why = "not a {\"kind\": value} pair";
        if (e.ValueKind != JsonValueKind.Object) return false;

        using var props = e.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext())
        {
            why = "more than one kind";
            return false;
        }

        switch (p.Name)
        {
            case "int":
                why = "not a whole number within 32 bits";
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return false;
                value = SettingValue.Of(i);
                return true;

            case "float":
                why = "not a number within the float range";
                if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    // A number too large for a float would read as an infinity and be saved back as one.
                    if (!float.TryParse(p.Value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ||
                        !float.IsFinite(f))
                        return false;
                    value = SettingValue.Of(f);
                    return true;
                }
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    switch (p.Value.GetString())
                    {
                        case "NaN": value = SettingValue.Of(float.NaN); return true;
                        case "Infinity": value = SettingValue.Of(float.PositiveInfinity); return true;
                        case "-Infinity": value = SettingValue.Of(float.NegativeInfinity); return true;
                    }
                }
                return false;

            case "string":
                why = "not a text";
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                value = SettingValue.Of(p.Value.GetString() ?? "");
                return true;

            default:
                why = "unknown kind \"" + p.Name + "\"";
                return false;
        }
    }
}
