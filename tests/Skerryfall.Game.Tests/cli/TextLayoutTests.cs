/*
 * Checks where TextLayout breaks lines and how wide it reports them, using made-up character
 * widths so the results depend on no font. The tests share one Layout, and each calls Break before
 * reading Count or Lines, which describe the latest call.
 */
using Skerryfall.RaylibShell;

namespace Skerryfall.Game.Tests.Cli;

/// <summary>Line breaking for labels: a hanzi is 1 em wide, a Latin letter 0.5, a space 0.25.</summary>
public sealed class TextLayoutTests
{
    private static readonly TextLayout Layout = new(cp => cp == ' ' ? 0.25f : cp < 0x80 ? 0.5f : 1f);

    private static string[] Break(string text, float width)
    {
        var n = Layout.Break(text, width);
        var lines = new string[n];
        for (var k = 0; k < n; k++)
        {
            // Start and End bound a half-open range of the text, so a breaking space or newline
            // between two lines belongs to neither.
            var l = Layout.Lines[k];
            lines[k] = text[l.Start..l.End];
        }
        return lines;
    }

    /// <summary>
    /// In "一二三，四" the comma stays on the first line although that makes it 4 em in a 3 em box,
    /// because a line must not open with it.
    /// </summary>
    [Theory]
    [InlineData("开始战斗", 10f, new[] { "开始战斗" })]
    [InlineData("按住屏幕\n松手后", 10f, new[] { "按住屏幕", "松手后" })]
    [InlineData("一二三四五", 3f, new[] { "一二三", "四五" })]
    [InlineData("一二三，四", 3f, new[] { "一二三，", "四" })]
    [InlineData("hello world", 3f, new[] { "hello", "world" })]
    [InlineData("abcdefgh", 2f, new[] { "abcd", "efgh" })]
    [InlineData("物资 1000", 2.5f, new[] { "物资", "1000" })]
    [InlineData("Lv1飞机", 2f, new[] { "Lv1", "飞机" })]
    [InlineData("飞机Lv1", 1.5f, new[] { "飞", "机", "Lv1" })]
    [InlineData("a\n\nb", 10f, new[] { "a", "", "b" })]
    [InlineData("", 10f, new[] { "" })]
    public void Text_breaks_at_newlines_and_where_the_box_ends(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Break(text, width));
    }

    [Fact]
    public void Line_widths_leave_out_the_breaking_space()
    {
        Layout.Break("ab cd", 1.2f);
        Assert.Equal(2, Layout.Count);
        // "ab" is 2 × 0.5 = 1 em; counting the space would give 1.25.
        Assert.Equal(1f, Layout.Lines[0].Width, 4);
        Assert.Equal(1f, Layout.Lines[1].Width, 4);
    }

    [Fact]
    public void Without_a_width_limit_only_newlines_break()
    {
        Assert.Equal(new[] { "一二三四五六七八九十 long line" }, Break("一二三四五六七八九十 long line", float.PositiveInfinity));
    }
}
