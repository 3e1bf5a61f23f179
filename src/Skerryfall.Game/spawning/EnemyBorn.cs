using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// Keeps the four unit pools (enemy aircraft, enemy escort ships, player aircraft, player escort ships), hands units
/// out at a spawn point and takes them back, keeps the live counts, draws the type of each newly made player
/// aircraft from the chance levels, and raises the enemy threat level every 300 s of game time.
/// </summary>
public sealed class EnemyBorn : Behaviour
{
    /// <summary>Seconds of game time between two rises of the threat level.</summary>
    public const float LevelPeriod = 300f;

    public static EnemyBorn? Instance;

    /// <summary>Enemy aircraft, one template per type.</summary>
    public Template?[] enemyfeijiPrefab = new Template?[5];

    public int enemyfeijipoolSize = 100;

    public Template? enemyhuweijianPrefab;

    public int enemyhuweipoolSize = 100;

    /// <summary>
    /// Player aircraft by type: 0 reconnaissance, 1 interceptor, 2 fighter, 3 anti-ship, 4 bomber (the order of the
    /// chance levels of the type draw).
    /// </summary>
    public Template?[] playerfeijiPrefab = new Template?[5];

    public int playerfeijipoolSize = 100;

    public Template? playerhuweijianPrefab;

    public int playerhuweijianpoolSize = 100;

    private readonly Pool _pool1 = new("enemyFeiJi");
    private readonly Pool _pool2 = new("enemyHuWeiJian");
    private readonly Pool _pool3 = new("playerFeiJi");
    private readonly Pool _pool4 = new("playerHuWeiJian");

    public Queue<SceneObject> Pool => _pool1.Queue;
    public Queue<SceneObject> Pool2 => _pool2.Queue;
    public Queue<SceneObject> Pool3 => _pool3.Queue;
    public Queue<SceneObject> Pool4 => _pool4.Queue;
    public HandedOutList actives => _pool1.Actives;
    public HandedOutList actives2 => _pool2.Actives;
    public HandedOutList actives3 => _pool3.Actives;
    public HandedOutList actives4 => _pool4.Actives;

    /// <summary>The enemy threat level: rises by 1 every 300 s of game time.</summary>
    public int level;

    /// <summary>The last drawn player aircraft type, 0 to 4.</summary>
    public int randomnum;

    protected override void OnCreate()
    {
        Instance = this;
        BuildAircraftPool(_pool1, enemyfeijiPrefab, enemyfeijipoolSize);
        BuildPool(_pool2, enemyhuweijianPrefab, enemyhuweipoolSize);
        BuildAircraftPool(_pool3, playerfeijiPrefab, playerfeijipoolSize);
        BuildPool(_pool4, playerhuweijianPrefab, playerhuweijianpoolSize);
        StartRoutine(ThreatLevel());
    }

    protected override void OnStart()
    {
        var spawner = ExplosionSpawner.Instance;
        if (spawner != null) spawner.enemylv = Random.Range(1, 3);
        GenerateRandom();
    }

    private void BuildAircraftPool(Pool pool, Template?[] templates, int size)
    {
        for (var i = 0; i < size; i++)
        {
            // Each pre-made aircraft draws its own type.
            var t = Pick(templates, Random.Range(0, 5));
            if (t != null) pool.Prefill(Scene, t);
        }
    }

    private void BuildPool(Pool pool, Template? template, int size)
    {
        if (template == null) return;
        for (var i = 0; i < size; i++) pool.Prefill(Scene, template);
    }

    private static Template? Pick(Template?[] templates, int index) =>
        index >= 0 && index < templates.Length ? templates[index] : null;

    // ---- spawning ----

    /// <summary>Launches an enemy aircraft at the spawn point.</summary>
    public void Spawngameobject(SceneObject spawnPoint)
    {
        var em = EnemyManager.Instance;
        if (em != null) em.feijinum += 1;
        var t = Pick(enemyfeijiPrefab, _pool1.HasQueued ? 0 : Random.Range(0, 5));
        HandOut(_pool1, t, spawnPoint);
    }

    /// <summary>Launches an enemy escort ship at the spawn point.</summary>
    public void Spawngameobject2(SceneObject spawnPoint)
    {
        var em = EnemyManager.Instance;
        if (em != null) em.huweijiannum += 1;
        HandOut(_pool2, enemyhuweijianPrefab, spawnPoint);
    }

    /// <summary>Launches a player aircraft at the spawn point; a newly made one has the type the chance levels draw.</summary>
    public void Spawngameobject3(SceneObject spawnPoint)
    {
        var pm = PlayerManager.Instance;
        if (pm != null) pm.feijinum += 1;
        GenerateRandom();
        HandOut(_pool3, Pick(playerfeijiPrefab, randomnum), spawnPoint);
    }

