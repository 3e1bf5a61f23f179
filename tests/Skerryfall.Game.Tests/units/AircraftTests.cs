/*
 * Exercises one aircraft, or a few, in a small combat fixture where bare tagged markers stand in
 * as carriers and targets. LaunchAircraft goes through the spawner's pools, while MakeAircraft
 * builds an aircraft that no pool knows. A launched aircraft starts up, or takes up its revival,
 * on the next step, so tests step once before reading its values. Many tests then put the aircraft
 * back in place or fix its speed and call a single method, so that the result can be worked out by
 * hand. Payment and kill counts are read from the player manager, and pool membership from the
 * spawner.
 */
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Units;

/// <summary>
/// The aircraft of both sides: hit points at start and over revivals, target choice, engaging within 30 units,
/// following and holding near the carrier, formation slots, damage, death, payment and the pool each goes back to.
/// </summary>
public class AircraftTests
{
    // ---- hit points ----

    [Theory]
    // type, side, level, hit points after the first launch, after one revival, after two
    [InlineData(0, false, 3, 130, 160, 190)]
    [InlineData(1, false, 0, 100, 100, 100)]
    [InlineData(2, true, 2, 120, 140, 160)]
    [InlineData(3, true, 1, 160, 170, 180)]  // anti-ship: 150
    [InlineData(4, false, 5, 250, 300, 350)] // bomber: 200
    public void Hit_points_take_the_level_bonus_at_the_first_launch_and_again_at_every_revival(
        int type, bool player, int level, int first, int second, int third)
    {
        // Each start adds 10 points per level to the maximum, on top of what is already there.
        // Type 0 at level 3 goes 100 + 30 = 130, then 160, then 190; the bomber at level 5 goes
        // 200 + 50 = 250, then 300, then 350.
        var u = new UnitsFixture(type);
        if (player) u.Pm.feijiLevel = level;
        else u.Born.level = level; // the enemy's levels follow the threat level every frame
        u.Step();

        var a = u.LaunchAircraft(player, 500f, 500f);
        u.Step();
        Assert.False(a.fuhuo); // the first start clears the flag: no revival on a first launch
        Assert.Equal(first, a.maxhealth);
        Assert.Equal(first, a.health);

        foreach (var expected in new[] { second, third })
        {
            // Retiring puts the same object back in its pool, which makes its next launch a
            // revival and not a first start.
            u.Retire(a);
            // The pool hands out its oldest object first: launch until this one comes back.
            FeiJi again;
            do again = u.LaunchAircraft(player, 500f, 500f); while (again != a);
            u.Step();
            Assert.Equal(expected, a.maxhealth);
            Assert.Equal(expected, a.health);
        }
    }

    [Fact]
    public void An_aircraft_made_new_because_the_pool_was_empty_starts_once_with_one_bonus()
    {
        // With no units made up front, the launch has to create the aircraft on the spot, a path
        // where start-up and revival could both run.
        var u = new UnitsFixture(0, units: 0);
        u.Born.level = 4;
        u.Step();

        var a = u.LaunchAircraft(false, 500f, 500f);
        u.Step(3);

        // 100 + 10 × 4 = 140. A second bonus would give 180, and the three steps leave time for
        // one to show up.
        Assert.Equal(140, a.maxhealth);
    }

    [Fact]
    public void Speed_size_and_rate_are_drawn_from_the_types_ranges_at_start_and_revival()
    {
        var u = new UnitsFixture(4); // bomber: speed [4, 6] then [6, 9], size [5, 15]
        var a = u.LaunchAircraft(false, 500f, 500f);
        u.Step();
        Assert.InRange(a.orbitSpeed, 4f, 6f);
        Assert.InRange(a.orbitSize, 5f, 15f);
        Assert.InRange(a.frequency, 0.5f, 2f);

        u.Retire(a);
        FeiJi again;
        do again = u.LaunchAircraft(false, 500f, 500f); while (again != a);
        u.Step();
        // The first range ends at 6 where the revival range begins, so a speed above 6 can only
        // come from the new draw.
        Assert.InRange(a.orbitSpeed, 6f, 9f);
        Assert.InRange(a.orbitSize, 5f, 15f);
    }

    // ---- target choice ----

