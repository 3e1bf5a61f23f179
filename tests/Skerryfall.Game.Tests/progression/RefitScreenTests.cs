/*
 * Presses the refit screen's buttons through the menu and compares record, store, labels and tips
 * after each press. MenuKit.EnterMenu seeds the store, game.Buy presses the purchase button with
 * the given index, and MenuKit.Refit is the live record. Indexes 0 to 15 are levels and 16 to 18
 * are hulls. A press is first checked against the supplies and only then against being maxed or
 * owned, and that order decides which of two tips appears. Labels follow a purchase at once, while
 * the button looks are checked after a further frame.
 */
using System.Numerics;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Art;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Menu;

namespace Skerryfall.Game.Tests.Refit;

/// <summary>The refit screen's purchases, labels and tips, pressed through the real menu.</summary>
public class RefitScreenTests
{
    /// <summary>
    /// Find returns nothing for a hidden object, so being found means being shown. Tips is the tip
    /// for too few supplies.
    /// </summary>
    private static bool TipsShown(GameTestHost g) => g.Scene.Find("Tips") != null;
    /// <summary>
    /// Tipss is the tip for nothing left to buy: a level at the top or a hull already owned.
    /// </summary>
    private static bool TipssShown(GameTestHost g) => g.Scene.Find("Tipss") != null;

    /// <summary>
    /// One row per button, so a button wired to the wrong field, key or price fails in its own row.
    /// </summary>
    [Theory]
    [InlineData(0, "huweijianlv", 500)]
    [InlineData(1, "huweijiannum", 300)]
    [InlineData(2, "feijilv", 500)]
    [InlineData(3, "feijinum", 300)]
    [InlineData(4, "zhenchajigl", 100)]
    [InlineData(5, "jianjijigl", 200)]
    [InlineData(6, "zhandoujigl", 300)]
    [InlineData(7, "fanjianjigl", 400)]
    [InlineData(8, "hongzhajigl", 500)]
    [InlineData(9, "hujialv", 350)]
    [InlineData(10, "paotailv", 1000)]
    [InlineData(11, "zhuanxianglv", 200)]
    [InlineData(12, "jiasulv", 800)]
    [InlineData(13, "huolizhiyuanlv", 1000)]
    [InlineData(14, "diaoluowuzilv", 500)]
    [InlineData(15, "weixiujiasulv", 1200)]
    public void Each_button_buys_its_own_refit_for_level_times_unit_and_saves_at_once(int index, string key, int unit)
    {
        // Level 7 costs 7 units and leaves 3 supplies, so a wrong price shows in the remainder. At
        // a unit of 500 the label goes from 3500 to 4000.
        const int level = 7;
        var game = MenuKit.EnterMenu(s => { s.SetInt(key, level); s.SetInt("wuzinum", level * unit + 3); });
        Assert.Equal((level * unit).ToString(), game.Label("ManJiTiptext" + index).Text);
        var flushes = game.Store.FlushCalls;

        game.Buy(index);

        var p = MenuKit.Refit;
        Assert.Equal(level + 1, p.GetLevel(index));
        Assert.Equal(3, p.wuzinum);
        // The other levels were never stored, so they must still be at the default of 1.
        for (var i = 0; i < BattleLevels.Count; i++)
            if (i != index) Assert.Equal(1, p.GetLevel(i));
        Assert.Equal(level + 1, game.Store.GetInt(key));
        Assert.Equal(3, game.Store.GetInt("wuzinum"));
        // A purchase writes several values but flushes the store once.
        Assert.Equal(1, game.Store.FlushCalls - flushes);
        Assert.False(game.Store.Data.Dirty);
        Assert.Equal(((level + 1) * unit).ToString(), game.Label("ManJiTiptext" + index).Text);
        Assert.Equal(BattleLevels.All[index].Label.Replace("{0}", "8"), game.Label("Lvtext" + index).Text);
    }

