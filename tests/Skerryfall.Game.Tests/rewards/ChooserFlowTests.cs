/*
 * Drives the chooser on the small fixture ground through its whole cycle: an offer opens and sets
 * the time scale to zero, rewards are taken by card, all at once, by a confirmed advert or by
 * autoplay, and the clock returns to the fixture's speed. Advert rewards depend on static flags of
 * the chooser: one flag names the purpose, and GuangGaoJiangLi confirms that a reward was earned.
 * A frame step acts only when both are set, and then clears both. Outcomes are read from levels,
 * health, sound counts and log lines, often as a difference from a value taken before the action.
 */
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>Opening an offer stops the battle; taking a reward, one or all three, lets it run again at the chosen speed.</summary>
public class ChooserFlowTests
{
    private const string Supplies = "获得物资";

    [Fact]
    public void An_open_offer_stops_the_clock_until_a_card_is_tapped_then_the_battle_runs_at_its_chosen_speed()
    {
        var f = new ChooserFixture();
        f.Loop.Clock.TimeScale = ChooserFixture.Speed;
        f.Step(10);

        f.Chooser.ShowRewardUI();
        Assert.Equal(0f, f.TimeScale);
        Assert.True(f.Shown("UPUI"));
        Assert.True(f.Chooser.IsOpen);
        var time = f.Loop.Clock.Time;
        var steps = f.Loop.Clock.PhysicsStepCount;
        // The clock must stand exactly still, so time and physics steps are compared for equality
        // after 120 frames, not within a tolerance.
        f.Step(120);
        Assert.Equal(time, f.Loop.Clock.Time);
        Assert.Equal(steps, f.Loop.Clock.PhysicsStepCount);
        Assert.True(f.Shown("UPUI"));

        // Index 1 is the middle card, the one tapped below. The reward and the counts are read
        // before the tap, because the tap changes them.
        var offered = f.Chooser.currentRewards[1];
        var clicks = f.Loop.Audio.PlayCount;
        var log = f.LogCount("获得奖励: " + f.Chooser.GetDisplayReward(offered));
        f.Tap("xuanze2brt");

        Assert.Equal(ChooserFixture.Speed, f.TimeScale);
        Assert.False(f.Shown("UPUI"));
        Assert.False(f.Chooser.IsOpen);
        Assert.Equal(clicks + 2, f.Loop.Audio.PlayCount); // the click and the reward's chime
        Assert.Equal(log + 1, f.LogCount("获得奖励: " + f.Chooser.GetDisplayReward(offered)));
        f.Step(30);
        Assert.True(f.Loop.Clock.Time > time);
    }

    [Theory]
    [InlineData("xuanze1brt", 0)]
    [InlineData("xuanze2brt", 1)]
    [InlineData("xuanze3brt", 2)]
    public void Each_card_takes_its_own_reward(string button, int index)
    {
        var f = new ChooserFixture();
        // Levels at 100 drop out of the candidates. Lowering two of them to 1 brings just those
        // back, which makes the three offered rewards known while their order stays open.
        f.AllLevels(100);
        f.Pm.huweijianLevel = 1;
        f.Pm.zhuanxiangLv = 1;
        f.Chooser.ShowRewardUI(); // two level rewards and the quick repair, no supplies
        var reward = f.Chooser.currentRewards[index];
        var levels = f.Levels();
        var health = f.Pm.health;

        f.Tap(button);

        // Pairs each level after the tap with the same level before it and counts the differences:
        // none for a repair, exactly one for a level reward.
        var changed = f.Levels().Zip(levels).Count(p => p.First != p.Second);
        if (reward == "极速维修")
        {
            Assert.Equal(0, changed);
            Assert.True(f.Pm.health > health || f.Pm.health == f.Pm.maxhealth);
            Assert.Equal(1, f.LogCount("获得奖励: 极速维修"));
        }
        else
        {
            Assert.Equal(1, changed);
            // Both candidate levels started at 1, so the raised one reads 2 whichever of them this
            // card held. The table turns the reward's name into the field to read.
            Assert.Equal(2, f.Field(ChooserFixture.LevelRewards.First(r => r.name == reward).field));
        }
    }

