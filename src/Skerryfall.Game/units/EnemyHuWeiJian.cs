using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>
/// An escort ship, for either side (<see cref="isPlayerHuWeiJian"/>). It carries no guns: it always sails forward,
/// keeps a station beside its leader (a player escort a slot of its own around the player's carrier, an enemy
/// escort a point beside its target that changes every 3 s), stays clear of ships that come within 2 units, and
/// rams the other side's ships. At 0 hit points it explodes, pays for itself if it was the enemy's, and goes back
/// to its pool.
/// </summary>
public sealed class EnemyHuWeiJian : CombatUnit, IDamageReceiver
{
    /// <summary>Hit points added per level at every start and revival.</summary>
    public const int HealthPerLevel = 100;

    /// <summary>The station a player escort asks for first.</summary>
    public static readonly Vector2 PreferredSlot = new(4f, 0f);

    /// <summary>Sideways distances an enemy escort shadows its target at.</summary>
    public static readonly ImmutableArray<float> ShadowX = [-10f, -5f, 5f, 10f];

    /// <summary>How far fore or aft of its target an enemy escort may shadow it.</summary>
    public const float ShadowY = 3f;

    /// <summary>Seconds between two new shadowing stations.</summary>
    public const float ShadowPeriod = 3f;

    /// <summary>Degrees per second of turn for each unit of speed.</summary>
    public const float TurnPerSpeed = 50f;

    /// <summary>Station keeping runs this many times faster than the forward drive.</summary>
    public const float StationSpeedFactor = 1.2f;

    /// <summary>Rotations this close (the cosine of half the difference above it) are taken as equal.</summary>
    public const double SameHeadingCos = 0.999999;

    /// <summary>What an enemy escort writes to the log when it rams the player's carrier.</summary>
    public const string RamPlayerLine = "碰撞玩家";

    // ---- fields set with the templates, and working state ----

    /// <summary>The player's side (true) or the enemy's.</summary>
    public bool isPlayerHuWeiJian;

    /// <summary>Maximum hit points; raised by the side's level at every start and revival.</summary>
    public int maxhealth = 1000;

    internal int health;

    /// <summary>Tag of the ship an enemy escort shadows; on both sides a ship to stay clear of.</summary>
    public string AttackTag = CombatTags.Player;

    /// <summary>Tag of the own-side carrier held in <c>player</c>.</summary>
    public string FriendlyForces = CombatTags.Enemy;

    /// <summary>Tag of the own-side carrier held in <c>owner</c>.</summary>
    public string FriendlyForces2 = CombatTags.Enemy;

    internal SceneObject? player;
    internal SceneObject? owner;
    internal SceneObject? enemy;
    internal float lastPriorityCheckTime;
    internal float priorityCheckInterval = CombatRules.PriorityCheckInterval;

    /// <summary>Forward speed in units per second; also sets the station-keeping speed and the turn rate.</summary>
    public float orbitSpeed = 6f;

    /// <summary>Base supplies paid for sinking an enemy escort.</summary>
    public int playerscore = CombatRules.DefaultPlayerScore;

    internal Vector2 followOffset = new(2f, 2f);
    internal Vector2 followOffset2 = new(2f, 2f);
    internal float minDistance = 2f;

    private Every<Shadowing>? _shadowing;

    /// <summary>Current hit points.</summary>
    public int Health => health;

    // ---- first start and revival ----

    /// <summary>Makes the shadowing routine while the pool is being filled, so a first launch in battle allocates nothing.</summary>
    protected override void OnCreate() => _shadowing = NewShadowing();

    /// <summary>
    /// The first start. Unlike an aircraft's it leaves <see cref="CombatUnit.fuhuo"/> alone, so an escort the pool
    /// made in advance also revives in its first frame and takes its level bonus twice.
    /// </summary>
    protected override void OnStart() => Initialise();

    /// <summary>Revival: the same as the first start, the level bonus adding to the already raised maximum.</summary>
    public override void FuHuo() => Initialise();

