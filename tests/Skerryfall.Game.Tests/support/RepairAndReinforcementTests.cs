/*
 * Checks what the player's side regains by itself during a battle: hit points from repair, and
 * aircraft and escort ships up to their caps. Levels are written into the settings before the
 * battle starts, then game time is run and the player manager's health and counts are compared
 * with the expected rate. Aircraft and escorts are tested apart by giving the other kind a level
 * that brings its cap to zero. The counts are also held against the spawner's active lists, which
 * must agree with them.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Tests.Carrier;

namespace Skerryfall.Game.Tests.Support;

/// <summary>Automatic repair and the reinforcement of the player's aircraft and escort ships.</summary>
public class RepairAndReinforcementTests
{
    /// <summary>Repair: maxhealth / (150 − repair level) hit points every second of game time.</summary>
    [Theory]
    [InlineData(1, 201)]   // 30000 / 149
    [InlineData(100, 600)] // 30000 / 50
    public void Automatic_repair_heals_a_share_of_the_maximum_every_second(int level, int perTick)
    {
        // The share is cut to whole points: 30000 / 149 is 201.3 and heals 201, while level 100
        // gives 30000 / 50 = 600. The hujialv setting is zeroed so that the maximum is exactly
        // 30000.
        var f = new CarrierFixture(profile: s =>
        {
            CarrierFixture.NoReinforcements(s);
            s.SetInt("hujialv", 0);
            s.SetInt("weixiujiasulv", level);
        });
        var pm = f.Pm;
        Assert.Equal(30000, pm.maxhealth);
        // Low enough that six heals of 600 end at 13600, far below the maximum, so no heal is cut
        // short.
        pm.health = 10000;
        var ticks = new List<(double Time, int Gain)>();
        var last = pm.health;
        // 330 frames are 5.5 s at 60 frames a second, which holds five or six heals depending on
        // where in the second the first one falls.
        for (var i = 0; i < 5 * 60 + 30; i++)
        {
            f.Step();
            if (pm.health != last) ticks.Add((f.Time, pm.health - last));
            last = pm.health;
        }
        Assert.InRange(ticks.Count, 5, 6);
        Assert.All(ticks, t => Assert.Equal(perTick, t.Gain));
        for (var i = 1; i < ticks.Count; i++) Assert.Equal(1.0, ticks[i].Time - ticks[i - 1].Time, 0.02);
    }

    [Fact]
    public void Repair_stops_at_the_maximum_so_the_hit_points_shown_never_pass_it()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var pm = f.Pm;
        // Only 10 points are missing, less than one heal, so the heal has to be cut off at the
        // maximum.
        pm.health = pm.maxhealth - 10;
        var hp = f.Object("HPtext").GetBehaviour<Engine.Ui.Label>()!;
        var shown = new HashSet<string>();
        for (var i = 0; i < 200; i++)
        {
            f.Step();
            Assert.True(pm.health <= pm.maxhealth, $"{pm.health} after frame {i}");
            shown.Add(hp.Text);
        }
        Assert.Equal(pm.maxhealth, pm.health);
        // The set keeps each distinct text once, so two entries mean that the label went straight
        // from the hurt value to the full one. A set has no promised order; sorting by length and
        // then by text puts numbers in rising order.
        Assert.Equal(new[] { (pm.maxhealth - 10).ToString(), pm.maxhealth.ToString() }, shown.OrderBy(x => x.Length).ThenBy(x => x));
    }

    [Fact]
    public void Repair_ends_at_the_first_defeat_and_a_revival_does_not_start_it_again()
    {
        var f = new CarrierFixture(profile: CarrierFixture.NoReinforcements);
        var pm = f.Pm;
        f.Player.TakeDamage(pm.health);
        Assert.True(pm.isDefeat);
        // Longer than one repair interval, so the running repair has had time to notice the defeat
        // before the revival.
        f.Run(1.5);
        pm.FuHuo();
        // Makes room for healing again; without this loss, health at the maximum would hide a
        // repair that had restarted.
        f.Player.TakeDamage(5000);
        var hurt = pm.health;
        f.Run(4.0);
        Assert.Equal(hurt, pm.health);
    }

    /// <summary>Aircraft: the cap is the carrier-aircraft level + 10, launched one every 0.2 s while below it.</summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(4, 14)]
    public void Aircraft_are_launched_five_a_second_up_to_their_cap(int level, int cap)
    {
        // The battle is not started yet, so the first launch can be seen by itself. An escort
        // level of minus the base brings the escort cap to zero.
        var f = new CarrierFixture(start: false, profile: s =>
        {
            s.SetInt("feijinum", level);
            s.SetInt("huweijiannum", -PlayerManager.EscortCapBase);
        });
        var pm = f.Pm;
        var born = EnemyBorn.Instance!;
        // The first one went before the start, while the clock stood still.
        Assert.Equal(1, pm.feijinum);
        Assert.Single(born.actives3);
        f.Start();
        var t0 = f.Time;
        f.Game.Host.RunUntilGameTime(t0 + 1.0);
        // One launch every 0.2 s adds about five to the one already out; the range allows for one
        // more or less at the edges.
        Assert.InRange(pm.feijinum, 5, 7);
        // Time for the whole cap at 0.2 s each and a second to spare: 3.2 s for a cap of 11. The
        // two seconds after that show that launching has stopped.
        f.Run(cap * 0.2 + 1.0);
        Assert.Equal(cap, pm.feijinum);
        Assert.Equal(cap, born.actives3.Count);
        f.Run(2.0);
        Assert.Equal(cap, pm.feijinum);

        // One lost: another takes its place.
        born.Returngameobject3(born.actives3[0]);
        Assert.Equal(cap - 1, pm.feijinum);
        f.Run(0.25);
        Assert.Equal(cap, pm.feijinum);
    }

    /// <summary>Escort ships: the cap is the escort level + 4; each waits a second, then sails.</summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 7)]
    public void Escort_ships_join_one_a_second_up_to_their_cap(int level, int cap)
    {
        var f = new CarrierFixture(profile: s =>
        {
            // An aircraft level of minus the base makes that cap zero, and the last assertion
            // confirms that none were launched.
            s.SetInt("feijinum", -PlayerManager.AircraftCapBase);
            s.SetInt("huweijiannum", level);
        });
        var pm = f.Pm;
        var born = EnemyBorn.Instance!;
        var counts = new List<int>();
        // Samples once a second for three seconds beyond the cap, so the ships have time to fill
        // it and to overshoot if the cap did not hold.
        for (var s = 0; s < cap + 3; s++)
        {
            f.Run(1.0);
            counts.Add(pm.huweijiannum);
        }
        Assert.Equal(cap, pm.huweijiannum);
        Assert.Equal(cap, born.actives4.Count);
        // One a second: the count never jumps by more than one from one second to the next.
        for (var i = 1; i < counts.Count; i++) Assert.InRange(counts[i] - counts[i - 1], 0, 1);
        Assert.Equal(0, pm.feijinum);
    }
}
