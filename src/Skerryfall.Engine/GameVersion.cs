using System.Reflection;

namespace Skerryfall.Engine;

/// <summary>
/// The game's version, set once for the whole build (every assembly of the game carries the same number). The
/// menu shows it, <c>--version</c> prints it, the log's first line, the headless line and every saved file's
/// header carry it, so a later version knows which version wrote a file.
/// </summary>
public static class GameVersion
{
    /// <summary>The version as the player sees it, for example "1.0.0".</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";

    /// <summary>The key under which a saved file's header names the version that wrote it.</summary>
    public const string FileKey = "gameVersion";
}
