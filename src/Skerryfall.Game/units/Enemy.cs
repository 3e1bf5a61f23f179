using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Time;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>
/// An enemy carrier. It has no guns of its own: it launches enemy aircraft and escort ships, closes in on its
/// target (normally the player carrier), keeps a changing station beside it, keeps clear of another enemy carrier
/// and rams. It grows with the threat level. Sinking it pays supplies and opens the level-up chooser; then it goes
/// back to the carrier pool to be sent out again later.
/// </summary>
public sealed partial class Enemy : CombatCarrier, IDamageReceiver
{
    /// <summary>A target nearer than this is followed at its station; a farther one is approached.</summary>
    public const float FollowRange = 30f;

    /// <summary>Hit points added at every initialisation per threat level.</summary>
    public const int HealthPerLevel = 800;

    /// <summary>The name of the child that holds the level label.</summary>
    public const string CanvasName = "Canvas";

    /// <summary>The level label's text, with the carrier's level.</summary>
    public const string LevelFormat = "Lv{0}";

    /// <summary>Maximum hit points; raised at every initialisation and never reset, so reuse adds up.</summary>
    public int maxhealth = 10000;

    public int health;

    /// <summary>The hull sprite the damage flash tints.</summary>
    public SpriteRenderer? enemyc;

    public string AttackTag = CombatTags.Player;
    public string Attack2Tag = CombatTags.Player;

    /// <summary>The tag of the friendly carriers this one keeps clear of.</summary>
    public string FriendlyForces = CombatTags.Enemy;

    /// <summary>A friendly carrier found by tag (any enemy carrier, possibly this one).</summary>
    public SceneObject? owner;

    /// <summary>The current target.</summary>
    public SceneObject? enemy;

    /// <summary>What the last searches for the two attack tags found.</summary>
    public SceneObject? enemy1;
    public SceneObject? enemy2;

    public float lastPriorityCheckTime;
    public float priorityCheckInterval = CombatRules.PriorityCheckInterval;

    /// <summary>Sailing speed.</summary>
    public float Speed = 6f;

    /// <summary>Supplies bonus when sunk.</summary>
    public int playerscore = CombatRules.DefaultPlayerScore;

    /// <summary>Turn rate while approaching, degrees per second.</summary>
    public float maxRotationSpeed = 90f;

    /// <summary>The rotation the approach turns toward.</summary>
    public float targetRotation;

    /// <summary>The child that holds the level label; kept upright whatever the hull's heading.</summary>
    public SceneObject? Cavas;

    /// <summary>Shows the carrier's level.</summary>
    public EnemyLevelLabel? lv;

    /// <summary>Where aircraft and escort ships are launched.</summary>
    public SceneObject? feijispawnPosition;
    public SceneObject? huweijianspawnPosition;

    /// <summary>This carrier's aircraft, escort and carrier levels, drawn at every initialisation.</summary>
    public int feijinumLv;
    public int huweijiannumLv;
    public int hangmulv;

    /// <summary>The station in the target's frame (x to its right, y along its heading).</summary>
    public Vector2 followOffset2 = new(2f, 2f);

    /// <summary>Clearance kept from <see cref="owner"/>.</summary>
    public float minDistance = 4f;

    protected override int MonitorMaxHealth => maxhealth;
    protected override int MonitorHealth => health;
    protected override bool MonitorAlwaysBursts => true;
    protected override bool FlashEndsWhite => false;

    protected override void OnCreate()
    {
        Cavas = Owner.Child(CanvasName);
        if (lv == null && Cavas != null) lv = Cavas.GetBehaviour<EnemyLevelLabel>();
        AddHullSprite(enemyc);
    }

    protected override void OnStart() => Initialise();

    /// <summary>Re-initialises a carrier the pool has sent out again.</summary>
    public override void FuHuo() => Initialise();

    /// <summary>
    /// Draws the carrier's levels: each is twice the threat level plus a random 1 to 4, drawn in the order aircraft,
    /// escort, carrier. Hit points are refilled.
    /// </summary>
    public void GetLv()
    {
        huweijiannumLv = 1;
        feijinumLv = 1;
        hangmulv = 0;
        health = maxhealth;
        var em = EnemyManager.Instance;
        feijinumLv = (em?.feijinumLv ?? 0) + Random.Range(1, 5);
        huweijiannumLv = (em?.huweijiannumLv ?? 0) + Random.Range(1, 5);
        hangmulv = (em?.hangmulv ?? 0) + Random.Range(1, 5);
        var threat = EnemyBorn.Instance?.level ?? 0;
        hangmulv += threat;
        huweijiannumLv += threat;
        feijinumLv += threat;
    }

    /// <summary>The start-up step and every redeployment: levels, lookups, hit points, routines and the label.</summary>
    private void Initialise()
    {
        GetLv();
        owner = CombatTargeting.FindOne(Scene, FriendlyForces);
        enemy1 = CombatTargeting.FindOne(Scene, AttackTag);
        enemy2 = CombatTargeting.FindOne(Scene, Attack2Tag);
        maxhealth += HealthPerLevel * (EnemyManager.Instance?.hangmulv ?? 0);
        health = maxhealth;
        targetRotation = Transform.Rotation;
        // A carrier sunk before ends with the death burst's ten; a redeployed hull at full strength does not burn.
        explosinnum = 0;
        HPexplosinnum();
        RestartLaunchesAndStations();
        lv?.SetFormat(LevelFormat, hangmulv);
    }

