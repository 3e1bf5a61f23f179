/*
 * Exercises CombatCarrier through a small subclass whose health, burst and flash rules switch
 * between the player's carrier and the enemy's. Make puts one such carrier into a CombatFixture; a
 * test then starts an effect, steps the fixture's frames and reads what came of it. Bursts are
 * counted by the rise in the fixture's Booms, flashes by the colours of the hull renderers. The
 * effects unfold over game time, so how long a test waits decides how much of a burst or fade it
 * sees. The last two tests measure allocation after a warm-up.
 */
using System.Numerics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Battle;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The carriers' damage flash, damage monitor and explosion bursts.</summary>
public class CarrierDamageEffectsTests
{
    /// <summary>A carrier of either kind, with one or more hull sprites.</summary>
    private sealed class TestCarrier : CombatCarrier
    {
        public bool PlayerKind;
        public int maxhealth = 30000;
        public int health = 30000;

        /// <summary>
        /// The player kind takes its hit points from the PlayerManager singleton, so a test sets
        /// them on f.Pm; the two fields above count for the enemy kind alone.
        /// </summary>
        protected override int MonitorMaxHealth => PlayerKind ? PlayerManager.Instance!.maxhealth : maxhealth;
        protected override int MonitorHealth => PlayerKind ? PlayerManager.Instance!.health : health;
        protected override bool MonitorAlwaysBursts => !PlayerKind;
        protected override bool FlashEndsWhite => PlayerKind;

        public void Hull(SpriteRenderer r) => AddHullSprite(r);
        public void Die() => DeathExplosions();
    }

    /// <summary>
    /// Twenty pooled explosions leave room for the largest burst here, which is ten. The carrier
    /// stands at (5, -3), about 5.8 units from the origin, so explosions scattered round the origin
    /// instead of the carrier would fail the one-unit check.
    /// </summary>
    private static (CombatFixture F, TestCarrier C, SpriteRenderer[] Hull) Make(bool playerKind, int hulls = 1)
    {
        var f = new CombatFixture(CombatFixture.SmallPools(explosions: 20));
        var obj = f.Scene.CreateObject("Carrier", playerKind ? CombatTags.Player : CombatTags.Enemy);
        obj.Transform.Position = new Vector3(5f, -3f, 0f);
        var c = obj.AddBehaviour<TestCarrier>();
        c.PlayerKind = playerKind;
        var hull = new SpriteRenderer[hulls];
        for (var i = 0; i < hulls; i++)
        {
            var h = f.Scene.CreateObject("hull" + i, "Untagged", obj);
            hull[i] = h.AddBehaviour<SpriteRenderer>();
            c.Hull(hull[i]);
        }
        return (f, c, hull);
    }

    /// <summary>
    /// The rows sit on both sides of each boundary. For a maximum of 30000 these are 15000 (half),
    /// 10000 (a third), 3000 (a tenth) and 300 (a hundredth), and a value exactly on one belongs to
    /// the band below it.
    /// </summary>
    [Theory]
    [InlineData(30000, 15000, 0, 3)]
    [InlineData(30000, 14999, 0, 3)]
    [InlineData(30000, 10001, 0, 3)]
    [InlineData(30000, 10000, 0, 5)]
    [InlineData(30000, 3001, 0, 5)]
    [InlineData(30000, 3000, 0, 8)]
    [InlineData(30000, 301, 0, 8)]
    [InlineData(30000, 300, 7, 7)]     // at or below a hundredth: unchanged
    [InlineData(30000, 15001, 4, 4)]   // above half: unchanged
    [InlineData(30000, 0, 10, 10)]
    [InlineData(100, 50, 0, 3)]        // 100/3 = 33 < 50 ≤ 50
    [InlineData(100, 33, 0, 5)]        // 33 is not above 100/3
    public void The_monitor_sets_the_explosion_count_from_the_hit_points(int m, int h, int before, int after)
    {
        Assert.Equal(after, CombatCarrier.MonitorCount(m, h, before));
    }

