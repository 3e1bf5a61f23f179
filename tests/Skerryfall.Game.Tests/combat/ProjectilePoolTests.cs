/*
 * Runs the six projectile pools of BulletSpawner through launch, timed return, hit, clearing and
 * refused returns. A launch takes from the pool's queue or makes a new object, and a timer brings
 * it back after 1 s unless a hit does so sooner. Missiles leave an explosion when they come back,
 * plain bullets do not, so the tests watch the explosion pool as well. Times are chosen just
 * before and just after the 1 s and 0.3 s limits.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The six projectile pools: growth, the 1 s timed return, missile explosions and ignored returns.</summary>
public class ProjectilePoolTests
{
    /// <summary>
    /// The index follows the ProjectilePool values that the tests cast to: 0-1 bullets, 2-3
    /// straight missiles, 4-5 homing missiles, with the player's at even numbers and the enemy's at
    /// odd ones.
    /// </summary>
    private static void Spawn(BulletSpawner b, int pool, SceneObject at)
    {
        switch (pool)
        {
            case 0: b.SpawnBullect(at); break;
            case 1: b.SpawnBullect2(at); break;
            case 2: b.SpawnBullect3(at); break;
            case 3: b.SpawnBullect4(at); break;
            case 4: b.SpawnBullect5(at); break;
            default: b.SpawnBullect6(at); break;
        }
    }

    [Fact]
    public void The_six_pools_are_made_before_the_first_frame_each_with_its_behaviour_and_side()
    {
        // Made without SmallPools, so the pools have the scene's own sizes, and no frame is run
        // before they are counted.
        var f = new CombatFixture();
        var b = f.Bullets;
        var queues = new[] { b.BullectPool, b.BullectPool2, b.BullectPool3, b.BullectPool4, b.BullectPool5, b.BullectPool6 };
        foreach (var q in queues) Assert.Equal(CombatScene.ProjectilePoolSize, q.Count);

        Assert.True(b.BullectPool.Peek().GetBehaviour<Projectiles.Bullect>()!.isPlayerBullect);
        Assert.False(b.BullectPool2.Peek().GetBehaviour<Projectiles.Bullect>()!.isPlayerBullect);
        Assert.True(b.BullectPool3.Peek().GetBehaviour<Projectiles.DaoDanBullect>()!.isPlayerBullect);
        Assert.False(b.BullectPool4.Peek().GetBehaviour<Projectiles.DaoDanBullect>()!.isPlayerBullect);
        Assert.True(b.BullectPool5.Peek().GetBehaviour<Projectiles.GZDaoDanBullect>()!.isPlayerBullect);
        var enemyHoming = b.BullectPool6.Peek().GetBehaviour<Projectiles.GZDaoDanBullect>()!;
        Assert.False(enemyHoming.isPlayerBullect);
        // A homing missile carries the tag it hunts, so the enemy's must name something on the
        // player's side.
        Assert.True(CombatTags.IsPlayerSide(enemyHoming.enemyTag));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_launch_on_an_empty_queue_makes_a_new_projectile_that_joins_the_queue_when_it_returns(int pool)
    {
        var f = new CombatFixture(CombatFixture.SmallPools(projectiles: 1));
        var p = f.Bullets.PoolOf((ProjectilePool)pool);
        var at = f.Point(100f + pool * 10f, 100f, 90f);

        Spawn(f.Bullets, pool, at);
        // The pool was filled with one projectile, so this second launch has to make another.
        Spawn(f.Bullets, pool, at);
        Assert.Empty(p.Queue);
        Assert.Equal(2, p.Actives.Count);
        Assert.All(p.Actives, o => Assert.True(o.ActiveSelf));
        // Index 1 is the newly made projectile; it must take the launch point's heading just as a
        // reused one does.
        Assert.Equal(90f, p.Actives[1].Transform.Rotation, 3);

        f.Run(1.02);
        Assert.Equal(2, p.Queue.Count);
        Assert.Empty(p.Actives);
        Assert.All(p.Queue, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_back_1_s_after_launch_and_stays_out_while_the_clock_is_stopped()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var at = f.Point(0f, 0f);
        f.Bullets.SpawnBullect(at);
        // Kept in a variable because the active list is empty once the bullet is back.
        var bullet = f.Bullets.activeBullects[0];

        f.Run(0.5);
        f.Loop.Clock.TimeScale = 0f;
        // These 300 frames must not count towards the flight, which is 0.5 + 0.45 = 0.95 s at the
        // check below and 1.02 s at the last one.
        f.Step(300);
        Assert.True(bullet.ActiveSelf);
        Assert.Single(f.Bullets.activeBullects);

        f.Loop.Clock.TimeScale = 1f;
        f.Run(0.45);
        Assert.True(bullet.ActiveSelf);
        f.Run(0.07);
        Assert.False(bullet.ActiveSelf);
        Assert.Empty(f.Bullets.activeBullects);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_missile_that_hits_nothing_explodes_where_it_is_when_its_second_is_up(int pool)
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 3));
        var at = f.Point(50f, 50f, 0f);
        Spawn(f.Bullets, pool, at);
        var missile = f.Bullets.PoolOf((ProjectilePool)pool).Actives[0];
        f.Run(0.95);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());

        f.Run(0.07);
        Assert.False(missile.ActiveSelf);
        Assert.Equal(1, f.Explosions.GetActiveExplosionCount());
        // The returned missile keeps its last position, so it can be compared with the place of
        // the explosion.
        Assert.Equal(missile.Transform.Position, f.Explosions.actives[0].Transform.Position);
        // It starts at y = 50 and flies along +Y, so it must have covered more than 10 units.
        Assert.True(missile.Transform.Position.Y > 60f, "it flew before it exploded");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_plain_bullet_goes_back_without_an_explosion(int pool)
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        Spawn(f.Bullets, pool, f.Point(0f, 0f));
        // At 1.1 s the bullet is back, while an explosion set off at 1 s would last until about
        // 1.3 s and still be counted.
        f.Run(1.1);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        Assert.Empty(f.Bullets.PoolOf((ProjectilePool)pool).Actives);
    }

    [Fact]
    public void A_missile_that_hits_explodes_at_the_hit_and_not_again_when_its_timer_runs_out()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 4));
        var target = f.Probe(CombatTags.Enemy, 0f, 3f);
        f.Bullets.SpawnBullect3(f.Point(0f, 0f));
        var missile = f.Bullets.activeBullects3[0];
        var booms = f.Booms;

        // Long enough for the missile to reach a target 3 units ahead, and short enough for the
        // explosion to be still showing.
        f.Run(0.3);
        Assert.Single(target.Hits);
        Assert.Equal(1, f.Explosions.GetActiveExplosionCount());
        var hitAt = f.Explosions.actives[0].Transform.Position;
        // The explosion lies short of the target's centre at y = 3, because contact is made at its
        // near edge.
        Assert.InRange(hitAt.Y, 1.5f, 3f);

        f.Run(1);
        // 1.3 s after launch the missile's own second has run out too; a second explosion would
        // add a sound or still be out.
        Assert.Equal(1, f.Booms - booms);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
        Assert.Empty(f.Bullets.activeBullects3);
        Assert.Single(f.Bullets.BullectPool3, o => o == missile); // back once
    }

    [Fact]
    public void A_projectile_returned_by_a_hit_and_launched_again_within_its_second_flies_a_full_second_from_the_second_launch()
    {
        // With one projectile in the pool, the second launch has to reuse the same object while
        // the first launch's second is still running.
        var f = new CombatFixture(CombatFixture.SmallPools(projectiles: 1));
        var target = f.Probe(CombatTags.Enemy, 0f, 2f, radius: 0.3f);
        f.Bullets.SpawnBullect(f.Point(0f, 0f));
        var bullet = f.Bullets.activeBullects[0];
        f.Run(0.3);
        Assert.Single(target.Hits);
        Assert.False(bullet.ActiveSelf);

        // The target is switched off so that the second flight cannot end in a hit.
        target.Owner.SetActive(false);
        f.Run(0.3); // 0.6 s after the first launch
        f.Bullets.SpawnBullect(f.Point(0f, -50f));
        Assert.Same(bullet, f.Bullets.activeBullects[0]);

        // Now 1.2 s after the first launch but 0.6 s after the second. A timer still acting for
        // the first launch would have taken the bullet back at 1 s.
        f.Run(0.6); // past the first launch's second
        Assert.True(bullet.ActiveSelf);
        f.Run(0.45);
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void Clearing_takes_back_only_the_player_bullets()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var at = f.Point(0f, 0f);
        for (var pool = 0; pool < 6; pool++) Spawn(f.Bullets, pool, at);

        f.Bullets.ClearAllBullects();

        Assert.Equal(0, f.Bullets.GetActiveBullectCount());
        // The small pool holds two: the one that stayed in the queue and the one just cleared.
        Assert.Equal(2, f.Bullets.GetPoolRemainingCount());
        for (var pool = 1; pool < 6; pool++) Assert.Single(f.Bullets.PoolOf((ProjectilePool)pool).Actives);
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());

        // The cleared bullet's timer later finds it back already and does nothing.
        f.Run(1.1);
        // A second return of the same bullet would make this 3.
        Assert.Equal(2, f.Bullets.GetPoolRemainingCount());
    }

    [Fact]
    public void A_return_with_an_object_of_another_pool_changes_nothing()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var at = f.Point(0f, 0f);
        f.Bullets.SpawnBullect3(at);
        var missile = f.Bullets.activeBullects3[0];
        var queued = f.Bullets.BullectPool.Peek();

        // Four returns to refuse: a missile offered to the bullet pool and to the other side's
        // missile pool, a waiting bullet offered to the missile pool, and an object from no pool.
        f.Bullets.ReturnBullect(missile);
        f.Bullets.ReturnBullect4(missile);
        f.Bullets.ReturnBullect3(queued);
        f.Bullets.ReturnBullect5(f.Point(1f, 1f));

        Assert.True(missile.ActiveSelf);
        Assert.Single(f.Bullets.activeBullects3);
        Assert.Equal(2, f.Bullets.BullectPool.Count);
        Assert.Single(f.Bullets.BullectPool3);
        // A missile's return normally sets off an explosion, so zero shows that a refused one
        // stops before that.
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
    }

    [Fact]
    public void The_aircraft_sound_plays_on_every_call()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var plays = f.Loop.Audio.PlayCount;
        f.Bullets.FeiJiFC();
        f.Bullets.FeiJiFC();
        // Two calls with no frame between them must give two plays and not be merged into one.
        Assert.Equal(2, f.Loop.Audio.PlayCount - plays);
    }
}
