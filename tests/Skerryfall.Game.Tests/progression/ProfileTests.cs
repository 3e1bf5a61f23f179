/*
 * Checks how the refit record is read from and written to the settings store, and the refund
 * arithmetic. MenuKit.EnterMenu fills a store before the menu starts, and MenuKit.Refit gives the
 * record the menu loaded from it, which is also HangMuGaiZhuang.Instance. Refund tests set the
 * static flag ChongZhi, as a paid advert would, and then step a frame, since the work happens in
 * the menu's frame and not in the assignment. Most checks look at both the record and the store,
 * because a value can be right in one and stale in the other.
 */
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Menu;

namespace Skerryfall.Game.Tests.Refit;

/// <summary>The saved profile as the menu loads it, and the paid-for refund run from the refit screen's frame.</summary>
public class ProfileTests
{
    /// <summary>
    /// A missing level reads as 1, not 0. At level 1 nothing has been bought, so the total spent is
    /// 0 as well.
    /// </summary>
    [Fact]
    public void First_start_on_an_empty_store_has_every_level_1_no_hull_and_no_supplies()
    {
        var game = MenuKit.EnterMenu();
        var p = MenuKit.Refit;

        for (var i = 0; i < BattleLevels.Count; i++) Assert.Equal(1, p.GetLevel(i));
        Assert.False(p.hangmushengji || p.hangmushengji2 || p.hangmushengji3);
        Assert.Equal(0, p.wuzinum);
        Assert.Equal(0, p.allwuzinum);
        Assert.Equal(0, game.Store.Data.Count); // entering the menu writes nothing
    }

