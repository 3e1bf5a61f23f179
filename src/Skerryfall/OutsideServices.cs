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
}
