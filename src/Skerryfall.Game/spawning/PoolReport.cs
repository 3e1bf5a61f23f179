using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// How many projectiles, explosions and units each pool of the running battle has out now, for the headless run's
/// report. Allocation-free: the names are constants and the pairs go into the caller's list.
/// </summary>
public static class PoolReport
{
    /// <summary>Projectile pools in pool order (<see cref="ProjectilePool"/>).</summary>
    public static readonly ImmutableArray<string> ProjectileKeys =
    [
        "livePlayerBullets", "liveEnemyBullets", "livePlayerMissiles",
        "liveEnemyMissiles", "livePlayerHomingMissiles", "liveEnemyHomingMissiles",
    ];

    public const string ProjectilesKey = "liveProjectiles";
    public const string ExplosionsKey = "liveExplosions";
    public const string EnemyFeiJiKey = "liveEnemyFeiJi";
    public const string EnemyHuWeiJianKey = "liveEnemyHuWeiJian";
    public const string PlayerFeiJiKey = "livePlayerFeiJi";
    public const string PlayerHuWeiJianKey = "livePlayerHuWeiJian";

    /// <summary>
    /// Appends (name, count) for every pool: each projectile pool, all projectiles together, explosions, and the
    /// four unit pools. A spawner missing from the running scene counts 0.
    /// </summary>
    public static void Collect(List<(string Name, int Count)> into)
    {
        var bullets = Live(BulletSpawner.Instance);
        var total = 0;
        for (var i = 0; i < ProjectileKeys.Length; i++)
        {
            var n = bullets?.PoolOf((ProjectilePool)i).Actives.Count ?? 0;
            total += n;
            into.Add((ProjectileKeys[i], n));
        }
        into.Add((ProjectilesKey, total));

        into.Add((ExplosionsKey, Live(ExplosionSpawner.Instance)?.GetActiveExplosionCount() ?? 0));

        var born = Live(EnemyBorn.Instance);
        into.Add((EnemyFeiJiKey, born?.actives.Count ?? 0));
        into.Add((EnemyHuWeiJianKey, born?.actives2.Count ?? 0));
        into.Add((PlayerFeiJiKey, born?.actives3.Count ?? 0));
        into.Add((PlayerHuWeiJianKey, born?.actives4.Count ?? 0));
    }

    // A spawner left behind by a scene that has gone counts as none.
    private static T? Live<T>(T? spawner) where T : Behaviour =>
        spawner != null && spawner.Owner.Exists ? spawner : null;
}
