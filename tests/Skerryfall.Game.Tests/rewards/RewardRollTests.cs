/*
 * Checks how an offer of three is rolled into currentRewards and shown on the cards. Candidates
 * are the level rewards still below 100 plus quick repair; supplies only fill the places left
 * over. Since rolls are random, the tests either set the levels so that few candidates remain and
 * the result is nearly fixed, or roll many times and collect what appears. RandomizeRewards is
 * used where only the list matters, ShowRewardUI where the labels or a choice are checked too.
 */
using Skerryfall.Game.Progression;

namespace Skerryfall.Game.Tests.Rewards;

/// <summary>What an offer holds: distinct rewards from the table, never a level at the top, padded with supplies.</summary>
public class RewardRollTests
{
    private const string QuickRepair = "极速维修";
    private const string Supplies = "获得物资";

    [Fact]
    public void With_every_level_at_the_top_the_offer_is_quick_repair_then_supplies_twice()
    {
        // With no level reward left, quick repair is the one candidate and two places are filled.
        // The order is compared as well, so the filling has to come after the candidates.
        var f = new ChooserFixture();
        f.AllLevels(100);
        for (var roll = 0; roll < 20; roll++)
        {
            f.Chooser.RandomizeRewards();
            Assert.Equal(new[] { QuickRepair, Supplies, Supplies }, f.Chooser.currentRewards);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(15)]
    public void With_two_candidates_left_both_are_offered_in_random_order_and_the_third_is_supplies(int levelBelowTop)
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        // The index given to SetLevel must mean the same reward as the index into LevelRewards on
        // the next line. One level at 99 and quick repair make the two candidates.
        f.Pm.SetLevel(levelBelowTop, 99);
        var name = ChooserFixture.LevelRewards[levelBelowTop].name;
        var orders = new HashSet<string>();
        for (var roll = 0; roll < 40; roll++)
        {
            f.Chooser.RandomizeRewards();
            var offer = f.Chooser.currentRewards;
            Assert.Equal(3, offer.Count);
            Assert.Equal(Supplies, offer[2]);
            // Both sides are sorted, so this checks which two are offered and leaves their order
            // free; the set of first names covers the order.
            Assert.Equal(new[] { name, QuickRepair }.OrderBy(x => x, StringComparer.Ordinal),
                offer.Take(2).OrderBy(x => x, StringComparer.Ordinal));
            orders.Add(offer[0]);
        }
        // If both orders are equally likely, 40 rolls that all start with the same name have a
        // chance of 2 in 2^40, so a failure points to the shuffle and not to bad luck.
        Assert.Equal(2, orders.Count); // each of the two came first at least once
    }

