using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// A twin-barrelled gun mount that picks its own target, turns toward it and fires in bursts: a shot every
/// <see cref="fireRate"/> seconds, one bullet from each muzzle, <see cref="bulletCount"/> shots, then a rest of
/// <see cref="shootDelay"/> seconds. Flags on the template say which side it serves and which level sets its burst
/// length. The player can aim the carrier's mounts by hand; firing stays automatic.
/// </summary>
public sealed class PlayerJiQiang : Behaviour
{
    /// <summary>A target this near is engaged.</summary>
    public const float Range = 20f;

    /// <summary>Shots per burst before the level is added, player side.</summary>
    public const int PlayerBaseBurst = 18;

    /// <summary>Shots per burst before the level is added, enemy side.</summary>
    public const int EnemyBaseBurst = 28;

    /// <summary>
    /// Slack on the burst timer: it adds up 0.02 s physics steps in float, and five of them must count as the
    /// 0.1 s between shots.
    /// </summary>
    private const float TimerSlack = 1e-4f;

    /// <summary>A player-side mount: fires player bullets and plays the carrier's gun sound.</summary>
    public bool isPlayerJiQiang;

    /// <summary>With <see cref="isPlayerJiQiang"/>: a mount of the player carrier, whose bursts follow the gun level.</summary>
    public bool isPlayer;

    /// <summary>An enemy-side mount whose bursts follow the enemy's gun level.</summary>
    public bool isEnemyjq;

    public string AttackTag = "Player";
    public string Attack2Tag = "Player";
    public string Attack3Tag = "Player";

    public SceneObject? enemy;
    public SceneObject? enemy1;
    public SceneObject? enemy2;

    public float lastPriorityCheckTime;
    public float priorityCheckInterval = CombatRules.PriorityCheckInterval;

    /// <summary>The two muzzles; bullets start there with the muzzle's heading.</summary>
    public SceneObject? firePosition;
    public SceneObject? firePosition2;

    public float fireRate = 0.1f;
    public int bulletCount = PlayerBaseBurst;
    public float shootDelay = 3f;

    /// <summary>Resting after a burst.</summary>
    public bool isShooting;

    /// <summary>The target is within 20 units.</summary>
    public bool isEnemy;

    /// <summary>Aimed by hand now; set by the player carrier every frame.</summary>
    public bool isUsed;

    public float shootDelayTimer;
    public int currentBulletCount;

    /// <summary>A burst cycle (shots and rest) is running.</summary>
    public bool isShootingCycle;

    private readonly List<SceneObject> _candidates = new(64);

    protected override void OnStart() => UpdateTargetEnemy();

    protected override void OnUpdate()
    {
        SetBurstLength();
        if (CombatRules.Halted) return;
        var now = Clock.Time;
        if (CombatTargeting.RecheckDue(lastPriorityCheckTime, priorityCheckInterval, now))
        {
            UpdateTargetEnemy();
            lastPriorityCheckTime = (float)now;
        }
        var target = enemy;
        if (target != null && target.Exists && CombatTargeting.Distance(Owner, target) <= Range)
        {
            if (!isUsed)
            {
                var to = target.Transform.Position2 - Transform.Position2;
                if (to.LengthSquared() > 0f) Transform.Rotation = Angles.FromDirection(to);
            }
            isEnemy = true;
        }
        else
        {
            isEnemy = false;
        }
    }

    /// <summary>Shots per burst by the side flags: the player carrier's follow its gun level, the enemy's theirs.</summary>
    private void SetBurstLength()
    {
        if (isPlayerJiQiang)
        {
            if (isPlayer) bulletCount = PlayerBaseBurst + (PlayerManager.Instance?.paotaiLv ?? 0);
        }
        else if (isEnemyjq)
        {
            bulletCount = EnemyBaseBurst + (EnemyManager.Instance?.paotaiLv ?? 0);
        }
    }

    /// <summary>The burst cycle, one physics step at a time; it freezes while the battle is halted.</summary>
    protected override void OnPhysicsStep()
    {
        if (CombatRules.Halted) return;
        if (!isShooting && isEnemy && !isShootingCycle)
        {
            isShootingCycle = true;
            shootDelayTimer = 0f;
            currentBulletCount = 0;
        }
        if (!isShootingCycle) return;
        shootDelayTimer += Clock.FixedDeltaTime;
        if (currentBulletCount < bulletCount)
        {
            if (shootDelayTimer + TimerSlack >= fireRate)
            {
                Fire();
                shootDelayTimer = 0f;
                currentBulletCount += 1;
            }
        }
        else if (shootDelayTimer + TimerSlack >= shootDelay)
        {
            isShooting = false;
            isShootingCycle = false;
        }
        else
        {
            isShooting = true;
        }
    }

    /// <summary>One shot: a bullet from each muzzle, and the carrier's gun sound on the player side.</summary>
    private void Fire()
    {
        var spawner = BulletSpawner.Instance;
        if (spawner != null)
        {
            if (isPlayerJiQiang)
            {
                if (firePosition != null) spawner.SpawnBullecth(firePosition);
                if (firePosition2 != null) spawner.SpawnBullecth(firePosition2);
            }
            else
            {
                if (firePosition != null) spawner.SpawnBullect2h(firePosition);
                if (firePosition2 != null) spawner.SpawnBullect2h(firePosition2);
            }
        }
        if (isPlayerJiQiang) Player.Instance?.Attack();
    }

    /// <summary>
    /// The target: aircraft of <see cref="Attack2Tag"/> first, then <see cref="Attack3Tag"/>, then
    /// <see cref="AttackTag"/>; the nearest within 20 units, or else the one the search found.
    /// </summary>
    public void UpdateTargetEnemy()
    {
        _candidates.Clear();
        enemy1 = CombatTargeting.FindOne(Scene, Attack2Tag);
        if (enemy1 != null && enemy1.ActiveInHierarchy)
        {
            enemy = enemy1;
            CombatTargeting.AddAllWithTag(Scene, Attack2Tag, _candidates);
        }
        else
        {
            enemy2 = CombatTargeting.FindOne(Scene, Attack3Tag);
            if (enemy2 != null && enemy2.ActiveInHierarchy)
            {
                enemy = enemy2;
                CombatTargeting.AddAllWithTag(Scene, Attack3Tag, _candidates);
            }
            else
            {
                enemy = CombatTargeting.FindOne(Scene, AttackTag);
                CombatTargeting.AddAllWithTag(Scene, AttackTag, _candidates);
            }
        }
        enemy = CombatTargeting.FindAllEnemies(Transform.Position, enemy, _candidates, Range, TargetFallback.KeepCurrent);
    }
}
