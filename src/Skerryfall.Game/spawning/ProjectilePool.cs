namespace Skerryfall.Game.Spawning;

/// <summary>
/// The six projectile pools of a battle, in the projectile spawner's order: each value is also the index of the
/// pool's template in <see cref="BulletSpawner.bullectPrefab"/>.
/// </summary>
public enum ProjectilePool
{
    /// <summary>Plain bullets of the player's side (aircraft and gun mounts).</summary>
    PlayerBullet = 0,

    /// <summary>Plain bullets of the enemy's side.</summary>
    EnemyBullet = 1,

    /// <summary>Straight missiles of the player's side.</summary>
    PlayerMissile = 2,

    /// <summary>Straight missiles of the enemy's side.</summary>
    EnemyMissile = 3,

    /// <summary>Homing missiles of the player's side.</summary>
    PlayerHoming = 4,

    /// <summary>Homing missiles of the enemy's side.</summary>
    EnemyHoming = 5,
}

/// <summary>What the projectile pools' order says about each pool.</summary>
public static class ProjectilePools
{
    /// <summary>How many projectile pools a battle keeps.</summary>
    public const int Count = 6;

    /// <summary>Straight and homing missiles leave an explosion when they go back to their pool; plain bullets do not.</summary>
    public static bool IsMissile(this ProjectilePool pool) => pool >= ProjectilePool.PlayerMissile;
}
