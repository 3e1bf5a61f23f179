using System.Numerics;

namespace Skerryfall.Engine.Rendering;

public enum DrawKind { Sprite, Rect, RoundedRect, Circle, Ring, Line, Triangle, Text, PushClip, PopClip }

public enum TextAlign { Left, Center, Right }

/// <summary>One thing to draw. World commands use world units; canvas commands use canvas units (1080 × 1920, y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Layer;
    public Sprite? Sprite;
    public string? Text;
    /// <summary>Centre (sprite, circle), top-left (rect, text box), first end (line), first corner (triangle).</summary>
    public Vector2 A;
    /// <summary>Size (sprite, rect, text box), second end (line), second corner (triangle).</summary>
    public Vector2 B;
    /// <summary>Third corner (triangle).</summary>
    public Vector2 C;
    /// <summary>Rotation in degrees counter-clockwise (world sprites), or corner radius (rounded rects).</summary>
    public float Rotation;
    /// <summary>Line width, circle radius, ring thickness or font size.</summary>
    public float Size;
    public Color Color;
    public TextAlign Align;
}

/// <summary>
/// What a frame shows, collected from the scene after the frame: world commands (sorted by layer, stable) and
/// canvas commands (in tree order). The lists are reused, so collecting allocates nothing once warm.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _world = new DrawCommand[256];
    private int _worldCount;
    private DrawCommand[] _canvas = new DrawCommand[256];
    private int _canvasCount;

    public ReadOnlySpan<DrawCommand> World => _world.AsSpan(0, _worldCount);
    public ReadOnlySpan<DrawCommand> Canvas => _canvas.AsSpan(0, _canvasCount);

    public void Clear() { _worldCount = 0; _canvasCount = 0; }

    /// <summary>Sorts world commands by layer, keeping the order within a layer.</summary>
    public void SortWorld()
    {
        // Insertion sort on runs is fine here: layers are few and mostly in order already.
        var a = _world;
        for (var i = 1; i < _worldCount; i++)
        {
            var x = a[i];
            var j = i - 1;
            if (a[j].Layer <= x.Layer) continue;
            while (j >= 0 && a[j].Layer > x.Layer) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    private void AddWorld(in DrawCommand c)
    {
        if (_worldCount == _world.Length) Array.Resize(ref _world, _world.Length * 2);
        _world[_worldCount++] = c;
    }

    private void AddCanvas(in DrawCommand c)
    {
        if (_canvasCount == _canvas.Length) Array.Resize(ref _canvas, _canvas.Length * 2);
        _canvas[_canvasCount++] = c;
    }

    // ---- world space ----

    /// <summary>A sprite centred at a world point, size in world units, rotated counter-clockwise.</summary>
    public void WorldSprite(Sprite sprite, Vector2 center, Vector2 size, float rotation, Color tint, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, A = center, B = size, Rotation = rotation, Color = tint, Layer = layer });

    public void WorldLine(Vector2 a, Vector2 b, float width, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Line, A = a, B = b, Size = width, Color = color, Layer = layer });

    public void WorldCircle(Vector2 center, float radius, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Circle, A = center, Size = radius, Color = color, Layer = layer });

    public void WorldRing(Vector2 center, float radius, float thickness, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Ring, A = center, Size = radius, Rotation = thickness, Color = color, Layer = layer });

    public void WorldTriangle(Vector2 a, Vector2 b, Vector2 c, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Triangle, A = a, B = b, C = c, Color = color, Layer = layer });

    /// <summary>Text centred on a world point, font size in canvas units (it does not zoom).</summary>
    public void WorldText(string text, Vector2 center, float fontSize, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Text, Text = text, A = center, Size = fontSize, Color = color, Align = TextAlign.Center, Layer = layer });

    // ---- canvas space ----

    public void Rect(Vector2 topLeft, Vector2 size, Color color, float cornerRadius = 0f) =>
        AddCanvas(new DrawCommand { Kind = cornerRadius > 0 ? DrawKind.RoundedRect : DrawKind.Rect, A = topLeft, B = size, Rotation = cornerRadius, Color = color });

    public void Image(Sprite sprite, Vector2 topLeft, Vector2 size, Color tint, float rotation = 0f) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, A = topLeft + size / 2, B = size, Rotation = rotation, Color = tint });

    public void Circle(Vector2 center, float radius, Color color) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Circle, A = center, Size = radius, Color = color });

    public void Ring(Vector2 center, float radius, float thickness, Color color) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Ring, A = center, Size = radius, Rotation = thickness, Color = color });

    public void Line(Vector2 a, Vector2 b, float width, Color color) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Line, A = a, B = b, Size = width, Color = color });

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Triangle, A = a, B = b, C = c, Color = color });

    /// <summary>Text laid out in a box: horizontally by align, vertically centred. Lines break at '\n' and at the box width.</summary>
    public void Text(string text, Vector2 topLeft, Vector2 boxSize, float fontSize, Color color, TextAlign align) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.Text, Text = text, A = topLeft, B = boxSize, Size = fontSize, Color = color, Align = align });

    public void PushClip(Vector2 topLeft, Vector2 size) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.PushClip, A = topLeft, B = size });

    public void PopClip() => AddCanvas(new DrawCommand { Kind = DrawKind.PopClip });
}
