/*
 * Exercises `PlayerJiQiang` both as the carrier's own mount and as a lone mount built by `Mount`.
 * A mount picks a target by tag, sets `isEnemy` once it is in range, opens a cycle with
 * `isShootingCycle`, raises `currentBulletCount` up to `bulletCount`, then rests. `Shots` steps
 * the game and turns that counter into shot times, while pool counters and the play count check
 * bullets and sound. Lone mounts are added through `configure`, so their fields are set before
 * anything wakes, and most stand at (300, 300), where the carrier's own fight does not reach them.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The gun mounts: burst length by side and level, the 20-unit boundary, halts and aiming by hand.</summary>
public class GunMountTests
{
    /// <summary>A mount of its own, away from the carrier, with two muzzles.</summary>
    private static PlayerJiQiang Mount(Scene scene, Vector2 at, bool playerSide, string attackTag)
    {
        var obj = scene.CreateObject("TestMount");
        obj.Transform.Position = new Vector3(at.X, at.Y, 0f);
        var m = obj.AddBehaviour<PlayerJiQiang>();
        m.isPlayerJiQiang = playerSide;
        m.isPlayer = playerSide;
        m.isEnemyjq = !playerSide;
        // One tag in all three slots makes the order of preference irrelevant; the test of that
        // order overwrites the second and third.
        m.AttackTag = attackTag;
        m.Attack2Tag = attackTag;
        m.Attack3Tag = attackTag;
        m.firePosition = Muzzle(scene, obj, -0.1f);
        m.firePosition2 = Muzzle(scene, obj, 0.1f);
        return m;
    }

    /// <summary>
    /// Parented to the mount and placed by local position, so the muzzle turns with it. At rotation
    /// 0 it lies 0.4 units up the y axis, ahead of the mount.
    /// </summary>
    private static SceneObject Muzzle(Scene scene, SceneObject mount, float x)
    {
        var p = scene.CreateObject("Muzzle", CombatTags.Untagged, mount);
        p.Transform.LocalPosition = new Vector3(x, 0.4f, 0f);
        return p;
    }

    /// <summary>Shot times of one burst: the game time of every physics step that raised the shot count.</summary>
    private static List<double> Shots(CarrierFixture f, PlayerJiQiang m, double seconds)
    {
        var shots = new List<double>();
        // Starts from the present count, so shots fired before the call are not reported. The loop
        // ends by game time alone, so the clock must be running.
        var last = m.currentBulletCount;
        var end = f.Time + seconds;
        while (f.Time < end)
        {
            f.Step();
            // A new burst starts the count again from 0.
            var fired = m.currentBulletCount >= last ? m.currentBulletCount - last : m.currentBulletCount;
            // Several shots in one frame get the same time. On a new burst the count falls, say
            // from 19 to 1, and the new count itself is the number fired.
            for (var i = 0; i < fired; i++) shots.Add(f.Time);
            last = m.currentBulletCount;
        }
        return shots;
    }

    /// <summary>The carrier's mounts fire 18 shots plus the gun level per burst, 0.1 s apart, each with the gun sound.</summary>
    [Theory]
    [InlineData(1, 19)]
    [InlineData(5, 23)]
    public void A_carrier_mount_fires_18_plus_the_gun_level_shots_a_tenth_of_a_second_apart_then_rests_3_s(int level, int shots)
    {
        var f = new CarrierFixture(profile: s =>
        {
            CarrierFixture.NoReinforcements(s);
            s.SetInt("paotailv", level);
        });
        // Keeps the carrier still, so the target stays 8 units from the mount for the whole
        // measurement.
        f.Pm.speed = 0f;
        f.QuietButCarrier();
        var mount = f.Player.playerJiQiang!;
        // Both baselines are taken before the target exists, so no bullet or sound of the first
        // burst is missed.
        var bullets = f.Count(ProjectilePool.PlayerBullet);
        var plays = f.Plays;
        f.Target(CombatTags.Enemy, f.Player.paotai!.Transform.Position2 + new Vector2(0f, 8f));
        // Until the burst has begun.
        for (var i = 0; i < 60 && !mount.isShootingCycle; i++) f.Step();
        Assert.True(mount.isShootingCycle);
        var began = f.Time;
        // Long enough for the second burst at either level: 23 shots span 22 gaps, 2.2 s, and the
        // 3 s rest brings the next shot at about 5.2 s.
        var times = Shots(f, mount, 6.0);

        Assert.Equal(shots, mount.bulletCount);
        // The first burst, then a 3 s rest, then the next burst begins.
        var first = times.TakeWhile(t => t < began + shots * 0.1 + 0.5).ToList();
        // The cut-off falls inside the rest: for 19 shots it is 2.4 s after the start, while the
        // next burst comes near 4.8 s. A shot too many or too few therefore shows here.
        Assert.Equal(shots, first.Count);
        // Times are read at frame ends, so a gap can be off by about a frame; the tolerance allows
        // for that.
        for (var i = 1; i < first.Count; i++) Assert.Equal(0.1, first[i] - first[i - 1], 0.021);
        // Yields 0 when there is no later shot, which the next check turns into a clear failure.
        var next = times.Skip(shots).FirstOrDefault();
        Assert.True(next > 0, "no second burst");
        Assert.InRange(next - first[^1], 3.0, 3.2);
        // Two bullets a shot, one gun sound a shot.
        Assert.Equal(2 * times.Count, bullets.Count);
        Assert.Equal(times.Count, f.Plays - plays);
    }

    [Fact]
    public void An_enemy_mount_fires_28_plus_the_enemy_gun_level_shots_of_enemy_bullets_and_no_gun_sound()
    {
        PlayerJiQiang? enemyMount = null;
        var f = new CarrierFixture(
            profile: CarrierFixture.NoReinforcements,
            configure: scene =>
            {
                // Set before anything wakes, so the enemy manager starts with gun level 2 and the
                // burst becomes 28 + 2 = 30 shots.
                scene.FindBehaviour<EnemyBorn>()!.level = 2;
                enemyMount = Mount(scene, new Vector2(0f, 12f), playerSide: false, CombatTags.Player);
            });
        f.Pm.speed = 0f;
        f.QuietButCarrier();
        var m = enemyMount!;
        Assert.Equal(2, EnemyManager.Instance!.paotaiLv);
        var bullets = f.Count(ProjectilePool.EnemyBullet);
        var plays = f.Plays;
        for (var i = 0; i < 60 && !m.isShootingCycle; i++) f.Step();
        // 30 shots span 2.9 s, so 3.2 s holds the whole burst but ends within the rest, before a
        // second one could add to the count.
        var times = Shots(f, m, 3.2);
        Assert.Equal(30, m.bulletCount);
        Assert.Equal(30, times.Count);
        Assert.Equal(60, bullets.Count);
        Assert.Equal(0, f.Plays - plays);
        // Its bullets hurt the carrier.
        Assert.True(f.Pm.health < f.Pm.maxhealth);
    }

    /// <summary>A target at exactly 20 units is engaged; a hair beyond it is not, and no burst begins.</summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(20.01f, false)]
    public void A_mount_engages_a_target_within_20_units(float distance, bool engaged)
    {
        PlayerJiQiang? mount = null;
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, configure: scene =>
        {
            mount = Mount(scene, new Vector2(300f, 300f), playerSide: true, CombatTags.Enemy);
        });
        var m = mount!;
        // Due east of the mount, so `distance` is the exact range: 20 must still count as inside.
        f.Target(CombatTags.Enemy, new Vector2(300f + distance, 300f));
        f.Run(0.6); // a re-check has found it
        Assert.Equal(engaged, m.isEnemy);
        Assert.Equal(engaged, m.isShootingCycle);
        // Headings run counter-clockwise from up, so 270 points east, at the target.
        if (engaged) Assert.Equal(270f, m.Transform.Rotation, 1);
        else Assert.Equal(0, m.currentBulletCount);
    }

    [Fact]
    public void A_burst_that_has_begun_runs_to_its_end_when_the_target_leaves_the_range()
    {
        PlayerJiQiang? mount = null;
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, configure: scene =>
        {
            mount = Mount(scene, new Vector2(300f, 300f), playerSide: true, CombatTags.Enemy);
        });
        var m = mount!;
        var target = f.Target(CombatTags.Enemy, new Vector2(310f, 300f));
        // Stops at the third shot, in mid-burst; the 90 frames only bound the wait.
        for (var i = 0; i < 90 && m.currentBulletCount < 3; i++) f.Step();
        target.Transform.Position = new Vector3(330f, 300f, 0f);
        // Counts on from 3, so a burst of 19 would give 16 times here. The target is now 30 units
        // away, beyond the 20-unit range.
        var times = Shots(f, m, 2.0);
        Assert.False(m.isEnemy);
        Assert.Equal(m.bulletCount, m.currentBulletCount);
        Assert.Equal(m.bulletCount - 3, times.Count(t => t > 0));
        // It rests, and no new burst follows while the target stays out of range.
        f.Run(4.0);
        Assert.False(m.isShootingCycle);
        // The count is cleared only when a new burst begins, so finding it still full after 4 s,
        // longer than the 3 s rest, shows that none did.
        Assert.Equal(m.bulletCount, m.currentBulletCount);
    }

    [Fact]
    public void While_the_battle_is_halted_a_burst_freezes_where_it_is_and_resumes_afterwards()
    {
        PlayerJiQiang? mount = null;
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, configure: scene =>
        {
            mount = Mount(scene, new Vector2(300f, 300f), playerSide: true, CombatTags.Enemy);
        });
        var m = mount!;
        f.Target(CombatTags.Enemy, new Vector2(305f, 300f));
        for (var i = 0; i < 120 && m.currentBulletCount < 5; i++) f.Step();
        // Sets the halt flag alone, without sinking the carrier, so only the mount's response to
        // the flag is tested.
        f.Pm.isDefeat = true;
        var count = m.currentBulletCount;
        var timer = m.shootDelayTimer;
        var bullets = f.Count(ProjectilePool.PlayerBullet);
        f.Run(1.0);
        Assert.Equal(count, m.currentBulletCount);
        // The delay to the next shot must not run down either, or the mount would fire early on
        // resuming.
        Assert.Equal(timer, m.shootDelayTimer);
        Assert.Equal(0, bullets.Count);

        f.Pm.isDefeat = false;
        f.Run(0.5);
        // The count goes on from where it froze, as the burst is continued and not begun anew.
        Assert.True(m.currentBulletCount > count);
    }

    [Fact]
    public void A_mount_aimed_by_hand_keeps_its_heading_and_still_fires_at_a_target_in_range()
    {
        PlayerJiQiang? mount = null;
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, configure: scene =>
        {
            mount = Mount(scene, new Vector2(300f, 300f), playerSide: true, CombatTags.Enemy);
        });
        var m = mount!;
        m.isUsed = true;
        // Faces west, directly away from the target, so the shots counted below show that firing
        // depends on range and not on heading.
        m.Transform.Rotation = 90f;
        f.Target(CombatTags.Enemy, new Vector2(310f, 300f)); // due east: 270 if it aimed itself
        f.Run(1.5);
        Assert.Equal(90f, m.Transform.Rotation);
        Assert.True(m.isEnemy);
        Assert.True(m.currentBulletCount > 5);

        m.isUsed = false;
        // One frame is enough for the mount to take over its aim again.
        f.Step();
        Assert.Equal(270f, m.Transform.Rotation, 1);
    }

    [Fact]
    public void A_mount_prefers_its_second_tag_then_its_third_and_keeps_a_far_target_when_nothing_is_in_range()
    {
        PlayerJiQiang? mount = null;
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements, configure: scene =>
        {
            mount = Mount(scene, new Vector2(300f, 300f), playerSide: true, CombatTags.Enemy);
            mount.Attack2Tag = CombatTags.EnemyFeiJi;
            mount.Attack3Tag = CombatTags.EnemyHuWeiJian;
        });
        var m = mount!;
        var carrier = f.Target(CombatTags.Enemy, new Vector2(305f, 300f));
        // Twice as far as the carrier target, yet chosen: the third tag outranks the first
        // whatever the distance.
        var escort = f.Target(CombatTags.EnemyHuWeiJian, new Vector2(310f, 300f));
        m.UpdateTargetEnemy();
        Assert.Same(escort, m.enemy);
        var aircraft = f.Target(CombatTags.EnemyFeiJi, new Vector2(350f, 300f)); // out of range
        m.UpdateTargetEnemy();
        // At 50 units it is beyond range, but its second tag still wins over both ships in range.
        // A further call keeps the same choice.
        Assert.Same(aircraft, m.enemy);
        Assert.Same(aircraft, m.enemy1);
        m.UpdateTargetEnemy();
        Assert.Same(aircraft, m.enemy);
        f.Run(0.1);
        Assert.False(m.isEnemy); // the preferred aircraft is out of reach, so it holds fire
        _ = carrier;
    }
}
