using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Ui;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// The enemy-carrier and supply-chest pools and the carrier arrival schedule: whenever fewer enemy carriers are out
/// than the cap, another arrives 10 s of game time later at one of sixteen fixed points of the sea, with an
/// off-screen indicator of its own colour.
/// </summary>
public sealed partial class ExplosionSpawner
{
    /// <summary>Seconds of game time between the count falling under the cap and the next carrier's arrival.</summary>
    public const float ArrivalDelay = 10f;

    /// <summary>The arrival points' coordinates, the same table for x and for y (world units).</summary>
    public static readonly ImmutableArray<float> ArrivalCoordinates = [-200f, -100f, 100f, 200f];

    /// <summary>Enemy carrier templates; the first two are used, each pre-made carrier drawing one of them.</summary>
    public Template?[] enemyPrefab = new Template?[2];

    /// <summary>Enemy carriers made before the first frame.</summary>
    public int poolSize2 = 10;

    /// <summary>The supply chest.</summary>
    public Template? baoxiangPrefab;

    /// <summary>Chests made before the first frame.</summary>
    public int poolSize3 = 10;

    private readonly Pool _carriers = new("enemyHangMu");
    private readonly Pool _chests = new("baoXiang");
    private RoutineHandle _arrivals;

    /// <summary>Inactive enemy carriers.</summary>
    public Queue<SceneObject> Pool2 => _carriers.Queue;

    /// <summary>Enemy carriers out now.</summary>
    public HandedOutList actives2 => _carriers.Actives;

    /// <summary>Inactive chests.</summary>
    public Queue<SceneObject> Pool3 => _chests.Queue;

    /// <summary>Chests out now.</summary>
    public HandedOutList actives3 => _chests.Actives;

    /// <summary>Whether the object is a carrier this spawner has sent out and not yet taken back.</summary>
    public bool IsCarrierOut(SceneObject? carrier) => _carriers.IsOut(carrier);

    /// <summary>Whether the object is a chest this spawner has put out and not yet taken back.</summary>
    public bool IsChestOut(SceneObject? chest) => _chests.IsOut(chest);

    /// <summary>Pre-makes the carriers (each from one of the first two templates) and the chests, then starts the arrivals.</summary>
    private void BuildCarrierAndChestPools()
    {
        for (var i = 0; i < poolSize2; i++)
        {
            var t = CarrierTemplate(Random.Range(0, 2));
            if (t != null) _carriers.Prefill(Scene, t);
        }
        if (baoxiangPrefab != null)
        {
            for (var i = 0; i < poolSize3; i++) _chests.Prefill(Scene, baoxiangPrefab);
        }
        RestartRoutine(ref _arrivals, ArrivalSchedule());
    }

    private Template? CarrierTemplate(int index)
    {
        if (index >= 0 && index < enemyPrefab.Length && enemyPrefab[index] != null) return enemyPrefab[index];
        // A scene that gives one template only uses it for both.
        for (var i = 0; i < enemyPrefab.Length; i++)
            if (enemyPrefab[i] != null) return enemyPrefab[i];
        return null;
    }

    /// <summary>
    /// Sends an enemy carrier out at the spawn point: one more carrier counted, the queue's head (or a new one),
    /// placed, given an indicator in a random colour, made active and told it has been redeployed.
    /// </summary>
    public void SpawnEnemy(SceneObject spawnPoint)
    {
        var whenEmpty = _carriers.HasQueued ? null : CarrierTemplate(Random.Range(0, 2));
        // Without a carrier to send, nothing is counted: a phantom carrier would hold the arrivals back for good.
        if (whenEmpty == null && !_carriers.HasQueued) return;
        var em = EnemyManager.Instance;
        if (em != null) em.enemynum += 1;
        var carrier = _carriers.Take(Scene, whenEmpty!, out _).Object;
        carrier.Transform.Position = spawnPoint.Transform.Position;
        carrier.Transform.Rotation = spawnPoint.Transform.Rotation;
        var r = Random.Range(0f, 1f);
        var g = Random.Range(0f, 1f);
        var b = Random.Range(0f, 1f);
        EnemyIndicator2D.Instance?.AddEnemy(carrier, GameTexts.Battle.EnemyCarrierName, Color.FromFloats(r, g, b, 1f));
        carrier.SetActive(true);
        var unit = carrier.GetBehaviour<CombatUnit>();
        if (unit != null) unit.fuhuo = true;
    }

    /// <summary>
    /// A carrier has sunk: its indicator goes, the count drops (on every call) and, if this pool sent it out, it
    /// goes back to the queue.
    /// </summary>
    public void ReturnEnemyToPool(SceneObject carrier)
    {
        EnemyIndicator2D.Instance?.RemoveEnemy(carrier);
        var em = EnemyManager.Instance;
        if (em != null) em.enemynum -= 1;
        _carriers.Return(carrier);
    }

    /// <summary>Puts a chest out at the spawn point: the queue's head, or a new chest when the queue is empty.</summary>
    public void SpawnBaoXiang(SceneObject spawnPoint)
    {
        if (baoxiangPrefab == null && !_chests.HasQueued) return;
        var chest = _chests.Take(Scene, baoxiangPrefab!, out _).Object;
        chest.Transform.Position = spawnPoint.Transform.Position;
        chest.Transform.Rotation = spawnPoint.Transform.Rotation;
        chest.SetActive(true);
    }

    /// <summary>Takes a chest back if this pool put it out; any other chest stays where it is.</summary>
    public void ReturnBaoXiangToPool(SceneObject chest) => _chests.Return(chest);

    /// <summary>
    /// For ever: while fewer carriers are out than the cap, wait 10 s, move this spawner to a random one of the
    /// sixteen points (x drawn first) and send a carrier out there; the count is not looked at again after the
    /// wait. Otherwise look again next frame.
    /// </summary>
    private IEnumerator<Wait> ArrivalSchedule()
    {
        while (true)
        {
            var em = EnemyManager.Instance;
            if (em == null || em.enemynum >= enemylv) { yield return Wait.Frame; continue; }
            yield return Wait.Seconds(ArrivalDelay);
            var x = ArrivalCoordinates[Random.Range(0, ArrivalCoordinates.Length)];
            var y = ArrivalCoordinates[Random.Range(0, ArrivalCoordinates.Length)];
            Transform.Position = new Vector3(x, y, 0f);
            SpawnEnemy(Owner);
        }
    }
}
