using System.Globalization;
using System.Text.Json;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Game.Platform;

/// <summary>
/// One small JSON file of the offline services in the data dir (the account list, the unlocked achievements).
/// Writes go to a temporary file in the same folder that is flushed to disk and renamed over the old one, which
/// is kept as a backup, so a crash leaves the old file or the new one, never a mix. A file that cannot be read
/// (empty, truncated, not JSON, another format version) is moved aside, never overwritten; the backup is tried
/// next; one log line says what happened. A write that fails is logged once and tried again at the next write.
/// </summary>
public sealed class DataFile
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string AsideSuffix = ".unreadable";

    private readonly Log _log;
    private bool _writeFailedLogged;

    public DataFile(string path, int formatVersion, Log log)
    {
        FilePath = path;
        FormatVersion = formatVersion;
        _log = log;
    }

    public string FilePath { get; }
    public int FormatVersion { get; }
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>Where the last unreadable file was moved, if one was.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Writes that failed since the last one that worked.</summary>
    public int WriteFailures { get; private set; }

    /// <summary>
    /// Reads the file's root object. Null when there is no file, or when neither it nor its backup could be
    /// read; <paramref name="unreadable"/> tells the two apart.
    /// </summary>
    public JsonElement? Read(out bool unreadable)
    {
        unreadable = false;
        foreach (var path in new[] { FilePath, BackupPath })
        {
            if (!File.Exists(path)) continue;
            string? problem;
            try
            {
                var bytes = File.ReadAllBytes(path);
                var root = Parse(bytes, out problem);
                if (root.HasValue)
                {
                    unreadable = false;
                    if (path == BackupPath) _log.Warn($"{Path.GetFileName(FilePath)}: read from its backup");
                    return root;
                }
            }
            catch (IOException e) { problem = e.Message; }
            catch (UnauthorizedAccessException e) { problem = e.Message; }
            unreadable = true;
            var aside = SetAside(path);
            _log.Error($"{Path.GetFileName(path)} could not be read ({problem}); "
                + (aside != null ? "moved aside to " + Path.GetFileName(aside) : "left where it is") + ", starting without it");
        }
        return null;
    }

    private JsonElement? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        if (bytes.Length == 0) { problem = "empty"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out var version) || version != FormatVersion)
            {
                problem = "not format version " + FormatVersion.ToString(CultureInfo.InvariantCulture);
                return null;
            }
            return root.Clone();
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return null;
        }
    }

    private string? SetAside(string path)
    {
        for (var i = 0; i < 1000; i++)
        {
            var aside = path + AsideSuffix + (i == 0 ? "" : "." + i.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                SetAsidePath = aside;
                return aside;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>Writes the file: the writer fills the root object after its format version.</summary>
    public bool Write(Action<Utf8JsonWriter> fill)
    {
        var temp = FilePath + TempSuffix;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("version", FormatVersion);
                    fill(writer);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, FilePath);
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
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Reads a string property, or null.</summary>
    public static string? GetString(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>Reads a true/false property, or the default.</summary>
    public static bool GetBool(JsonElement obj, string name, bool defaultValue) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var p) && p.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? p.GetBoolean() : defaultValue;
}
