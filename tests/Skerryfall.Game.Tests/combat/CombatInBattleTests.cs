/*
 * Enters the full battle scene through GameTestHost, checks that the combat singletons exist and
 * their pools are complete, then steps it with the clock waiting and with it running to see that
 * no exception is counted.
 */
using Skerryfall.Game.Battle;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Spawning;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Tests.Combat;

/// <summary>The combat objects as the real battle scene builds them.</summary>
public class CombatInBattleTests
{
    [Fact]
    public void The_battle_holds_the_spawners_with_their_pools_made_and_runs_without_faults()
    {
        var game = new GameTestHost();
        game.EnterBattle();

        var bullets = BulletSpawner.Instance!;
        var explosions = ExplosionSpawner.Instance!;
        var born = EnemyBorn.Instance!;
        Assert.NotNull(EnemyManager.Instance);
        Assert.NotNull(FeiJiPositionManager.Instance);
        Assert.NotNull(HuWeiJianPositionManager.Instance);
        Assert.Same(game.Scene, bullets.Scene);
        for (var i = 0; i < 6; i++)
        {
            var p = bullets.PoolOf((ProjectilePool)i);
            // Waiting and active objects are added together, so the total holds even if some are
            // already out of the queue when the test looks. The same goes for the explosion and
            // unit pools below.
            Assert.Equal(CombatScene.ProjectilePoolSize, p.Queue.Count + p.Actives.Count);
        }
        Assert.Equal(CombatScene.ExplosionPoolSize, explosions.Pool.Count + explosions.actives.Count);
        Assert.Equal(CombatScene.UnitPoolSize, born.Pool.Count + born.actives.Count);
        Assert.Equal(CombatScene.UnitPoolSize, born.Pool2.Count + born.actives2.Count);
        Assert.InRange(explosions.enemylv, 1, 2);

        // The battle waits behind its start panel: nothing the pools hold moves until the clock runs.
        game.Step(30);
        Assert.Equal(0, game.Loop.ExceptionCount);
        var list = new List<(string Name, int Count)>();
        PoolReport.Collect(list);
        Assert.Contains(list, e => e.Name == PoolReport.ExplosionsKey);

        game.Loop.Clock.TimeScale = 1f;
        game.Host.RunUntilGameTime(game.Loop.Clock.Time + 5);
        Assert.Equal(0, game.Loop.ExceptionCount);
        // A halted battle could also pass five seconds without an exception, so this makes sure it
        // was still being fought.
        Assert.False(CombatRules.Halted);
    }
}
