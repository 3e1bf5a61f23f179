using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Raylib_cs;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The glyph sheet the game starts with, kept in the data folder so the next start reads it instead of
/// rasterising the font again. The file is keyed by the font file's hash, the pixel size, the character set and
/// the rasteriser's version: any change there and it is rebuilt. It carries a checksum over all of it and every
/// glyph box is checked against the sheet, so a damaged or foreign file is never used (it is rebuilt and
/// replaced). Written to a temporary file in the same folder and renamed over the old one.
/// The hashes guard against change and damage, not against someone forging the file (which could only spoil
/// the text's look): 64-bit XXH64, plain scalar code that is compiled ahead of time with the game, where a
/// cryptographic or vectorised hash first has to load its library or be compiled at start.
/// </summary>
public static class GlyphCache
{
    /// <summary>The folder of the data folder that holds files the game can always make again.</summary>
    public const string DirName = "cache";

    /// <summary>The cache file's name in that folder.</summary>
    public const string FileName = "glyph-atlas.bin";

    /// <summary>Where the cache lives in a data folder.</summary>
    public static string PathIn(string dataDir) => Path.Combine(dataDir, DirName, FileName);

    private const uint FormatVersion = 1;
    private const int HashSize = 8;
    private const int MaxFileBytes = 64 << 20;
    private static ReadOnlySpan<byte> Magic => "SKGA"u8;

