/*
 * Tests which characters a font's cmap table is reported to cover, first on tiny fonts assembled
 * in memory and then on the font the game ships. The nested Sfnt class turns Segment and Group
 * lists into subtables, wraps them in a cmap and a table directory, and hands the bytes to
 * FontCmap.Load; the tests then ask Has, Codepoints, Count and MissingFrom. The bundled-font tests
 * share one font loaded on first use, which is looked up from the repository root. One of them
 * scans the game's source through CodeLiterals, whose own behaviour is pinned by the last class.
 */
using System.Buffers.Binary;
using System.Text;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Tests.Rendering;

/// <summary>The cmap reader, against small hand-built fonts whose mapping is known exactly.</summary>
public class FontCmapReaderTests
{
    // Format 4 segments exercising each way a BMP character reaches its glyph.
    private static readonly Segment[] MixedSegments =
    [
        // A..C by delta: glyphs 1..3.
        new(0x0041, 0x0043, Delta: unchecked((ushort)(1 - 0x41))),
        // Through the glyph array with a delta of 2: 一 -> 7, 丁 -> 0 (a hole stays a hole), 丂 -> 9.
        new(0x4E00, 0x4E02, Delta: 2, Glyphs: [5, 0, 7]),
        // The delta applies to glyph array entries too, modulo 65536: U+4E10 -> 0 (absent), U+4E11 -> 5.
        new(0x4E10, 0x4E11, Delta: 2, Glyphs: [0xFFFE, 3]),
        // The delta wraps modulo 65536: U+F000 -> glyph 0 (absent), U+F001 -> glyph 1.
        new(0xF000, 0xF001, Delta: 0x1000),
    ];

    /// <summary>
    /// A group maps a run of characters to a run of glyphs, so U+20002 gets glyph 10 + 2 = 12.
    /// </summary>
    private static readonly Group[] MixedGroups =
    [
        new(0x0041, 0x0041, 1),     // overlaps the format 4 'A'; must be counted once
        new(0x20000, 0x20002, 10),  // CJK Extension B, beyond the BMP
        new(0x30000, 0x30001, 0),   // first of the group is .notdef, second is glyph 1
    ];

    /// <summary>
    /// In ascending order, because the test compares it with Codepoints as a sequence. The two
    /// subtables map 12 characters between them, and 'A' occurring in both leaves 11.
    /// </summary>
    private static readonly int[] MixedExpected =
        [0x41, 0x42, 0x43, 0x4E00, 0x4E02, 0x4E11, 0xF001, 0x20000, 0x20001, 0x20002, 0x30001];

    [Fact]
    public void Reads_format4_and_format12_together_as_one_sorted_set()
    {
        var font = FontCmap.Load(Sfnt.Build(
            new Subtable(3, 1, Sfnt.Format4(MixedSegments)),
            new Subtable(3, 10, Sfnt.Format12(MixedGroups))));

        Assert.Equal(MixedExpected, font.Codepoints);
        Assert.Equal(MixedExpected.Length, font.Count);
        foreach (int cp in MixedExpected)
            Assert.True(font.Has(cp), $"U+{cp:X4} should be present");
    }

    /// <summary>
    /// Values outside any mapping, including a negative one, must give a plain false rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0x0044)]   // just after a delta segment
    [InlineData(0x4E01)]   // glyph array entry 0
    [InlineData(0x4E10)]   // glyph array entry plus delta wraps to 0
    [InlineData(0xF000)]   // delta wraps to glyph 0
    [InlineData(0xFFFF)]   // closing segment
    [InlineData(0x20003)]  // just after a format 12 group
    [InlineData(0x30000)]  // format 12 group starting at glyph 0
    [InlineData(0x0000)]
    [InlineData(-1)]
    public void Characters_mapped_to_notdef_or_not_mapped_are_absent(int codepoint)
    {
        var font = FontCmap.Load(Sfnt.Build(
            new Subtable(3, 1, Sfnt.Format4(MixedSegments)),
            new Subtable(3, 10, Sfnt.Format12(MixedGroups))));

        Assert.False(font.Has(codepoint));
    }

