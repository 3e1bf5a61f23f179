namespace Skerryfall.RaylibShell;

/// <summary>
/// Breaks text into lines for a box: at '\n', and where a line would grow wider than the box: after a space,
/// before any CJK character, or (in a long word) anywhere. Closing punctuation never starts a line; it stays
/// with the character before it even when that overflows a little. Widths are in ems (the caller scales them).
/// The text comes as characters (a string or a label's buffer); the line list is reused, so breaking allocates
/// nothing once warm.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Advance of a character at an em size of 1 (0 for characters that take no room).</summary>
    public delegate float Advance(int codepoint);

    public readonly struct Line(int start, int end, float width)
    {
        /// <summary>First char index of the line in the text.</summary>
        public int Start { get; } = start;
        /// <summary>One past its last char (a breaking space is left out).</summary>
        public int End { get; } = end;
        /// <summary>Width in ems.</summary>
        public float Width { get; } = width;
    }

    private readonly Advance _advance;
    private Line[] _lines = new Line[16];

    public TextLayout(Advance advance) { _advance = advance; }

    /// <summary>Lines of the last <see cref="Break"/>.</summary>
    public ReadOnlySpan<Line> Lines => _lines.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>Breaks a text into lines no wider than maxWidth ems (where it can); returns the line count.</summary>
    public int Break(ReadOnlySpan<char> text, float maxWidth)
    {
        Count = 0;
        int lineStart = 0, breakEnd = -1, breakAt = -1;
        float width = 0, breakWidth = 0;
        var prevIdeographic = false;
        for (var i = 0; i < text.Length;)
        {
            var cp = FontAtlas.CodepointAt(text, i, out var len);
            if (cp == '\n')
            {
                Add(lineStart, i, width);
                i += len;
                lineStart = i;
                width = 0;
                breakAt = -1;
                prevIdeographic = false;
                continue;
            }
            if (cp == '\r') { i += len; continue; }
            var adv = _advance(cp);
            var isSpace = cp == ' ';
            var ideographic = IsIdeographic(cp);
            // A line may end right before a CJK character, or right after one.
            var breakBefore = i > lineStart && (ideographic || prevIdeographic) && !IsClosingPunctuation(cp);
            if (!isSpace && i > lineStart && width + adv > maxWidth && !IsClosingPunctuation(cp))
            {
                if (breakBefore)
                {
                    Add(lineStart, i, width);
                    lineStart = i;
                    width = 0;
                }
                else if (breakAt > lineStart)
                {
                    Add(lineStart, breakEnd, breakWidth);
                    lineStart = breakAt;
                    width = Measure(text, lineStart, i);
                }
                else
                {
                    Add(lineStart, i, width);
                    lineStart = i;
                    width = 0;
                }
                breakAt = -1;
            }
            if (isSpace)
            {
                breakEnd = i;
                breakAt = i + len;
                breakWidth = width;
            }
            else if (breakBefore && i > lineStart)
            {
                breakEnd = i;
                breakAt = i;
                breakWidth = width;
            }
            width += adv;
            i += len;
            prevIdeographic = ideographic;
        }
        if (lineStart < text.Length || Count == 0) Add(lineStart, text.Length, width);
        return Count;
    }

    private float Measure(ReadOnlySpan<char> text, int start, int end)
    {
        var w = 0f;
        for (var i = start; i < end;)
        {
            var cp = FontAtlas.CodepointAt(text, i, out var len);
            i += len;
            w += _advance(cp);
        }
        return w;
    }

    private void Add(int start, int end, float width)
    {
        if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[Count++] = new Line(start, end, width);
    }

    private static bool IsIdeographic(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000;

    /// <summary>Punctuation that must not start a line.</summary>
    public static bool IsClosingPunctuation(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '》' or '」' or '』' or '”' or '’' or '…' or '—'
            or '%' or '％' or ',' or '.' or '!' or '?' or ':' or ';' or ')' => true,
        _ => false,
    };
}
