namespace Skerryfall.Engine.Core;

/// <summary>The size of the game's view in pixels; the 1080 × 1920 canvas is scaled to it.</summary>
public sealed class ScreenInfo
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>Pixels per canvas unit.</summary>
    public float CanvasScale => Height / CanvasHeight;
}
