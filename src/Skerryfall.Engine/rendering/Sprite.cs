using System.Numerics;

namespace Skerryfall.Engine.Rendering;

public enum ShapeKind { Polygon, Circle, Rect, Line, Ring }

/// <summary>
/// One filled vector shape of a sprite, in the sprite's own units: x from −0.5 (left) to 0.5 (right),
/// y from −0.5 (bottom) to 0.5 (top) of the sprite's box.
/// </summary>
public sealed class SpriteShape
{
    public ShapeKind Kind;
    public Color Color;
    /// <summary>Polygon corners (convex or star-shaped about their mean), or a line's two ends.</summary>
    public Vector2[] Points = Array.Empty<Vector2>();
    /// <summary>Circle and ring centre, rect centre.</summary>
    public Vector2 Center;
    /// <summary>Circle radius, or half-size of a rect (X, Y).</summary>
    public Vector2 Size;
    /// <summary>Line width or ring thickness, in sprite units.</summary>
    public float Width;
}

/// <summary>
/// A procedural sprite: vector shapes the host renders once into a texture of PixelWidth × PixelHeight.
/// The game ships no image files; every sprite is made this way.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    public Sprite(string name, int pixelWidth, int pixelHeight)
    {
        Name = name;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public List<SpriteShape> Shapes { get; } = new();

    /// <summary>Width over height.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    public Sprite Polygon(Color c, params Vector2[] points)
    {
        Shapes.Add(new SpriteShape { Kind = ShapeKind.Polygon, Color = c, Points = points });
        return this;
    }

    public Sprite Circle(Color c, Vector2 center, float radius)
    {
        Shapes.Add(new SpriteShape { Kind = ShapeKind.Circle, Color = c, Center = center, Size = new Vector2(radius, radius) });
        return this;
    }

    public Sprite Ring(Color c, Vector2 center, float radius, float thickness)
    {
        Shapes.Add(new SpriteShape { Kind = ShapeKind.Ring, Color = c, Center = center, Size = new Vector2(radius, radius), Width = thickness });
        return this;
    }

    public Sprite Rect(Color c, Vector2 center, Vector2 halfSize)
    {
        Shapes.Add(new SpriteShape { Kind = ShapeKind.Rect, Color = c, Center = center, Size = halfSize });
        return this;
    }

    public Sprite Line(Color c, Vector2 a, Vector2 b, float width)
    {
        Shapes.Add(new SpriteShape { Kind = ShapeKind.Line, Color = c, Points = new[] { a, b }, Width = width });
        return this;
    }
}
