using System.Numerics;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Physics;
using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Carrier;

/// <summary>The autopilot's orbit patterns around a combat target.</summary>
public enum MovementPattern
{
    FigureEight = 0,
    ClockwiseCircle = 1,
    CounterClockwiseCircle = 2,
    SCurve = 3,
}

/// <summary>
/// The carrier the player commands. It always sails forward; the movement joystick turns it, and when the stick
/// is let go an autopilot picks the nearest enemy or supply chest and heads for it or, near a combat target,
/// circles it in changing patterns. The aiming joysticks turn the gun mounts by hand. The hull upgrades owned
/// decide which of four hull models sails, and the bigger hulls fire volleys of homing missiles at targets
/// within 18 units. Its hit points live in the battle manager; at 0 the battle is lost until a revival.
/// </summary>
public sealed class Player : CombatCarrier, IDamageReceiver
{
    /// <summary>A combat target this near is circled and fired upon.</summary>
    public const float CombatRange = 18f;

    /// <summary>Range of the autopilot's target choice.</summary>
    public const float TargetRange = 30f;

    /// <summary>Steering onto a chest counts as arrived this close to it.</summary>
    public const float ChestArrival = 0.1f;

    /// <summary>Seconds between two steps of a missile volley.</summary>
    public const float VolleySpacing = 0.3f;

    /// <summary>Steps of a missile volley.</summary>
    public const int VolleySteps = 5;

    /// <summary>Turn rate before the rudder level is added, degrees per second.</summary>
    public const float BaseTurnRate = 45f;

    /// <summary>Forward speed used when no battle manager is present.</summary>
    public const float DefaultSpeed = 6f;

    public const string HullLv1Name = "hangmuLv1";
    public const string HullLv3Name = "hangmuLv3";
    public const string HullLv5Name = "hangmuLv5";
    public const string HullLv8Name = "hangmuLv8";
    public const string LightMountName = "Lv1jiqiang";
    public const string MountName = "Lv3jiqiang";
    public const string Mount1Name = "Lv3jiqiang (1)";
    public const string Mount2Name = "Lv3jiqiang (2)";
    public const string Mount3Name = "Lv3jiqiang (3)";
    public const string CameraName = "Main Camera";
    public const string MoveStickName = "joystickmove";
    public const string AimStickName = "ptrotation";
    public const string AimStick2Name = "ptrotation2";

    /// <summary>The player carrier of the running battle.</summary>
    public static Player? Instance;

    // ---- controls ----

    /// <summary>The movement joystick (floating: it appears where the finger first touches).</summary>
    public Joystick? joystickmove;

    /// <summary>The first aiming joystick (fixed).</summary>
    public Joystick? ptrotation;

    /// <summary>The second aiming joystick (fixed); hidden while no hull upgrade is owned.</summary>
    public Joystick? ptrotation2;

    /// <summary>The gun mount whose hand-aiming flag the carrier drives: the first one in the scene.</summary>
    public PlayerJiQiang? playerJiQiang;

    /// <summary>The scene object "Main Camera", which sails with the carrier.</summary>
    public SceneObject? camera;

    // ---- hulls, mounts and launch points ----

    /// <summary>The four hull sprites the damage flash tints.</summary>
    public SpriteRenderer? player, player2, player3, player4;

    /// <summary>The four hull models, found in the scene by name.</summary>
    public SceneObject? hangmuLv1, hangmuLv3, hangmuLv5, hangmuLv8;

    /// <summary>The same four hull models, found among the carrier's children.</summary>
    public SceneObject? Lv1, Lv3, Lv5, Lv8;

    /// <summary>The gun mounts of the hull models.</summary>
    public SceneObject? paotai, paotai1, paotai2, paotai51, paotai52, paotai53, paotai54, paotai81, paotai82;

    /// <summary>Volley launch points of the heavy carrier; entries 0 and 1 launch.</summary>
    public SceneObject?[] lv5firePosition = new SceneObject?[2];

