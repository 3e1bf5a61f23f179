using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.Platform.Local;

/// <summary>
/// One small JSON file of the offline services in the data dir (the account list, the unlocked achievements),
/// kept through the engine's <see cref="AtomicFile"/> as the settings are: a write replaces the file whole and
/// keeps the old one as "name.bak"; a file that cannot be read (empty, truncated, not JSON, another format
/// version) is moved aside as "name.corrupt-N", never overwritten, and the backup is tried next; one log line
/// says what happened. A write that fails is logged once and tried again at the next write. The header names the
/// format version and the game version that wrote the file ("gameVersion"; older files without it read the same).
/// </summary>
public sealed class DataFile
{
    private readonly Log _log;
    private bool _writeFailedLogged;
    private byte[]? _readBytes;
    private string? _keptAside;

    public DataFile(string path, int formatVersion, Log log)
    {
        FilePath = path;
        FormatVersion = formatVersion;
        _log = log;
    }

    public string FilePath { get; }
    public int FormatVersion { get; }
    public string BackupPath => AtomicFile.BackupPath(FilePath);

    /// <summary>The game version that wrote the file last read: null when none was read, or it is from before the
    /// version was written into the header.</summary>
    public string? WrittenBy { get; private set; }

    /// <summary>Where the last unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Writes that failed since the last one that worked.</summary>
    public int WriteFailures { get; private set; }

    /// <summary>
    /// Reads the file's root object, from the file or, when it is missing or unreadable, from its backup. Null
    /// when neither could be read; <paramref name="unreadable"/> tells "nothing there" from "nothing readable".
    /// </summary>
    public JsonElement? Read(out bool unreadable)
    {
        var read = AtomicFile.Read<JsonElement>(FilePath, Parse);
        if (read.FileProblem != null) Report(FilePath, read.FileProblem, read.FileSetAside);
        if (read.BackupProblem != null) Report(BackupPath, read.BackupProblem, read.BackupSetAside);
        if (read.HasValue)
        {
            unreadable = false;
            _readBytes = read.Bytes;
            if (read.FromBackup) _log.Warn($"{Path.GetFileName(FilePath)}: read from its backup");
            return read.Value;
        }
        unreadable = read.Unreadable;
        return null;
    }

    /// <summary>
    /// The store left parts of what was read out (of the wrong kind, or missing what they need): says so in one
    /// line and keeps the file as it was read aside as "name.corrupt-N", before the next write replaces it.
    /// </summary>
    public void LeftOut(IReadOnlyList<string> parts)
    {
        if (parts.Count == 0) return;
        string kept;
        if (_keptAside != null) kept = "kept as " + _keptAside;
        else if (_readBytes == null) kept = "not kept";
        else
        {
            var copy = AtomicFile.KeepCopy(FilePath, _readBytes);
            if (copy.MovedTo != null)
            {
                SetAsidePath = copy.MovedTo;
                _keptAside = Path.GetFileName(copy.MovedTo);
                kept = "kept as " + _keptAside;
            }
            else kept = "could not be kept aside (" + copy.Problem + ")";
        }
        _log.Warn($"{Path.GetFileName(FilePath)}: left out what could not be used ({string.Join("; ", parts)}); the file as it was is {kept}");
    }

    private void Report(string path, string problem, AtomicFile.SetAside aside)
    {
        if (aside.MovedTo != null) SetAsidePath = aside.MovedTo;
        _log.Error($"{Path.GetFileName(path)} could not be read ({problem}); "
            + (aside.MovedTo != null ? "moved aside to " + Path.GetFileName(aside.MovedTo) : "left where it is") + ", starting without it");
    }

    private bool Parse(byte[] bytes, out JsonElement root, out string problem)
    {
        root = default;
        problem = "";
        if (bytes.Length == 0) { problem = "empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!top.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out var version) || version != FormatVersion)
            {
                problem = "not format version " + FormatVersion.ToString(CultureInfo.InvariantCulture);
                return false;
            }
            root = top.Clone();
            WrittenBy = top.TryGetProperty(GameVersion.FileKey, out var by) && by.ValueKind == JsonValueKind.String ? by.GetString() : null;
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    /// <summary>Writes the file: the writer fills the root object after its format version.</summary>
    public bool Write(Action<Utf8JsonWriter> fill)
    {
        try
        {
            var buffer = new ArrayBufferWriter<byte>(1024);
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                writer.WriteNumber("version", FormatVersion);
                writer.WriteString(GameVersion.FileKey, GameVersion.Text);
                fill(writer);
                writer.WriteEndObject();
            }
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateDirectory(dir);
            AtomicFile.Write(FilePath, buffer.WrittenSpan);
            WriteFailures = 0;
            _writeFailedLogged = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailures++;
            if (!_writeFailedLogged)
            {
                _writeFailedLogged = true;
                _log.Error($"{Path.GetFileName(FilePath)} could not be written ({e.Message}); trying again at the next change");
            }
            return false;
        }
    }

    private static JsonWriterOptions WriterOptions => new()
    {
        Indented = true,
        // Read by this game and by players in a text editor, never by a browser: keep names readable.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads a string property, or null.</summary>
    public static string? GetString(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>Reads a true/false property, or the default.</summary>
    public static bool GetBool(JsonElement obj, string name, bool defaultValue) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? p.GetBoolean() : defaultValue;
}