    /// <summary>
    /// At exactly half, 15000 of 30000, the count becomes 3 for both kinds, yet the player's
    /// carrier shows nothing because its burst needs health strictly below half.
    /// </summary>
    [Theory]
    [InlineData(false, 15000, 3)] // the enemy carrier bursts every time
    [InlineData(true, 15000, 0)]  // the player carrier only below half
    [InlineData(true, 14999, 3)]
    [InlineData(false, 3000, 8)]
    [InlineData(true, 3000, 8)]
    [InlineData(false, 29000, 0)] // count still 0: a burst of nothing
    public void The_monitor_shows_a_burst_of_its_count_spaced_0_2_s(bool playerKind, int health, int explosions)
    {
        var (f, c, _) = Make(playerKind);
        if (playerKind)
        {
            f.Pm.maxhealth = 30000;
            f.Pm.health = health;
            f.Pm.startmaxhealth = 30000;
            f.Pm.hujiaLv = 0;
        }
        else c.health = health;
        var booms = f.Booms;

        c.HPexplosinnum();
        // The largest burst here, eight, shows its last explosion at 8 x 0.2 = 1.6 s and sounds it
        // at 1.9 s, so 2.5 s hears them all before the next period adds more.
        f.Run(2.5); // within the first 3 s period; each explosion sounds 0.3 s after it shows

        Assert.Equal(explosions, (int)(f.Booms - booms));
    }

    [Fact]
    public void A_burst_shows_its_explosions_0_2_s_apart_within_one_unit_of_the_carrier()
    {
        var (f, c, _) = Make(playerKind: false);
        c.explosinnum = 3;
        var t0 = f.Time;
        var shownAt = new List<double>();
        var before = f.Explosions.GetActiveExplosionCount();

        c.CreateMultipleExplosions();
        for (var i = 0; i < 50; i++)
        {
            f.Step();
            var live = f.Explosions.actives;
            foreach (var e in live)
                Assert.True(Vector2.Distance(e.Transform.Position2, c.Transform.Position2) <= 1.0001f);
            // A rise in the live count marks a new explosion. Since the count is taken again every
            // frame, one returning to the pool lowers the mark too and does not hide the next one
            // shown.
            if (live.Count > before) shownAt.Add(f.Time - t0);
            before = live.Count;
        }

        Assert.Equal(3, shownAt.Count);
        Assert.Equal(0.2, shownAt[0], 1);
        Assert.Equal(0.4, shownAt[1], 1);
        Assert.Equal(0.6, shownAt[2], 1);
    }

    [Fact]
    public void The_burst_reads_its_count_afresh_so_a_death_extends_it()
    {
        var (f, c, _) = Make(playerKind: false);
        c.explosinnum = 1;
        var booms = f.Booms;
        c.CreateMultipleExplosions();
        // At 0.1 s the first explosion, due at 0.2 s, is still to come. Raising the count from 1
        // to 4 then gives four in all, not five, so the new value replaces the old one.
        f.Run(0.1);
        c.explosinnum = 4; // raised while it runs
        f.Run(1.5);
        Assert.Equal(4, (int)(f.Booms - booms));

        booms = f.Booms;
        c.Die();
        Assert.Equal(CombatCarrier.DeathBurst, c.explosinnum);
        // Ten explosions end at 2.0 s and the last sounds at 2.3 s, just inside this wait.
        f.Run(2.5);
        Assert.Equal(10, (int)(f.Booms - booms));
    }

    [Fact]
    public void While_the_battle_is_halted_random_explosions_are_not_shown()
    {
        var (f, c, _) = Make(playerKind: false);
        c.explosinnum = 5;
        f.Pm.isDefeat = true;
        var booms = f.Booms;

        c.CreateMultipleExplosions();
        // Five explosions would all have sounded by 1.3 s, so the silence is not a matter of
        // stopping too early.
        f.Run(1.5);

        Assert.Equal(0, (int)(f.Booms - booms));
        Assert.Equal(0, f.Explosions.GetActiveExplosionCount());
    }

