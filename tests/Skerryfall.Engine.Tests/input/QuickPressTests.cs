/*
 * Checks that input which comes and goes between two frames is still seen, and that the frame
 * statistics follow the frame times they are fed. Some tests go through a TestGame, where the
 * host's calls gather until Step runs a frame and the widgets react. Others work on InputState
 * directly, where EndFrame marks the frame boundary and clears presses and releases but keeps what
 * is held. The statistics tests feed FrameStats by hand, then read it from a headless game loop.
 */
using System.Numerics;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;
using static Skerryfall.Engine.Tests.Ui.UiFixture;

namespace Skerryfall.Engine.Tests.Input;

/// <summary>
/// A press quicker than a frame: the host sets a finger, key or pad button down and up again before the frame
/// runs, and the frame still sees the press (and, for a finger, a click on what lies under it).
/// </summary>
public sealed class QuickPressTests
{
    /// <summary>
    /// The centre of the button that ButtonAndToggle places: 100 + 400 / 2 across and 300 + 200 / 2
    /// down. OffIt lies outside both widgets.
    /// </summary>
    private static readonly Vector2 OnIt = new(300, 400);
    private static readonly Vector2 OffIt = new(800, 1500);

    private static (TestGame g, Button b, Toggle t) ButtonAndToggle()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var b = Widget<Button>(canvas, "kaishibrt", new UiRect(100, 300, 400, 200));
        var t = Widget<Toggle>(canvas, "muteToggle", new UiRect(100, 1000, 400, 100));
        return (g, b, t);
    }

    [Theory]
    // Frames between the press and the release: 0 is a click within one frame.
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_press_and_release_click_the_button_under_them_however_quick(int framesHeld)
    {
        var (g, b, _) = ButtonAndToggle();
        g.Host.Pointer(0, OnIt, true);
        if (framesHeld > 0)
        {
            g.Step();
            Assert.True(b.IsPressed);
            // Starts at 1 because one held frame has already run: with framesHeld 5, four more
            // follow. Repeating the down state must not count as a click or a new press.
            for (var i = 1; i < framesHeld; i++) { g.Host.Pointer(0, OnIt, true); g.Step(); }
            Assert.Equal(0, b.Clicks);
        }
        g.Host.Pointer(0, OnIt, false);
        g.Step();

        Assert.Equal(1, b.Clicks);
        Assert.False(b.IsPressed);
        // Idle frames afterwards show that the click is delivered once and not repeated.
        g.Step(3);
        Assert.Equal(1, b.Clicks);
    }

    [Fact]
    public void Quick_clicks_in_frame_after_frame_each_count_and_flip_a_toggle_each_time()
    {
        var (g, b, t) = ButtonAndToggle();
        var flips = new List<bool>();
        t.OnValueChanged.AddListener(flips.Add);
        var onToggle = t.WorldRect.Center;
        for (var i = 0; i < 20; i++)
        {
            // Down and up both arrive before the step, with no idle frame between rounds, so a
            // press left over from one round would upset the count in the next.
            g.Host.Pointer(0, onToggle, true);
            g.Host.Pointer(0, onToggle, false);
            g.Step();
        }
        Assert.Equal(20, flips.Count);
        // The toggle starts off, so the first flip reports true, the second false, and so on.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i % 2 == 0), flips);
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void A_quick_press_elsewhere_clicks_nothing_and_a_quick_one_after_a_drag_off_does_not_click_the_old_widget()
    {
        var (g, b, _) = ButtonAndToggle();
        g.Host.Pointer(0, OffIt, true);
        g.Host.Pointer(0, OffIt, false);
        g.Step();
        Assert.Equal(0, b.Clicks);

        // Held on the button, slid off and let go: no click; the next quick press lands where it is.
        Down(g, OnIt, 0);
        Move(g, OffIt, 0);
        Up(g, OffIt, 0);
        // The same finger presses again away from the button; if the earlier press were still tied
        // to the button, this release could click it.
        g.Host.Pointer(0, OffIt, true);
        g.Host.Pointer(0, OffIt, false);
        g.Step();
        Assert.Equal(0, b.Clicks);
    }

    [Fact]
    public void The_frame_sees_the_quick_press_as_pressed_and_released_and_the_next_one_forgets_it()
    {
        var input = new InputState();
        input.SetPointer(0, OnIt, true);
        input.SetPointer(0, OnIt, false);
        // A lifted finger can still be found until EndFrame, which is how the frame gets to see
        // its release.
        Assert.True(input.TryGetPointer(0, out var p));
        Assert.True(p.Pressed);
        Assert.True(p.Released);
        Assert.False(p.Down);
        input.EndFrame();
        Assert.False(input.TryGetPointer(0, out _));
    }

    [Fact]
    public void A_key_down_and_up_within_a_frame_was_pressed_in_it_and_only_in_it()
    {
        var input = new InputState();
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Escape, false);
        Assert.True(input.WasKeyPressed(Key.Escape));
        Assert.False(input.IsKeyDown(Key.Escape));
        input.EndFrame();
        Assert.False(input.WasKeyPressed(Key.Escape));

        // Held across frames: pressed in the first only.
        input.SetKey(Key.W, true);
        Assert.True(input.WasKeyPressed(Key.W));
        input.EndFrame();
        // Setting a key that is already down is not a new press; only going from up to down
        // counts.
        input.SetKey(Key.W, true);
        Assert.True(input.IsKeyDown(Key.W));
        Assert.False(input.WasKeyPressed(Key.W));
    }

    [Fact]
    public void Pad_buttons_are_pressed_once_held_apart_and_a_quick_one_counts()
    {
        var input = new InputState();
        input.SetPad(PadButton.A, true);
        input.SetPad(PadButton.A, false);
        input.SetPad(PadButton.Start, true);
        Assert.True(input.WasPadPressed(PadButton.A));
        Assert.False(input.IsPadDown(PadButton.A));
        Assert.True(input.WasPadPressed(PadButton.Start));
        Assert.True(input.IsPadDown(PadButton.Start));
        Assert.False(input.WasPadPressed(PadButton.B));
        input.EndFrame();
        // Start was never let go, so setting it again after the frame ends keeps it held without a
        // second press.
        input.SetPad(PadButton.Start, true);
        Assert.False(input.WasPadPressed(PadButton.Start));
        Assert.True(input.IsPadDown(PadButton.Start));
        Assert.False(input.WasPadPressed(PadButton.A));
        // Every named button has a place of its own.
        foreach (var button in Enum.GetValues<PadButton>())
        {
            // A fresh state for each button means that two buttons sharing a bit would both read
            // as down and fail the comparison.
            var fresh = new InputState();
            fresh.SetPad(button, true);
            Assert.Equal([button], Enum.GetValues<PadButton>().Where(fresh.IsPadDown));
        }
    }

    [Fact]
    public void The_headless_host_presses_a_pad_button_for_one_frame()
    {
        var g = new TestGame();
        var seen = new List<bool>();
        // The handler runs once per step, so the list holds one answer per frame: pressed in the
        // first, gone in the second, with no release call from the test.
        g.Host.BeforeFrame += () => seen.Add(g.Loop.Input.WasPadPressed(PadButton.Y));
        g.Host.PressPad(PadButton.Y);
        g.Step();
        g.Step();
        Assert.Equal([true, false], seen);
    }
}

