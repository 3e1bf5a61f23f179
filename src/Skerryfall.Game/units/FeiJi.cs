using System.Collections.Immutable;
using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>The attack pattern an aircraft flies around its target.</summary>
public enum AttackMode
{
    /// <summary>A figure-eight around the target.</summary>
    FigureEight = 0,

    /// <summary>Wide sideways sweeps with dips.</summary>
    DiveBomb = 1,

    /// <summary>A circle of radius 15 around the target, with random fly-overs.</summary>
    CircleStrafing = 2,

    /// <summary>Sweeps whose centre jumps from one side of the target to the other.</summary>
    ZigZag = 3,
}

/// <summary>What an aircraft type fires: the side picks the pool.</summary>
public enum FeiJiWeapon
{
    /// <summary>Plain bullets (<see cref="ProjectilePool.PlayerBullet"/>, <see cref="ProjectilePool.EnemyBullet"/>).</summary>
    Bullet,

    /// <summary>Straight missiles (<see cref="ProjectilePool.PlayerMissile"/>, <see cref="ProjectilePool.EnemyMissile"/>).</summary>
    Missile,

    /// <summary>Homing missiles (<see cref="ProjectilePool.PlayerHoming"/>, <see cref="ProjectilePool.EnemyHoming"/>).</summary>
    Homing,
}

/// <summary>
/// Everything the five aircraft types share. One class per type serves both sides (<see cref="isPlayerFeiJi"/>);
/// the types differ in their default hit points, the ranges their speed and pattern size are drawn from, their
/// launch points and the shape of their salvo. An aircraft re-checks its target every half second, follows its
/// carrier in formation when it has none and flies an attack pattern around it when it has one, is pulled back
/// towards a point 1 unit from its carrier every frame, fires salvos while engaged, and at 0 hit points explodes,
/// pays for itself if it was the enemy's, and goes back to its pool.
/// </summary>
public abstract partial class FeiJi : CombatUnit, IDamageReceiver
{
    /// <summary>Targets within this distance are engaged (two attack steps a frame).</summary>
    public const float EngageRange = 30f;

    /// <summary>A target this close makes the aircraft sound.</summary>
    public const float SoundRange = 0.1f;

    /// <summary>The formation follow runs this many times faster than the aircraft's speed.</summary>
    public const float FollowSpeedFactor = 2.2f;

    /// <summary>How far from its carrier the hold pulls an aircraft.</summary>
    public const float HoldDistance = 1f;

    /// <summary>Within this of <see cref="HoldDistance"/> the hold does nothing.</summary>
    public const float HoldTolerance = 0.1f;

    /// <summary>Hit points added per aircraft level at every start and revival.</summary>
    public const int HealthPerLevel = 10;

    /// <summary>The formation slot a player aircraft asks for first.</summary>
    public static readonly Vector2 PreferredSlot = new(1f, 1f);

    /// <summary>The grid an enemy aircraft picks its station from, freely shared.</summary>
    public static readonly ImmutableArray<float> StationX = [-9, -7, -5, -3, -1, 1, 3, 5, 7, 9];

    public static readonly ImmutableArray<float> StationY = [-11, -9, -7, -5, -3, -1, 1, 3, 5, 7, 9];

    /// <summary>Distances at or below this count as zero when a direction is taken.</summary>
    public const float Epsilon = 0.00001f;

    // ---- fields set with the templates, and working state ----

    /// <summary>The player's side (true) or the enemy's.</summary>
    public bool isPlayerFeiJi;

    /// <summary>Maximum hit points; raised by the aircraft level at every start and revival.</summary>
    public int maxhealth;

    public int health;

    /// <summary>Tag of ordinary targets.</summary>
    public string AttackTag = CombatTags.Player;

    /// <summary>Tag of priority targets: while one is out, ordinary targets are never chosen.</summary>
    public string Attack2Tag = CombatTags.Player;

    /// <summary>Tag of the carrier followed in formation when there is no target.</summary>
    public string FriendlyForces = CombatTags.Enemy;

