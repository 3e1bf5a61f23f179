/*
 * Collects literals in one forward scan over the source text. Of looks at the current character,
 * skips comments and hands quotes to ReadString or ReadQuoted. These add the text to the shared
 * list and return the index just past the literal, where the scan goes on. The text stays as
 * written in the source, so escapes are not decoded.
 */
using System.Text;

namespace Skerryfall.Engine.Tests.Rendering;

/// <summary>
/// The string and character literals of a C# source file: everything the game could put on screen. Comments are
/// skipped, since a comment is never drawn and may use any character (², µ, Greek letters in formulas).
/// </summary>
public static class CodeLiterals
{
    public static List<string> Of(string code)
    {
        var found = new List<string>();
        var i = 0;
        while (i < code.Length)
        {
            var c = code[i];
            if (c == '/' && At(code, i + 1) == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && At(code, i + 1) == '*')
            {
                var end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
            }
            else if (c == '\'')
            {
                // Reading character literals as a unit also keeps a quote inside one, as in '"',
                // from opening a string.
                i = ReadQuoted(code, i + 1, '\'', verbatim: false, found);
            }
            else if (c == '"' || ((c == '@' || c == '$') && IsStringStart(code, i)))
            {
                i = ReadString(code, i, found);
            }
            else
            {
                i++;
            }
        }
        return found;
    }

    /// <summary>
    /// Gives '\0' past the end, so looking ahead needs no bounds check.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    private static bool IsStringStart(string code, int i)
    {
        var j = i;
        while (j < code.Length && (code[j] == '@' || code[j] == '$')) j++;
        return j < code.Length && code[j] == '"' && j - i <= 3;
    }

    private static int ReadString(string code, int i, List<string> found)
    {
        var verbatim = false;
        while (code[i] == '@' || code[i] == '$')
        {
            if (code[i] == '@') verbatim = true;
            i++;
        }
        // Raw string literal: three or more quotes, ended by as many.
        var quotes = 0;
        while (At(code, i + quotes) == '"') quotes++;
        // An empty string has only two quotes, so it falls through to ReadQuoted and adds an empty
        // entry.
        if (quotes >= 3)
        {
            var fence = new string('"', quotes);
            var start = i + quotes;
            var end = code.IndexOf(fence, start, StringComparison.Ordinal);
            if (end < 0) end = code.Length;
            found.Add(code[start..end]);
            return Math.Min(code.Length, end + quotes);
        }
        return ReadQuoted(code, i + 1, '"', verbatim, found);
    }

    private static int ReadQuoted(string code, int i, char quote, bool verbatim, List<string> found)
    {
        var sb = new StringBuilder();
        while (i < code.Length)
        {
            var c = code[i];
            // A doubled quote stands for one, so @"a""b" is stored as a"b.
            if (verbatim && c == quote && At(code, i + 1) == quote)
            {
                sb.Append(c);
                i += 2;
                continue;
            }
            // Takes the escape as a pair, so that \" does not end the literal.
            if (!verbatim && c == '\\' && i + 1 < code.Length)
            {
                sb.Append(c).Append(code[i + 1]);
                i += 2;
                continue;
            }
            // A line end also closes an ordinary literal, so an unmatched quote cannot swallow the
            // lines after it.
            if (c == quote || (!verbatim && c == '\n'))
            {
                i++;
                break;
            }
            sb.Append(c);
            i++;
        }
        found.Add(sb.ToString());
        return i;
    }
}
