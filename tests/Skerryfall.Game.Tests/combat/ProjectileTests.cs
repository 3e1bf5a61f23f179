/*
 * Fires the six projectile pools at probes and checks the damage delivered, the flight path, the
 * target choice of homing missiles and the hit points of a destructible target. A test builds its
 * scene with Levels, launches from a point object, advances with Step or Run, and then reads the
 * hits a probe recorded or the pool's list of handed-out shots. When a level is set matters:
 * bullets read it at the hit, while missiles keep the bonus from their first launch. Shots leave
 * the active list once they hit, so a test takes its reference to the shot before it lets time
 * pass.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Projectiles;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>What each projectile sends to what it touches, how it flies, and the destructible target.</summary>
public class ProjectileTests
{
    /// <summary>
    /// The four values differ, so a damage figure shows which level was read: a plain player bullet
    /// does 7 with the escort level and 5 with the aircraft level, an enemy one 6 and 4.
    /// </summary>
    private const int PlayerAircraftLevel = 3, PlayerEscortLevel = 5, EnemyAircraftLevel = 2, EnemyEscortLevel = 4;

    /// <summary>A ground with distinct levels on both sides; the enemy levels are held still for the test.</summary>
    private static CombatFixture Levels(int projectiles = 2)
    {
        // Few projectiles are enough because a test fires one or two. A pool of one makes the
        // second launch reuse the first object.
        var f = new CombatFixture(CombatFixture.SmallPools(projectiles: projectiles, explosions: 4));
        f.Pm.feijiLevel = PlayerAircraftLevel;
        f.Pm.huweijianLevel = PlayerEscortLevel;
        // While it runs, this manager copies the threat level into its own levels, so it is
        // switched off to keep the values 2 and 4 set below.
        f.Em.Enabled = false;
        f.Em.feijiLevel = EnemyAircraftLevel;
        f.Em.huweijianLevel = EnemyEscortLevel;
        return f;
    }

    /// <summary>
    /// The number matches the ProjectilePool value that tests cast it to when they look up the
    /// shot. Even numbers are the player's shots and odd ones the enemy's; the default branch
    /// serves 5.
    /// </summary>
    private static void Fire(CombatFixture f, int pool, SceneObject at)
    {
        switch (pool)
        {
            case 0: f.Bullets.SpawnBullect(at); break;
            case 1: f.Bullets.SpawnBullect2(at); break;
            case 2: f.Bullets.SpawnBullect3(at); break;
            case 3: f.Bullets.SpawnBullect4(at); break;
            case 4: f.Bullets.SpawnBullect5(at); break;
            default: f.Bullets.SpawnBullect6(at); break;
        }
    }

    /// <summary>
    /// A damage of 0 marks a pairing where the shot must pass through, and not a hit worth nothing.
    /// For example, pool 3 against Player expects 2 + 5 × 2 = 12, and pool 3 against Enemy expects
    /// no message at all.
    /// </summary>
    [Theory]
    // plain bullets: base 2 plus the firing side's level for the kind of target
    [InlineData(0, CombatTags.Enemy, 2 + PlayerEscortLevel)]
    [InlineData(0, CombatTags.EnemyHuWeiJian, 2 + PlayerEscortLevel)]
    [InlineData(0, CombatTags.EnemyFeiJi, 2 + PlayerAircraftLevel)]
    [InlineData(0, CombatTags.Player, 0)]
    [InlineData(0, CombatTags.PlayerFeiJi, 0)]
    [InlineData(0, CombatTags.PlayerHuWeiJian, 0)]
    [InlineData(0, CombatTags.BaoXiang, 0)]
    [InlineData(1, CombatTags.Player, 2 + EnemyEscortLevel)]
    [InlineData(1, CombatTags.PlayerHuWeiJian, 2 + EnemyEscortLevel)]
    [InlineData(1, CombatTags.PlayerFeiJi, 2 + EnemyAircraftLevel)]
    [InlineData(1, CombatTags.EnemyFeiJi, 0)]
    [InlineData(1, CombatTags.DaoDan, 0)]
    [InlineData(1, "Untagged", 0)]
    // straight missiles: base 2 plus 5 × the firing side's aircraft level, against any kind of the other side
    [InlineData(2, CombatTags.Enemy, 2 + 5 * PlayerAircraftLevel)]
    [InlineData(2, CombatTags.EnemyFeiJi, 2 + 5 * PlayerAircraftLevel)]
    [InlineData(2, CombatTags.EnemyHuWeiJian, 2 + 5 * PlayerAircraftLevel)]
    [InlineData(2, CombatTags.PlayerFeiJi, 0)]
    [InlineData(3, CombatTags.Player, 2 + 5 * EnemyAircraftLevel)]
    [InlineData(3, CombatTags.PlayerFeiJi, 2 + 5 * EnemyAircraftLevel)]
    [InlineData(3, CombatTags.PlayerHuWeiJian, 2 + 5 * EnemyAircraftLevel)]
    [InlineData(3, CombatTags.Enemy, 0)]
    [InlineData(3, CombatTags.BaoXiang, 0)]
    // homing missiles: base 100 plus the same bonus
    [InlineData(4, CombatTags.Enemy, 100 + 5 * PlayerAircraftLevel)]
    [InlineData(4, CombatTags.EnemyFeiJi, 100 + 5 * PlayerAircraftLevel)]
    [InlineData(4, CombatTags.Player, 0)]
    [InlineData(5, CombatTags.Player, 100 + 5 * EnemyAircraftLevel)]
    [InlineData(5, CombatTags.PlayerHuWeiJian, 100 + 5 * EnemyAircraftLevel)]
    [InlineData(5, CombatTags.EnemyHuWeiJian, 0)]
    public void A_projectile_damages_only_the_other_side_and_then_goes_back(int pool, string tag, int damage)
    {
        var f = Levels();
        // The probe stands three units straight up, on the line of a shot launched with rotation
        // 0.
        var target = f.Probe(tag, 0f, 3f);
        Fire(f, pool, f.Point(0f, 0f));
        // Taken before time runs, because a hit empties the active list and the shot could not be
        // found there afterwards.
        var shot = f.Bullets.PoolOf((ProjectilePool)pool).Actives[0];

        f.Run(0.4);

        if (damage == 0)
        {
            Assert.Empty(target.Hits);
            Assert.True(shot.ActiveSelf, "it flies on");
            // Being beyond the probe's height proves the shot crossed its place, so the missing
            // hit is not just a shot that fell short.
            Assert.True(shot.Transform.Position.Y > 3f);
        }
        else
        {
            // Comparing the whole list also rules out a second hit by the same shot.
            Assert.Equal(new[] { damage }, target.Hits);
            Assert.False(shot.ActiveSelf);
            Assert.Empty(f.Bullets.PoolOf((ProjectilePool)pool).Actives);
        }
    }

    /// <summary>
    /// The level goes from 2 to 3 while the bullet is in the air. Damage fixed at launch would give
    /// 4 instead of 5.
    /// </summary>
    [Fact]
    public void Bullet_damage_reads_the_level_at_the_moment_of_the_hit()
    {
        var f = Levels();
        var target = f.Probe(CombatTags.PlayerFeiJi, 0f, 3f);
        f.Bullets.SpawnBullect2(f.Point(0f, 0f));
        // One frame passes at the old level first, so a value stored at the launch or in the first
        // frame would be caught.
        f.Step();
        f.Em.feijiLevel = 3;
        f.Run(0.4);
        Assert.Equal(new[] { 5 }, target.Hits); // 3 + 2
    }

    [Fact]
    public void A_bullet_flies_along_its_heading_at_its_speed()
    {
        var f = Levels();
        f.Bullets.SpawnBullect(f.Point(0f, 0f, 90f)); // heading (-1, 0)
        var bullet = f.Bullets.activeBullects[0];
        // The expected distance comes from the clock's own difference, so the check does not
        // depend on the length of a frame.
        var t0 = f.Time;
        f.Step(30);
        var flown = (float)(f.Time - t0) * CombatScene.BulletSpeed;
        Assert.Equal(-flown, bullet.Transform.Position.X, 3);
        Assert.Equal(0f, bullet.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData(true, false, 30f)]
    [InlineData(true, true, 60f)]
    [InlineData(false, true, 30f)] // fire support speeds only the player's missiles
    [InlineData(false, false, 30f)]
    public void A_straight_missile_flies_at_30_or_60_in_fire_support_whatever_its_speed_setting(bool player, bool huoli, float speed)
    {
        var f = Levels();
        f.Pm.huoli = huoli;
        if (player) f.Bullets.SpawnBullect3(f.Point(0f, 0f));
        else f.Bullets.SpawnBullect4(f.Point(0f, 0f));
        var missile = (player ? f.Bullets.activeBullects3 : f.Bullets.activeBullects4)[0];
        var m = missile.GetBehaviour<DaoDanBullect>()!;
        // Before its first frame the missile still carries the scene's setting. The later check
        // for 30 or 60 shows that flight replaces it.
        Assert.Equal(CombatScene.MissileSpeedSetting, m.movespeed);
        // Position and time are measured after this frame, so that the switch from the setting to
        // the real speed stays out of the distance.
        f.Step(); // its first frame
        var y0 = missile.Transform.Position.Y;
        var t0 = f.Time;

        f.Step(20);

        Assert.Equal(speed, m.movespeed);
        Assert.Equal(speed * (float)(f.Time - t0), missile.Transform.Position.Y - y0, 3);
    }

    /// <summary>
    /// Level 1 gives 2 + 5 = 7 or 100 + 5 = 105 on both launches. Reading level 6 again at the
    /// second launch would give 32 or 130.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 100)]
    public void A_missiles_level_bonus_is_fixed_at_its_first_launch(int pool, int baseDamage)
    {
        // With a single missile in the pool, the second launch has to hand out the same object,
        // already started.
        var f = Levels(projectiles: 1);
        f.Pm.feijiLevel = 1;
        var target = f.Probe(CombatTags.Enemy, 0f, 3f);
        Fire(f, pool, f.Point(0f, 0f));
        var missile = f.Bullets.PoolOf((ProjectilePool)pool).Actives[0];
        f.Run(0.4);
        Assert.Equal(new[] { baseDamage + 5 }, target.Hits);

        f.Pm.feijiLevel = 6;
        // The missile rests in its pool while frames pass at level 6, which must not refresh its
        // bonus either.
        f.Run(0.4);
        Fire(f, pool, f.Point(0f, 0f));
        Assert.Same(missile, f.Bullets.PoolOf((ProjectilePool)pool).Actives[0]); // the same object again
        f.Run(0.4);
        Assert.Equal(new[] { baseDamage + 5, baseDamage + 5 }, target.Hits);
    }

    [Fact]
    public void A_homing_missile_with_nothing_to_chase_flies_straight_along_its_launch_direction()
    {
        var f = Levels();
        f.Bullets.SpawnBullect5(f.Point(2f, 2f, 45f));
        var missile = f.Bullets.activeBullects5[0];
        f.Step(20);

        // The launch point is subtracted to leave the path flown. The length check below makes
        // sure there is real movement before the direction is normalised.
        var p = missile.Transform.Position2 - new Vector2(2f, 2f);
        Assert.Equal(45f, missile.Transform.Rotation, 3);
        Assert.True(p.Length() > 1f);
        Assert.Equal(Angles.Direction(45f).X, Vector2.Normalize(p).X, 3);
        Assert.Equal(Angles.Direction(45f).Y, Vector2.Normalize(p).Y, 3);
        Assert.Null(missile.GetBehaviour<GZDaoDanBullect>()!.enemy);
    }

    [Fact]
    public void A_homing_missile_turns_toward_its_target_and_hits_it_off_its_launch_line()
    {
        var f = Levels();
        // The probe is 10 units away and well to the right of the launch line, so a missile that
        // did not steer would miss it.
        var target = f.Probe(CombatTags.Enemy, 8f, 6f);
        f.Bullets.SpawnBullect5(f.Point(0f, 0f)); // launched straight up
        var missile = f.Bullets.activeBullects5[0];
        var homing = missile.GetBehaviour<GZDaoDanBullect>()!;
        f.Step(2);

        Assert.Same(target.Owner, homing.enemy);
        // The direction is taken from the missile's present position, since it has already moved
        // for two frames. Two decimals leave room for the movement within a frame.
        var toTarget = Vector2.Normalize(target.Transform.Position2 - missile.Transform.Position2);
        Assert.Equal(toTarget.X, missile.Transform.Up.X, 2);
        Assert.Equal(toTarget.Y, missile.Transform.Up.Y, 2);

        f.Run(0.7);
        Assert.Equal(new[] { 100 + 5 * PlayerAircraftLevel }, target.Hits);
    }

    [Fact]
    public void A_homing_missile_takes_the_nearest_target_and_the_first_found_on_a_tie()
    {
        var f = Levels();
        // Both near probes are 10 units from the launch point and the third is 40 away, so
        // creation order alone decides between the first two.
        var first = f.Probe(CombatTags.Enemy, 10f, 0f);
        var second = f.Probe(CombatTags.Enemy, -10f, 0f);
        var far = f.Probe(CombatTags.Enemy, 0f, -40f);
        f.Bullets.SpawnBullect5(f.Point(0f, 0f));
        var homing = f.Bullets.activeBullects5[0].GetBehaviour<GZDaoDanBullect>()!;
        f.Step();
        Assert.Same(first.Owner, homing.enemy);

        first.Owner.SetActive(false);
        // Called directly to get a new choice at once, without waiting for the half-second
        // interval to pass.
        homing.ChooseTarget();
        Assert.Same(second.Owner, homing.enemy);
        Assert.NotSame(far.Owner, homing.enemy);
    }

    [Fact]
    public void A_homing_missile_looks_again_only_every_half_second_and_keeps_its_target_between_launches()
    {
        var f = Levels();
        var a = f.Probe(CombatTags.Player, 0f, 30f);
        f.Bullets.SpawnBullect6(f.Point(0f, 0f));
        var missile = f.Bullets.activeBullects6[0];
        var homing = missile.GetBehaviour<GZDaoDanBullect>()!;
        f.Step();
        Assert.Same(a.Owner, homing.enemy);

        // It is about 6 units away against about 30 for the first probe, so a look made now would
        // pick it. Keeping the first one shows that no look took place.
        var b = f.Probe(CombatTags.Player, 6f, 0f); // appears between two looks, off the missile's line
        var checkedAt = homing.lastUpdateTime;
        f.Step();
        // Guards the test itself: the frame just run must still lie within the interval, or the
        // next assertion would prove nothing.
        Assert.True(f.Time - checkedAt <= homing.updateTargetInterval);
        Assert.Same(a.Owner, homing.enemy);

        // 0.55 s is longer than the half-second interval, so at least one look falls within it.
        f.Run(0.55); // the next look: b is nearer now that the missile has flown towards a
        Assert.Same(b.Owner, homing.enemy);
        Assert.True(homing.lastUpdateTime > checkedAt);

        f.Run(0.5); // its second is up: back in the pool, still remembering b
        Assert.False(missile.ActiveSelf);
        Assert.Same(b.Owner, homing.enemy);
    }

    [Fact]
    public void The_target_survives_a_hit_of_its_whole_points_and_goes_with_any_more()
    {
        var f = Levels();
        var obj = f.Scene.Instantiate(s => CombatScene.Target(s, CombatTags.Enemy), new Vector3(4f, 5f, 0f), 30f);
        var t = obj.GetBehaviour<zktk>()!;
        Assert.Equal(CombatScene.TargetPoints, t.maxhealth);
        // Counted with the target already in the scene, so that exactly one added explosion can be
        // told from none or several.
        var objects = f.Scene.Objects.Count;

        obj.SendTakeDamage(500);
        // 500 - 500 leaves 0, which still counts as standing. The next single point takes it below
        // zero and removes it.
        Assert.Equal(0, t.maxhealth);
        Assert.True(obj.ActiveSelf);

        obj.SendTakeDamage(1);
        Assert.False(obj.ActiveInHierarchy);
        var boom = f.Scene.Objects[^1];
        // The count rises by one although the target is gone from play: it is inactive at once but
        // leaves the scene with the next frame, as the last assertion shows.
        Assert.Equal(objects + 1, f.Scene.Objects.Count);
        Assert.NotNull(boom.GetBehaviour<Explosion1>());
        Assert.Equal(new Vector3(4f, 5f, 0f), boom.Transform.Position);

        obj.SendTakeDamage(1); // nothing reaches it any more
        Assert.Equal(objects + 1, f.Scene.Objects.Count);
        f.Step();
        Assert.False(obj.Exists);
    }

    [Fact]
    public void The_target_is_hit_by_the_side_opposite_to_its_tag()
    {
        var f = Levels();
        var obj = f.Scene.Instantiate(s => CombatScene.Target(s, CombatTags.EnemyHuWeiJian), new Vector3(0f, 3f, 0f));
        var t = obj.GetBehaviour<zktk>()!;
        // Both bullets fly up into the target, and the enemy's is shifted by 0.2 to start beside
        // the other. Just the player's 2 + 5 = 7 may be taken, leaving 493.
        f.Bullets.SpawnBullect(f.Point(0f, 0f));
        f.Bullets.SpawnBullect2(f.Point(0.2f, 0f));
        f.Run(0.4);
        Assert.Equal(500 - (2 + PlayerEscortLevel), t.maxhealth);
    }
}
