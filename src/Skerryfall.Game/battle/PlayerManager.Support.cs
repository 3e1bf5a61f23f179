using Skerryfall.Engine.Rendering;
using Skerryfall.Engine.Routines;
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

    // Fire support, the boost, repair and the reinforcements start once per battle or per button press, so they
    // are plain iterators. The revival barrage and its sound start at every revival, which comes after every
    // defeat, so they are reusable and start without allocating.
    private RoutineHandle _huoLi, _addSpeed, _addHP, _addFeiji, _addHuWeiJian;
    private Every<RevivalVolley>? _fuHuoHuoLi;
    private Every<BarrageSound>? _huoLiAudio;

    // ---- the two buttons ----

    /// <summary>The fire-support button: a click, and the barrage unless fire support is busy or cooling down.</summary>
    public void HuoLiZhiYuan()
    {
        AnNiu();
        if (!addhlzy) RestartRoutine(ref _huoLi, HuoLi());
        else Cue(Art.Sounds.Refused);
    }

    /// <summary>The speed-boost button: a click, and the boost unless it is running or cooling down.</summary>
    public void JiaSu()
    {
        AnNiu();
        if (!addspeed) RestartRoutine(ref _addSpeed, AddSpeed());
        else Cue(Art.Sounds.Refused);
    }

    partial void WireSupportButtons()
    {
        huolizhiyuanButton?.OnClick.AddListener(HuoLiZhiYuan);
        jiasuButton?.OnClick.AddListener(JiaSu);
    }

    partial void StartSupportRoutines()
    {
        RestartRoutine(ref _addHP, AddHP());
        RestartRoutine(ref _addFeiji, AddFeiji());
        RestartRoutine(ref _addHuWeiJian, AddHuWeiJian());
    }

    partial void RestartRevivalBarrage() =>
        (_fuHuoHuoLi ??= new(new RevivalVolley(this))).Restart(this, VolleySpacing, BarrageVolleys);

    private void RestartBarrageSound() =>
        (_huoLiAudio ??= new(new BarrageSound(this))).Restart(this, BarrageSoundSpacing, BarrageSounds);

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
    private IEnumerator<Wait> HuoLi()
    {
        huoli = true;
        addhlzy = true;
        RestartBarrageSound();
        for (var i = 0; i < BarrageVolleys; i++)
        {
            Volley();
            yield return Wait.Seconds(VolleySpacing);
        }
        huoli = false;
        Show(hlzytimeText, true);
        hlzy = true;
        yield return Wait.Seconds(FireSupportCooldown - hlzytime);
        Show(hlzytimeText, false);
        hlzy = false;
        addhlzy = false;
    }

    /// <summary>The revival barrage (FuHuoHuoLi): the same 99 volleys, with no flags and no cool-down.</summary>
    private readonly struct RevivalVolley(PlayerManager pm) : IRoutineTick
    {
        public bool Tick(int volleys)
        {
            if (volleys == 0) pm.RestartBarrageSound();
            pm.Volley();
            return true;
        }
    }

    /// <summary>The barrage sound (HuoLiAudio): 33 plays 0.15 s apart.</summary>
    private readonly struct BarrageSound(PlayerManager pm) : IRoutineTick
    {
        public bool Tick(int plays)
        {
            // Each salvo is heard from the next launch point along the deck, so the barrage rolls across the carrier.
            var points = pm.firePosition;
            var at = points.Length > 0 ? points[plays % points.Length] : null;
            if (at != null) pm.hlzyaudioSource?.PlayOneShotAt(pm.hlzyClip, at.Transform.Position2, 1f, 1f, 0.08f);
            else pm.hlzyaudioSource?.PlayOneShot(pm.hlzyClip);
            return true;
        }
    }

    // ---- the speed boost ----

    /// <summary>The speed boost (AddSpeed): 4 more speed for 10 s, then the cool-down with its countdown.</summary>
    private IEnumerator<Wait> AddSpeed()
    {
        addspeed = true;
        speed += BoostSpeed;
        Cue(Art.Sounds.Boost);
        yield return Wait.Seconds(BoostSeconds);
        speed -= BoostSpeed;
        Show(jiasutimeText, true);
        jiasu = true;
        yield return Wait.Seconds(BoostCooldown - speedtime);
        Show(jiasutimeText, false);
        jiasu = false;
        addspeed = false;
    }

    // ---- the background routines ----

    /// <summary>
    /// Automatic repair (AddHP): every second, maxhealth / (150 − repair level) hit points, up to the maximum, until
    /// the first defeat. A revival does not start it again.
    /// </summary>
    private IEnumerator<Wait> AddHP()
    {
        while (!isDefeat)
        {
            yield return Wait.Seconds(1f);
            // The refit and reward levels stop at 100, so the divisor stays at 50 or more; kept positive regardless.
            // The heal stops at the maximum, so a carrier at full strength never shows more for a frame.
            var heal = maxhealth / Math.Max(1, RepairDivisor - weixiujiasuLv);
            if (health < maxhealth) health = Math.Min(maxhealth, health + heal);
        }
    }

    /// <summary>Aircraft reinforcement (AddFeiji): while fewer are out than the cap, one aircraft every 0.2 s.</summary>
    private IEnumerator<Wait> AddFeiji()
    {
        while (true)
        {
            if (feijinum >= feijinumLv + AircraftCapBase) { yield return Wait.Frame; continue; }
            // A battle without a carrier deck or a unit spawner launches nothing, and so makes no launch sound.
            var point = feijispawnPosition;
            var born = EnemyBorn.Instance;
            if (point != null && born != null)
            {
                BulletSpawner.Instance?.FeiJiFC(point);
                born.Spawngameobject3(point);
            }
            yield return Wait.Seconds(AircraftLaunchSpacing);
        }
    }

    /// <summary>
    /// Escort reinforcement (AddHuWeiJian): while fewer are out than the cap, wait a second and send one out (the
    /// count is not looked at again after the wait).
    /// </summary>
    private IEnumerator<Wait> AddHuWeiJian()
    {
        while (true)
        {
            if (huweijiannum >= huweijiannumLv + EscortCapBase) { yield return Wait.Frame; continue; }
            yield return Wait.Seconds(EscortLaunchWait);
            var point = huweijianspawnPosition;
            if (point != null) EnemyBorn.Instance?.Spawngameobject4(point);
        }
    }
}
