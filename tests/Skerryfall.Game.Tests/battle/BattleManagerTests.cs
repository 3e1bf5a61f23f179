/*
 * Covers the state that PlayerManager keeps for one battle: hit points, defeat, supplies and kill
 * counts. Tests set its fields directly or call its methods, then step a frame, because labels,
 * the bar, the store and the defeat panel are brought up to date there. The upper limit on hit
 * points is applied in the physics step instead, so they may exceed the maximum for a while, and
 * with a stopped clock for longer. Supplies earned are the current count less the count read at
 * the start.
 */
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Battle;

/// <summary>Hit points, defeat, revival, quick repair and the supplies of one battle.</summary>
public class BattleManagerTests
{
    /// <summary>
    /// The maximum is the hull's base times (1 + armour / 10). The bases are 30000 without an
    /// upgrade, then 40000, 50000 and 80000 for the three hulls. Hulls do not add up: with the
    /// first and third at armour 2, the result is 80000 × 1.2 = 96000.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1, 33000)]
    [InlineData(false, false, false, 0, 30000)]
    [InlineData(true, false, false, 1, 44000)]
    [InlineData(false, true, false, 3, 65000)]
    [InlineData(false, false, true, 1, 88000)]
    [InlineData(true, false, true, 2, 96000)] // the best hull wins, not the first
    [InlineData(true, true, false, 1, 55000)]
    [InlineData(true, true, true, 10, 160000)]
    public void Maximum_hit_points_follow_the_hull_upgrades_and_armour(bool h1, bool h2, bool h3, int hujia, int expected)
    {
        var b = new BattleFixture(store =>
        {
            store.SetInt("hangmushengji", h1 ? 1 : 0);
            store.SetInt("hangmushengji2", h2 ? 1 : 0);
            store.SetInt("hangmushengji3", h3 ? 1 : 0);
            store.SetInt("hujialv", hujia);
        });

        Assert.Equal(expected, b.Pm.maxhealth);
        Assert.Equal(expected, b.Pm.health); // the carrier starts whole
        Assert.Equal(expected.ToString(), b.Label("HPtext").Text);
        Assert.Equal(1f, b.Scene.FindIncludingInactive("HPslider")!.GetBehaviour<Slider>()!.Value);
    }

    [Fact]
    public void A_hull_key_counts_only_when_it_holds_one()
    {
        // The value 2 is treated as no upgrade, so the plain hull at the default armour 1 gives
        // 30000 × 1.1 = 33000.
        var b = new BattleFixture(store => store.SetInt("hangmushengji3", 2));
        Assert.Equal(33000, b.Pm.maxhealth);
    }

    [Fact]
    public void Raising_armour_mid_battle_raises_the_maximum_in_the_same_frame_and_leaves_hit_points()
    {
        var b = new BattleFixture(store => store.SetInt("hangmushengji", 1));
        b.Start();
        b.Step(10);
        Assert.Equal(44000, b.Pm.maxhealth);
        // Hit points are put well below the maximum, so that a repair or a rescaling along with
        // the new armour would be noticed.
        b.Pm.health = 20000;

        // Armour 2 on the first hull gives 40000 × 1.2 = 48000. The bar drops to 20000 / 48000,
        // about 0.417, though no damage was taken.
        b.Pm.hujiaLv++;
        b.Step();

        Assert.Equal(48000, b.Pm.maxhealth);
        Assert.Equal(20000, b.Pm.health);
        Assert.Equal("航母装甲 Lv2", b.Label("Lvtext9").Text);
        Assert.Equal(20000f / 48000f, b.Scene.FindIncludingInactive("HPslider")!.GetBehaviour<Slider>()!.Value, 5);
    }

