using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// The six projectile pools of a battle: plain bullets, straight missiles and homing missiles, for each side. A
/// weapon asks for a projectile at a spawn point; it goes back when it hits (the projectile returns itself) or 1 s
/// of game time after launch, whichever comes first. A missile that goes back leaves an explosion where it is.
/// Nothing here allocates once the pools are warm. The spawner also plays the aircraft sound.
/// </summary>
public sealed class BulletSpawner : Behaviour
{
    /// <summary>Seconds of game time after which a projectile that hit nothing goes back.</summary>
    public const float ReturnDelay = 1f;

    public static BulletSpawner? Instance;

    /// <summary>The six projectile templates, by pool (<see cref="ProjectilePool"/>): player bullet, enemy bullet, player missile, enemy missile, player homing, enemy homing.</summary>
    public Template?[] bullectPrefab = new Template?[ProjectilePools.Count];

    public int poolSize = 200;
    public int enemypoolSize = 200;
    public int daodanpoolSize = 200;
    public int enemydaodanpoolSize = 200;
    public int GZddpoolSize = 200;
    public int enemyGZddpoolSize = 200;

    public AudioSource? feijiaudioSource;
    public AudioClip? feijifcClip;

    private readonly Pool[] _pools =
    {
        new("playerBullets"), new("enemyBullets"), new("playerMissiles"),
        new("enemyMissiles"), new("playerHomingMissiles"), new("enemyHomingMissiles"),
    };

    public Queue<SceneObject> BullectPool => PoolOf(ProjectilePool.PlayerBullet).Queue;
    public Queue<SceneObject> BullectPool2 => PoolOf(ProjectilePool.EnemyBullet).Queue;
    public Queue<SceneObject> BullectPool3 => PoolOf(ProjectilePool.PlayerMissile).Queue;
    public Queue<SceneObject> BullectPool4 => PoolOf(ProjectilePool.EnemyMissile).Queue;
    public Queue<SceneObject> BullectPool5 => PoolOf(ProjectilePool.PlayerHoming).Queue;
    public Queue<SceneObject> BullectPool6 => PoolOf(ProjectilePool.EnemyHoming).Queue;
    public HandedOutList activeBullects => PoolOf(ProjectilePool.PlayerBullet).Actives;
    public HandedOutList activeBullects2 => PoolOf(ProjectilePool.EnemyBullet).Actives;
    public HandedOutList activeBullects3 => PoolOf(ProjectilePool.PlayerMissile).Actives;
    public HandedOutList activeBullects4 => PoolOf(ProjectilePool.EnemyMissile).Actives;
    public HandedOutList activeBullects5 => PoolOf(ProjectilePool.PlayerHoming).Actives;
    public HandedOutList activeBullects6 => PoolOf(ProjectilePool.EnemyHoming).Actives;

