using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skerryfall.Engine.Diagnostics;
using Color = Raylib_cs.Color;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The game's one font as a glyph atlas: the bundled font rasterised once, at a size that stays crisp when the
/// canvas is scaled down, for exactly the characters in use. The pixels are made in memory (a
/// <see cref="GlyphSheet"/>, mipmaps included) and the window only uploads them, so the sheet the game starts
/// with can be made on another thread while the window opens, or read back from the glyph cache
/// (<see cref="Prepare"/>). Text with a character not yet in the atlas (a typed name) grows it: the new glyphs
/// are rasterised into the free room before that text is drawn. A character the font does not have is never
/// drawn (logged once); a glyph the sheet has no room for is an error in the log and is counted.
/// Font sizes are em sizes in the caller's units: a hanzi drawn at size 40 is about 40 units wide.
/// Measuring and drawing allocate nothing once the atlas holds the text's characters.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels per em the glyphs are rasterised at.</summary>
    public const int DefaultEmPixels = 56;

    /// <summary>Line height as a multiple of the em, for wrapped text.</summary>
    public const float LineSpacing = 1.3f;

    private readonly FontFace _face;
    private readonly Log _log;
    private readonly HashSet<int> _wanted = new();
    private readonly List<int> _pending = new();
    private readonly Dictionary<int, int> _index = new();
    private readonly int _raylibSize;
    private readonly float _emPx;
    private GlyphSheet? _sheet;
    private byte[]? _readyLevels;
    private int _readyLevelCount;
    private GlyphBox[] _glyphs = Array.Empty<GlyphBox>();
    private Texture2D _texture;
    private bool _loaded;
    private bool _dirty = true;
    private Task? _cacheWrite;

    public FontAtlas(byte[] fontData, Log log, int emPixels = DefaultEmPixels) : this(new FontFace(fontData), log, emPixels) { }

    private FontAtlas(FontFace face, Log log, int emPixels)
    {
        _face = face;
        _log = log;
        EmPixels = emPixels;
        // raylib sizes a font by its ascent-to-descent height; the game sizes text by the em.
        LineHeightPerEm = face.LineHeightPerEm;
        _raylibSize = PixelSizeFor(face, emPixels);
        _emPx = _raylibSize / LineHeightPerEm;
        Want(TextCatalog.Ascii());
    }

    /// <summary>An atlas from a sheet made beforehand (<see cref="Prepare"/>); the window uploads it at the next build.</summary>
    public FontAtlas(PreparedGlyphs prepared, Log log) : this(prepared.Face, log, prepared.EmPixels)
    {
        Want(prepared.Codepoints);
        _sheet = prepared.Sheet;
        _readyLevels = prepared.Levels;
        _readyLevelCount = prepared.LevelCount;
        var held = new HashSet<int>(prepared.Sheet.Glyphs.Count);
        foreach (var g in prepared.Sheet.Glyphs) held.Add(g.Codepoint);
        _pending.RemoveAll(held.Contains);
        DroppedGlyphs = prepared.Sheet.Dropped;
        _cacheWrite = prepared.CacheWrite;
        _dirty = true;
    }

    public static FontAtlas Load(string path, Log log, int emPixels = DefaultEmPixels) =>
        new(File.ReadAllBytes(path), log, emPixels);

    private static int PixelSizeFor(FontFace face, int emPixels) => (int)MathF.Round(emPixels * face.LineHeightPerEm);

    /// <summary>
    /// Makes the atlas's starting pixels without a window (on any thread): reads the font, takes the characters,
    /// then reads the sheet from the glyph cache when it holds this font, size and character set, or rasterises
    /// it and files it there (in the background). <paramref name="cachePath"/> null: no cache.
    /// Throws IOException, UnauthorizedAccessException or InvalidDataException when the font cannot be read.
    /// </summary>
    public static PreparedGlyphs Prepare(string fontPath, IEnumerable<int> codepoints, string? cachePath, Log log,
        int emPixels = DefaultEmPixels)
    {
        var clock = Stopwatch.StartNew();
        var face = FontFace.Load(fontPath);
        var wanted = new HashSet<int>(TextCatalog.Ascii());
        foreach (var cp in codepoints)
            if (TextCatalog.IsDrawable(cp)) wanted.Add(cp);
        var drawable = new List<int>(wanted.Count);
        foreach (var cp in wanted)
            if (face.Has(cp)) drawable.Add(cp);
        drawable.Sort();
        var pixelSize = PixelSizeFor(face, emPixels);
        var read = clock.Elapsed.TotalSeconds;

        GlyphSheet? sheet = null;
        byte[]? key = null;
        var source = "rasterised";
        if (cachePath != null)
        {
            key = GlyphCache.KeyOf(face, pixelSize, drawable);
            sheet = GlyphCache.TryRead(cachePath, key, drawable, out var why);
            if (sheet != null) source = "read from the glyph cache";
            else if (why != "none yet") log.Info("font: the glyph cache was not used (" + why + "); it is made again");
        }
        Task? write = null;
        if (sheet == null)
        {
            sheet = GlyphSheet.Build(face, pixelSize, drawable);
            if (cachePath != null && sheet.Dropped == 0)
            {
                var built = sheet;
                var k = key!;
                write = Task.Run(() =>
                {
                    try { GlyphCache.Write(cachePath, k, built); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Warn("font: the glyph cache could not be written: " + e.Message);
                    }
                });
            }
        }
        var made = clock.Elapsed.TotalSeconds;
        var levels = sheet.GrayAlphaLevels(out var levelCount);
        return new PreparedGlyphs(face, emPixels, wanted, sheet, levels, levelCount, source, write,
            read, made - read, clock.Elapsed.TotalSeconds - made);
    }

    public int EmPixels { get; }

    /// <summary>The font's ascent-to-descent height in ems (what raylib calls the font size).</summary>
    public float LineHeightPerEm { get; }

    /// <summary>Glyphs in the atlas now.</summary>
    public int GlyphCount => _loaded ? _glyphs.Length : 0;

    /// <summary>Characters asked for so far (the atlas holds those the font has after the next build).</summary>
    public int WantedCount => _wanted.Count;

    /// <summary>Times the atlas texture was made.</summary>
    public int Builds { get; private set; }

    /// <summary>Glyphs the sheet had no room for, over every build.</summary>
    public int DroppedGlyphs { get; private set; }

    /// <summary>Atlas texture size of the last build.</summary>
    public (int Width, int Height) TextureSize => _loaded ? (_texture.Width, _texture.Height) : (0, 0);

    /// <summary>The atlas texture (valid after the first build).</summary>
    public Texture2D Texture => _texture;

    /// <summary>The glyph cache write started for this atlas, if any (done or not).</summary>
    public Task? CacheWrite => _cacheWrite;

    /// <summary>Asks for characters to be in the atlas; they are there after the next <see cref="BuildIfNeeded"/>.</summary>
    public void Want(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
            if (TextCatalog.IsDrawable(cp)) Ask(cp);
    }

    /// <summary>Asks for every character of a text not yet in the atlas. True when something new was asked for.</summary>
    public bool WantText(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return false;
        var added = false;
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var len);
            i += len;
            if (cp < 0 || _index.ContainsKey(cp) || !TextCatalog.IsDrawable(cp)) continue;
            if (Ask(cp)) added = true;
        }
        return added;
    }

    private bool Ask(int cp)
    {
        if (!_wanted.Add(cp)) return false;
        if (_face.Has(cp))
        {
            _pending.Add(cp);
            _dirty = true;
        }
        else _log.Warn($"font: U+{cp:X4} is not in the font and is not drawn");
        return true;
    }

    /// <summary>Builds the atlas when characters were asked for since the last build. True when it built.</summary>
    public bool BuildIfNeeded()
    {
        if (_loaded && !_dirty) return false;
        Build();
        return true;
    }

    private void Build()
    {
        var started = Stopwatch.GetTimestamp();
        if (_sheet == null)
        {
            var all = new List<int>(_pending.Count);
            foreach (var cp in _wanted)
                if (_face.Has(cp)) all.Add(cp);
            all.Sort();
            _sheet = GlyphSheet.Build(_face, _raylibSize, all);
            ReportDropped(_sheet.Dropped);
        }
        else if (_pending.Count > 0)
        {
            _pending.Sort();
            ReportDropped(_sheet.Add(_face, _pending));
            _readyLevels = null;
        }
        _pending.Clear();

        var levels = _readyLevels ?? _sheet.GrayAlphaLevels(out _readyLevelCount);
        Texture2D texture;
        fixed (byte* p = levels)
        {
            var image = new Image
            {
                Data = p, Width = _sheet.Width, Height = _sheet.Height, Mipmaps = _readyLevelCount,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        _readyLevels = null;
        if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        else _log.Error("font: the atlas texture could not be made");

        if (_loaded) Raylib.UnloadTexture(_texture);
        _texture = texture;
        _loaded = true;
        _dirty = false;
        Builds++;

        _glyphs = _sheet.Glyphs.ToArray();
        _index.Clear();
        for (var i = 0; i < _glyphs.Length; i++) _index[_glyphs[i].Codepoint] = i;
        if (Builds > 1)
            _log.Info($"font: atlas grown to {_glyphs.Length} glyphs ({_texture.Width}x{_texture.Height}) in " +
                      $"{Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    private void ReportDropped(int dropped)
    {
        if (dropped <= 0) return;
        DroppedGlyphs += dropped;
        _log.Error($"font: {dropped} glyphs were dropped from the atlas");
    }

    /// <summary>True when the atlas has a glyph for this character.</summary>
    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    /// <summary>Advance of one character at an em size, or 0 when it is not in the atlas.</summary>
    public float Advance(int codepoint, float emSize)
    {
        if (!_index.TryGetValue(codepoint, out var i)) return 0f;
        return GlyphAdvance(i) * emSize / _emPx;
    }

    private float GlyphAdvance(int i)
    {
        ref readonly var g = ref _glyphs[i];
        return g.Advance != 0 ? g.Advance : g.Width;
    }

    /// <summary>Width of a run of text (no line breaks) at an em size.</summary>
    public float Measure(ReadOnlySpan<char> text, int start, int end, float emSize)
    {
        var w = 0f;
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(text, i, out var len);
            i += len;
            w += Advance(cp, emSize);
        }
        return w;
    }

    /// <summary>Height of one line box at an em size (what a single line is centred in).</summary>
    public float LineBox(float emSize) => emSize * LineHeightPerEm;

    /// <summary>Draws a run of text with its line box's top-left at a point.</summary>
    public void DrawRun(ReadOnlySpan<char> text, int start, int end, Vector2 topLeft, float emSize, Color color)
    {
        if (!_loaded || _texture.Id == 0) return;
        var scale = emSize / _emPx;
        const int pad = GlyphSheet.Padding;
        var x = topLeft.X;
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(text, i, out var len);
            i += len;
            if (!_index.TryGetValue(cp, out var gi)) continue;
            ref readonly var g = ref _glyphs[gi];
            if (g.Width > 0)
            {
                var src = new Rectangle(g.X - pad, g.Y - pad, g.Width + 2 * pad, g.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, topLeft.Y + (g.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += GlyphAdvance(gi) * scale;
        }
    }

    /// <summary>The codepoint at a position of UTF-16 text, and how many chars it takes (−1 for a lone surrogate).</summary>
    public static int CodepointAt(ReadOnlySpan<char> s, int i, out int length)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        length = 1;
        return char.IsSurrogate(c) ? -1 : c;
    }

    /// <summary>The font's hhea ascent minus descent over its units per em (how stb_truetype sizes a font).</summary>
    public static float ReadLineHeightPerEm(ReadOnlySpan<byte> font) => new FontFace(font.ToArray()).LineHeightPerEm;

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadTexture(_texture);
        _loaded = false;
        // A cache file being written is finished rather than left half-written behind a temporary name.
        _cacheWrite?.Wait(TimeSpan.FromSeconds(5));
    }
}

/// <summary>The atlas's starting pixels made without a window, and how long each part took (seconds).</summary>
public sealed record PreparedGlyphs(
    FontFace Face, int EmPixels, IReadOnlyCollection<int> Codepoints, GlyphSheet Sheet, byte[] Levels, int LevelCount,
    string Source, Task? CacheWrite, double ReadSeconds, double SheetSeconds, double MipmapSeconds);