    private void Initialise()
    {
        maxhealth += HealthPerLevel * SideLevel();
        var scene = Scene;
        player = scene.FindWithTag(FriendlyForces);
        owner = scene.FindWithTag(FriendlyForces2);
        enemy = scene.FindWithTag(AttackTag);
        health = maxhealth;
        ChooseNewRandomPosition();
        ChooseNewRandomPositionEnemy();
    }

    /// <summary>The player's armour level or the enemy's escort level.</summary>
    private int SideLevel() => isPlayerHuWeiJian
        ? PlayerManager.Instance?.hujiaLv ?? 0
        : EnemyManager.Instance?.huweijianLevel ?? 0;

    /// <summary>The station routine: a player escort takes a slot of its own around the carrier, preferring (4, 0).</summary>
    public void ChooseNewRandomPosition()
    {
        if (!isPlayerHuWeiJian) return;
        var slots = HuWeiJianPositionManager.Instance;
        if (slots != null) followOffset = slots.GetUniquePosition(Owner, PreferredSlot);
    }

    /// <summary>The shadowing routine, restarted: a new station beside the target every 3 s, for as long as the escort is out.</summary>
    public void ChooseNewRandomPositionEnemy() => (_shadowing ??= NewShadowing()).Restart(this, ShadowPeriod);

    private Every<Shadowing> NewShadowing() => new(new Shadowing(this));

    // ---- the frame ----

    protected override void OnUpdate()
    {
        if (!BeginStep()) return;
        var scene = Scene;
        var now = Clock.Time;
        if (CombatTargeting.RecheckDue(lastPriorityCheckTime, priorityCheckInterval, now))
        {
            enemy = scene.FindWithTag(AttackTag);
            lastPriorityCheckTime = (float)now;
        }
        if (isPlayerHuWeiJian)
        {
            if (Present(player)) ExecutePlayerFollowing();
        }
        else if (Present(enemy))
        {
            ExecuteEnemyFollowing();
        }
        if (NeedToKeepDistance()) ExecuteDistanceKeeping();
        if (!Present(owner)) owner = scene.FindWithTag(FriendlyForces2);
    }

    /// <summary>The forward drive, every physics step: along the heading at <see cref="orbitSpeed"/>.</summary>
    protected override void OnPhysicsStep()
    {
        if (CombatRules.Halted) return;
        Transform.Translate(Transform.Up * (orbitSpeed * Clock.FixedDeltaTime));
    }

    private static bool Present(SceneObject? o) => o != null && o.Exists;

    /// <summary>A player escort keeps its slot around the carrier it follows.</summary>
    public void ExecutePlayerFollowing() => Follow(player!, followOffset);

    /// <summary>An enemy escort keeps its shadowing station beside its target.</summary>
    public void ExecuteEnemyFollowing() => Follow(enemy!, followOffset2);

    /// <summary>Turns towards the leader's heading and closes on the station at 1.2 times the forward speed.</summary>
    private void Follow(SceneObject leader, Vector2 offset)
    {
        var dt = Clock.DeltaTime;
        var lt = leader.Transform;
        var lr = lt.Rotation;
        Transform.Rotation = TurnTowards(Transform.Rotation, lr, TurnPerSpeed * orbitSpeed * dt);
        var lp = lt.Position;
        var o = Angles.Rotate(offset, lr);
        var goal = new Vector3(lp.X + o.X, lp.Y + o.Y, lp.Z);
        Transform.Position = FeiJi.MoveTowards(Transform.Position, goal, StationSpeedFactor * orbitSpeed * dt);
    }

    /// <summary>
    /// Turns from one heading towards another by at most <paramref name="maxDegrees"/> the shorter way; headings that
    /// differ by less than about 0.16 degrees are taken as equal, so the turn lands exactly on the target.
    /// </summary>
    public static float TurnTowards(float current, float target, float maxDegrees)
    {
        var diff = Angles.DeltaAngle(current, target);
        if (Math.Cos(Math.Abs(diff) * 0.5 * Math.PI / 180.0) > SameHeadingCos) return Angles.Normalize(target);
        return Angles.RotateTowards(current, target, maxDegrees);
    }

