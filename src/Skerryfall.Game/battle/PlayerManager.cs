using System.Globalization;
using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Input;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Scenes;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The battle manager: one per battle. Owns the clock's start, pause and resume, the carrier's hit points,
/// supplies and kill counters, the HUD, defeat, revival and quick repair, the sixteen battle levels and the
/// carrier's support abilities. Every combatant reaches it through <see cref="Instance"/>.
/// </summary>
public sealed partial class PlayerManager : Behaviour
{
    private static PlayerManager? instance;

    /// <summary>The battle manager of the running battle.</summary>
    public static PlayerManager? Instance
    {
        get => instance;
        set => instance = value;
    }

    // ---- clock and halt ----

    /// <summary>The chosen game speed; start, resume, revival and quick repair restore the time scale to it.</summary>
    public float youxisudu = 1f;

    /// <summary>The player carrier is sunk and not yet revived; every combatant stands still.</summary>
    public bool isDefeat;

    public bool winScreen;
    public bool time5;

    // ---- supplies and counters ----

    public int chushiwuzinum;
    public int wuzinum;
    public int hangmu;
    public int huweijian;
    public int diji;

    /// <summary>Player aircraft out now (counted by the unit spawner).</summary>
    public int feijinum;

    /// <summary>Player escort ships out now (counted by the unit spawner).</summary>
    public int huweijiannum;

    // ---- hit points ----

    public int maxhealth = 10000;
    public int startmaxhealth;
    public int jiaxielv = 3000;
    public int health;

    // ---- the sixteen battle levels ----

    public int huweijianLevel;
    public int huweijiannumLv;
    public int feijiLevel;
    public int feijinumLv;
    public int reconLevel;
    public int fighterLevel;
    public int combatLevel;
    public int antiShipLevel;
    public int bomberLevel;
    public int hujiaLv;
    public int paotaiLv;
    public int zhuanxiangLv;
    public int speedtimeLv;
    public int hlzytimeLv;
    public int wuziLv;
    public int weixiujiasuLv;

    /// <summary>Shortens the speed boost's cool-down: 0.15 per engine level.</summary>
    public float speedtime;

    /// <summary>Shortens the fire support's cool-down: 0.15 per fire-support level.</summary>
    public float hlzytime;

    // ---- support abilities ----

    /// <summary>Fire-support launch points around the carrier; entries 0 to 9 launch.</summary>
    public SceneObject?[] firePosition = Array.Empty<SceneObject?>();

    public Button? huolizhiyuanButton;
    public Button? jiasuButton;
    public Label? hlzytimeText;
    public Label? jiasutimeText;

    /// <summary>Fire-support volleys are being launched.</summary>
    public bool huoli;

    /// <summary>Fire support busy (volleys or cool-down).</summary>
    public bool addhlzy;

    /// <summary>Fire support cooling down.</summary>
    public bool hlzy;

    public float hlzynum;

    /// <summary>Speed boost busy (boost or cool-down).</summary>
    public bool addspeed;

    /// <summary>Speed boost cooling down.</summary>
    public bool jiasu;

    public float jiasunum;

    /// <summary>The player carrier's forward speed.</summary>
    public float speed = 6f;

    public SceneObject? feijispawnPosition;
    public SceneObject? huweijianspawnPosition;
    public AudioSource? hlzyaudioSource;
    public AudioClip? hlzyClip;

    // ---- HUD ----

    public Slider? HPslider;
    public Label? HPtext;
    public Label? wuzitext;
    public Label? hangmutext;
    public Label? huweijiantext;
    public Label? feijitext;
    public Label? timeText;

    /// <summary>Defeat panel statistics: carriers, escorts, aircraft, supplies earned.</summary>
    public Label?[] Endtext = new Label?[4];

    /// <summary>The sixteen level labels.</summary>
    public Label?[] Lvtexts = new Label?[16];

    public SceneObject? isDefeatUI;
    public SceneObject? StartTipUI;
    public SceneObject? zantingUI;

    public Button? StartButton;
    public Button? zantingButton;
    public Button? jixuButton;
    public Button? restartButton;
    public Button? ggjswxButton;

    /// <summary>Back to the main menu: [0] on the pause panel, [1] on the defeat panel (through the battle report).</summary>
    public Button?[] fhzcdButton = new Button?[2];

    /// <summary>The battle report, and the defeat panel's button that opens it.</summary>
    public BattleReport? battleReport;
    public Button? reportButton;

    public AudioSource? baozhaaudioSource;
    public AudioClip? baozhaClip;
    public AudioSource? anniuaudioSource;
    public AudioClip? anniuClip;

    /// <summary>Status lines under the advert buttons: [0] on the pause panel, [1] on the defeat panel.</summary>
    internal Label?[] adStatusText = new Label?[2];