    [Fact]
    public void Enemy_aircraft_by_default_hunt_only_the_player_carrier()
    {
        var u = new UnitsFixture();
        // Both markers are much closer than the carrier added later and belong to the player's
        // side, so choosing one of them would show that the default hunt is too wide.
        u.Marker(CombatTags.PlayerFeiJi, 2f, 0f);
        u.Marker(CombatTags.PlayerHuWeiJian, 3f, 0f);
        var a = u.MakeAircraft(0, false, 0f, 0f);
        u.Step();
        Assert.Null(a.enemy);

        var carrier = u.Marker(CombatTags.Player, 100f, 0f);
        // The choice is called directly, so the test need not wait for the next one to fall due.
        a.UpdateTargetEnemy();
        Assert.Same(carrier, a.enemy);
    }

    [Fact]
    public void A_priority_target_wins_at_any_distance()
    {
        var u = new UnitsFixture();
        var a = u.MakeAircraft(1, true, 0f, 0f); // interceptor: enemy aircraft first, then carriers
        // The carrier stands 5 units away and the aircraft 200, so distance alone would pick the
        // wrong one.
        u.Marker(CombatTags.Enemy, 5f, 0f);
        var far = u.Marker(CombatTags.EnemyFeiJi, 200f, 0f);

        a.UpdateTargetEnemy();

        Assert.Same(far, a.enemy);
        Assert.Same(far, a.enemy1);
    }

    [Theory]
    // distance of the first object the tag lookup returns, of a second one; which is chosen
    [InlineData(25f, 10f, 0)]  // the first stays while within 30, though the second is nearer
    [InlineData(30f, 1f, 0)]   // exactly 30 is within
    [InlineData(31f, 10f, 1)]  // beyond 30: the nearest within 30
    [InlineData(40f, 35f, 1)]  // none within 30: the nearest at all
    [InlineData(35f, 35f, 0)]  // a tie goes to the first in lookup order
    public void The_first_target_the_lookup_returns_stays_while_within_30_otherwise_the_nearest(float first, float second, int chosen)
    {
        var u = new UnitsFixture();
        var a = u.MakeAircraft(0, false, 0f, 0f);
        // The markers lie on different axes, so each distance from the origin can be set freely,
        // even to the same value. They are made in the order in which the lookup returns them, so
        // index 0 is the first one found.
        var objects = new[] { u.Marker(CombatTags.Player, first, 0f), u.Marker(CombatTags.Player, 0f, -second) };

        a.UpdateTargetEnemy();

        Assert.Same(objects[chosen], a.enemy);
    }

    [Fact]
    public void No_target_left_leaves_the_aircraft_following_and_disengaged()
    {
        var u = new UnitsFixture();
        var target = u.Marker(CombatTags.Player, 5f, 0f);
        var a = u.MakeAircraft(0, false, 0f, 0f);
        u.Step(2);
        Assert.True(a.isEnemy);

        // The target is switched off, not destroyed, so the aircraft must drop a target that still
        // exists as an object but is no longer in the fight.
        target.SetActive(false);
        u.Run(0.6); // one target choice later

        Assert.Null(a.enemy);
        Assert.False(a.isEnemy);
    }

    // ---- the 30-unit boundary and the two attack steps ----

    [Theory]
    [InlineData(30f, true, 2)]
    [InlineData(30.01f, false, 1)]
    [InlineData(5f, true, 2)]
    [InlineData(100f, false, 1)]
    public void Within_30_units_an_aircraft_engages_and_makes_two_attack_steps_a_frame(float distance, bool engaged, int steps)
    {
        var u = new UnitsFixture();
        var target = u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(0, false, distance, 0f);
        // Starts the aircraft and lets it choose its target. Since engagement lasts once begun,
        // the cases beyond 30 also need this first step not to set it.
        u.Step();
        // The attack mode is fixed, because the measured clock belongs to one movement pattern,
        // and the position is then restored since the step may have moved the aircraft off the
        // tested distance.
        UnitsFixture.Pin(a, AttackMode.ZigZag);
        a.Transform.Position = new Vector3(distance, 0f, 0f);
        var clock = a.currentDoubleEightTime;

        a.ExecuteMovement();

        Assert.Same(target, a.enemy);
        Assert.Equal(engaged, a.isEnemy);
        // Each attack step moves this clock on by one frame time, so the difference counts the
        // steps: 2 × Dt when engaged, 1 × Dt when not.
        Assert.Equal(clock + steps * u.Dt, a.currentDoubleEightTime, 5);
    }

