/*
 * Brings real screens up through PlatformGame and then measures the widgets in the scene tree, so
 * no picture is compared. Each layout test drives the game to one state and hands Check the name
 * of a root object. Check asks Shown for the visible buttons, labels and toggles under that root,
 * then tests each one alone and after that in pairs. Text width is estimated by Width and not
 * taken from a font, so the fit is an approximation. The last test compares the achievements card
 * with the menu button directly.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Scenes;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests.Platform;

/// <summary>
/// The gate, the platform's windows, the house advert and the menu's achievements laid out on the canvas: on the
/// canvas, text big enough at half size and fitting its box, nothing pressed or read overlapping anything else
/// that is shown with it, and every button in the lower half where a thumb reaches.
/// </summary>
public class PlatformLayoutTests
{
    /// <summary>
    /// In canvas units; shown at half size this leaves 17.
    /// </summary>
    private const float MinFont = 34f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one
    /// spanning 0 to 100 and one starting at 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Half a unit of slack on each side: on the 1080 wide canvas a right edge at 1080.4 passes and
    /// one at 1080.6 fails.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.X + inner.Width <= outer.X + outer.Width + 0.5f
        && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// Characters from U+2E80 up, which include the Chinese ones, count as a full font size, others
    /// as 0.62 of it. At size 40 two Chinese characters take 80 and "Lv2" takes 74.4.
    /// </summary>
    private static float Width(string line, float size)
    {
        var w = 0f;
        foreach (var ch in line) w += ch >= 0x2E80 ? size : 0.62f * size;
        return w;
    }

    /// <summary>
    /// The walk starts at the parent, so an object is not under itself.
    /// </summary>
    private static bool IsUnder(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Collects depth first, parents before children. The root must be findable, or the walk fails
    /// on null.
    /// </summary>
    private static List<Widget> Shown(Scene scene, string root)
    {
        var list = new List<Widget>();
        void Walk(SceneObject o)
        {
            // An inactive object cuts off its whole subtree, whatever the children's own state.
            if (!o.ActiveSelf) return;
            var w = o.GetBehaviour<Widget>();
            // The Enabled test applies to all three kinds. A disabled widget is left out, but its
            // children are still visited.
            if (w is Button or Label or Toggle && w.Enabled) list.Add(w!);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(scene.Find(root)!);
        return list;
    }

    private static void Check(Scene scene, string root, bool buttonsLow = true)
    {
        var canvas = new UiRect(0, 0, 1080, 1920);
        var widgets = Shown(scene, root);
        // Without this a root with nothing visible would pass, because the loops below would have
        // nothing to test.
        Assert.NotEmpty(widgets);
        foreach (var w in widgets)
        {
            Assert.True(Inside(w.WorldRect, canvas), $"{w.Owner.Name} leaves the canvas: {w.WorldRect}");
            // The room for text is the widget's width, except for a toggle, which gives up 1.8
            // times its height and 20 more: at 500 by 60 that leaves 500 - 108 - 20 = 372.
            var (text, size, room) = w switch
            {
                Label l => (l.Text, l.FontSize, l.WorldRect.Width),
                Button b => (b.Text, b.FontSize, b.WorldRect.Width),
                Toggle t => (t.Text, t.FontSize, t.WorldRect.Width - t.WorldRect.Height * 1.8f - 20),
                _ => ("", 0f, 0f),
            };
            // 960 is the middle of the 1920 high canvas, and Y grows downwards. Buttons 1000 or
            // wider and the advert's skip and close buttons are exempt.
            if (buttonsLow && w is Button && w.WorldRect.Width < 1000)
                Assert.True(w.WorldRect.Y >= 960 || w.Owner.Name is AdvertOverlay.SkipName or AdvertOverlay.CloseName,
                    $"{w.Owner.Name} is out of thumb reach");
            // A widget without text has no font or fit to test, but it still takes part in the
            // overlap test below.
            if (text.Length == 0) continue;
            Assert.True(size >= MinFont, $"{w.Owner.Name}: font {size} is too small");
            // The first line takes 1.2 font sizes of height and each further one 1.3. A box 120
            // high at size 40 gives (3 - 1.2) / 1.3 = 1.38, cut to 1, so two lines.
            var lines = Math.Max(1, 1 + (int)((w.WorldRect.Height / size - 1.2f) / 1.3f));
            var needed = 0f;
            foreach (var line in text.Split('\n')) needed = Math.Max(needed, Width(line, size));
            var lineCount = text.Split('\n').Length;
            // Explicit line breaks may not exceed the lines available, and the whole text must fit
            // their combined width: 15 Chinese characters at size 40 take 600, which just fits two
            // lines of 300.
            Assert.True(lineCount <= lines && Width(text.Replace("\n", ""), size) <= room * lines,
                $"{w.Owner.Name}: \"{text}\" does not fit {lines} line(s) of {room}");
        }
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var a = widgets[i];
                var b = widgets[j];
                // A label placed under a button lies on it by design, so ancestor and descendant
                // pairs are let through.
                if (IsUnder(a.Owner, b.Owner) || IsUnder(b.Owner, a.Owner)) continue;
                Assert.False(Overlap(a.WorldRect, b.WorldRect), $"{a.Owner.Name} overlaps {b.Owner.Name}");
            }
    }

    /// <summary>
    /// The null row measures the gate with no tip open. The others switch one tip on directly,
    /// looked up with the inactive objects because it starts hidden.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("fcmTip")]
    [InlineData("smrzTip")]
    [InlineData("ljcwTip")]
    [InlineData("qhzhTip")]
    public void The_gate_with_the_login_button_and_each_tip(string? tip)
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        if (tip != null) g.Scene.FindIncludingInactive(tip)!.SetActive(true);
        Check(g.Scene, "Canvas");
    }

    /// <summary>
    /// The gate is passed once before the login scene is entered again, so this is what a returning
    /// player sees.
    /// </summary>
    [Fact]
    public void The_gate_with_the_start_button()
    {
        using var g = new PlatformGame();
        g.PassGateAsNewPlayer();
        g.Game.Enter(LoginScene.SceneName);
        Check(g.Scene, "Canvas");
    }

    /// <summary>
    /// The name has the greatest allowed length in characters that Width counts at full size, and
    /// the hint is set by hand so that both are measured together.
    /// </summary>
    [Fact]
    public void The_login_window_with_a_long_name_and_a_hint()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.StepUntil(() => g.Shown("TaptapButton"));
        g.Tap("TaptapButton");
        g.Type(new string('舰', LoginDialog.MaxNameLength));
        g.Label(LoginDialog.HintName).Text = GameTexts.PlatformLogin.EmptyNameText;
        Check(g.Scene, LoginDialog.RootName);
    }

    [Fact]
    public void The_compliance_notice()
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.LogIn("少年", minor: true);
        g.StepUntil(() => g.Shown(ComplianceNotice.RootName));
        Check(g.Scene, ComplianceNotice.RootName);
    }

    /// <summary>
    /// Both rows tap the bar before measuring; only the true row first lets the advert run out.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_house_advert_while_it_plays_and_once_it_has_run(bool finished)
    {
        using var g = new PlatformGame();
        g.EnterGate();
        g.Game.EnterBattle();
        // The battle must be entered first, since the record whose rewardAd is awaited is reached
        // through the battle's Instance.
        g.WaitForAdvert(() => Progression.ZhanDouUPLv.Instance!.rewardAd);
        Progression.ZhanDouUPLv.Instance!.ShowRewardAd3();
        g.Step(2);
        if (finished) g.WatchToTheEnd();
        g.Tap(AdvertOverlay.BarName);
        g.Step(2);
        Check(g.Scene, AdvertOverlay.RootName);
    }

    [Fact]
    public void The_achievements_list_and_the_menu_with_its_button()
    {
        using var g = new PlatformGame();
        g.PassGateAsNewPlayer();
        g.Step(5);
        Check(g.Scene, "Canvas");
        g.Tap(AchievementBoard.ButtonName);
        g.Label(AchievementBoard.StatusName).Text = GameTexts.Achievements.UnavailableText;
        // Only the panel's own tree is measured now, so menu widgets lying beneath it do not count
        // as overlaps.
        Check(g.Scene, AchievementBoard.PanelName);
    }

    /// <summary>
    /// Opacity and containment are both needed: an opaque card smaller than the button would still
    /// leave a strip of it visible.
    /// </summary>
    [Fact]
    public void The_achievements_card_is_opaque_and_hides_the_menu_button_under_it()
    {
        using var g = new PlatformGame();
        g.PassGateAsNewPlayer();
        g.Step(5);
        g.Tap(AchievementBoard.ButtonName);
        var card = g.Scene.Find("chengjiuCard")!.GetBehaviour<Panel>()!;
        var button = g.Scene.Find(AchievementBoard.ButtonName)!.GetBehaviour<Button>()!;

        Assert.Equal(255, card.Color.A);
        Assert.True(Inside(button.WorldRect, card.WorldRect), $"the menu's button {button.WorldRect} shows below the card {card.WorldRect}");
        Assert.True(Inside(card.WorldRect, new UiRect(0, 0, 1080, 1920)));
    }
}
