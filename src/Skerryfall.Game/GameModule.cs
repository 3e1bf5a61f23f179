using Skerryfall.Engine.Core;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game;

/// <summary>The game's entry for hosts: registers its scenes and attaches the outside services.</summary>
public static class GameModule
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = LoginScene.SceneName;

    /// <summary>Registers every scene of the game with the loop.</summary>
    public static void RegisterScenes(GameLoop loop)
    {
        GameScenes.RegisterAll(loop.Scenes);
        Platform.PlatformServices.AttachTo(loop);
        Ui.SaveNotice.AttachTo(loop);
    }
}