    [Fact]
    public void Taking_all_three_applies_every_offered_reward_in_order_and_resumes_the_battle()
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        f.Pm.feijinumLv = 5;
        f.Pm.wuziLv = 2; // at 2 the salvage level is a candidate too
        f.Chooser.ShowRewardUI();
        Assert.DoesNotContain(Supplies, f.Chooser.currentRewards);
        // Set by hand because SelectAllRewards is called directly here, without a confirmed
        // advert. It lets the test see that taking all three clears the flag.
        ZhanDouUPLv.QuanBuHuoQu = true;
        f.Pm.health = 10;
        var max = f.Pm.maxhealth;

        f.Chooser.SelectAllRewards();

        Assert.Equal(6, f.Pm.feijinumLv);
        Assert.Equal(3, f.Pm.wuziLv);
        // The repair adds the full maximum to the current health without capping it, so 10 becomes
        // 10 + max.
        Assert.Equal(10 + max, f.Pm.health);
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);
        Assert.Equal(ChooserFixture.Speed, f.TimeScale);
        Assert.False(f.Shown("UPUI"));
        var order = f.Game.LogSink.Lines.Where(l => l.StartsWith("获得奖励: ", StringComparison.Ordinal)).ToArray();
        // The log shows display text while the offer holds raw names. The two can be compared here
        // because supplies, ruled out above, are not among the rewards.
        Assert.Equal(f.Chooser.currentRewards.Select(r => "获得奖励: " + r), order);
    }

    [Fact]
    public void Taking_all_three_with_supplies_offered_twice_draws_two_amounts()
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        f.Pm.wuziLv = 100;
        // Gathers over all twenty rounds, since two separate draws can also add up to an even sum
        // in any one round.
        var odd = false;
        for (var round = 0; round < 20; round++)
        {
            f.Chooser.ShowRewardUI();
            Assert.Equal(new[] { "极速维修", Supplies, Supplies }, f.Chooser.currentRewards);
            var before = f.Pm.wuzinum;
            var lines = f.LogCount("获得物资奖励");
            f.Chooser.SelectAllRewards();
            var paid = f.Pm.wuzinum - before;
            // Each payment lies between 100 * 100 = 10000 and 500 * 100 - 1 = 49999, so two of
            // them give 20000 to 99998.
            Assert.InRange(paid, 2 * 100 * 100, 2 * (500 * 100 - 1));
            Assert.Equal(lines + 2, f.LogCount("获得物资奖励"));
            odd |= paid % 2 == 1; // one amount counted twice would always be even
        }
        Assert.True(odd, "the two supplies rewards are drawn separately");
    }

    [Fact]
    public void The_all_rewards_button_without_an_advert_says_so_and_the_offer_stays_open()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        // A copy, so the later comparison would also notice an offer changed in place.
        var offer = f.Chooser.currentRewards.ToArray();
        var levels = f.Levels();
        var clicks = f.Loop.Audio.PlayCount;

        f.Tap("quanbuhuoqubrt");

        Assert.Equal(clicks + 1, f.Loop.Audio.PlayCount);
        Assert.True(f.Shown("information"));
        Assert.Equal("请先加载广告", f.Label("information").Text);
        Assert.True(f.Shown("UPUI"));
        Assert.Equal(0f, f.TimeScale);
        Assert.Equal(offer, f.Chooser.currentRewards);
        Assert.Equal(levels, f.Levels());
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);

        // The status goes away after a couple of seconds, though the battle stands still.
        f.Step(150);
        Assert.False(f.Shown("information"));
        Assert.True(f.Shown("UPUI"));
    }

    /// <summary>
    /// Case 2 calls the repair advert and case 3 the revive advert. Both purpose flags are checked
    /// in either case, so neither call may raise the other's flag.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void The_repair_and_revive_adverts_without_an_advert_say_so_and_raise_no_flag(int which)
    {
        var f = new ChooserFixture();
        f.Pm.health = 50;
        var clicks = f.Loop.Audio.PlayCount;
        if (which == 2) f.Chooser.ShowRewardAd2();
        else f.Chooser.ShowRewardAd3();
        f.Step();

        Assert.Equal(clicks + 1, f.Loop.Audio.PlayCount);
        Assert.True(f.Shown("information"));
        Assert.Equal("请先加载广告", f.Label("information").Text);
        Assert.False(ZhanDouUPLv.JiSuWeiXiu);
        Assert.False(ZhanDouUPLv.JinJiHangXiu);
        Assert.Equal(50, f.Pm.health);
    }

    [Fact]
    public void A_confirmed_all_rewards_advert_takes_all_three_on_the_next_frame()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        // Purpose and confirmation are both raised by hand, as if the advert had been watched to
        // its end. Nothing is taken until the next frame reads them.
        ZhanDouUPLv.QuanBuHuoQu = true;
        ZhanDouUPLv.GuangGaoJiangLi = true;

        f.Step();

        Assert.False(f.Shown("UPUI"));
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
        Assert.Equal(ChooserFixture.Speed, f.TimeScale);
        Assert.Equal(3, f.Game.LogSink.Lines.Count(l => l.StartsWith("获得奖励: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// One confirmation pays for one purpose. With two purposes pending, the first frame serves all
    /// rewards and uses up the confirmation, and the repair needs a second one.
    /// </summary>
    [Fact]
    public void One_confirmed_reward_is_spent_on_all_rewards_before_a_pending_quick_repair()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        f.Pm.health = 100;
        ZhanDouUPLv.QuanBuHuoQu = true; // that advert was closed early
        ZhanDouUPLv.JiSuWeiXiu = true;
        ZhanDouUPLv.GuangGaoJiangLi = true;

        f.Step();

        Assert.False(f.Shown("UPUI"));
        Assert.False(ZhanDouUPLv.QuanBuHuoQu);
        Assert.True(ZhanDouUPLv.JiSuWeiXiu, "the quick repair waits for a reward of its own");
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);

        ZhanDouUPLv.GuangGaoJiangLi = true;
        // Read again after the first frame, because the three rewards just taken may include a
        // repair that already raised the 100 set above.
        var health = f.Pm.health;
        f.Step();
        Assert.False(ZhanDouUPLv.JiSuWeiXiu);
        Assert.Equal(health + f.Pm.maxhealth, f.Pm.health);
    }

    [Fact]
    public void A_confirmed_revive_advert_revives_the_carrier()
    {
        var f = new ChooserFixture();
        f.Loop.Clock.TimeScale = 1f;
        f.Pm.isDefeat = true;
        // One frame passes in defeat before the advert is confirmed, so the revive acts on a
        // carrier that is already lost.
        f.Step();
        ZhanDouUPLv.JinJiHangXiu = true;
        ZhanDouUPLv.GuangGaoJiangLi = true;

        f.Step();

        Assert.False(f.Pm.isDefeat);
        // A revive leaves health at exactly the maximum, unlike the quick repair, which adds the
        // maximum to what is there.
        Assert.Equal(f.Pm.maxhealth, f.Pm.health);
        Assert.False(ZhanDouUPLv.JinJiHangXiu);
        Assert.False(ZhanDouUPLv.GuangGaoJiangLi);
    }

    /// <summary>
    /// The purpose flag alone must neither take the rewards nor be cleared, however many frames
    /// pass.
    /// </summary>
    [Fact]
    public void A_purpose_without_a_confirmed_reward_waits()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        ZhanDouUPLv.QuanBuHuoQu = true;
        f.Step(5);
        Assert.True(f.Shown("UPUI"));
        Assert.True(ZhanDouUPLv.QuanBuHuoQu);
        Assert.Equal(0f, f.TimeScale);
    }

    [Fact]
    public void An_unattended_run_takes_the_first_reward_whenever_the_chooser_opens()
    {
        // Autoplay is switched on through the host's launch callback, not after the battle has
        // been entered.
        var f = new ChooserFixture(launch: () => LaunchOptions.Autoplay = true);
        for (var round = 0; round < 3; round++)
        {
            f.Chooser.ShowRewardUI();
            // The first reward must be read before the step, since that single frame takes it and
            // closes the offer.
            var first = f.Chooser.GetDisplayReward(f.Chooser.currentRewards[0]);
            // Counted afresh each round, because the same reward may come first more than once and
            // its earlier lines stay in the log.
            var taken = f.LogCount("获得奖励: " + first);
            Assert.Equal(0f, f.TimeScale);

            f.Step();

            Assert.False(f.Shown("UPUI"));
            Assert.Equal(ChooserFixture.Speed, f.TimeScale);
            Assert.Equal(taken + 1, f.LogCount("获得奖励: " + first));
        }
    }

    [Fact]
    public void Without_autoplay_the_offer_waits_for_the_player()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        // Autoplay needs one frame to choose, so sixty frames without a choice show that the offer
        // really waits.
        f.Step(60);
        Assert.True(f.Shown("UPUI"));
        Assert.Equal(0f, f.TimeScale);
        Assert.Equal(0, f.Game.LogSink.Lines.Count(l => l.StartsWith("获得奖励: ", StringComparison.Ordinal)));
    }
}
