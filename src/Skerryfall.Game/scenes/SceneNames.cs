namespace Skerryfall.Game.Scenes;

/// <summary>The names scenes are loaded by.</summary>
public static class SceneNames
{
    /// <summary>The main menu with the refit screen.</summary>
    public const string Start = "Start";

    /// <summary>The battle.</summary>
    public const string Battle = "zhandou";
}