    [Theory]
    [InlineData(0, 3, true)]    // Unicode BMP
    [InlineData(0, 4, true)]    // Unicode full
    [InlineData(3, 1, true)]    // Windows Unicode BMP
    [InlineData(3, 10, true)]   // Windows Unicode full
    [InlineData(1, 0, false)]   // Macintosh Roman: not Unicode
    [InlineData(3, 0, false)]   // Windows Symbol: private-use codes, not Unicode
    public void Only_unicode_subtables_are_read(ushort platform, ushort encoding, bool read)
    {
        // The delta is 4 - 0x5A modulo 65536, so that adding 0x5A gives glyph 4. The glyph has to
        // be nonzero, or 'Z' would be absent whatever the platform.
        var z = new Segment[] { new(0x5A, 0x5A, Delta: unchecked((ushort)(4 - 0x5A))) };
        var emoji = new Group[] { new(0x1F6A2, 0x1F6A2, 5) };
        // Both formats are stored under the same platform and encoding, so the ids alone decide
        // whether they are read.
        var font = FontCmap.Load(Sfnt.Build(
            new Subtable(platform, encoding, Sfnt.Format4(z)),
            new Subtable(platform, encoding, Sfnt.Format12(emoji))));

        Assert.Equal(read, font.Has('Z'));
        Assert.Equal(read, font.Has(0x1F6A2));
        Assert.Equal(read ? 2 : 0, font.Count);
    }

    [Fact]
    public void Unsupported_subtable_formats_are_skipped_without_hiding_the_others()
    {
        // A format 6 subtable (trimmed table) listed before a normal format 4 one.
        byte[] format6 = [0, 6, 0, 12, 0, 0, 0, 0x41, 0, 1, 0, 9];
        // The format 6 table maps the single character 0x41 to glyph 9. Finding only 0x42 shows
        // both that it was passed over and that reading went on to the next table.
        var font = FontCmap.Load(Sfnt.Build(
            new Subtable(0, 3, format6),
            new Subtable(3, 1, Sfnt.Format4([new(0x42, 0x42, Delta: 1)]))));

        Assert.Equal([0x42], font.Codepoints);
    }

    [Fact]
    public void A_cmap_table_is_found_among_other_tables()
    {
        // The extra tables come first in the directory, so the cmap is its third record and has to
        // be found by tag, not by position.
        var data = Sfnt.Build([new Subtable(3, 1, Sfnt.Format4([new(0x42, 0x42, Delta: 1)]))],
            extraTablesBefore: ["OS/2", "head"]);

        Assert.True(FontCmap.Load(data).Has('B'));
    }