    /// <summary>Volley launch points of the super carrier; entries 0 to 9 launch.</summary>
    public SceneObject?[] lv8firePosition = new SceneObject?[10];

    /// <summary>The carrier's collider and its radius for each hull, light to super (scene data).</summary>
    public CircleCollider? hullCollider;

    public float[] hullRadius = CarrierHulls.Radii();

    /// <summary>Length of each hull, light to super, in world units (the wake sits by it).</summary>
    public float[] hullLength = CarrierHulls.Lengths();

    // ---- fighting ----

    /// <summary>A volley cycle is running.</summary>
    public bool isShooting;

    /// <summary>The autopilot's combat target is within 18 units.</summary>
    public bool isEnemy;

    /// <summary>Length of a volley cycle, seconds.</summary>
    public float shootDelay = 3f;

    /// <summary>Turn rate in degrees per second: 45 + the rudder level, set every frame.</summary>
    public float rotationSpeed;

    public string AttackTag = "Enemy";
    public string Attack2Tag = "Enemy";
    public string Attack3Tag = "Enemy";

    /// <summary>The tag of the chests the carrier steers to; the template sets "BaoXiang".</summary>
    public string BaoXiangTag = "Player";

    /// <summary>The autopilot's current target.</summary>
    public SceneObject? enemy;

    public float lastPriorityCheckTime;
    public float priorityCheckInterval = CombatRules.PriorityCheckInterval;

    // ---- orbit ----

    public float orbitSpeed = 1f;

    /// <summary>Orbit radius, drawn afresh every frame of the orbit.</summary>
    public float orbitSize = 10f;

    /// <summary>Angular frequency of the orbit patterns.</summary>
    public float frequency = 0.5f;

    /// <summary>The rotation the autopilot turns toward.</summary>
    public float targetRotation;

    public MovementPattern currentPattern = MovementPattern.FigureEight;

    /// <summary>Game time at which the pattern is next changed.</summary>
    public float patternChangeTime;

    public float patternDuration = 5f;

    // ---- wake and sounds ----

    /// <summary>The bow waves and wake.</summary>
    public SceneObject?[] HuangMuHaiLang = new SceneObject?[8];

    public AudioSource? attackaudioSource;
    public AudioClip? attackClip;
    public AudioSource? baozhaaudioSource;
    public AudioClip? baozhaClip;

    private readonly List<SceneObject> _candidates = new(64);
    private Every<VolleyStep>? _volley;
    private AfterDelay<CycleOver>? _cycle;

    /// <summary>The hull model sailing: 0 light, 1 fleet, 2 heavy, 3 super.</summary>
    public int HullClass { get; private set; }

    /// <summary>Length of the hull sailing.</summary>
    public float HullLength => HullClass < hullLength.Length ? hullLength[HullClass] : 8f;

    /// <summary>How far the carrier has sailed since the battle began, in world units.</summary>
    public float Sailed { get; private set; }

    public static void ResetStatics() => Instance = null;

    // ---- the carrier's side of the damage effects ----

    protected override int MonitorMaxHealth => PlayerManager.Instance?.maxhealth ?? 0;

    protected override int MonitorHealth => PlayerManager.Instance?.health ?? 0;

    protected override bool MonitorAlwaysBursts => false;

