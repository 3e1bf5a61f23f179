using System.Numerics;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Tests.Combat;
using Skerryfall.Game.Units;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.EnemyCarrier;

/// <summary>
/// Once warm, enemy carriers and chests make no garbage per frame: sailing, target checks, station changes, the
/// launch routines looking at their caps, hits with their flash, the damage monitor's bursts, and chests going out
/// and back. A check on allocation counts, not a timing.
/// </summary>
public class EnemyAllocationTests
{
    [Fact]
    public void Carriers_in_a_fight_and_chests_going_out_and_back_allocate_nothing_per_frame_once_warm()
    {
        var f = new CombatFixture(CombatFixture.SmallPools(units: 4, projectiles: 8, explosions: 24));
        f.Probe(CombatTags.Player, 0f, 0f).Hits.Capacity = 10000; // the probe's own record is not the game's
        var x = f.Explosions;
        x.SpawnEnemy(f.Point(10f, 0f));
        x.SpawnEnemy(f.Point(13f, 2f));
        x.SpawnEnemy(f.Point(200f, 0f)); // far: it approaches
        var fleet = new List<Enemy>();
        foreach (var c in x.actives2)
        {
            var e = c.GetBehaviour<Enemy>()!;
            // No launches: the aircraft and escorts are not what is measured here.
            e.feijispawnPosition = null;
            e.huweijianspawnPosition = null;
            fleet.Add(e);
        }
        var chestPoint = f.Point(5f, 5f);
        var frame = 0;
        void Frame()
        {
            if (frame++ % 20 == 0)
                foreach (var e in fleet) e.TakeDamage(40); // flashes, and in time the monitor's bursts
            if (frame % 7 == 0) x.SpawnBaoXiang(chestPoint);
            if (frame % 7 == 3 && x.actives3.Count > 0) x.ReturnBaoXiangToPool(x.actives3[0]);
            f.Step();
        }
        f.Step();
        foreach (var e in fleet) e.health = e.maxhealth * 2 / 5; // below half: every monitor look bursts
        for (var i = 0; i < 600; i++) Frame(); // warm: every explosion of the pool has been out once

        var allocated = AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 600; i++) Frame();
        });

        Assert.All(fleet, e => Assert.True(e.Owner.ActiveSelf));
        Assert.True(fleet[0].explosinnum >= 3, "no bursts were measured");
        Assert.Equal(0, allocated);
    }
}
