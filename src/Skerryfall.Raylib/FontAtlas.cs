using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Rendering;
using Color = Raylib_cs.Color;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The game's one font as a glyph atlas: the bundled font rasterised once, at a size that stays crisp when the
/// canvas is scaled down, for exactly the characters in use. Text with a character not yet in the atlas (a
/// typed name) grows it: the atlas is rebuilt with the union before that text is drawn. A glyph the packer
/// drops is an error in the log and is counted.
/// Font sizes are em sizes in the caller's units: a hanzi drawn at size 40 is about 40 units wide.
/// Measuring and drawing allocate nothing once the atlas holds the text's characters.
/// </summary>
public sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels per em the glyphs are rasterised at.</summary>
    public const int DefaultEmPixels = 56;

    /// <summary>Line height as a multiple of the em, for wrapped text.</summary>
    public const float LineSpacing = 1.3f;

    private readonly byte[] _fontData;
    private readonly Log _log;
    private readonly SortedSet<int> _wanted = new();
    private readonly Dictionary<int, int> _index = new();
    private readonly int _raylibSize;
    private readonly float _emPx;
    private Font _font;
    private bool _loaded;
    private bool _dirty;

    public FontAtlas(byte[] fontData, Log log, int emPixels = DefaultEmPixels)
    {
        _fontData = fontData;
        _log = log;
        EmPixels = emPixels;
        // raylib sizes a font by its ascent-to-descent height; the game sizes text by the em.
        LineHeightPerEm = ReadLineHeightPerEm(fontData);
        _raylibSize = (int)MathF.Round(emPixels * LineHeightPerEm);
        _emPx = _raylibSize / LineHeightPerEm;
        _wanted.UnionWith(TextCatalog.Ascii());
    }

    public static FontAtlas Load(string path, Log log, int emPixels = DefaultEmPixels) =>
        new(File.ReadAllBytes(path), log, emPixels);

    public int EmPixels { get; }

    /// <summary>The font's ascent-to-descent height in ems (what raylib calls the font size).</summary>
    public float LineHeightPerEm { get; }

    /// <summary>Glyphs in the atlas now.</summary>
    public int GlyphCount => _loaded ? _font.GlyphCount : 0;

    /// <summary>Characters asked for so far (the atlas holds them after the next build).</summary>
    public int WantedCount => _wanted.Count;

    /// <summary>Times the atlas was built.</summary>
    public int Builds { get; private set; }

    /// <summary>Glyphs the packer dropped, over every build.</summary>
    public int DroppedGlyphs { get; private set; }

    /// <summary>Atlas texture size of the last build.</summary>
    public (int Width, int Height) TextureSize => _loaded ? (_font.Texture.Width, _font.Texture.Height) : (0, 0);

    public Font Font => _font;

    /// <summary>Asks for characters to be in the atlas; they are there after the next <see cref="BuildIfNeeded"/>.</summary>
    public void Want(IEnumerable<int> codepoints)
    {
        foreach (var cp in codepoints)
            if (TextCatalog.IsDrawable(cp) && _wanted.Add(cp)) _dirty = true;
    }

    /// <summary>Asks for every character of a text not yet in the atlas. True when something new was asked for.</summary>
    public bool WantText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var added = false;
        for (var i = 0; i < text.Length;)
        {
            var cp = CodepointAt(text, i, out var len);
            i += len;
            if (cp < 0 || _index.ContainsKey(cp) || !TextCatalog.IsDrawable(cp)) continue;
            if (_wanted.Add(cp)) { _dirty = true; added = true; }
        }
        return added;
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
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        var failuresBefore = RaylibLog.GlyphPackFailures;

        Font font;
        var ext = ".otf\0"u8;
        fixed (byte* data = _fontData)
        fixed (int* cps = codepoints)
        fixed (byte* e = ext)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)e, data, _fontData.Length, _raylibSize, cps, codepoints.Length);
        }

        var dropped = RaylibLog.GlyphPackFailures - failuresBefore;
        if (font.GlyphCount != codepoints.Length)
        {
            _log.Error($"font: the atlas has {font.GlyphCount} glyphs of the {codepoints.Length} asked for");
            dropped = Math.Max(dropped, codepoints.Length - font.GlyphCount);
        }
        if (dropped > 0)
        {
            DroppedGlyphs += dropped;
            _log.Error($"font: {dropped} glyphs were dropped from the atlas");
        }

        if (font.Texture.Id != 0)
        {
            Raylib.GenTextureMipmaps(&font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }

        if (_loaded) Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;
        _dirty = false;
        Builds++;

        _index.Clear();
        for (var i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        if (Builds > 1) _log.Info($"font: atlas rebuilt with {font.GlyphCount} glyphs ({font.Texture.Width}x{font.Texture.Height})");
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
        var g = _font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
    }

    /// <summary>Width of a run of text (no line breaks) at an em size.</summary>
    public float Measure(string text, int start, int end, float emSize)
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
    public void DrawRun(string text, int start, int end, Vector2 topLeft, float emSize, Color color)
    {
        if (!_loaded || _font.Texture.Id == 0) return;
        var scale = emSize / _emPx;
        var pad = _font.GlyphPadding;
        var x = topLeft.X;
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(text, i, out var len);
            i += len;
            if (!_index.TryGetValue(cp, out var gi)) continue;
            var g = _font.Glyphs[gi];
            if (cp != ' ' && cp != 0x3000)
            {
                var rec = _font.Recs[gi];
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, topLeft.Y + (g.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            x += GlyphAdvance(gi) * scale;
        }
    }

    /// <summary>The codepoint at a position of a UTF-16 string, and how many chars it takes (−1 for a lone surrogate).</summary>
    public static int CodepointAt(string s, int i, out int length)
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
    public static float ReadLineHeightPerEm(ReadOnlySpan<byte> font)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = font.Slice(12 + i * 16, 16);
            var tag = Encoding.ASCII.GetString(rec[..4]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == "head") head = offset;
            else if (tag == "hhea") hhea = offset;
        }
        if (head < 0 || hhea < 0) throw new InvalidDataException("font has no head or hhea table");
        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(font[(hhea + 6)..]);
        if (unitsPerEm <= 0 || ascent - descent <= 0) throw new InvalidDataException("font has bad vertical metrics");
        return (ascent - descent) / (float)unitsPerEm;
    }

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }
}
