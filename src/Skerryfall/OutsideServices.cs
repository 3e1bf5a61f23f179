using System.Reflection;
using Skerryfall.Game;
using Skerryfall.Game.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall;

/// <summary>
/// The outside services this build ships with, wired into the game: the offline stand-ins for the advertising
/// SDK and the game-platform service. The game itself knows only its interfaces for them.
/// </summary>
public static class OutsideServices
{
    /// <summary>Hands the game this run's services: the stand-ins, keeping their files in the data dir.</summary>
    public static void Configure(GameConfig config, string dataDir) =>
        PlatformServices.Configure(config.Deployment, new LocalServices(config.StandIns, dataDir));

    /// <summary>
    /// The assemblies whose texts the window shows: the game's, and the stand-ins' (their login window, notices,
    /// toast and house advert). The glyph atlas starts with every string literal in them.
    /// </summary>
    public static IReadOnlyList<Assembly> TextAssemblies => [typeof(GameModule).Assembly, typeof(LocalServices).Assembly];
}
