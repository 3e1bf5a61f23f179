/*
 * Calls ApplyReward with a reward name and compares the manager's levels, supplies and health, the
 * launched aircraft and the log before and after. Rewards with a level have two outcomes, one step
 * up below 100 or a payment of supplies at 100, and the tests cover both sides of that limit. Only
 * the last test goes through an opened offer and SelectReward, to show that the level is judged
 * when the reward is taken. Each test case has its own ChooserFixture, so no level or payment
 * carries over.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>Applying a reward by name: which battle manager value it changes, and by how much.</summary>
public class RewardApplyTests
{
    /// <summary>
    /// These have to equal the table's keys exactly. A name outside the table changes nothing, so a
    /// typo here would let the test that expects no launch pass without testing anything.
    /// </summary>
    private const string QuickRepair = "极速维修";
    private const string Supplies = "获得物资";

    /// <summary>
    /// Hands the fixture's pairs of reward name and manager field to the two theories below, so a
    /// level reward added to that list is tested both below the top and at it.
    /// </summary>
    public static TheoryData<string, string> LevelRewards()
    {
        var data = new TheoryData<string, string>();
        foreach (var (name, field) in ChooserFixture.LevelRewards) data.Add(name, field);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelRewards))]
    public void A_level_reward_raises_its_own_level_by_one_and_no_other(string reward, string field)
    {
        var f = new ChooserFixture();
        f.AllLevels(7);
        var before = f.Levels();
        var wuzi = f.Pm.wuzinum;

        f.Chooser.ApplyReward(reward);

        Assert.Equal(8, f.Field(field));
        var after = f.Levels();
        // Zip pairs the levels by position. All start at 7 and the reward's own is now 8, so 15
        // equal pairs of sixteen mean that no other level moved.
        Assert.Equal(15, before.Zip(after).Count(p => p.First == p.Second));
        Assert.Equal(wuzi, f.Pm.wuzinum);
        Assert.Equal(1, f.LogCount("获得奖励: " + reward));
    }

    [Theory]
    [MemberData(nameof(LevelRewards))]
    public void A_level_reward_at_the_top_pays_supplies_instead(string reward, string field)
    {
        var f = new ChooserFixture();
        f.AllLevels(3);
        // Set after AllLevels, which would otherwise overwrite it. Only the tested level is at the
        // top; the others stay at 3.
        f.SetField(field, 100);
        var wuzi = f.Pm.wuzinum;
        var health = f.Pm.health;

        f.Chooser.ApplyReward(reward);

        Assert.Equal(100, f.Field(field));
        var paid = f.Pm.wuzinum - wuzi;
        var wuziLv = f.Pm.wuziLv; // 3, or 100 for the salvage reward itself
        // The payment grows with the salvage level: 300 to 1499 at level 3, and 10000 to 49999
        // when salvage itself is the reward at 100.
        Assert.InRange(paid, 100 * wuziLv, 500 * wuziLv - 1);
        // This matters for the armour reward, whose immediate hit points must not be paid along
        // with the supplies.
        Assert.Equal(health, f.Pm.health);
        Assert.Equal(1, f.LogCount("获得物资奖励"));
        Assert.Equal(1, f.LogCount("获得奖励: " + Supplies));
        Assert.Equal(0, f.LogCount("获得奖励: " + reward));
    }

    [Theory]
    [InlineData(1, 100, 499)]
    [InlineData(3, 300, 1499)]
    [InlineData(10, 1000, 4999)]
    public void Supplies_pay_a_fresh_amount_each_time_within_the_salvage_range(int wuziLv, int min, int max)
    {
        var f = new ChooserFixture();
        f.Pm.wuziLv = wuziLv;
        var amounts = new List<int>();
        for (var i = 0; i < 400; i++)
        {
            var before = f.Pm.wuzinum;
            f.Chooser.ApplyReward(Supplies);
            amounts.Add(f.Pm.wuzinum - before);
        }
        Assert.All(amounts, a => Assert.InRange(a, min, max));
        // Integer division gives the margin: at salvage level 1 the span is 399, so the lowest of
        // 400 draws must be under 139 and the highest above 460.
        var span = max - min;
        Assert.True(amounts.Min() < min + span / 10, $"lowest {amounts.Min()} never came near {min}");
        Assert.True(amounts.Max() > max - span / 10, $"highest {amounts.Max()} never came near {max}");
        // With 400 even draws from the 400 values possible at level 1, about 253 differ on
        // average, so 200 leaves room for chance while an amount reused between payments fails.
        Assert.True(amounts.Distinct().Count() > 200, "each payment is drawn on its own");
        Assert.Equal(400, f.LogCount("获得物资奖励"));
    }

    [Fact]
    public void The_armour_reward_adds_a_thousand_hit_points_at_once_as_well_as_the_level()
    {
        var f = new ChooserFixture();
        // A fixed start makes the bonus visible as exactly 6000, checked before any frame runs.
        // The maximum is read only after the step.
        f.Pm.health = 5000;
        var level = f.Pm.hujiaLv;
        var max = f.Pm.maxhealth;

        f.Chooser.ApplyReward("航母装甲Lv + 1");

        Assert.Equal(level + 1, f.Pm.hujiaLv);
        Assert.Equal(6000, f.Pm.health);
        f.Step();
        Assert.Equal(max + f.Pm.jiaxielv, f.Pm.maxhealth); // the manager's next frame raises the maximum
    }

    [Fact]
    public void Quick_repair_at_full_health_doubles_it_until_the_next_physics_step_cuts_it_back()
    {
        var f = new ChooserFixture();
        var max = f.Pm.maxhealth;
        Assert.Equal(max, f.Pm.health);

        f.Chooser.ApplyReward(QuickRepair);
        Assert.Equal(2 * max, f.Pm.health);

        // One frame need not contain a physics step, so frames run until the step counter moves.
        // The cut back to the maximum is expected from that step, not from ApplyReward.
        f.Loop.Clock.TimeScale = 1f;
        var steps = f.Loop.Clock.PhysicsStepCount;
        while (f.Loop.Clock.PhysicsStepCount == steps) f.Step();
        Assert.Equal(max, f.Pm.health);
    }

    [Fact]
    public void Quick_repair_of_a_damaged_carrier_adds_the_full_maximum()
    {
        var f = new ChooserFixture();
        f.Pm.health = 120;
        var levels = f.Levels();
        f.Chooser.ApplyReward(QuickRepair);
        // The repair adds the whole maximum instead of filling up to it: with a maximum of 1000,
        // health of 120 would become 1120.
        Assert.Equal(120 + f.Pm.maxhealth, f.Pm.health);
        Assert.Equal(levels, f.Levels());
    }

    [Theory]
    [InlineData("侦察机Lv + 1", 0)]
    [InlineData("歼击机Lv + 1", 1)]
    [InlineData("战斗机Lv + 1", 2)]
    [InlineData("反舰机Lv + 1", 3)]
    [InlineData("轰炸机Lv + 1", 4)]
    public void An_aircraft_reward_launches_a_new_aircraft_of_its_own_type_at_the_launch_point(string reward, int template)
    {
        var f = new ChooserFixture();
        var out0 = f.Born.actives3.Count;
        var count = f.Pm.feijinum;

        f.Chooser.ApplyReward(reward);

        Assert.Equal(out0 + 1, f.Born.actives3.Count);
        Assert.Equal(count + 1, f.Pm.feijinum);
        // Relies on a new launch being appended at the end of actives3. No frame has run since, so
        // the aircraft must still be exactly at the launch point.
        var launched = f.Born.actives3[^1];
        Assert.Equal("aircraft" + template, launched.Name);
        Assert.True(launched.ActiveSelf);
        Assert.Equal(ChooserFixture.LaunchPoint, launched.Transform.Position);
    }

    [Theory]
    [InlineData("护卫舰Lv + 1")]
    [InlineData("航母装甲Lv + 1")]
    [InlineData(QuickRepair)]
    [InlineData(Supplies)]
    public void Rewards_that_are_not_aircraft_launch_nothing(string reward)
    {
        var f = new ChooserFixture();
        var out0 = f.Born.actives3.Count;
        var count = f.Pm.feijinum;
        f.Chooser.ApplyReward(reward);
        Assert.Equal(out0, f.Born.actives3.Count);
        Assert.Equal(count, f.Pm.feijinum);
    }

    [Fact]
    public void An_aircraft_reward_at_the_top_pays_supplies_and_launches_nothing()
    {
        var f = new ChooserFixture();
        // Only this level is raised to the top, so the launch is held back by the reward's own
        // level.
        f.Pm.bomberLevel = 100;
        var out0 = f.Born.actives3.Count;
        var wuzi = f.Pm.wuzinum;
        f.Chooser.ApplyReward("轰炸机Lv + 1");
        Assert.Equal(out0, f.Born.actives3.Count);
        Assert.True(f.Pm.wuzinum > wuzi);
    }

    [Theory]
    [InlineData("")]
    [InlineData("航母装甲 Lv1")]
    [InlineData("护卫舰Lv+1")]
    public void A_name_not_in_the_table_changes_nothing(string reward)
    {
        // The inputs include near misses such as a real name without its spaces: names are matched
        // exactly, and an unknown one is ignored without an exception.
        var f = new ChooserFixture();
        var levels = f.Levels();
        var health = f.Pm.health;
        var wuzi = f.Pm.wuzinum;
        var launched = f.Born.actives3.Count;

        f.Chooser.ApplyReward(reward);

        Assert.Equal(levels, f.Levels());
        Assert.Equal(health, f.Pm.health);
        Assert.Equal(wuzi, f.Pm.wuzinum);
        Assert.Equal(launched, f.Born.actives3.Count);
    }

    [Fact]
    public void A_level_that_reaches_the_top_after_the_offer_was_rolled_is_paid_as_supplies()
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        // With the other levels at 100, only this reward and quick repair can be rolled, so it is
        // sure to be among the three cards.
        f.Pm.feijiLevel = 99;
        f.Chooser.ShowRewardUI();
        var index = f.Chooser.currentRewards.IndexOf("飞机Lv + 1");
        Assert.True(index >= 0);
        Assert.Equal("飞机Lv + 1", f.Label($"upname{index + 1}text").Text);

        f.Pm.feijiLevel = 100; // raised meanwhile, by an earlier reward
        var wuzi = f.Pm.wuzinum;
        // The offer still holds the reward at this index, although its level has since reached
        // 100. SelectReward therefore has to end in the payment and not in level 101.
        f.Chooser.SelectReward(index);

        Assert.Equal(100, f.Pm.feijiLevel);
        Assert.InRange(f.Pm.wuzinum - wuzi, 100 * 100, 500 * 100 - 1);
    }
}
