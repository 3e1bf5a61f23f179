using System.Numerics;

namespace Skerryfall.Engine.Rendering;

public enum DrawKind { Sprite, Rect, RoundedRect, Circle, Ring, Line, Triangle, Text, PushClip, PopClip, Strip }

public enum TextAlign { Left, Center, Right }

/// <summary>One thing to draw. World commands use world units; canvas commands use canvas units (1080 × 1920, y down).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public int Layer;
    public Sprite? Sprite;
    /// <summary>A text as a string; or null, and the text is the first <see cref="Count"/> characters of <see cref="TextChars"/>.</summary>
    public string? Text;
    /// <summary>
    /// A text kept in a buffer of its owner's (a label's number), drawn without a string being made. The buffer is
    /// read when the frame is drawn, so its owner changes it only in a later frame's update.
    /// </summary>
    public char[]? TextChars;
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
    /// <summary>A strip's points: where they start in <see cref="DrawList.StripPoints"/>, and how many; or, for
    /// text in <see cref="TextChars"/>, how many of its characters are the text.</summary>
    public int First;
    public int Count;

    /// <summary>The characters of a text command, from its string or its buffer (empty for other commands).</summary>
    public readonly ReadOnlySpan<char> TextSpan =>
        Text != null ? Text.AsSpan() : TextChars != null ? TextChars.AsSpan(0, Count) : default;
}

/// <summary>
/// One point of a strip. A strip is drawn as one straight band from each point to the next, each band as wide and
/// of the colour of the point it ends at (the first point only places the start).
/// </summary>
public struct StripPoint
{
    public Vector2 Position;
    /// <summary>Width of the band that ends here, in world units.</summary>
    public float Width;
    public Color Color;

    public StripPoint(Vector2 position, float width, Color color)
    {
        Position = position;
        Width = width;
        Color = color;
    }
}

/// <summary>
/// What a frame shows, collected from the scene after the frame: world commands (sorted by layer, stable) and
/// canvas commands (in tree order). The lists are reused, so collecting allocates nothing once warm.
/// With a view set (<see cref="CullOutside"/>), world commands that lie wholly outside it are dropped as they
/// are added; the test is conservative, so anything that may touch the view is kept.
/// </summary>
public sealed class DrawList
{
    /// <summary>Widest range of layers sorted by counting; a wider spread is sorted by key.</summary>
    private const int CountingRange = 4096;

    private DrawCommand[] _world = new DrawCommand[256];
    private DrawCommand[] _spare = new DrawCommand[256];
    private int _worldCount;
    private DrawCommand[] _canvas = new DrawCommand[256];
    private int _canvasCount;
    private StripPoint[] _strip = new StripPoint[256];
    private int _stripCount;
    private int[] _counts = Array.Empty<int>();
    private long[] _keys = Array.Empty<long>();

    private bool _culling;
    private Vector2 _viewMin, _viewMax;
    private float _textScale;

    public ReadOnlySpan<DrawCommand> World => _world.AsSpan(0, _worldCount);
    public ReadOnlySpan<DrawCommand> Canvas => _canvas.AsSpan(0, _canvasCount);

    /// <summary>Every strip's points; a strip command names its own with First and Count.</summary>
    public ReadOnlySpan<StripPoint> StripPoints => _strip.AsSpan(0, _stripCount);

    /// <summary>The points of one strip command.</summary>
    public ReadOnlySpan<StripPoint> PointsOf(in DrawCommand strip) => _strip.AsSpan(strip.First, strip.Count);

    /// <summary>World commands dropped since the last <see cref="Clear"/> because they lay outside the view.</summary>
    public int CulledWorld { get; private set; }

    /// <summary>
    /// Makes room up front for this many world commands, canvas commands and strip points, so a list that will
    /// carry a late battle's frames never grows while they are drawn (it still grows past these if it must).
    /// </summary>
    public void Reserve(int world, int canvas, int stripPoints)
    {
        if (_world.Length < world)
        {
            Array.Resize(ref _world, world);
            _spare = new DrawCommand[world];
            _keys = new long[world];
        }
        if (_canvas.Length < canvas) Array.Resize(ref _canvas, canvas);
        if (_strip.Length < stripPoints) Array.Resize(ref _strip, stripPoints);
        if (_counts.Length < CountingRange + 1) _counts = new int[CountingRange + 1];
    }

    /// <summary>Empties the lists; the view set for culling stays.</summary>
    public void Clear()
    {
        _worldCount = 0;
        _canvasCount = 0;
        _stripCount = 0;
        CulledWorld = 0;
    }

