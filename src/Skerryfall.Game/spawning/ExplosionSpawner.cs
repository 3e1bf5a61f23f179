using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// Shows explosion effects from a pool: when a unit dies, when ships collide, when a missile ends and in the
/// carriers' damage effects. Each effect stays out for <see cref="explosionDuration"/> seconds of game time;
/// its sound plays when it goes back, not when it appears. The same object keeps the enemy-carrier and
/// supply-chest pools and the carrier arrival schedule.
/// </summary>
public sealed partial class ExplosionSpawner : Behaviour
{
    public static ExplosionSpawner? Instance;

    // ---- explosions ----

    /// <summary>The explosion effect.</summary>
    public Template? explosionPrefab;

    /// <summary>Explosions made before the first frame.</summary>
    public int poolSize = 500;

    /// <summary>Seconds of game time an explosion stays out.</summary>
    public float explosionDuration = 0.3f;

    private readonly Pool _explosions = new("explosions");

    /// <summary>Inactive explosions.</summary>
    public Queue<SceneObject> Pool => _explosions.Queue;

    /// <summary>Explosions shown now.</summary>
    public HandedOutList actives => _explosions.Actives;

    // ---- enemy carriers and supply chests ----

    /// <summary>The carrier cap: how many enemy carriers may be out at once. Set by the threat level.</summary>
    public int enemylv;

    // The enemy-carrier pool (enemyPrefab, poolSize2, Pool2/actives2), the chest pool (baoxiangPrefab, poolSize3,
    // Pool3/actives3) and the arrival schedule are in ExplosionSpawner.Carriers.cs; they are built in OnStart right
    // after the explosions.

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        if (explosionPrefab != null)
        {
            for (var i = 0; i < poolSize; i++) _explosions.Prefill(Scene, explosionPrefab);
        }
        BuildCarrierAndChestPools();
    }

    /// <summary>Shows an explosion at the spawn point's position and rotation; it goes back after its time.</summary>
    public void SpawnExplosion(SceneObject? spawnPoint)
    {
        if (spawnPoint == null || explosionPrefab == null) return;
        var entry = _explosions.Take(Scene, explosionPrefab, out _);
        var obj = entry.Object;
        obj.Transform.Position = spawnPoint.Transform.Position;
        obj.Transform.Rotation = spawnPoint.Transform.Rotation;
        obj.SetActive(true);
        var radius = spawnPoint.GetBehaviour<CircleCollider>()?.Radius ?? 0.5f;
        // The flash, ring and smoke grow a little with what blew up.
        BattleEffects.Instance?.Explosion(obj.Transform.Position2, ExplosionLook(obj) * Math.Clamp(0.75f + radius * 0.35f, 0.85f, 1.5f));
        var timer = (AfterDelay<ExplosionReturn>)(entry.Timer ??= new AfterDelay<ExplosionReturn>(new(this, obj, 0f)));
        // The sound knows how big what blew up was.
        timer.Action = new ExplosionReturn(this, obj, radius);
        timer.Restart(this, explosionDuration);
    }

    /// <summary>Takes every shown explosion back at once and ends every routine of the spawner, the arrival schedule included.</summary>
    public void ClearAllExplosions()
    {
        StopAllRoutines();
        _explosions.ReturnAll();
    }

    /// <summary>The size of the explosion's look, for its flash and smoke.</summary>
    internal static float ExplosionLook(SceneObject explosion) => explosion.GetBehaviour<ExplosionBurst>()?.Size ?? 1.6f;

    public int GetActiveExplosionCount() => _explosions.Actives.Count;

    public int GetPoolRemainingCount() => _explosions.Queue.Count;

    /// <summary>Takes an explosion back if it is shown; otherwise nothing.</summary>
    private void ReturnExplosion(SceneObject obj) => _explosions.Return(obj);

    internal static void ResetStatics() => Instance = null;

    /// <summary>Once the explosion's time is up: the explosion sound, and the explosion goes back.</summary>
    private readonly struct ExplosionReturn(ExplosionSpawner spawner, SceneObject explosion, float radius) : IRoutineAction
    {
        public void Run()
        {
            PlayerManager.Instance?.BaoZha(explosion.Transform.Position2, radius);
            spawner.ReturnExplosion(explosion);
        }
    }
}
