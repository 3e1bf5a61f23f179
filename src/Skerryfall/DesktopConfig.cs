using System.Text.Json;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall;

/// <summary>
/// Desktop settings from config.json in the data dir, e.g. <c>{"pauseOnFocusLoss": false}</c>. The file is
/// optional; one that cannot be read gives one log line and the defaults. Unknown keys are left alone.
/// </summary>
public sealed record DesktopConfig
{
    public const string FileName = "config.json";

    /// <summary>Losing the window's focus pauses a running battle.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    public static DesktopConfig Load(string dataDir, Log log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new DesktopConfig();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"config: {FileName} is not a JSON object; using the defaults");
                return new DesktopConfig();
            }
            var config = new DesktopConfig();
            if (root.TryGetProperty("pauseOnFocusLoss", out var p))
            {
                if (p.ValueKind is JsonValueKind.True or JsonValueKind.False) config = config with { PauseOnFocusLoss = p.GetBoolean() };
                else log.Warn($"config: pauseOnFocusLoss in {FileName} is not true or false; using true");
            }
            return config;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"config: {FileName} could not be read ({e.Message}); using the defaults");
            return new DesktopConfig();
        }
    }
}
