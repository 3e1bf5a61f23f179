using System.Buffers.Binary;

namespace Skerryfall.Engine.Rendering;

/// <summary>
/// The set of characters an OpenType/TrueType font can draw, read from its
/// <c>cmap</c> table. Only the Unicode subtables (platform 0, and platform 3
/// encodings 1 and 10) in formats 4 and 12 are read; together they cover every
/// font the game ships. A character counts as present when some Unicode
/// subtable maps it to a glyph other than .notdef.
/// </summary>
/// <remarks>
/// Used to check that all text the game can show is covered by the bundled
/// font, so a missing character shows up as a test failure instead of a box
/// on screen.
/// </remarks>
public sealed class FontCmap
{
    private const int MaxCodepoint = 0x10FFFF;

    // Sorted ascending, no duplicates.
    private readonly int[] _codepoints;

    private FontCmap(int[] codepoints) => _codepoints = codepoints;

    /// <summary>Number of distinct characters the font maps to a glyph.</summary>
    public int Count => _codepoints.Length;

    /// <summary>The characters the font maps to a glyph, in ascending order.</summary>
    public IEnumerable<int> Codepoints => _codepoints;

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => Array.BinarySearch(_codepoints, codepoint) >= 0;

    /// <summary>Reads the character map of the font file at <paramref name="path"/>.</summary>
    /// <exception cref="InvalidDataException">The file is not a font this reader understands.</exception>
    public static FontCmap Load(string path) => Load(File.ReadAllBytes(path));

    /// <summary>Reads the character map of a font held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a font this reader understands.</exception>
    public static FontCmap Load(ReadOnlySpan<byte> data)
    {
        var cmap = FindTable(data, "cmap"u8);
        var found = new HashSet<int>();

        ushort subtableCount = U16(cmap, 2);
        for (int i = 0; i < subtableCount; i++)
        {
            int record = 4 + i * 8;
            ushort platform = U16(cmap, record);
            ushort encoding = U16(cmap, record + 2);
            uint offset = U32(cmap, record + 4);
            if (!IsUnicode(platform, encoding))
                continue;
            if (offset >= (uint)cmap.Length)
                throw Bad($"cmap subtable {i} starts past the end of the table");

            var subtable = cmap[(int)offset..];
            switch (U16(subtable, 0))
            {
                case 4: ReadFormat4(subtable, found); break;
                case 12: ReadFormat12(subtable, found); break;
                default: break; // other formats (0, 6, 14, ...) are not used by our fonts
            }
        }

        var sorted = found.ToArray();
        Array.Sort(sorted);
        return new FontCmap(sorted);
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that <paramref name="font"/> has no
    /// glyph for, each listed once, in the order they first appear. Line breaks and
    /// tabs are layout, not glyphs, and are ignored. An unpaired surrogate is
    /// reported as its own code unit, since no font can draw it.
    /// </summary>
    public static IEnumerable<int> MissingFrom(FontCmap font, string text)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);

        var missing = new List<int>();
        var seen = new HashSet<int>();
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp is '\n' or '\r' or '\t')
                continue;
            if (!font.Has(cp) && seen.Add(cp))
                missing.Add(cp);
        }
        return missing;
    }

    private static bool IsUnicode(ushort platform, ushort encoding) =>
        platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));

    /// <summary>Finds a table in the font's table directory.</summary>
    private static ReadOnlySpan<byte> FindTable(ReadOnlySpan<byte> data, ReadOnlySpan<byte> tag)
    {
        if (data.Length < 12)
            throw Bad("too short for a font header");

        uint version = U32(data, 0);
        bool known = version is 0x00010000u   // TrueType outlines
            or 0x4F54544Fu                    // 'OTTO', CFF outlines
            or 0x74727565u;                   // 'true', old Apple TrueType
        if (!known)
            throw Bad(version == 0x74746366u
                ? "font collections (.ttc) are not supported; extract one face first"
                : $"unknown font signature 0x{version:X8}");

        ushort tableCount = U16(data, 4);
        if (12 + tableCount * 16 > data.Length)
            throw Bad("table directory runs past the end of the file");
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + i * 16;
            if (!data.Slice(record, 4).SequenceEqual(tag))
                continue;
            uint offset = U32(data, record + 8);
            uint length = U32(data, record + 12);
            if ((ulong)offset + length > (ulong)data.Length)
                throw Bad("table runs past the end of the file");
            return data.Slice((int)offset, (int)length);
        }
        throw Bad($"no '{System.Text.Encoding.ASCII.GetString(tag)}' table");
    }

    /// <summary>Format 4: segments of the Basic Multilingual Plane.</summary>
    private static void ReadFormat4(ReadOnlySpan<byte> table, HashSet<int> found)
    {
        // Large fonts sometimes overflow the 16-bit length field; if it is not
        // believable, rely on the bounds checks below instead.
        int length = U16(table, 2);
        if (length >= 16 && length <= table.Length)
            table = table[..length];

        int segCount = U16(table, 6) / 2;
        int endCodes = 14;
        int startCodes = endCodes + segCount * 2 + 2; // + reservedPad
        int idDeltas = startCodes + segCount * 2;
        int idRangeOffsets = idDeltas + segCount * 2;
        if (idRangeOffsets + segCount * 2 > table.Length)
            throw Bad("cmap format 4 segment arrays run past the end of the subtable");

        for (int s = 0; s < segCount; s++)
        {
            int end = U16(table, endCodes + s * 2);
            int start = U16(table, startCodes + s * 2);
            int delta = U16(table, idDeltas + s * 2);
            int rangeOffsetAt = idRangeOffsets + s * 2;
            int rangeOffset = U16(table, rangeOffsetAt);
            if (start > end)
                continue;

            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // idRangeOffset is relative to its own position in the array.
                    int at = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    if (at + 2 > table.Length)
                        throw Bad("cmap format 4 glyph index runs past the end of the subtable");
                    glyph = U16(table, at);
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }
                // The closing 0xFFFF segment maps to .notdef by convention.
                if (glyph != 0)
                    found.Add(c);
            }
        }
    }

    /// <summary>Format 12: sequential groups over all of Unicode.</summary>
    private static void ReadFormat12(ReadOnlySpan<byte> table, HashSet<int> found)
    {
        uint length = U32(table, 4);
        if (length > (uint)table.Length)
            throw Bad("cmap format 12 subtable runs past the end of the table");
        uint groupCount = U32(table, 12);
        if (16 + (ulong)groupCount * 12 > length)
            throw Bad("cmap format 12 groups run past the end of the subtable");

        for (int g = 0; g < (int)groupCount; g++)
        {
            int record = 16 + g * 12;
            uint start = U32(table, record);
            uint end = U32(table, record + 4);
            uint firstGlyph = U32(table, record + 8);
            if (start > end || end > MaxCodepoint)
                throw Bad($"cmap format 12 group {g} has a bad range");

            // Glyph ids rise by one per character, so only the first of a group
            // can be .notdef.
            uint from = firstGlyph == 0 ? start + 1 : start;
            for (uint c = from; c <= end; c++)
                found.Add((int)c);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 2 > data.Length)
            throw Bad("unexpected end of data");
        return BinaryPrimitives.ReadUInt16BigEndian(data[at..]);
    }

    private static uint U32(ReadOnlySpan<byte> data, int at)
    {
        if (at < 0 || at + 4 > data.Length)
            throw Bad("unexpected end of data");
        return BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
    }

    private static InvalidDataException Bad(string why) => new($"Not a readable font: {why}.");
}
