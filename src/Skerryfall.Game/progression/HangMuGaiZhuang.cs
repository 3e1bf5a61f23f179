using System.Collections.Immutable;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Progression;

/// <summary>
/// The carrier refit screen of the main menu, and the profile record it keeps: sixteen refit levels, three hull
/// upgrades and the supplies owned. Each entry into the menu makes a new record loaded from the settings store;
/// the newest one stays <see cref="Instance"/> after the menu is gone, which is how the battle reads the levels.
/// This file holds the record; the screen's widgets and purchases live in HangMuGaiZhuang.Screen.cs.
/// </summary>
public sealed partial class HangMuGaiZhuang : Behaviour
{
    /// <summary>The profile record in use: the most recently created (or loaded) one.</summary>
    public static HangMuGaiZhuang? Instance;

    /// <summary>A refund of every refit has been paid for; the refit screen runs it in its next frame.</summary>
    public static bool ChongZhi;

    /// <summary>The refund advert must be loaded again.</summary>
    public static bool ChongXinJiaZaiAD;

    public int huweijianlv = 1;
    public int huweijiannum = 1;
    public int feijilv = 1;
    public int feijinum = 1;
    public int zhenchajigl = 1;
    public int jianjijigl = 1;
    public int zhandoujigl = 1;
    public int fanjianjigl = 1;
    public int hongzhajigl = 1;
    public int hujialv = 1;
    public int paotailv = 1;
    public int zhuanxianglv = 1;
    public int jiasulv = 1;
    public int huolizhiyuanlv = 1;
    public int diaoluowuzilv = 1;
    public int weixiujiasulv = 1;
    public bool hangmushengji;
    public bool hangmushengji2;
    public bool hangmushengji3;

    /// <summary>Supplies spent on everything owned; derived from the levels, never stored.</summary>
    public int allwuzinum;

    /// <summary>Supplies owned.</summary>
    public int wuzinum;

    /// <summary>The three hull upgrades: key, what owning it adds to the supplies spent, and its row on the refit screen.</summary>
    public static readonly ImmutableArray<HullUpgrade> Hulls =
    [
        new("hangmushengji", 10000, GameTexts.Refit.MediumHullName, GameTexts.Refit.MediumHullDescription),
        new("hangmushengji2", 100000, GameTexts.Refit.HeavyHullName, GameTexts.Refit.HeavyHullDescription),
        new("hangmushengji3", 1000000, GameTexts.Refit.SuperHullName, GameTexts.Refit.SuperHullDescription),
    ];

    public const string WuZiKey = "wuzinum";

    private ISettingsStore? _store;

    /// <summary>The store this record loads from and saves to.</summary>
    private ISettingsStore Store => _store ??= Settings;

    /// <summary>
    /// Loads a record straight from the store without a menu, for a run that goes into a battle directly,
    /// and makes it the one in use.
    /// </summary>
    public static HangMuGaiZhuang LoadProfile(ISettingsStore store)
    {
        var record = new HangMuGaiZhuang { _store = store };
        record.GetLv();
        record.ComputeAllWuZi();
        Instance = record;
        return record;
    }

    public static void ResetStatics()
    {
        Instance = null;
        ChongZhi = false;
        ChongXinJiaZaiAD = false;
    }

    protected override void OnCreate()
    {
        Instance = this;
        _store = Settings;
        GetLv();
        CreateScreen();
    }

    /// <summary>Builds the screen's state on creation; the screen half of the class fills it in.</summary>
    partial void CreateScreen();

    /// <summary>Level <paramref name="index"/> of the sixteen, in store order (<see cref="BattleLevels"/>).</summary>
    public int GetLevel(int index) => BattleLevels.At(index).Refit(this);

    public void SetLevel(int index, int value) => BattleLevels.At(index).Refit(this) = value;

    public bool GetHull(int index) => index switch
    {
        0 => hangmushengji,
        1 => hangmushengji2,
        2 => hangmushengji3,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public void SetHull(int index, bool owned)
    {
        switch (index)
        {
            case 0: hangmushengji = owned; break;
            case 1: hangmushengji2 = owned; break;
            case 2: hangmushengji3 = owned; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    /// <summary>Loads the record from the store: levels default 1, supplies 0, a hull is owned only when its key holds 1.</summary>
    public void GetLv()
    {
        var store = Store;
        foreach (var level in BattleLevels.All) level.Refit(this) = store.GetInt(level.RefitKey, 1);
        for (var i = 0; i < Hulls.Length; i++) SetHull(i, store.GetInt(Hulls[i].Key, 0) == 1);
        wuzinum = store.GetInt(WuZiKey, 0);
    }

    /// <summary>Writes the levels, the hulls (1 or 0) and the supplies, then flushes.</summary>
    public void SaveWuZi()
    {
        var store = Store;
        foreach (var level in BattleLevels.All) store.SetInt(level.RefitKey, level.Refit(this));
        for (var i = 0; i < Hulls.Length; i++) store.SetInt(Hulls[i].Key, GetHull(i) ? 1 : 0);
        store.SetInt(WuZiKey, wuzinum);
        store.Flush();
    }

    /// <summary>
    /// Supplies spent on what is owned: buying level L+1 costs L × unit, so level L stands for
    /// unit × L × (L − 1) / 2; plus the price of each hull upgrade owned. A level edited below 1 cost nothing to
    /// reach (its purchases are free), and levels edited far above the top make a total that stops at the
    /// largest 32-bit count.
    /// </summary>
    public void ComputeAllWuZi() => allwuzinum = SpentOn(this);

    public static int SpentOn(HangMuGaiZhuang record)
    {
        long total = 0;
        foreach (var level in BattleLevels.All)
        {
            long l = level.Refit(record);
            if (l <= 1) continue;
            total += level.RefitUnit * Math.Min(l * (l - 1) / 2, int.MaxValue);
        }
        for (var i = 0; i < Hulls.Length; i++)
            if (record.GetHull(i)) total += Hulls[i].Price;
        return (int)Math.Min(total, int.MaxValue);
    }

    /// <summary>
    /// The paid-for refund: wipes the whole store, keeps the supplies, puts every refit back to its start and
    /// hands back what they cost (as counted at the start of this frame).
    /// </summary>
    public void ChongZhiAll()
    {
        PlayClick();
        var store = Store;
        var refund = allwuzinum;
        store.DeleteAll();
        store.SetInt(WuZiKey, wuzinum);
        store.Flush();
        GetLv();
        wuzinum = Battle.Supplies.Add(wuzinum, refund);
        SaveWuZi();
    }

    /// <summary>The screen's click sound; the record alone (no screen) is silent.</summary>
    partial void PlayClick();
}

/// <summary>A hull upgrade of the refit screen: its settings-store key (1 when owned), its price, its name and what it gives.</summary>
public readonly record struct HullUpgrade(string Key, int Price, string Name, string Description);
