using Raylib_cs;

namespace Skerryfall.RaylibShell;

/// <summary>One glyph's place in the sheet (pixels, without the padding around it) and how it sits on its line:
/// offsets from the line box's top-left and the advance to the next glyph, in pixels at the sheet's size.
/// A blank glyph (a space) has no place: width and height 0.</summary>
public readonly record struct GlyphBox(int Codepoint, int OffsetX, int OffsetY, int Advance, int X, int Y, int Width, int Height);

/// <summary>
/// The glyph atlas as pixels in memory: one coverage byte per pixel, glyphs placed row after row in the order
/// they were added, each with <see cref="Padding"/> clear pixels around it. Building it (rasterising and
/// packing) touches no window and may run on any thread. The sheet is a power of two on each side; when a row
/// no longer fits it doubles its height, up to <see cref="MaxSide"/>, so a glyph is only ever dropped when that
/// is full. Mipmaps are made here too, so the window only uploads.
/// </summary>
public sealed unsafe class GlyphSheet
{
    /// <summary>Clear pixels around each glyph (what raylib's own atlases use).</summary>
    public const int Padding = 4;

    /// <summary>Largest side of the sheet.</summary>
    public const int MaxSide = 4096;

    private readonly List<GlyphBox> _glyphs;
    private byte[] _coverage;
    private int _x, _y, _row;

    private GlyphSheet(int width, int height, List<GlyphBox> glyphs, byte[] coverage, int x, int y, int row)
    {
        Width = width;
        Height = height;
        _glyphs = glyphs;
        _coverage = coverage;
        _x = x;
        _y = y;
        _row = row;
    }

    /// <summary>The raylib font size (ascent-to-descent height in pixels) the glyphs were rasterised at.</summary>
    public int PixelSize { get; private init; }

    public int Width { get; }
    public int Height { get; private set; }

    /// <summary>Coverage, one byte a pixel, row by row (<see cref="Width"/> × <see cref="Height"/>).</summary>
    public byte[] Coverage => _coverage;

    /// <summary>Every glyph, in the order it was added.</summary>
    public IReadOnlyList<GlyphBox> Glyphs => _glyphs;

    /// <summary>Glyphs that found no room (the sheet at its largest was full).</summary>
    public int Dropped { get; private set; }

    /// <summary>Where the next glyph goes: the free place in the last row and that row's height.</summary>
    public (int X, int Y, int Row) Cursor => (_x, _y, _row);

    /// <summary>A sheet from parts read back (the glyph cache); checked by the caller.</summary>
    internal static GlyphSheet FromParts(int pixelSize, int width, int height, List<GlyphBox> glyphs, byte[] coverage, (int X, int Y, int Row) cursor) =>
        new(width, height, glyphs, coverage, cursor.X, cursor.Y, cursor.Row) { PixelSize = pixelSize };

    /// <summary>
    /// Rasterises the characters (each must be one the font has: <see cref="FontFace.Has"/>) at a pixel size and
    /// packs them into a sheet just big enough for them.
    /// </summary>
    public static GlyphSheet Build(FontFace face, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var glyphs = Rasterise(face, pixelSize, codepoints);
        var (w, h) = SizeFor(glyphs);
        var sheet = new GlyphSheet(w, h, new List<GlyphBox>(glyphs.Count), new byte[w * h], 0, 0, 0) { PixelSize = pixelSize };
        foreach (var g in glyphs) sheet.Place(g);
        return sheet;
    }

    /// <summary>Rasterises more characters (ones the font has) into the free room, growing the sheet when needed.
    /// Returns how many found no room.</summary>
    public int Add(FontFace face, IReadOnlyList<int> codepoints)
    {
        var before = Dropped;
        foreach (var g in Rasterise(face, PixelSize, codepoints)) Place(g);
        return Dropped - before;
    }