    /// <summary>
    /// From now on drops world commands that lie wholly outside this world rectangle (the camera's view, with a
    /// margin). World text is sized in canvas units: <paramref name="worldPerCanvasUnit"/> turns its font size into
    /// world units, so its extent can be bounded.
    /// </summary>
    public void CullOutside(Vector2 min, Vector2 max, float worldPerCanvasUnit)
    {
        _culling = true;
        _viewMin = min;
        _viewMax = max;
        _textScale = worldPerCanvasUnit;
    }

    /// <summary>Keeps every world command again.</summary>
    public void CullNothing() => _culling = false;

    /// <summary>
    /// Sorts world commands by layer, keeping the order within a layer (the order they were added in). A
    /// counting sort by layer: one pass to count, one to place, whatever the number of commands.
    /// </summary>
    public void SortWorld()
    {
        var n = _worldCount;
        if (n < 2) return;
        var a = _world;
        int min = a[0].Layer, max = min;
        var sorted = true;
        for (var i = 1; i < n; i++)
        {
            var l = a[i].Layer;
            if (l < a[i - 1].Layer) sorted = false;
            if (l < min) min = l;
            else if (l > max) max = l;
        }
        if (sorted) return;
        if (_spare.Length < n) _spare = new DrawCommand[_world.Length];
        if ((long)max - min < CountingRange) CountingSort(min, max - min + 1);
        else KeySort();
        (_world, _spare) = (_spare, _world);
    }

    /// <summary>Places the commands into the spare array by counting: stable, linear in commands and layers.</summary>
    private void CountingSort(int min, int range)
    {
        // Made once at the widest spread, so a new layer never makes it grow mid-battle.
        if (_counts.Length < range + 1) _counts = new int[CountingRange + 1];
        var counts = _counts;
        Array.Clear(counts, 0, range + 1);
        var a = _world;
        var n = _worldCount;
        for (var i = 0; i < n; i++) counts[a[i].Layer - min + 1]++;
        for (var k = 1; k <= range; k++) counts[k] += counts[k - 1];
        var dst = _spare;
        for (var i = 0; i < n; i++) dst[counts[a[i].Layer - min]++] = a[i];
    }

    /// <summary>For layers spread too wide to count: sorts (layer, place) keys, which is stable by construction.</summary>
    private void KeySort()
    {
        var n = _worldCount;
        if (_keys.Length < n) _keys = new long[_world.Length];
        var keys = _keys;
        var a = _world;
        for (var i = 0; i < n; i++) keys[i] = ((long)a[i].Layer << 32) | (uint)i;
        Array.Sort(keys, 0, n);
        var dst = _spare;
        for (var i = 0; i < n; i++) dst[i] = a[(int)(keys[i] & 0xFFFFFFFF)];
    }

    private void AddWorld(in DrawCommand c)
    {
        if (_worldCount == _world.Length)
        {
            Array.Resize(ref _world, _world.Length * 2);
            _spare = new DrawCommand[_world.Length];
        }
        _world[_worldCount++] = c;
    }

    /// <summary>Adds a world command unless its box (centre ± half-extents) lies wholly outside the view.</summary>
    private void AddWorld(in DrawCommand c, Vector2 center, Vector2 half)
    {
        if (_culling && Outside(center - half, center + half))
        {
            CulledWorld++;
            return;
        }
        AddWorld(c);
    }

    private bool Outside(Vector2 lo, Vector2 hi) =>
        hi.X < _viewMin.X || lo.X > _viewMax.X || hi.Y < _viewMin.Y || lo.Y > _viewMax.Y;

    private void AddCanvas(in DrawCommand c)
    {
        if (_canvasCount == _canvas.Length) Array.Resize(ref _canvas, _canvas.Length * 2);
        _canvas[_canvasCount++] = c;
    }

    // ---- world space ----