    protected override void OnUpdate()
    {
        if (!BeginStep()) return;
        var now = Clock.Time;
        if (CombatTargeting.RecheckDue(lastPriorityCheckTime, priorityCheckInterval, now))
        {
            UpdateTargetEnemy();
            lastPriorityCheckTime = (float)now;
        }
        Move();
        if (!CombatTargeting.StillExists(owner)) owner = CombatTargeting.FindOne(Scene, FriendlyForces);
        if (Cavas != null) Cavas.Transform.Rotation = 0f;
    }

    /// <summary>
    /// Picks the target from the previous check's searches (the first attack tag's, else the second's, else a
    /// fresh search), then searches both tags again for the next check.
    /// </summary>
    public void UpdateTargetEnemy()
    {
        if (IsActive(enemy1)) enemy = enemy1;
        else if (IsActive(enemy2)) enemy = enemy2;
        else enemy = CombatTargeting.FindOne(Scene, AttackTag);
        enemy1 = CombatTargeting.FindOne(Scene, AttackTag);
        enemy2 = CombatTargeting.FindOne(Scene, Attack2Tag);
    }

    private static bool IsActive(SceneObject? obj) => obj != null && obj.Exists && obj.ActiveInHierarchy;

    private void Move()
    {
        var target = enemy;
        if (!CombatTargeting.StillExists(target))
        {
            // Straight on, once per frame by the physics step's length.
            Transform.Translate(Transform.Up * (Speed * GameClock.PhysicsStep));
            return;
        }
        if (!ReferenceEquals(target, enemy1) && !ReferenceEquals(target, enemy2)) return;
        if (CombatTargeting.Distance(Owner, target!) < FollowRange)
        {
            ExecuteEnemyFollowing(target!);
            KeepClear();
        }
        else Approach(target!);
    }

    /// <summary>Turns toward the target at the approach rate and sails on.</summary>
    private void Approach(SceneObject target)
    {
        var dt = Clock.DeltaTime;
        var to = target.Transform.Position2 - Transform.Position2;
        if (to.LengthSquared() > 0f) targetRotation = Angles.FromDirection(to);
        Transform.Rotation = Angles.RotateTowards(Transform.Rotation, targetRotation, maxRotationSpeed * dt);
        Transform.Translate(Transform.Up * (Speed * dt));
    }

    /// <summary>Sails parallel to the target and moves onto its station beside it.</summary>
    private void ExecuteEnemyFollowing(SceneObject target)
    {
        var dt = Clock.DeltaTime;
        var goal = target.Transform.Position2 + Angles.Rotate(followOffset2, target.Transform.Rotation);
        Transform.Rotation = Angles.RotateTowards(Transform.Rotation, target.Transform.Rotation, Speed * 50f * dt);
        MoveTowards(goal, Speed * 1.2f * dt);
    }

    /// <summary>Moves away from a friendly carrier that is closer than the clearance.</summary>
    private void KeepClear()
    {
        var o = owner;
        if (!CombatTargeting.StillExists(o)) return;
        var from = o!.Transform.Position2;
        var here = Transform.Position2;
        if (Vector2.Distance(from, here) >= minDistance) return;
        var away = here - from;
        away = away.LengthSquared() > 0f ? Vector2.Normalize(away) : Vector2.Zero;
        MoveTowards(here + away * minDistance, Speed * Clock.DeltaTime);
    }

    private void MoveTowards(Vector2 goal, float maxStep)
    {
        var here = Transform.Position2;
        var d = goal - here;
        var len = d.Length();
        if (len <= maxStep || len <= 0f) Transform.Translate(d);
        else Transform.Translate(d * (maxStep / len));
    }

    /// <summary>Ramming: the player carrier and player escort ships take a twentieth of the player's maximum.</summary>
    protected override void OnCollisionContact(SceneObject other)
    {
        if (!other.CompareTag(CombatTags.Player) && !other.CompareTag(CombatTags.PlayerHuWeiJian)) return;
        other.SendTakeDamage(CombatRules.CarrierRamDamage());
        ExplosionSpawner.Instance?.SpawnExplosion(Owner);
    }

    /// <summary>A hit: ignored after the player's defeat or once sunk; otherwise flash and lose the damage.</summary>
    public void TakeDamage(int damage)
    {
        if (PlayerManager.Instance is { isDefeat: true } || health <= 0) return;
        CardImageEffect();
        BattleEffects.Instance?.Hit(Owner, 1.2f, flash: false);
        health -= damage;
        if (health <= 0)
        {
            health = 0;
            Die();
        }
    }

    /// <summary>Sinks: the death burst, the pay, an explosion, the level-up chooser, and back to the pool.</summary>
    public void Die()
    {
        if (health > 0) return;
        DeathExplosions();
        CombatKills.EnemyCarrierSunk(hangmulv, playerscore);
        ExplosionSpawner.Instance?.SpawnExplosion(Owner);
        BattleEffects.Instance?.Sunk(Owner, aircraft: false);
        OpenChooser();
        ExplosionSpawner.Instance?.ReturnEnemyToPool(Owner);
    }

    /// <summary>Opens the level-up chooser of the battle, which stops the clock until a reward is taken.</summary>
    private static void OpenChooser() => ZhanDouUPLv.Instance?.ShowRewardUI(OfferReason.CarrierSunk);
}