    public static TheoryData<string, byte[]> BrokenFonts()
    {
        // Each broken font starts from a valid one and spoils a single thing, so a rejection
        // points to that check. This one is 106 bytes: a 28-byte header with one directory record,
        // then a 78-byte cmap. The offsets patched below rely on that layout, with the cmap at
        // byte 28.
        var good = Sfnt.Build(new Subtable(3, 1, Sfnt.Format4(MixedSegments)));
        // Cloned because the edits are made in place and the same good file serves several cases.
        var wrongSignature = (byte[])good.Clone();
        wrongSignature[0] = 0x12;
        var collection = (byte[])good.Clone();
        "ttcf"u8.CopyTo(collection);
        var manyTables = (byte[])good.Clone();
        // This is the low byte of the table count. A directory of 200 records would need 12 + 200
        // * 16 = 3212 bytes.
        manyTables[5] = 200;   // says 200 tables, holds one
        var cmapTooLong = (byte[])good.Clone();
        // The length field sits 12 bytes into the first directory record. The table starts at 28,
        // so a length equal to the whole file runs 28 bytes past the end.
        BinaryPrimitives.WriteUInt32BigEndian(cmapTooLong.AsSpan(12 + 12), (uint)good.Length);
        var subtablePastEnd = Sfnt.Build(new Subtable(3, 1, Sfnt.Format4(MixedSegments)));
        // Skips the cmap's 4-byte header and the record's platform and encoding to reach the
        // subtable offset.
        BinaryPrimitives.WriteUInt32BigEndian(subtablePastEnd.AsSpan(28 + 4 + 4), 0xFFFF);
        // Twenty bytes keep the header and three end codes, while the header still announces the
        // full length and five segments.
        var truncatedFormat4 = Sfnt.Build(new Subtable(3, 1, Sfnt.Format4(MixedSegments)[..20]));
        var groupsPastEnd = Sfnt.Build(new Subtable(3, 10, Sfnt.Format12(MixedGroups)));
        // The subtable starts 12 bytes into the cmap and holds its group count 12 bytes further
        // on. A thousand groups would take 12000 bytes, but only three are there.
        BinaryPrimitives.WriteUInt32BigEndian(groupsPastEnd.AsSpan(28 + 12 + 12), 1000);
        var groupBackwards = Sfnt.Build(new Subtable(3, 10, Sfnt.Format12([new(0x50, 0x40, 1)])));
        // The group starts on the last valid code point and ends one past it, so checking the
        // start alone would not catch it.
        var groupBeyondUnicode = Sfnt.Build(new Subtable(3, 10, Sfnt.Format12([new(0x10FFFF, 0x110000, 1)])));

        return new()
        {
            { "empty", [] },
            { "shorter than the header", good[..8] },
            { "wrong signature", wrongSignature },
            { "font collection", collection },
            { "table directory cut short", manyTables },
            { "no cmap table", Sfnt.Build([], extraTablesBefore: ["head"]) },
            { "cmap longer than the file", cmapTooLong },
            { "subtable offset past the table", subtablePastEnd },
            { "format 4 arrays cut short", truncatedFormat4 },
            { "format 12 group count too large", groupsPastEnd },
            { "format 12 group ends before it starts", groupBackwards },
            { "format 12 group beyond U+10FFFF", groupBeyondUnicode },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void Broken_fonts_are_rejected_with_InvalidDataException(string why, byte[] data)
    {
        // The exception is recorded rather than asserted directly so that the message can name the
        // case. An index or argument exception escaping from the reader fails too.
        var ex = Record.Exception(() => FontCmap.Load(data));
        Assert.True(ex is InvalidDataException, $"{why}: got {ex?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void MissingFrom_lists_each_missing_character_once_in_order_and_ignores_line_breaks_and_tabs()
    {
        var font = FontCmap.Load(Sfnt.Build(
            new Subtable(3, 1, Sfnt.Format4(MixedSegments)),
            new Subtable(3, 10, Sfnt.Format12(MixedGroups))));

        // 𠀀 (U+20000) is present as a surrogate pair; 𠀃 (U+20003), 'X' and 丁 are not.
        string text = "A\tB\r\n\U00020000X\U00020003丁X\U00020003A\n";

        // The order is that of first appearance, not of code points: 'X' comes first, U+20003
        // second and the smaller U+4E01 last. 'X' and U+20003 occur twice in the text but are
        // listed once.
        Assert.Equal([(int)'X', 0x20003, 0x4E01], FontCmap.MissingFrom(font, text));
    }

    [Fact]
    public void MissingFrom_reports_an_unpaired_surrogate()
    {
        var font = FontCmap.Load(Sfnt.Build(new Subtable(3, 10, Sfnt.Format12(MixedGroups))));

        // High surrogate of U+20000 with no low half, then a lone low surrogate.
        string text = "A\uD840A\uDC00";

        // Each half is reported under its own value. The 'A' between them keeps them from forming
        // a pair, and being covered by the font it is not listed itself.
        Assert.Equal([0xD840, 0xDC00], FontCmap.MissingFrom(font, text));
    }

    [Fact]
    public void MissingFrom_is_empty_when_everything_is_covered()
    {
        var font = FontCmap.Load(Sfnt.Build(new Subtable(3, 1, Sfnt.Format4(MixedSegments))));

        Assert.Empty(FontCmap.MissingFrom(font, "ABC\n一丂\r\n"));
    }

    /// <summary>
    /// Without Glyphs a character's glyph is its code plus Delta. With them, the entry at the
    /// character's place in the segment is looked up first, and Delta is added unless that entry is
    /// 0.
    /// </summary>
    private readonly record struct Segment(int Start, int End, ushort Delta, ushort[]? Glyphs = null);

    /// <summary>
    /// Both ends are inclusive and are not checked here, which lets the broken-font cases write
    /// reversed or oversized groups.
    /// </summary>
    private readonly record struct Group(uint Start, uint End, uint FirstGlyph);

    /// <summary>
    /// Data is stored as given, so a caller may pass a truncated subtable or one in another format.
    /// </summary>
    private readonly record struct Subtable(ushort Platform, ushort Encoding, byte[] Data);

    /// <summary>Writes minimal OpenType files holding little more than a cmap.</summary>
    private static class Sfnt
    {
        /// <summary>
        /// Called with no subtables, this still writes a cmap, one with zero records.
        /// </summary>
        public static byte[] Build(params Subtable[] subtables) => Build(subtables, []);

        public static byte[] Build(Subtable[] subtables, string[] extraTablesBefore)
        {
            var tables = new List<(string Tag, byte[] Data)>();
            foreach (var tag in extraTablesBefore)
                tables.Add((tag, new byte[8]));
            // The cmap is left out only when there are no subtables but extra tables were asked
            // for, which is how the font without a cmap is made.
            if (subtables.Length > 0 || extraTablesBefore.Length == 0)
                tables.Add(("cmap", Cmap(subtables)));

            // A 12-byte file header is followed by one 16-byte record per table. Fields not
            // written below, such as the checksums, stay zero.
            var header = new byte[12 + tables.Count * 16];
            BinaryPrimitives.WriteUInt32BigEndian(header, 0x4F54544F); // 'OTTO'
            BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
            var body = new List<byte>();
            for (int i = 0; i < tables.Count; i++)
            {
                var record = header.AsSpan(12 + i * 16);
                Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(record);
                // Offsets count from the start of the file. The body's length must be read before
                // this table's data is appended, or the record would point past its own data; with
                // a single table the offset is 28.
                BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(header.Length + body.Count));
                BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Data.Length);
                body.AddRange(tables[i].Data);
            }
            return [.. header, .. body];
        }

        private static byte[] Cmap(Subtable[] subtables)
        {
            // A 4-byte header, whose version stays 0, then 8 bytes per subtable.
            var head = new byte[4 + subtables.Length * 8];
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(2), (ushort)subtables.Length);
            var body = new List<byte>();
            for (int i = 0; i < subtables.Length; i++)
            {
                var record = head.AsSpan(4 + i * 8);
                BinaryPrimitives.WriteUInt16BigEndian(record, subtables[i].Platform);
                BinaryPrimitives.WriteUInt16BigEndian(record[2..], subtables[i].Encoding);
                // Unlike the directory's offsets, these count from the start of the cmap table: a
                // lone subtable is at 4 + 8 = 12, wherever the table lies in the file.
                BinaryPrimitives.WriteUInt32BigEndian(record[4..], (uint)(head.Length + body.Count));
                body.AddRange(subtables[i].Data);
            }
            return [.. head, .. body];
        }

        /// <summary>A format 4 subtable; the closing U+FFFF segment is added here.</summary>
        public static byte[] Format4(Segment[] segments)
        {
            // The format requires a last segment ending at U+FFFF. Its delta of 1 wraps 0xFFFF to
            // glyph 0, so it adds no character. Segments are not sorted here; callers list them in
            // ascending order.
            var all = segments.Append(new Segment(0xFFFF, 0xFFFF, 1)).ToArray();
            int n = all.Length;
            // Where the glyph array begins: a 14-byte header, four 2-byte values per segment and 2
            // bytes of padding. MixedSegments makes five segments with the closing one, so this is
            // 56, and its five glyph entries bring the table to 66 bytes.
            int arrays = 14 + n * 8 + 2;
            int glyphCount = all.Sum(s => s.Glyphs?.Length ?? 0);
            var t = new byte[arrays + glyphCount * 2];

            void Put(int at, int value) => BinaryPrimitives.WriteUInt16BigEndian(t.AsSpan(at), (ushort)value);
            Put(0, 4);
            Put(2, t.Length);
            // The format stores twice the number of segments. The language and the binary search
            // fields around it are left at zero.
            Put(6, n * 2);
            // The extra 2 is the padding the format places between the end and start codes. For
            // five segments the arrays begin at 14, 26, 36 and 46.
            int endAt = 14, startAt = endAt + n * 2 + 2, deltaAt = startAt + n * 2, rangeAt = deltaAt + n * 2;
            int glyphIndex = 0;
            for (int i = 0; i < n; i++)
            {
                Put(endAt + i * 2, all[i].End);
                Put(startAt + i * 2, all[i].Start);
                Put(deltaAt + i * 2, all[i].Delta);
                // Segments without glyphs keep a range offset of 0, which tells a reader to use
                // the delta alone.
                if (all[i].Glyphs is { } glyphs)
                {
                    int glyphsAt = arrays + glyphIndex * 2;
                    // The range offset is measured from its own slot, not from the start of the
                    // table. In MixedSegments the second segment's slot is at 48 and its glyphs at
                    // 56, so 8 is written; the third has its slot at 50 and its glyphs at 62,
                    // giving 12.
                    Put(rangeAt + i * 2, glyphsAt - (rangeAt + i * 2));
                    for (int g = 0; g < glyphs.Length; g++)
                        Put(glyphsAt + g * 2, glyphs[g]);
                    // The segments share one glyph array, so the next one that has glyphs starts
                    // where this one ended.
                    glyphIndex += glyphs.Length;
                }
            }
            return t;
        }

        /// <summary>
        /// The header is 16 bytes and each group 12, so three groups make 52. Length, count and
        /// group fields are 32 bits wide here, which is what lets this format go beyond U+FFFF.
        /// </summary>
        public static byte[] Format12(Group[] groups)
        {
            var t = new byte[16 + groups.Length * 12];
            BinaryPrimitives.WriteUInt16BigEndian(t, 12);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(4), (uint)t.Length);
            BinaryPrimitives.WriteUInt32BigEndian(t.AsSpan(12), (uint)groups.Length);
            for (int i = 0; i < groups.Length; i++)
            {
                var g = t.AsSpan(16 + i * 12);
                BinaryPrimitives.WriteUInt32BigEndian(g, groups[i].Start);
                BinaryPrimitives.WriteUInt32BigEndian(g[4..], groups[i].End);
                BinaryPrimitives.WriteUInt32BigEndian(g[8..], groups[i].FirstGlyph);
            }
            return t;
        }
    }
}

