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
        l.SetInt(42);
        var mid = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) l.SetInt(42);
        var afterInt = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, afterFormat - before);
        Assert.Equal(0, afterInt - mid);
        Assert.Equal("42", l.Text);
    }
}
