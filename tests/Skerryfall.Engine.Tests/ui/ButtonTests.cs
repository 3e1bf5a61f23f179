/*
 * Drives buttons and panels with simulated fingers and a mouse position, then checks the clicks
 * counted and the shapes drawn. Down, Move and Up act on a canvas point, while Host.Tap finds a
 * widget by name and throws if that widget cannot be reached. A click needs a press and a release
 * on the same button, with the button shown and interactable in between. The second class looks at
 * the dark veil over a new scene, which must fade out without holding up input.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Ui;
using static Skerryfall.Engine.Tests.Ui.UiFixture;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class ButtonTests
{
    /// <summary>
    /// The button made by OneButton spans x from 100 to 500 and y from 300 to 500, so this point is
    /// inside it and OffIt is outside.
    /// </summary>
    private static readonly Vector2 OnIt = new(300, 400);
    private static readonly Vector2 OffIt = new(800, 1500);

    /// <summary>
    /// Builds a new game with a single button. The list gets an entry each time OnClick fires,
    /// which gives a count independent of the button's own Clicks.
    /// </summary>
    private static (TestGame g, Button b, List<string> clicks) OneButton()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var b = Widget<Button>(canvas, "kaishibrt", new UiRect(100, 300, 400, 200));
        var clicks = new List<string>();
        b.OnClick.AddListener(() => clicks.Add("click"));
        return (g, b, clicks);
    }

    [Fact]
    public void A_tap_through_the_host_clicks_once()
    {
        var (g, b, clicks) = OneButton();
        var tapped = g.Host.Tap("kaishibrt");
        Assert.Same(b, tapped);
        Assert.Equal(["click"], clicks);
        Assert.Equal(1, b.Clicks);
        // Further frames without a finger must not repeat the click.
        g.Step(5);
        Assert.Single(clicks);
    }

    [Fact]
    public void The_click_comes_on_release_over_the_button_and_it_looks_pressed_while_held()
    {
        var (g, b, clicks) = OneButton();
        // Single also checks that an idle button draws just one rounded rectangle, so that the
        // held one can be compared with it.
        var idle = Canvas(g.Scene, out _).Single(c => c.Kind == DrawKind.RoundedRect);
        Down(g, OnIt);
        // The finger moves to (350, 420), still inside the button, so the press must last.
        Move(g, OnIt + new Vector2(50, 20));
        Assert.True(b.IsPressed);
        Assert.Empty(clicks); // nothing yet while the finger is down
        var held = Canvas(g.Scene, out _).Single(c => c.Kind == DrawKind.RoundedRect);
        Assert.True(held.B.X < idle.B.X && held.B.Y < idle.B.Y, "pressed look is a little smaller");
        Assert.True(held.Color.R + held.Color.G + held.Color.B < idle.Color.R + idle.Color.G + idle.Color.B, "and darker");
        Up(g, OnIt);
        Assert.Equal(["click"], clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void Sliding_off_before_release_cancels_the_click()
    {
        var (g, b, clicks) = OneButton();
        Down(g, OnIt);
        Move(g, OffIt);
        Up(g, OffIt);
        Assert.Empty(clicks);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void A_finger_that_went_down_elsewhere_does_not_click_when_lifted_over_the_button()
    {
        var (g, _, clicks) = OneButton();
        // The press lands outside the button, and moving onto it later must not hand the finger
        // over.
        Down(g, OffIt);
        Move(g, OnIt);
        Up(g, OnIt);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_new_touch_elsewhere_right_after_a_tap_is_not_the_buttons()
    {
        var (g, b, clicks) = OneButton();
        Down(g, OnIt);
        Up(g, OnIt);
        Down(g, OffIt); // the same finger, the very next frame, somewhere else
        Assert.False(b.IsPressed);
        // This touch ends over the button, so a hold left over from the first tap would show up as
        // a second click.
        Move(g, OnIt);
        Up(g, OnIt);
        Assert.Equal(["click"], clicks);
        Assert.Null(g.Scene.Ui.HolderOf(1));
    }

    [Fact]
    public void A_button_that_is_not_interactable_never_clicks_and_never_looks_pressed()
    {
        var (g, b, clicks) = OneButton();
        b.Interactable = false;
        Down(g, OnIt);
        Assert.False(b.IsPressed);
        Up(g, OnIt);
        // A direct call goes past the finger handling and must be refused as well.
        b.Click();
        Assert.Empty(clicks);
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void A_button_hidden_while_held_does_not_click_when_shown_again()
    {
        var (g, b, clicks) = OneButton();
        Down(g, OnIt);
        b.Owner.SetActive(false);
        Assert.False(b.IsPressed);
        g.Step();
        b.Owner.SetActive(true);
        // The button is visible again and the finger is over it, but hiding it has already ended
        // the press, so this release has nothing to complete.
        Up(g, OnIt);
        Assert.Empty(clicks);
        b.Owner.SetActive(false);
        // Tap reports a hidden button by throwing, so a test cannot go on as if the tap had
        // landed.
        Assert.Throws<InvalidOperationException>(() => g.Host.Tap("kaishibrt"));
    }

    [Fact]
    public void The_topmost_widget_under_the_finger_takes_it()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var under = Widget<Button>(canvas, "Under", new UiRect(0, 0, 600, 600));
        var over = Widget<Button>(canvas, "Over", new UiRect(200, 200, 600, 600)); // made later: drawn on top
        var clicks = new List<string>();
        under.OnClick.AddListener(() => clicks.Add("Under"));
        over.OnClick.AddListener(() => clicks.Add("Over"));

        g.Host.Tap("Over");
        // The two rectangles overlap from 200 to 600 on both axes, so at this point only the
        // drawing order decides.
        Down(g, new Vector2(300, 300));
        Up(g, new Vector2(300, 300));
        Down(g, new Vector2(100, 100)); // only the lower one is here
        Up(g, new Vector2(100, 100));
        Assert.Equal(["Over", "Over", "Under"], clicks);
    }

    [Fact]
    public void A_panel_on_top_shields_the_button_under_it_and_a_plain_image_does_not()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var button = Widget<Button>(canvas, "Button", new UiRect(0, 0, 400, 400));
        var picture = Widget<Image>(canvas, "Picture", new UiRect(0, 0, 400, 400));
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // An image does not take fingers unless told to, which is why the hit test finds the
        // button beneath it.
        Assert.False(picture.RaycastTarget);
        Assert.Same(button, g.Scene.Ui.HitTest(new Vector2(200, 200)));
        g.Host.Tap("Button"); // the image on top lets fingers through
        Assert.Equal(1, clicks);

        var panel = Widget<Panel>(canvas, "Panel", new UiRect(0, 0, 1080, 1920));
        Assert.Same(panel, g.Scene.Ui.HitTest(new Vector2(200, 200)));
        // Tap does not reach past a covering widget: finding the button by name is not enough if
        // something else would take the finger.
        Assert.Throws<InvalidOperationException>(() => g.Host.Tap("Button"));
        Down(g, new Vector2(200, 200));
        Up(g, new Vector2(200, 200));
        Assert.Equal(1, clicks);

        // Hiding the panel is enough to uncover the button; it need not be destroyed.
        panel.Owner.SetActive(false);
        g.Host.Tap("Button");
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var left = Widget<Button>(canvas, "Left", new UiRect(0, 1500, 400, 300));
        var right = Widget<Button>(canvas, "Right", new UiRect(600, 1500, 400, 300));
        var clicks = new List<string>();
        left.OnClick.AddListener(() => clicks.Add("Left"));
        right.OnClick.AddListener(() => clicks.Add("Right"));
        Down(g, new Vector2(200, 1600), finger: 1);
        Down(g, new Vector2(800, 1600), finger: 2);
        Assert.True(left.IsPressed);
        Assert.True(right.IsPressed);
        // The finger that came down last is lifted first, so the left button must keep its press
        // while the right one clicks.
        Up(g, new Vector2(800, 1600), finger: 2);
        Assert.Equal(["Right"], clicks);
        Assert.True(left.IsPressed);
        Up(g, new Vector2(200, 1600), finger: 1);
        Assert.Equal(["Right", "Left"], clicks);
    }

    [Fact]
    public void Widget_rects_are_relative_to_the_parent_widget()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var panel = Widget<Panel>(canvas, "Panel", new UiRect(100, 200, 800, 800));
        var o = g.Scene.CreateObject("Inner", parent: panel.Owner);
        var inner = o.AddBehaviour<Button>();
        inner.Rect = new UiRect(50, 60, 100, 100);
        // The parent's corner is added to the child's: 100 + 50 = 150 and 200 + 60 = 260, with the
        // size unchanged. The point tested next lies in both widgets, and the child must win over
        // its parent.
        Assert.Equal(new UiRect(150, 260, 100, 100), inner.WorldRect);
        Assert.Same(inner, g.Scene.Ui.HitTest(new Vector2(200, 300)));
    }

    [Fact]
    public void A_click_handler_that_throws_is_reported_and_the_ui_keeps_working()
    {
        var (g, b, clicks) = OneButton();
        // This listener comes after the one that fills the list, so each tap is recorded before
        // the exception. The loop counts the exception and does not pass it on to the test.
        b.OnClick.AddListener(() => throw new InvalidOperationException("handler fault"));
        g.Host.Tap("kaishibrt");
        Assert.Equal(1, g.Loop.ExceptionCount);
        g.Host.Tap("kaishibrt");
        Assert.Equal(["click", "click"], clicks);
        Assert.False(b.IsPressed);
    }

    /// <summary>
    /// A plain sum of the three channels, good enough to tell a lighter colour from a darker one;
    /// alpha is left out.
    /// </summary>
    private static int Brightness(Color c) => c.R + c.G + c.B;

    [Fact]
    public void Under_the_mouse_it_lights_up_with_a_rim_but_not_when_covered_held_or_disabled()
    {
        var (g, b, clicks) = OneButton();
        var idle = Canvas(g.Scene, out _).Single(c => c.Kind == DrawKind.RoundedRect);

        g.Loop.Input.HoverPosition = OnIt;
        // A frame has to run before the button takes up a new mouse position, and likewise after a
        // cover is added or hidden.
        g.Step();
        Assert.True(b.IsHovered);
        // The array keeps the drawing order, so the first shape is the rim behind and the second
        // is the button itself.
        var lit = Canvas(g.Scene, out _).Where(c => c.Kind == DrawKind.RoundedRect).ToArray();
        Assert.Equal(2, lit.Length);
        Assert.True(lit[0].B.X > lit[1].B.X && lit[0].B.Y > lit[1].B.Y, "a rim behind the button, a little larger");
        Assert.True(Brightness(lit[1].Color) > Brightness(idle.Color), "the button itself lighter");
        Assert.Empty(clicks); // hovering takes nothing

        Down(g, OnIt);
        Assert.False(b.IsHovered); // held: the pressed look instead
        Up(g, OnIt);

        g.Loop.Input.HoverPosition = OffIt;
        g.Step();
        Assert.False(b.IsHovered);

        // Something over it takes the mouse.
        g.Loop.Input.HoverPosition = OnIt;
        // The cover is a later sibling of the button, and so on top of it. It spans 250 to 350
        // across and 350 to 450 down, which takes in the mouse at (300, 400) but leaves most of
        // the button free.
        var cover = Widget<Panel>(b.Owner.Parent!, "cover", new UiRect(250, 350, 100, 100));
        g.Step();
        Assert.False(b.IsHovered);
        cover.Owner.SetActive(false);
        g.Step();
        Assert.True(b.IsHovered);

        // Disabled: dimmed, its text greyed, and no hover.
        b.Interactable = false;
        // Without a text the button would have no text command whose colour could be compared
        // below.
        b.Text = "开始";
        g.Step();
        Assert.False(b.IsHovered);
        var off = Canvas(g.Scene, out _);
        Assert.Single(off, c => c.Kind == DrawKind.RoundedRect);
        Assert.True(Brightness(off.Single(c => c.Kind == DrawKind.Text).Color) < Brightness(b.TextColor));
    }
}

/// <summary>
/// Checks the fade of a new scene by drawing it at several moments and measuring the alpha of its
/// veil, which must start high, fall and then be gone.
/// </summary>
public sealed class SceneFadeTests
{
    /// <summary>
    /// Draws the scene and returns the last canvas command if it is a plain rectangle of full
    /// canvas size, otherwise null. Only the last command is looked at, because a veil drawn
    /// earlier would not lie over everything.
    /// </summary>
    private static DrawCommand? Veil(Scene scene)
    {
        var list = new DrawList();
        scene.Draw(list);
        var canvas = list.Canvas;
        if (canvas.Length == 0) return null;
        var last = canvas[^1];
        return last.Kind == DrawKind.Rect && last.B == new Vector2(ScreenInfo.CanvasWidth, ScreenInfo.CanvasHeight) ? last : null;
    }

    [Fact]
    public void A_new_scene_comes_up_out_of_the_dark_and_takes_input_from_its_first_frame()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var b = Widget<Button>(canvas, "kaishibrt", new UiRect(100, 300, 400, 200));
        // The first frame drawn is nearly black, over everything the scene draws.
        var first = Veil(g.Scene);
        Assert.NotNull(first);
        // Alpha runs from 0 to 255 here and FadeInStart from 0 to 1, hence the division; two
        // decimals allow for the rounding to whole steps.
        Assert.Equal(Scene.FadeInStart, first!.Value.Color.A / 255f, 2);
        // A tap in that same first stretch clicks at once: the fade holds nothing up.
        g.Host.Tap("kaishibrt");
        // The tap also lets time pass in the game, which is why the veil drawn next must be
        // lighter than the first.
        Assert.Equal(1, b.Clicks);
        var during = Veil(g.Scene);
        Assert.NotNull(during);
        Assert.True(during!.Value.Color.A < first.Value.Color.A, "lighter as it goes");
        // At 60 frames a second this covers the whole fade; the extra frame makes up for a
        // fraction cut off by the cast to int.
        g.Step((int)(Scene.FadeInSeconds * 60) + 1);
        Assert.Null(Veil(g.Scene));
        Assert.Equal(0f, g.Scene.FadeAlpha());
    }
}
