using Skerryfall.Game.Platform;

namespace Skerryfall.Platform.Local;

/// <summary>
/// The offline stand-ins as the game's outside services: an advertising SDK whose house advert plays in the game
/// window, and a game-platform service whose accounts and achievements live in the data dir (in memory without
/// one). The executable hands this to <see cref="PlatformServices.Configure"/>; the game reaches what it makes
/// only through <see cref="IAdSdk"/> and <see cref="IGamePlatformService"/>.
/// </summary>
public sealed class LocalServices : IPlatformServiceFactory
{
    public LocalServices(LocalServiceSettings settings, string? dataDir)
    {
        Settings = settings;
        DataDir = dataDir;
    }

    public LocalServiceSettings Settings { get; }

    /// <summary>Where the stand-ins keep their files; null keeps everything in memory.</summary>
    public string? DataDir { get; }

    public IAdSdk CreateAdSdk(DeploymentSettings deployment, MainLoopDispatcher dispatcher) =>
        new LocalAdSdk(deployment, Settings, dispatcher);

    public IGamePlatformService CreateGamePlatform(DeploymentSettings deployment, MainLoopDispatcher dispatcher) =>
        new LocalGamePlatform(deployment, Settings, DataDir, dispatcher);
}
