using System.Text;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The characters of texts, as the font atlas wants them: printable ASCII (numbers, names typed on a keyboard)
/// always, and the drawable characters of whatever texts the game hands it (its text table), so the first frame
/// of any screen already has every glyph it needs.
/// </summary>
public static class TextCatalog
{
    /// <summary>Printable ASCII, always in the atlas.</summary>
    public static IEnumerable<int> Ascii()
    {
        for (var c = 0x20; c < 0x7F; c++) yield return c;
    }

    /// <summary>Every distinct drawable codepoint of the texts.</summary>
    public static HashSet<int> CodepointsOf(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        foreach (var text in texts) AddCodepoints(text, set);
        return set;
    }

    /// <summary>Adds the drawable codepoints of a text (control characters are left out).</summary>
    public static void AddCodepoints(string text, ISet<int> into)
    {
        foreach (var r in text.EnumerateRunes())
        {
            if (IsDrawable(r.Value)) into.Add(r.Value);
        }
    }

    /// <summary>False for control and invisible format characters, which never need a glyph.</summary>
    public static bool IsDrawable(int codepoint) =>
        Rune.IsValid(codepoint) && codepoint >= 0x20 && codepoint != 0x7F && !(codepoint >= 0x80 && codepoint < 0xA0)
        && codepoint != 0xFEFF && codepoint != 0x200B && codepoint != 0x200C && codepoint != 0x200D
        && codepoint != 0x2028 && codepoint != 0x2029 && !Rune.IsControl(new Rune(codepoint));
}