/// <summary>The font the game ships, assets/fonts/SkerryfallSans.otf, covers the game's text.</summary>
public class FontCmapBundledFontTests
{
    /// <summary>
    /// Lazy, so that a missing root or font shows up as a failure in the tests that use it, with
    /// its own exception, rather than in the class's static setup.
    /// </summary>
    private static readonly Lazy<string> RepoRoot = new(FindRepoRoot);
    private static readonly Lazy<FontCmap> Font =
        new(() => FontCmap.Load(Path.Combine(RepoRoot.Value, "assets", "fonts", "SkerryfallSans.otf")));

    [Theory]
    [InlineData("护卫舰等级")]
    [InlineData("物资")]
    [InlineData("已满级")]
    [InlineData("击沉航母")]
    [InlineData("获得物资")]
    [InlineData("敌人")]
    [InlineData("：")]
    [InlineData("驱逐舰 巡洋舰 战列舰 潜艇 鱼雷 炮弹 深水炸弹")]
    [InlineData("等级：3/10  物资 +250  击沉 x2")]
    [InlineData("第 12 波\n敌人来袭！\t准备战斗")]
    [InlineData("（）【】《》、，。；！？“”‘’…·—％＋－～")]
    [InlineData("Skerryfall 0123456789 ABCXYZ abcxyz !\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~")]
    public void Shows_game_text_without_missing_characters(string text)
    {
        // Made into a list because it is both counted and described.
        var missing = FontCmap.MissingFrom(Font.Value, text).ToList();

        Assert.True(missing.Count == 0, $"missing from the bundled font: {Describe(missing)}");
    }

