using Raylib_cs;

namespace Skerryfall.RaylibShell;

/// <summary>Where one sprite lives: the page texture and its pixel rectangle there.</summary>
public readonly record struct AtlasSlot(Texture2D Page, int PageIndex, Rectangle Source);

/// <summary>
/// The procedural sprites, packed into a few large page textures so a frame draws them from one texture (or a
/// few) and the batches stay long. Each sprite sits in a cell with a border on every side that repeats its edge
/// pixels, so filtering at its edge sees what a texture of its own clamped at the edge would; cells are aligned
/// so that mipmap levels keep neighbours apart. Page 0 also holds a block of white pixels that plain shapes
/// (rectangles, circles, lines) are drawn with, so they batch with the sprites.
/// Pages are filtered bilinearly. While sprites are drawn much smaller than their pixels, the nearest mipmap level
/// is sampled (<see cref="UseMipmaps"/>); that looks as the trilinear filter did, at about half its cost on a
/// software renderer, and drawing near a sprite's own size skips the mipmaps, which costs less again.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    /// <summary>
    /// Side of a shared page. A battle's sprites fit in one; a page's mipmaps are rebuilt whenever sprites are added
    /// to it (about 10 ms on a software renderer at this size, 18 ms at twice it), which happens in the frames where
    /// sprites are first seen.
    /// </summary>
    public const int PageSize = 1024;

    /// <summary>Border around a sprite, and the grid cells start on: mipmap levels 1 to 3 stay clean.</summary>
    public const int Border = 8;

    /// <summary>The white block at the corner of page 0.</summary>
    public const int WhiteBlock = 32;

    private const int GlTextureMinFilter = 0x2801, GlLinear = 0x2601, GlLinearMipmapNearest = 0x2701;

    private readonly List<Page> _pages = new();
    private bool _mipmaps = true;

    private sealed class Page
    {
        public Texture2D Texture;
        public ShelfPacker Cells = null!;
        public bool Dirty;
        public bool OwnSprite;
    }

    /// <summary>Whether sprites are sampled from their nearest mipmap level (true) or from their own pixels only.</summary>
    public bool Mipmaps => _mipmaps;

    public int PageCount => _pages.Count;

    /// <summary>The texture plain shapes use, and the white pixels in it to sample.</summary>
    public (Texture2D Texture, Rectangle White) Shapes
    {
        get
        {
            var page = PageAt(0).Texture;
            // The middle of the block: no filter or mipmap level reaches past its edge from there.
            return (page, new Rectangle(WhiteBlock / 2 - 1, WhiteBlock / 2 - 1, 2, 2));
        }
    }

    /// <summary>
    /// Puts a sprite's pixels (straight alpha, RGBA, <paramref name="w"/> × <paramref name="h"/>) into a page. A
    /// sprite too big for a shared page gets a page of its own.
    /// </summary>
    public AtlasSlot Add(byte[] pixels, int w, int h)
    {
        var cw = RoundUp(w + 2 * Border);
        var ch = RoundUp(h + 2 * Border);
        var cell = Bordered(pixels, w, h, cw, ch);

        int index, x, y;
        if (cw > PageSize || ch > PageSize)
        {
            index = NewPage(cw, ch, ownSprite: true);
            x = 0;
            y = 0;
        }
        else
        {
            index = -1;
            x = y = 0;
            for (var i = 0; i < _pages.Count && index < 0; i++)
                if (!_pages[i].OwnSprite && _pages[i].Cells.TryPlace(cw, ch, out x, out y)) index = i;
            if (index < 0)
            {
                index = NewPage(PageSize, PageSize, ownSprite: false);
                _pages[index].Cells.TryPlace(cw, ch, out x, out y);
            }
        }

        var page = _pages[index];
        fixed (byte* p = cell) Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, cw, ch), p);
        page.Dirty = true;
        return new AtlasSlot(page.Texture, index, new Rectangle(x + Border, y + Border, w, h));
    }

    /// <summary>The page texture as it is now (its mipmap count changes when it is rebuilt).</summary>
    public Texture2D Texture(int pageIndex) => _pages[pageIndex].Texture;

    /// <summary>Rebuilds the mipmaps of pages that took sprites since the last call. Call outside a frame's drawing.</summary>
    public bool Finish()
    {
        var any = false;
        foreach (var page in _pages)
        {
            if (!page.Dirty) continue;
            page.Dirty = false;
            any = true;
            Raylib.GenTextureMipmaps(ref page.Texture);
            SetMinFilter(page);
        }
        return any;
    }

    /// <summary>Samples the nearest mipmap level from now on, or the sprites' own pixels only.</summary>
    public void UseMipmaps(bool on)
    {
        if (on == _mipmaps) return;
        _mipmaps = on;
        foreach (var page in _pages) SetMinFilter(page);
    }

    private void SetMinFilter(Page page)
    {
        if (page.Texture.Id == 0) return;
        var mipmapped = _mipmaps && page.Texture.Mipmaps > 1;
        Rlgl.TextureParameters(page.Texture.Id, GlTextureMinFilter, mipmapped ? GlLinearMipmapNearest : GlLinear);
    }

    private Page PageAt(int index)
    {
        while (_pages.Count <= index) NewPage(PageSize, PageSize, ownSprite: false);
        return _pages[index];
    }

    private int NewPage(int w, int h, bool ownSprite)
    {
        var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var page = new Page { Texture = tex, Cells = new ShelfPacker(w, h), OwnSprite = ownSprite };
        _pages.Add(page);
        if (_pages.Count == 1 && !ownSprite)
        {
            var white = new byte[WhiteBlock * WhiteBlock * 4];
            Array.Fill(white, (byte)255);
            fixed (byte* p = white) Raylib.UpdateTextureRec(tex, new Rectangle(0, 0, WhiteBlock, WhiteBlock), p);
            page.Cells.TryPlace(WhiteBlock, WhiteBlock, out _, out _);
            page.Dirty = true;
        }
        return _pages.Count - 1;
    }

    /// <summary>A length rounded up to the cell grid.</summary>
    public static int RoundUp(int v) => (v + Border - 1) / Border * Border;

    /// <summary>
    /// The sprite (<paramref name="w"/> × <paramref name="h"/>, RGBA) at (<see cref="Border"/>, <see cref="Border"/>)
    /// in a cell of cw × ch, its edge pixels repeated outwards to fill the rest (as clamping at its edge would).
    /// </summary>
    public static byte[] Bordered(byte[] px, int w, int h, int cw, int ch)
    {
        var cell = new byte[cw * ch * 4];
        for (var y = 0; y < ch; y++)
        {
            var sy = Math.Clamp(y - Border, 0, h - 1);
            for (var x = 0; x < cw; x++)
            {
                var sx = Math.Clamp(x - Border, 0, w - 1);
                var s = (sy * w + sx) * 4;
                var d = (y * cw + x) * 4;
                cell[d] = px[s];
                cell[d + 1] = px[s + 1];
                cell[d + 2] = px[s + 2];
                cell[d + 3] = px[s + 3];
            }
        }
        return cell;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
    }
}

/// <summary>
/// Places rectangles in a page: left to right along a shelf as tall as its tallest rectangle; one that does not fit
/// starts a new shelf below. Rectangles never overlap and stay inside the page.
/// </summary>
public sealed class ShelfPacker(int width, int height)
{
    private int _x, _y, _shelfHeight;

    public int Width { get; } = width;
    public int Height { get; } = height;

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = _x;
        y = _y;
        var shelfHeight = _shelfHeight;
        if (w > Width || h > Height)
            return false;
        if (x + w > Width)
        {
            x = 0;
            y += shelfHeight;
            shelfHeight = 0;
        }
        if (y + h > Height) return false;
        _x = x + w;
        _y = y;
        _shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }
}
