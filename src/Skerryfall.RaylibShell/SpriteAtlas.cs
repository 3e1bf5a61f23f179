using System.Runtime.InteropServices;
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
/// A shared page's mipmap levels are made here, in memory (<see cref="MipChain"/>): a sprite added to it uploads
/// only the rectangle it changed in each level, instead of the page's levels being rebuilt by the graphics driver
/// (about 10 ms on a software renderer, and 55 to 85 ms the first time for a texture of that size). Where the
/// driver's level upload cannot be reached, pages fall back to the driver's own rebuild, as do pages of one sprite.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    /// <summary>Side of a shared page (a power of two, so every mipmap level halves exactly). A battle's sprites fit in one.</summary>
    public const int PageSize = 1024;

    /// <summary>Border around a sprite, and the grid cells start on: mipmap levels 1 to 3 stay clean.</summary>
    public const int Border = 8;

    /// <summary>The white block at the corner of page 0.</summary>
    public const int WhiteBlock = 32;

    private const int GlTextureMinFilter = 0x2801, GlLinear = 0x2601, GlLinearMipmapNearest = 0x2701;

    private readonly List<Page> _pages = new();
    private readonly MipUpload? _upload;
    private bool _mipmaps = true;
    private byte[] _scratch = Array.Empty<byte>();

    private sealed class Page
    {
        public Texture2D Texture;
        public ShelfPacker Cells = null!;
        /// <summary>The page's levels in memory, when they are made here; null when the driver rebuilds them.</summary>
        public MipChain? Mips;
        public bool Dirty;
        public bool OwnSprite;
    }

    /// <param name="levelsInMemory">
    /// Make shared pages' mipmap levels in memory and upload the changed rectangles (when the driver's level upload
    /// can be reached); false leaves every page's levels to the driver.
    /// </param>
    public SpriteAtlas(bool levelsInMemory = true)
    {
        if (levelsInMemory) _upload = MipUpload.Find();
    }

    /// <summary>Whether shared pages' mipmap levels are made in memory (false: the driver rebuilds them).</summary>
    public bool LevelsInMemory => _upload != null;

    /// <summary>Times a page's mipmaps were rebuilt by the driver.</summary>
    public int DriverRebuilds { get; private set; }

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
        Put(page, new PixelRect(x, y, cw, ch), cell);
        return new AtlasSlot(page.Texture, index, new Rectangle(x + Border, y + Border, w, h));
    }

    /// <summary>Puts a block of pixels into a page: into its levels in memory and the texture's, or into the texture for the driver to rebuild.</summary>
    private void Put(Page page, PixelRect rect, byte[] block)
    {
        if (page.Mips is not { } mips)
        {
            fixed (byte* p = block) Raylib.UpdateTextureRec(page.Texture, new Rectangle(rect.X, rect.Y, rect.W, rect.H), p);
            page.Dirty = true;
            return;
        }
        mips.Update(rect, block);
        var changed = mips.Changed;
        for (var k = 0; k < changed.Length; k++)
        {
            var r = changed[k];
            if (r.IsEmpty) break;
            var need = r.W * r.H * 4;
            if (_scratch.Length < need) _scratch = new byte[Math.Max(need, _scratch.Length * 2)];
            var level = mips.Level(k);
            var lw = mips.LevelWidth(k);
            for (var y = 0; y < r.H; y++)
                level.Slice(((r.Y + y) * lw + r.X) * 4, r.W * 4).CopyTo(_scratch.AsSpan(y * r.W * 4));
            fixed (byte* p = _scratch) _upload!.Level(page.Texture.Id, k, r, p);
        }
    }

    /// <summary>The page texture as it is now (its mipmap count changes when it is rebuilt).</summary>
    public Texture2D Texture(int pageIndex) => _pages[pageIndex].Texture;

    /// <summary>
    /// Has the driver rebuild the mipmaps of pages whose levels are not made here and that took sprites since the
    /// last call. Call outside a frame's drawing.
    /// </summary>
    public bool Finish()
    {
        var any = false;
        foreach (var page in _pages)
        {
            if (!page.Dirty) continue;
            page.Dirty = false;
            any = true;
            Raylib.GenTextureMipmaps(ref page.Texture);
            DriverRebuilds++;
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
        var page = new Page { Cells = new ShelfPacker(w, h), OwnSprite = ownSprite };
        var white = _pages.Count == 0 && !ownSprite;
        if (_upload != null && !ownSprite)
        {
            // Every level starts clear (the white block's levels are made before the upload), and goes up at once.
            var mips = new MipChain(w, h);
            if (white) mips.Update(new PixelRect(0, 0, WhiteBlock, WhiteBlock), WhitePixels());
            fixed (byte* p = mips.Pixels)
            {
                page.Texture = Raylib.LoadTextureFromImage(new Image
                {
                    Data = p, Width = w, Height = h, Mipmaps = mips.LevelCount, Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
            page.Mips = mips;
        }
        else
        {
            var image = Raylib.GenImageColor(w, h, new Color(0, 0, 0, 0));
            page.Texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (white)
            {
                fixed (byte* p = WhitePixels()) Raylib.UpdateTextureRec(page.Texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), p);
                page.Dirty = true;
            }
        }
        var tex = page.Texture;
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        SetMinFilter(page);
        if (white) page.Cells.TryPlace(WhiteBlock, WhiteBlock, out _, out _);
        _pages.Add(page);
        return _pages.Count - 1;
    }

    private static byte[] WhitePixels()
    {
        var white = new byte[WhiteBlock * WhiteBlock * 4];
        Array.Fill(white, (byte)255);
        return white;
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
/// The driver's upload of a rectangle into one mipmap level of a texture (raylib's own updates reach level 0 only):
/// the entry point raylib's loader found, or the system's GL library's. Null where neither can be had.
/// </summary>
internal sealed unsafe class MipUpload
{
    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;

    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texSubImage2D;

    private MipUpload(nint entry) { _texSubImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)entry; }

    /// <summary>Call with the window open (the entry points are known once its GL context is).</summary>
    public static MipUpload? Find()
    {
        // raylib's loader keeps the pointer it found in a variable of its own, which its library exports on Linux.
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexSubImage2D", out var variable))
        {
            var entry = *(nint*)variable;
            if (entry != 0) return new MipUpload(entry);
        }
        // The function is as old as textures, so the system's GL library exports it by name.
        var system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glTexSubImage2D", out var direct) && direct != 0)
            return new MipUpload(direct);
        return null;
    }

    /// <summary>Uploads an RGBA block (rows one after another) into a rectangle of one level of a texture.</summary>
    public void Level(uint texture, int level, PixelRect r, byte* pixels)
    {
        Rlgl.EnableTexture(texture);
        _texSubImage2D(GlTexture2D, level, r.X, r.Y, r.W, r.H, GlRgba, GlUnsignedByte, pixels);
        Rlgl.DisableTexture();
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