    [Fact]
    public void Has_all_6763_GB2312_hanzi()
    {
        // Code page 20936 is not among the encodings .NET offers by default, so the provider has
        // to be registered before the lookup below.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // With the exception fallback an unassigned byte pair throws, which the loop uses to skip
        // it; a replacement character would be counted as a hanzi instead.
        var gb2312 = Encoding.GetEncoding(20936, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);

        var hanzi = new List<int>();
        // The hanzi fill lead bytes 0xB0 to 0xF7, 72 rows of 94 cells. That is 6768 cells, less
        // the five empty ones.
        for (int lead = 0xB0; lead <= 0xF7; lead++)
        {
            for (int trail = 0xA1; trail <= 0xFE; trail++)
            {
                string decoded;
                try { decoded = gb2312.GetString([(byte)lead, (byte)trail]); }
                catch (DecoderFallbackException) { continue; } // the five empty cells ending row 55
                hanzi.Add(char.ConvertToUtf32(decoded, 0));
            }
        }
        Assert.Equal(6763, hanzi.Count); // guards the table itself, not the font

        var missing = hanzi.Where(cp => !Font.Value.Has(cp)).ToList();
        // The list is cut to 40 so that a badly wrong font still gives a readable message.
        Assert.True(missing.Count == 0, $"{missing.Count} GB2312 hanzi missing: {Describe(missing.Take(40))}");
    }

    [Fact]
    public void Has_printable_ascii_and_the_full_width_forms()
    {
        // The second argument of Range is a count, so the upper bounds are exclusive: U+0020 to
        // U+007E and U+FF01 to U+FF5E.
        var wanted = Enumerable.Range(0x20, 0x7F - 0x20).Concat(Enumerable.Range(0xFF01, 0xFF5F - 0xFF01));

        var missing = wanted.Where(cp => !Font.Value.Has(cp)).ToList();

        Assert.True(missing.Count == 0, $"missing: {Describe(missing)}");
    }

