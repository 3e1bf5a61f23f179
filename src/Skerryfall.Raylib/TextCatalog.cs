using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Skerryfall.RaylibShell;

/// <summary>
/// The characters the game can show, read from its compiled code: every string literal and string constant of
/// an assembly, plus printable ASCII (numbers, names typed on a keyboard). The font atlas starts with these, so
/// the first frame of any screen already has every glyph it needs.
/// </summary>
public static class TextCatalog
{
    /// <summary>Printable ASCII, always in the atlas.</summary>
    public static IEnumerable<int> Ascii()
    {
        for (var c = 0x20; c < 0x7F; c++) yield return c;
    }

    /// <summary>Every distinct codepoint of every string literal and string constant in the assembly file.</summary>
    public static HashSet<int> CodepointsOf(string assemblyPath)
    {
        var set = new HashSet<int>();
        foreach (var s in StringsOf(assemblyPath)) AddCodepoints(s, set);
        return set;
    }

    /// <summary>
    /// Every distinct codepoint of every string literal and string constant of a loaded assembly, read from its
    /// metadata in memory: a single-file game has no assembly files to open.
    /// </summary>
    public static HashSet<int> CodepointsOf(Assembly assembly)
    {
        var set = new HashSet<int>();
        foreach (var s in StringsOf(assembly)) AddCodepoints(s, set);
        return set;
    }

    /// <summary>The string literals and string constants of an assembly file.</summary>
    public static List<string> StringsOf(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        return StringsOf(pe.GetMetadataReader());
    }

    /// <summary>The string literals and string constants of a loaded assembly (its metadata stays in memory as
    /// long as the assembly is loaded, which for the game's own is the whole run).</summary>
    public static unsafe List<string> StringsOf(Assembly assembly)
    {
        if (!assembly.TryGetRawMetadata(out var blob, out var length))
            throw new InvalidOperationException($"the metadata of {assembly.GetName().Name} cannot be read");
        return StringsOf(new MetadataReader(blob, length));
    }

    private static List<string> StringsOf(MetadataReader reader)
    {
        var result = new List<string>();

        // Literals (the #US heap): every text the code passes around.
        var size = reader.GetHeapSize(HeapIndex.UserString);
        var handle = MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil && MetadataTokens.GetHeapOffset(handle) < size)
        {
            result.Add(reader.GetUserString(handle));
            handle = reader.GetNextHandle(handle);
        }

        // String constants: a const only read from other assemblies never becomes a literal here.
        foreach (var fh in reader.FieldDefinitions)
        {
            var ch = reader.GetFieldDefinition(fh).GetDefaultValue();
            if (ch.IsNil) continue;
            var c = reader.GetConstant(ch);
            if (c.TypeCode != ConstantTypeCode.String) continue;
            var blob = reader.GetBlobReader(c.Value);
            result.Add(blob.ReadUTF16(blob.Length));
        }
        return result;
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