public sealed class FrameStatsTests
{
    [Fact]
    public void The_figures_start_at_the_first_frame_and_follow_a_change_within_about_a_second()
    {
        var stats = new FrameStats();
        // Before any frame there is no time to divide by, and the rate reads zero.
        Assert.Equal(0, stats.Fps);
        // The first frame is taken whole rather than blended with zero: 1000 / 60 ms gives 60
        // frames per second at once.
        stats.Add(1000.0 / 60, 2, 3);
        Assert.Equal(60, stats.Fps, 6);
        Assert.Equal(2, stats.SimMs, 6);
        Assert.Equal(3, stats.DrawMs, 6);

        // The frame rate halves: a single slow frame moves the figure a little, a second of them nearly all the way.
        stats.Add(1000.0 / 30, 4, 3);
        // A plain mean of the two frames would be 25 ms, or 40 frames per second, and fail; the
        // new frame must weigh much less than the history.
        Assert.InRange(stats.Fps, 55, 60);
        for (var i = 0; i < 60; i++) stats.Add(1000.0 / 30, 4, 3);
        Assert.InRange(stats.Fps, 30, 33);
        // Going from 2 towards 4, a value of 3.6 means at least 80% of the change has arrived.
        Assert.InRange(stats.SimMs, 3.6, 4);
        stats.Add(double.NaN, 1, 1);
        // 1 + 1 + 60 frames were added; the one whose length is not a number is left out of the
        // count.
        Assert.Equal(62, stats.Frames);
        stats.Reset();
        Assert.Equal(0, stats.Frames);
        Assert.Equal(0, stats.Fps);
    }

    [Fact]
    public void A_headless_run_fills_them_with_its_frame_length()
    {
        var g = new TestGame(frameTime: 0.02f);
        g.Step(10);
        Assert.Equal(10, g.Loop.FrameStats.Frames);
        // 0.02 s is 20 ms a frame, hence 50 per second; the comparison is rounded because 0.02f is
        // not exact.
        Assert.Equal(50, g.Loop.FrameStats.Fps, 3);
        // Simulation time depends on the machine, so only its sign can be checked, while the draw
        // time of a headless run is exactly zero.
        Assert.True(g.Loop.FrameStats.SimMs >= 0);
        Assert.Equal(0, g.Loop.FrameStats.DrawMs);
        // Without a window, fullscreen is only remembered.
        Assert.False(g.Loop.Window.CanFullscreen);
        g.Loop.Window.Fullscreen = true;
        Assert.True(g.Loop.Window.Fullscreen);
    }
}
