/*
 * Checks how sliders and toggles keep their state and report changes. OneSlider and OneToggle each
 * build a widget in a new game and attach a listener that records reported values, so a test can
 * compare the state with the exact list of events. Values set from code and by finger both end up
 * in that list, while the WithoutNotify setters change the state silently. Touches run a frame
 * each, so results can be read straight after them.
 */
using System.Numerics;
using Skerryfall.Engine.Ui;
using static Skerryfall.Engine.Tests.Ui.UiFixture;

namespace Skerryfall.Engine.Tests.Ui;

public sealed class SliderToggleTests
{
    private static (TestGame g, Slider s, List<float> changes) OneSlider(float min, float max)
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        // 100 tall: the handle travels from x = 150 to x = 950.
        var s = Widget<Slider>(canvas, "yinliang", new UiRect(100, 800, 900, 100));
        s.MinValue = min;
        s.MaxValue = max;
        var changes = new List<float>();
        // The listener is added after the range is set, so an adjustment caused by the new limits
        // is not recorded.
        s.OnValueChanged.AddListener(changes.Add);
        return (g, s, changes);
    }

    /// <summary>
    /// NaN needs its own case because comparisons with it are false, so a plain clamp would let it
    /// through; here it ends at the minimum.
    /// </summary>
    [Theory]
    // min, max, set, value read back
    [InlineData(-80f, 0f, -20f, -20f)]
    [InlineData(-80f, 0f, 5f, 0f)]
    [InlineData(-80f, 0f, -200f, -80f)]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, float.NaN, 0f)]
    [InlineData(1f, 5f, 10f, 5f)]
    public void The_value_stays_between_min_and_max(float min, float max, float set, float expected)
    {
        var (_, s, _) = OneSlider(min, max);
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void A_slider_whose_range_leaves_out_zero_reads_a_value_inside_it_from_the_start()
    {
        var (_, s, changes) = OneSlider(1f, 5f);
        // Nothing has set a value yet, and 0 lies outside 1 to 5, so the slider must read its
        // minimum.
        Assert.Equal(1f, s.Value);
        Assert.Equal(0f, s.Normalized);
        s.Value = 1f; // already there: no change to report
        Assert.Empty(changes);
        s.Value = 3f;
        Assert.Equal([3f], changes);
        // (3 - 1) / (5 - 1) = 0.5.
        Assert.Equal(0.5f, s.Normalized);
    }

    [Fact]
    public void The_change_event_comes_only_when_the_value_changes()
    {
        var (_, s, changes) = OneSlider(-80f, 0f);
        s.Value = -10f;
        s.Value = -10f;
        s.Value = 3f;   // clamps to 0
        s.Value = 10f;  // clamps to 0 again: no change
        s.SetValueWithoutNotify(-40f);
        Assert.Equal(-40f, s.Value);
        // The slider starts at 0, so only the moves to -10 and back to 0 count as changes; the
        // silent -40 is missing from the list.
        Assert.Equal([-10f, 0f], changes);
    }

    [Fact]
    public void Whole_numbers_round_the_value()
    {
        var (_, s, changes) = OneSlider(0f, 10f);
        s.WholeNumbers = true;
        s.Value = 3.4f;
        // Rounding comes before the comparison with the current value, so 2.6 after 3.4 is no
        // change and raises no event.
        s.Value = 2.6f; // rounds to 3 as well
        Assert.Equal(3f, s.Value);
        Assert.Equal([3f], changes);
    }

    [Fact]
    public void Dragging_the_handle_sets_the_value_along_the_track_and_clamps_at_the_ends()
    {
        var (g, s, changes) = OneSlider(-80f, 0f);
        s.SetValueWithoutNotify(-80f);
        Down(g, new Vector2(550, 850)); // the middle of the track
        // The handle travels 800 units from x = 150, so x = 550 is (550 - 150) / 800 = 0.5 of the
        // way, and -80 + 0.5 * 80 = -40.
        Assert.Equal(-40f, s.Value, 3);
        Move(g, new Vector2(1200, 850)); // past the right end, off the slider
        Assert.Equal(0f, s.Value);
        Move(g, new Vector2(-100, 850));
        Assert.Equal(-80f, s.Value);
        Up(g, new Vector2(-100, 850));
        Move(g, new Vector2(550, 600)); // another finger-down somewhere else moves nothing
        Assert.Equal(-80f, s.Value);
        // The three events are -40, 0 and -80; the silent start value, the release and the later
        // touch add none.
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_fingers()
    {
        var (g, s, changes) = OneSlider(0f, 1f);
        s.Interactable = false;
        // On an interactable slider this point would set about 0.94, so an unchanged 0 shows that
        // the touch was ignored.
        Down(g, new Vector2(900, 850));
        Up(g, new Vector2(900, 850));
        Assert.Equal(0f, s.Value);
        Assert.Empty(changes);
    }

    private static (TestGame g, Toggle t, List<bool> changes) OneToggle()
    {
        var g = new TestGame();
        var canvas = Canvas(g);
        var t = Widget<Toggle>(canvas, "jingyin", new UiRect(100, 1000, 800, 100));
        var changes = new List<bool>();
        t.OnValueChanged.AddListener(changes.Add);
        return (g, t, changes);
    }

    [Fact]
    public void A_tap_flips_the_toggle_and_tells_its_new_state()
    {
        var (g, t, changes) = OneToggle();
        var at = new Vector2(500, 1050);
        Down(g, at);
        Assert.False(t.IsOn); // flips on release
        Up(g, at);
        Assert.True(t.IsOn);
        Down(g, at);
        Up(g, at);
        Assert.False(t.IsOn);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_toggle_released_elsewhere_or_not_interactable_keeps_its_state()
    {
        var (g, t, changes) = OneToggle();
        Down(g, new Vector2(500, 1050));
        // The toggle ends at y 1100, so the finger is well off it when it lifts, and that press
        // must not flip it.
        Move(g, new Vector2(500, 1500));
        Up(g, new Vector2(500, 1500));
        // From here a full press and release lands on the toggle, so only the Interactable flag
        // can stop the flip.
        t.Interactable = false;
        Down(g, new Vector2(500, 1050));
        Up(g, new Vector2(500, 1050));
        Assert.False(t.IsOn);
        Assert.Empty(changes);
    }

    [Fact]
    public void Setting_the_toggle_reports_only_changes()
    {
        var (_, t, changes) = OneToggle();
        // A new toggle is already off, so this assignment reports nothing.
        t.IsOn = false;
        t.IsOn = true;
        t.IsOn = true;
        t.SetIsOnWithoutNotify(false);
        Assert.False(t.IsOn);
        Assert.Equal([true], changes);
    }
}
