/*
 * Opens each menu screen with chosen stored values and passes its root to CheckScreen, which
 * gathers the visible widgets and measures them. Widgets under RefitList are kept apart from the
 * rest, because scrolling may carry them off the canvas; they are held to their row instead. Text
 * is broken by FontMetrics with the font's own widths, then compared with the lines and the width
 * its box offers. Layout must be up to date when a check starts, so tests run a frame after
 * changing tips or scroll position.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Tests.Menu;

/// <summary>
/// The menu's screens laid out on the canvas: nothing the player reads or presses overlaps anything else, all of
/// it lies on the canvas, text is big enough to read at half size and fits its box (with the longest values).
/// </summary>
public class MenuLayoutTests
{
    /// <summary>Readable on a 540 × 960 window, where a canvas unit is half a pixel.</summary>
    private const float MinFont = 34f;

    /// <summary>
    /// Nothing is returned for a root that is itself hidden, which the NotEmpty check in
    /// CheckScreen then reports.
    /// </summary>
    private static IEnumerable<Widget> Visible(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        foreach (var w in WidgetsOf(root))
            if (w is Button or Label or Slider or Toggle) yield return w;
    }

    /// <summary>
    /// Walks depth first and drops a whole branch at the first inactive object. Testing ActiveSelf
    /// is enough because Visible has already checked the parents of the root.
    /// </summary>
    private static IEnumerable<Widget> WidgetsOf(SceneObject obj)
    {
        if (!obj.ActiveSelf) yield break;
        var w = obj.GetBehaviour<Widget>();
        if (w != null) yield return w;
        foreach (var c in obj.Children)
            foreach (var x in WidgetsOf(c)) yield return x;
    }

    /// <summary>
    /// Strict comparisons, so neighbours sharing an edge pass: spans 0 to 100 and 100 to 200 do not
    /// overlap.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Edges count as inside, so a widget may fill its container exactly.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width &&
        inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// Null for a widget without text, such as a slider, which then skips the font and line checks.
    /// </summary>
    private static (string text, float size)? TextOf(Widget w) => w switch
    {
        Label l => (l.Text, l.FontSize),
        Button b => (b.Text, b.FontSize),
        Toggle t => (t.Text, t.FontSize),
        _ => null,
    };

    /// <summary>
    /// A toggle gives up 1.8 times its height plus 20 units of its width: one of 600 by 100 leaves
    /// 600 - 180 - 20 = 400 for text. Other widgets use their full width.
    /// </summary>
    private static float TextRoom(Widget w) => w is Toggle t ? t.WorldRect.Width - t.WorldRect.Height * 1.8f - 20 : w.WorldRect.Width;

    /// <summary>Checks a screen: the widgets under root, with those inside the scroll view checked row by row.</summary>
    private static void CheckScreen(Scene scene, SceneObject root)
    {
        var canvas = new UiRect(0, 0, 1080, 1920);
        // Null when the refit list is not on screen; then every widget counts as outside and the
        // row checks are skipped.
        var list = scene.Find("RefitList");
        var inList = new List<Widget>();
        var outside = new List<Widget>();
        foreach (var w in Visible(root))
        {
            var inside = list != null && IsUnder(w.Owner, list);
            (inside ? inList : outside).Add(w);
        }
        // Guards against a pass on an empty screen, where the loops below would check nothing.
        Assert.NotEmpty(outside);

        foreach (var w in outside.Concat(inList))
        {
            Assert.True(Inside(w.WorldRect, canvas) || inList.Contains(w), $"{w.Owner.Name} leaves the canvas: {w.WorldRect}");
            if (TextOf(w) is not var (text, size) || text.Length == 0) continue;
            Assert.True(size >= MinFont, $"{w.Owner.Name}: font {size} is too small");
            // Lines are 1.3 em apart; the last one needs about 1.2 em for its ink.
            var lines = Math.Max(1, 1 + (int)((w.WorldRect.Height / size - 1.2f) / 1.3f));
            // Broken as the window breaks it, with the font's own widths: a line may not run past the box.
            var (used, widest) = FontMetrics.Break(text, size, TextRoom(w));
            // For example, a box 160 high with font size 40 gives (4 - 1.2) / 1.3 = 2.15, cut to
            // 2, so 3 lines fit. A box too low for one line still counts as one. Half a unit of
            // width is allowed for rounding.
            Assert.True(used <= lines && widest <= TextRoom(w) + 0.5f,
                $"{w.Owner.Name}: \"{text}\" takes {used} line(s), the widest {widest}, in {lines} line(s) of {TextRoom(w)}");
        }

        for (var i = 0; i < outside.Count; i++)
            for (var j = i + 1; j < outside.Count; j++)
                Assert.False(Overlap(outside[i].WorldRect, outside[j].WorldRect),
                    $"{outside[i].Owner.Name} overlaps {outside[j].Owner.Name}");

        if (list == null) return;
        var listRect = list.GetBehaviour<ScrollView>()!.WorldRect;
        // The fixed widgets must also keep clear of the list's own area, since rows can scroll to
        // anywhere within it.
        foreach (var w in outside)
            Assert.False(Overlap(w.WorldRect, listRect), $"{w.Owner.Name} overlaps the refit list");
        foreach (var row in list.Children)
        {
            var rowRect = row.GetBehaviour<Widget>()!.WorldRect;
            var cells = inList.Where(w => IsUnder(w.Owner, row)).ToList();
            Assert.NotEmpty(cells);
            // Cells are measured against their row, which moves with them, so this holds at any
            // scroll position.
            foreach (var c in cells) Assert.True(Inside(c.WorldRect, rowRect), $"{c.Owner.Name} leaves its row");
            for (var i = 0; i < cells.Count; i++)
                for (var j = i + 1; j < cells.Count; j++)
                    Assert.False(Overlap(cells[i].WorldRect, cells[j].WorldRect), $"{cells[i].Owner.Name} overlaps {cells[j].Owner.Name}");
        }
        var rows = list.Children.Select(r => r.GetBehaviour<Widget>()!.WorldRect).ToList();
        // Compares each row with the one before it, which relies on the children standing in their
        // order down the list.
        for (var i = 1; i < rows.Count; i++) Assert.False(Overlap(rows[i - 1], rows[i]), $"rows {i - 1} and {i} overlap");
    }

    /// <summary>
    /// An object counts as being under itself, so the list's own widget falls into the list group.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    [Fact]
    public void The_menu_itself()
    {
        var game = MenuKit.EnterMenu();
        CheckScreen(game.Scene, game.Scene.Find("Canvas")!);
        // The upper edge must lie in the lower half of the 1920 high canvas.
        foreach (var name in new[] { "startbrt", "jixubrt", "hmgzbrt", "shezhibrt" })
            Assert.True(game.Scene.Find(name)!.GetBehaviour<Button>()!.WorldRect.Y >= 960, $"{name} is out of thumb reach");
    }

    /// <summary>
    /// The supplies range from a single digit to ten digits close to the top of an int, at both low
    /// and high levels, so that the labels get long numbers.
    /// </summary>
    [Theory]
    [InlineData(99, 41452500)]
    [InlineData(100, 0)]
    [InlineData(1, 1999999999)]
    public void The_refit_screen_with_long_values_and_both_tips_up(int level, int supplies)
    {
        var game = MenuKit.EnterMenu(s =>
        {
            MenuKit.SetLevels(s, level);
            s.SetInt("wuzinum", supplies);
        });
        game.OpenRefit();
        MenuKit.Refit.Tip();
        MenuKit.Refit.Tip2();
        game.Step();
        var panel = game.Scene.Find("hangmugaizhuangUI")!;
        var list = game.Scene.Find("RefitList")!.GetBehaviour<ScrollView>()!;

        CheckScreen(game.Scene, panel);
        // The screen is checked a second time at the end of the list, where other rows meet the
        // list's edges.
        list.ScrollTo(list.MaxScroll);
        game.Step();
        CheckScreen(game.Scene, panel);
        // These two must start in the lowest quarter of the canvas, 1440 being three quarters of
        // 1920.
        foreach (var name in new[] { "chongzhibrt", "hmgzfhbrt" })
            Assert.True(game.Scene.Find(name)!.GetBehaviour<Button>()!.WorldRect.Y >= 1440, $"{name} is out of thumb reach");
    }

    /// <summary>
    /// Asks ShuoMing for each text directly, which avoids buying every level, and gathers the
    /// failures so that one run reports them all.
    /// </summary>
    [Fact]
    public void Every_refit_description_fits_its_box_at_every_level()
    {
        var game = MenuKit.EnterMenu();
        game.OpenRefit();
        var bad = new List<string>();
        for (var i = 0; i < BattleLevels.Count; i++)
        {
            var box = game.Scene.Find("ShuoMingtext" + i)!.GetBehaviour<Label>()!;
            // The same line count as in CheckScreen; the two have to change together.
            var lines = Math.Max(1, 1 + (int)((box.WorldRect.Height / box.FontSize - 1.2f) / 1.3f));
            for (var level = 0; level <= HangMuGaiZhuang.MaxLevel; level++)
            {
                var text = HangMuGaiZhuang.ShuoMing(i, level);
                var (used, widest) = FontMetrics.Break(text, box.FontSize, box.WorldRect.Width);
                if (used > lines || widest > box.WorldRect.Width + 0.5f) bad.Add($"{text}: {used} line(s), widest {widest}");
            }
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void The_refit_list_holds_all_nineteen_rows_and_scrolls_to_the_last()
    {
        var game = MenuKit.EnterMenu();
        game.OpenRefit();
        var list = game.Scene.Find("RefitList")!.GetBehaviour<ScrollView>()!;
        Assert.Equal(19, list.Owner.Children.Count);

        list.ScrollTo(list.MaxScroll);
        var last = game.Scene.Find(StartScene.BuyButtonNames[18])!.GetBehaviour<Button>()!;

        Assert.True(Inside(last.WorldRect, list.WorldRect), "the last purchase cannot be scrolled into view");
        // Lying within the list is not enough: the hit test shows that a finger would reach the
        // button there.
        Assert.Same(last, game.Scene.Ui.HitTest(last.WorldRect.Center));
    }

    [Fact]
    public void The_audio_panel()
    {
        var game = MenuKit.EnterMenu(s => s.SetFloat("MasterVolume", -0.4f));
        game.Host.Tap("shezhibrt");
        CheckScreen(game.Scene, game.Scene.Find("shezhiUI")!);
        Assert.True(game.Scene.Find("shezhifhbrt")!.GetBehaviour<Button>()!.WorldRect.Y >= 960);
    }
}