    /// <summary>A sprite centred at a world point, size in world units, rotated counter-clockwise.</summary>
    public void WorldSprite(Sprite sprite, Vector2 center, Vector2 size, float rotation, Color tint, int layer = 0)
    {
        // Turned any way, the sprite stays within its half-diagonal, which is at most half its width plus height.
        var r = (MathF.Abs(size.X) + MathF.Abs(size.Y)) * 0.5f;
        AddWorld(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, A = center, B = size, Rotation = rotation, Color = tint, Layer = layer },
            center, new Vector2(r, r));
    }

    public void WorldLine(Vector2 a, Vector2 b, float width, Color color, int layer = 0)
    {
        var w = MathF.Abs(width) * 0.5f;
        AddWorld(new DrawCommand { Kind = DrawKind.Line, A = a, B = b, Size = width, Color = color, Layer = layer },
            (a + b) * 0.5f, Vector2.Abs(b - a) * 0.5f + new Vector2(w, w));
    }

    public void WorldCircle(Vector2 center, float radius, Color color, int layer = 0)
    {
        var r = MathF.Abs(radius);
        AddWorld(new DrawCommand { Kind = DrawKind.Circle, A = center, Size = radius, Color = color, Layer = layer },
            center, new Vector2(r, r));
    }

    public void WorldRing(Vector2 center, float radius, float thickness, Color color, int layer = 0)
    {
        var r = MathF.Abs(radius);
        AddWorld(new DrawCommand { Kind = DrawKind.Ring, A = center, Size = radius, Rotation = thickness, Color = color, Layer = layer },
            center, new Vector2(r, r));
    }

    public void WorldTriangle(Vector2 a, Vector2 b, Vector2 c, Color color, int layer = 0)
    {
        var lo = Vector2.Min(a, Vector2.Min(b, c));
        var hi = Vector2.Max(a, Vector2.Max(b, c));
        AddWorld(new DrawCommand { Kind = DrawKind.Triangle, A = a, B = b, C = c, Color = color, Layer = layer },
            (lo + hi) * 0.5f, (hi - lo) * 0.5f);
    }

    /// <summary>Text centred on a world point, font size in canvas units (it does not zoom).</summary>
    public void WorldText(string text, Vector2 center, float fontSize, Color color, int layer = 0) =>
        AddWorld(new DrawCommand { Kind = DrawKind.Text, Text = text, A = center, Size = fontSize, Color = color, Align = TextAlign.Center, Layer = layer },
            center, TextReach(text.Length, fontSize));

    /// <summary>
    /// World text from the first <paramref name="length"/> characters of a buffer, kept by the command without a
    /// string being made; the buffer must hold them until the frame is drawn.
    /// </summary>
    public void WorldText(char[] chars, int length, Vector2 center, float fontSize, Color color, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(chars);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, chars.Length);
        AddWorld(new DrawCommand { Kind = DrawKind.Text, TextChars = chars, Count = length, A = center, Size = fontSize, Color = color, Align = TextAlign.Center, Layer = layer },
            center, TextReach(length, fontSize));
    }

    private Vector2 TextReach(int length, float fontSize)
    {
        // No glyph is wider than an em and a half, nor a line taller; lines break only at '\n', so the text
        // fits within its length in ems (plus one) to every side of its centre.
        var r = (length + 1) * 1.5f * MathF.Abs(fontSize) * _textScale;
        return new Vector2(r, r);
    }

    /// <summary>
    /// A strip through the points: one band from each point to the next, as wide and of the colour of the point
    /// it ends at. One command however many points (a smoke trail, say); the points are copied.
    /// </summary>
    public void WorldStrip(ReadOnlySpan<StripPoint> points, int layer = 0)
    {
        if (points.Length < 2) return;
        var lo = points[0].Position;
        var hi = lo;
        var w = 0f;
        for (var i = 1; i < points.Length; i++)
        {
            lo = Vector2.Min(lo, points[i].Position);
            hi = Vector2.Max(hi, points[i].Position);
            w = MathF.Max(w, MathF.Abs(points[i].Width));
        }
        if (_culling && Outside(lo - new Vector2(w * 0.5f), hi + new Vector2(w * 0.5f)))
        {
            CulledWorld++;
            return;
        }
        if (_stripCount + points.Length > _strip.Length)
            Array.Resize(ref _strip, Math.Max(_strip.Length * 2, _stripCount + points.Length));
        points.CopyTo(_strip.AsSpan(_stripCount));
        AddWorld(new DrawCommand { Kind = DrawKind.Strip, First = _stripCount, Count = points.Length, Layer = layer });
        _stripCount += points.Length;
    }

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

    /// <summary>
    /// Text from the first <paramref name="length"/> characters of a buffer, laid out as <see cref="Text(string, Vector2, Vector2, float, Color, TextAlign)"/>
    /// does. No string is made: the command keeps the buffer, which must hold these characters until the frame is drawn.
    /// </summary>
    public void Text(char[] chars, int length, Vector2 topLeft, Vector2 boxSize, float fontSize, Color color, TextAlign align)
    {
        ArgumentNullException.ThrowIfNull(chars);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, chars.Length);
        AddCanvas(new DrawCommand { Kind = DrawKind.Text, TextChars = chars, Count = length, A = topLeft, B = boxSize, Size = fontSize, Color = color, Align = align });
    }

    public void PushClip(Vector2 topLeft, Vector2 size) =>
        AddCanvas(new DrawCommand { Kind = DrawKind.PushClip, A = topLeft, B = size });

    public void PopClip() => AddCanvas(new DrawCommand { Kind = DrawKind.PopClip });
}
