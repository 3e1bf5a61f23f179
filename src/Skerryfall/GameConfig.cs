using System.Text.Json;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall;

/// <summary>
/// config.json in the data dir, read once at start, and what it says to each part: the desktop's own settings,
/// the deployment settings of the outside services and the offline stand-ins' settings (those two also from the
/// environment, which wins). The file is optional; one that cannot be read, or is not a JSON object, gives one
/// log line and every part keeps its defaults. Unknown keys are left alone.
/// </summary>
public sealed record GameConfig(DesktopConfig Desktop, DeploymentSettings Deployment, LocalServiceSettings StandIns)
{
    public const string FileName = "config.json";

    public static GameConfig Load(string dataDir, Func<string, string?> getEnvironment, Log log)
    {
        var values = ReadFile(Path.Combine(dataDir, FileName), log);
        var desktop = DesktopConfig.FromValues(values, log);
        var (deployment, standIns) = PlatformConfig.FromConfig(values, getEnvironment, log);
        return new GameConfig(desktop, deployment, standIns);
    }

    /// <summary>
    /// The file's top-level keys and their values; none when there is no file or it cannot be read. Only a
    /// regular file within the data files' size cap is read (a named pipe in its place is never opened); the
    /// game never writes the file, so whatever is there stays as it is.
    /// </summary>
    private static Dictionary<string, JsonElement> ReadFile(string path, Log log)
    {
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        switch (RegularFile.TryReadAll(path, out var bytes, out var problem))
        {
            case RegularFile.Outcome.Missing:
                return values;
            case RegularFile.Outcome.Unreadable:
                log.Warn($"config: {FileName} could not be read ({problem}); using the defaults and leaving it as it is");
                return values;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warn($"config: {FileName} is not a JSON object; using the defaults");
                return values;
            }
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        }
        catch (JsonException e)
        {
            log.Warn($"config: {FileName} could not be read ({e.Message}); using the defaults and leaving it as it is");
            values.Clear();
        }
        return values;
    }
}