    /// <summary>What a sheet built now from these inputs would be filed under.</summary>
    public static byte[] KeyOf(FontFace face, int pixelSize, IReadOnlyList<int> codepoints)
    {
        var h = new XxHash64();
        h.Append(Encoding.UTF8.GetBytes("glyph sheet " + Raylib.RAYLIB_VERSION));
        var n = new byte[4];
        foreach (var v in new[] { GlyphSheet.Padding, pixelSize, codepoints.Count })
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, v);
            h.Append(n);
        }
        h.Append(XxHash64.Hash(face.Data));
        var cps = new byte[codepoints.Count * 4];
        for (var i = 0; i < codepoints.Count; i++) BinaryPrimitives.WriteInt32LittleEndian(cps.AsSpan(i * 4), codepoints[i]);
        h.Append(cps);
        return h.GetHashAndReset();
    }

    /// <summary>
    /// The sheet filed under this key, or null with the reason ("none yet" when there is no file). Never throws
    /// for a bad file; the caller builds the sheet then.
    /// </summary>
    public static GlyphSheet? TryRead(string path, byte[] key, IReadOnlyList<int> codepoints, out string why)
    {
        // Only a regular file is read (a named pipe in its place would hold the start up), and only up to the cap.
        switch (Skerryfall.Engine.Storage.RegularFile.TryReadAll(path, out var bytes, out var problem, MaxFileBytes))
        {
            case Skerryfall.Engine.Storage.RegularFile.Outcome.Missing:
                why = "none yet";
                return null;
            case Skerryfall.Engine.Storage.RegularFile.Outcome.Unreadable:
                why = "unreadable: " + problem;
                return null;
        }

        try
        {
            return Parse(bytes, key, codepoints, out why);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            why = "damaged";
            return null;
        }
    }

    private static GlyphSheet? Parse(byte[] bytes, byte[] key, IReadOnlyList<int> codepoints, out string why)
    {
        const int header = 4 + 4 + HashSize + 7 * 4;
        if (bytes.Length < header + 4 + HashSize || !bytes.AsSpan(0, 4).SequenceEqual(Magic))
        {
            why = "not a glyph cache";
            return null;
        }
        var body = bytes.AsSpan(0, bytes.Length - HashSize);
        if (!XxHash64.Hash(body).AsSpan().SequenceEqual(bytes.AsSpan(bytes.Length - HashSize)))
        {
            why = "damaged";
            return null;
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)) != FormatVersion || !bytes.AsSpan(8, HashSize).SequenceEqual(key))
        {
            why = "for another font, size or character set";
            return null;
        }

        var bodyLength = body.Length;
        var at = 8 + HashSize;
        int Next()
        {
            if (at + 4 > bodyLength) throw new InvalidDataException();
            var v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            at += 4;
            return v;
        }
        var pixelSize = Next();
        var width = Next();
        var height = Next();
        var count = Next();
        var cursor = (X: Next(), Y: Next(), Row: Next());
        if (!IsSide(width) || !IsSide(height) || count != codepoints.Count || pixelSize <= 0
            || cursor.X < 0 || cursor.X > width || cursor.Y < 0 || cursor.Row < 0 || cursor.Y + cursor.Row > height)
            throw new InvalidDataException();

        var glyphs = new List<GlyphBox>(count);
        for (var i = 0; i < count; i++)
        {
            var g = new GlyphBox(Next(), Next(), Next(), Next(), Next(), Next(), Next(), Next());
            var blank = g.Width == 0 && g.Height == 0;
            if (g.Codepoint != codepoints[i] || g.Width < 0 || g.Height < 0 ||
                (!blank && (g.X < GlyphSheet.Padding || g.Y < GlyphSheet.Padding ||
                            g.X + g.Width + GlyphSheet.Padding > width || g.Y + g.Height + GlyphSheet.Padding > height)))
                throw new InvalidDataException();
            glyphs.Add(g);
        }

        var packed = Next();
        if (packed < 0 || at + packed != bodyLength) throw new InvalidDataException();
        var coverage = new byte[width * height];
        using (var z = new ZLibStream(new MemoryStream(bytes, at, packed, writable: false), CompressionMode.Decompress))
        {
            z.ReadExactly(coverage);
            if (z.ReadByte() != -1) throw new InvalidDataException();
        }
        why = "";
        return GlyphSheet.FromParts(pixelSize, width, height, glyphs, coverage, cursor);
    }

    private static bool IsSide(int v) => v >= 1 && v <= GlyphSheet.MaxSide && (v & (v - 1)) == 0;

    /// <summary>Files a sheet under its key, replacing any older file. Throws IOException or
    /// UnauthorizedAccessException when the folder cannot be written.</summary>
    public static void Write(string path, byte[] key, GlyphSheet sheet)
    {
        var ms = new MemoryStream(sheet.Coverage.Length / 4 + 4096);
        var n = new byte[4];
        void Put(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(n, v);
            ms.Write(n);
        }
        ms.Write(Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(n, FormatVersion);
        ms.Write(n);
        ms.Write(key);
        Put(sheet.PixelSize);
        Put(sheet.Width);
        Put(sheet.Height);
        Put(sheet.Glyphs.Count);
        var (cx, cy, row) = sheet.Cursor;
        Put(cx);
        Put(cy);
        Put(row);
        foreach (var g in sheet.Glyphs)
        {
            Put(g.Codepoint); Put(g.OffsetX); Put(g.OffsetY); Put(g.Advance);
            Put(g.X); Put(g.Y); Put(g.Width); Put(g.Height);
        }
        var lengthAt = ms.Position;
        Put(0);
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(sheet.Coverage);
        var packed = (int)(ms.Position - lengthAt - 4);
        ms.Position = lengthAt;
        Put(packed);
        ms.Position = ms.Length;
        ms.Write(XxHash64.Hash(ms.GetBuffer().AsSpan(0, (int)ms.Length)));

        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Skerryfall.Engine.Storage.PrivateFiles.CreateDirectory(dir);
        // One game at a time uses a data folder: a temporary file left by another is from a start that was cut short.
        foreach (var stale in Directory.EnumerateFiles(dir, Path.GetFileName(full) + ".tmp-*"))
        {
            try { File.Delete(stale); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        var temp = full + ".tmp-" + Environment.ProcessId;
        try
        {
            using (var f = Skerryfall.Engine.Storage.PrivateFiles.Open(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(ms.GetBuffer(), 0, (int)ms.Length);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
