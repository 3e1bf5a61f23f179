/*
 * Measures the reward offer panel through the scene's widget rectangles, so a change to card size,
 * font size or reward text that breaks the layout shows up here. Each test builds its own
 * ChooserFixture, and all but the text check open the offer before looking at it. The first test
 * gathers buttons and labels in one walk over the scene, then compares them in pairs; the others
 * look at single cards, texts or touch points. The private helpers do the geometry, and TextWidth
 * estimates text without a font.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>The offer panel on a phone screen: inside the screen, nothing on top of anything else, every text fitting its card.</summary>
public class ChooserLayoutTests
{
    /// <summary>
    /// Both sizes have the same 9:16 shape and differ by a factor of two, so the cases vary the
    /// scale and not the proportions.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_open_offer_fits_the_screen_and_nothing_overlaps(int width, int height)
    {
        var f = new ChooserFixture();
        f.Loop.Screen.Width = width;
        f.Loop.Screen.Height = height;
        f.Chooser.ShowRewardUI(OfferReason.CarrierSunk | OfferReason.ChestPicked); // the longest reason
        f.Chooser.ShowStatus(GameTexts.Adverts.NoAdvertText);
        f.Step();
        var scale = f.Loop.Screen.CanvasScale;

        var buttons = new List<(string name, UiRect rect)>();
        var labels = new List<(string name, UiRect rect, UiRect parent)>();
        foreach (var o in f.Scene.Objects)
        {
            // Under also accepts the named object itself, so both roots are measured along with
            // their descendants. Inactive objects are skipped because they take no room on the
            // screen.
            if (!o.ActiveInHierarchy || !(Under(o, "UPUI") || Under(o, "informationStrip"))) continue;
            var w = o.GetBehaviour<Widget>();
            if (w == null) continue;
            var r = Pixels(w.WorldRect, scale);
            // The far edges get 0.01 pixel of slack for float rounding after scaling, while the
            // near edges must not fall below zero at all.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.01f && r.Y + r.Height <= height + 0.01f,
                $"{o.Name} leaves the {width}x{height} screen");
            if (w is Button b)
            {
                buttons.Add((o.Name, r));
                // Neither side is multiplied by the scale: font size and Rect are compared as the
                // widget holds them, unlike the pixel rectangles above.
                Assert.True(TextWidth(b.Text, b.FontSize) <= b.Rect.Width, $"{o.Name} \"{b.Text}\" does not fit");
            }
            if (w is Label l)
            {
                // The parent's rectangle is kept for the containment check below, so a label whose
                // parent has no Widget fails here with a null reference.
                labels.Add((o.Name, r, Pixels(o.Parent!.GetBehaviour<Widget>()!.WorldRect, scale)));
                Assert.True(l.FontSize >= 30f, $"{o.Name} text is too small to read on a phone");
                Assert.True(TextWidth(l.Text, l.FontSize) <= l.Rect.Width, $"{o.Name} \"{l.Text}\" does not fit");
            }
        }
        // The exact counts keep the loops below from passing on an empty or partly filled list. A
        // widget added to the panel or the strip has to be counted here.
        Assert.Equal(4, buttons.Count);
        Assert.Equal(9, labels.Count); // title, reason, three names, three descriptions, the status line

        // Starting j at i + 1 compares each pair once and no button with itself: four buttons give
        // six pairs.
        for (var i = 0; i < buttons.Count; i++)
            for (var j = i + 1; j < buttons.Count; j++)
                Assert.False(Overlap(buttons[i].rect, buttons[j].rect), $"{buttons[i].name} overlaps {buttons[j].name}");
        for (var i = 0; i < labels.Count; i++)
        {
            Assert.True(Inside(labels[i].rect, labels[i].parent), $"{labels[i].name} leaves its card");
            for (var j = i + 1; j < labels.Count; j++)
                Assert.False(Overlap(labels[i].rect, labels[j].rect), $"{labels[i].name} overlaps {labels[j].name}");
        }
        var card = Pixels(f.Scene.Find("UPUICard")!.GetBehaviour<Widget>()!.WorldRect, scale);
        var strip = Pixels(f.Scene.Find("informationStrip")!.GetBehaviour<Widget>()!.WorldRect, scale);
        Assert.False(Overlap(card, strip), "the status line covers the offer");
        foreach (var (name, rect) in buttons) Assert.True(Inside(rect, card), $"{name} leaves the card");
    }

    [Fact]
    public void Every_reward_name_and_description_fits_its_card()
    {
        // The offer stays closed, since only font size and box width are needed. The first card's
        // two labels stand for all three cards, so a narrower second or third card would not be
        // noticed here.
        var f = new ChooserFixture();
        var name = f.Label("upname1text");
        var tip = f.Label("uptip1text");
        foreach (var (reward, description) in f.Chooser.rewardConfig)
        {
            Assert.True(TextWidth(reward, name.FontSize) <= name.Rect.Width, $"\"{reward}\" does not fit");
            Assert.True(TextWidth(description, tip.FontSize) <= tip.Rect.Width, $"\"{description}\" does not fit");
        }
    }

    [Fact]
    public void The_reward_cards_sit_where_a_thumb_reaches_them_and_are_large()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        foreach (var name in new[] { "xuanze1brt", "xuanze2brt", "xuanze3brt", "quanbuhuoqubrt" })
        {
            // The limits are in canvas units, not pixels: the whole card has to lie between 25%
            // and 90% of the canvas height.
            var r = f.Scene.Find(name)!.GetBehaviour<Button>()!.WorldRect;
            Assert.True(r.Y >= 0.25f * ScreenInfo.CanvasHeight && r.Y + r.Height <= 0.9f * ScreenInfo.CanvasHeight,
                $"{name} at {r.Y}..{r.Y + r.Height} is out of a thumb's reach");
            Assert.True(r.Width >= 600f && r.Height >= 140f, $"{name} is too small to hit surely");
        }
    }

    [Fact]
    public void The_open_offer_takes_every_finger_so_nothing_under_it_is_pressed()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        f.Step();
        // The points lie near two opposite corners and on the line x = 540 between them. The
        // widget hit has to be UPUI or one of its descendants, so a gap in the panel's cover fails
        // the test.
        foreach (var point in new[] { new System.Numerics.Vector2(20f, 20f), new(540f, 200f), new(1060f, 1900f), new(540f, 1700f) })
        {
            var hit = f.Scene.Ui.HitTest(point);
            Assert.NotNull(hit);
            Assert.True(Under(hit!.Owner, "UPUI"), $"a finger at {point} reaches {hit.Owner.Name}");
        }
    }

    /// <summary>
    /// A generous width for a line of the bundled font: a full em for every hanzi and full-width mark, 0.62 em
    /// for Latin letters, digits and spaces, 0.9 em for a percent sign.
    /// </summary>
    internal static float TextWidth(string text, float fontSize)
    {
        // Works on UTF-16 units: "航母炮台Lv + 1" is four hanzi and six narrow characters, 4 + 6 *
        // 0.62 = 7.72 em, or 231.6 at size 30. An empty text gives 0.
        var em = 0f;
        foreach (var c in text)
            em += c >= 0x2E80 ? 1f : c == '%' ? 0.9f : 0.62f;
        return em * fontSize;
    }

    private static bool Under(SceneObject o, string ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.Name == ancestor) return true;
        return false;
    }

    private static UiRect Pixels(UiRect r, float scale) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 pass.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// Touching the outer edge counts as inside, with 0.01 of slack on each side for rounding.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f &&
        inner.X + inner.Width <= outer.X + outer.Width + 0.01f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.01f;
}