    [Fact]
    public void A_random_explosion_is_shown_at_a_temporary_point_that_leaves_0_1_s_later()
    {
        var (f, c, _) = Make(playerKind: false);

        c.CreateRandomExplosion();
        var point = f.Scene.Find(CombatCarrier.TempPointName);
        Assert.NotNull(point);
        var shown = f.Explosions.actives[^1];
        Assert.Equal(point!.Transform.Position, shown.Transform.Position);

        f.Run(0.12);
        Assert.Null(f.Scene.Find(CombatCarrier.TempPointName));

        // The next explosion reuses the point rather than leaving more objects behind.
        var objects = f.Scene.Objects.Count;
        c.CreateRandomExplosion();
        // An unchanged object count means that the point and the explosion both came from objects
        // the scene already held, even though Find no longer returned the point.
        Assert.Equal(objects, f.Scene.Objects.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_flashes_the_hull_red_and_fades_back_over_0_2_s(bool playerKind)
    {
        var (f, c, hull) = Make(playerKind, hulls: playerKind ? 4 : 1);
        // A colour that is neither white nor the tint tells the two endings apart: the enemy's
        // hull returns to this one, the player's ends white.
        var before = new Color(120, 140, 160);
        foreach (var h in hull) h.Color = before;

        c.CardImageEffect();
        foreach (var h in hull) Assert.Equal(CombatCarrier.FlashTint, h.Color);

        f.Step(2); // one frame waited, then the fade has begun
        var mid = hull[0].Color;
        Assert.NotEqual(CombatCarrier.FlashTint, mid);
        // Green falls here for both kinds, while a fade toward white could not lower it. The
        // player's hull thus heads for its old colour as well, and white comes in only at the end.
        Assert.True(mid.G < CombatCarrier.FlashTint.G, "fading toward the colour from before");

        f.Run(0.3);
        var end = playerKind ? Color.White : before;
        foreach (var h in hull) Assert.Equal(end, h.Color);
    }

    [Fact]
    public void A_second_hit_mid_flash_remembers_the_half_faded_colour_so_the_enemy_hull_keeps_a_blush()
    {
        var (f, c, hull) = Make(playerKind: false);
        hull[0].Color = Color.White;

        c.CardImageEffect();
        f.Step(4);
        var midway = hull[0].Color;
        // The second call takes the colour it finds, here the half-faded one, as the colour to go
        // back to. The original white is forgotten, so the enemy's hull settles on midway.
        c.CardImageEffect();
        f.Run(0.4);

        Assert.Equal(midway, hull[0].Color);
        Assert.NotEqual(Color.White, hull[0].Color);
    }

    [Fact]
    public void The_flash_stands_still_while_the_clock_is_stopped()
    {
        var (f, c, hull) = Make(playerKind: true);
        c.CardImageEffect();
        f.Step(3);
        var held = hull[0].Color;
        f.Loop.Clock.TimeScale = 0f;
        // Frames are stepped by number because Run waits for game time and would fail on a stopped
        // clock.
        f.Step(60);
        Assert.Equal(held, hull[0].Color);
        f.Loop.Clock.TimeScale = 1f;
        f.Run(0.3);
        Assert.Equal(Color.White, hull[0].Color);
    }

    [Fact]
    public void Restarting_the_effects_allocates_nothing_once_warm()
    {
        var (f, c, _) = Make(playerKind: false);
        c.explosinnum = 2;
        // The first start of each effect may allocate, so all of them run once before anything is
        // measured.
        c.CardImageEffect();
        c.CreateMultipleExplosions();
        c.HPexplosinnum();
        c.CreateRandomExplosion();
        f.Run(0.5);
        // Restarts with no frame between leave ended routines listed until half the runner's list is ended ones:
        // warm that list to its working size too.
        for (var i = 0; i < 20; i++)
        {
            c.CardImageEffect();
            c.CreateMultipleExplosions();
            c.HPexplosinnum();
        }

        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                c.CardImageEffect();
                c.CreateMultipleExplosions();
                c.HPexplosinnum();
            }
        }));
    }

    [Fact]
    public void A_badly_damaged_carrier_shows_its_bursts_frame_after_frame_without_allocating()
    {
        var (f, c, _) = Make(playerKind: false);
        c.health = 2000; // a count of 8 every 3 s
        c.HPexplosinnum();
        f.Run(7); // warm: points, explosions and routine slots at their working numbers
        var booms = f.Booms;

        var before = GC.GetAllocatedBytesForCurrentThread();
        // Six seconds span two periods of eight explosions, hence 16 sounds even though the window
        // opens mid-burst: about five are left of the burst begun at 6 s, eight follow from 9 s
        // and three from 12 s.
        f.Run(6);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(16, (int)(f.Booms - booms));

        // Six seconds more, as often as it takes to see a reading that is the battle's own.
        if (allocated > 0) allocated = Math.Min(allocated, AllocationMeter.Least(() => f.Run(6), runs: 2));
        Assert.Equal(0, allocated);
    }
}