    /// <summary>How long an advert status line stays up, in real seconds (it shows while the clock is stopped).</summary>
    internal float adStatusSeconds = 2f;

    public const string WuZiKey = "wuzinum";

    /// <summary>How this battle has gone so far (the battle report's figures and charts).</summary>
    public readonly BattleRecord Record = new();

    private RoutineHandle _timeRoutine;
    private double _adStatusUntil = -1;

    public static void ResetStatics() => instance = null;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        instance = this;
        if (LaunchOptions.Speed is { } s && s > 0f) youxisudu = s;
        Clock.TimeScale = 0f;
        chushiwuzinum = Settings.GetInt(WuZiKey, 0);
        wuzinum = chushiwuzinum;
        GetLv();
        SetHullHealth();
    }

    protected override void OnStart()
    {
        health = maxhealth;
        WireButtons();
        RestartRoutine(ref _timeRoutine, UpdateTime());
        StartSupportRoutines();
        if (LaunchOptions.Autostart || LaunchOptions.Autoplay) StartButton?.Click();
    }

    protected override void OnUpdate()
    {
        UPLv();
        if (Input.WasKeyPressed(Key.A)) paotaiLv++;
        // Seen before an unattended run revives, so every sinking is counted.
        Record.Observe(Clock.Time, Clock.DeltaTime, wuzinum, health, maxhealth, isDefeat);
        SetBar(maxhealth > 0 ? Math.Min((float)health / maxhealth, 1f) : 0f);
        if (isDefeat)
        {
            health = 0;
            SetBar(0f);
            if (isDefeatUI != null && !isDefeatUI.ActiveSelf) isDefeatUI.SetActive(true);
            // An unattended run revives as if the revive advert had been watched to its reward.
            if (LaunchOptions.Autoplay) FuHuo();
        }
        // The label shows the hit points within 0 and the maximum: a hit that lands after the carrier's own check
        // would show a negative number for a frame, and a repair lands above the maximum until the next physics
        // step cuts it back (none runs while the level-up chooser holds the clock still).
        HPtext?.SetInt(Math.Clamp(health, 0, Math.Max(maxhealth, 0)));
        wuzitext?.SetInt(wuzinum);
        SaveWuZi();
        if (health < 0) health = 0;
        UpdateSupportDisplays();
        SetEndText(0, GameTexts.Battle.HangMuFormat, hangmu);
        SetEndText(1, GameTexts.Battle.HuWeiJianFormat, huweijian);
        SetEndText(2, GameTexts.Battle.DiJiFormat, diji);
        SetEndText(3, GameTexts.Battle.WuZiFormat, Supplies.Difference(wuzinum, chushiwuzinum));
        if (_adStatusUntil >= 0 && Clock.UnscaledTime >= _adStatusUntil) ShowAdStatus(false);
    }

    protected override void OnPhysicsStep()
    {
        if (health > maxhealth) health = maxhealth;
    }

    protected override void OnDestroy()
    {
        SaveWuZi();
    }

    // ---- sounds ----

    /// <summary>The explosion sound, once; plays may overlap.</summary>
    public void BaoZha() => baozhaaudioSource?.PlayOneShot(baozhaClip);

    /// <summary>
    /// The explosion sound, once, heard where it happens: panned by its place on screen, quieter off screen, and
    /// lower and louder the bigger what blew up (<paramref name="radius"/>, world units).
    /// </summary>
    public void BaoZha(System.Numerics.Vector2 at, float radius) =>
        baozhaaudioSource?.PlayOneShotAt(baozhaClip, at, Art.Sounds.ExplosionLoudness(radius), Art.Sounds.ExplosionPitch(radius), 0.07f);

    /// <summary>The click every battle button plays first.</summary>
    public void AnNiu() => anniuaudioSource?.PlayOneShot(anniuClip);

    /// <summary>A sound that answers the player (a boost, a reward, a refusal), from the click's source.</summary>
    public void Cue(AudioClip clip) => anniuaudioSource?.PlayOneShot(clip);

    // ---- buttons ----

    /// <summary>The start button: runs the clock at the chosen speed and takes the start panel away.</summary>
    public void StartJiXu()
    {
        AnNiu();
        Clock.TimeScale = youxisudu;
        StartTipUI?.SetActive(false);
    }

    /// <summary>Pause: the pause panel, clock stopped.</summary>
    public void ZanTing()
    {
        AnNiu();
        zantingUI?.SetActive(true);
        Clock.TimeScale = 0f;
    }

    /// <summary>Resume from the pause panel.</summary>
    public void JiXu()
    {
        AnNiu();
        Clock.TimeScale = youxisudu;
        zantingUI?.SetActive(false);
    }

    /// <summary>Back to the main menu, at normal speed.</summary>
    public void FanHuiZhuCaiDan()
    {
        AnNiu();
        Clock.TimeScale = 1f;
        Loop.Scenes.LoadScene(SceneNames.Start);
    }

    /// <summary>
    /// Revival: the clock runs again, the carrier is afloat with its hit points raised by the full maximum
    /// (exactly the maximum after a defeat), and the revival barrage fires.
    /// </summary>
    public void FuHuo()
    {
        Clock.TimeScale = youxisudu;
        isDefeat = false;
        health += maxhealth;
        SetBar(1f);
        isDefeatUI?.SetActive(false);
        RestartRevivalBarrage();
    }

    /// <summary>Quick repair: the clock runs again and the hit points rise by the maximum (cut back at the next physics step).</summary>
    public void GGJSWX()
    {
        Clock.TimeScale = youxisudu;
        health += maxhealth;
        zantingUI?.SetActive(false);
    }

    /// <summary>Writes the supplies and flushes the store (the store writes only when they changed).</summary>
    public void SaveWuZi()
    {
        Settings.SetInt(WuZiKey, wuzinum);
        Settings.Flush();
    }

    private void WireButtons()
    {
        StartButton?.OnClick.AddListener(StartJiXu);
        zantingButton?.OnClick.AddListener(ZanTing);
        jixuButton?.OnClick.AddListener(JiXu);
        for (var i = 0; i < fhzcdButton.Length; i++) fhzcdButton[i]?.OnClick.AddListener(ReportThenLeave);
        reportButton?.OnClick.AddListener(ShowReport);
        restartButton?.OnClick.AddListener(ShowRevivalAd);
        ggjswxButton?.OnClick.AddListener(ShowRepairAd);
        WireSupportButtons();
    }

    /// <summary>
    /// The main-menu buttons: the battle report comes first, and its own button goes on to the menu. A battle
    /// without a report leaves at once.
    /// </summary>
    private void ReportThenLeave()
    {
        if (battleReport != null) battleReport.Open();
        else FanHuiZhuCaiDan();
    }

    /// <summary>The defeat panel's report button: the report over the panel, revival still on offer under it.</summary>
    private void ShowReport()
    {
        if (battleReport != null) battleReport.Open();
        else AnNiu();
    }

    /// <summary>The revive button: the level-up chooser shows the advert that pays for the emergency revive.</summary>
    private void ShowRevivalAd()
    {
        var chooser = Progression.ZhanDouUPLv.Instance;
        if (chooser != null) chooser.ShowRewardAd3();
        else AnNiu();
        // With no advert to show, the panel says so under the button too.
        if (chooser?.rewardAd == null) ShowAdStatus(true);
    }

    /// <summary>The quick-repair button: the level-up chooser shows the advert that pays for the repair.</summary>
    private void ShowRepairAd()
    {
        var chooser = Progression.ZhanDouUPLv.Instance;
        if (chooser != null) chooser.ShowRewardAd2();
        else AnNiu();
        if (chooser?.rewardAd == null) ShowAdStatus(true);
    }

    private void ShowAdStatus(bool show)
    {
        for (var i = 0; i < adStatusText.Length; i++)
        {
            var l = adStatusText[i];
            if (l == null) continue;
            l.Text = show ? GameTexts.Adverts.NoAdvertText : "";
        }
        _adStatusUntil = show ? Clock.UnscaledTime + adStatusSeconds : -1;
    }

    // ---- HUD ----

    private void SetBar(float value)
    {
        if (HPslider != null) HPslider.Value = value;
    }

    private void SetEndText(int index, string format, int value)
    {
        if (index < Endtext.Length) Endtext[index]?.SetFormat(format, value);
    }

    /// <summary>The HUD clock: the device's local time as HH:mm, refreshed once per 60 s of game time.</summary>
    private IEnumerator<Wait> UpdateTime()
    {
        while (true)
        {
            if (timeText != null)
                timeText.Text = Loop.DeviceClock.LocalNow.ToString("HH:mm", CultureInfo.InvariantCulture);
            yield return Wait.Seconds(60f);
        }
    }

    // ---- support abilities (fire support, speed boost, repair and reinforcements) ----

    /// <summary>Starts automatic repair and the two reinforcement routines.</summary>
    partial void StartSupportRoutines();

    /// <summary>Binds the fire-support and speed-boost buttons.</summary>
    partial void WireSupportButtons();

    /// <summary>Cool-down countdowns and ability button colours.</summary>
    partial void UpdateSupportDisplays();

    /// <summary>The free barrage a revival fires.</summary>
    partial void RestartRevivalBarrage();
}
