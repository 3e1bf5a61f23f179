using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// Decorates the sea round the player carrier: every <see cref="spawnInterval"/> seconds a batch of waves is taken
/// from the pooler and set down at random points within <see cref="spawnRadius"/> of the carrier, kept apart from
/// each other, and each is taken away again after <see cref="WaveLife"/> seconds. Nothing in the battle reacts to them.
/// </summary>
public sealed class WaveSpawner : Behaviour
{
    /// <summary>Seconds of game time a wave stays out.</summary>
    public const float WaveLife = 3f;

    /// <summary>Tries at finding a free spot for one wave before giving up on it.</summary>
    public const int PositionTries = 20;

    public string wavePoolTag = "Wave";
    public float spawnRadius = 30f;
    public float minDistanceBetweenWaves = 5f;
    public int maxActiveWaves = 30;
    public float spawnInterval = 1f;
    public int wavesPerSpawn = 10;
    public float fixedZPosition;

    /// <summary>The player carrier, found by its tag before the first frame.</summary>
    public SceneObject? player;

    /// <summary>Waves out now, oldest first. A wave handed out twice (a small pool) is listed twice.</summary>
    public List<SceneObject> activeWaves = new();

    private readonly List<Vector3> _positions = new();
    // One reusable timer per wave out: a timer that has run out takes the next wave.
    private readonly List<AfterDelay<TakeAwayWave>> _timers = new();

    protected override void OnStart()
    {
        player = Scene.FindWithTag("Player");
        StartRoutine(Batches());
    }

    /// <summary>Drops every listed wave that no longer exists or is inactive.</summary>
    public void ManualCleanup()
    {
        for (var i = activeWaves.Count - 1; i >= 0; i--)
        {
            var w = activeWaves[i];
            if (w == null || !w.Exists || !w.ActiveInHierarchy) activeWaves.RemoveAt(i);
        }
    }

    private IEnumerator<Wait> Batches()
    {
        while (true)
        {
            yield return Wait.Seconds(spawnInterval);
            var count = activeWaves.Count;
            if (count < maxActiveWaves)
            {
                var n = Math.Min(wavesPerSpawn, maxActiveWaves - count);
                if (n > 0) SpawnBatch(n);
            }
        }
    }

    /// <summary>Sets down up to <paramref name="n"/> waves, at most 3 × n attempts at a spot.</summary>
    public void SpawnBatch(int n)
    {
        if (player == null || !player.Exists) player = Scene.FindWithTag("Player");
        if (player == null) return; // no carrier on the sea to decorate round

        _positions.Clear();
        var attempts = 3 * n;
        var minSq = minDistanceBetweenWaves * minDistanceBetweenWaves;
        while (attempts > 0)
        {
            attempts--;
            var p = FindSpawnPosition();
            if (p.LengthSquared() <= 0.00001f * 0.00001f) continue;
            if (CloserThan(p, _positions, minSq)) continue;
            _positions.Add(p);
            if (_positions.Count >= n) break;
        }

        for (var i = 0; i < _positions.Count; i++)
        {
            var pooler = ObjectPooler.Instance;
            if (pooler == null) return;
            var wave = pooler.SpawnFromPool(wavePoolTag, _positions[i], 0f);
            if (wave == null) continue;
            activeWaves.Add(wave);
            TakeAwayLater(wave);
        }
    }

    /// <summary>
    /// A random spot within the radius of the carrier that no wave out now is too close to, or the origin when
    /// twenty tries found none.
    /// </summary>
    public Vector3 FindSpawnPosition()
    {
        if (player == null) return Vector3.Zero;
        var centre = player.Transform.Position2;
        var minSq = minDistanceBetweenWaves * minDistanceBetweenWaves;
        for (var t = 0; t < PositionTries; t++)
        {
            var angle = Random.Range(0f, 360f) * (MathF.PI / 180f);
            var radius = Random.Range(0f, spawnRadius);
            var candidate = new Vector3(centre.X + MathF.Cos(angle) * radius, centre.Y + MathF.Sin(angle) * radius, fixedZPosition);
            if (!NearActiveWave(candidate, minSq)) return candidate;
        }
        return Vector3.Zero;
    }

    private bool NearActiveWave(Vector3 p, float minSq)
    {
        for (var i = 0; i < activeWaves.Count; i++)
        {
            var w = activeWaves[i];
            if (w == null || !w.Exists || !w.ActiveInHierarchy) continue;
            var d = w.Transform.Position2 - new Vector2(p.X, p.Y);
            if (d.LengthSquared() < minSq) return true;
        }
        return false;
    }

    private static bool CloserThan(Vector3 p, List<Vector3> others, float minSq)
    {
        for (var i = 0; i < others.Count; i++)
        {
            var dx = others[i].X - p.X;
            var dy = others[i].Y - p.Y;
            if (dx * dx + dy * dy < minSq) return true;
        }
        return false;
    }

    /// <summary>
    /// Takes the wave away after its life, on a timer that is not running: turning the spawner off ends its
    /// routines, so every timer is free again and the waves stay where they are.
    /// </summary>
    private void TakeAwayLater(SceneObject wave)
    {
        AfterDelay<TakeAwayWave>? timer = null;
        for (var i = 0; i < _timers.Count; i++)
        {
            if (!_timers[i].IsRunning) { timer = _timers[i]; break; }
        }
        if (timer == null)
        {
            timer = new AfterDelay<TakeAwayWave>(default);
            _timers.Add(timer);
        }
        timer.Action = new TakeAwayWave(this, wave);
        timer.Restart(this, WaveLife);
    }

    /// <summary>Takes a wave away, if it is still there.</summary>
    private readonly struct TakeAwayWave(WaveSpawner spawner, SceneObject wave) : IRoutineAction
    {
        public void Run()
        {
            if (!wave.Exists) return;
            wave.SetActive(false);
            spawner.activeWaves.Remove(wave);
        }
    }
}
