/*
 * Plays real battles through a carrier fixture to check the timing, missile counts and button
 * states of fire support, the revival barrage and the speed boost. Tests tap buttons or call the
 * player manager, advance game time in fixed steps, and read the manager's flags: huoli while a
 * barrage fires, hlzy while it cools down, and addhlzy from the press to the end of both. The
 * boost is followed the same way through speed, jiasu and addspeed. RunWhile turns the moment a
 * flag drops into a game time, from which the durations are worked out.
 */
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Tests.Carrier;

namespace Skerryfall.Game.Tests.Support;

/// <summary>Fire support, the revival barrage and the speed boost, with their cool-downs, countdowns and buttons.</summary>
public class FireSupportTests
{
    /// <summary>Straight missiles made up front: more than two barrages, so no missile is used twice in a test.</summary>
    private const int MissilePool = 2100;

    /// <summary>
    /// Reinforcements are switched off first and the test's own profile is applied after, so a test
    /// can override any of those settings. The missile pool size is set on the scene's spawner
    /// through the configure callback.
    /// </summary>
    private static CarrierFixture Battle(Action<Engine.Storage.MemorySettingsStore>? profile = null) =>
        new(profile: s =>
        {
            CarrierFixture.NoReinforcements(s);
            profile?.Invoke(s);
        }, configure: scene => scene.FindBehaviour<BulletSpawner>()!.daodanpoolSize = MissilePool);

    private static bool Dark(Engine.Ui.Button b) => b.Color == PlayerManager.BusyButtonColor;

    /// <summary>
    /// Fire support launches 99 volleys of ten over 4.95 s, then cools down for 30 − 0.15 × level seconds with a
    /// countdown; the button is dark from the press to the end of the cool-down.
    /// </summary>
    [Theory]
    [InlineData(1, 29.85, 29)]
    [InlineData(20, 27.0, 26)]
    public void Fire_support_fires_990_missiles_then_cools_down_with_a_countdown(int level, double cooldown, int firstCount)
    {
        // At level 20 the cool-down is 30 − 0.15 × 20 = 27 s. The first number read is 26, because
        // a frame has already run off the 27 and the label shows whole seconds rounded down; 29.85
        // gives 29 in the same way.
        var f = Battle(s => s.SetInt("huolizhiyuanlv", level));
        var pm = f.Pm;
        var button = pm.huolizhiyuanButton!;
        var label = pm.hlzytimeText!;
        Assert.False(Dark(button));
        Assert.False(label.Owner.ActiveSelf);
        // The counter is taken before the tap so that it sees the first volley too.
        var missiles = f.Count(ProjectilePool.PlayerMissile);

        f.Tap("huolizhiyuanButton");
        var t0 = f.Time;
        Assert.True(pm.huoli);
        Assert.True(pm.addhlzy);
        f.Step();
        Assert.True(Dark(button));

        // huoli is true only while volleys are leaving, so its fall marks the end of the barrage:
        // 99 volleys 0.05 s apart make 4.95 s, and ten missiles each make 990.
        var barrage = RunWhile(f, () => pm.huoli);
        Assert.Equal(4.95, barrage - t0, 0.02);
        Assert.Equal(990, missiles.Count);
        Assert.True(pm.hlzy);
        Assert.True(label.Owner.ActiveSelf);
        f.Step();
        Assert.Equal(firstCount.ToString(), label.Text);

        var ready = RunWhile(f, () => pm.addhlzy);
        Assert.Equal(cooldown, ready - barrage, 0.02);
        // The tolerance is twice that of the single phases, since each of the two measured phases
        // may be off by its own 0.02 s.
        Assert.Equal(4.95 + cooldown, ready - t0, 0.04);
        Assert.False(pm.hlzy);
        Assert.False(label.Owner.ActiveSelf);
        f.Step();
        Assert.False(Dark(button));
        // Counted again after the cool-down, to show that no late volley was fired during it.
        Assert.Equal(990, missiles.Count);
    }

    /// <summary>Runs until the condition is false; answers the game time it turned false at.</summary>
    private static double RunWhile(CarrierFixture f, Func<bool> condition, double limit = 60)
    {
        // The limit keeps a flag that never drops from looping forever; the assertion then fails
        // the test. The answer is accurate to one step, about 0.017 s at 60 frames a second, which
        // is why callers allow 0.02.
        var end = f.Time + limit;
        while (condition() && f.Time < end) f.Step();
        Assert.False(condition(), "still so after " + limit + " s");
        return f.Time;
    }

