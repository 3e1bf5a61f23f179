/*
 * Checks the one escort class that serves both sides, told apart by `isPlayerHuWeiJian`, by
 * launching ships in a small simulated world, stepping it and reading back their state. A typical
 * test sets levels or carrier strength on the fixture's managers, launches an escort, steps once
 * or twice so that it starts, and only then arranges the situation it measures. Some movement
 * tests then call the steering methods directly, so that a single displacement can be compared
 * exactly. Ramming is observed through a probe that records the hits it takes, and sinking through
 * the managers' counters, the pools and the station slots. Tests that need a world build their own
 * fixture, so none relies on another's order.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>
/// Escort ships of both sides: hit points (a pre-made escort counts its level twice on its first launch), station
/// keeping, shadowing, keeping clear, the forward drive, ramming by tag, damage, death and payment.
/// </summary>
public class EscortTests
{
    /// <summary>
    /// Retires the escort and launches until the pool hands the same object back, so the caller
    /// tests a second life of one ship and not a fresh one. The escort must return to the pool that
    /// its side launches from, or the loop never ends. Other escorts drawn on the way stay
    /// launched.
    /// </summary>
    private static EnemyHuWeiJian Relaunch(UnitsFixture u, EnemyHuWeiJian e)
    {
        u.Retire(e);
        EnemyHuWeiJian again;
        do again = u.LaunchEscort(e.isPlayerHuWeiJian, e.Transform.Position.X, e.Transform.Position.Y);
        while (again != e);
        return e;
    }

    [Theory]
    // side, level, made new (pool empty) or pre-made, hit points after the first launch, after one relaunch
    [InlineData(true, 5, true, 1500, 2000)]
    [InlineData(true, 5, false, 2000, 2500)]
    [InlineData(false, 2, true, 1200, 1400)]
    [InlineData(false, 2, false, 1400, 1600)]
    [InlineData(false, 0, false, 1000, 1000)]
    public void Hit_points_take_the_level_bonus_at_every_start_and_revival_twice_on_a_pre_made_escorts_first_launch(
        bool player, int level, bool madeNew, int first, int second)
    {
        // Zero units leaves the pool empty, so the launch has to build an escort; two units gives
        // it pre-made ones.
        var u = new UnitsFixture(units: madeNew ? 0 : 2);
        // Each side takes its level from a different manager. The rows fit a base of 1000 plus 100
        // per level for each bonus: player level 5 gives 1500 when new, 2000 when pre-made, and
        // 500 more on the relaunch.
        if (player) u.Pm.hujiaLv = level; else u.Born.level = level;
        u.Step();

        var e = u.LaunchEscort(player, 300f, 300f);
        u.Step(2);
        // A cleared flag shows that the revival has been taken up, so the hit points read next are
        // final for this launch.
        Assert.False(e.fuhuo);
        Assert.Equal(first, e.maxhealth);
        Assert.Equal(first, e.Health);

        Relaunch(u, e);
        u.Step(2);
        Assert.Equal(second, e.maxhealth);
        Assert.Equal(second, e.Health);
    }

    [Fact]
    public void The_escort_templates_carry_the_class_the_side_and_its_tags()
    {
        var u = new UnitsFixture();
        var player = u.Scene.Instantiate(CombatScene.PlayerEscort).GetBehaviour<EnemyHuWeiJian>()!;
        var enemy = u.Scene.Instantiate(CombatScene.EnemyEscort).GetBehaviour<EnemyHuWeiJian>()!;

        Assert.True(player.isPlayerHuWeiJian);
        Assert.Equal(CombatTags.PlayerHuWeiJian, player.Owner.Tag);
        Assert.Equal(CombatTags.Player, player.FriendlyForces);
        Assert.Equal(CombatTags.Player, player.FriendlyForces2);
        // The player's escort is checked by side and not by one exact tag, unlike the enemy's,
        // which must aim at `Player`.
        Assert.True(CombatTags.IsEnemySide(player.AttackTag));
        Assert.False(enemy.isPlayerHuWeiJian);
        Assert.Equal(CombatTags.EnemyHuWeiJian, enemy.Owner.Tag);
        Assert.Equal(CombatTags.Player, enemy.AttackTag);
        Assert.Equal(CombatTags.Enemy, enemy.FriendlyForces);
        Assert.Equal(6f, enemy.orbitSpeed);
    }

    // ---- movement ----

    [Fact]
    public void A_player_escort_takes_its_own_slot_and_keeps_station_beside_the_moving_carrier()
    {
        var u = new UnitsFixture(units: 3);
        var carrier = u.Marker(CombatTags.Player, 0f, 0f, 30f);
        var first = u.LaunchEscort(true, 0f, -10f);
        var second = u.LaunchEscort(true, 0f, -10f);
        u.Step();
        // Slots go out in launch order, so two escorts launched from the same spot still get
        // opposite sides of the carrier.
        Assert.Equal(new Vector2(4f, 0f), first.followOffset);
        Assert.Equal(new Vector2(-4f, 0f), second.followOffset);

        // The carrier sails on at 5 units a second; the escort sails at 6 and keeps station at up to 7.2.
        for (var i = 0; i < 60 * 8; i++)
        {
            // The carrier moves before the step, so the escort steers by this frame's position and
            // not the last one's.
            carrier.Transform.Translate(carrier.Transform.Up * (5f * u.Dt));
            u.Step();
        }

        // The offset is in the carrier's frame and turns with its heading: at 30 degrees, (4, 0)
        // becomes about (3.46, 2).
        var station = carrier.Transform.Position2 + Angles.Rotate(first.followOffset, 30f);
        Assert.True(Vector2.Distance(first.Transform.Position2, station) < 1f);
        Assert.Equal(30f, first.Transform.Rotation, 1);
    }

    [Fact]
    public void An_enemy_escort_shadows_its_target_at_a_station_that_changes_every_3_s()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var e = u.LaunchEscort(false, 0f, -20f);
        var stations = new List<Vector2>();
        for (var i = 0; i < 6; i++)
        {
            u.Run(3);
            stations.Add(e.followOffset2);
        }

        Assert.All(stations, s =>
        {
            Assert.Contains(s.X, EnemyHuWeiJian.ShadowX);
            Assert.InRange(s.Y, -3f, 3f);
        });
        // A new draw may repeat an old one, so the check asks only that the six samples are not
        // all alike.
        Assert.True(stations.Distinct().Count() > 1);
        // It lies near its station beside the target, ahead of a plain forward drive.
        Assert.True(e.Transform.Position2.Length() < 15f);
    }

    [Fact]
    public void Without_a_leader_an_escort_sails_straight_on_at_its_speed()
    {
        var u = new UnitsFixture();
        var e = u.LaunchEscort(false, 0f, 0f, 90f); // heading left
        u.Step();
        // Measured from after the first step, so that start-up doesn't count. Two seconds at speed
        // 6 make 12 units, and heading 90 points to negative X.
        var p = e.Transform.Position2;

        u.Run(2);

        var moved = e.Transform.Position2 - p;
        Assert.Equal(-12f, moved.X, 0);
        Assert.Equal(0f, moved.Y, 3);
        Assert.Equal(90f, e.Transform.Rotation, 3);
    }

    [Theory]
    [InlineData(0f, 90f, 0.1f, 0.1f)]    // at most 50 × speed × Δ degrees
    [InlineData(0f, 90f, 200f, 90f)]
    [InlineData(350f, 10f, 5f, 355f)]   // the shorter way round
    [InlineData(0f, 0.1f, 0.01f, 0.1f)] // less than about 0.16 degrees apart: taken exactly
    [InlineData(0f, 0.2f, 0.01f, 0.01f)]
    public void An_escort_turns_towards_its_leaders_heading_the_shorter_way_by_at_most_its_turn(
        float from, float to, float max, float expected)
    {
        // From 350 to 10 the short way is +20 degrees, so a limit of 5 gives 355. A limit of 200
        // exceeds the 90 degrees needed, and the turn stops on the heading without passing it.
        Assert.Equal(expected, EnemyHuWeiJian.TurnTowards(from, to, max), 3);
    }

    [Fact]
    public void An_escort_1_unit_behind_its_leader_backs_off_by_its_speed()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var e = u.LaunchEscort(true, 0f, -1f);
        u.Step();
        // The step above has already moved the escort, so it is put back exactly 1 unit behind
        // before the direct calls.
        e.Transform.Position = new Vector3(0f, -1f, 0f);

        Assert.True(e.NeedToKeepDistance());
        e.ExecuteDistanceKeeping();

        Assert.Equal(0f, e.Transform.Position.X, 4);
        Assert.Equal(-1f - e.orbitSpeed * u.Dt, e.Transform.Position.Y, 4);
    }

    [Fact]
    public void Keeping_clear_of_several_ships_steers_along_the_mean_way_out_and_ignores_those_2_or_more_away()
    {
        var u = new UnitsFixture();
        var e = u.LaunchEscort(false, 0f, 0f);
        u.Step();
        // The markers are added after the step and assigned by hand below, so the test decides
        // which ship fills which role.
        u.Marker(CombatTags.Player, -1f, 0f);  // the target (enemy): push to +x
        u.Marker(CombatTags.Enemy, 0f, -1.5f); // the own carrier (player and owner): push to +y twice
        e.player = u.Scene.FindWithTag(CombatTags.Enemy);
        e.owner = e.player;
        e.enemy = u.Scene.FindWithTag(CombatTags.Player);
        e.Transform.Position = Vector3.Zero;

        e.ExecuteDistanceKeeping();

        // Each push counts as a unit direction whatever the distance: (1, 0) once and (0, 1)
        // twice, a mean of (1, 2) / 3. Normalizing gives about (0.447, 0.894), so the move is a
        // full step long however many ships push.
        var dir = Vector2.Normalize(new Vector2(1f, 2f) / 3f);
        var step = e.orbitSpeed * u.Dt;
        Assert.Equal(dir.X * step, e.Transform.Position.X, 4);
        Assert.Equal(dir.Y * step, e.Transform.Position.Y, 4);

        e.enemy!.Transform.Position = new Vector3(-2f, 0f, 0f); // exactly 2: not too close
        // `player` and `owner` are the same object here, so this one move takes both out of range.
        e.owner!.Transform.Position = new Vector3(0f, -2.5f, 0f);
        Assert.False(e.NeedToKeepDistance());
    }

    // ---- ramming ----

    [Theory]
    // escort side, tag of what it touches, rams, writes the line
    [InlineData(false, CombatTags.Player, true, true)]
    [InlineData(false, CombatTags.PlayerHuWeiJian, true, false)]
    [InlineData(false, CombatTags.PlayerFeiJi, false, false)]
    [InlineData(false, CombatTags.Enemy, false, false)]
    [InlineData(false, CombatTags.EnemyHuWeiJian, false, false)]
    [InlineData(true, CombatTags.Enemy, true, false)]
    [InlineData(true, CombatTags.EnemyHuWeiJian, true, false)]
    [InlineData(true, CombatTags.EnemyFeiJi, false, false)]
    [InlineData(true, CombatTags.Player, false, false)]
    [InlineData(true, CombatTags.PlayerHuWeiJian, false, false)]
    [InlineData(true, CombatTags.BaoXiang, false, false)]
    public void An_escort_rams_only_the_other_sides_ships_for_a_thirtieth_of_the_player_carriers_maximum(
        bool player, string tag, bool rams, bool logs)
    {
        var u = new UnitsFixture();
        // A thirtieth of 80000 is 2666.67, and the expected hit of 2666 shows that the fraction is
        // dropped.
        u.Pm.startmaxhealth = 80000;
        u.Pm.hujiaLv = 0;
        u.Step();
        var e = u.LaunchEscort(player, 100f, 100f);
        u.Step();
        // Taken before the probe appears, because the check below is on the increase and not on
        // the total.
        var explosions = u.F.Explosions.actives.Count;

        var probe = u.Probe(tag, 100f, 101f, 0.5f);
        u.Step(2);

        Assert.Equal(rams ? new[] { 2666 } : Array.Empty<int>(), probe.Hits.ToArray());
        Assert.Equal(logs, u.F.Game.LogSink.Contains(EnemyHuWeiJian.RamPlayerLine));
        Assert.Equal(explosions + (rams ? 1 : 0), u.F.Explosions.actives.Count);
        Assert.Equal(e.maxhealth, e.Health); // its own ram costs it nothing
    }

    [Fact]
    public void Escorts_of_opposite_sides_that_meet_ram_each_other_once_per_contact()
    {
        var u = new UnitsFixture();
        u.Pm.startmaxhealth = 15000; // rams of 500: both survive the meeting
        u.Pm.hujiaLv = 0;
        u.Step();
        var mine = u.LaunchEscort(true, 200f, 200f);
        // Launched 30 units apart so that both can start before they touch; they are brought
        // together afterwards.
        var theirs = u.LaunchEscort(false, 200f, 230f);
        u.Step(2); // both started (and revived: a pre-made escort's first frame restores its hit points)
        theirs.Transform.Position = mine.Transform.Position + new Vector3(0f, 1f, 0f);
        u.Step(2);
        var ram = CombatRules.EscortRamDamage();
        Assert.Equal(500, ram);

        // A loss of exactly one ram on each side shows that each ship is hit by the other's ram
        // and not by its own as well.
        Assert.Equal(mine.maxhealth - ram, mine.Health);
        Assert.Equal(theirs.maxhealth - ram, theirs.Health);

        u.Step(5); // still touching: no new contact
        Assert.Equal(mine.maxhealth - ram, mine.Health);
    }

    [Fact]
    public void Ramming_goes_on_while_the_battle_is_halted_though_nothing_moves()
    {
        var u = new UnitsFixture();
        var e = u.LaunchEscort(false, 50f, 50f);
        u.Step();
        // The halt comes after the first step, so the escort has already started and only its
        // movement is held back.
        u.Pm.isDefeat = true;
        var at = e.Transform.Position;

        var probe = u.Probe(CombatTags.Player, 50f, 51f);
        u.Step(3);

        Assert.Equal(e.Transform.Position, at);
        Assert.Single(probe.Hits);
    }

    // ---- the halt ----

    [Fact]
    public void While_the_battle_is_halted_an_escort_neither_moves_nor_turns_nor_takes_up_its_revival()
    {
        var u = new UnitsFixture();
        // The target's heading of 45 degrees gives the escort something to turn towards; without
        // it an unchanged rotation would prove little.
        u.Marker(CombatTags.Player, 0f, 0f, 45f);
        var e = u.LaunchEscort(false, 10f, 10f);
        u.Step();
        // The relaunch is not followed by a step before the halt, so the revival is still pending
        // when the battle stops. One step after the halt lifts is enough to take it up.
        Relaunch(u, e);
        u.Pm.isDefeat = true;
        var at = e.Transform.Position;
        var rot = e.Transform.Rotation;

        u.Run(2);

        Assert.True(e.fuhuo);
        Assert.Equal(at, e.Transform.Position);
        Assert.Equal(rot, e.Transform.Rotation);

        u.Pm.isDefeat = false;
        u.Step();
        Assert.False(e.fuhuo);
        Assert.NotEqual(at, e.Transform.Position);
    }

    // ---- damage, death and payment ----

    [Theory]
    // side, playerscore, enemy escort level, salvage level, supplies paid, escorts sunk counted
    [InlineData(false, 80, 2, 1, 83, 1)]
    [InlineData(false, 10, 0, 5, 15, 1)]
    [InlineData(true, 80, 2, 1, 0, 0)]
    public void Sinking_an_enemy_escort_pays_and_counts_and_a_player_escort_pays_nothing(
        bool player, int playerscore, int level, int wuziLv, int pay, int counted)
    {
        var u = new UnitsFixture();
        u.Born.level = level;
        u.Pm.wuziLv = wuziLv;
        u.Step();
        // Read before the launch, so equality at the end means that launching and sinking together
        // leave the side's live count unchanged.
        var live = player ? u.Pm.huweijiannum : u.F.Em.huweijiannum;
        var e = u.LaunchEscort(player, 300f, 300f);
        e.playerscore = playerscore;
        u.Step();
        var supplies = u.Pm.wuzinum;

        // Damage equal to the remaining hit points is enough to sink it. The paid rows fit a plain
        // sum of score, level and salvage level: 80 + 2 + 1 = 83 and 10 + 0 + 5 = 15.
        e.Owner.SendTakeDamage(e.Health);

        Assert.Equal(supplies + pay, u.Pm.wuzinum);
        Assert.Equal(counted, u.Pm.huweijian);
        Assert.False(e.Owner.ActiveSelf);
        Assert.Contains(e.Owner, player ? u.Born.Pool4 : u.Born.Pool2);
        Assert.Equal(live, player ? u.Pm.huweijiannum : u.F.Em.huweijiannum);
    }

    [Fact]
    public void A_sunk_player_escort_gives_up_its_station()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var e = u.LaunchEscort(true, 300f, 300f);
        u.Step();
        Assert.Contains(new Vector2(4f, 0f), u.F.EscortSlots.occupiedPositions);

        // Leaves exactly 1 hit point, so the next two lines pin the boundary: afloat at 1, sunk at
        // 0.
        e.TakeDamage(e.Health - 1);
        Assert.True(e.Owner.ActiveSelf);
        e.TakeDamage(1);

        Assert.False(e.Owner.ActiveSelf);
        // The sunk escort held the only slot in use, so an empty list means its station can be
        // given out again.
        Assert.Empty(u.F.EscortSlots.occupiedPositions);
    }
}
