using Skerryfall.Game.Battle;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>
/// Once warm, the pools create no garbage: taking and returning, the timed returns, missile explosions and the
/// homing missiles' re-targeting. A correctness check on allocation counts, not a timing.
/// </summary>
public class PoolAllocationTests
{
    [Fact]
    public void Taking_and_returning_from_every_pool_allocates_nothing_once_warm()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(units: 4, projectiles: 8, explosions: 8));
        var at = f.Point(0f, 0f);
        // Each pool's units wait far from the shots and from the other pools' units (the two sides' aircraft and
        // escorts would fight and ram each other), so nothing hits anything and every unit comes back by the test.
        var dock1 = f.Point(500f, 500f);
        var dock2 = f.Point(-500f, 500f);
        var dock3 = f.Point(500f, -500f);
        var dock4 = f.Point(-500f, -500f);
        var b = f.Bullets;
        var born = f.Born;
        void Round(bool frame)
        {
            f.Explosions.ClearAllExplosions();
            b.SpawnBullect(at); b.SpawnBullect2(at); b.SpawnBullect3(at);
            b.SpawnBullect4(at); b.SpawnBullect5(at); b.SpawnBullect6(at);
            born.Spawngameobject(dock1); born.Spawngameobject2(dock2); born.Spawngameobject3(dock3); born.Spawngameobject4(dock4);
            if (frame) f.Step();
            b.ReturnBullect(b.activeBullects[0]); b.ReturnBullect2(b.activeBullects2[0]);
            b.ReturnBullect3(b.activeBullects3[0]); b.ReturnBullect4(b.activeBullects4[0]);
            b.ReturnBullect5(b.activeBullects5[0]); b.ReturnBullect6(b.activeBullects6[0]);
            born.Returngameobject(born.actives[0]); born.Returngameobject2(born.actives2[0]);
            born.Returngameobject3(born.actives3[0]); born.Returngameobject4(born.actives4[0]);
            b.ReturnBullect(at); // ignored returns too
            born.Returngameobject(at);
            if (frame) f.Step();
        }
        // Warm: every pooled object has had a frame out (its start) and every list its working size, the routine
        // runner's too for rounds with no frame between (ended routines are swept out by the frame's routine pass,
        // or once they make half the list).
        for (var i = 0; i < 20; i++) Round(frame: true);
        for (var i = 0; i < 20; i++) Round(frame: false);

        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 500; i++) Round(frame: false);
        }));
    }

    [Fact]
    public void A_steady_battle_of_shots_timed_returns_explosions_and_homing_missiles_allocates_nothing_per_frame()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(units: 4, projectiles: 64, explosions: 64));
        var targets = new[]
        {
            f.Probe(CombatTags.Enemy, 8f, 20f), f.Probe(CombatTags.Enemy, -12f, 25f),
            f.Probe(CombatTags.Player, 5f, -20f), f.Probe(CombatTags.Player, -9f, -15f),
        };
        var up = f.Point(0f, 0f, 0f);
        var down = f.Point(0f, 0f, 180f);
        var b = f.Bullets;
        var frame = 0;
        void Frame()
        {
            // A volley every few frames: bullets and missiles of both sides, homing missiles chasing the probes.
            if (frame++ % 4 == 0)
            {
                b.SpawnBullect(up); b.SpawnBullect2(down); b.SpawnBullect3(up);
                b.SpawnBullect4(down); b.SpawnBullect5(up); b.SpawnBullect6(down);
            }
            // Targets dodge about so the homing missiles switch between them.
            foreach (var t in targets) t.Transform.Position = t.Transform.Position with { X = -t.Transform.Position.X };
            f.Step();
        }
        for (var i = 0; i < 600; i++) Frame(); // warm: every pool at its working size

        var hits = 0;
        foreach (var t in targets)
        {
            hits += t.Hits.Count;
            t.Hits.Clear();
            t.Hits.Capacity = 10000; // the probes' own records are not the game's
        }
        var exploded = f.Explosions.GetActiveExplosionCount();
        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 600; i++) Frame();
        });

        Assert.True(hits > 0 && exploded > 0, "the battle was busy");
        var hitsAfter = 0;
        foreach (var t in targets) hitsAfter += t.Hits.Count;
        Assert.True(hitsAfter > 0, "the measured frames were busy too");
        Assert.Equal(0, allocated);
    }
}
