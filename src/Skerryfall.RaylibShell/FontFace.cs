using System.Buffers.Binary;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The bundled font file with the few tables the glyph atlas reads itself: the vertical metrics raylib sizes
/// a font by, which characters the font has (the same character map the rasteriser picks: the last Unicode
/// one) and each glyph's advance. The rasteriser is only ever asked for characters the font has, and a blank
/// glyph (a full-width space) takes its advance from here.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly int _cmap = -1;
    private readonly int _hmtx;
    private readonly int _hMetrics;

    public FontFace(byte[] data)
    {
        _data = data;
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("font file is too short");
        int head = -1, hhea = -1, cmap = -1, hmtx = -1;
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        if (12 + numTables * 16 > span.Length) throw new InvalidDataException("font table directory runs past the end");
        for (var i = 0; i < numTables; i++)
        {
            var rec = span.Slice(12 + i * 16, 16);
            var offset = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), int.MaxValue);
            if (rec[..4].SequenceEqual("head"u8)) head = offset;
            else if (rec[..4].SequenceEqual("hhea"u8)) hhea = offset;
            else if (rec[..4].SequenceEqual("cmap"u8)) cmap = offset;
            else if (rec[..4].SequenceEqual("hmtx"u8)) hmtx = offset;
        }
        if (head < 0 || hhea < 0 || head + 54 > span.Length || hhea + 36 > span.Length)
            throw new InvalidDataException("font has no head or hhea table");
        UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        Ascent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        Descent = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        if (UnitsPerEm <= 0 || Ascent - Descent <= 0) throw new InvalidDataException("font has bad vertical metrics");
        _hMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        _hmtx = hmtx;
        if (hmtx < 0 || _hMetrics == 0 || hmtx + _hMetrics * 4 > span.Length) _hmtx = -1;
        if (cmap >= 0 && cmap + 4 <= span.Length) _cmap = FindUnicodeMap(span, cmap);
    }

    public static FontFace Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>The font file's bytes.</summary>
    public byte[] Data => _data;

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>The ascent-to-descent height in ems (what raylib calls the font size).</summary>
    public float LineHeightPerEm => (Ascent - Descent) / (float)UnitsPerEm;

    /// <summary>True when the font maps the character to a real glyph (not the missing-glyph box).</summary>
    public bool Has(int codepoint) => GlyphIndex(codepoint) > 0;

    /// <summary>A glyph's advance at a pixel size that is the font's ascent-to-descent height, whole pixels as the
    /// rasteriser rounds them.</summary>
    public int AdvancePixels(int codepoint, int pixelSize)
    {
        var g = GlyphIndex(codepoint);
        if (g <= 0 || _hmtx < 0) return 0;
        var at = _hmtx + 4 * Math.Min(g, _hMetrics - 1);
        int advance = BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
        return (int)(advance * (pixelSize / (float)(Ascent - Descent)));
    }

    // The last Unicode map in the table (Windows Unicode BMP or full, or any Unicode platform one).
    private static int FindUnicodeMap(ReadOnlySpan<byte> font, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        var found = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + 8 * i;
            if (rec + 8 > font.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(font[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(font[(rec + 2)..]);
            var offset = (long)cmap + BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 4)..]);
            if (offset + 8 > font.Length) continue;
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) found = (int)offset;
        }
        return found;
    }

    /// <summary>The glyph a character maps to, 0 for none. Reads formats 0, 4, 6, 12 and 13; any other is "none".</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_cmap < 0 || codepoint < 0) return 0;
        var d = _data.AsSpan();
        try
        {
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[_cmap..]);
            switch (format)
            {
                case 0:
                    return codepoint < 256 ? d[_cmap + 6 + codepoint] : 0;
                case 6:
                {
                    int first = BinaryPrimitives.ReadUInt16BigEndian(d[(_cmap + 6)..]);
                    int n = BinaryPrimitives.ReadUInt16BigEndian(d[(_cmap + 8)..]);
                    if (codepoint < first || codepoint >= first + n) return 0;
                    return BinaryPrimitives.ReadUInt16BigEndian(d[(_cmap + 10 + 2 * (codepoint - first))..]);
                }
                case 4:
                    return codepoint > 0xFFFF ? 0 : Format4(d, _cmap, codepoint);
                case 12:
                case 13:
                {
                    var groups = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d[(_cmap + 12)..]), int.MaxValue);
                    int lo = 0, hi = groups - 1;
                    while (lo <= hi)
                    {
                        var mid = (lo + hi) >>> 1;
                        var g = _cmap + 16 + 12 * mid;
                        var start = BinaryPrimitives.ReadUInt32BigEndian(d[g..]);
                        var end = BinaryPrimitives.ReadUInt32BigEndian(d[(g + 4)..]);
                        if ((uint)codepoint < start) hi = mid - 1;
                        else if ((uint)codepoint > end) lo = mid + 1;
                        else
                        {
                            var startGlyph = BinaryPrimitives.ReadUInt32BigEndian(d[(g + 8)..]);
                            var glyph = format == 12 ? startGlyph + ((uint)codepoint - start) : startGlyph;
                            return glyph > ushort.MaxValue ? 0 : (int)glyph;
                        }
                    }
                    return 0;
                }
                default:
                    return 0;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0; // a table that runs past the end of the file maps nothing there
        }
    }

    private static int Format4(ReadOnlySpan<byte> d, int table, int codepoint)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(table + 6)..]);
        var ends = table + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + 2 * mid)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + 2 * mid)..]);
            if (codepoint > end) lo = mid + 1;
            else if (codepoint < start) hi = mid - 1;
            else
            {
                int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + 2 * mid)..]);
                var rangeAt = ranges + 2 * mid;
                int range = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
                if (range == 0) return (codepoint + delta) & 0xFFFF;
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeAt + range + 2 * (codepoint - start))..]);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
        }
        return 0;
    }
}
