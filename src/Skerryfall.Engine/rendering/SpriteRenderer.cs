using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Rendering;

/// <summary>Draws a sprite at its object's position and rotation, tinted by Color.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size = Vector2.One;
    public int Layer;

    protected internal override void OnDraw(DrawList draw)
    {
        if (Sprite == null || Color.A == 0) return;
        var s = Transform.LossyScale;
        draw.WorldSprite(Sprite, Transform.Position2, new Vector2(Size.X * s.X, Size.Y * s.Y), Transform.Rotation, Color, Layer);
    }
}