    [Fact]
    public void Engaged_stays_true_while_a_target_exists_even_beyond_30()
    {
        var u = new UnitsFixture();
        var target = u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.MakeAircraft(0, false, 10f, 0f);
        u.Step();
        Assert.True(a.isEnemy);

        // Far outside the 30 units. The 40 steps that follow last about 0.67 s, long enough for a
        // new target choice, which must keep both the target and the engagement.
        target.Transform.Position = new Vector3(0f, 500f, 0f);
        u.Step(40);

        Assert.Same(target, a.enemy);
        Assert.True(a.isEnemy);
    }

    // ---- following and holding near the carrier ----

    [Fact]
    public void With_no_target_an_aircraft_takes_the_carriers_heading_and_settles_just_inside_its_station()
    {
        var u = new UnitsFixture();
        // The carrier is off the origin and turned by 90 degrees, so a station worked out without
        // its position or heading would be wrong. The aircraft starts at 200 degrees to make the
        // turn visible.
        var carrier = u.Marker(CombatTags.Player, 10f, -4f, 90f);
        var a = u.LaunchAircraft(true, 0f, 0f, 200f);
        u.Step();
        Assert.Equal(90f, a.Transform.Rotation, 3);

        u.Run(6);

        // The offset is kept in the carrier's own frame, so it is turned by the heading before the
        // carrier's position is added.
        var o = Angles.Rotate(a.followOffset, 90f);
        var station = new Vector3(10f + o.X, -4f + o.Y, 0f);
        var p = a.Transform.Position;
        var pull = a.orbitSpeed * u.Dt;
        // At rest the aircraft does not sit on its station: the hold draws it off by one frame's
        // travel, orbitSpeed × Dt, and the distance must match that within 1%.
        Assert.InRange(Vector3.Distance(p, station), pull * 0.99f, pull * 1.01f);
        // The hold pulls it from the station towards the carrier.
        Assert.True(Vector3.Distance(p, carrier.Transform.Position) < Vector3.Distance(station, carrier.Transform.Position));
    }

