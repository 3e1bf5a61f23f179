using System.Numerics;

namespace Skerryfall.Engine.Ui;

/// <summary>A rectangle on the canvas: top-left corner and size in canvas units (y down).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
    public static UiRect Centered(float cx, float cy, float w, float h) => new(cx - w / 2, cy - h / 2, w, h);
}
