using System.Collections.Frozen;
using System.Collections.Immutable;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Ui;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Progression;

/// <summary>What opened a level-up offer.</summary>
[Flags]
public enum OfferReason
{
    None = 0,
    CarrierSunk = 1,
    ChestPicked = 2,
}

/// <summary>
/// The level-up chooser of a battle. Sinking an enemy carrier or touching a supply chest opens it: the battle
/// stops and three rewards are offered; the one taken raises a battle level, restores hit points, launches an
/// aircraft or grants supplies, for the rest of this battle only.
/// </summary>
public sealed partial class ZhanDouUPLv : Behaviour
{
    /// <summary>A battle level at this value is no longer offered.</summary>
    public const int MaxLevel = 100;

    /// <summary>Hit points the armour reward adds at once, besides its level.</summary>
    public const int ArmourRewardHealth = 1000;

    /// <summary>How many rewards an offer holds.</summary>
    public const int OfferSize = 3;

    /// <summary>One row of the reward table: its name, its description, the battle level it raises (or −1) and the aircraft it launches (or −1).</summary>
    private readonly record struct RewardRow(string Name, string Description, int Level, int Aircraft);

    /// <summary>
    /// The reward table, in the order it is offered from: one reward per battle level (in level order, from the
    /// level table), then the quick repair and the supplies.
    /// </summary>
    private static readonly ImmutableArray<RewardRow> Table = BuildTable();

    private static readonly FrozenDictionary<string, int> RowOf = BuildRowIndex();

    /// <summary>The log line of each reward in the table, made once.</summary>
    private static readonly ImmutableArray<string> TakenLines = Table.Select(row => TakenPrefix + row.Name).ToImmutableArray();

    private const string TakenPrefix = "获得奖励: ";

    private static ZhanDouUPLv? _instance;

    /// <summary>The chooser of the running battle.</summary>
    public static ZhanDouUPLv? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>The offer panel, shown while an offer is open.</summary>
    public SceneObject? UPUI;

    public Button? xuanze1brt;
    public Button? xuanze2brt;
    public Button? xuanze3brt;

    public Label? upname1text;
    public Label? upname2text;
    public Label? upname3text;

    public Label? uptip1text;
    public Label? uptip2text;
    public Label? uptip3text;

    /// <summary>Takes all three rewards for watching an advert.</summary>
    public Button? quanbuhuoqubrt;

    /// <summary>The panel's line saying why the offer opened.</summary>
    public Label? reasontext;

    /// <summary>The battle manager whose levels, hit points and supplies the rewards change.</summary>
    public PlayerManager? playerManager;

    /// <summary>Every reward's name and description, in table order. Never changes.</summary>
    public readonly OrderedDictionary<string, string> rewardConfig = BuildConfig();

    /// <summary>The names on offer now (three after every roll).</summary>
    public readonly List<string> currentRewards = new(OfferSize);

    private readonly List<string> _candidates = new(Table.Length);
    private bool _open;
    private OfferReason _reasons;
    private bool _autoPick;

    /// <summary>An offer is on screen and no reward of it has been taken yet.</summary>
    public bool IsOpen => _open;

    public static void ResetStatics()
    {
        _instance = null;
        ChongXinJiaZaiAD = false;
        GuangGaoJiangLi = false;
        QuanBuHuoQu = false;
        JiSuWeiXiu = false;
        JinJiHangXiu = false;
    }