    [Fact]
    public void The_ten_launch_points_fan_out_up_to_ten_degrees_either_way_for_every_volley()
    {
        var f = Battle();
        var pm = f.Pm;
        Assert.True(pm.firePosition.Length >= 10);
        var carrier = f.Carrier.Transform.Rotation;
        var spread = new List<float>();
        for (var v = 0; v < 20; v++)
        {
            pm.Volley();
            foreach (var p in pm.firePosition)
            {
                // Rotations are read as 0 to 360 degrees, so a turn to the other side is brought
                // back below zero: 355 becomes −5, which the range check can then accept.
                var turn = p!.Transform.LocalRotation > 180f ? p.Transform.LocalRotation - 360f : p.Transform.LocalRotation;
                Assert.InRange(turn, -10f, 10f);
                spread.Add(turn);
            }
        }
        // The widest possible spread is 20 degrees. Over 20 volleys of at least ten points, more
        // than 15 must be seen, which a fixed or one-sided fan would not reach.
        Assert.True(spread.Max() - spread.Min() > 15f, "the points do not fan out");
        Assert.Equal(carrier, f.Carrier.Transform.Rotation);
        // Each missile leaves along its launch point's heading.
        f.Step();
        // The newest missile in the active list should be from the tenth launch point, index 9, as
        // the volley goes through the points in order. No other volley may come in between, or the
        // point would have turned again.
        var last = f.Bullets.activeBullects3[^1];
        Assert.Equal(pm.firePosition[9]!.Transform.Rotation, last.Transform.Rotation, 1);
    }

    [Fact]
    public void A_second_press_while_fire_support_is_busy_only_clicks()
    {
        var f = Battle();
        var missiles = f.Count(ProjectilePool.PlayerMissile);
        var plays = f.Plays;
        f.Tap("huolizhiyuanButton");
        f.Run(0.5);
        // The second press comes half a second into the barrage, while addhlzy still holds the
        // button busy. A second barrage would push the count past 990 in the 5 s that follow.
        f.Tap("huolizhiyuanButton");
        f.Run(5.0);
        Assert.Equal(990, missiles.Count);
        Assert.True(f.Pm.hlzy);
        // The lower bound is two clicks plus 33 barrage sounds, one for every three of the 99
        // volleys. It is a minimum because other battle sounds are counted as well.
        Assert.True(f.Plays - plays >= 2 + 33, "two clicks and the barrage sound");
    }

    [Fact]
    public void Pausing_freezes_the_barrage_and_the_countdown_and_resuming_carries_on()
    {
        var f = Battle();
        var pm = f.Pm;
        var missiles = f.Count(ProjectilePool.PlayerMissile);
        f.Tap("huolizhiyuanButton");
        f.Run(1.0);
        f.Tap("zantingButton");
        // Read after the pause tap, so missiles launched up to that moment are not mistaken for
        // ones fired while paused.
        var launched = missiles.Count;
        f.Step(120);
        Assert.Equal(launched, missiles.Count);
        Assert.True(pm.huoli);
        f.Tap("jixuButton");
        // The barrage must finish with exactly the missing volleys: the total is still 990, so the
        // pause neither drops volleys nor starts the barrage over.
        RunWhile(f, () => pm.huoli);
        Assert.Equal(990, missiles.Count);

        f.Run(2.0);
        f.Tap("zantingButton");
        var text = pm.hlzytimeText!.Text;
        var left = pm.hlzynum;
        f.Step(180);
        Assert.Equal(text, pm.hlzytimeText.Text);
        Assert.Equal(left, pm.hlzynum);
        f.Tap("jixuButton");
        f.Run(1.1);
        // After 1.1 s of resumed play the countdown must have lost more than a second, which shows
        // that it runs again.
        Assert.True(pm.hlzynum < left - 1f);
    }