    [Theory]
    [InlineData(0x20000)]  // 𠀀, CJK Extension B
    [InlineData(0x9F98)]   // 龘, a CJK ideograph outside GB2312
    [InlineData(0xAC00)]   // 가, Hangul
    [InlineData(0x1F6A2)]  // 🚢, emoji
    public void Lacks_characters_left_out_of_the_subset(int codepoint)
    {
        Assert.False(Font.Value.Has(codepoint));
        // The absent character stands between covered ones and must come back alone, as one code
        // point even where the string holds it as a surrogate pair.
        Assert.Equal([codepoint], FontCmap.MissingFrom(Font.Value, "击沉" + char.ConvertFromUtf32(codepoint) + "航母"));
    }

    /// <summary>
    /// Every character written in the game's code must be in the font. Fails when
    /// someone adds text with a new character and forgets tools/build-font.sh.
    /// </summary>
    [Fact]
    public void Has_every_character_used_in_the_game_code()
    {
        string src = Path.Combine(RepoRoot.Value, "src");
        // Invisible characters such as the byte order mark, zero-width spaces and joiners, and
        // line separators, which need no glyph.
        var ignored = new HashSet<int> { 0xFEFF, 0x200B, 0x200C, 0x200D, 0x2028, 0x2029 };
        var missing = new SortedDictionary<int, string>();

        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Build output is skipped at any depth. The path is taken relative to src, so a folder
            // named bin or obj above the repository does not hide the sources.
            var parts = Path.GetRelativePath(src, file).Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
                continue;
            string text = File.ReadAllText(file, Encoding.UTF8);
            // Only string and character literals count, so comments may use characters that the
            // font lacks.
            foreach (var literal in CodeLiterals.Of(text))
            {
                foreach (var rune in literal.EnumerateRunes())
                {
                    // ASCII is left to the test for printable characters. TryAdd keeps the first
                    // file in which a character was met, so each is reported once.
                    if (rune.Value >= 0x80 && !ignored.Contains(rune.Value) && !Font.Value.Has(rune.Value))
                        missing.TryAdd(rune.Value, Path.GetRelativePath(RepoRoot.Value, file));
                }
            }
        }

        Assert.True(missing.Count == 0,
            "characters in the game's texts but not in the bundled font (run tools/build-font.sh): " +
            string.Join(", ", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {m.Value}")));
    }

    /// <summary>
    /// X4 pads to at least four digits and lets longer values through: U+0041, but U+20000.
    /// </summary>
    private static string Describe(IEnumerable<int> codepoints) =>
        string.Join(" ", codepoints.Select(cp => $"U+{cp:X4}"));

    /// <summary>
    /// Climbs from the test binaries' folder and stops at the nearest folder holding either the
    /// solution or the font, so it does not depend on the working directory.
    /// </summary>
    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Skerryfall.sln"))
                || File.Exists(Path.Combine(dir.FullName, "assets", "fonts", "SkerryfallSans.otf")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no repository root above {AppContext.BaseDirectory}");
    }
}

/// <summary>
/// Pins down what counts as a literal, because the scan of the game's code relies on it: a comment
/// taken for text would demand needless characters, and a missed literal would hide a needed one.
/// </summary>
public class CodeLiteralsTests
{
    /// <summary>
    /// Expected literals are joined with '|', so no case may contain that character itself. A
    /// doubled quote in a verbatim string becomes one, a backslash escape and an interpolation hole
    /// stay as written, and the slashes inside a string do not start a comment.
    /// </summary>
    [Theory]
    [InlineData("var s = \"航母\"; // 注释²", "航母")]
    [InlineData("/* µ τ */ Label(\"击沉\")", "击沉")]
    [InlineData("var c = '敌'; var d = '\\'';", "敌|\\'")]
    [InlineData("var v = @\"a\"\"b\"; var i = $\"{n}km\";", "a\"b|{n}km")]
    [InlineData("var r = \"\"\"\n 原始 \"x\" \n\"\"\";", "\n 原始 \"x\" \n")]
    [InlineData("var u = \"http://x\"; // \"注\"", "http://x")]
    public void Finds_literals_and_skips_comments(string code, string expected)
    {
        Assert.Equal(expected.Split('|'), CodeLiterals.Of(code));
    }
}