    /// <summary>Tag of the carrier the aircraft is held near.</summary>
    public string FriendlyForces2 = CombatTags.Enemy;

    internal SceneObject? owner;
    internal SceneObject? player;
    internal SceneObject? enemy;
    internal SceneObject? enemy1;
    internal float lastPriorityCheckTime;
    internal float priorityCheckInterval = CombatRules.PriorityCheckInterval;

    /// <summary>Seconds after each volley's last wait of a salvo cycle.</summary>
    public float fireRate = 0.2f;

    /// <summary>Cycles per salvo.</summary>
    public int bulletCount = 8;

    /// <summary>Seconds of the firing cool-down.</summary>
    public float shootDelay = 5f;

    internal bool isShooting;
    internal bool isEnemy;

    /// <summary>Base supplies paid for shooting down an enemy aircraft.</summary>
    public int playerscore = CombatRules.DefaultPlayerScore;

    internal float orbitSpeed;
    internal float orbitSize = 3f;
    internal float frequency = 0.5f;
    internal Vector2 followOffset = new(2f, 2f);
    internal AttackMode currentPattern = AttackMode.FigureEight;
    internal float currentDoubleEightTime;
    internal float patternChangeTime;
    internal float patternDuration = 5f;

    // One scratch list for every aircraft's target choice: filled and emptied within one call.
    [ProcessWide("a scratch list every target choice fills and empties within the one call")]
    private static readonly List<SceneObject> Candidates = new();

    // ---- making an aircraft ----

    private static readonly ImmutableArray<string> LaunchPointNames =
    [
        "firePosition", "firePosition2", "firePosition3", "firePosition4",
        "firePosition5", "firePosition6", "firePosition7", "firePosition8",
    ];

    /// <summary>
    /// Adds the aircraft behaviour of a type to an object: the type's index in <see cref="FeiJiTypes.All"/>, the order
    /// of the chance levels of the player's type draw (0 reconnaissance … 4 bomber).
    /// </summary>
    public static FeiJi AddTo(SceneObject obj, int type) => FeiJiTypes.Of(type).Add(obj);

    /// <summary>
    /// Makes the type's launch points as children of the aircraft at the given places (from its centre, x to the right,
    /// y along the nose, times <paramref name="scale"/> world units), each heading along the nose, and sets them in order.
    /// </summary>
    public void AddLaunchPoints(ReadOnlySpan<Vector2> offsets, float scale = 1f)
    {
        var n = Math.Min(offsets.Length, LaunchPointCount);
        for (var i = 0; i < n; i++)
        {
            var point = Scene.CreateObject(LaunchPointNames[i], CombatTags.Untagged, Owner);
            point.Transform.LocalPosition = new Vector3(offsets[i].X * scale, offsets[i].Y * scale, 0f);
            point.Transform.LocalRotation = 0f;
            SetLaunchPoint(i, point);
        }
    }

    // ---- what a type says about itself ----

    /// <summary>This aircraft's type: everything that tells the five classes apart but their launch point fields.</summary>
    public FeiJiType Kind { get; }

    /// <summary>Sets the type's default hit points; templates may set others.</summary>
    protected FeiJi(FeiJiType type)
    {
        Kind = type;
        maxhealth = type.MaxHealth;
    }

    /// <summary>The projectile kind of this type.</summary>
    public FeiJiWeapon Weapon => Kind.Weapon;

    /// <summary>One cycle of this type's salvo.</summary>
    internal ImmutableArray<SalvoPhase> Cycle => Kind.Cycle;

    /// <summary>How many launch points this type has.</summary>
    public int LaunchPointCount => Kind.LaunchPoints;

    /// <summary>Launch point by index (0 is <c>firePosition</c>, 1 is <c>firePosition2</c> …).</summary>
    public abstract SceneObject? GetLaunchPoint(int index);

    /// <summary>Sets a launch point by index; indices past this type's count are ignored.</summary>
    public abstract void SetLaunchPoint(int index, SceneObject? point);

    /// <summary>Holds the aircraft near its carrier under the type's own name for it.</summary>
    protected abstract void Hold();