    [Fact]
    public void A_revival_fires_a_free_barrage_that_sets_no_flags_and_runs_alongside_fire_support()
    {
        var f = Battle();
        var pm = f.Pm;
        var missiles = f.Count(ProjectilePool.PlayerMissile);
        f.Tap("huolizhiyuanButton");
        f.Step();
        // One point more than the health left, so the hit is certain to defeat the player while
        // the fire support barrage is still under way.
        f.Player.TakeDamage(pm.health + 1);
        Assert.True(pm.isDefeat);
        f.Step();
        pm.FuHuo();
        Assert.False(pm.isDefeat);
        Assert.Equal(pm.maxhealth, pm.health);
        // 5.2 s outlasts the 4.95 s of a barrage, so both have finished. Together they use 1980
        // missiles, which still fits the pool of 2100.
        f.Run(5.2);
        Assert.Equal(2 * 990, missiles.Count);
        Assert.True(pm.hlzy); // the fire support's own cool-down only

        // A revival barrage alone leaves fire support ready.
        var g = Battle();
        var more = g.Count(ProjectilePool.PlayerMissile);
        g.Player.TakeDamage(g.Pm.health);
        g.Step();
        g.Pm.FuHuo();
        Assert.False(g.Pm.huoli);
        g.Run(5.2);
        Assert.Equal(990, more.Count);
        Assert.False(g.Pm.addhlzy);
        Assert.False(g.Pm.huoli);
        Assert.False(g.Pm.hlzy);
    }

    /// <summary>The boost adds 4 to the speed for 10 s, then cools down for 20 − 0.15 × level seconds with a countdown.</summary>
    [Theory]
    [InlineData(1, 19.85, 19)]
    [InlineData(10, 18.5, 18)]
    public void The_speed_boost_gives_speed_10_for_10_s_then_cools_down(int level, double cooldown, int firstCount)
    {
        var f = Battle(s => s.SetInt("jiasulv", level));
        var pm = f.Pm;
        // The speed without a boost is 6, so the added 4 gives the 10 checked below, and any value
        // above 6 means that the boost is running.
        Assert.Equal(6f, pm.speed);
        var label = pm.jiasutimeText!;
        f.Tap("jiasuButton");
        var t0 = f.Time;
        Assert.Equal(10f, pm.speed);
        Assert.True(pm.addspeed);
        f.Step();
        Assert.True(Dark(pm.jiasuButton!));
        // The carrier runs at the boosted speed.
        var y0 = f.Carrier.Transform.Position.Y;
        f.Run(1.0);
        // At speed 10 the carrier covers 10 units in one second; the margin of 0.25 allows for a
        // frame more or less.
        Assert.Equal(10f, f.Carrier.Transform.Position.Y - y0, 0.25f);

        f.Tap("jiasuButton"); // busy: a click and nothing else
        Assert.Equal(10f, pm.speed);

        var boosted = RunWhile(f, () => pm.speed > 6f);
        // Measured from the first press although the button was tapped again a second later, so
        // this also proves that the busy press does not lengthen the boost.
        Assert.Equal(10.0, boosted - t0, 0.02);
        Assert.True(pm.jiasu);
        Assert.True(label.Owner.ActiveSelf);
        f.Step();
        Assert.Equal(firstCount.ToString(), label.Text);
        var ready = RunWhile(f, () => pm.addspeed);
        Assert.Equal(cooldown, ready - boosted, 0.02);
        Assert.Equal(6f, pm.speed);
        Assert.False(label.Owner.ActiveSelf);
        f.Step();
        Assert.False(Dark(pm.jiasuButton!));
    }

    [Fact]
    public void Before_any_cool_down_the_countdowns_hold_their_full_length()
    {
        var f = Battle(s =>
        {
            s.SetInt("huolizhiyuanlv", 20);
            s.SetInt("jiasulv", 10);
        });
        f.Run(2.0);
        // The level already counts before the first use: 30 − 0.15 × 20 = 27 for fire support, and
        // 20 − 0.15 × 10 = 18.5 for the boost. The two seconds run before this show that an idle
        // countdown does not tick.
        Assert.Equal(27f, f.Pm.hlzynum, 3);
        Assert.Equal(18.5f, f.Pm.jiasunum, 3);
        Assert.Equal(PlayerManager.ReadyButtonColor, f.Pm.jiasuButton!.Color);
        Assert.Equal(71, PlayerManager.ReadyButtonColor.A); // 0.28 of full
    }
}
