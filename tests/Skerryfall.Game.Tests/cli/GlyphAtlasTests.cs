/*
 * Follows the glyph atlas from font file to cached sheet without opening a window. FontFace reads
 * the font, GlyphSheet.Build and Add rasterise and pack characters, GrayAlphaLevels turns the
 * sheet into mipmaps, and GlyphCache files it under a key made of font, size and characters. The
 * last tests run FontAtlas.Prepare, which joins these steps and hands back the cache write as a
 * task that must be awaited before the file is looked at. The loaded font is shared by all the
 * tests, so they must not change its data.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Security.Cryptography;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Rendering;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>
/// The glyph atlas's pixels without a window: the bundled font read, rasterised and packed into a sheet, its
/// mipmaps, and the cache that files the sheet in the data folder (and never trusts a damaged or foreign one).
/// </summary>
public sealed class GlyphAtlasTests
{
    private static readonly string FontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf");
    /// <summary>
    /// Loaded once, on first use. These three fields depend on each other and static fields are set
    /// in the order they are written, so FontPath must come first and PixelSize last.
    /// </summary>
    private static readonly Lazy<FontFace> Face = new(() => FontFace.Load(FontPath));
    /// <summary>
    /// The rasteriser's size is a line height, not an em, so the em size is multiplied by the
    /// font's line height per em and rounded to whole pixels.
    /// </summary>
    private static readonly int PixelSize = (int)MathF.Round(FontAtlas.DefaultEmPixels * Face.Value.LineHeightPerEm);

    /// <summary>The characters the game starts with: printable ASCII and every character of its text table.</summary>
    private static List<int> GameCharacters()
    {
        // Sorted and without duplicates: the tests compare this list with the sheet's glyphs place
        // by place.
        var set = new SortedSet<int>(TextCatalog.Ascii());
        set.UnionWith(Skerryfall.Program.GameTextCodepoints());
        return set.ToList();
    }

    /// <summary>Hanzi of the font the game's texts do not use, in order.</summary>
    private static List<int> OtherHanzi(int count)
    {
        var used = new HashSet<int>(GameCharacters());
        // Keeps to the main block of Chinese characters, 0x4E00 to 0x9FFF. It may return fewer
        // than asked if the font runs out, so callers should count the list.
        return FontCmap.Load(FontPath).Codepoints.Where(cp => cp >= 0x4E00 && cp <= 0x9FFF && !used.Contains(cp)).Take(count).ToList();
    }

    /// <summary>
    /// Fails unless both sides of the sheet are powers of two and each glyph, with its padding on
    /// all four sides, lies inside the sheet and clear of the others. Blank glyphs have no box and
    /// are skipped.
    /// </summary>
    private static void AssertPackedApart(GlyphSheet sheet)
    {
        Assert.True(IsPowerOfTwo(sheet.Width) && IsPowerOfTwo(sheet.Height), $"{sheet.Width}x{sheet.Height}");
        const int pad = GlyphSheet.Padding;
        var placed = sheet.Glyphs.Where(g => g.Width > 0).ToList();
        foreach (var g in placed)
        {
            Assert.True(g.X >= pad && g.Y >= pad && g.X + g.Width + pad <= sheet.Width && g.Y + g.Height + pad <= sheet.Height,
                $"U+{g.Codepoint:X4} at {g.X},{g.Y} {g.Width}x{g.Height} leaves the sheet");
        }
        // Padded boxes never overlap (rows are in order, so neighbours in the list are the ones to check, and rows).
        var rows = placed.GroupBy(g => g.Y - pad).ToList();
        // Glyphs in one row share their top edge, so grouping by Y finds the rows. With a padding
        // of 2, a glyph 30 wide at X 2 ends at 34 with its padding, and the next may start at 36
        // at the earliest.
        foreach (var row in rows)
        {
            var inRow = row.OrderBy(g => g.X).ToList();
            for (var i = 1; i < inRow.Count; i++)
                Assert.True(inRow[i].X - pad >= inRow[i - 1].X + inRow[i - 1].Width + pad, $"U+{inRow[i].Codepoint:X4} overlaps its left neighbour");
        }
        // A row reaches down to the padded bottom of its tallest glyph, and the next row may not
        // start above that.
        var rowTops = rows.Select(r => (Top: r.Key, Bottom: r.Max(g => g.Y + g.Height + pad))).OrderBy(r => r.Top).ToList();
        for (var i = 1; i < rowTops.Count; i++) Assert.True(rowTops[i].Top >= rowTops[i - 1].Bottom, "rows overlap");
    }

    /// <summary>
    /// A power of two has a single bit set, so taking away 1 clears it: 8 &amp; 7 is 0, but 6 &amp;
    /// 5 is 4. Zero would pass that test and is ruled out first.
    /// </summary>
    private static bool IsPowerOfTwo(int v) => v > 0 && (v & (v - 1)) == 0;

    /// <summary>
    /// Adds up the coverage bytes inside a glyph's box, where the sheet stores one byte per pixel,
    /// row after row. Above 0 means something was drawn; an unchanged sum shows that the pixels
    /// most likely stayed as they were.
    /// </summary>
    private static int InkOf(GlyphSheet sheet, GlyphBox g)
    {
        var ink = 0;
        for (var y = 0; y < g.Height; y++)
            for (var x = 0; x < g.Width; x++)
                ink += sheet.Coverage[(g.Y + y) * sheet.Width + g.X + x];
        return ink;
    }

    [Fact]
    public void The_game_characters_all_get_a_place_apart_with_ink_and_an_advance()
    {
        var chars = GameCharacters();
        var sheet = GlyphSheet.Build(Face.Value, PixelSize, chars);

        Assert.Equal(0, sheet.Dropped);
        Assert.Equal(chars, sheet.Glyphs.Select(g => g.Codepoint));
        AssertPackedApart(sheet);
        foreach (var g in sheet.Glyphs)
        {
            Assert.True(g.Advance > 0, $"U+{g.Codepoint:X4} has no advance");
            // A space moves the pen but draws nothing, so it must have an advance and an empty
            // box.
            if (g.Codepoint == ' ') Assert.Equal(0, g.Width);
            else Assert.True(g.Width > 0 && InkOf(sheet, g) > 0, $"U+{g.Codepoint:X4} has no ink");
        }
        // A hanzi is about an em wide at the atlas's size.
        var hanzi = sheet.Glyphs.First(g => g.Codepoint >= 0x4E00);
        Assert.InRange(hanzi.Advance, FontAtlas.DefaultEmPixels - 2, FontAtlas.DefaultEmPixels + 2);
    }

    [Fact]
    public void A_blank_character_other_than_space_takes_its_advance_from_the_font()
    {
        // The full-width space has no outline: the rasteriser gives it no bitmap and no advance of its own.
        Assert.True(Face.Value.Has(0x3000));
        // The Chinese character is there as a yardstick: a full-width space should move the pen
        // just as far.
        var sheet = GlyphSheet.Build(Face.Value, PixelSize, new[] { 'A', 0x3000, 0x4E00 });

        var space = sheet.Glyphs.Single(g => g.Codepoint == 0x3000);
        Assert.Equal((0, 0), (space.Width, space.Height));
        var hanzi = sheet.Glyphs.Single(g => g.Codepoint == 0x4E00).Advance;
        Assert.InRange(space.Advance, hanzi - 1, hanzi + 1);
    }

    [Fact]
    public void The_font_face_has_exactly_the_characters_of_its_character_map()
    {
        var cmap = FontCmap.Load(FontPath);
        var face = Face.Value;
        // Covers each code point from 1 to 0x10FFFF, the last in Unicode, and stops after ten
        // differences to keep the message short.
        var differ = Enumerable.Range(1, 0x10FFFF).Where(cp => cmap.Has(cp) != face.Has(cp)).Take(10).Select(cp => $"U+{cp:X4}").ToList();
        Assert.True(differ.Count == 0, string.Join(" ", differ));
        // An emoji the font lacks. The test of Prepare relies on this to have a character that
        // cannot be drawn.
        Assert.False(face.Has(0x1F600));
        Assert.Equal(FontAtlas.ReadLineHeightPerEm(File.ReadAllBytes(FontPath)), face.LineHeightPerEm);
    }

    [Fact]
    public void Added_glyphs_grow_the_sheet_keep_the_old_pixels_and_are_dropped_only_when_it_is_full()
    {
        // A few characters only, so the sheet starts narrow and will fill up during the test.
        var sheet = GlyphSheet.Build(Face.Value, PixelSize, "Skerryfall 礁海争锋".EnumerateRunes().Select(r => r.Value).Distinct().Order().ToList());
        var (w, h) = (sheet.Width, sheet.Height);
        var before = sheet.Glyphs.ToList();
        // Measured before Add, which changes this same sheet in place.
        var oldInk = before.Where(g => g.Width > 0).Select(g => InkOf(sheet, g)).ToList();

        // A narrow sheet grows by doubling its height until the largest side, then has no room left.
        var more = OtherHanzi(1200);
        var dropped = sheet.Add(Face.Value, more);

        Assert.Equal(w, sheet.Width);
        Assert.Equal(GlyphSheet.MaxSide, sheet.Height);
        Assert.True(sheet.Height > h);
        Assert.True(dropped > 0, "the sheet never filled up");
        // Build dropped nothing here, so the sheet's running count must equal what this one call
        // returned.
        Assert.Equal(dropped, sheet.Dropped);
        Assert.Equal(before.Count + more.Count - dropped, sheet.Glyphs.Count);
        Assert.Equal(before, sheet.Glyphs.Take(before.Count));
        Assert.Equal(oldInk, before.Where(g => g.Width > 0).Select(g => InkOf(sheet, g)));
        // What found no room is left out, never drawn over another glyph; the rest keep their order.
        var placed = sheet.Glyphs.Skip(before.Count).Select(g => g.Codepoint).ToList();
        // Filtering the requested list by what was placed keeps the requested order, so the two
        // are equal only if the placed glyphs kept it too.
        Assert.Equal(more.Where(placed.Contains), placed);
        AssertPackedApart(sheet);
    }

    [Fact]
    public void Mip_levels_go_down_to_one_pixel_each_the_mean_of_the_four_below()
    {
        // The longer side decides: 2048 takes 11 halvings to reach 1, and the full size makes 12.
        // A side already at 1 stays there, so 4 × 1 has the levels 4, 2 and 1.
        Assert.Equal(12, GlyphSheet.LevelCount(2048, 1024));
        Assert.Equal(1, GlyphSheet.LevelCount(1, 1));
        Assert.Equal(3, GlyphSheet.LevelCount(4, 1));

        var sheet = GlyphSheet.Build(Face.Value, PixelSize, new[] { (int)'W', 0x6D77 });
        var levels = sheet.GrayAlphaLevels(out var n);
        Assert.Equal(GlyphSheet.LevelCount(sheet.Width, sheet.Height), n);
        long expected = 0;
        // Adds up two bytes per pixel over all levels. Neither side may fall below 1, or the last
        // levels of a sheet that is not square would count as empty.
        for (int i = 0, lw = sheet.Width, lh = sheet.Height; i < n; i++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
            expected += lw * lh * 2;
        Assert.Equal(expected, levels.Length);

        var w = sheet.Width;
        // Levels lie one after the other, so the second starts right after the full-size pixels.
        var level1 = sheet.Width * sheet.Height * 2;
        for (var p = 0; p < sheet.Width * sheet.Height; p++)
        {
            // The gray byte is white throughout and the glyph's shape is in the alpha byte alone.
            Assert.Equal(255, levels[2 * p]);
            Assert.Equal(sheet.Coverage[p], levels[2 * p + 1]);
        }
        var c = sheet.Coverage;
        for (var y = 0; y < sheet.Height / 2; y++)
            for (var x = 0; x < w / 2; x++)
            {
                // Adding 2 before dividing by 4 rounds to the nearest: 10, 10, 11 and 11 add up to
                // 42, and 44 / 4 gives 11 where plain division would give 10.
                var mean = (c[2 * y * w + 2 * x] + c[2 * y * w + 2 * x + 1] + c[(2 * y + 1) * w + 2 * x] + c[(2 * y + 1) * w + 2 * x + 1] + 2) / 4;
                Assert.Equal(mean, levels[level1 + 2 * (y * (w / 2) + x) + 1]);
            }
        // The last two bytes are the 1 × 1 level, and this is its gray byte.
        Assert.Equal(255, levels[^2]);
    }

    // ---- the cache -------------------------------------------------------------------------------

    private static (GlyphSheet Sheet, byte[] Key, List<int> Chars) SmallSheet(string text = "礁海争锋 Skerryfall")
    {
        // The same list must go into the sheet, the key and the later read, so it is returned with
        // them.
        var chars = text.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToList();
        var sheet = GlyphSheet.Build(Face.Value, PixelSize, chars);
        return (sheet, GlyphCache.KeyOf(Face.Value, PixelSize, chars), chars);
    }

    [Fact]
    public void A_filed_sheet_reads_back_the_same()
    {
        using var dir = new TempFolder();
        var path = GlyphCache.PathIn(dir.Path);
        var (sheet, key, chars) = SmallSheet();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Writing a new sheet also has to clear this away: the last assert allows only the cache
        // file in the folder.
        File.WriteAllText(path + ".tmp-99999", "left by a start that was cut short");

        GlyphCache.Write(path, key, sheet);
        var back = GlyphCache.TryRead(path, key, chars, out var why);

        Assert.NotNull(back);
        Assert.Equal("", why);
        Assert.Equal((sheet.Width, sheet.Height, sheet.PixelSize, sheet.Cursor), (back.Width, back.Height, back.PixelSize, back.Cursor));
        Assert.Equal(sheet.Glyphs, back.Glyphs);
        Assert.Equal(sheet.Coverage, back.Coverage);
        Assert.Equal([GlyphCache.FileName], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_sheet_is_filed_under_the_font_the_size_and_the_characters()
    {
        var (_, key, chars) = SmallSheet();
        // ToArray makes a copy, so flipping the last bit does not spoil the font the other tests
        // share.
        var otherFont = Face.Value.Data.ToArray();
        otherFont[^1] ^= 1;

        // The same inputs must give the same key each time, or a filed sheet would never be found
        // again.
        Assert.Equal(key, GlyphCache.KeyOf(Face.Value, PixelSize, chars));
        Assert.NotEqual(key, GlyphCache.KeyOf(new FontFace(otherFont), PixelSize, chars));
        Assert.NotEqual(key, GlyphCache.KeyOf(Face.Value, PixelSize + 1, chars));
        Assert.NotEqual(key, GlyphCache.KeyOf(Face.Value, PixelSize, chars.Append(0x4E00).ToList()));
        Assert.NotEqual(key, GlyphCache.KeyOf(Face.Value, PixelSize, chars.Skip(1).ToList()));
    }

    /// <summary>
    /// These names are also the cases of the switch in the test below. A name without a case there
    /// leaves the file intact, and the test then fails because the sheet is read.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "empty", "truncated", "one byte flipped in the pixels", "one byte flipped in a glyph", "garbage", "another key",
        "a box outside the sheet, checksum made good", "more pixels than the sheet, checksum made good",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_never_used(string damage)
    {
        using var dir = new TempFolder();
        var path = GlyphCache.PathIn(dir.Path);
        var (sheet, key, chars) = SmallSheet();
        GlyphCache.Write(path, key, sheet);
        var bytes = File.ReadAllBytes(path);
        var tableAt = 4 + 4 + 8 + 7 * 4; // magic, version, key, sizes and cursor
        // Records are 32 bytes long and in the order of the characters. The header takes 44 bytes
        // and 'k' is sixth in the sorted list, at index 5, so its record starts at 44 + 5 × 32 =
        // 204.
        var glyphAt = tableAt + 32 * chars.IndexOf('k');

        switch (damage)
        {
            case "empty": bytes = []; break;
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // The last 8 bytes are the checksum, so 40 from the end is safely among the pixels.
            case "one byte flipped in the pixels": bytes[bytes.Length - 40] ^= 0x10; break;
            case "one byte flipped in a glyph": bytes[glyphAt + 16] ^= 0x01; break;
            case "garbage": RandomNumberGenerator.Fill(bytes); break;
            case "another key":
                // A sound file in every other way, only filed for another size, so the key alone
                // has to rule it out.
                GlyphCache.Write(path, GlyphCache.KeyOf(Face.Value, PixelSize + 2, chars), sheet);
                bytes = File.ReadAllBytes(path);
                break;
            case "a box outside the sheet, checksum made good":
                // Moves 'k' to two pixels from the right edge, so its box sticks out. With the
                // checksum renewed, only a check of the box itself can refuse the file.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(glyphAt + 16), sheet.Width - 2); // X
                Reseal(bytes);
                break;
            case "more pixels than the sheet, checksum made good":
                // Skips the magic, version, key and two of the sizes to reach the height at byte
                // 24. Half the height no longer matches the amount of pixels that follow.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 + 8 + 8), sheet.Height / 2); // height
                Reseal(bytes);
                break;
        }
        File.WriteAllBytes(path, bytes);

        Assert.Null(GlyphCache.TryRead(path, key, chars, out var why));
        Assert.NotEqual("", why);
    }

    /// <summary>
    /// Writes the XxHash64 of all but the last 8 bytes into those 8, where the file keeps its
    /// checksum. Changes made before this call then pass the checksum.
    /// </summary>
    private static void Reseal(byte[] bytes) =>
        XxHash64.Hash(bytes.AsSpan(0, bytes.Length - 8)).CopyTo(bytes.AsSpan(bytes.Length - 8));

    [Fact]
    public async Task Preparing_rasterises_and_files_the_sheet_then_reads_it_back_and_makes_it_again_when_damaged()
    {
        using var dir = new TempFolder();
        var path = GlyphCache.PathIn(dir.Path);
        var sink = new MemoryLogSink();
        var log = new Log(sink);
        int[] texts = ['礁', '海', 0x1F600]; // the last is not in the font and is never rasterised

        var first = FontAtlas.Prepare(FontPath, texts, path, log);
        Assert.Equal("rasterised", first.Source);
        Assert.NotNull(first.CacheWrite);
        // The file is written apart from Prepare's own work. Without waiting here, the next call
        // could find no file yet and rasterise again.
        await first.CacheWrite!;
        Assert.True(File.Exists(path));
        Assert.DoesNotContain(first.Sheet.Glyphs, g => g.Codepoint == 0x1F600);
        // 95 printable ASCII characters and the two that the font has; the emoji is left out.
        Assert.Equal(95 + 2, first.Sheet.Glyphs.Count);

        var second = FontAtlas.Prepare(FontPath, texts, path, log);
        Assert.Equal("read from the glyph cache", second.Source);
        Assert.Null(second.CacheWrite);
        Assert.Equal(first.Sheet.Glyphs, second.Sheet.Glyphs);
        Assert.Equal(first.Levels, second.Levels);
        // Neither a missing cache file nor a good one is worth a log line.
        Assert.Empty(sink.Lines);

        var bytes = File.ReadAllBytes(path);
        // Lies before the 8 checksum bytes, so it spoils the content and the checksum no longer
        // matches.
        bytes[^100] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        var third = FontAtlas.Prepare(FontPath, texts, path, log);
        Assert.Equal("rasterised", third.Source);
        // The new sheet has to replace the damaged file, which the read after it proves.
        await third.CacheWrite!;
        Assert.Contains(sink.Lines, l => l.Contains("glyph cache was not used (damaged)"));
        Assert.Equal("read from the glyph cache", FontAtlas.Prepare(FontPath, texts, path, log).Source);

        // Other characters: filed again under their own key.
        var other = FontAtlas.Prepare(FontPath, ['礁'], path, log);
        // Uses the same path as before: the file there is sound, but its key is for other
        // characters, so it cannot serve.
        Assert.Equal("rasterised", other.Source);
        await other.CacheWrite!;
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_leaves_the_atlas_working_with_one_line()
    {
        using var dir = new TempFolder();
        var blocker = dir.Sub("cache");
        File.WriteAllText(blocker, "a file where the cache folder would be");
        var sink = new MemoryLogSink();

        var prepared = FontAtlas.Prepare(FontPath, ['礁'], GlyphCache.PathIn(dir.Path), new Log(sink));
        // Must finish without throwing: the failed write is reported in the log, and the sheet in
        // memory is not affected.
        await prepared.CacheWrite!;

        // 95 ASCII characters and the one Chinese character, so the atlas is complete.
        Assert.Equal(96, prepared.Sheet.Glyphs.Count);
        Assert.Single(sink.Lines, l => l.Contains("glyph cache could not be written"));
        Assert.Equal("a file where the cache folder would be", File.ReadAllText(blocker));
    }
}