    // ---- first start and revival ----

    /// <summary>Makes the aircraft's routines while the pool is being filled, so a first launch in battle allocates nothing.</summary>
    protected override void OnCreate()
    {
        _salvo = new Salvo(this);
        _coolDown = NewCoolDown();
        _flyOver = NewFlyOver();
    }

    protected override void OnStart()
    {
        fuhuo = false;
        Initialise(Kind.FirstSpeed);
    }

    /// <summary>
    /// Revival of a pooled aircraft made active again: levels, carriers, target, hit points and the drawn values
    /// again (the level bonus adds to the already raised maximum), then a salvo at once, target or not.
    /// </summary>
    public override void FuHuo()
    {
        Initialise(Kind.ReviveSpeed);
        RestartFiring();
    }

    private void Initialise((float Min, float Max) speed)
    {
        maxhealth += HealthPerLevel * AircraftLevel();
        owner = Scene.FindWithTag(FriendlyForces2);
        player = Scene.FindWithTag(FriendlyForces);
        UpdateTargetEnemy();
        health = maxhealth;
        orbitSpeed = Random.Range(speed.Min, speed.Max);
        var size = Kind.OrbitSize;
        orbitSize = Random.Range(size.Min, size.Max);
        frequency = Random.Range(0.5f, 2f);
        ChooseNewRandomPosition();
    }

    /// <summary>The aircraft level of the aircraft's side.</summary>
    private int AircraftLevel() => isPlayerFeiJi
        ? PlayerManager.Instance?.feijiLevel ?? 0
        : EnemyManager.Instance?.feijiLevel ?? 0;

    /// <summary>
    /// The formation station: a player aircraft asks the slot manager for a slot of its own, preferring (1, 1);
    /// an enemy aircraft picks a point of the same grid at random, shared with anyone.
    /// </summary>
    public void ChooseNewRandomPosition()
    {
        if (isPlayerFeiJi)
        {
            var slots = FeiJiPositionManager.Instance;
            if (slots != null) followOffset = slots.GetUniquePosition(Owner, PreferredSlot);
            return;
        }
        var x = StationX[Random.Range(0, StationX.Length)];
        var y = StationY[Random.Range(0, StationY.Length)];
        followOffset = new Vector2(x, y);
    }

    // ---- the frame ----

    protected override void OnUpdate()
    {
        if (!BeginStep()) return;
        var now = Clock.Time;
        if (CombatTargeting.RecheckDue(lastPriorityCheckTime, priorityCheckInterval, now))
        {
            UpdateTargetEnemy();
            lastPriorityCheckTime = (float)now;
        }
        ExecuteMovement();
        if (Present(owner)) Hold();
        else owner = Scene.FindWithTag(FriendlyForces2);
    }

    /// <summary>A reference that still names an object: not empty and not destroyed (a pooled, inactive one counts).</summary>
    private static bool Present(SceneObject? o) => o != null && o.Exists;

    /// <summary>
    /// The target choice: a priority-tag object wins at any distance, and the first object the tag lookup returns
    /// stays the target while it is within 30 units; otherwise the nearest within 30, otherwise the nearest at all.
    /// </summary>
    public void UpdateTargetEnemy()
    {
        var scene = Scene;
        enemy = scene.FindWithTag(AttackTag);
        enemy1 = scene.FindWithTag(Attack2Tag);
        string listTag;
        if (enemy1 != null && enemy1.ActiveInHierarchy)
        {
            enemy = enemy1;
            listTag = Attack2Tag;
        }
        else
        {
            enemy = scene.FindWithTag(AttackTag);
            listTag = AttackTag;
        }
        var list = Candidates;
        list.Clear();
        CombatTargeting.AddAllWithTag(scene, listTag, list);
        enemy = CombatTargeting.FindAllEnemies(Transform.Position, enemy, list, EngageRange, TargetFallback.NearestOverall);
        list.Clear();
    }

