/*
 * Checks the name and count pairs that PoolReport.Collect adds to a list supplied by the caller.
 * Read turns them into a map and checks the names on the way; the tests then compare the counts
 * with what they launched. Collect takes the battle from static state, so it must also work when
 * that state has been reset.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;
using Skerryfall.Tests;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The live counts per pool that the headless run reports.</summary>
public class PoolReportTests
{
    /// <summary>
    /// Fails on a repeated name, which a plain map would hide by overwriting, and on a name that is
    /// not "live" followed by a capital and letters only.
    /// </summary>
    private static Dictionary<string, int> Read()
    {
        var list = new List<(string Name, int Count)>();
        PoolReport.Collect(list);
        var map = new Dictionary<string, int>();
        foreach (var (name, count) in list)
        {
            Assert.True(map.TryAdd(name, count), $"{name} twice");
            Assert.Matches("^live[A-Z][A-Za-z]*$", name);
        }
        return map;
    }

    [Fact]
    public void The_report_counts_what_each_pool_has_out()
    {
        var f = new CombatFixture(CombatFixture.SmallPools());
        var at = f.Point(0f, 0f);
        var dock = f.Point(300f, 300f);
        f.Bullets.SpawnBullect(at);
        f.Bullets.SpawnBullect(at);
        f.Bullets.SpawnBullect2(at);
        f.Bullets.SpawnBullect6(at);
        f.Explosions.SpawnExplosion(at);
        f.Born.Spawngameobject(dock);
        f.Born.Spawngameobject3(dock);
        f.Born.Spawngameobject3(dock);
        f.Born.Spawngameobject4(dock);

        // Read before any frame runs, so nothing has had time to return, hit or explode.
        var r = Read();

        Assert.Equal(2, r["livePlayerBullets"]);
        Assert.Equal(1, r["liveEnemyBullets"]);
        Assert.Equal(0, r["livePlayerMissiles"]);
        Assert.Equal(0, r["liveEnemyMissiles"]);
        Assert.Equal(0, r["livePlayerHomingMissiles"]);
        Assert.Equal(1, r["liveEnemyHomingMissiles"]);
        // The total over the six projectile pools: 2 + 1 + 0 + 0 + 0 + 1.
        Assert.Equal(4, r["liveProjectiles"]);
        Assert.Equal(1, r["liveExplosions"]);
        Assert.Equal(1, r["liveEnemyFeiJi"]);
        Assert.Equal(0, r["liveEnemyHuWeiJian"]);
        Assert.Equal(2, r["livePlayerFeiJi"]);
        Assert.Equal(1, r["livePlayerHuWeiJian"]);

        // At 1.1 s the shots are past their 1 s flight and the first explosion, gone after 0.3 s,
        // has been taken back.
        f.Run(1.1);
        r = Read();
        Assert.Equal(0, r["liveProjectiles"]);
        Assert.Equal(1, r["liveExplosions"]); // the homing missile's end
    }

    [Fact]
    public void Without_a_battle_every_pool_counts_zero_and_collecting_allocates_nothing()
    {
        GameStatics.ResetAll();
        var r = Read();
        // Six projectile pools, their total, the explosions and four kinds of unit make 12
        // entries, present even with no battle.
        Assert.Equal(12, r.Count);
        Assert.All(r.Values, v => Assert.Equal(0, v));

        var f = new CombatFixture(CombatFixture.SmallPools());
        // Room for 32 entries is more than the 12 collected, so the list itself never grows while
        // allocations are measured.
        var list = new List<(string Name, int Count)>(32);
        PoolReport.Collect(list);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                list.Clear();
                PoolReport.Collect(list);
            }
        }));
        Assert.NotNull(f.Pm);
    }
}
