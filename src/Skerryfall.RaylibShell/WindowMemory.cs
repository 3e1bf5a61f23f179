using System.Text.Json;
using Skerryfall.Engine;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;

namespace Skerryfall.RaylibShell;

/// <summary>What the window was like when the game last closed: its place and size (out of fullscreen) and whether it was fullscreen.</summary>
public readonly record struct RememberedWindow(ScreenRect Rect, bool Fullscreen);

/// <summary>
/// window.json in the data dir: the window's place, size and fullscreen state, kept apart from the profile so
/// moving a window never rewrites a save. Written through <see cref="AtomicFile"/> when the window closes, e.g.
/// <c>{"version":1,"gameVersion":"…","x":765,"y":54,"width":389,"height":691,"fullscreen":false}</c>. A file that
/// cannot be read is set aside as window.json.corrupt-N with one log line, and the window opens as on a first start.
/// </summary>
public static class WindowMemory
{
    public const string FileName = "window.json";
    public const int FormatVersion = 1;

    /// <summary>Sizes beyond this are not a window (a damaged file), whatever the monitors.</summary>
    private const int MaxSide = 100_000;

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The remembered window, or null when there is none (or none readable).</summary>
    public static RememberedWindow? Load(string path, Log log)
    {
        AtomicFile.ReadResult<RememberedWindow> read;
        try { read = AtomicFile.Read<RememberedWindow>(path, Parse); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{FileName} could not be read ({e.Message}); the window opens at its first-start size");
            return null;
        }
        if (read.FileProblem != null) Report(log, path, read.FileProblem, read.FileSetAside);
        if (read.BackupProblem != null) Report(log, AtomicFile.BackupPath(path), read.BackupProblem, read.BackupSetAside);
        return read.HasValue ? read.Value : null;
    }

    /// <summary>Writes the window down; a failure is one log line (the next start opens as a first one).</summary>
    public static bool Save(string path, RememberedWindow window, Log log)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) PrivateFiles.CreateDirectory(dir);
            AtomicFile.Write(path, ToJson(window));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"{FileName} could not be written ({e.Message}); the window's place is not remembered");
            return false;
        }
    }

    public static byte[] ToJson(RememberedWindow window)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteString(GameVersion.FileKey, GameVersion.Text);
            w.WriteNumber("x", window.Rect.X);
            w.WriteNumber("y", window.Rect.Y);
            w.WriteNumber("width", window.Rect.Width);
            w.WriteNumber("height", window.Rect.Height);
            w.WriteBoolean("fullscreen", window.Fullscreen);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    public static bool Parse(byte[] bytes, out RememberedWindow window, out string problem)
    {
        window = default;
        problem = "";
        if (bytes.Length == 0) { problem = "empty"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!Int(top, "version", out var version) || version != FormatVersion) { problem = "not format version " + FormatVersion; return false; }
            if (!Int(top, "x", out var x) || !Int(top, "y", out var y) || !Int(top, "width", out var width) || !Int(top, "height", out var height))
            {
                problem = "x, y, width or height is missing or not a whole number";
                return false;
            }
            if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || Math.Abs(x) > MaxSide || Math.Abs(y) > MaxSide)
            {
                problem = "the window's size or place is out of range";
                return false;
            }
            var fullscreen = top.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            window = new RememberedWindow(new ScreenRect(x, y, width, height), fullscreen);
            return true;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }
    }

    private static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static void Report(Log log, string path, string problem, AtomicFile.SetAside aside) =>
        log.Warn($"{Path.GetFileName(path)} could not be read ({problem}); "
            + (aside.MovedTo != null ? "moved aside to " + Path.GetFileName(aside.MovedTo) : "left where it is")
            + ", the window opens at its first-start size");
}
