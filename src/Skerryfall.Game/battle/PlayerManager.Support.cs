using Skerryfall.Engine.Rendering;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The carrier's support abilities: fire support (a five-second barrage of missiles from ten launch points fanned
/// out around the carrier), the speed boost, their cool-downs with countdowns and darkened buttons, and the three
/// routines that run from the start of the battle: automatic repair and the reinforcement of aircraft and escort
/// ships up to their caps. A revival fires the same barrage once, for free.
/// </summary>
public sealed partial class PlayerManager
{
    /// <summary>Volleys in a barrage.</summary>
    public const int BarrageVolleys = 99;

    /// <summary>Seconds between two volleys of a barrage.</summary>
    public const float VolleySpacing = 0.05f;

    /// <summary>Launch points that fire in a volley.</summary>
    public const int VolleyMissiles = 10;

    /// <summary>Each launch point is turned up to this many degrees either way before each volley.</summary>
    public const float VolleyFan = 10f;

    /// <summary>Plays of the barrage sound and the seconds between them.</summary>
    public const int BarrageSounds = 33;

    public const float BarrageSoundSpacing = 0.15f;

    /// <summary>Fire support's cool-down before its level shortens it.</summary>
    public const float FireSupportCooldown = 30f;

    /// <summary>The speed boost: extra forward speed, its length and its cool-down before the level shortens it.</summary>
    public const float BoostSpeed = 4f;

    public const float BoostSeconds = 10f;
    public const float BoostCooldown = 20f;

    /// <summary>The repair rate's divisor before the repair level lowers it.</summary>
    public const int RepairDivisor = 150;

    /// <summary>Aircraft out beyond the carrier-aircraft level, and escort ships beyond the escort level.</summary>
    public const int AircraftCapBase = 10;

    public const int EscortCapBase = 4;

    /// <summary>Seconds between two aircraft launches, and the wait before an escort ship sails.</summary>
    public const float AircraftLaunchSpacing = 0.2f;

    public const float EscortLaunchWait = 1f;

    /// <summary>An ability button's patch: white while ready, black while busy, both at 0.28 alpha.</summary>
    public static readonly Color ReadyButtonColor = Color.White.WithAlpha(0.28f);

    public static readonly Color BusyButtonColor = Color.Black.WithAlpha(0.28f);

    private FireSupportRoutine? _huoLi;
    private BarrageSoundRoutine? _huoLiAudio;
    private RevivalBarrageRoutine? _fuHuoHuoLi;
    private BoostRoutine? _addSpeed;
    private RepairRoutine? _addHP;
    private AircraftRoutine? _addFeiji;
    private EscortRoutine? _addHuWeiJian;

    // ---- the two buttons ----

    /// <summary>The fire-support button: a click, and the barrage unless fire support is busy or cooling down.</summary>
    public void HuoLiZhiYuan()
    {
        AnNiu();
        if (!addhlzy) (_huoLi ??= new FireSupportRoutine(this)).Restart(this);
    }

    /// <summary>The speed-boost button: a click, and the boost unless it is running or cooling down.</summary>
    public void JiaSu()
    {
        AnNiu();
        if (!addspeed) (_addSpeed ??= new BoostRoutine(this)).Restart(this);
    }

    partial void WireSupportButtons()
    {
        huolizhiyuanButton?.OnClick.AddListener(HuoLiZhiYuan);
        jiasuButton?.OnClick.AddListener(JiaSu);
    }

    partial void StartSupportRoutines()
    {
        (_addHP ??= new RepairRoutine(this)).Restart(this);
        (_addFeiji ??= new AircraftRoutine(this)).Restart(this);
        (_addHuWeiJian ??= new EscortRoutine(this)).Restart(this);
    }

    partial void RestartRevivalBarrage() => (_fuHuoHuoLi ??= new RevivalBarrageRoutine(this)).Restart(this);

    // ---- displays, every frame ----

    partial void UpdateSupportDisplays()
    {
        if (!hlzy) hlzynum = FireSupportCooldown - hlzytime;
        if (!jiasu) jiasunum = BoostCooldown - speedtime;
        if (jiasuButton != null) jiasuButton.Color = addspeed ? BusyButtonColor : ReadyButtonColor;
        if (huolizhiyuanButton != null) huolizhiyuanButton.Color = addhlzy ? BusyButtonColor : ReadyButtonColor;
        if (hlzy)
        {
            hlzynum -= Clock.DeltaTime;
            hlzytimeText?.SetInt(Countdown(hlzynum));
        }
        if (jiasu)
        {
            jiasunum -= Clock.DeltaTime;
            jiasutimeText?.SetInt(Countdown(jiasunum));
        }
    }

    /// <summary>Whole seconds left, rounded down; never below 0 (the last frame may overshoot by a hair).</summary>
    private static int Countdown(float seconds) => Math.Max(0, (int)MathF.Floor(seconds));

    private static void Show(Engine.Ui.Label? label, bool show) => label?.Owner.SetActive(show);

    // ---- the barrage ----

    /// <summary>
    /// One volley: every launch point is set straight and turned a random few degrees, then the first ten each
    /// launch a straight missile along their heading.
    /// </summary>
    public void Volley()
    {
        for (var i = 0; i < firePosition.Length; i++)
        {
            var p = firePosition[i];
            if (p == null) continue;
            p.Transform.LocalRotation = 0f;
            p.Transform.Rotate(Random.Range(-VolleyFan, VolleyFan));
        }
        var spawner = BulletSpawner.Instance;
        if (spawner == null) return;
        var n = Math.Min(VolleyMissiles, firePosition.Length);
        for (var i = 0; i < n; i++)
        {
            var p = firePosition[i];
            if (p != null) spawner.SpawnBullect3(p);
        }
    }

