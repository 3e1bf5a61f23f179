using System.Text.Json;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall;

/// <summary>The desktop's own settings in config.json (<see cref="GameConfig"/>), e.g. <c>{"pauseOnFocusLoss": false}</c>.</summary>
public sealed record DesktopConfig
{
    public const string PauseOnFocusLossKey = "pauseOnFocusLoss";

    /// <summary>Losing the window's focus pauses a running battle.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;

    /// <summary>The settings from config.json's values; a value of the wrong kind gives one log line and its default.</summary>
    public static DesktopConfig FromValues(IReadOnlyDictionary<string, JsonElement> values, Log log)
    {
        var config = new DesktopConfig();
        if (values.TryGetValue(PauseOnFocusLossKey, out var p))
        {
            if (p.ValueKind is JsonValueKind.True or JsonValueKind.False) config = config with { PauseOnFocusLoss = p.GetBoolean() };
            else log.Warn($"config: {PauseOnFocusLossKey} in {GameConfig.FileName} is not true or false; using true");
        }
        return config;
    }
}
