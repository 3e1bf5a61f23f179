using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Ui;

/// <summary>The root of a widget tree: the whole 1080 × 1920 canvas. Takes no input itself.</summary>
public sealed class Canvas : Widget
{
    public Canvas()
    {
        Rect = new UiRect(0, 0, ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight);
        RaycastTarget = false;
    }
}
