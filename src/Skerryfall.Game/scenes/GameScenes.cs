using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Scenes;

/// <summary>Registers every scene builder under its name.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        // Each scene builder registers itself here, e.g. scenes.Register(SceneNames.Start, StartScene.Build);
        scenes.Register(SceneNames.Start, StartScene.Build);
        scenes.Register(SceneNames.Battle, BattleScene.Build);
        scenes.Register(LoginScene.SceneName, LoginScene.Build);
    }
}
