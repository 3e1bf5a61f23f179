/*
 * Checks a text widget that can show a plain string, a number or a number inside a format, and
 * that builds the string for a number only when Text is read. The tests compare Text and the drawn
 * characters with the expected result, and count bytes allocated on the current thread to show
 * that repeated updates and drawing cost nothing. Reading Text creates the string, so the
 * allocation tests leave that read until measuring is over.
 */
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using Skerryfall.Tests;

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
        // The number is the same as in the format before it, yet the prefix must go, so an
        // unchanged number alone is not enough reason to skip the refresh.
        l.SetInt(-5);
        Assert.Equal("-5", l.Text);
        // int.MinValue has no positive counterpart in an int, so code that negates the number
        // before writing its digits would overflow here.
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
        // The baseline is taken after the format has been shown once, so only the thousand repeats
        // are counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetFormat(format, 7);
        var afterFormat = GC.GetAllocatedBytesForCurrentThread();
        l.SetInt(42);
        // Going back from the format to the plain number may allocate, so a new baseline is taken
        // after that switch.
        var mid = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetInt(42);
        var afterInt = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, afterFormat - before);
        Assert.Equal(0, afterInt - mid);
        Assert.Equal("42", l.Text);
    }

    /// <summary>
    /// The formats cover a missing, repeated or escaped placeholder, a width and a long prefix.
    /// With 7, "{0:D4} 宽度" gives "0007 宽度" and "{{0}} {0}" gives "{0} 7".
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
            // The invariant culture keeps the expected text independent of the machine's regional
            // settings, such as its minus sign.
            var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, v);
            // This draw comes before Text is read, so it covers the path where no string exists
            // yet; the read on the next line then creates one.
            Assert.Equal(expected, Drawn(l, new DrawList()));
            Assert.Equal(expected, l.Text);
            Assert.Equal(expected, Drawn(l, new DrawList())); // and once its string is made
        }
    }

    /// <summary>The text the label draws: the characters of its one text command.</summary>
    private static string Drawn(Label l, DrawList draw)
    {
        draw.Clear();
        l.Scene.Draw(draw);
        var text = "";
        var n = 0;
        foreach (var c in draw.Canvas)
            if (c.Kind == DrawKind.Text) { text = c.TextSpan.ToString(); n++; }
        // Without this count, a label that drew its text twice would still return the right
        // characters.
        Assert.Equal(1, n);
        return text;
    }

    [Fact]
    public void A_counter_drawn_every_frame_as_it_changes_draws_its_characters_without_a_string()
    {
        var l = NewLabel();
        const string format = "击落：{0}";
        var draw = new DrawList();
        l.SetFormat(format, 1);
        // One draw before the loop keeps the first-use cost of the list and the label out of the
        // measured bytes.
        l.Scene.Draw(draw);
        long bytes = 0;
        for (var i = 0; i < 1000; i++)
        {
            if (i % 2 == 0) l.SetFormat(format, 100_000 + i);
            else l.SetInt(-i);
            // Only clearing and drawing lie between the two readings; the array and strings made
            // by the checks below are not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            draw.Clear();
            l.Scene.Draw(draw);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            var c = Assert.Single(draw.Canvas.ToArray(), c => c.Kind == DrawKind.Text);
            // A null Text on the command shows that drawing used the characters alone and did not
            // make a string.
            Assert.Null(c.Text);
            Assert.True(c.TextSpan.SequenceEqual(i % 2 == 0 ? $"击落：{100_000 + i}" : $"{-i}"), $"frame {i} drew {c.TextSpan}");
        }
        Assert.Equal(0, bytes);
        // A plain text is drawn as its string.
        l.Text = "暂停";
        draw.Clear();
        l.Scene.Draw(draw);
        Assert.Same(l.Text, Assert.Single(draw.Canvas.ToArray(), c => c.Kind == DrawKind.Text).Text);
    }

    [Fact]
    public void A_counter_that_changes_every_frame_allocates_nothing_until_its_text_is_read()
    {
        var l = NewLabel();
        const string format = "获得物资：{0}";
        // Both ways of setting a number run once before measuring, so their first-call costs stay
        // out of the result.
        l.SetFormat(format, 1);
        l.SetInt(1);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 1000; i++) l.SetFormat(format, 100_000 + i);
            for (var i = 0; i < 1000; i++) l.SetInt(2_000_000 - i);
        }));
        // The last pass sets 2,000,000 - 999 = 1,999,001.
        Assert.Equal("1999001", l.Text);
        l.SetFormat(format, -42);
        Assert.Equal("获得物资：-42", l.Text);
        Assert.Same(l.Text, l.Text); // made once per change
    }
}
