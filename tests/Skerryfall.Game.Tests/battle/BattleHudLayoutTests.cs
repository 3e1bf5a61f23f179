/*
 * Checks the layout of the battle screen on a 1080 by 1920 canvas in each state a player can meet.
 * Enter brings a fresh BattleFixture into the named state, TopLayer picks the panel that covers
 * the rest, and Under limits the overlap test to that panel's contents. Text and button sizes are
 * checked on all active objects instead, covered or not. Failure messages name the widget, since
 * one test run covers many.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>The HUD and panels fit the canvas, keep text readable and never put one text or button on another.</summary>
public class BattleHudLayoutTests
{
    /// <summary>
    /// Enter interprets these names. One it has no branch for, as with "running", gives a started
    /// battle with no panel.
    /// </summary>
    public static TheoryData<string> States => new() { "start", "running", "paused", "defeat", "report" };

    [Theory]
    [MemberData(nameof(States))]
    public void Nothing_overlaps_and_everything_is_on_the_canvas(string state)
    {
        var b = Enter(state);
        var items = new List<(string name, UiRect rect)>();
        var top = TopLayer(b);
        foreach (var o in b.Scene.Objects)
        {
            // Widgets below the top panel are left out, because a panel is meant to cover them and
            // would count as overlapping.
            if (!o.ActiveInHierarchy || !Under(o, top)) continue;
            var w = o.GetBehaviour<Widget>();
            if (w is Label or Button) items.Add((o.Name, w.WorldRect));
        }
        // Without this, an empty list would let both loops below pass without checking anything.
        Assert.NotEmpty(items);
        foreach (var (name, r) in items)
        {
            // The far edges are inclusive: a widget ending exactly at 1080 or 1920 still fits.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 1080 && r.Y + r.Height <= 1920, $"{name} leaves the canvas");
        }
        // Starting j after i compares each pair once and never a widget with itself.
        for (var i = 0; i < items.Count; i++)
            for (var j = i + 1; j < items.Count; j++)
            {
                if (IsBarText(items[i].name, items[j].name)) continue;
                Assert.False(Overlap(items[i].rect, items[j].rect), $"{items[i].name} overlaps {items[j].name} ({state})");
            }
    }

    [Theory]
    [MemberData(nameof(States))]
    public void Text_is_large_enough_to_read_on_a_phone(string state)
    {
        var b = Enter(state);
        foreach (var o in b.Scene.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            if (o.GetBehaviour<Label>() is { } l) Assert.True(l.FontSize >= 30f, $"{o.Name} text is {l.FontSize}");
            if (o.GetBehaviour<Button>() is { } bt)
            {
                Assert.True(bt.FontSize >= 30f, $"{o.Name} text is {bt.FontSize}");
                // Both sides must reach 120 units, so a wide but flat button fails.
                Assert.True(bt.Rect.Width >= 120f && bt.Rect.Height >= 120f, $"{o.Name} is too small for a thumb");
            }
        }
    }

    [Fact]
    public void Every_button_of_the_battle_lies_in_the_lower_part_of_the_screen()
    {
        var b = new BattleFixture();
        foreach (var name in new[] { "StartButton", "zantingButton", "jixuButton", "ggjswxButton", "fhzcdButton0", "restartButton", "reportButton", "fhzcdButton1", "reportBackButton", "reportMenuButton" })
        {
            // Most of these buttons sit on panels that are hidden at this point, so the lookup has
            // to include inactive objects.
            var button = b.Scene.FindIncludingInactive(name)!.GetBehaviour<Button>()!;
            // Y grows downwards, so the centre must lie below 1920 × 0.4 = 768.
            Assert.True(button.WorldRect.Center.Y > 1920f * 0.4f, $"{name} is out of thumb reach");
        }
    }

    private static BattleFixture Enter(string state)
    {
        var b = new BattleFixture();
        if (state == "start") return b;
        b.Start();
        if (state == "paused") b.Tap("zantingButton");
        if (state is "defeat" or "report")
        {
            b.Pm.isDefeat = true;
            // The defeat panel appears only once a frame has handled the flag, and the report
            // button on it cannot be tapped before that.
            b.Step();
        }
        if (state == "report") b.Tap("reportButton");
        return b;
    }

    /// <summary>The panel on top in this state (only its contents can be seen and pressed), or the whole HUD.</summary>
    private static SceneObject TopLayer(BattleFixture b)
    {
        // The order matters: the report opens over a defeat or pause panel that stays shown, so it
        // must be looked for first.
        foreach (var name in new[] { "BattleReportUI", "StartTipUI", "isDefeatUI", "zantingUI" })
            if (b.Shown(name)) return b.Scene.FindIncludingInactive(name)!;
        return b.Scene.FindIncludingInactive("HUD")!;
    }

    private static bool Under(SceneObject o, SceneObject top)
    {
        if (top.Name == "HUD")
        {
            // With the HUD on top, anything inside a panel is rejected first, even if that panel
            // hangs under the HUD itself.
            for (var p = o; p != null; p = p.Parent)
                if (p.Name is "StartTipUI" or "isDefeatUI" or "zantingUI" or "BattleReportUI") return false;
        }
        for (var p = o; p != null; p = p.Parent)
            if (p == top) return true;
        return false;
    }

    /// <summary>The hit-point number is written on its bar by design.</summary>
    private static bool IsBarText(string a, string b) => (a, b) is ("HPtext", "HPslider") or ("HPslider", "HPtext");

    /// <summary>
    /// The comparisons are strict, so touching edges do not overlap: a widget from 0 to 100 and one
    /// starting at 100 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
