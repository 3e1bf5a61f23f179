/*
 * Follows a carrier through damage: a hit that it survives, the hit that sinks it with everything
 * that sets off, and ramming something solid. Carriers are sent far out, where nothing of the
 * player's interferes, and are hit directly, so each change in health, supplies and counts comes
 * from the test. A sinking pays out, returns the carrier to the pool and opens the chooser, all
 * within the damage call, which is why the results are read without stepping a frame.
 */
using System.Numerics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>Hits, ramming and sinking: the flash, the pay, the chooser and the way back to the pool.</summary>
public class EnemyCombatTests
{
    [Fact]
    public void A_hit_flashes_the_hull_and_takes_the_damage_off_the_hit_points()
    {
        var f = new EnemyCarrierFixture();
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        var hull = e.enemyc!;
        var colour = hull.Color;

        e.Owner.SendTakeDamage(1234);

        Assert.Equal(e.maxhealth - 1234, e.health);
        Assert.Equal(CombatCarrier.FlashTint, hull.Color);
        // Longer than the flash lasts, so the hull must have its own colour back, not the tint.
        f.Run(0.4);
        Assert.Equal(colour, hull.Color);
        Assert.True(e.Owner.ActiveSelf);
    }

    /// <summary>
    /// The second and third rows work out as (1 + 5) × 20 + 80 = 200 and (0 + 1) × 20 + 80 = 100.
    /// </summary>
    [Theory]
    [InlineData(9, 3, 80, 320)] // (3 + 9) × 20 + 80
    [InlineData(5, 1, 80, 200)]
    [InlineData(1, 0, 80, 100)]
    public void Sinking_pays_the_salvage_and_carrier_levels_times_20_plus_the_bonus_and_opens_the_chooser(int hangmulv, int wuziLv, int score, int pay)
    {
        var f = new EnemyCarrierFixture();
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        // Set after the first frame, since the carrier initialises in it and could overwrite
        // values given earlier.
        e.hangmulv = hangmulv;
        e.playerscore = score;
        f.Pm.wuziLv = wuziLv;
        var supplies = f.Pm.wuzinum;
        var sunk = f.Pm.hangmu;
        var out2 = f.Em.enemynum;
        Assert.Contains(f.Explosions.actives2, o => ReferenceEquals(o, e.Owner));
        Assert.Contains(EnemyIndicator2D.Instance!.enemies, t => ReferenceEquals(t.target, e.Owner));
        // Noted while the carrier is still out, so the explosion check does not depend on where
        // the pooled object ends up.
        var at = e.Transform.Position2;
        var shown = f.Explosions.GetActiveExplosionCount();

        e.TakeDamage(e.health - 1);
        Assert.True(e.Owner.ActiveSelf);
        // One hit point is left, so this hit overshoots by 4; health must stop at 0 and not go to
        // -4.
        e.TakeDamage(5);

        Assert.Equal(0, e.health);
        Assert.Equal(supplies + pay, f.Pm.wuzinum);
        Assert.Equal(sunk + 1, f.Pm.hangmu);
        Assert.True(ZhanDouUPLv.Instance!.IsOpen);
        Assert.Equal(0f, f.Loop.Clock.TimeScale);
        Assert.True(f.Explosions.GetActiveExplosionCount() > shown);
        Assert.Contains(f.Explosions.actives, x => Vector2.Distance(x.Transform.Position2, at) < 1e-4f);
        // Back in the pool: inactive, queued, one carrier fewer out, its indicator gone.
        Assert.False(e.Owner.ActiveSelf);
        Assert.Contains(e.Owner, f.Explosions.Pool2);
        Assert.DoesNotContain(f.Explosions.actives2, o => ReferenceEquals(o, e.Owner));
        Assert.Equal(out2 - 1, f.Em.enemynum);
        Assert.DoesNotContain(EnemyIndicator2D.Instance!.enemies, t => ReferenceEquals(t.target, e.Owner));

        // A sunk carrier takes no more hits, so it is paid for once.
        e.TakeDamage(100);
        Assert.Equal(0, e.health);
        Assert.Equal(supplies + pay, f.Pm.wuzinum);
        Assert.Equal(sunk + 1, f.Pm.hangmu);
    }

    [Fact]
    public void The_chooser_a_sinking_opens_lets_the_battle_run_on_once_a_reward_is_taken()
    {
        var f = new EnemyCarrierFixture();
        var e = f.SendAndStart(EnemyCarrierFixture.FarOut);
        e.TakeDamage(e.health);
        Assert.Equal(0f, f.Loop.Clock.TimeScale);
        var frozen = f.Time;
        // Frames still run while the chooser is open, but with a time scale of 0 they add no game
        // time.
        f.Step(30);
        Assert.Equal(frozen, f.Time);

        f.Game.Host.Tap("xuanze1brt");
        Assert.False(ZhanDouUPLv.Instance!.IsOpen);
        // The clock returns to the player's chosen game speed, which need not be 1.
        Assert.Equal(f.Pm.youxisudu, f.Loop.Clock.TimeScale);
        f.Step(10);
        Assert.True(f.Time > frozen);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    [Theory]
    [InlineData(CombatTags.Player, 2500)]          // 50000 / 20
    [InlineData(CombatTags.PlayerHuWeiJian, 2500)]
    [InlineData(CombatTags.PlayerFeiJi, 0)]
    [InlineData(CombatTags.EnemyHuWeiJian, 0)]
    [InlineData(CombatTags.BaoXiang, 0)]
    public void Ramming_deals_a_twentieth_of_the_players_maximum_to_the_player_carrier_and_player_escorts(string tag, int damage)
    {
        var f = new EnemyCarrierFixture();
        f.Pm.startmaxhealth = 50000;
        f.Pm.hujiaLv = 0;
        // The maximum is worked out from the start value and the armour level during a frame, so a
        // step must pass before the ramming damage can be based on 50000.
        f.Step();
        Assert.Equal(50000, f.Pm.maxhealth);
        // Sent without a step, so the tags and launch points below are changed before the
        // carrier's first frame can act on them.
        var e = f.Send(EnemyCarrierFixture.FarOut);
        e.AttackTag = e.Attack2Tag = EnemyCarrierFixture.TargetTag; // nothing to hunt: it sails straight on
        e.feijispawnPosition = e.huweijianspawnPosition = null;     // and launches nothing that could hit the probe
        f.Step();
        var probe = f.Probe(tag, e.Transform.Position2 + new Vector2(0f, 3f));

        f.Step(3);

        Assert.Equal(damage, probe.Total);
        // Three frames run, yet at most one hit may land: contact is charged once, not per frame.
        Assert.True(probe.Hits.Count <= 1);
        var boom = f.Explosions.actives.Any(x => Vector2.Distance(x.Transform.Position2, e.Transform.Position2) < 0.5f);
        Assert.Equal(damage > 0, boom);
        Assert.Equal(e.maxhealth, e.health); // its own ramming costs the carrier nothing
    }
}
