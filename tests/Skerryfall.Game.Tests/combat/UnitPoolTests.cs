/*
 * Checks the four unit pools, the live counts kept beside them, and the random draws for aircraft
 * types and the carrier cap. Pools are numbered 1 enemy aircraft, 2 enemy escorts, 3 player
 * aircraft and 4 player escorts, and small helpers turn that number into the matching spawn,
 * return, list and counter. A spawn takes a unit from the queue and raises its revival flag, or
 * makes a new one without the flag when the queue is empty. The unit acts on the flag in its next
 * frame, so tests look at it before and after a Step. The later tests call the draws directly with
 * fixed seeds, then run the game clock to raise the threat level.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The four unit pools, their live counts, the aircraft type draw and the enemy threat level.</summary>
public class UnitPoolTests
{
    /// <summary>Pools of two (or the given size) of the real units; each aircraft type is recognisable by its name.</summary>
    private static CombatFixture Fixture(int units = 2) => new(CombatFixture.SmallPools(units));

    /// <summary>The unit behaviour a pooled object carries: the one the pool raises the revival flag on.</summary>
    private static CombatUnit Unit(SceneObject o) =>
        o.GetBehaviour<CombatUnit>() ?? throw new InvalidOperationException(o.Name + " carries no unit behaviour");

    /// <summary>A unit's maximum and current hit points.</summary>
    private static (int Max, int Health) Points(SceneObject o) => Unit(o) switch
    {
        FeiJi a => (a.maxhealth, a.health),
        EnemyHuWeiJian e => (e.maxhealth, e.Health),
        var u => throw new InvalidOperationException(u.GetType().Name + " is not a pooled aircraft or escort"),
    };

    /// <summary>The level whose hit-point bonus a unit of the pool adds at every revival.</summary>
    private static void SideLevel(CombatFixture f, int pool, int level)
    {
        // The enemy pools share a branch because both of their levels come from the one threat
        // level. Calling GetLv passes it on at once, without running a frame. The player's two
        // levels are set directly.
        switch (pool)
        {
            case 1:
            case 2:
                f.Born.level = level; // the enemy levels follow the threat level
                f.Em.GetLv();
                break;
            case 3: f.Pm.feijiLevel = level; break;
            default: f.Pm.hujiaLv = level; break;
        }
    }

    /// <summary>Hit points a unit gains per side level at a revival: 10 for an aircraft, 100 for an escort.</summary>
    private static int BonusPerLevel(int pool) => pool is 1 or 3 ? 10 : 100;

    /// <summary>
    /// With pools of one: a unit handed out, given its first frame, hurt and taken back, then handed out again from
    /// the queue (the same object, already started), at a side level of 3.
    /// </summary>
    private static (CombatFixture F, SceneObject Unit) Relaunched(int pool)
    {
        // With one unit in the pool, the second spawn can hand out nothing but the unit just
        // returned.
        var f = Fixture(units: 1);
        SideLevel(f, pool, 3);
        var at = f.Point(7f, -2f);
        Spawn(f, pool, at);
        // This is the pool's own list and not a snapshot, so it also shows the result of the
        // second spawn below.
        var (_, actives) = Lists(f, pool);
        var unit = actives[^1];
        f.Step(); // its first start and frames
        f.Step();
        // One point of damage leaves the unit below its maximum, so a later refill can be seen.
        // The check that follows also confirms that it was full before.
        unit.SendTakeDamage(1);
        Assert.Equal(Points(unit).Max - 1, Points(unit).Health);
        Return(f, pool, unit);

        // No frame runs after this spawn, so the caller receives the unit with its revival still
        // pending.
        Spawn(f, pool, at);
        Assert.Same(unit, actives[^1]);
        return (f, unit);
    }

    /// <summary>
    /// These counts are stored apart from the lists of handed-out units, and the two can disagree,
    /// as the tests for returning and clearing show.
    /// </summary>
    private static int Counter(CombatFixture f, int pool) => pool switch
    {
        1 => f.Em.feijinum,
        2 => f.Em.huweijiannum,
        3 => f.Pm.feijinum,
        _ => f.Pm.huweijiannum,
    };

    private static void Spawn(CombatFixture f, int pool, SceneObject at)
    {
        switch (pool)
        {
            case 1: f.Born.Spawngameobject(at); break;
            case 2: f.Born.Spawngameobject2(at); break;
            case 3: f.Born.Spawngameobject3(at); break;
            default: f.Born.Spawngameobject4(at); break;
        }
    }

    private static void Return(CombatFixture f, int pool, SceneObject unit)
    {
        switch (pool)
        {
            case 1: f.Born.Returngameobject(unit); break;
            case 2: f.Born.Returngameobject2(unit); break;
            case 3: f.Born.Returngameobject3(unit); break;
            default: f.Born.Returngameobject4(unit); break;
        }
    }

    /// <summary>
    /// Gives the live collections, so a test can fetch them once and watch them change through
    /// later spawns and returns.
    /// </summary>
    private static (Queue<SceneObject> Queue, HandedOutList Actives) Lists(CombatFixture f, int pool) => pool switch
    {
        1 => (f.Born.Pool, f.Born.actives),
        2 => (f.Born.Pool2, f.Born.actives2),
        3 => (f.Born.Pool3, f.Born.actives3),
        _ => (f.Born.Pool4, f.Born.actives4),
    };

    [Theory]
    [InlineData(1, CombatTags.EnemyFeiJi)]
    [InlineData(2, CombatTags.EnemyHuWeiJian)]
    [InlineData(3, CombatTags.PlayerFeiJi)]
    [InlineData(4, CombatTags.PlayerHuWeiJian)]
    public void A_unit_from_the_queue_is_placed_active_and_revived_and_a_new_one_is_not(int pool, string tag)
    {
        var f = Fixture();
        var (queue, actives) = Lists(f, pool);
        // The count need not start at zero, so the test compares differences from this value.
        var baseCount = Counter(f, pool);
        Assert.Equal(2, queue.Count);
        var at = f.Point(7f, -2f, 45f);

        Spawn(f, pool, at);
        var first = actives[^1];
        Assert.Equal(tag, first.Tag);
        Assert.True(first.ActiveSelf);
        Assert.Equal(at.Transform.Position, first.Transform.Position);
        Assert.Equal(45f, first.Transform.Rotation, 3);
        Assert.True(Unit(first).fuhuo);

        // The pool holds two, so this spawn takes the last queued unit and the next one has to
        // create a third.
        Spawn(f, pool, at);
        Spawn(f, pool, at); // the queue is empty now: made new
        var made = actives[^1];
        Assert.False(Unit(made).fuhuo);
        Assert.Equal(3, actives.Count);
        Assert.Empty(queue);
        Assert.Equal(baseCount + 3, Counter(f, pool));

        // The unit made on demand goes into the queue like the others, which takes it from 0 to 1,
        // while the count falls from three above the start to two.
        Return(f, pool, made);
        Assert.False(made.ActiveSelf);
        Assert.Single(queue);
        Assert.Equal(baseCount + 2, Counter(f, pool));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Returning_something_the_pool_did_not_hand_out_still_lowers_the_count_but_changes_nothing_else(int pool)
    {
        var f = Fixture();
        var (queue, actives) = Lists(f, pool);
        // Two different cases: an object that does not belong to the pool, and one of its own
        // units that is still waiting in the queue.
        var stranger = f.Point(0f, 0f);
        var queued = queue.Peek();
        var count = Counter(f, pool);

        Return(f, pool, stranger);
        Return(f, pool, queued);

        // Each return lowers the count by one before or regardless of any check, hence minus 2.
        // The queue staying at 2 shows that the waiting unit was not queued twice.
        Assert.Equal(count - 2, Counter(f, pool));
        Assert.True(stranger.ActiveSelf);
        Assert.Equal(2, queue.Count);
        Assert.Empty(actives);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_revival_flag_is_taken_up_by_the_units_next_frame(int pool)
    {
        var (f, unit) = Relaunched(pool);
        // Read before the frame that revives. The expected gain at side level 3 is 3 × 10 = 30 for
        // an aircraft and 3 × 100 = 300 for an escort.
        var before = Points(unit);
        Assert.True(Unit(unit).fuhuo);

        f.Step();

        Assert.False(Unit(unit).fuhuo);
        // Revived once: the level bonus added to the raised maximum once more, and the hit points refilled.
        Assert.Equal(before.Max + 3 * BonusPerLevel(pool), Points(unit).Max);
        Assert.Equal(Points(unit).Max, Points(unit).Health);

        // Further frames must not add the bonus again, which would happen if the flag were left
        // raised.
        f.Step(3);
        Assert.Equal(before.Max + 3 * BonusPerLevel(pool), Points(unit).Max);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_revival_waits_while_the_battle_is_halted(int pool)
    {
        var (f, unit) = Relaunched(pool);
        var before = Points(unit);
        // The defeat flag is set before any frame runs, so the pending revival meets a halted
        // battle from the start.
        f.Pm.isDefeat = true;

        f.Step(5);
        Assert.True(Unit(unit).fuhuo);
        // Compares maximum and current points together, so neither the bonus nor the refill may
        // have slipped through during the five halted frames.
        Assert.Equal(before, Points(unit));

        f.Pm.isDefeat = false;
        f.Step();
        Assert.False(Unit(unit).fuhuo);
        Assert.Equal(before.Max + 3 * BonusPerLevel(pool), Points(unit).Max);
        Assert.Equal(Points(unit).Max, Points(unit).Health);
    }

    [Fact]
    public void A_reward_aircraft_is_always_new_counts_one_more_and_joins_the_pool_when_it_comes_back()
    {
        var f = Fixture();
        var count = f.Pm.feijinum;

        // The last argument picks the aircraft type directly by its index, so no weighted draw
        // decides the name checked below.
        f.Born.Spawngameobjectnum(f.Point(0f, 0f), 4);

        var made = f.Born.actives3[^1];
        Assert.Equal("Player" + CombatScene.AircraftNames[4], made.Name);
        Assert.False(Unit(made).fuhuo);
        Assert.Equal(2, f.Born.Pool3.Count); // the queue was not used
        Assert.Equal(count + 1, f.Pm.feijinum);

        f.Born.Returngameobject3(made);
        // The pool ends up larger than the size it was made with: the two queued units plus the
        // reward aircraft.
        Assert.Equal(3, f.Born.Pool3.Count);
    }

    [Fact]
    public void A_launch_from_the_queue_keeps_the_type_it_was_made_with_and_only_a_new_one_follows_the_draw()
    {
        var f = Fixture();
        f.Pm.reconLevel = 0;
        f.Pm.fighterLevel = 0;
        f.Pm.combatLevel = 0;
        f.Pm.antiShipLevel = 0;
        // Set after the fixture has filled its pools, so it cannot affect the types of the two
        // units already waiting.
        f.Pm.bomberLevel = 5; // only bombers can be drawn
        var madeWith = new List<string>();
        // The names are noted before any launch, since launching empties the queue. Their order
        // matters too: units must come out in the order they were queued.
        foreach (var u in f.Born.Pool3) madeWith.Add(u.Name);

        var at = f.Point(0f, 0f);
        f.Born.Spawngameobject3(at);
        f.Born.Spawngameobject3(at);
        Assert.Equal(madeWith, f.Born.actives3.Select(u => u.Name));
        // The draw ran and gave index 4 even though both launches came from the queue and did not
        // use it.
        Assert.Equal(4, f.Born.randomnum);

        // The queue is empty by now, so this aircraft is made new and takes the drawn type.
        f.Born.Spawngameobject3(at);
        Assert.Equal("Player" + CombatScene.AircraftNames[4], f.Born.actives3[^1].Name);
    }

    [Fact]
    public void Clearing_takes_enemy_aircraft_back_and_leaves_the_counts()
    {
        var f = Fixture();
        var at = f.Point(0f, 0f);
        f.Born.Spawngameobject(at);
        f.Born.Spawngameobject2(at);
        // Taken after the launch, so it includes the aircraft about to be cleared. An ordinary
        // return would lower it by one.
        var count = f.Em.feijinum;

        f.Born.ClearAllEnemies();

        Assert.Equal(0, f.Born.GetActiveEnemyCount());
        Assert.Equal(2, f.Born.GetPoolRemainingCount());
        Assert.Equal(count, f.Em.feijinum);
        // The enemy escort is still handed out: clearing reaches the aircraft pool alone, and the
        // active count of 0 above leaves escorts out as well.
        Assert.Single(f.Born.actives2);
    }

    [Fact]
    public void With_the_scene_sizes_four_hundred_units_are_made_at_once()
    {
        // Uses the fixture's default sizes instead of small pools, to check the amounts the real
        // scene creates.
        var f = new CombatFixture();
        Assert.Equal(CombatScene.UnitPoolSize, f.Born.Pool.Count);
        Assert.Equal(CombatScene.UnitPoolSize, f.Born.Pool2.Count);
        Assert.Equal(CombatScene.UnitPoolSize, f.Born.Pool3.Count);
        Assert.Equal(CombatScene.UnitPoolSize, f.Born.Pool4.Count);
        // Each pre-made aircraft drew its own type.
        var names = new HashSet<string>();
        foreach (var u in f.Born.Pool) names.Add(u.Name);
        Assert.Equal(5, names.Count);
    }

    // ---- the weighted draw ----

    [Theory]
    [InlineData(1, 1, 1, 1, 1, new[] { 0.2, 0.2, 0.2, 0.2, 0.2 })]
    [InlineData(1, 1, 1, 1, 6, new[] { 0.1, 0.1, 0.1, 0.1, 0.6 })]
    [InlineData(7, 7, 7, 7, 7, new[] { 0.2, 0.2, 0.2, 0.2, 0.2 })]
    [InlineData(3, 0, 1, 0, 0, new[] { 0.75, 0, 0.25, 0, 0 })]
    [InlineData(0, 0, 0, 0, 2, new[] { 0.0, 0, 0, 0, 1 })]
    public void The_type_draw_follows_the_chance_levels(int w0, int w1, int w2, int w3, int w4, double[] expected)
    {
        // The fixed seed makes the run repeatable. A type's expected share is its weight over the
        // total, so weights 1, 1, 1, 1, 6 give the last one 6 / 10 = 0.6.
        var random = new GameRandom(7);
        var counts = new int[5];
        const int draws = 20000;
        for (var i = 0; i < draws; i++) counts[EnemyBorn.WeightedDraw(random, w0, w1, w2, w3, w4)]++;

        // With 20000 draws the standard deviation of a share is at most about 0.0035, so a
        // tolerance of 0.015 is more than four times that.
        for (var k = 0; k < 5; k++) Assert.InRange(counts[k] / (double)draws, expected[k] - 0.015, expected[k] + 0.015);
        // Checked separately because the tolerance alone would let a type of weight zero appear up
        // to 300 times.
        for (var k = 0; k < 5; k++) if (expected[k] == 0) Assert.Equal(0, counts[k]);
    }

    [Fact]
    public void A_draw_whose_walk_finds_nothing_gives_the_first_type()
    {
        // Only weights that do not add up to a positive total can make the walk fall through.
        var random = new GameRandom(3);
        // Both sets of weights add up to -1. The second has positive weights after the first, yet
        // the result must still be index 0.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(0, EnemyBorn.WeightedDraw(random, 0, 0, 0, 0, -1));
            Assert.Equal(0, EnemyBorn.WeightedDraw(random, -5, 1, 1, 1, 1));
        }
    }

    [Fact]
    public void The_draw_reads_the_battle_copies_of_the_chance_levels_at_each_launch()
    {
        var f = Fixture();
        f.Pm.reconLevel = 0;
        // With a single positive weight the draw is certain, so one call is enough: fighter gives
        // index 1, and antiShip below gives index 3.
        f.Pm.fighterLevel = 4;
        f.Pm.combatLevel = 0;
        f.Pm.antiShipLevel = 0;
        f.Pm.bomberLevel = 0;
        f.Born.GenerateRandom();
        Assert.Equal(1, f.Born.randomnum);

        f.Pm.fighterLevel = 0;
        f.Pm.antiShipLevel = 9;
        f.Born.GenerateRandom();
        Assert.Equal(3, f.Born.randomnum);
    }

    // ---- the threat level and the carrier cap ----

    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(4, -1, -1)]   // unchanged
    [InlineData(5, -1, -1)]
    [InlineData(6, -1, -1)]
    [InlineData(7, 2, 3)]
    [InlineData(24, 2, 3)]
    [InlineData(25, 2, 4)]
    [InlineData(48, 2, 4)]
    [InlineData(49, 2, 5)]
    [InlineData(72, 2, 5)]
    [InlineData(73, -1, -1)]
    [InlineData(100, -1, -1)]
    [InlineData(101, 3, 5)]
    [InlineData(500, 3, 5)]
    public void The_carrier_cap_is_drawn_again_by_the_new_level(int level, int low, int high)
    {
        var random = new GameRandom(11);
        var seen = new HashSet<int>();
        // The 99 passed as the current cap lies outside all the drawn ranges, so seeing it means
        // the value was kept. With at most four possible values, 400 draws make missing one
        // practically impossible.
        for (var i = 0; i < 400; i++) seen.Add(EnemyBorn.CarrierCap(level, 99, random));

        // A low of -1 marks the levels that draw nothing and must hand back the current cap each
        // time.
        if (low < 0)
        {
            Assert.Equal(new[] { 99 }, seen);
            return;
        }
        var all = new HashSet<int>();
        for (var v = low; v <= high; v++) all.Add(v);
        Assert.Equal(all, seen); // every value of the range, and nothing else
    }

    [Fact]
    public void The_threat_level_rises_every_300_s_of_game_time_and_stands_still_with_the_clock()
    {
        var f = Fixture();
        Assert.InRange(f.Explosions.enemylv, 1, 2); // drawn before the first frame
        Assert.Equal(0, f.Born.level);

        // Stops just short of the 300 s mark. The next 0.2 s crosses it, which places the rise
        // between 299.9 and 300.1 s.
        f.Run(299.9);
        Assert.Equal(0, f.Born.level);
        f.Run(0.2);
        Assert.Equal(1, f.Born.level);
        // Gives the enemy manager a frame to copy the new threat level into its own six levels.
        f.Step();
        Assert.Equal(1, f.Em.feijiLevel);
        Assert.Equal(1, f.Em.huweijianLevel);
        Assert.Equal(1, f.Em.hangmulv);
        Assert.Equal(1, f.Em.paotaiLv);
        Assert.Equal(1, f.Em.feijinumLv);
        Assert.Equal(1, f.Em.huweijiannumLv);

        // A time scale of 0 stops game time while frames go on, so 20000 more frames must not
        // bring the next rise.
        f.Loop.Clock.TimeScale = 0f;
        f.Step(20000);
        Assert.Equal(1, f.Born.level);
    }

    [Fact]
    public void At_threat_level_5_the_cap_keeps_the_value_drawn_at_level_3()
    {
        var f = Fixture();
        f.Loop.Clock.TimeScale = 100f; // 100 s of game time per second of frames
        // One second past the third 300 s mark, at 901 s, so the level is surely 3 and its cap has
        // been drawn.
        f.RunTo(3 * 300 + 1);
        Assert.Equal(3, f.Born.level);
        var atThree = f.Explosions.enemylv;

        // Passes through levels 4 and 5, neither of which draws a new cap, so the value noted at
        // level 3 has to survive both rises.
        f.RunTo(5 * 300 + 1);
        Assert.Equal(5, f.Born.level);
        Assert.Equal(atThree, f.Explosions.enemylv);

        f.RunTo(7 * 300 + 1);
        Assert.Equal(7, f.Born.level);
        // Level 7 draws again from 2 to 3. The new value may equal the old one, so the range is
        // all that can be checked.
        Assert.InRange(f.Explosions.enemylv, 2, 3);
    }
}
