using System.Numerics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Ui;

/// <summary>A coloured rectangle, or a sprite tinted with Color.</summary>
public class Image : Widget
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public float CornerRadius;
    /// <summary>Fraction of the width shown, from the left (a bar).</summary>
    public float FillAmount = 1f;

    public Image() { RaycastTarget = false; }

    protected internal override void OnDraw(DrawList draw)
    {
        if (Color.A == 0) return;
        var r = WorldRect;
        var size = new Vector2(r.Width * Math.Clamp(FillAmount, 0f, 1f), r.Height);
        if (size.X <= 0) return;
        if (Sprite != null) draw.Image(Sprite, r.Position, size, Color);
        else draw.Rect(r.Position, size, Color, CornerRadius);
    }
}
