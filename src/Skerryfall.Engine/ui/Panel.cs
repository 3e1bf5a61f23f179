using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>A dark translucent HUD panel. It takes the fingers that land on it, so nothing under it is pressed.</summary>
public sealed class Panel : Image
{
    public Panel()
    {
        Color = new Color(10, 18, 32, 215);
        CornerRadius = 24f;
        RaycastTarget = true;
    }
}
