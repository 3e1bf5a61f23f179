using Skerryfall.Engine.Core;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game;

/// <summary>The game's entry for hosts: registers its scenes and its statics.</summary>
public static class GameModule
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = LoginScene.SceneName;

    private static bool _registered;

    /// <summary>Registers every scene of the game with the loop.</summary>
    public static void RegisterScenes(GameLoop loop)
    {
        EnsureRegistered();
        GameScenes.RegisterAll(loop.Scenes);
        Platform.PlatformServices.AttachTo(loop);
    }

    internal static void EnsureRegistered()
    {
        if (_registered) return;
        _registered = true;
        StaticResets.RegisterAll();
    }
}
