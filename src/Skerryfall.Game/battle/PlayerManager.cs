using Skerryfall.Engine.Audio;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Engine.Ui;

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

    /// <summary>Back to the main menu: [0] on the pause panel, [1] on the defeat panel.</summary>
    public Button?[] fhzcdButton = new Button?[2];

    public AudioSource? baozhaaudioSource;
    public AudioClip? baozhaClip;
    public AudioSource? anniuaudioSource;
    public AudioClip? anniuClip;

    public static void ResetStatics() => instance = null;

    /// <summary>The explosion sound, once; plays may overlap.</summary>
    public void BaoZha() => baozhaaudioSource?.PlayOneShot(baozhaClip);

    /// <summary>The click every battle button plays first.</summary>
    public void AnNiu() => anniuaudioSource?.PlayOneShot(anniuClip);
}