    protected override bool FlashEndsWhite => true;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        Instance = this;
        camera ??= Scene.FindIncludingInactive(CameraName);
        hangmuLv1 ??= Scene.FindIncludingInactive(HullLv1Name);
        hangmuLv3 ??= Scene.FindIncludingInactive(HullLv3Name);
        hangmuLv5 ??= Scene.FindIncludingInactive(HullLv5Name);
        hangmuLv8 ??= Scene.FindIncludingInactive(HullLv8Name);
        Lv1 ??= Owner.Child(HullLv1Name);
        Lv3 ??= Owner.Child(HullLv3Name);
        Lv5 ??= Owner.Child(HullLv5Name);
        Lv8 ??= Owner.Child(HullLv8Name);
        paotai ??= Lv1?.Child(LightMountName);
        paotai2 ??= Lv3?.Child(MountName);
        paotai1 ??= Lv3?.Child(Mount1Name);
        paotai51 ??= Lv5?.Child(MountName);
        paotai52 ??= Lv5?.Child(Mount1Name);
        paotai53 ??= Lv5?.Child(Mount2Name);
        paotai54 ??= Lv5?.Child(Mount3Name);
        paotai81 ??= Lv8?.Child(MountName);
        paotai82 ??= Lv8?.Child(Mount1Name);
        joystickmove ??= Scene.FindIncludingInactive(MoveStickName)?.GetBehaviour<Joystick>();
        ptrotation ??= Scene.FindIncludingInactive(AimStickName)?.GetBehaviour<Joystick>();
        ptrotation2 ??= Scene.FindIncludingInactive(AimStick2Name)?.GetBehaviour<Joystick>();
        playerJiQiang ??= Scene.FindBehaviour<PlayerJiQiang>();
        hullCollider ??= Owner.GetBehaviour<CircleCollider>();
        AddHullSprite(player);
        AddHullSprite(player2);
        AddHullSprite(player3);
        AddHullSprite(player4);
    }

    protected override void OnStart()
    {
        ChooseHull();
        UpdateTargetEnemy();
        AttachCamera();
        targetRotation = Transform.Rotation;
        HPexplosinnum();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Leaves active the hull model the upgrades owned call for, and hides the second aiming stick without one.</summary>
    private void ChooseHull()
    {
        var profile = HangMuGaiZhuang.Instance;
        var s1 = profile?.hangmushengji == true;
        var s2 = profile?.hangmushengji2 == true;
        var s3 = profile?.hangmushengji3 == true;
        HullClass = s3 ? 3 : s2 ? 2 : s1 ? 1 : 0;
        ShowHull(Lv1 ?? hangmuLv1, HullClass == 0);
        ShowHull(Lv3 ?? hangmuLv3, HullClass == 1);
        ShowHull(Lv5 ?? hangmuLv5, HullClass == 2);
        ShowHull(Lv8 ?? hangmuLv8, HullClass == 3);
        if (HullClass == 0) ptrotation2?.Owner.SetActive(false);
        if (hullCollider != null && HullClass < hullRadius.Length) hullCollider.Radius = hullRadius[HullClass];
    }

    private static void ShowHull(SceneObject? model, bool show) => model?.SetActive(show);

    /// <summary>Makes the camera a child of the carrier, centred over it, so it sails along.</summary>
    private void AttachCamera()
    {
        if (camera == null) return;
        camera.SetParent(Owner, keepWorldPosition: true);
        var z = camera.Transform.Position.Z;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, z);
    }

    // ---- every physics step: the forward drive and the volleys ----

    protected override void OnPhysicsStep()
    {
        if (CombatRules.Halted) return;
        var step = Speed * Clock.FixedDeltaTime;
        Transform.Translate(Transform.Up * step);
        Sailed += step;
        if (!isShooting && isEnemy)
        {
            (_volley ??= new(new VolleyStep(this))).Restart(this, VolleySpacing, VolleySteps);
            // The volley cycle (Shoot): busy for shootDelay seconds, so one volley starts every 3 s.
            if ((_cycle ??= new(new CycleOver(this))).Restart(this, shootDelay)) isShooting = true;
        }
    }

    private static float Speed => PlayerManager.Instance?.speed ?? DefaultSpeed;

    // ---- every frame: steering, autopilot and aiming ----

    protected override void OnUpdate()
    {
        rotationSpeed = BaseTurnRate + (PlayerManager.Instance?.zhuanxiangLv ?? 0);
        if (CombatRules.Halted) return;
        var dt = Clock.DeltaTime;
        var h = joystickmove?.Horizontal ?? 0f;
        var v = joystickmove?.Vertical ?? 0f;
        if (h != 0f || v != 0f)
        {
            Transform.Rotation = Angles.RotateTowards(Transform.Rotation, Angles.FromDirection(new Vector2(h, v)), rotationSpeed * dt);
        }
        else
        {
            var now = Clock.Time;
            if (CombatTargeting.RecheckDue(lastPriorityCheckTime, priorityCheckInterval, now))
            {
                UpdateTargetEnemy();
                lastPriorityCheckTime = (float)now;
            }
            MovementChoice(dt);
        }
        Aim();
    }

    /// <summary>The autopilot's choice for this frame: search, steer to a chest, approach, or circle.</summary>
    private void MovementChoice(float dt)
    {
        var target = enemy;
        if (target == null || !target.Exists)
        {
            UpdateTargetEnemy();
            return;
        }
        if (!CarriesAttackTag(target))
        {
            if (target.CompareTag(BaoXiangTag)) SteerToChest(target, dt);
            else Approach(target, dt);
            return;
        }
        if (CombatTargeting.Distance(Owner, target) <= CombatRange)
        {
            ExecuteFigureEightMovement(target, dt);
            isEnemy = true;
        }
        else
        {
            Approach(target, dt);
            isEnemy = false;
        }
    }

    private bool CarriesAttackTag(SceneObject target) =>
        target.CompareTag(AttackTag) || target.CompareTag(Attack2Tag) || target.CompareTag(Attack3Tag);

    /// <summary>Turns toward the target at the turn rate; only the forward drive moves the carrier.</summary>
    private void Approach(SceneObject target, float dt)
    {
        var to = target.Transform.Position2 - Transform.Position2;
        if (to.LengthSquared() > 0f) targetRotation = Angles.FromDirection(to);
        Transform.Rotation = Angles.RotateTowards(Transform.Rotation, targetRotation, rotationSpeed * dt);
    }

    /// <summary>Points straight at the chest and runs onto it.</summary>
    private void SteerToChest(SceneObject chest, float dt)
    {
        var goal = chest.Transform.Position;
        var to = new Vector2(goal.X, goal.Y) - Transform.Position2;
        if (to.LengthSquared() > 0f) Transform.Rotation = Angles.FromDirection(to);
        Transform.Position = MoveTowards(Transform.Position, goal, Speed * dt);
        if (Vector3.Distance(Transform.Position, goal) < ChestArrival)
        {
            UpdateTargetEnemy();
            Transform.Translate(Transform.Up * (Speed * Clock.FixedDeltaTime));
        }
    }

    /// <summary>Circles a combat target in the current pattern, changing pattern every few seconds.</summary>
    public void ExecuteFigureEightMovement(SceneObject target, float dt)
    {
        var time = (float)Clock.Time;
        if (time > patternChangeTime)
        {
            ChangeMovementPattern();
            patternChangeTime = time + patternDuration;
        }
        var goal = target.Transform.Position + OrbitOffset(time);
        var dir = goal - Transform.Position;
        var dir2 = new Vector2(dir.X, dir.Y);
        var len = dir2.Length();
        if (len > 0.00001f)
            Transform.Rotation = Angles.Slerp(Transform.Rotation, Angles.FromDirection(dir2 / len), orbitSpeed * dt);
        Transform.Position = MoveTowards(Transform.Position, goal, orbitSpeed * dt);
    }

    /// <summary>The goal's offset from the target in the current pattern; draws the radius into <see cref="orbitSize"/>.</summary>
    private Vector3 OrbitOffset(float t)
    {
        var f = frequency;
        float r;
        Vector2 off;
        switch (currentPattern)
        {
            case MovementPattern.FigureEight:
                r = Random.Range(10f, 20f);
                off = new Vector2(r * MathF.Sin(f * t), 0.5f * r * MathF.Sin(2f * f * t));
                break;
            case MovementPattern.ClockwiseCircle:
                r = Random.Range(8f, 15f);
                off = new Vector2(r * MathF.Cos(f * t), r * MathF.Sin(f * t));
                break;
            case MovementPattern.CounterClockwiseCircle:
                r = Random.Range(8f, 15f);
                off = new Vector2(r * MathF.Cos(-f * t), r * MathF.Sin(-f * t));
                break;
            default:
                r = Random.Range(12f, 18f);
                off = new Vector2(r * MathF.Sin(1.5f * f * t), 0.7f * r * MathF.Cos(0.8f * f * t));
                break;
        }
        orbitSize = r;
        return new Vector3(off.X, off.Y, 0f);
    }

    /// <summary>A new orbit pattern: figure eight 40 %, S-curve 40 %, either circle 10 %; it lasts 3 to 5 s.</summary>
    public void ChangeMovementPattern()
    {
        var v = Random.Range(0f, 1f);
        if (v < 0.4f) currentPattern = MovementPattern.FigureEight;
        else if (v < 0.8f) currentPattern = MovementPattern.SCurve;
        else currentPattern = Random.Range(0, 2) == 0 ? MovementPattern.ClockwiseCircle : MovementPattern.CounterClockwiseCircle;
        patternDuration = Random.Range(3f, 5f);
    }

    /// <summary>
    /// The aiming joysticks turn their mounts, those of hidden hulls included. The first stick's mounts turn only
    /// while it is deflected on both axes, and so do the second's; either one at rest clears the hand-aiming flag.
    /// </summary>
    private void Aim()
    {
        var jq = playerJiQiang;
        var h = ptrotation?.Horizontal ?? 0f;
        var v = ptrotation?.Vertical ?? 0f;
        if (h != 0f && v != 0f)
        {
            if (jq != null) jq.isUsed = true;
            var rot = Angles.FromDirection(new Vector2(h, v));
            Turn(paotai, rot);
            Turn(paotai1, rot);
            Turn(paotai51, rot);
            Turn(paotai52, rot);
            Turn(paotai82, rot);
        }
        else if (jq != null) jq.isUsed = false;

        h = ptrotation2?.Horizontal ?? 0f;
        v = ptrotation2?.Vertical ?? 0f;
        if (h != 0f && v != 0f)
        {
            var rot = Angles.FromDirection(new Vector2(h, v));
            Turn(paotai2, rot);
            Turn(paotai53, rot);
            Turn(paotai54, rot);
            Turn(paotai81, rot);
        }
        else if (jq != null) jq.isUsed = false;
    }

    private static void Turn(SceneObject? mount, float rotation)
    {
        if (mount != null) mount.Transform.Rotation = rotation;
    }

    // ---- targets ----

    /// <summary>
    /// The autopilot's target: the nearest enemy or chest within 30 units, or else the nearest of all; a current
    /// target still within 30 stays.
    /// </summary>
    public void UpdateTargetEnemy()
    {
        _candidates.Clear();
        CombatTargeting.AddAllWithTag(Scene, AttackTag, _candidates);
        CombatTargeting.AddAllWithTag(Scene, Attack2Tag, _candidates);
        CombatTargeting.AddAllWithTag(Scene, Attack3Tag, _candidates);
        CombatTargeting.AddAllWithTag(Scene, BaoXiangTag, _candidates);
        enemy = CombatTargeting.FindAllEnemies(Transform.Position, enemy, _candidates, TargetRange, TargetFallback.NearestOverall);
    }

    // ---- sounds, damage, contacts and death ----

    /// <summary>The gun sound, once per shot of a player gun mount.</summary>
    public void Attack() => attackaudioSource?.PlayOneShotAt(attackClip, Transform.Position2, 1f, 1f, 0.05f);

    /// <summary>Damage: ignored while sunk; otherwise the hull flashes and the battle manager's hit points fall.</summary>
    public void TakeDamage(int damage)
    {
        var pm = PlayerManager.Instance;
        if (pm == null || pm.isDefeat) return;
        CardImageEffect();
        BattleEffects.Instance?.Hit(Owner, 1.2f, flash: false);
        pm.health -= damage;
        if (pm.health <= 0) Die();
    }

    /// <summary>Sunk: ten explosions, the wake stops and the battle is lost until a revival.</summary>
    public void Die()
    {
        DeathExplosions();
        for (var i = 0; i < HuangMuHaiLang.Length; i++) HuangMuHaiLang[i]?.SetActive(false);
        var pm = PlayerManager.Instance;
        if (pm != null) pm.isDefeat = true;
    }

    protected override void OnCollisionContact(SceneObject other)
    {
        if (other.CompareTag(CombatTags.DaoDan))
        {
            MissileHitSound(other);
        }
        else if (other.CompareTag(CombatTags.BaoXiang))
        {
            ReturnChest(other);
            ZhanDouUPLv.Instance?.ShowRewardUI(OfferReason.ChestPicked);
        }
        else if (other.CompareTag(CombatTags.Enemy) || other.CompareTag(CombatTags.EnemyHuWeiJian))
        {
            other.SendTakeDamage(CombatRules.CarrierRamDamage());
            ExplosionSpawner.Instance?.SpawnExplosion(Owner);
        }
    }

    /// <summary>Missiles are triggers, so a missile striking the hull arrives here; the carrier hears it.</summary>
    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.CompareTag(CombatTags.DaoDan)) MissileHitSound(other);
    }

    /// <summary>A missile striking the hull: a small, sharp explosion where it struck.</summary>
    private void MissileHitSound(SceneObject missile) =>
        baozhaaudioSource?.PlayOneShotAt(baozhaClip, missile.Transform.Position2, Art.Sounds.ExplosionLoudness(0.3f),
            Art.Sounds.ExplosionPitch(0.3f), 0.08f);

    /// <summary>A chest picked up goes back to the chest pool.</summary>
    private static void ReturnChest(SceneObject chest) => ExplosionSpawner.Instance?.ReturnBaoXiangToPool(chest);

    // ---- volleys ----

    /// <summary>The heavy hull upgrade is owned (its two missile cells fire).</summary>
    private static bool OwnsHeavy => HangMuGaiZhuang.Instance?.hangmushengji2 == true;

    /// <summary>The super hull upgrade is owned (its ten missile cells fire).</summary>
    private static bool OwnsSuper => HangMuGaiZhuang.Instance?.hangmushengji3 == true;

    private void Launch(SceneObject?[] points, int index)
    {
        if (index >= points.Length) return;
        var point = points[index];
        if (point != null) BulletSpawner.Instance?.SpawnBullect5(point);
    }

    /// <summary>
    /// One step of a volley (FireBullets), which has five 0.3 s apart. The heavy hull's two cells fire in the first
    /// step, the super hull's ten in pairs over all five. The upgrades are read at every step.
    /// </summary>
    private readonly struct VolleyStep(Player p) : IRoutineTick
    {
        public bool Tick(int step)
        {
            if (step == 0 && OwnsHeavy)
            {
                p.Launch(p.lv5firePosition, 0);
                p.Launch(p.lv5firePosition, 1);
            }
            if (OwnsSuper)
            {
                p.Launch(p.lv8firePosition, 2 * step);
                p.Launch(p.lv8firePosition, 2 * step + 1);
            }
            return true;
        }
    }

    private readonly struct CycleOver(Player p) : IRoutineAction
    {
        public void Run() => p.isShooting = false;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxDelta || len == 0f) return to;
        return from + d / len * maxDelta;
    }
}