    private PlayerManager? Pm => playerManager != null ? playerManager : PlayerManager.Instance;

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        _instance = this;
        LoadRewardAd();
        xuanze1brt?.OnClick.AddListener(SelectReward1);
        xuanze2brt?.OnClick.AddListener(SelectReward2);
        xuanze3brt?.OnClick.AddListener(SelectReward3);
        quanbuhuoqubrt?.OnClick.AddListener(ShowRewardAd);
    }

    protected override void OnStart()
    {
        // The panel holds a valid offer even before it is first shown.
        RandomizeRewards();
        UpdateUI();
    }

    protected override void OnUpdate()
    {
        if (_autoPick)
        {
            _autoPick = false;
            if (_open) SelectReward(0);
        }
        DeliverAdvertRewards();
        UpdateStatus();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    // ---- the offer ----

    /// <summary>
    /// Opens an offer: the panel shows three freshly rolled rewards and the battle stops until one is taken.
    /// Several calls in one frame roll anew each time; the last roll is what shows.
    /// </summary>
    public void ShowRewardUI() => ShowRewardUI(OfferReason.None);

    /// <summary>
    /// Opens an offer as <see cref="ShowRewardUI()"/>, saying on the panel why it opened: a carrier sunk, a chest
    /// picked up, or both when both came before a reward was taken.
    /// </summary>
    public void ShowRewardUI(OfferReason reason)
    {
        _reasons = _open ? _reasons | reason : reason;
        if (reasontext != null) reasontext.Text = ReasonText(_reasons);
        UPUI?.SetActive(true);
        RandomizeRewards();
        UpdateUI();
        // A chest opened: the coin's ring as the offer comes up.
        Pm?.Cue(Art.Sounds.Purchase);
        Clock.TimeScale = 0f;
        _open = true;
        // An unattended run takes the first reward on the chooser's next frame step.
        _autoPick = LaunchOptions.Autoplay;
    }

    /// <summary>Why the offer on screen opened, as the panel says it.</summary>
    public OfferReason Reasons => _reasons;

    /// <summary>The panel's line for the reasons of an offer.</summary>
    public static string ReasonText(OfferReason reasons) => reasons switch
    {
        OfferReason.CarrierSunk => GameTexts.Chooser.CarrierSunkReason,
        OfferReason.ChestPicked => GameTexts.Chooser.ChestReason,
        OfferReason.CarrierSunk | OfferReason.ChestPicked => GameTexts.Chooser.BothReasons,
        _ => "",
    };

    /// <summary>
    /// Rolls the offer: up to three distinct rewards drawn from the table (leaving out the supplies and every level
    /// already at the top), the rest filled with the supplies reward.
    /// </summary>
    public void RandomizeRewards()
    {
        currentRewards.Clear();
        _candidates.Clear();
        foreach (var name in rewardConfig.Keys)
            if (GetDisplayReward(name) != GameTexts.Chooser.Rewards.Supplies) _candidates.Add(name);
        for (var i = 0; i < OfferSize && _candidates.Count > 0; i++)
        {
            var pick = Random.Range(0, _candidates.Count);
            currentRewards.Add(_candidates[pick]);
            _candidates.RemoveAt(pick);
        }
        while (currentRewards.Count < OfferSize) currentRewards.Add(GameTexts.Chooser.Rewards.Supplies);
    }

    /// <summary>Shows each offered reward's name and description on its card.</summary>
    public void UpdateUI()
    {
        SetCard(0, upname1text, uptip1text);
        SetCard(1, upname2text, uptip2text);
        SetCard(2, upname3text, uptip3text);
    }

    private void SetCard(int index, Label? name, Label? tip)
    {
        if (index >= currentRewards.Count) return;
        var reward = currentRewards[index];
        if (name != null) name.Text = reward;
        if (tip != null) tip.Text = rewardConfig.TryGetValue(reward, out var d) ? d : "";
    }

    /// <summary>Takes offered reward <paramref name="index"/> (0, 1 or 2) and lets the battle run again.</summary>
    public void SelectReward(int index)
    {
        var pm = Pm;
        Clock.TimeScale = pm != null ? pm.youxisudu : 1f;
        pm?.AnNiu();
        if (index < 0 || index >= currentRewards.Count) return;
        ApplyReward(currentRewards[index]);
        pm?.Cue(Art.Sounds.Reward);
        Close();
    }

    /// <summary>Takes every offered reward, in order (each supplies reward draws its own amount), and lets the battle run again.</summary>
    public void SelectAllRewards()
    {
        var pm = Pm;
        Clock.TimeScale = pm != null ? pm.youxisudu : 1f;
        pm?.AnNiu();
        QuanBuHuoQu = false;
        for (var i = 0; i < currentRewards.Count; i++) ApplyReward(currentRewards[i]);
        pm?.Cue(Art.Sounds.Reward);
        Close();
    }

    private void SelectReward1() => SelectReward(0);
    private void SelectReward2() => SelectReward(1);
    private void SelectReward3() => SelectReward(2);

    private void Close()
    {
        UPUI?.SetActive(false);
        _open = false;
        _autoPick = false;
    }

    /// <summary>
    /// What a reward pays out as now: the supplies reward for a level reward whose level has reached the top, the
    /// name unchanged otherwise (also for names that are not level rewards).
    /// </summary>
    public string GetDisplayReward(string originalReward)
    {
        if (!RowOf.TryGetValue(originalReward, out var row)) return originalReward;
        var level = Table[row].Level;
        var pm = Pm;
        if (level < 0 || pm == null) return originalReward;
        return pm.GetLevel(level) >= MaxLevel ? GameTexts.Chooser.Rewards.Supplies : originalReward;
    }

    /// <summary>Applies one reward by name to the battle manager; a name not in the table changes nothing.</summary>
    public void ApplyReward(string reward)
    {
        if (GetDisplayReward(reward) == GameTexts.Chooser.Rewards.Supplies) reward = GameTexts.Chooser.Rewards.Supplies;
        var pm = Pm;
        if (pm != null && RowOf.TryGetValue(reward, out var index))
        {
            var row = Table[index];
            pm.Record.NoteReward();
            if (row.Level >= 0)
            {
                pm.SetLevel(row.Level, pm.GetLevel(row.Level) + 1);
                if (row.Level == BattleLevels.HuJia) pm.health += ArmourRewardHealth;
                if (row.Aircraft >= 0) LaunchAircraft(pm, row.Aircraft);
            }
            else if (reward == GameTexts.Chooser.Rewards.QuickRepair)
            {
                // No ceiling here: the battle manager's next physics step cuts the hit points back to the maximum.
                pm.health += pm.maxhealth;
            }
            else if (reward == GameTexts.Chooser.Rewards.Supplies)
            {
                pm.wuzinum = Supplies.Add(pm.wuzinum, Random.Range(100 * pm.wuziLv, 500 * pm.wuziLv));
                Log.Info("获得物资奖励");
            }
        }
        Log.Info(RowOf.TryGetValue(reward, out var taken) ? TakenLines[taken] : TakenPrefix + reward);
    }

    /// <summary>A new player aircraft of the given template at the battle manager's aircraft launch point.</summary>
    private static void LaunchAircraft(PlayerManager pm, int template)
    {
        var born = EnemyBorn.Instance;
        var point = pm.feijispawnPosition;
        if (born == null || point == null || !point.Exists) return;
        born.Spawngameobjectnum(point, template);
    }

    // ---- the table ----

    /// <summary>The description of a reward, or null for a name not in the table.</summary>
    public static string? DescriptionOf(string reward) =>
        RowOf.TryGetValue(reward, out var i) ? Table[i].Description : null;

    /// <summary>The battle level index a level reward raises, or −1.</summary>
    public static int LevelOf(string reward) => RowOf.TryGetValue(reward, out var i) ? Table[i].Level : -1;

    /// <summary>The player aircraft template a reward launches, or −1.</summary>
    public static int AircraftOf(string reward) => RowOf.TryGetValue(reward, out var i) ? Table[i].Aircraft : -1;

    private static ImmutableArray<RewardRow> BuildTable()
    {
        var rows = ImmutableArray.CreateBuilder<RewardRow>(BattleLevels.Count + 2);
        foreach (var level in BattleLevels.All) rows.Add(new(level.Reward, level.RewardTip, level.Index, level.Aircraft));
        rows.Add(new(GameTexts.Chooser.Rewards.QuickRepair, GameTexts.Chooser.RewardTips.QuickRepair, -1, -1));
        rows.Add(new(GameTexts.Chooser.Rewards.Supplies, GameTexts.Chooser.RewardTips.Supplies, -1, -1));
        return rows.MoveToImmutable();
    }

    private static OrderedDictionary<string, string> BuildConfig()
    {
        var config = new OrderedDictionary<string, string>(Table.Length, StringComparer.Ordinal);
        foreach (var row in Table) config.Add(row.Name, row.Description);
        return config;
    }

    private static FrozenDictionary<string, int> BuildRowIndex()
    {
        var index = new Dictionary<string, int>(Table.Length, StringComparer.Ordinal);
        for (var i = 0; i < Table.Length; i++) index.Add(Table[i].Name, i);
        return index.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