    /// <summary>Fire support (HuoLi): 99 volleys 0.05 s apart, then the cool-down with its countdown.</summary>
    private sealed class FireSupportRoutine(PlayerManager pm) : ReusableRoutine
    {
        private int _volleys;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    pm.huoli = true;
                    pm.addhlzy = true;
                    (pm._huoLiAudio ??= new BarrageSoundRoutine(pm)).Restart(pm);
                    _volleys = 0;
                    goto case 1;
                case 1:
                    if (_volleys < BarrageVolleys)
                    {
                        pm.Volley();
                        _volleys++;
                        return WaitSeconds(VolleySpacing, 1);
                    }
                    pm.huoli = false;
                    Show(pm.hlzytimeText, true);
                    pm.hlzy = true;
                    return WaitSeconds(FireSupportCooldown - pm.hlzytime, 2);
                case 2:
                    End();
                    Show(pm.hlzytimeText, false);
                    pm.hlzy = false;
                    pm.addhlzy = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The revival barrage (FuHuoHuoLi): the same 99 volleys, with no flags and no cool-down.</summary>
    private sealed class RevivalBarrageRoutine(PlayerManager pm) : ReusableRoutine
    {
        private int _volleys;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    (pm._huoLiAudio ??= new BarrageSoundRoutine(pm)).Restart(pm);
                    _volleys = 0;
                    goto case 1;
                case 1:
                    if (_volleys >= BarrageVolleys) return End();
                    pm.Volley();
                    _volleys++;
                    return WaitSeconds(VolleySpacing, 1);
                default:
                    return false;
            }
        }
    }

    /// <summary>The barrage sound (HuoLiAudio): 33 plays 0.15 s apart.</summary>
    private sealed class BarrageSoundRoutine(PlayerManager pm) : ReusableRoutine
    {
        private int _plays;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    _plays = 0;
                    goto case 1;
                case 1:
                    if (_plays >= BarrageSounds) return End();
                    pm.hlzyaudioSource?.PlayOneShot(pm.hlzyClip);
                    _plays++;
                    return WaitSeconds(BarrageSoundSpacing, 1);
                default:
                    return false;
            }
        }
    }

    // ---- the speed boost ----

    /// <summary>The speed boost (AddSpeed): 4 more speed for 10 s, then the cool-down with its countdown.</summary>
    private sealed class BoostRoutine(PlayerManager pm) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    pm.addspeed = true;
                    pm.speed += BoostSpeed;
                    return WaitSeconds(BoostSeconds, 1);
                case 1:
                    pm.speed -= BoostSpeed;
                    Show(pm.jiasutimeText, true);
                    pm.jiasu = true;
                    return WaitSeconds(BoostCooldown - pm.speedtime, 2);
                case 2:
                    End();
                    Show(pm.jiasutimeText, false);
                    pm.jiasu = false;
                    pm.addspeed = false;
                    return false;
                default:
                    return false;
            }
        }
    }

    // ---- the background routines ----

    /// <summary>
    /// Automatic repair (AddHP): every second, maxhealth / (150 − repair level) hit points, up to the maximum, until
    /// the first defeat. A revival does not start it again.
    /// </summary>
    private sealed class RepairRoutine(PlayerManager pm) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 1:
                    // The refit and reward levels stop at 100, so the divisor stays at 50 or more; kept positive regardless.
                    // The heal stops at the maximum, so a carrier at full strength never shows more for a frame.
                    var heal = pm.maxhealth / Math.Max(1, RepairDivisor - pm.weixiujiasuLv);
                    if (pm.health < pm.maxhealth) pm.health = Math.Min(pm.maxhealth, pm.health + heal);
                    goto case 0;
                case 0:
                    if (pm.isDefeat) return End();
                    return WaitSeconds(1f, 1);
                default:
                    return false;
            }
        }
    }

    /// <summary>Aircraft reinforcement (AddFeiji): while fewer are out than the cap, one aircraft every 0.2 s.</summary>
    private sealed class AircraftRoutine(PlayerManager pm) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            if (Step < 0) return false;
            if (pm.feijinum < pm.feijinumLv + AircraftCapBase)
            {
                // A battle without a carrier deck or a unit spawner launches nothing, and so makes no launch sound.
                var point = pm.feijispawnPosition;
                var born = EnemyBorn.Instance;
                if (point != null && born != null)
                {
                    BulletSpawner.Instance?.FeiJiFC();
                    born.Spawngameobject3(point);
                }
                return WaitSeconds(AircraftLaunchSpacing, 0);
            }
            return WaitFrame(0);
        }
    }

    /// <summary>
    /// Escort reinforcement (AddHuWeiJian): while fewer are out than the cap, wait a second and send one out (the
    /// count is not looked at again after the wait).
    /// </summary>
    private sealed class EscortRoutine(PlayerManager pm) : ReusableRoutine
    {
        public override bool MoveNext()
        {
            switch (Step)
            {
                case 1:
                    var point = pm.huweijianspawnPosition;
                    if (point != null) EnemyBorn.Instance?.Spawngameobject4(point);
                    goto case 0;
                case 0:
                    return pm.huweijiannum < pm.huweijiannumLv + EscortCapBase
                        ? WaitSeconds(EscortLaunchWait, 1)
                        : WaitFrame(0);
                default:
                    return false;
            }
        }
    }
}
