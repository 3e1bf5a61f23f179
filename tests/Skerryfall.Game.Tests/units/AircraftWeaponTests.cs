using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>Salvos: their shapes, counts and lengths per type, the side's pools, the cool-down, cut-offs and revival's salvo.</summary>
public class AircraftWeaponTests
{
    /// <summary>An aircraft of a type engaged on a still target of the other side 5 units away, with no carrier around.</summary>
    private static (UnitsFixture u, FeiJi a, SceneObject target) Engaged(int type, bool player, float shootDelay = 5f)
    {
        var u = new UnitsFixture(type);
        var target = u.Marker(player ? CombatTags.Enemy : CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(type, player, 0f, -5f);
        a.shootDelay = shootDelay;
        return (u, a, target);
    }

    [Theory]
    // type, side, pool, projectiles in a whole salvo, its length in seconds
    [InlineData(0, false, ProjectilePool.EnemyBullet, 8, 1.6)]
    [InlineData(0, true, ProjectilePool.PlayerBullet, 8, 1.6)]
    [InlineData(1, false, ProjectilePool.EnemyBullet, 16, 1.6)]
    [InlineData(1, true, ProjectilePool.PlayerBullet, 16, 1.6)]
    [InlineData(2, false, ProjectilePool.EnemyMissile, 16, 1.6)]
    [InlineData(2, true, ProjectilePool.PlayerMissile, 16, 1.6)]
    [InlineData(4, false, ProjectilePool.EnemyMissile, 64, 8.8)]
    [InlineData(4, true, ProjectilePool.PlayerMissile, 64, 8.8)]
    [InlineData(3, false, ProjectilePool.EnemyHoming, 32, 9.6)]
    [InlineData(3, true, ProjectilePool.PlayerHoming, 32, 9.6)]
    public void A_whole_salvo_holds_the_types_projectiles_from_the_sides_pool_and_lasts_its_length(
        int type, bool player, ProjectilePool pool, int count, double seconds)
    {
        var (u, a, _) = Engaged(type, player, shootDelay: 100f); // one salvo only
        u.Step(); // started, engaged: the salvo opens in the next physics step
        u.Step();
        Assert.True(a.SalvoRunning);
        var t0 = u.Launches[0].Time;

        u.F.Game.Host.RunUntilGameTime(t0 + seconds - 0.05);
        Assert.True(a.SalvoRunning);
        u.F.Game.Host.RunUntilGameTime(t0 + seconds + 0.05);
        Assert.False(a.SalvoRunning);

        Assert.Equal(count, u.Launches.Count);
        Assert.All(u.Launches, l => Assert.Equal((int)pool, l.Pool));
        Assert.Equal(1, a.SalvosStarted);
    }

    [Fact]
    public void An_enemy_reconnaissance_aircraft_fires_at_once_then_every_0_2_s_and_again_about_5_s_after()
    {
        var (u, a, _) = Engaged(0, player: false);
        u.Run(5.5);

        var times = u.Launches.Select(l => l.Time).ToArray();
        Assert.True(times.Length >= 9);
        for (var i = 1; i < 8; i++) Assert.Equal(0.2, times[i] - times[i - 1], 1);
        Assert.InRange(times[8] - times[0], 5.0, 5.05); // the next salvo: first physics step after the cool-down
        Assert.Equal(2, a.SalvosStarted);
    }

    [Fact]
    public void An_interceptor_fires_its_pair_from_the_left_gun_then_the_right_along_its_nose()
    {
        var (u, a, _) = Engaged(1, player: true);
        u.Run(0.1);

        var first = u.Launches[0];
        var second = u.Launches[1];
        Assert.Equal(first.Time, second.Time);
        Assert.Equal(first.Rotation, second.Rotation);
        // In the aircraft's own frame the second launch is to the right of the first, by the guns' spacing.
        var d = new Vector2(second.Position.X - first.Position.X, second.Position.Y - first.Position.Y);
        var local = Angles.Rotate(d, -first.Rotation);
        var spacing = a.GetLaunchPoint(1)!.Transform.LocalPosition.X - a.GetLaunchPoint(0)!.Transform.LocalPosition.X;
        Assert.True(spacing > 0f);
        Assert.Equal(spacing, local.X, 3);
        Assert.Equal(0f, local.Y, 3);
    }

    [Fact]
    public void A_bombers_salvo_is_cut_off_by_the_next_which_starts_again_from_the_first_pair()
    {
        var (u, a, _) = Engaged(4, player: false);
        u.Run(0.1);
        var t0 = u.Launches[0].Time;
        var inner = a.GetLaunchPoint(1)!.Transform.LocalPosition.X - a.GetLaunchPoint(0)!.Transform.LocalPosition.X;

        u.F.Game.Host.RunUntilGameTime(t0 + 5.1);

        Assert.Equal(2, a.SalvosStarted);
        // The old salvo's last pair left at 5.0 s, in the same pass that ended the cool-down; the new one opens in
        // the next physics step.
        var second = u.Launches.FindIndex(l => l.Time > t0 + 5.001);
        var cut = u.Launches.Take(second).ToList();
        // Four pairs 0.3 s apart, then 0.2 s: cycles start 1.1 s apart, and the 5th is three pairs in at 5 s.
        Assert.Equal(4 * 8 + 3 * 2, cut.Count);
        Assert.Equal(1.1, cut[8].Time - cut[0].Time, 1);
        var third = a.GetLaunchPoint(5)!.Transform.LocalPosition.X - a.GetLaunchPoint(4)!.Transform.LocalPosition.X;
        Assert.Equal(third, Spacing(cut[^2], cut[^1]), 3); // the 5th cycle's third pair
        // The new salvo starts again from the inner pair.
        Assert.Equal(u.Launches[second].Time, u.Launches[second + 1].Time);
        Assert.Equal(inner, Spacing(u.Launches[second], u.Launches[second + 1]), 3);
    }

    /// <summary>How far right of the first launch the second left, in the aircraft's own frame.</summary>
    private static float Spacing(UnitsFixture.Launch p, UnitsFixture.Launch q) =>
        Angles.Rotate(new Vector2(q.Position.X - p.Position.X, q.Position.Y - p.Position.Y), -p.Rotation).X;

    [Fact]
    public void A_salvo_under_way_runs_to_its_end_after_the_target_is_lost_but_no_new_one_starts()
    {
        var (u, a, target) = Engaged(0, player: false);
        u.Run(0.3);
        target.SetActive(false);

        u.Run(8);

        Assert.False(a.isEnemy);
        Assert.Equal(8, u.Launches.Count);
        Assert.Equal(1, a.SalvosStarted);
    }

    [Fact]
    public void A_revived_aircraft_fires_a_salvo_at_once_even_with_nothing_to_shoot_at()
    {
        var u = new UnitsFixture(1);
        var a = u.LaunchAircraft(false, 0f, 0f);
        u.Step(3);
        Assert.Empty(u.Launches);
        u.Retire(a);
        FeiJi again;
        do again = u.LaunchAircraft(false, 0f, 0f); while (again != a);

        u.Step();

        Assert.Null(a.enemy);
        Assert.Equal(2, u.Launches.Count); // the interceptor's first pair
        Assert.True(a.isShooting);
        u.Run(2);
        Assert.Equal(16, u.Launches.Count);
        u.Run(6);
        Assert.Equal(16, u.Launches.Count); // not engaged: no second salvo
    }

    [Fact]
    public void Salvos_and_cool_downs_freeze_with_the_clock()
    {
        var (u, a, _) = Engaged(0, player: false);
        u.Run(0.5);
        var fired = u.Launches.Count;
        u.F.Loop.Clock.TimeScale = 0f;

        u.Step(120);
        Assert.Equal(fired, u.Launches.Count);
        Assert.True(a.SalvoRunning);

        u.F.Loop.Clock.TimeScale = 1f;
        u.Run(1.5);
        Assert.Equal(8, u.Launches.Count);
    }

    [Fact]
    public void No_salvo_starts_while_the_battle_is_halted_but_one_under_way_finishes()
    {
        var (u, a, _) = Engaged(0, player: false, shootDelay: 1f);
        u.Run(0.3);
        u.Pm.isDefeat = true;

        u.Run(4);

        Assert.Equal(8, u.Launches.Count);
        Assert.Equal(1, a.SalvosStarted);
    }

    [Fact]
    public void No_cycles_means_no_projectiles()
    {
        var (u, a, _) = Engaged(4, player: true);
        a.bulletCount = 0;
        u.Run(2);

        Assert.Empty(u.Launches);
        Assert.False(a.SalvoRunning);
        Assert.True(a.isShooting);
    }
}