    /// <summary>
    /// The battle reads its levels from this same object, so leaving the menu must not replace or
    /// clear it.
    /// </summary>
    [Fact]
    public void The_menu_record_becomes_the_instance_and_outlives_the_menu()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("feijilv", 4); s.SetInt("wuzinum", 90); });
        var record = MenuKit.Refit;

        game.Enter(SceneNames.Battle);

        Assert.Same(record, HangMuGaiZhuang.Instance);
        Assert.Equal(4, record.feijilv);
        Assert.Equal(90, record.wuzinum);
    }

    /// <summary>
    /// The record is a snapshot: the 2500 written to the store later does not reach the first
    /// record, only the one made by the next entry.
    /// </summary>
    [Fact]
    public void Each_entry_into_the_menu_loads_a_fresh_record_from_the_store()
    {
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 10));
        var first = MenuKit.Refit;
        game.Store.SetInt("wuzinum", 2500); // what a battle leaves behind

        game.Enter(SceneNames.Start);

        Assert.NotSame(first, MenuKit.Refit);
        Assert.Equal(2500, MenuKit.Refit.wuzinum);
    }

    [Fact]
    public void A_hull_key_holding_2_reads_as_not_owned_and_the_next_save_writes_0()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("hangmushengji", 2); s.SetInt("hangmushengji3", 1); s.SetInt("wuzinum", 500); });
        Assert.False(MenuKit.Refit.hangmushengji);
        Assert.True(MenuKit.Refit.hangmushengji3);

        // The 500 supplies pay exactly for this level. The purchase saves the whole record, which
        // is how the odd hull value gets rewritten.
        game.Buy(0);

        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, game.Store.GetInt("hangmushengji", -1));
        Assert.Equal(1, game.Store.GetInt("hangmushengji3", -1));
    }

    /// <summary>
    /// Loading does not clamp: 250 stays above the top level of 100, and 0 below the first.
    /// </summary>
    [Fact]
    public void Stored_levels_outside_the_range_are_used_unchanged()
    {
        MenuKit.EnterMenu(s => { s.SetInt("paotailv", 250); s.SetInt("jiasulv", 0); });

        Assert.Equal(250, MenuKit.Refit.paotailv);
        Assert.Equal(0, MenuKit.Refit.jiasulv);
    }

    /// <summary>
    /// The 16 unit prices add up to 8150, and level 100 costs 100 × 99 / 2 = 4950 units: 40342500.
    /// The three hulls add 10000 + 100000 + 1000000.
    /// </summary>
    [Fact]
    public void Every_level_at_100_with_every_hull_counts_41452500_spent()
    {
        MenuKit.EnterMenu(s =>
        {
            MenuKit.SetLevels(s, 100);
            foreach (var hull in HangMuGaiZhuang.Hulls) s.SetInt(hull.Key, 1);
        });

        Assert.Equal(41452500, MenuKit.Refit.allwuzinum);
    }

    /// <summary>
    /// The last row is a hull, where the 1 means owned and the flat price counts. For huweijianlv
    /// at 3 the two levels bought cost 500 and 1000.
    /// </summary>
    [Theory]
    // key, level, expected spent: unit × L × (L − 1) / 2
    [InlineData("huweijianlv", 3, 1500)]
    [InlineData("zhenchajigl", 2, 100)]
    [InlineData("hujialv", 5, 3500)]
    [InlineData("weixiujiasulv", 100, 5940000)]
    [InlineData("hangmushengji2", 1, 100000)]
    public void Supplies_spent_follow_the_price_of_every_level_bought(string key, int value, int spent)
    {
        MenuKit.EnterMenu(s => s.SetInt(key, value));
        Assert.Equal(spent, MenuKit.Refit.allwuzinum);
    }

    /// <summary>
    /// The levels give 500 × 3 = 1500 and the hull 10000; with the 40 in hand that makes 11540.
    /// Record, store and labels must agree within the same frame.
    /// </summary>
    [Fact]
    public void Refund_of_huweijianlv_3_and_the_first_hull_gives_back_11500()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("huweijianlv", 3); s.SetInt("hangmushengji", 1); s.SetInt("wuzinum", 40); });
        // Read before the refund, so the difference counts its sound alone.
        var plays = game.Loop.Audio.PlayCount;

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        var p = MenuKit.Refit;
        Assert.False(HangMuGaiZhuang.ChongZhi);
        Assert.Equal(11540, p.wuzinum);
        Assert.Equal(1, p.huweijianlv);
        Assert.False(p.hangmushengji);
        Assert.Equal(11540, game.Store.GetInt("wuzinum"));
        Assert.Equal(1, game.Store.GetInt("huweijianlv", -1));
        Assert.Equal(0, game.Store.GetInt("hangmushengji", -1));
        Assert.False(game.Store.Data.Dirty); // flushed
        Assert.Equal(1, game.Loop.Audio.PlayCount - plays); // the refund clicks
        Assert.Equal("物资：11540", game.Label("wuzitext").Text);
        Assert.Equal("500", game.Label("ManJiTiptext0").Text);
    }

    /// <summary>
    /// 1500 is added to a count only 40 below the top. The sum has to stop at int.MaxValue, as a
    /// plain int addition would wrap to a negative count. The level is reset even though part of
    /// the refund is lost.
    /// </summary>
    [Fact]
    public void A_refund_onto_supplies_near_the_largest_count_stops_there()
    {
        var game = MenuKit.EnterMenu(s => { s.SetInt("huweijianlv", 3); s.SetInt("wuzinum", int.MaxValue - 40); });

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        Assert.Equal(int.MaxValue, MenuKit.Refit.wuzinum);
        Assert.Equal(int.MaxValue, game.Store.GetInt("wuzinum"));
        Assert.Equal(1, MenuKit.Refit.huweijianlv);
    }

    /// <summary>
    /// The wipe does not depend on the amount: with nothing spent the volumes, the mute setting and
    /// the name go too, and the supplies survive because the record is saved again afterwards.
    /// </summary>
    [Fact]
    public void Refund_with_nothing_bought_keeps_the_supplies_but_wipes_the_rest_of_the_store()
    {
        var game = MenuKit.EnterMenu(s =>
        {
            s.SetInt("wuzinum", 777);
            s.SetFloat("MasterVolume", -20f);
            s.SetFloat("SFXVolume", -30f);
            s.SetInt("IsMuted", 1);
            s.SetString("PlayerName", "舰长");
        });

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        Assert.Equal(777, MenuKit.Refit.wuzinum);
        Assert.Equal(777, game.Store.GetInt("wuzinum"));
        foreach (var key in new[] { "MasterVolume", "SFXVolume", "IsMuted", "PlayerName" })
            Assert.False(game.Store.HasKey(key), key);
        // The record is written back whole: 16 levels, 3 hulls, supplies.
        Assert.Equal(20, game.Store.Data.Count);
    }

    [Fact]
    public void Refund_gives_back_purchases_made_on_the_screen_before_it()
    {
        // Just enough for both purchases, with 300 left over to tell the refund from the balance.
        var game = MenuKit.EnterMenu(s => s.SetInt("wuzinum", 300 + 100 + 200));
        game.Buy(4);  // zhenchajigl 1 -> 2 for 100
        game.Buy(5);  // jianjijigl 1 -> 2 for 200
        Assert.Equal(300, MenuKit.Refit.wuzinum);

        HangMuGaiZhuang.ChongZhi = true;
        game.Step();

        Assert.Equal(600, MenuKit.Refit.wuzinum);
        // The total spent is read one frame later, when it has been counted again from the reset
        // levels.
        game.Step();
        Assert.Equal(0, MenuKit.Refit.allwuzinum);
    }

    /// <summary>
    /// The flag is static, so it can be raised before a menu exists and waits for one. Further
    /// frames are stepped because a second payout would show as 3600.
    /// </summary>
    [Fact]
    public void A_pending_refund_runs_once_in_the_first_menu_frame()
    {
        var store = new MemorySettingsStore();
        store.SetInt("feijinum", 4); // 300 × 4 × 3 / 2 = 1800
        var game = new GameTestHost(store: store);
        HangMuGaiZhuang.ChongZhi = true; // paid for before the menu was up

        game.Enter(SceneNames.Start);
        game.Step(3);

        Assert.Equal(1800, MenuKit.Refit.wuzinum);
        Assert.Equal(1, MenuKit.Refit.feijinum);
    }

    [Fact]
    public void A_record_loaded_without_the_menu_reads_the_store_and_becomes_the_instance()
    {
        // No game host is built here, so the statics are reset by hand to keep an earlier record
        // from standing in as the instance.
        GameStatics.ResetAll();
        var store = new MemorySettingsStore();
        store.SetInt("diaoluowuzilv", 6);
        store.SetInt("hangmushengji2", 1);
        store.SetInt("wuzinum", 12);

        var record = HangMuGaiZhuang.LoadProfile(store);

        Assert.Same(record, HangMuGaiZhuang.Instance);
        Assert.Equal(6, record.diaoluowuzilv);
        Assert.True(record.hangmushengji2);
        Assert.Equal(12, record.wuzinum);
        // Level 6 took 6 × 5 / 2 = 15 units of 500, so 7500 and the hull's 100000 make 107500.
        Assert.Equal(500 * 15 + 100000, record.allwuzinum);
    }
}