    /// <summary>
    /// A level edited below 1 is kept as stored, but its price is never negative: buying the next level costs
    /// nothing rather than paying supplies out, and the refund counts nothing spent on it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(int.MinValue + 1)]
    public void A_level_below_1_costs_nothing_and_never_pays_out(int level)
    {
        // With -3 the plain formulas would go wrong both ways: a price of 500 × -3 is negative and
        // would add supplies, and -3 × -4 / 2 = 6 units would count 3000 as spent. Both have to
        // come out as 0.
        var game = MenuKit.EnterMenu(s => { s.SetInt("huweijianlv", level); s.SetInt("wuzinum", 100); });
        Assert.Equal(level, MenuKit.Refit.huweijianlv);
        Assert.Equal("0", game.Label("ManJiTiptext0").Text);
        Assert.Equal(0, MenuKit.Refit.allwuzinum);

        game.Buy(0);

        Assert.Equal(100, MenuKit.Refit.wuzinum);
        // The level still rises by one, so an edited level climbs back for free.
        Assert.Equal(level + 1, MenuKit.Refit.huweijianlv);
        Assert.Equal(100, game.Store.GetInt("wuzinum"));
        Assert.Equal(level + 1, game.Store.GetInt("huweijianlv"));

        // With nothing counted as spent, a refund leaves the 100 as they are.
        HangMuGaiZhuang.ChongZhi = true;
        game.Step();
        Assert.Equal(100, MenuKit.Refit.wuzinum);
    }

    /// <summary>Levels edited far above the top still count what they would have cost, stopping at the largest count.</summary>
    [Fact]
    public void The_refund_of_levels_edited_far_above_the_top_stops_at_the_largest_count()
    {
        // 1200 × 1000000 × 999999 / 2 is about 6 × 10^14, far above int.MaxValue, so the sum needs
        // a wider type or a stop before it is stored. The 5 supplies in hand must not push the
        // refund past that limit either.
        var game = MenuKit.EnterMenu(s => { s.SetInt("weixiujiasulv", 1_000_000); s.SetInt("wuzinum", 5); });
        Assert.Equal(int.MaxValue, MenuKit.Refit.allwuzinum);

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        Assert.Equal(int.MaxValue, MenuKit.Refit.wuzinum);
        Assert.Equal(1, MenuKit.Refit.weixiujiasulv);
    }

