/*
 * Checks the supplies and counters that CombatKills books on the player manager for each kind of
 * kill, and the shared rules in CombatRules and CombatTags. The fixture supplies the managers; a
 * test sets their fields, calls the static methods and reads the result back from the same
 * managers. Payments add to wuzinum, while hangmu, huweijian and diji each count one kind of kill.
 */
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>What the battle manager is paid for each kind of enemy kill, and what ramming costs.</summary>
public class KillAccountingTests
{
    public enum Kill { Carrier, Escort, Aircraft }

    [Theory]
    [InlineData(Kill.Carrier, 80, 5, 1, 200)]  // (1 + 5) × 20 + 80
    [InlineData(Kill.Carrier, 80, 0, 0, 80)]
    [InlineData(Kill.Carrier, 10, 3, 4, 150)]
    [InlineData(Kill.Escort, 80, 3, 2, 85)]    // bonus + enemy escort level + salvage level
    [InlineData(Kill.Escort, 80, 0, 0, 80)]
    [InlineData(Kill.Aircraft, 80, 4, 1, 85)]  // bonus + enemy aircraft level + salvage level
    [InlineData(Kill.Aircraft, 25, 0, 7, 32)]
    public void An_enemy_kill_raises_its_counter_by_one_and_pays_its_supplies(Kill kill, int playerscore, int enemyLevel, int wuziLv, int pay)
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var pm = f.Pm;
        pm.wuziLv = wuziLv;
        // A starting stock other than zero shows that the pay is added and does not replace what
        // was there.
        pm.wuzinum = 1000;
        // Escort and aircraft kills read their level from this manager, while a carrier kill is
        // given its level as an argument.
        f.Em.huweijianLevel = enemyLevel;
        f.Em.feijiLevel = enemyLevel;

        switch (kill)
        {
            case Kill.Carrier: CombatKills.EnemyCarrierSunk(enemyLevel, playerscore); break;
            case Kill.Escort: CombatKills.EnemyEscortSunk(playerscore); break;
            default: CombatKills.EnemyAircraftDown(playerscore); break;
        }

        Assert.Equal(1000 + pay, pm.wuzinum);
        // The two counters that do not belong to the kill must stay at 0.
        Assert.Equal(kill == Kill.Carrier ? 1 : 0, pm.hangmu);
        Assert.Equal(kill == Kill.Escort ? 1 : 0, pm.huweijian);
        Assert.Equal(kill == Kill.Aircraft ? 1 : 0, pm.diji);
    }

    [Fact]
    public void The_enemy_levels_paid_are_the_ones_the_threat_level_sets()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        f.Born.level = 6;
        // The threat level reaches the enemy levels only when a frame runs, so this step has to
        // come before the kill.
        f.Step();
        f.Pm.wuziLv = 1;
        f.Pm.wuzinum = 0;

        CombatKills.EnemyAircraftDown(CombatRules.DefaultPlayerScore);

        Assert.Equal(80 + 6 + 1, f.Pm.wuzinum);
    }

    [Theory]
    [InlineData(30000, 1500, 1000)]
    [InlineData(33000, 1650, 1100)]
    [InlineData(10019, 500, 333)] // integer division truncates
    public void Ramming_costs_a_share_of_the_player_carriers_maximum_whichever_side_rams(int maxhealth, int carrier, int escort)
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        f.Pm.maxhealth = maxhealth;

        // The expected values match 1/20 and 1/30 of the maximum: 10019 / 20 = 500.95 gives 500,
        // and 10019 / 30 = 333.97 gives 333.
        Assert.Equal(carrier, CombatRules.CarrierRamDamage());
        Assert.Equal(escort, CombatRules.EscortRamDamage());
    }

    [Fact]
    public void The_battle_halts_while_the_carrier_is_sunk_or_either_screen_flag_is_up()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        Assert.False(CombatRules.Halted);
        // The flags go up one at a time, each lowered before the next, so each is shown to halt
        // the battle by itself.
        f.Pm.isDefeat = true;
        Assert.True(CombatRules.Halted);
        f.Pm.isDefeat = false;
        f.Pm.winScreen = true;
        Assert.True(CombatRules.Halted);
        f.Pm.winScreen = false;
        f.Pm.time5 = true;
        Assert.True(CombatRules.Halted);
    }

    [Theory]
    [InlineData(CombatTags.Player, true, false)]
    [InlineData(CombatTags.PlayerFeiJi, true, false)]
    [InlineData(CombatTags.PlayerHuWeiJian, true, false)]
    [InlineData(CombatTags.Enemy, false, true)]
    [InlineData(CombatTags.EnemyFeiJi, false, true)]
    [InlineData(CombatTags.EnemyHuWeiJian, false, true)]
    [InlineData(CombatTags.BaoXiang, false, false)]
    [InlineData(CombatTags.DaoDan, false, false)]
    [InlineData("player", false, false)] // tags compare case-sensitively
    [InlineData("Untagged", false, false)]
    public void Side_tags_are_exact(string tag, bool player, bool enemy)
    {
        // Both sides are asked about each tag, so a crate or missile tag is shown to belong to
        // neither.
        Assert.Equal(player, CombatTags.IsPlayerSide(tag));
        Assert.Equal(enemy, CombatTags.IsEnemySide(tag));
    }
}