    [Fact]
    public void Defeat_shows_zero_and_an_empty_bar_while_the_clock_runs_on()
    {
        // Starting with 10 supplies separates the two figures: the total becomes 350, while the
        // defeat panel must show only the 340 earned.
        var b = new BattleFixture(s => s.SetInt("wuzinum", 10));
        b.Start();
        b.Pm.hangmu = 2;
        b.Pm.huweijian = 5;
        b.Pm.diji = 17;
        b.Pm.wuzinum += 340;
        // Hit points are left above zero to show that the flag alone decides defeat and forces
        // them to zero.
        b.Pm.health = 1200;
        b.Pm.isDefeat = true;
        b.Step();

        Assert.Equal(0, b.Pm.health);
        Assert.Equal("0", b.Label("HPtext").Text);
        Assert.Equal(0f, b.Scene.FindIncludingInactive("HPslider")!.GetBehaviour<Slider>()!.Value);
        Assert.True(b.Shown("isDefeatUI"));
        Assert.Equal("击沉航母：2", b.Label("Endtext0").Text);
        Assert.Equal("击沉护卫舰：5", b.Label("Endtext1").Text);
        Assert.Equal("击落敌机：17", b.Label("Endtext2").Text);
        Assert.Equal("获得物资：340", b.Label("Endtext3").Text);

        var t = b.Loop.Clock.Time;
        b.Pm.health = 900; // a heal during defeat does not float the carrier
        b.Step(60);
        Assert.Equal(1f, b.Loop.Clock.TimeScale);
        Assert.Equal(t + 1.0, b.Loop.Clock.Time, 3);
        Assert.Equal(0, b.Pm.health);
        Assert.True(b.Shown("isDefeatUI"));
    }

    [Fact]
    public void Revival_after_defeat_gives_exactly_the_maximum_and_runs_at_the_chosen_speed()
    {
        var b = new BattleFixture();
        b.Start();
        b.Pm.youxisudu = 2f;
        b.Pm.isDefeat = true;
        b.Step(3);
        b.Loop.Clock.TimeScale = 0.5f; // whatever the clock did meanwhile

        // No frame is stepped before the checks, so FuHuo itself must refill the hit points, set
        // the clock and hide the panel.
        b.Pm.FuHuo();

        Assert.False(b.Pm.isDefeat);
        Assert.Equal(b.Pm.maxhealth, b.Pm.health);
        Assert.Equal(2f, b.Loop.Clock.TimeScale);
        Assert.False(b.Shown("isDefeatUI"));
        Assert.Equal(1f, b.Scene.FindIncludingInactive("HPslider")!.GetBehaviour<Slider>()!.Value);
        // Further frames show that the defeat does not come back and that the refill stays at the
        // maximum.
        b.Step(30);
        Assert.Equal(33000, b.Pm.health);
        Assert.Equal("33000", b.Label("HPtext").Text);
        Assert.False(b.Shown("isDefeatUI"));
    }

    [Fact]
    public void Revival_can_be_repeated()
    {
        var b = new BattleFixture();
        b.Start();
        for (var i = 0; i < 3; i++)
        {
            // Each round goes through the full cycle, so anything left over from an earlier defeat
            // or revival would show in the next.
            b.Pm.isDefeat = true;
            b.Step(2);
            Assert.True(b.Shown("isDefeatUI"));
            b.Pm.FuHuo();
            b.Step(2);
            Assert.Equal(b.Pm.maxhealth, b.Pm.health);
            Assert.False(b.Shown("isDefeatUI"));
        }
    }

    [Fact]
    public void Quick_repair_overshoots_until_the_next_physics_step()
    {
        var b = new BattleFixture(s => s.SetInt("hujialv", 0));
        b.Start();
        Assert.Equal(30000, b.Pm.maxhealth);
        // Quick repair adds the whole maximum to what is left: 100 + 30000 = 30100. It also closes
        // the pause panel and runs the clock at the chosen speed. The surplus stays until a
        // physics step cuts it back to 30000.
        b.Pm.health = 100;
        b.Tap("zantingButton");
        Assert.True(b.Shown("zantingUI"));
        b.Pm.youxisudu = 3f;

        b.Pm.GGJSWX();

        Assert.Equal(30100, b.Pm.health);
        Assert.Equal(3f, b.Loop.Clock.TimeScale);
        Assert.False(b.Shown("zantingUI"));
        b.StepUntilPhysics();
        Assert.Equal(30000, b.Pm.health);
    }

    public enum Pay { CarrierSunk, EscortSunk, AircraftDown, SuppliesReward }