    private sealed record RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[]? Pixels);

    private static List<RasterGlyph> Rasterise(FontFace face, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var result = new List<RasterGlyph>(codepoints.Count);
        if (codepoints.Count == 0) return result;
        var cps = codepoints.ToArray();
        var data = face.Data;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = cps)
        {
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, c, cps.Length, FontType.Default);
        }
        if (glyphs == null) throw new InvalidDataException("the font could not be rasterised");
        try
        {
            for (var i = 0; i < cps.Length; i++)
            {
                var g = glyphs[i];
                var cp = cps[i];
                // A blank glyph comes back without a bitmap, and then the rasteriser fills in neither its size nor
                // its advance (only ' ' gets an advance, and an empty bitmap): those come from the font's own table.
                if (cp == ' ' || g.Image.Data == null)
                {
                    var advance = cp == ' ' ? g.AdvanceX : face.AdvancePixels(cp, pixelSize);
                    result.Add(new RasterGlyph(cp, 0, 0, advance, 0, 0, null));
                    continue;
                }
                var w = g.Image.Width;
                var h = g.Image.Height;
                var pixels = new byte[w * h];
                new ReadOnlySpan<byte>(g.Image.Data, w * h).CopyTo(pixels);
                result.Add(new RasterGlyph(cp, g.OffsetX, g.OffsetY, g.AdvanceX, w, h, pixels));
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return result;
    }

    // A power-of-two sheet that holds every glyph row by row: as wide as the square of their area, as tall as needed.
    private static (int W, int H) SizeFor(List<RasterGlyph> glyphs)
    {
        long area = 0;
        foreach (var g in glyphs)
            if (g.Pixels != null) area += (long)(g.Width + 2 * Padding) * (g.Height + 2 * Padding);
        var w = 64;
        while (w < MaxSide && (long)w * w < area * 5 / 4) w *= 2;
        for (; ; w *= 2)
        {
            int x = 0, y = 0, row = 0;
            foreach (var g in glyphs)
            {
                if (g.Pixels == null) continue;
                var pw = Math.Min(g.Width + 2 * Padding, w);
                if (x + pw > w) { y += row; x = 0; row = 0; }
                x += pw;
                row = Math.Max(row, g.Height + 2 * Padding);
            }
            var needed = y + row;
            var h = 64;
            while (h < needed && h < MaxSide) h *= 2;
            if (needed <= h || w >= MaxSide) return (w, h);
        }
    }

    private void Place(RasterGlyph g)
    {
        if (g.Pixels == null)
        {
            _glyphs.Add(new GlyphBox(g.Codepoint, g.OffsetX, g.OffsetY, g.Advance, 0, 0, 0, 0));
            return;
        }
        var pw = g.Width + 2 * Padding;
        var ph = g.Height + 2 * Padding;
        if (pw > Width)
        {
            Dropped++;
            return;
        }
        if (_x + pw > Width) { _y += _row; _x = 0; _row = 0; }
        while (_y + ph > Height)
        {
            if (Height >= MaxSide)
            {
                Dropped++;
                return;
            }
            var grown = new byte[Width * Height * 2];
            _coverage.CopyTo(grown, 0);
            _coverage = grown;
            Height *= 2;
        }
        var gx = _x + Padding;
        var gy = _y + Padding;
        for (var row = 0; row < g.Height; row++)
            g.Pixels.AsSpan(row * g.Width, g.Width).CopyTo(_coverage.AsSpan((gy + row) * Width + gx, g.Width));
        _glyphs.Add(new GlyphBox(g.Codepoint, g.OffsetX, g.OffsetY, g.Advance, gx, gy, g.Width, g.Height));
        _x += pw;
        _row = Math.Max(_row, ph);
    }

    /// <summary>Mip levels down to 1 × 1 from a coverage map: each level's pixel the mean of the four below it.</summary>
    public static int LevelCount(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>
    /// The sheet as a grey-and-alpha texture with every mip level, the levels one after another (what the window
    /// uploads): grey is always white, alpha is the coverage, each smaller level the mean of 2 × 2 pixels.
    /// </summary>
    public byte[] GrayAlphaLevels(out int levels)
    {
        levels = LevelCount(Width, Height);
        long total = 0;
        for (int i = 0, w = Width, h = Height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * 2;
        var result = new byte[total];

        var level = _coverage;
        int lw = Width, lh = Height, at = 0;
        for (var i = 0; i < levels; i++)
        {
            var n = lw * lh;
            var dst = result.AsSpan(at, n * 2);
            for (var p = 0; p < n; p++)
            {
                dst[2 * p] = 255;
                dst[2 * p + 1] = level[p];
            }
            at += n * 2;
            if (i + 1 == levels) break;
            var nw = Math.Max(1, lw / 2);
            var nh = Math.Max(1, lh / 2);
            var next = new byte[nw * nh];
            for (var y = 0; y < nh; y++)
            {
                var y0 = Math.Min(2 * y, lh - 1) * lw;
                var y1 = Math.Min(2 * y + 1, lh - 1) * lw;
                for (var x = 0; x < nw; x++)
                {
                    var x0 = Math.Min(2 * x, lw - 1);
                    var x1 = Math.Min(2 * x + 1, lw - 1);
                    next[y * nw + x] = (byte)((level[y0 + x0] + level[y0 + x1] + level[y1 + x0] + level[y1 + x1] + 2) >> 2);
                }
            }
            level = next;
            lw = nw;
            lh = nh;
        }
        return result;
    }
}