    [Fact]
    public void With_499_the_first_escort_level_is_refused_and_with_500_it_is_bought()
    {
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 499));
        var flushes = game.Store.FlushCalls;
        var plays = game.Loop.Audio.PlayCount;

        game.Buy(0);

        Assert.True(TipsShown(game));
        Assert.False(TipssShown(game));
        Assert.Equal(1, MenuKit.Refit.huweijianlv);
        Assert.Equal(499, MenuKit.Refit.wuzinum);
        // A refused purchase writes nothing, so the store is not flushed.
        Assert.Equal(flushes, game.Store.FlushCalls);
        Assert.Equal(3, game.Loop.Audio.PlayCount - plays); // the refit button, then the purchase button and its refusal
        Assert.Equal("物资：499", game.Label("wuzitext").Text);

        // Set on the record only. The purchase reckons with the live record and not with the
        // store, so this is enough to afford the level.
        MenuKit.Refit.wuzinum = 500;
        game.Buy(0);

        Assert.Equal(2, MenuKit.Refit.huweijianlv);
        Assert.Equal(0, MenuKit.Refit.wuzinum);
        Assert.Equal("1000", game.Label("ManJiTiptext0").Text);
        Assert.Equal("物资：0", game.Label("wuzitext").Text);
        Assert.Equal("护卫舰等级 Lv2", game.Label("Lvtext0").Text);
        Assert.Equal("护卫舰护甲加20%，攻击加20%", game.Label("ShuoMingtext0").Text);
    }

    /// <summary>
    /// Going from 99 to 100 costs 9900 and leaves the row's supplies. At 100 the next price would
    /// be 100 × 100 = 10000, and the second press is still compared with it: 10000 passes and
    /// reaches the top-level tip, 9999 does not.
    /// </summary>
    [Theory]
    [InlineData(10000, false, true)]  // can afford the notional next price: top-level tip
    [InlineData(9999, true, false)]   // cannot: the supplies tip comes first
    public void Level_99_buys_up_to_100_and_no_further(int suppliesAfter, bool tips, bool tipss)
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("zhenchajigl", 99); s.SetInt("wuzinum", 9900 + suppliesAfter); });

        game.Buy(4);
        Assert.Equal(100, MenuKit.Refit.zhenchajigl);
        Assert.Equal(suppliesAfter, MenuKit.Refit.wuzinum);
        Assert.Equal("已满级", game.Label("ManJiTiptext4").Text);
        // The price label has already changed; the button's caption and colours are expected after
        // this frame.
        game.Step();
        AssertShownAsDone(game, 4, GameTexts.Refit.MaxedButtonText);
        // A neighbour at level 1 keeps its purchase caption, so the change is limited to the maxed
        // button.
        Assert.Equal(GameTexts.Refit.BuyLevelText, BuyButton(game, 5).Text);
        var flushes = game.Store.FlushCalls;

        game.Buy(4);

        Assert.Equal(100, MenuKit.Refit.zhenchajigl);
        Assert.Equal(suppliesAfter, MenuKit.Refit.wuzinum);
        Assert.Equal(tips, TipsShown(game));
        Assert.Equal(tipss, TipssShown(game));
        Assert.Equal(flushes, game.Store.FlushCalls);
    }

    [Theory]
    [InlineData(16, "hangmushengji", 10000)]
    [InlineData(17, "hangmushengji2", 100000)]
    [InlineData(18, "hangmushengji3", 1000000)]
    public void A_hull_upgrade_is_bought_once_without_the_others(int index, string key, int price)
    {
        // Twice the price leaves exactly one price after the purchase, so the second press passes
        // the supplies check and is refused only because the hull is owned.
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 2 * price));
        Assert.Equal(price.ToString(), game.Label("ManJiTiptext" + index).Text);
        Assert.Equal(GameTexts.Refit.BuyHullText, BuyButton(game, index).Text);

        game.Buy(index);
        game.Step();

        var p = MenuKit.Refit;
        // Hull numbers start at 0, button indexes at 16.
        Assert.True(p.GetHull(index - 16));
        Assert.Equal(1, game.Store.GetInt(key));
        Assert.Equal(price, p.wuzinum);
        Assert.Equal("已满级", game.Label("ManJiTiptext" + index).Text);
        for (var h = 0; h < 3; h++)
            if (h != index - 16)
            {
                Assert.False(p.GetHull(h));
                Assert.Equal(GameTexts.Refit.BuyHullText, BuyButton(game, 16 + h).Text);
                // Not bought: the purchase look, muted where what is left does not reach its price.
                var reach = p.wuzinum >= HangMuGaiZhuang.Hulls[h].Price;
                // After the cheapest hull 10000 are left and both others look muted; after the
                // dearest 1000000 are left and both others stay green.
                Assert.Equal(reach ? Palette.ButtonGreen : HangMuGaiZhuang.ShortButtonColor, BuyButton(game, 16 + h).Color);
            }
        AssertShownAsDone(game, index, GameTexts.Refit.OwnedText);

        game.Buy(index);

        // The refused second press takes nothing.
        Assert.Equal(price, p.wuzinum);
        Assert.True(TipssShown(game));
        Assert.False(TipsShown(game));
    }

    /// <summary>
    /// Looked up with the inactive objects, because the buttons are hidden while the refit screen
    /// is closed.
    /// </summary>
    private static Button BuyButton(GameTestHost game, int index) =>
        game.Scene.FindIncludingInactive(StartScene.BuyButtonNames[index])!.GetBehaviour<Button>()!;

    /// <summary>Nothing left to buy: greyed with its caption, yet still clickable so a click can say why.</summary>
    private static void AssertShownAsDone(GameTestHost game, int index, string caption)
    {
        var b = BuyButton(game, index);
        Assert.Equal(caption, b.Text);
        Assert.Equal(HangMuGaiZhuang.DoneButtonColor, b.Color);
        Assert.Equal(HangMuGaiZhuang.DoneButtonTextColor, b.TextColor);
        Assert.True(b.Interactable);
    }

    /// <summary>
    /// The refund is 10000 for the hull and 100 × 4950 = 495000 for the level. With 505000 in hand
    /// the hull is affordable again, which is why its button must be green and not muted.
    /// </summary>
    [Fact]
    public void A_refund_gives_bought_out_buttons_their_purchase_look_back()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("hangmushengji", 1); s.SetInt("zhenchajigl", 100); });
        game.OpenRefit();
        AssertShownAsDone(game, 16, GameTexts.Refit.OwnedText);
        AssertShownAsDone(game, 4, GameTexts.Refit.MaxedButtonText);

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        Assert.Equal(GameTexts.Refit.BuyHullText, BuyButton(game, 16).Text);
        Assert.Equal(Palette.ButtonGreen, BuyButton(game, 16).Color);
        Assert.Equal(GameTexts.Refit.BuyLevelText, BuyButton(game, 4).Text);
    }

    /// <summary>
    /// 9999 is one short of the hull's 10000. Supplies are compared before ownership, so even an
    /// owned hull gets the supplies tip.
    /// </summary>
    [Fact]
    public void An_owned_hull_with_too_few_supplies_shows_the_supplies_tip()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("hangmushengji", 1); s.SetInt("wuzinum", 9999); });

        game.Buy(16);

        Assert.True(TipsShown(game));
        Assert.False(TipssShown(game));
        Assert.Equal(9999, MenuKit.Refit.wuzinum);
    }

    /// <summary>
    /// A second refusal has to restart the tip's two seconds, or the first one's timer would hide
    /// it early.
    /// </summary>
    [Fact]
    public void A_tip_stays_up_two_seconds_after_the_latest_refused_click()
    {
        var game = MenuKit.EnterMenu();
        game.Buy(2);                        // refused: the tap's second frame is the click
        var firstAt = game.Loop.Clock.Time;
        // 88 frames and the two of the next tap make 90, so the clicks lie 1.5 seconds apart at 60
        // frames a second.
        game.Step(88);
        game.Buy(2);                        // refused again, 90 frames (1.5 s) after the first
        Assert.Equal(1.5, game.Loop.Clock.Time - firstAt, 4);

        // 119 frames are 1.98 seconds after the second click, and the next frame completes the two
        // seconds.
        game.Step(119);
        Assert.True(TipsShown(game));       // the first click's 2 s have long passed
        game.Step();
        Assert.False(TipsShown(game));      // 2 s after the second click
        Assert.Equal(1, MenuKit.Refit.feijilv);
    }

    [Fact]
    public void Both_tips_can_be_up_at_once_and_each_goes_on_its_own_time()
    {
        // The notional price at level 100 is 100 × 300 = 30000, so 50000 supplies get past the
        // first check to the top-level tip.
        var game = MenuKit.EnterMenu(s => { s.SetInt("feijinum", 100); s.SetInt("wuzinum", 50000); });
        game.Buy(3);       // feijinum at 100: top-level tip
        MenuKit.Refit.wuzinum = 0;
        game.Host.RunSeconds(1);
        game.Buy(0);       // no supplies: supplies tip
        Assert.True(TipsShown(game) && TipssShown(game));

        // The first tip is now more than 2.2 seconds old and gone. The second is about 1.2 seconds
        // old and stays, so the tips cannot share a timer.
        game.Host.RunSeconds(1.2);

        Assert.False(TipssShown(game));
        Assert.True(TipsShown(game));
    }

    /// <summary>
    /// The figure is the level times a step: 0.75 for jiasulv, 0.5 for huolizhiyuanlv, 10 for
    /// paotailv and hujialv. Trailing zeros are dropped, so 4 × 0.75 reads 3% and not 3.00%.
    /// </summary>
    [Theory]
    [InlineData(12, "jiasulv", 3, "航母加速冷却时间减少2.25%")]
    [InlineData(12, "jiasulv", 1, "航母加速冷却时间减少0.75%")]
    [InlineData(12, "jiasulv", 4, "航母加速冷却时间减少3%")]
    [InlineData(13, "huolizhiyuanlv", 2, "火力支援冷却时间减少1%")]
    [InlineData(13, "huolizhiyuanlv", 3, "火力支援冷却时间减少1.5%")]
    [InlineData(10, "paotailv", 5, "航母炮台发射子弹数加5，攻击加50%")]
    [InlineData(9, "hujialv", 2, "航母护甲加20%")]
    [InlineData(1, "huweijiannum", 6, "护卫舰数量上限加6艘")]
    [InlineData(15, "weixiujiasulv", 9, "维修速度增加9%")]
    public void Descriptions_show_what_the_current_level_gives(int index, string key, int level, string text)
    {
        var game = MenuKit.EnterMenu(s => s.SetInt(key, level));
        Assert.Equal(text, game.Label("ShuoMingtext" + index).Text);
    }

    [Fact]
    public void The_description_follows_a_purchase()
    {
        // Level 2 costs 2 × 800 = 1600, so the supplies are just enough.
        var game = MenuKit.EnterMenu(s => { s.SetInt("jiasulv", 2); s.SetInt("wuzinum", 1600); });
        Assert.Equal("航母加速冷却时间减少1.5%", game.Label("ShuoMingtext12").Text);

        game.Buy(12);

        Assert.Equal("航母加速冷却时间减少2.25%", game.Label("ShuoMingtext12").Text);
        Assert.Equal("航母引擎 Lv3", game.Label("Lvtext12").Text);
    }

    [Fact]
    public void The_refund_button_without_an_advert_says_so_and_refunds_nothing()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("feijilv", 5); s.SetInt("wuzinum", 10); });
        game.OpenRefit();
        // Taken after the screen has opened, so only the refund button's own click is counted.
        var plays = game.Loop.Audio.PlayCount;

        game.Host.Tap("chongzhibrt");
        game.Step(5);

        Assert.Equal("请先加载广告", game.Label("information").Text);
        Assert.Equal(5, MenuKit.Refit.feijilv);
        Assert.Equal(10, MenuKit.Refit.wuzinum);
        Assert.Equal(1, game.Loop.Audio.PlayCount - plays);
        Assert.Contains(game.LogSink.Lines, l => l.Contains("advert"));
    }

    /// <summary>
    /// The refit screen is not opened here, and tapping a button that cannot be reached throws
    /// instead of doing nothing.
    /// </summary>
    [Fact]
    public void The_purchase_buttons_are_out_of_reach_while_the_refit_screen_is_closed()
    {
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 5000));

        Assert.Throws<InvalidOperationException>(() => game.Host.Tap(StartScene.BuyButtonNames[0]));
        Assert.Equal(5000, MenuKit.Refit.wuzinum);
    }

    /// <summary>
    /// The supplies would cover the 500 for feijilv, so a press wrongly taken as a click would show
    /// in both the balance and the level.
    /// </summary>
    [Fact]
    public void Dragging_the_refit_list_scrolls_it_without_buying_what_the_finger_started_on()
    {
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 5000));
        game.OpenRefit();
        var list = game.Scene.Find("RefitList")!.GetBehaviour<ScrollView>()!;
        var button = game.Scene.Find(StartScene.BuyButtonNames[2])!.GetBehaviour<Button>()!;
        var from = button.WorldRect.Center;

        // The finger goes down on the button itself and gets a frame, so the button sees the press
        // before any movement.
        game.Host.Pointer(1, from, true);
        game.Step();
        for (var i = 1; i <= 10; i++)
        {
            // Ten moves of 40 upwards with a frame after each, 400 in all, so the list sees a drag
            // and not a jump.
            game.Host.Pointer(1, from - new Vector2(0, 40 * i), true);
            game.Step();
        }
        // Released where the drag ended, 400 above the start.
        game.Host.Pointer(1, from - new Vector2(0, 400), false);
        game.Step();

        // The bound is below 400, so the list need not follow the finger over the full distance.
        Assert.True(list.ScrollY > 300, $"scrolled {list.ScrollY}");
        Assert.Equal(5000, MenuKit.Refit.wuzinum);
        Assert.Equal(1, MenuKit.Refit.feijilv);
    }
}