    /// <summary>One of the six pools, for reports and tests.</summary>
    public Pool PoolOf(ProjectilePool pool) => _pools[(int)pool];

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Build(ProjectilePool.PlayerBullet, poolSize);
        Build(ProjectilePool.EnemyBullet, enemypoolSize);
        Build(ProjectilePool.PlayerMissile, daodanpoolSize);
        Build(ProjectilePool.EnemyMissile, enemydaodanpoolSize);
        Build(ProjectilePool.PlayerHoming, GZddpoolSize);
        Build(ProjectilePool.EnemyHoming, enemyGZddpoolSize);
    }

    private void Build(ProjectilePool which, int size)
    {
        var pool = PoolOf(which);
        var t = TemplateOf(which);
        if (t == null) return;
        for (var i = 0; i < size; i++) pool.Prefill(Scene, t);
    }

    // ---- spawning ----

    /// <summary>A player bullet (reconnaissance and interceptor aircraft).</summary>
    public void SpawnBullect(SceneObject spawnPoint) => Spawn(ProjectilePool.PlayerBullet, spawnPoint);

    /// <summary>A player bullet for the gun mounts.</summary>
    public void SpawnBullecth(SceneObject spawnPoint) => Spawn(ProjectilePool.PlayerBullet, spawnPoint);

    /// <summary>An enemy bullet.</summary>
    public void SpawnBullect2(SceneObject spawnPoint) => Spawn(ProjectilePool.EnemyBullet, spawnPoint);

    /// <summary>An enemy bullet for the gun mounts.</summary>
    public void SpawnBullect2h(SceneObject spawnPoint) => Spawn(ProjectilePool.EnemyBullet, spawnPoint);

    /// <summary>A player straight missile.</summary>
    public void SpawnBullect3(SceneObject spawnPoint) => Spawn(ProjectilePool.PlayerMissile, spawnPoint);

    /// <summary>An enemy straight missile.</summary>
    public void SpawnBullect4(SceneObject spawnPoint) => Spawn(ProjectilePool.EnemyMissile, spawnPoint);

    /// <summary>A player homing missile.</summary>
    public void SpawnBullect5(SceneObject spawnPoint) => Spawn(ProjectilePool.PlayerHoming, spawnPoint);

    /// <summary>An enemy homing missile.</summary>
    public void SpawnBullect6(SceneObject spawnPoint) => Spawn(ProjectilePool.EnemyHoming, spawnPoint);

    private void Spawn(ProjectilePool which, SceneObject spawnPoint)
    {
        var pool = PoolOf(which);
        var template = TemplateOf(which);
        if (template == null && !pool.HasQueued) return;
        var entry = pool.Take(Scene, template!, out _);
        var obj = entry.Object;
        obj.Transform.Position = spawnPoint.Transform.Position;
        obj.Transform.Rotation = spawnPoint.Transform.Rotation;
        obj.SetActive(true);
        BattleEffects.Instance?.MuzzleFlash(obj.Transform.Position2, obj.Transform.Rotation,
            which is ProjectilePool.PlayerBullet or ProjectilePool.PlayerMissile or ProjectilePool.PlayerHoming, which.IsMissile());
        // A projectile out again within its second keeps flying a full second from this launch.
        var timer = (AfterDelay<TimedReturn>)(entry.Timer ??= new AfterDelay<TimedReturn>(new(this, which, obj)));
        timer.Restart(this, ReturnDelay);
    }

    // ---- returning ----

    public void ReturnBullect(SceneObject bullect) => Return(ProjectilePool.PlayerBullet, bullect);
    public void ReturnBullect2(SceneObject bullect) => Return(ProjectilePool.EnemyBullet, bullect);
    public void ReturnBullect3(SceneObject bullect) => Return(ProjectilePool.PlayerMissile, bullect);
    public void ReturnBullect4(SceneObject bullect) => Return(ProjectilePool.EnemyMissile, bullect);
    public void ReturnBullect5(SceneObject bullect) => Return(ProjectilePool.PlayerHoming, bullect);
    public void ReturnBullect6(SceneObject bullect) => Return(ProjectilePool.EnemyHoming, bullect);

    /// <summary>The return operation of a pool: ignored unless the pool handed the object out; a missile explodes.</summary>
    public void Return(ProjectilePool which, SceneObject? bullect)
    {
        var pool = PoolOf(which);
        if (!pool.IsOut(bullect)) return;
        if (which.IsMissile()) ExplosionSpawner.Instance?.SpawnExplosion(bullect);
        pool.Return(bullect);
    }

    /// <summary>Takes every player bullet back at once; the other pools are untouched.</summary>
    public void ClearAllBullects() => PoolOf(ProjectilePool.PlayerBullet).ReturnAll();

    public int GetActiveBullectCount() => PoolOf(ProjectilePool.PlayerBullet).Actives.Count;

    public int GetPoolRemainingCount() => PoolOf(ProjectilePool.PlayerBullet).Queue.Count;

    /// <summary>The template of a pool; none when the scene left it out.</summary>
    private Template? TemplateOf(ProjectilePool which) =>
        bullectPrefab.Length > (int)which ? bullectPrefab[(int)which] : null;

    /// <summary>The aircraft sound, once; plays may overlap.</summary>
    public void FeiJiFC() => feijiaudioSource?.PlayOneShot(feijifcClip);

    /// <summary>The aircraft sound, once, where the aircraft is; plays may overlap.</summary>
    public void FeiJiFC(SceneObject at) => feijiaudioSource?.PlayOneShotAt(feijifcClip, at.Transform.Position2, 1f, 1f, 0.06f);

    internal static void ResetStatics() => Instance = null;

    /// <summary>Sends a projectile back 1 s of game time after its launch.</summary>
    private readonly struct TimedReturn(BulletSpawner spawner, ProjectilePool pool, SceneObject bullect) : IRoutineAction
    {
        public void Run() => spawner.Return(pool, bullect);
    }
}