    /// <summary>Launches a new player aircraft of the given type (a level-up reward); the queue is not used.</summary>
    public void Spawngameobjectnum(SceneObject spawnPoint, int index)
    {
        var pm = PlayerManager.Instance;
        if (pm != null) pm.feijinum += 1;
        var t = Pick(playerfeijiPrefab, index);
        if (t == null) return;
        var entry = _pool3.TakeNew(Scene, t);
        Place(entry.Object, spawnPoint);
        entry.Object.SetActive(true);
    }

    /// <summary>Launches a player escort ship at the spawn point.</summary>
    public void Spawngameobject4(SceneObject spawnPoint)
    {
        var pm = PlayerManager.Instance;
        if (pm != null) pm.huweijiannum += 1;
        HandOut(_pool4, playerhuweijianPrefab, spawnPoint);
    }

    private void HandOut(Pool pool, Template? whenEmpty, SceneObject spawnPoint)
    {
        if (whenEmpty == null && !pool.HasQueued) return;
        var entry = pool.Take(Scene, whenEmpty!, out var reused);
        var obj = entry.Object;
        Place(obj, spawnPoint);
        obj.SetActive(true);
        if (reused)
        {
            var unit = obj.GetBehaviour<CombatUnit>();
            if (unit != null) unit.fuhuo = true;
        }
    }

    private static void Place(SceneObject obj, SceneObject spawnPoint)
    {
        obj.Transform.Position = spawnPoint.Transform.Position;
        obj.Transform.Rotation = spawnPoint.Transform.Rotation;
    }

    // ---- returning ----

    /// <summary>An enemy aircraft is back: one fewer out, and it rejoins the queue if this pool handed it out.</summary>
    public void Returngameobject(SceneObject unit)
    {
        var em = EnemyManager.Instance;
        if (em != null) em.feijinum -= 1;
        _pool1.Return(unit);
    }

    /// <summary>An enemy escort ship is back.</summary>
    public void Returngameobject2(SceneObject unit)
    {
        var em = EnemyManager.Instance;
        if (em != null) em.huweijiannum -= 1;
        _pool2.Return(unit);
    }

    /// <summary>A player aircraft is back.</summary>
    public void Returngameobject3(SceneObject unit)
    {
        var pm = PlayerManager.Instance;
        if (pm != null) pm.feijinum -= 1;
        _pool3.Return(unit);
    }

    /// <summary>A player escort ship is back.</summary>
    public void Returngameobject4(SceneObject unit)
    {
        var pm = PlayerManager.Instance;
        if (pm != null) pm.huweijiannum -= 1;
        _pool4.Return(unit);
    }

    // ---- the type draw ----

    /// <summary>
    /// Draws the type of a newly made player aircraft, weighted by the chance levels (reconnaissance, interceptor,
    /// fighter, anti-ship, bomber); all equal weights draw uniformly.
    /// </summary>
    public void GenerateRandom()
    {
        var pm = PlayerManager.Instance;
        if (pm == null)
        {
            randomnum = Random.Range(0, 5);
            return;
        }
        randomnum = WeightedDraw(Random, pm.reconLevel, pm.fighterLevel, pm.combatLevel, pm.antiShipLevel, pm.bomberLevel);
    }

    /// <summary>The weighted draw over five weights, as the type draw uses it.</summary>
    public static int WeightedDraw(GameRandom random, int w0, int w1, int w2, int w3, int w4)
    {
        if (w0 == w1 && w1 == w2 && w2 == w3 && w3 == w4) return random.Range(0, 5);
        var total = w0 + w1 + w2 + w3 + w4;
        var r = random.Range(0, total);
        if (r < w0) return 0;
        r -= w0;
        if (r < w1) return 1;
        r -= w1;
        if (r < w2) return 2;
        r -= w2;
        if (r < w3) return 3;
        r -= w3;
        if (r < w4) return 4;
        return 0;
    }

    // ---- the threat level ----

    private IEnumerator<Wait> ThreatLevel()
    {
        while (true)
        {
            yield return Wait.Seconds(LevelPeriod);
            level += 1;
            var spawner = ExplosionSpawner.Instance;
            if (spawner != null) spawner.enemylv = CarrierCap(level, spawner.enemylv, Random);
        }
    }

    /// <summary>The carrier cap after the threat level has risen to <paramref name="newLevel"/>.</summary>
    public static int CarrierCap(int newLevel, int current, GameRandom random)
    {
        if (newLevel <= 3) return random.Range(1, 3);
        if (newLevel <= 6) return current;
        if (newLevel <= 24) return random.Range(2, 4);
        if (newLevel <= 48) return random.Range(2, 5);
        if (newLevel <= 72) return random.Range(2, 6);
        if (newLevel <= 100) return current;
        return random.Range(3, 6);
    }

    // ---- diagnostics ----

    /// <summary>Takes every enemy aircraft back at once (counters untouched).</summary>
    public void ClearAllEnemies() => _pool1.ReturnAll();

    public int GetActiveEnemyCount() => _pool1.Actives.Count;

    public int GetPoolRemainingCount() => _pool1.Queue.Count;

    internal static void ResetStatics() => Instance = null;
}