    /// <summary>Whether the target or either carrier is closer than <see cref="minDistance"/>.</summary>
    public bool NeedToKeepDistance() => TooClose(enemy) || TooClose(player) || TooClose(owner);

    private bool TooClose(SceneObject? o) =>
        Present(o) && Vector3.Distance(Transform.Position, o!.Transform.Position) < minDistance;

    /// <summary>
    /// Steers away from every ship that is too close: towards the point <see cref="minDistance"/> away along the mean
    /// of the directions away from them, by at most the forward speed. A carrier held as both leader and owner counts twice.
    /// </summary>
    public void ExecuteDistanceKeeping()
    {
        var p = Transform.Position;
        var sum = Vector3.Zero;
        var n = 0;
        AddAway(enemy, p, ref sum, ref n);
        AddAway(player, p, ref sum, ref n);
        AddAway(owner, p, ref sum, ref n);
        if (n == 0) return;
        var dir = FeiJi.Unit(sum / n);
        Transform.Position = FeiJi.MoveTowards(p, p + dir * minDistance, orbitSpeed * Clock.DeltaTime);
    }

    private void AddAway(SceneObject? o, Vector3 p, ref Vector3 sum, ref int n)
    {
        if (!Present(o)) return;
        var away = p - o!.Transform.Position;
        if (away.Length() >= minDistance) return;
        sum += FeiJi.Unit(away);
        n++;
    }

    // ---- ramming, damage and death ----

    /// <summary>Rams the other side's ships on touching them; its own side, aircraft and anything else are let be.</summary>
    protected override void OnCollisionContact(SceneObject other)
    {
        var tag = other.Tag;
        if (isPlayerHuWeiJian)
        {
            if (tag == CombatTags.Enemy || tag == CombatTags.EnemyHuWeiJian) Ram(other);
        }
        else if (tag == CombatTags.Player)
        {
            Log.Info(RamPlayerLine);
            Ram(other);
        }
        else if (tag == CombatTags.PlayerHuWeiJian)
        {
            Ram(other);
        }
    }

    /// <summary>A thirtieth of the player carrier's maximum hit points to what it rams, and an explosion here.</summary>
    private void Ram(SceneObject other)
    {
        other.SendTakeDamage(CombatRules.EscortRamDamage());
        ExplosionSpawner.Instance?.SpawnExplosion(Owner);
    }

    /// <summary>Takes the damage; at 0 hit points or below gives up its station and sinks.</summary>
    public void TakeDamage(int damage)
    {
        health -= damage;
        BattleEffects.Instance?.Hit(Owner, 0.9f, flash: true);
        if (health > 0) return;
        HuWeiJianPositionManager.Instance?.ReleasePosition(Owner);
        Die();
    }

    /// <summary>Sunk: an enemy escort pays for itself; an explosion; back to the side's pool.</summary>
    public void Die()
    {
        if (health > 0) return;
        if (!isPlayerHuWeiJian) CombatKills.EnemyEscortSunk(playerscore);
        ExplosionSpawner.Instance?.SpawnExplosion(Owner);
        BattleEffects.Instance?.Sunk(Owner, aircraft: false);
        var born = EnemyBorn.Instance;
        if (isPlayerHuWeiJian) born?.Returngameobject4(Owner);
        else born?.Returngameobject2(Owner);
        // An escort that no pool handed out is still taken out of the fight, so it cannot be paid for twice.
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }

    /// <summary>A new shadowing station: 5 or 10 units to either side, up to 3 fore or aft; drawn every 3 s.</summary>
    private readonly struct Shadowing(EnemyHuWeiJian e) : IRoutineTick
    {
        public bool Tick(int ticks)
        {
            var r = e.Random;
            var x = ShadowX[r.Range(0, ShadowX.Length)];
            e.followOffset2 = new Vector2(x, r.Range(-ShadowY, ShadowY));
            return true;
        }
    }
}
