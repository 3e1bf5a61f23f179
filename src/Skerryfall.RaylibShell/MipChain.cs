namespace Skerryfall.RaylibShell;

/// <summary>A rectangle of pixels: left, top, width and height.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
}

/// <summary>
/// An RGBA image with every mipmap level down to 1 × 1, kept in memory, the levels one after another (the layout a
/// texture is uploaded from). Each level's pixel is the box filter of the four below it: the two pairs side by side
/// averaged first, rounding halves up, then the two results (what a software renderer's own mipmap build gives, so a
/// page looks the same whichever of the two made its levels). When a rectangle of the image changes, only what it
/// reaches in each level is made again (<see cref="Update"/>), so a sprite added to a page costs its own pixels, not
/// the page's. Levels halve exactly while a side is even; an odd side's last row or column is left out of the level
/// above, as the level is the floor of half.
/// </summary>
public sealed class MipChain
{
    private readonly int[] _offsets;
    private readonly int[] _widths;
    private readonly int[] _heights;
    private readonly PixelRect[] _changed;

    public MipChain(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        var levels = 1;
        for (var s = Math.Max(width, height); s > 1; s /= 2) levels++;
        LevelCount = levels;
        _offsets = new int[levels];
        _widths = new int[levels];
        _heights = new int[levels];
        _changed = new PixelRect[levels];
        int w = width, h = height, at = 0;
        for (var k = 0; k < levels; k++)
        {
            _offsets[k] = at;
            _widths[k] = w;
            _heights[k] = h;
            at += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Pixels = new byte[at];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Levels from the image itself (0) to 1 × 1.</summary>
    public int LevelCount { get; }

    /// <summary>Every level, one after another, RGBA.</summary>
    public byte[] Pixels { get; }

    public int LevelWidth(int level) => _widths[level];
    public int LevelHeight(int level) => _heights[level];

    /// <summary>The pixels of one level.</summary>
    public Span<byte> Level(int level) => Pixels.AsSpan(_offsets[level], _widths[level] * _heights[level] * 4);

    /// <summary>What the last <see cref="Update"/> changed in each level (empty where nothing changed).</summary>
    public ReadOnlySpan<PixelRect> Changed => _changed;

    /// <summary>
    /// Copies an RGBA block (<paramref name="rect"/>'s width × height, rows one after another) into level 0 at the
    /// rectangle, then makes again what that reaches in every level above. The rectangles changed are in <see cref="Changed"/>.
    /// </summary>
    public void Update(PixelRect rect, ReadOnlySpan<byte> block)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.W < 0 || rect.H < 0 || rect.X + rect.W > Width || rect.Y + rect.H > Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"outside the {Width} x {Height} image");
        if (block.Length < rect.W * rect.H * 4) throw new ArgumentException("the block is smaller than the rectangle", nameof(block));
        var level0 = Level(0);
        for (var y = 0; y < rect.H; y++)
            block.Slice(y * rect.W * 4, rect.W * 4).CopyTo(level0.Slice(((rect.Y + y) * Width + rect.X) * 4));
        Array.Clear(_changed);
        _changed[0] = rect;
        if (rect.IsEmpty) return;
        for (var k = 1; k < LevelCount; k++)
        {
            var below = _changed[k - 1];
            // Every pixel whose four below it include a changed one, within the level.
            var x0 = below.X / 2;
            var y0 = below.Y / 2;
            var x1 = Math.Min(_widths[k], (below.X + below.W + 1) / 2);
            var y1 = Math.Min(_heights[k], (below.Y + below.H + 1) / 2);
            var r = new PixelRect(x0, y0, x1 - x0, y1 - y0);
            if (r.IsEmpty) break;
            Filter(k, r);
            _changed[k] = r;
        }
    }

    /// <summary>Makes every level above the image again from it.</summary>
    public void Rebuild()
    {
        Array.Clear(_changed);
        _changed[0] = new PixelRect(0, 0, Width, Height);
        for (var k = 1; k < LevelCount; k++)
        {
            _changed[k] = new PixelRect(0, 0, _widths[k], _heights[k]);
            Filter(k, _changed[k]);
        }
    }

    /// <summary>Level k's pixels in the rectangle, from level k − 1.</summary>
    private void Filter(int k, PixelRect r)
    {
        var src = Level(k - 1);
        var dst = Level(k);
        int sw = _widths[k - 1], sh = _heights[k - 1], dw = _widths[k];
        for (var y = r.Y; y < r.Y + r.H; y++)
        {
            var sy0 = Math.Min(2 * y, sh - 1);
            var sy1 = Math.Min(2 * y + 1, sh - 1);
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var sx0 = Math.Min(2 * x, sw - 1);
                var sx1 = Math.Min(2 * x + 1, sw - 1);
                int a = (sy0 * sw + sx0) * 4, b = (sy0 * sw + sx1) * 4, c = (sy1 * sw + sx0) * 4, d = (sy1 * sw + sx1) * 4;
                var o = (y * dw + x) * 4;
                for (var ch = 0; ch < 4; ch++)
                    dst[o + ch] = Box(src[a + ch], src[b + ch], src[c + ch], src[d + ch]);
            }
        }
    }

    /// <summary>
    /// The mean of four channel values, top pair (a, b) over bottom pair (c, d): each pair averaged with halves
    /// rounded up, then the two averages the same way.
    /// </summary>
    public static byte Box(int a, int b, int c, int d) => (byte)((((a + b + 1) >> 1) + ((c + d + 1) >> 1) + 1) >> 1);
}