    /// <summary>Supplies near the 32-bit top stop there: a kill or a reward never wraps them round to a negative count.</summary>
    [Theory]
    [InlineData(Pay.CarrierSunk)]
    [InlineData(Pay.EscortSunk)]
    [InlineData(Pay.AircraftDown)]
    [InlineData(Pay.SuppliesReward)]
    public void Supplies_stop_at_the_largest_count_instead_of_wrapping(Pay pay)
    {
        // Only 30 more supplies fit below the limit, so ordinary payments would overflow a plain
        // int addition.
        var b = new BattleFixture(s => s.SetInt("wuzinum", int.MaxValue - 30));
        b.Start();

        // Paying three times also adds to a count that is at or near the limit, where stopping
        // once would not be enough.
        for (var i = 0; i < 3; i++)
        {
            switch (pay)
            {
                case Pay.CarrierSunk: CombatKills.EnemyCarrierSunk(5, 80); break;
                case Pay.EscortSunk: CombatKills.EnemyEscortSunk(80); break;
                case Pay.AircraftDown: CombatKills.EnemyAircraftDown(80); break;
                default: ZhanDouUPLv.Instance!.ApplyReward(GameTexts.Chooser.Rewards.Supplies); break;
            }
        }
        b.Step();

        Assert.Equal(int.MaxValue, b.Pm.wuzinum);
        Assert.Equal(int.MaxValue, b.Store.GetInt("wuzinum"));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Label("wuzitext").Text);
        // Earned supplies are the stopped total less the starting count, so 30 is shown however
        // much was paid.
        Assert.Equal("获得物资：30", b.Label("Endtext3").Text);
    }

    /// <summary>
    /// The quick-repair reward lands while the chooser holds the clock still: the hit points overshoot until the
    /// next physics step, but the label and the bar never show more than the maximum in between.
    /// </summary>
    [Fact]
    public void The_hit_point_label_never_shows_more_than_the_maximum_after_a_quick_repair()
    {
        var b = new BattleFixture();
        b.Start();
        var max = b.Pm.maxhealth;
        b.Pm.health = max - 500;
        // With the clock stopped no physics step comes, so the overshoot lasts through the frame
        // that draws the label.
        b.Loop.Clock.TimeScale = 0f;

        ZhanDouUPLv.Instance!.ApplyReward("极速维修");
        b.Step();

        // With a maximum of 33000 the hit points are 32500 + 33000 = 65500, while the label is
        // limited to 33000. The display has its own limit and does not change the field.
        Assert.Equal(2 * max - 500, b.Pm.health);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Label("HPtext").Text);
        Assert.Equal(1f, b.Scene.Find("HPslider")!.GetBehaviour<Slider>()!.Value);

        // The clock must run again before the physics step can cut the hit points; the frame after
        // it refreshes the label.
        b.Loop.Clock.TimeScale = 1f;
        b.StepUntilPhysics();
        b.Step();
        Assert.Equal(max, b.Pm.health);
        Assert.Equal(max.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Label("HPtext").Text);
    }

    [Fact]
    public void Hit_points_below_zero_are_raised_to_zero_by_the_end_of_the_frame()
    {
        var b = new BattleFixture();
        b.Start();
        // The lower limit belongs to the frame, unlike the upper one, so a single Step is enough.
        b.Pm.health = -250;
        b.Step();
        Assert.Equal(0, b.Pm.health);
        Assert.Equal("0", b.Label("HPtext").Text);
        Assert.False(b.Pm.isDefeat); // sinking is the carrier's call, not the HUD's
    }

    [Fact]
    public void Supplies_are_read_once_and_a_battle_without_kills_leaves_them_as_they_were()
    {
        var b = new BattleFixture(s => s.SetInt("wuzinum", 1000));
        Assert.Equal(1000, b.Pm.chushiwuzinum);
        Assert.Equal(1000, b.Pm.wuzinum);
        Assert.Equal("1000", b.Label("wuzitext").Text);
        b.Start();
        // Writes and flushes are counted apart: a flush is a request to save, while a write is
        // counted only when a value changes.
        var writes = b.Store.WritesCount;
        var flushes = b.Store.FlushCalls;

        b.Step(300);

        Assert.Equal(1000, b.Store.GetInt("wuzinum"));
        Assert.Equal("获得物资：0", b.Label("Endtext3").Text);
        Assert.Equal(flushes + 300, b.Store.FlushCalls); // saved every frame ...
        Assert.Equal(writes, b.Store.WritesCount);       // ... but nothing changed, so nothing written

        // Leaving by way of the report saves again, and this too must not alter an unchanged
        // count.
        b.Tap("zantingButton");
        b.Tap("fhzcdButton0");
        b.Tap("reportMenuButton"); // the battle report comes before the menu
        Assert.Equal(1000, b.Store.GetInt("wuzinum"));
    }

    [Fact]
    public void Earned_supplies_reach_the_store_in_the_next_frame()
    {
        var b = new BattleFixture(s => s.SetInt("wuzinum", 1000));
        b.Start();
        var writes = b.Store.WritesCount;

        // Supplies are earned by changing the field alone. The next frame stores the new total,
        // and the write count shows that this took exactly one write.
        b.Pm.wuzinum += 25;
        b.Step();

        Assert.Equal(1025, b.Store.GetInt("wuzinum"));
        Assert.Equal(writes + 1, b.Store.WritesCount);
        Assert.Equal("1025", b.Label("wuzitext").Text);
        Assert.Equal("获得物资：25", b.Label("Endtext3").Text);
    }

    [Fact]
    public void Missing_supplies_read_as_zero()
    {
        var b = new BattleFixture();
        Assert.Equal(0, b.Pm.chushiwuzinum);
        // The default of -1 tells a stored 0 from a missing key: the battle has already written
        // the zero by now.
        Assert.Equal(0, b.Store.GetInt("wuzinum", -1));
    }

    [Fact]
    public void Leaving_the_scene_saves_the_supplies_once_more()
    {
        var b = new BattleFixture(s => s.SetInt("wuzinum", 50));
        b.Start();
        // No frame follows this change, so only the save made on leaving the scene can carry 75
        // into the store.
        b.Pm.wuzinum = 75; // earned after this frame's save

        b.Loop.Scenes.LoadNow("Start");

        Assert.Equal(75, b.Store.GetInt("wuzinum"));
    }

    [Fact]
    public void Each_press_of_key_A_raises_the_gun_mounts_once()
    {
        var b = new BattleFixture();
        b.Start();
        var before = b.Pm.paotaiLv;
        for (var i = 0; i < 3; i++)
        {
            // One press followed by two frames must count once. Reading the key as held would
            // raise the level again in the second frame.
            b.Game.Host.PressKey(Key.A);
            b.Step();
            b.Step(); // held keys do not repeat: only the press counts
        }
        Assert.Equal(before + 3, b.Pm.paotaiLv);
        Assert.Equal($"航母炮台 Lv{before + 3}", b.Label("Lvtext10").Text);
    }

    [Fact]
    public void Kill_counters_show_in_the_hud()
    {
        var b = new BattleFixture();
        b.Start();
        // The three counters get different values, so a label bound to the wrong one would fail.
        b.Pm.hangmu = 1;
        b.Pm.huweijian = 12;
        b.Pm.diji = 345;
        b.Step();
        Assert.Equal("1", b.Label("hangmutext").Text);
        Assert.Equal("12", b.Label("huweijiantext").Text);
        Assert.Equal("345", b.Label("feijitext").Text);
    }

    [Fact]
    public void Explosion_and_click_sounds_play_on_their_sources()
    {
        var b = new BattleFixture();
        // The baseline is taken after the fixture is built, so sounds from setting up the scene do
        // not count.
        var plays = b.Loop.Audio.PlayCount;
        b.Pm.BaoZha();
        b.Pm.BaoZha(); // overlapping plays are fine
        Assert.Equal(plays + 2, b.Loop.Audio.PlayCount);
        // The third play is the click of the start button.
        b.Start();
        Assert.Equal(plays + 3, b.Loop.Audio.PlayCount);
    }
}