    /// <summary>
    /// No target: follow the carrier. A target: within 30 units one attack step, engaged, and a sound when right on
    /// it; then, whatever the distance, one more attack step.
    /// </summary>
    public void ExecuteMovement()
    {
        var target = enemy;
        if (!Present(target))
        {
            isEnemy = false;
            ExecutePlayerFollowing();
            return;
        }
        var d = Vector3.Distance(Transform.Position, target!.Transform.Position);
        if (d <= EngageRange)
        {
            ExecuteAttackMovement();
            isEnemy = true;
            if (d <= SoundRange) BulletSpawner.Instance?.FeiJiFC(Owner);
        }
        ExecuteAttackMovement();
    }

    /// <summary>Takes the carrier's heading at once and flies towards the station at 2.2 times its speed.</summary>
    public void ExecutePlayerFollowing()
    {
        var carrier = player;
        if (!Present(carrier)) return;
        var ct = carrier!.Transform;
        var rot = ct.Rotation;
        Transform.Rotation = rot;
        var cp = ct.Position;
        var o = Angles.Rotate(followOffset, rot);
        var goal = new Vector3(cp.X + o.X, cp.Y + o.Y, cp.Z);
        Transform.Position = MoveTowards(Transform.Position, goal, FollowSpeedFactor * orbitSpeed * Clock.DeltaTime);
    }

    /// <summary>
    /// Pulls the aircraft towards the point 1 unit from its carrier on its own side of it (drawn in from farther,
    /// backed away from closer), by at most its speed; within 0.1 of that distance nothing happens.
    /// </summary>
    protected void HoldNearOwner()
    {
        var o = owner;
        if (!Present(o)) return;
        var p = Transform.Position;
        var op = o!.Transform.Position;
        var toOwner = op - p;
        var dist = toOwner.Length();
        if (MathF.Abs(dist - HoldDistance) <= HoldTolerance) return;
        var u = dist > Epsilon ? toOwner / dist : Vector3.Zero;
        Transform.Position = MoveTowards(p, op - u * HoldDistance, orbitSpeed * Clock.DeltaTime);
    }

    // ---- damage and death ----

    /// <summary>How far from its centre a hit's spark shows, in world units.</summary>
    private const float HitRadius = 0.35f;

    /// <summary>Takes the damage; at 0 hit points or below gives up its slot and dies.</summary>
    public void TakeDamage(int damage)
    {
        health -= damage;
        BattleEffects.Instance?.Hit(Owner, HitRadius, flash: true);
        if (health > 0) return;
        FeiJiPositionManager.Instance?.ReleasePosition(Owner);
        Die();
    }

    /// <summary>Shot down: an enemy aircraft pays for itself; an explosion; back to the side's pool.</summary>
    public void Die()
    {
        if (health > 0) return;
        if (!isPlayerFeiJi) CombatKills.EnemyAircraftDown(playerscore);
        ExplosionSpawner.Instance?.SpawnExplosion(Owner);
        BattleEffects.Instance?.Sunk(Owner, aircraft: true);
        var born = EnemyBorn.Instance;
        if (isPlayerFeiJi) born?.Returngameobject3(Owner);
        else born?.Returngameobject(Owner);
        // An aircraft that no pool handed out is still taken out of the fight, so it cannot be paid for twice.
        if (Owner.ActiveSelf) Owner.SetActive(false);
    }

    // ---- helpers ----

    /// <summary>Moves from <paramref name="from"/> straight towards <paramref name="to"/> by at most <paramref name="maxStep"/>.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var sq = d.LengthSquared();
        if (sq == 0f || (maxStep >= 0f && sq <= maxStep * maxStep)) return to;
        var len = MathF.Sqrt(sq);
        return from + d / len * maxStep;
    }

    /// <summary>The vector divided by its length, or zero when the length is at most 0.00001.</summary>
    public static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > Epsilon ? v / len : Vector3.Zero;
    }

    /// <summary>Points the nose along the direction; a zero direction leaves the heading as it is.</summary>
    protected void Face(Vector3 u)
    {
        if (u.X == 0f && u.Y == 0f) return;
        Transform.Rotation = Angles.FromDirection(new Vector2(u.X, u.Y));
    }
}
