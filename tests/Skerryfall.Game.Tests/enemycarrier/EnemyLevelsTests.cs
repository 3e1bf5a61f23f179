/*
 * Pins down the numbers a carrier receives when it is sent out: three levels, hit points, the
 * burst count and the label over the hull. The tests send carriers through the fixture, step the
 * loop and then read the carrier's fields, or in the last test the drawn text. Reuse has a fixed
 * order: sink the carrier, take the reward, put its hull first, then send, so that the same object
 * comes out again.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>A carrier's levels, hit points and level label, on its first use and when it is sent out again.</summary>
public class EnemyLevelsTests
{
    /// <summary>
    /// The hit points grow by 800 per threat level, counted twice: at threat 3 the bonus is 2400,
    /// so 10000 + 2 × 2400 = 14800.
    /// </summary>
    [Theory]
    [InlineData(0, 10000)]  // 1 to 4; no bonus at level 0
    [InlineData(2, 13200)]  // 5 to 8; 10000 + 1600 twice on a first use
    [InlineData(3, 14800)]  // 7 to 10
    [InlineData(10, 26000)] // 21 to 24
    public void A_first_use_draws_each_level_as_twice_the_threat_plus_1_to_4_and_adds_the_health_bonus_twice(int threat, int hp)
    {
        var f = new EnemyCarrierFixture();
        f.ThreatLevel(threat);
        var carriers = new List<Enemy>();
        // Six carriers with three levels each give the eighteen draws that the last check needs;
        // the three of a single carrier could easily match by chance.
        for (var i = 0; i < 6; i++) carriers.Add(f.Send(EnemyCarrierFixture.FarOut + new Vector2(40f * i, 0f)));
        f.Step();

        var seen = new HashSet<int>();
        foreach (var e in carriers)
        {
            foreach (var level in new[] { e.feijinumLv, e.huweijiannumLv, e.hangmulv })
            {
                Assert.InRange(level, 2 * threat + 1, 2 * threat + 4);
                seen.Add(level);
            }
            Assert.Equal(hp, e.maxhealth);
            Assert.Equal(hp, e.health);
            Assert.Equal("Lv" + e.hangmulv, e.lv!.Text);
        }
        Assert.True(seen.Count > 1, "eighteen draws of 1 to 4 all came out the same");
    }

    [Fact]
    public void A_carrier_sunk_and_sent_out_again_adds_the_bonus_once_more_and_draws_new_levels()
    {
        var f = new EnemyCarrierFixture();
        f.ThreatLevel(2);
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        Assert.Equal(13200, e.maxhealth);

        e.TakeDamage(e.health);
        Assert.False(e.Owner.ActiveSelf);
        f.TakeReward();
        f.PutFirst(e.Owner);
        // Raising the threat between the two uses tells the bonuses apart: 1600 twice from the
        // first use, then 2400 once.
        f.ThreatLevel(3);
        var again = f.SendAndStart(EnemyCarrierFixture.FarOut);

        Assert.Same(e, again);
        Assert.Equal(15600, e.maxhealth); // 13200 + 2400: the bonus is never taken back
        Assert.Equal(15600, e.health);
        Assert.InRange(e.hangmulv, 7, 10);
        Assert.InRange(e.feijinumLv, 7, 10);
        Assert.InRange(e.huweijiannumLv, 7, 10);
        Assert.Equal("Lv" + e.hangmulv, e.lv!.Text);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Fact]
    public void A_redeployed_carrier_at_full_strength_does_not_burn_with_its_death_burst()
    {
        var f = new EnemyCarrierFixture();
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        e.TakeDamage(e.health);
        // The count left by sinking has to be seen first, or the later zero would not show that
        // redeployment cleared it.
        Assert.Equal(10, e.explosinnum);
        f.TakeReward();
        f.PutFirst(e.Owner);
        f.SendAndStart(EnemyCarrierFixture.FarOut);

        Assert.Equal(0, e.explosinnum);
        // One look of the damage monitor, at full hit points: no burst, so no random explosion on the hull.
        for (var i = 0; i < 60 * 4; i++)
        {
            f.Step();
            Assert.Null(f.Scene.Find(CombatCarrier.TempPointName));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(215f)]
    public void The_level_label_stands_upright_over_the_hull_whatever_its_heading(float heading)
    {
        var f = new EnemyCarrierFixture();
        // A heading of 180 would already face this target and never turn, so it cannot be one of
        // the cases.
        f.Target(EnemyCarrierFixture.FarOut + new Vector2(0f, -200f)); // behind: every heading here turns
        var e = f.SendHunting(EnemyCarrierFixture.FarOut, heading);
        f.Run(0.5); // turning toward the far target

        Assert.NotEqual(heading, e.Transform.Rotation);
        Assert.Equal(0f, e.Cavas!.Transform.Rotation);
        var draw = new DrawList();
        f.Scene.Draw(draw);
        var found = false;
        foreach (var c in draw.World)
        {
            // Other texts may read the same, so a match also needs the right position.
            if (c.Kind != DrawKind.Text || !c.TextSpan.SequenceEqual(e.lv!.Text)) continue;
            if (Vector2.Distance(c.A, e.Transform.Position2 + EnemyCarrierScene.LevelLabelOffset) < 0.01f) found = true;
        }
        Assert.True(found, "no level text straight above the hull");
    }
}
