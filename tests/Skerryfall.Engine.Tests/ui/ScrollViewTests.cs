/*
 * Checks a scrolling list of buttons: how its range is measured, how drag, wheel and code move it,
 * and how its bounds limit drawing and touch. LongList builds twenty rows as children of the view
 * and records the name of each clicked row. A press first belongs to the row under it; once the
 * finger has moved far enough, the view takes it over and the row gets no click. ScrollY is 0 at
 * the top and grows towards the end, and a row's WorldRect moves up by that amount.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using static Skerryfall.Engine.Tests.Ui.UiFixture;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class ScrollViewTests
{
    private const float Top = 200f;    // the view shows canvas y 200 to 800
    private const float Height = 600f;
    private const float Row = 150f;    // twenty rows of buttons, 140 tall: 2990 of content

    private sealed record List(TestGame G, ScrollView View, Button[] Rows, List<string> Clicks);

    private static List LongList()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var view = Widget<ScrollView>(canvas, "Refits", new UiRect(0, Top, 1080, Height));
        var clicks = new List<string>();
        var rows = new Button[20];
        for (var i = 0; i < rows.Length; i++)
        {
            var name = "row" + i;
            // Rows are placed relative to the view, so at scroll 0 row i starts at canvas y 200 +
            // 150 * i.
            rows[i] = Widget<Button>(view.Owner, name, new UiRect(40, i * Row, 1000, 140));
            rows[i].OnClick.AddListener(() => clicks.Add(name));
        }
        return new List(g, view, rows, clicks);
    }

    [Fact]
    public void Content_height_is_measured_from_the_rows()
    {
        var l = LongList();
        // The height runs to the bottom of the last row, without the gap after it: 19 * 150 + 140
        // = 2990. Less the 600 shown, 2390 is left to scroll.
        Assert.Equal(19 * Row + 140, l.View.MeasuredContentHeight);
        Assert.Equal(19 * Row + 140 - Height, l.View.MaxScroll);
        // An inactive row no longer counts, so the content ends at row 18: 18 * 150 + 140 = 2840.
        l.Rows[19].Owner.SetActive(false);
        Assert.Equal(18 * Row + 140, l.View.MeasuredContentHeight);
        // A height set by hand replaces the measured one, which gives 5000 - 600 = 4400.
        l.View.ContentHeight = 5000;
        Assert.Equal(5000 - Height, l.View.MaxScroll);
    }

    [Fact]
    public void A_drag_scrolls_the_list_and_clicks_nothing()
    {
        var l = LongList();
        var g = l.G;
        Down(g, new Vector2(540, 700));      // on row 3
        Assert.True(l.Rows[3].IsPressed);
        Move(g, new Vector2(540, 650));      // past the drag threshold: the list takes the finger
        Assert.False(l.Rows[3].IsPressed);
        Move(g, new Vector2(540, 250));
        // Scrolling counts from y 650, where the list took the finger, and not from the press at
        // 700: 650 - 250 = 400.
        Assert.Equal(400f, l.View.ScrollY);
        Up(g, new Vector2(540, 250));
        Assert.Equal(400f, l.View.ScrollY);
        Assert.Empty(l.Clicks);
        Assert.Equal(Top + 3 * Row - 400f, l.Rows[3].WorldRect.Y);
    }

    [Fact]
    public void A_short_wobble_is_still_a_tap()
    {
        var l = LongList();
        Down(l.G, new Vector2(540, 400));   // row 1
        // The finger moves about 11 units, which stays under the drag threshold, so the row keeps
        // the press.
        Move(l.G, new Vector2(545, 410));
        Up(l.G, new Vector2(545, 410));
        Assert.Equal(["row1"], l.Clicks);
        Assert.Equal(0f, l.View.ScrollY);
    }

    [Theory]
    [InlineData(300f, 0f)]        // pulling down at the top stays at the top
    [InlineData(-5000f, 2390f)]   // a long push up stops at the end
    public void Scrolling_stops_at_both_ends(float dragBy, float expected)
    {
        var l = LongList();
        var g = l.G;
        Down(g, new Vector2(540, 500));
        // A first step of 30 units in the drag's direction hands the finger to the list; the long
        // move after it does the scrolling. Moving up to -4500 asks for far more than the 2390
        // available.
        Move(g, new Vector2(540, 500 + MathF.Sign(dragBy) * 30));
        Move(g, new Vector2(540, 500 + dragBy));
        Up(g, new Vector2(540, 500 + dragBy));
        Assert.Equal(expected, l.View.ScrollY);
    }

    [Fact]
    public void Rows_outside_the_view_cannot_be_touched_and_scrolled_in_they_can()
    {
        var l = LongList();
        var g = l.G;
        // Row 5 lies at canvas y 950 to 1090, below the view.
        Assert.True(l.Rows[5].WorldRect.Contains(new Vector2(540, 1000)));
        // The row's rect does contain this point, so it is the view's bounds that keep the touch
        // out.
        Assert.Null(g.Scene.Ui.HitTest(new Vector2(540, 1000)));
        // Tapping by name fails with an exception when the widget can't be reached, so a test
        // can't click a row that a player couldn't.
        Assert.Throws<InvalidOperationException>(() => g.Host.Tap("row5"));

        l.View.ScrollTo(5 * Row);
        Assert.Equal(Top, l.Rows[5].WorldRect.Y);
        g.Host.Tap("row5");
        Assert.Equal(["row5"], l.Clicks);
        // Row 4 now sits just above the view.
        Assert.Null(g.Scene.Ui.HitTest(l.Rows[4].WorldRect.Center));
    }

    [Fact]
    public void The_rows_are_drawn_inside_a_clip_of_the_view()
    {
        var l = LongList();
        var commands = Canvas(l.G.Scene, out _);
        var push = Array.FindIndex(commands, c => c.Kind == DrawKind.PushClip);
        var pop = Array.FindIndex(commands, c => c.Kind == DrawKind.PopClip);
        Assert.True(push >= 0 && pop > push);
        Assert.Equal(new Vector2(0, Top), commands[push].A);
        Assert.Equal(new Vector2(1080, Height), commands[push].B);
        // Rows are picked out by their height of 140. All twenty are drawn, even those out of
        // view, so the clip alone hides them.
        var rows = commands.Select((c, i) => (c, i)).Where(x => x.c.Kind == DrawKind.RoundedRect && x.c.B.Y == 140).ToArray();
        Assert.Equal(20, rows.Length);
        Assert.All(rows, r => Assert.InRange(r.i, push + 1, pop - 1));
    }

    [Fact]
    public void The_wheel_scrolls_when_the_mouse_is_over_the_view()
    {
        var l = LongList();
        var input = l.G.Loop.Input;
        input.HoverPosition = new Vector2(540, 500);
        input.WheelDelta = -1;
        l.G.Step();
        Assert.Equal(l.View.WheelStep, l.View.ScrollY);
        // With the delta back at zero, a further frame must not repeat the step.
        input.WheelDelta = 0;
        l.G.Step();
        Assert.Equal(l.View.WheelStep, l.View.ScrollY); // one notch, one step
        // y 1500 is below the view, which ends at 800, so this notch must not scroll it.
        input.HoverPosition = new Vector2(540, 1500);
        input.WheelDelta = -1;
        l.G.Step();
        Assert.Equal(l.View.WheelStep, l.View.ScrollY);
        input.HoverPosition = new Vector2(540, 500);
        // From one step down, ten notches up would reach minus nine steps; the offset stops at 0.
        input.WheelDelta = 10;
        l.G.Step();
        Assert.Equal(0f, l.View.ScrollY);
    }

    [Fact]
    public void Scroll_to_clamps_to_the_list()
    {
        var l = LongList();
        l.View.ScrollTo(-50);
        Assert.Equal(0f, l.View.ScrollY);
        l.View.ScrollTo(99999);
        Assert.Equal(l.View.MaxScroll, l.View.ScrollY);
    }
}
