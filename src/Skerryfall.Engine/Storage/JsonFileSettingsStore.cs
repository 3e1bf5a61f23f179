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
/// mix. A file that cannot be read is moved aside ("settings.json.corrupt-N") and never overwritten; a failed
/// write is logged once and retried at the next flush.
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

    // Touched by whichever thread writes (the writer, or the caller after Dispose), never both at once.
    private bool _writeErrorLogged;
    private readonly ArrayBufferWriter<byte> _fileBytes = new(1024); // the file's bytes, built in the same buffer each time
    private Utf8JsonWriter? _json;
    private int _writesCompleted;
    private int _writeFailures;

    public JsonFileSettingsStore(string filePath, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _path = Path.GetFullPath(filePath);

        LoadAtStart();

        _writer = new Thread(WriterLoop)
        {
            IsBackground = true,
            Name = "settings writer",
        };
        _writer.Start();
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

    /// <summary>Test hook: runs on the writing thread just before each snapshot is written.</summary>
    internal Action? BeforeWrite { get; set; }

    public int GetInt(string key, int defaultValue = 0) => _data.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _data.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _data.GetString(key, defaultValue);
    public void SetInt(string key, int value) => _data.SetInt(key, value);
    public void SetFloat(string key, float value) => _data.SetFloat(key, value);
    public void SetString(string key, string value) => _data.SetString(key, value);
    public bool HasKey(string key) => _data.HasKey(key);
    public void DeleteKey(string key) => _data.DeleteKey(key);
    public void DeleteAll() => _data.DeleteAll();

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

    /// <summary>Blocks until every snapshot handed over so far has been written (or its write has failed).</summary>
    public void Drain()
    {
        lock (_gate)
        {
            while (_pending != null || _writing) Monitor.Wait(_gate);
        }
    }

    /// <summary>Flushes what changed, waits for the writer to finish and stops it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        lock (_gate)
        {
            while (_pending != null || _writing) Monitor.Wait(_gate);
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
                while (_pending == null && !_stopping) Monitor.Wait(_gate);
                if (_pending == null) return;
                snapshot = _pending;
                _pending = null;
                _writing = true;
            }

            bool ok = WriteSnapshot(snapshot);

            lock (_gate)
            {
                _writing = false;
                GiveBack(snapshot);
                // A newer snapshot already waiting carries everything this one had; otherwise try again next flush.
                if (!ok && _pending == null) _retryPending = true;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Writes one snapshot; logs the first failure of a run of failures. Never throws.</summary>
    private bool WriteSnapshot(KeyValuePair<string, SettingValue>[] snapshot)
    {
        try
        {
            BeforeWrite?.Invoke();
            _fileBytes.ResetWrittenCount();
            var json = _json ??= new Utf8JsonWriter(_fileBytes, WriterOptions);
            json.Reset(_fileBytes);
            WriteJson(json, snapshot);
            AtomicFile.Write(_path, _fileBytes.WrittenSpan);

            Interlocked.Increment(ref _writesCompleted);
            _writeErrorLogged = false; // the next failure is news again
            return true;
        }
        catch (Exception ex)
        {
            Interlocked.Increment(ref _writeFailures);
            if (!_writeErrorLogged)
            {
                _writeErrorLogged = true;
                _log.Error(LogPrefix + "could not save " + _path + " (" + ex.GetType().Name + ": " + ex.Message +
                           "); keeping the changes and retrying at the next save");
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

    private void LoadAtStart()
    {
        // No settings file: a first start, on defaults, with nothing to say.
        if (!File.Exists(_path)) return;

        var read = AtomicFile.Read<List<KeyValuePair<string, SettingValue>>>(_path, Parse);
        if (read.FileProblem == null)
        {
            if (!read.HasValue) return;
            _data.Load(read.Value!);
            if (WrittenBy != GameVersion.Text)
                _log.Info(LogPrefix + Path.GetFileName(_path) + " was written by " +
                          (WrittenBy == null ? "a version that did not record itself" : "version " + WrittenBy));
            return;
        }

        string line = LogPrefix + Path.GetFileName(_path) + " could not be read (" + read.FileProblem + ")" + read.FileSetAside.Describe();
        string backupName = Path.GetFileName(AtomicFile.BackupPath(_path));

        if (!read.BackupTried)
        {
            _log.Warn(line + "; no backup, starting from defaults");
            return;
        }

        if (read.HasValue)
        {
            _data.Load(read.Value!);
            // The main file is gone: the next flush puts these values back in place.
            _data.Dirty = true;
            _log.Warn(line + "; loaded " + read.Value!.Count + " values from the backup " + backupName);
            return;
        }

        _log.Warn(line + "; the backup " + backupName + " could not be read either (" + read.BackupProblem + ")" +
                  read.BackupSetAside.Describe() + "; starting from defaults");
    }

    private bool Parse(byte[] bytes, out List<KeyValuePair<string, SettingValue>> entries, out string problem)
    {
        entries = new List<KeyValuePair<string, SettingValue>>();
        if (!TryParse(bytes, entries, out problem, out var writtenBy)) return false;
        WrittenBy = writtenBy;
        return true;
    }

    internal static bool TryParse(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, SettingValue>> entries, out string problem,
        out string? writtenBy)
    {
        writtenBy = null;
        try
        {
            return TryParseCore(bytes, entries, out problem, out writtenBy);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            entries.Clear();
            problem = "unreadable content: " + ex.Message;
            return false;
        }
    }

    private static bool TryParseCore(ReadOnlySpan<byte> bytes, List<KeyValuePair<string, SettingValue>> entries, out string problem,
        out string? writtenBy)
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
                if (!TryReadValue(prop.Value, out var value))
                {
                    problem = "bad value for key \"" + prop.Name + "\"";
                    return false;
                }
                entries.Add(new KeyValuePair<string, SettingValue>(prop.Name, value));
            }
        }

        problem = "";
        return true;
    }

    private static bool TryReadValue(JsonElement e, out SettingValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object) return false;

        using var props = e.EnumerateObject();
        if (!props.MoveNext()) return false;
        var p = props.Current;
        if (props.MoveNext()) return false; // exactly one kind per value

        switch (p.Name)
        {
            case "int":
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i)) return false;
                value = SettingValue.Of(i);
                return true;

            case "float":
                if (p.Value.ValueKind == JsonValueKind.Number)
                {
                    if (!float.TryParse(p.Value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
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
                if (p.Value.ValueKind != JsonValueKind.String) return false;
                value = SettingValue.Of(p.Value.GetString() ?? "");
                return true;

            default:
                return false;
        }
    }
}
