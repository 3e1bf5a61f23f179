/*
 * Checks how a Label turns numbers and formats into text, and when that costs memory. Each test
 * takes a fresh label in a fresh game from NewLabel, so no earlier text or value carries over
 * between tests. Values go in through SetInt, SetFormat or the Text setter and are judged by
 * reading Text. The allocation tests compare two readings of the current thread's byte counter, so
 * the measured calls must stay on the test's thread.
 */
using Skerryfall.Engine.Ui;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class LabelTests
{
    private static Label NewLabel()
    {
        var g = new TestGame();
        return UiFixture.Widget<Label>(UiFixture.Canvas(g), "wuzi", new UiRect(0, 0, 400, 80));
    }

    [Fact]
    public void Numbers_and_formats_show_as_text_and_switching_between_them_refreshes_it()
    {
        var l = NewLabel();
        l.SetInt(1000);
        Assert.Equal("1000", l.Text);
        l.SetInt(-5);
        Assert.Equal("-5", l.Text);
        l.SetFormat("物资：{0}", -5);
        Assert.Equal("物资：-5", l.Text);
        l.Text = "暂停";
        l.SetFormat("物资：{0}", -5); // same format and value, but the text was replaced meanwhile
        Assert.Equal("物资：-5", l.Text);
        l.SetInt(-5);
        Assert.Equal("-5", l.Text);
        // This value has no positive counterpart in an int, so making digits by negating first
        // would fail here.
        l.SetInt(int.MinValue);
        Assert.Equal("-2147483648", l.Text);
        l.Text = null!;
        Assert.Equal("", l.Text);
    }

    [Fact]
    public void Showing_an_unchanged_number_every_frame_allocates_nothing()
    {
        var l = NewLabel();
        const string format = "击落：{0}";
        l.SetInt(42);
        l.SetFormat(format, 7);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetFormat(format, 7);
        var afterFormat = GC.GetAllocatedBytesForCurrentThread();
        // Going from the format back to a plain number is a real change, so it happens between the
        // two measured loops and counts in neither.
        l.SetInt(42);
        var mid = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetInt(42);
        var afterInt = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, afterFormat - before);
        Assert.Equal(0, afterInt - mid);
        Assert.Equal("42", l.Text);
    }

    /// <summary>
    /// The cases include no placeholder, a repeated one, a width and escaped braces: with 7, "{{0}}
    /// {0}" must show "{0} 7".
    /// </summary>
    [Theory]
    [InlineData("击落敌机：{0}")]
    [InlineData("{0}")]
    [InlineData("Lv{0} 级")]
    [InlineData("{0}km")]
    [InlineData("没有数字")]
    [InlineData("{0:D4} 宽度")]
    [InlineData("{{0}} {0}")]
    [InlineData("{0} 与 {0}")]
    [InlineData("一个很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长很长的前缀：{0}，以及后缀")]
    public void A_format_shows_exactly_what_string_format_makes_of_it(string format)
    {
        var l = NewLabel();
        foreach (var v in new[] { 0, 7, -5, 1234567, int.MaxValue, int.MinValue })
        {
            l.SetFormat(format, v);
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, v), l.Text);
        }
    }

    [Fact]
    public void A_counter_that_changes_every_frame_allocates_nothing_until_its_text_is_read()
    {
        var l = NewLabel();
        const string format = "获得物资：{0}";
        l.SetFormat(format, 1);
        l.SetInt(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetFormat(format, 100_000 + i);
        for (var i = 0; i < 1000; i++) l.SetInt(2_000_000 - i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass has i = 999, and 2,000,000 − 999 = 1,999,001.
        Assert.Equal("1999001", l.Text);
        l.SetFormat(format, -42);
        Assert.Equal("获得物资：-42", l.Text);
        Assert.Same(l.Text, l.Text); // made once per change
    }
}