    [Fact]
    public void With_three_candidates_left_all_three_are_offered_and_no_supplies()
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        // Levels 1 and 99 are both simply below the top. Together with quick repair they fill the
        // three places exactly, so nothing is left for supplies.
        f.Pm.SetLevel(3, 1);
        f.Pm.SetLevel(12, 99);
        var expected = new[] { QuickRepair, ChooserFixture.LevelRewards[3].name, ChooserFixture.LevelRewards[12].name };
        for (var roll = 0; roll < 20; roll++)
        {
            f.Chooser.RandomizeRewards();
            Assert.Equal(expected.OrderBy(x => x, StringComparer.Ordinal), f.Chooser.currentRewards.OrderBy(x => x, StringComparer.Ordinal));
        }
    }

    [Fact]
    public void Below_the_top_every_reward_but_supplies_turns_up_and_an_offer_never_repeats_one()
    {
        var f = new ChooserFixture();
        // Sixteen level rewards and quick repair give 17 candidates. With even draws, a given one
        // stays out of a single offer 14 times in 17, and out of all 300 practically never.
        f.AllLevels(1);
        var seen = new HashSet<string>();
        for (var roll = 0; roll < 300; roll++)
        {
            f.Chooser.RandomizeRewards();
            var offer = f.Chooser.currentRewards;
            Assert.Equal(3, offer.Count);
            Assert.Equal(3, offer.Distinct().Count());
            Assert.DoesNotContain(Supplies, offer);
            seen.UnionWith(offer);
        }
        var everyCandidate = ChooserFixture.LevelRewards.Select(r => r.name).Append(QuickRepair);
        Assert.Equal(everyCandidate.OrderBy(x => x, StringComparer.Ordinal), seen.OrderBy(x => x, StringComparer.Ordinal));
    }

    [Fact]
    public void A_level_at_99_is_offered_and_once_taken_it_is_not_offered_again()
    {
        var f = new ChooserFixture();
        f.AllLevels(100);
        // The only level below the top, so it and quick repair are both certain to be offered and
        // IndexOf cannot miss through chance.
        f.Pm.paotaiLv = 99;
        f.Chooser.ShowRewardUI();
        var index = f.Chooser.currentRewards.IndexOf("航母炮台Lv + 1");
        Assert.True(index >= 0, "the level at 99 is on offer");
        f.Chooser.SelectReward(index);
        Assert.Equal(100, f.Pm.paotaiLv);
        for (var roll = 0; roll < 20; roll++)
        {
            // Taking the reward raised the level to 100, so a new roll has to read the current
            // level and leave the reward out.
            f.Chooser.RandomizeRewards();
            Assert.DoesNotContain("航母炮台Lv + 1", f.Chooser.currentRewards);
        }
    }

    [Theory]
    [InlineData("护卫舰Lv + 1", 99, "护卫舰Lv + 1")]
    [InlineData("护卫舰Lv + 1", 100, Supplies)]
    [InlineData("全自动维修Lv + 1", 100, Supplies)]
    [InlineData("打捞系统Lv + 1", 250, Supplies)]
    [InlineData("轰炸机Lv + 1", 1, "轰炸机Lv + 1")]
    [InlineData(QuickRepair, 100, QuickRepair)]
    [InlineData(Supplies, 1, Supplies)]
    [InlineData("航母装甲 Lv1", 100, "航母装甲 Lv1")]
    [InlineData("", 100, "")]
    public void A_reward_shows_as_supplies_only_when_its_level_has_reached_the_top(string reward, int level, string expected)
    {
        // Sets all levels alike, so a case need not say which one belongs to its reward. The 250
        // case shows that levels beyond 100 count as the top too; quick repair, supplies and
        // unknown names have no level to reach it and come back unchanged.
        var f = new ChooserFixture();
        f.AllLevels(level);
        Assert.Equal(expected, f.Chooser.GetDisplayReward(reward));
    }

    [Fact]
    public void The_cards_show_the_offered_names_and_their_descriptions()
    {
        var f = new ChooserFixture();
        f.Chooser.ShowRewardUI();
        var offer = f.Chooser.currentRewards;
        for (var i = 0; i < 3; i++)
        {
            // Offer positions count from 0 and label names from 1, so offer[0] belongs to
            // upname1text and uptip1text.
            Assert.Equal(offer[i], f.Label($"upname{i + 1}text").Text);
            Assert.Equal(f.Chooser.rewardConfig[offer[i]], f.Label($"uptip{i + 1}text").Text);
        }
    }

    [Fact]
    public void The_panel_holds_an_offer_before_it_is_first_opened()
    {
        var f = new ChooserFixture();
        // Nothing has opened the panel yet, but the list and the labels must already be filled, so
        // it has no empty cards to show.
        Assert.False(f.Shown("UPUI"));
        Assert.Equal(3, f.Chooser.currentRewards.Count);
        Assert.Equal(f.Chooser.currentRewards[0], f.Label("upname1text").Text);
        Assert.NotEqual("", f.Label("uptip3text").Text);
    }

    [Fact]
    public void Several_openings_in_one_frame_roll_anew_and_the_cards_show_the_last()
    {
        var f = new ChooserFixture();
        var rolls = new List<string[]>();
        for (var i = 0; i < 6; i++)
        {
            f.Chooser.ShowRewardUI();
            // Copied to an array, so that an earlier roll stays comparable even if the chooser
            // refills the same list. No frame is stepped between openings.
            rolls.Add(f.Chooser.currentRewards.ToArray());
        }
        Assert.True(rolls.Select(r => string.Join("|", r)).Distinct().Count() > 1, "every opening rolls again");
        var last = rolls[^1];
        for (var i = 0; i < 3; i++) Assert.Equal(last[i], f.Label($"upname{i + 1}text").Text);
    }

    [Fact]
    public void The_table_holds_eighteen_rewards_with_the_supplies_last()
    {
        var f = new ChooserFixture();
        var names = f.Chooser.rewardConfig.Keys.ToArray();
        Assert.Equal(18, names.Length);
        // The order counts as well as the content: sixteen level rewards in the fixture's order,
        // then the two without a level, 16 + 2 = 18.
        Assert.Equal(ChooserFixture.LevelRewards.Select(r => r.name), names.Take(16));
        Assert.Equal(new[] { QuickRepair, Supplies }, names.Skip(16));
        Assert.Equal("航母炮台发射子弹数 + 1,攻击 + 10%", f.Chooser.rewardConfig["航母炮台Lv + 1"]);
        Assert.Equal("立即恢复100%护甲值", f.Chooser.rewardConfig[QuickRepair]);
    }
}
