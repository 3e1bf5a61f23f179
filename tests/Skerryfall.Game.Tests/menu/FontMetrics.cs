using System.Buffers.Binary;
using System.Text;
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>
/// The bundled font's advance widths (from its cmap and hmtx tables) and the window's own line breaker, so a
/// layout test sees the lines the player sees: closing punctuation such as '%' or '，' stays on its line even
/// when it runs past the box, which an even share of the text over the lines would miss.
/// </summary>
public static class FontMetrics
{
    private static readonly Lazy<Func<int, float>> Advances = new(Load);

    /// <summary>Advance of a character in ems (0 for one the font lacks).</summary>
    public static float Advance(int codepoint) => Advances.Value(codepoint);

    /// <summary>The widest line, in the caller's units, when the text is broken for a box <paramref name="room"/> wide.</summary>
    public static (int Lines, float Widest) Break(string text, float size, float room)
    {
        var layout = new TextLayout(cp => Advance(cp));
        var n = layout.Break(text, room / size);
        var widest = 0f;
        foreach (var line in layout.Lines) widest = Math.Max(widest, line.Width * size);
        return (n, widest);
    }

    private static Func<int, float> Load()
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "SkerryfallSans.otf"));
        int Table(string tag)
        {
            int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (var i = 0; i < count; i++)
                if (Encoding.ASCII.GetString(data, 12 + i * 16, 4) == tag)
                    return (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + i * 16 + 8));
            throw new InvalidDataException("font has no " + tag + " table");
        }
        ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        var unitsPerEm = (float)U16(Table("head") + 18);
        int metrics = U16(Table("hhea") + 34);
        var hmtx = Table("hmtx");
        var cmap = Table("cmap");

        // The Windows Unicode subtable (3, 1), format 4: segments of characters mapped to glyph ids.
        var sub = -1;
        for (var i = 0; i < U16(cmap + 2); i++)
        {
            var rec = cmap + 4 + i * 8;
            if (U16(rec) == 3 && U16(rec + 2) == 1)
                sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
        }
        if (sub < 0 || U16(sub) != 4) throw new InvalidDataException("font has no format 4 Unicode map");
        int segX2 = U16(sub + 6);
        var ends = sub + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var offsets = deltas + segX2;

        int Glyph(int cp)
        {
            if (cp > 0xFFFF) return 0;
            for (var s = 0; s < segX2; s += 2)
            {
                if (cp > U16(ends + s)) continue;
                int start = U16(starts + s);
                if (cp < start) return 0;
                int delta = U16(deltas + s);
                int ro = U16(offsets + s);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                int g = U16(offsets + s + ro + 2 * (cp - start));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }

        return cp =>
        {
            var g = Glyph(cp);
            if (g == 0) return 0f;
            return U16(hmtx + 4 * Math.Min(g, metrics - 1)) / unitsPerEm;
        };
    }
}
