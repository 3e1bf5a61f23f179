using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;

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

    /// <summary>Template indices, in pool order.</summary>
    public const int PlayerBullet = 0, EnemyBullet = 1, PlayerMissile = 2, EnemyMissile = 3, PlayerHoming = 4, EnemyHoming = 5;

    public static BulletSpawner? Instance;

    /// <summary>The six projectile templates, by pool: player bullet, enemy bullet, player missile, enemy missile, player homing, enemy homing.</summary>
    public Template?[] bullectPrefab = new Template?[6];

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

    public Queue<SceneObject> BullectPool => _pools[0].Queue;
    public Queue<SceneObject> BullectPool2 => _pools[1].Queue;
    public Queue<SceneObject> BullectPool3 => _pools[2].Queue;
    public Queue<SceneObject> BullectPool4 => _pools[3].Queue;
    public Queue<SceneObject> BullectPool5 => _pools[4].Queue;
    public Queue<SceneObject> BullectPool6 => _pools[5].Queue;
    public HandedOutList activeBullects => _pools[0].Actives;
    public HandedOutList activeBullects2 => _pools[1].Actives;
    public HandedOutList activeBullects3 => _pools[2].Actives;
    public HandedOutList activeBullects4 => _pools[3].Actives;
    public HandedOutList activeBullects5 => _pools[4].Actives;
    public HandedOutList activeBullects6 => _pools[5].Actives;

    /// <summary>The pool of a template index, for reports and tests.</summary>
    public Pool PoolOf(int index) => _pools[index];

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        Build(0, poolSize);
        Build(1, enemypoolSize);
        Build(2, daodanpoolSize);
        Build(3, enemydaodanpoolSize);
        Build(4, GZddpoolSize);
        Build(5, enemyGZddpoolSize);
    }

    private void Build(int index, int size)
    {
        var pool = _pools[index];
        var t = bullectPrefab.Length > index ? bullectPrefab[index] : null;
        if (t == null) return;
        for (var i = 0; i < size; i++) pool.Prefill(Scene, t);
    }

    // ---- spawning ----

    /// <summary>A player bullet (reconnaissance and interceptor aircraft).</summary>
    public void SpawnBullect(SceneObject spawnPoint) => Spawn(0, spawnPoint);

    /// <summary>A player bullet for the gun mounts.</summary>
    public void SpawnBullecth(SceneObject spawnPoint) => Spawn(0, spawnPoint);

    /// <summary>An enemy bullet.</summary>
    public void SpawnBullect2(SceneObject spawnPoint) => Spawn(1, spawnPoint);

    /// <summary>An enemy bullet for the gun mounts.</summary>
    public void SpawnBullect2h(SceneObject spawnPoint) => Spawn(1, spawnPoint);

    /// <summary>A player straight missile.</summary>
    public void SpawnBullect3(SceneObject spawnPoint) => Spawn(2, spawnPoint);

    /// <summary>An enemy straight missile.</summary>
    public void SpawnBullect4(SceneObject spawnPoint) => Spawn(3, spawnPoint);

    /// <summary>A player homing missile.</summary>
    public void SpawnBullect5(SceneObject spawnPoint) => Spawn(4, spawnPoint);

    /// <summary>An enemy homing missile.</summary>
    public void SpawnBullect6(SceneObject spawnPoint) => Spawn(5, spawnPoint);

    private void Spawn(int index, SceneObject spawnPoint)
    {
        var pool = _pools[index];
        var template = bullectPrefab.Length > index ? bullectPrefab[index] : null;
        if (template == null && !pool.HasQueued) return;
        var entry = pool.Take(Scene, template!, out _);
        var obj = entry.Object;
        obj.Transform.Position = spawnPoint.Transform.Position;
        obj.Transform.Rotation = spawnPoint.Transform.Rotation;
        obj.SetActive(true);
        // A projectile out again within its second keeps flying a full second from this launch.
        var timer = (TimedReturn)(entry.Timer ??= new TimedReturn(this, index, obj));
        timer.Restart(this);
    }

    // ---- returning ----

    public void ReturnBullect(SceneObject bullect) => Return(0, bullect);
    public void ReturnBullect2(SceneObject bullect) => Return(1, bullect);
    public void ReturnBullect3(SceneObject bullect) => Return(2, bullect);
    public void ReturnBullect4(SceneObject bullect) => Return(3, bullect);
    public void ReturnBullect5(SceneObject bullect) => Return(4, bullect);
    public void ReturnBullect6(SceneObject bullect) => Return(5, bullect);

    /// <summary>The return operation of a pool by index: ignored unless the pool handed the object out; a missile explodes.</summary>
    public void Return(int index, SceneObject? bullect)
    {
        var pool = _pools[index];
        if (!pool.IsOut(bullect)) return;
        if (index >= 2) ExplosionSpawner.Instance?.SpawnExplosion(bullect);
        pool.Return(bullect);
    }

    /// <summary>Takes every player bullet back at once; the other pools are untouched.</summary>
    public void ClearAllBullects() => _pools[0].ReturnAll();

    public int GetActiveBullectCount() => _pools[0].Actives.Count;

    public int GetPoolRemainingCount() => _pools[0].Queue.Count;

    /// <summary>The aircraft sound, once; plays may overlap.</summary>
    public void FeiJiFC() => feijiaudioSource?.PlayOneShot(feijifcClip);

    internal static void ResetStatics() => Instance = null;

    /// <summary>Sends a projectile back 1 s of game time after its launch.</summary>
    private sealed class TimedReturn(BulletSpawner spawner, int index, SceneObject bullect) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    return WaitSeconds(ReturnDelay, 1);
                case 1:
                    End();
                    spawner.Return(index, bullect);
                    return false;
                default:
                    return false;
            }
        }
    }
}