    [Theory]
    [InlineData(5f, 4.9f)]      // far: drawn in, towards 1 unit from the carrier
    [InlineData(0.5f, 0.6f)]    // too close: backed away
    [InlineData(1.05f, 1.05f)]  // within 0.1 of 1 unit: left alone
    [InlineData(0.85f, 0.95f)]
    [InlineData(1.15f, 1.05f)]
    public void The_hold_pulls_an_aircraft_towards_1_unit_from_its_carrier_by_at_most_its_speed(float start, float expected)
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Enemy, 0f, 0f);
        var a = (EnemyFeiJi)u.MakeAircraft(0, false, start, 0f);
        u.Step();
        // Set again after the step that found the carrier, as that step also moved the aircraft.
        a.Transform.Position = new Vector3(start, 0f, 0f);
        // Dividing by the frame time makes one call move exactly 0.1: from 5 to 4.9, from 0.5 out
        // to 0.6. At 1.05 the gap to 1 unit is only 0.05, so nothing moves, while 1.15 is outside
        // the margin and goes to 1.05.
        a.orbitSpeed = 0.1f / u.Dt; // a tenth of a unit per step

        a.MaintainDistance05f();

        Assert.Equal(expected, a.Transform.Position.X, 4);
        Assert.Equal(0f, a.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_bomber_holds_under_its_own_name()
    {
        var u = new UnitsFixture(4);
        u.Marker(CombatTags.Enemy, 0f, 0f);
        var a = (EnemyHongZhaJi)u.MakeAircraft(4, false, 3f, 0f);
        u.Step();
        a.Transform.Position = new Vector3(3f, 0f, 0f);
        // Half a unit per call, so one hold brings the bomber from 3 to 2.5.
        a.orbitSpeed = 0.5f / u.Dt;

        a.MaintainDistance1f();

        Assert.Equal(2.5f, a.Transform.Position.X, 4);
    }

    [Fact]
    public void Without_a_carrier_an_aircraft_is_not_held_and_looks_for_one_every_frame()
    {
        var u = new UnitsFixture();
        var a = u.MakeAircraft(0, false, 7f, 0f);
        u.Step(3);
        Assert.Null(a.owner);

        // The carrier appears only after the aircraft has started, so the one found in the next
        // step shows that the search goes on and is not done just at start.
        var carrier = u.Marker(CombatTags.Enemy, 0f, 0f);
        u.Step();
        Assert.Same(carrier, a.owner);
    }

    // ---- formation slots ----

    [Fact]
    public void Player_aircraft_take_slots_of_their_own_and_give_them_up_when_shot_down()
    {
        var u = new UnitsFixture(units: 3);
        u.Marker(CombatTags.Player, 0f, 0f);
        var first = u.LaunchAircraft(true, 400f, 400f);
        var second = u.LaunchAircraft(true, 400f, 400f);
        u.Step();

        // The first aircraft to start gets the slot at (1, 1), and the second must get another
        // one.
        Assert.Equal(new Vector2(1f, 1f), first.followOffset);
        Assert.Contains(second.followOffset, new[] { new Vector2(-1f, -1f), new Vector2(-1f, 1f), new Vector2(1f, -1f) });

        // A hit for all its health shoots it down, which has to free its slot at once, before any
        // further step.
        first.TakeDamage(first.health);
        Assert.DoesNotContain(new Vector2(1f, 1f), u.F.AircraftSlots.occupiedPositions);
        var third = u.LaunchAircraft(true, 400f, 400f);
        u.Step();
        // The freed slot is handed out again while the second aircraft keeps its own, so a slot
        // that leaked would show here.
        Assert.Equal(new Vector2(1f, 1f), third.followOffset);
    }

    [Fact]
    public void Enemy_aircraft_pick_stations_from_the_grid_without_asking_for_a_slot()
    {
        var u = new UnitsFixture(units: 12);
        for (var i = 0; i < 12; i++) u.LaunchAircraft(false, 400f, 400f);
        u.Step();
        foreach (var o in u.Born.actives.Select(x => x.GetBehaviour<FeiJi>()!.followOffset))
        {
            Assert.Contains(o.X, FeiJi.StationX);
            Assert.Contains(o.Y, FeiJi.StationY);
        }
        // Stations may repeat among enemy aircraft, so the shared slot list has to stay empty; an
        // entry here would take a place from the player's aircraft.
        Assert.Empty(u.F.AircraftSlots.occupiedPositions);
    }

    // ---- damage, death and payment ----

    [Theory]
    // side, playerscore, enemy aircraft level, salvage level, supplies paid, aircraft shot down counted
    [InlineData(false, 80, 2, 1, 83, 1)]
    [InlineData(false, 80, 0, 0, 80, 1)]
    [InlineData(false, 25, 4, 3, 32, 1)]
    [InlineData(true, 80, 2, 1, 0, 0)]
    public void Shooting_down_an_enemy_aircraft_pays_and_counts_and_a_player_aircraft_pays_nothing(
        bool player, int playerscore, int enemyLevel, int wuziLv, int pay, int counted)
    {
        // The pay is the aircraft's playerscore plus the enemy level plus the salvage level: 80 +
        // 2 + 1 = 83, and 25 + 4 + 3 = 32. A player aircraft pays 0 and is not counted, whatever
        // the levels.
        var u = new UnitsFixture();
        u.Born.level = enemyLevel;
        u.Pm.wuziLv = wuziLv;
        u.Step();
        // Read before the launch, so the equal count at the end shows that the loss took back
        // exactly what the launch had added.
        var live = player ? u.Pm.feijinum : u.F.Em.feijinum;
        var a = u.LaunchAircraft(player, 400f, 400f);
        // Set on the aircraft itself, in place of its template's value, before the hit that reads
        // it.
        a.playerscore = playerscore;
        u.Step();
        var supplies = u.Pm.wuzinum;
        var explosions = u.F.Explosions.actives.Count;

        a.Owner.SendTakeDamage(a.health);

        Assert.Equal(supplies + pay, u.Pm.wuzinum);
        Assert.Equal(counted, u.Pm.diji);
        Assert.False(a.Owner.ActiveSelf);
        Assert.Equal(explosions + 1, u.F.Explosions.actives.Count);
        // Each side has its own pool, active list and live count, so the case picks the three that
        // belong together; a return to the wrong side's pool would fail here.
        var (pool, actives, now) = player
            ? (u.Born.Pool3, u.Born.actives3, u.Pm.feijinum)
            : (u.Born.Pool, u.Born.actives, u.F.Em.feijinum);
        Assert.Contains(a.Owner, pool);
        Assert.DoesNotContain(a.Owner, actives);
        Assert.Equal(live, now);
    }

    [Theory]
    [InlineData(0, true)]  // a hit that leaves exactly 0 kills
    [InlineData(1, false)]
    [InlineData(-50, true)]
    public void An_aircraft_dies_at_0_hit_points_or_below(int left, bool dies)
    {
        var u = new UnitsFixture();
        var a = u.LaunchAircraft(false, 400f, 400f);
        u.Step();

        // The hit is sized to leave the wanted points: health − 1 leaves 1 and the aircraft lives,
        // while health + 50 overshoots to −50.
        a.Owner.SendTakeDamage(a.health - left);

        Assert.Equal(!dies, a.Owner.ActiveSelf);
        Assert.Equal(dies ? 1 : 0, u.Pm.diji);
    }

    [Fact]
    public void A_shot_down_aircraft_is_paid_for_once_however_many_hits_follow()
    {
        var u = new UnitsFixture();
        var a = u.LaunchAircraft(false, 400f, 400f);
        u.Step();
        var supplies = u.Pm.wuzinum;

        // Any of these hits would kill by itself. The second and third reach an aircraft already
        // out of the fight and must neither pay nor count again.
        for (var i = 0; i < 3; i++) a.Owner.SendTakeDamage(500);

        Assert.Equal(1, u.Pm.diji);
        // The sum has no term for the enemy level, so it holds only while that level is 0, as it
        // is in this fixture.
        Assert.Equal(supplies + 80 + u.Pm.wuziLv, u.Pm.wuzinum);
    }

    [Fact]
    public void An_aircraft_no_pool_handed_out_still_leaves_the_fight_when_shot_down_and_is_paid_for_once()
    {
        var u = new UnitsFixture();
        // Built outside the pools, so the spawner has no record of it and the usual return to a
        // pool cannot take it off the field.
        var a = u.MakeAircraft(2, false, 400f, 400f);
        u.Step();
        var supplies = u.Pm.wuzinum;

        a.Owner.SendTakeDamage(a.health);
        a.Owner.SendTakeDamage(a.maxhealth);

        Assert.False(a.Owner.ActiveSelf);
        // Being shot down must not slip it into the pool either, or the spawner would later hand
        // out an object it never made.
        Assert.DoesNotContain(a.Owner, u.Born.Pool);
        Assert.Equal(1, u.Pm.diji);
        Assert.Equal(supplies + 80 + u.Pm.wuziLv, u.Pm.wuzinum);
    }

    [Fact]
    public void Die_does_nothing_while_hit_points_remain()
    {
        var u = new UnitsFixture();
        var a = u.LaunchAircraft(false, 400f, 400f);
        u.Step();

        // Die checks the hit points itself, so calling it on a healthy aircraft must leave it
        // active and uncounted.
        a.Die();

        Assert.True(a.Owner.ActiveSelf);
        Assert.Equal(0, u.Pm.diji);
    }

    // ---- the halt ----

    [Fact]
    public void While_the_battle_is_halted_an_aircraft_neither_moves_nor_retargets_nor_takes_up_its_revival()
    {
        var u = new UnitsFixture();
        u.Marker(CombatTags.Player, 0f, 0f);
        var a = u.LaunchAircraft(false, 8f, 0f);
        u.Step();
        u.Retire(a);
        FeiJi again;
        // No step follows the relaunch before the halt is set, so the fuhuo flag is still waiting
        // when the battle stops. That is what lets the test see whether the revival runs during
        // the halt.
        do again = u.LaunchAircraft(false, 8f, 0f); while (again != a);
        u.Pm.isDefeat = true;
        var at = a.Transform.Position;
        var rot = a.Transform.Rotation;
        var check = a.lastPriorityCheckTime;

        u.Run(2);

        // Flag, position, heading and the time of the last target check must all be as they were,
        // which covers start-up, movement and target choice separately.
        Assert.True(a.fuhuo);
        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(rot, a.Transform.Rotation);
        Assert.Equal(check, a.lastPriorityCheckTime);

        u.Pm.isDefeat = false;
        // A single step after the halt is enough to take up the waiting revival and to move.
        u.Step();
        Assert.False(a.fuhuo);
        Assert.NotEqual(at, a.Transform.Position);
    }

    // ---- templates ----

    [Theory]
    [InlineData(0, typeof(EnemyFeiJi), 1, 100)]
    [InlineData(1, typeof(EnemyJianJiJi), 2, 100)]
    [InlineData(2, typeof(EnemyZhanDouJi), 2, 100)]
    [InlineData(3, typeof(EnemyFanJianJi), 4, 150)]
    [InlineData(4, typeof(EnemyHongZhaJi), 8, 200)]
    public void Each_template_carries_its_types_class_side_tags_and_every_launch_point(int type, Type cls, int points, int hp)
    {
        var u = new UnitsFixture(type);
        foreach (var player in new[] { false, true })
        {
            // No step is run, so the hit points read below are the template's own, before any
            // level bonus.
            var a = u.MakeAircraft(type, player, 0f, 0f);
            Assert.IsType(cls, a);
            Assert.Equal(player, a.isPlayerFeiJi);
            Assert.Equal(hp, a.maxhealth);
            Assert.Equal(player ? CombatTags.PlayerFeiJi : CombatTags.EnemyFeiJi, a.Owner.Tag);
            Assert.Equal(points, a.LaunchPointCount);
            for (var i = 0; i < points; i++)
            {
                var p = a.GetLaunchPoint(i);
                Assert.NotNull(p);
                // The points must be children of this very aircraft, so that they move and turn
                // with it and not with the template.
                Assert.Same(a.Owner, p!.Parent);
            }
            // One index past the last point gives null and does not throw.
            Assert.Null(a.GetLaunchPoint(points));
            var friendly = player ? CombatTags.Player : CombatTags.Enemy;
            Assert.Equal(friendly, a.FriendlyForces);
            Assert.Equal(friendly, a.FriendlyForces2);
            if (player)
            {
                // Player aircraft types hunt different kinds of target, so only the side of their
                // tags is checked, while every enemy type has the player's carrier in both.
                Assert.True(CombatTags.IsEnemySide(a.AttackTag));
                Assert.True(CombatTags.IsEnemySide(a.Attack2Tag));
            }
            else
            {
                Assert.Equal(CombatTags.Player, a.AttackTag);
                Assert.Equal(CombatTags.Player, a.Attack2Tag);
            }
        }
    }

    [Fact]
    public void The_player_templates_are_in_the_order_of_the_type_draw_and_the_rewards()
    {
        // The position in this list is the type number. The spawner's prefab array must keep the
        // same order, because a type number is used directly as its index.
        Type[] order = { typeof(EnemyFeiJi), typeof(EnemyJianJiJi), typeof(EnemyZhanDouJi), typeof(EnemyFanJianJi), typeof(EnemyHongZhaJi) };
        var f = new Combat.CombatFixture(Combat.CombatFixture.SmallPools());
        for (var i = 0; i < 5; i++)
        {
            var o = f.Scene.Instantiate(f.Born.playerfeijiPrefab[i]!);
            Assert.IsType(order[i], o.GetBehaviour<FeiJi>());
        }
        // The named constants are checked against the array too, so that moving a template without
        // changing its constant fails here.
        Assert.IsType<EnemyFanJianJi>(f.Scene.Instantiate(f.Born.playerfeijiPrefab[FeiJiTypes.AntiShip]!).GetBehaviour<FeiJi>());
        Assert.IsType<EnemyHongZhaJi>(f.Scene.Instantiate(f.Born.playerfeijiPrefab[FeiJiTypes.Bomber]!).GetBehaviour<FeiJi>());
        Assert.Equal("Player" + CombatScene.AircraftNames[3], f.Scene.Instantiate(f.Born.playerfeijiPrefab[3]!).Name);
    }
}
