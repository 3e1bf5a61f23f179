using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Carrier;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Projectiles;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Tests.Carrier;

/// <summary>The autopilot: sailing, approaching, the orbit and its boundary, chests, and the missile volleys.</summary>
public class AutopilotTests
{
    [Fact]
    public void With_nothing_to_chase_the_carrier_sails_straight_ahead_at_its_speed()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var start = f.Carrier.Transform.Position2;
        var heading = f.Carrier.Transform.Rotation;
        var t0 = f.Time;
        f.Run(10.0);
        var sailed = f.Carrier.Transform.Position2 - start;
        Assert.Equal(heading, f.Carrier.Transform.Rotation);
        Assert.Equal(0f, sailed.X, 3);
        // Six units a second, by physics steps of 0.02 s.
        Assert.InRange(sailed.Y, 6f * (float)(f.Time - t0) - 0.13f, 6f * (float)(f.Time - t0) + 0.13f);
        Assert.Null(f.Player.enemy);
        Assert.False(f.Player.isEnemy);
    }

    [Fact]
    public void In_an_autostarted_battle_entered_from_the_menu_the_carrier_sails_from_the_first_frames()
    {
        var game = new GameTestHost(launch: () => LaunchOptions.Autostart = true);
        game.EnterBattle();
        var player = Player.Instance!;
        var start = player.Transform.Position2;
        game.Host.RunSeconds(20.0);
        var time = game.Loop.Clock.Time;
        Assert.True(time > 19.0, $"the clock ran only {time} s");
        // Six units a second of forward drive; the autopilot may turn it, but it never stops.
        Assert.InRange(player.Sailed, 6f * (float)time - 0.2f, 6f * (float)time + 0.2f);
        Assert.True(Vector2.Distance(start, player.Transform.Position2) > 30f);
        Assert.Equal(0, game.Loop.ExceptionCount);
    }

    [Fact]
    public void A_distant_enemy_is_approached_at_the_turn_rate_and_only_the_forward_drive_moves_the_carrier()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        f.Place(Vector2.Zero, 0f);
        var target = f.Target(CombatTags.Enemy, new Vector2(25f, 0f));
        f.Step();
        Assert.Same(target, f.Player.enemy);
        var t0 = f.Time;
        var r0 = f.Carrier.Transform.Rotation;
        f.Run(1.0);
        var turned = -Angles.DeltaAngle(r0, f.Carrier.Transform.Rotation); // clockwise, toward the east
        var rate = f.Player.rotationSpeed; // 45 + the rudder level of 1
        Assert.Equal(46f, rate);
        Assert.InRange(turned, rate * (float)(f.Time - t0) - 1.6f, rate * (float)(f.Time - t0) + 0.01f);
        // It turns toward the target's bearing from where it is now.
        Assert.Equal(Angles.FromDirection(target.Transform.Position2 - f.Carrier.Transform.Position2), f.Player.targetRotation, 2);
        Assert.False(f.Player.isEnemy);
    }

    /// <summary>
    /// A combat target at 18 units is circled and fired upon at once; a hair beyond, the carrier only turns toward it.
    /// The clock is stopped while the distance is measured, so nothing moves in between.
    /// </summary>
    [Theory]
    [InlineData(18.0f, true, 2)]
    [InlineData(18.01f, false, 0)]
    public void The_orbit_and_the_volleys_begin_at_18_units(float distance, bool orbit, int missiles)
    {
        var f = new CarrierFixture(Hulls.Heavy, profile: CarrierFixture.NoReinforcements);
        f.Loop.Clock.TimeScale = 0f;
        f.Place(Vector2.Zero, 0f);
        f.Target(CombatTags.Enemy, new Vector2(distance, 0f));
        f.Step(2); // the first frame finds the target, the second measures it
        Assert.Equal(orbit, f.Player.isEnemy);

        var launched = f.Count(ProjectilePool.PlayerHoming);
        f.Loop.Clock.TimeScale = 1f;
        f.Step(2);
        Assert.Equal(missiles, launched.Count);
        Assert.Equal(orbit, f.Player.isShooting);
    }

    [Fact]
    public void Placed_near_an_enemy_target_the_carrier_circles_it_and_fires_mounts_and_missiles_into_it()
    {
        var f = new CarrierFixture(Hulls.Heavy, profile: CarrierFixture.NoReinforcements);
        f.Place(Vector2.Zero, 0f);
        var target = f.Target(CombatTags.Enemy, new Vector2(0f, 12f));
        var points = target.GetBehaviour<zktk>()!;
        var startPoints = points.maxhealth;
        var missiles = f.Count(ProjectilePool.PlayerHoming);
        var bullets = f.Count(ProjectilePool.PlayerBullet);
        float maxD = 0f, swept = 0f;
        var close = 0;
        var lastBearing = float.NaN;
        var patterns = new HashSet<MovementPattern>();
        for (var i = 0; i < 30 * 60; i++)
        {
            f.Step();
            var rel = f.Carrier.Transform.Position2 - target.Transform.Position2;
            var d = rel.Length();
            maxD = MathF.Max(maxD, d);
            if (d <= Player.CombatRange) close++;
            var bearing = Angles.FromDirection(rel);
            if (!float.IsNaN(lastBearing)) swept += MathF.Abs(Angles.DeltaAngle(lastBearing, bearing));
            lastBearing = bearing;
            patterns.Add(f.Player.currentPattern);
        }
        // It stays round the target (a wide swing may take it a little past 18, and it turns back), and goes round
        // it more than once.
        Assert.True(maxD < Player.TargetRange, $"sailed off to {maxD}");
        Assert.True(close > 30 * 60 * 3 / 4, $"within 18 units only {close} frames of {30 * 60}");
        Assert.True(swept > 720f, $"went round only {swept} degrees");
        Assert.True(patterns.Count >= 2, "the pattern never changed");
        // A volley of two missiles every 3 s for 30 s, and the mounts' bursts; both hit the target.
        Assert.InRange(missiles.Count, 18, 22);
        Assert.True(bullets.Count >= 38, $"{bullets.Count} bullets");
        Assert.True(points.maxhealth < startPoints);
        Assert.Equal(0, f.Loop.ExceptionCount);
    }

    /// <summary>The orbit radius is drawn afresh every frame within its pattern's band.</summary>
    [Theory]
    [InlineData(MovementPattern.FigureEight, 10f, 20f)]
    [InlineData(MovementPattern.ClockwiseCircle, 8f, 15f)]
    [InlineData(MovementPattern.CounterClockwiseCircle, 8f, 15f)]
    [InlineData(MovementPattern.SCurve, 12f, 18f)]
    public void Each_orbit_pattern_draws_its_radius_from_its_band(MovementPattern pattern, float low, float high)
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var target = f.Target(CombatTags.Enemy, new Vector2(0f, 10f));
        var p = f.Player;
        p.patternChangeTime = float.MaxValue; // keep the pattern
        p.currentPattern = pattern;
        var seen = new HashSet<float>();
        for (var i = 0; i < 40; i++)
        {
            p.ExecuteFigureEightMovement(target, 1f / 60f);
            Assert.InRange(p.orbitSize, low, high);
            seen.Add(p.orbitSize);
        }
        Assert.True(seen.Count > 30, "the radius does not jitter");
    }

    [Fact]
    public void New_patterns_come_forty_forty_ten_ten_and_last_three_to_five_seconds()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var p = f.Player;
        var counts = new Dictionary<MovementPattern, int>();
        for (var i = 0; i < 4000; i++)
        {
            p.ChangeMovementPattern();
            counts[p.currentPattern] = counts.GetValueOrDefault(p.currentPattern) + 1;
            Assert.InRange(p.patternDuration, 3f, 5f);
        }
        Assert.InRange(counts[MovementPattern.FigureEight], 1450, 1750);
        Assert.InRange(counts[MovementPattern.SCurve], 1450, 1750);
        Assert.InRange(counts[MovementPattern.ClockwiseCircle], 300, 500);
        Assert.InRange(counts[MovementPattern.CounterClockwiseCircle], 300, 500);
    }

    [Fact]
    public void A_chest_nearer_than_every_enemy_is_steered_to_and_picking_it_up_opens_the_level_up_choice()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        f.Place(Vector2.Zero, 0f);
        f.Target(CombatTags.Enemy, new Vector2(-20f, 20f));
        var spawner = ExplosionSpawner.Instance!;
        var point = f.Scene.CreateObject("ChestPoint");
        point.Transform.Position = new Vector3(10f, 6f, 0f);
        spawner.SpawnBaoXiang(point);
        var chest = spawner.actives3[^1];
        f.Step();
        Assert.Same(chest, f.Player.enemy);
        var chooser = ZhanDouUPLv.Instance!;
        Assert.False(chooser.IsOpen);

        for (var i = 0; i < 300 && chest.ActiveSelf; i++) f.Step();
        Assert.False(chest.ActiveSelf);               // back in its pool
        Assert.False(spawner.IsChestOut(chest));
        Assert.True(chooser.IsOpen);                  // the level-up choice is up
        Assert.Equal(0f, f.Loop.Clock.TimeScale);     // and the battle waits for it
        Assert.True(f.Shown("UPUI"));
        // The carrier pointed at the chest all the way.
        Assert.InRange(Angles.DeltaAngle(Angles.FromDirection(new Vector2(10f, 6f)), f.Carrier.Transform.Rotation), -1f, 1f);
    }

    /// <summary>Missiles per volley step by hull: the heavy hull's two cells fire in the first step, the super hull's ten in pairs.</summary>
    [Theory]
    [InlineData(Hulls.None, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(Hulls.Fleet, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(Hulls.Heavy, new[] { 2, 0, 0, 0, 0 })]
    [InlineData(Hulls.Super, new[] { 2, 2, 2, 2, 2 })]
    [InlineData(Hulls.Heavy | Hulls.Super, new[] { 4, 2, 2, 2, 2 })]
    public void A_volley_launches_from_the_launch_points_of_the_hulls_owned(Hulls hulls, int[] perStep)
    {
        var f = new CarrierFixture(hulls, profile: CarrierFixture.NoReinforcements);
        f.Loop.Clock.TimeScale = 0f;
        f.Place(Vector2.Zero, 0f);
        f.Target(CombatTags.Enemy, new Vector2(0f, 10f));
        f.Step(2);
        Assert.True(f.Player.isEnemy);
        var launched = f.Count(ProjectilePool.PlayerHoming);
        f.Loop.Clock.TimeScale = 1f;
        // Just after each step: 0, 0.3, 0.6, 0.9 and 1.2 s into the volley (the first physics step begins it).
        for (var i = 0; i < 5 && !f.Player.isShooting; i++) f.Step();
        Assert.True(f.Player.isShooting);
        var t0 = f.Time;
        var expected = 0;
        for (var step = 0; step < 5; step++)
        {
            if (step > 0) f.Game.Host.RunUntilGameTime(t0 + 0.3 * step + 0.02);
            expected += perStep[step];
            Assert.Equal(expected, launched.Count);
        }
        // The cycle rests until 3 s are up, then the next volley follows.
        f.Game.Host.RunUntilGameTime(t0 + 2.9);
        Assert.Equal(expected, launched.Count);
        Assert.True(f.Player.isShooting);
    }
}
