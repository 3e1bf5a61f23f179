using System.Collections.Immutable;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Storage;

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

    /// <summary>The sixteen refit levels in store order: key, unit price.</summary>
    public static readonly ImmutableArray<(string Key, int Unit)> Levels =
    [
        ("huweijianlv", 500), ("huweijiannum", 300), ("feijilv", 500), ("feijinum", 300),
        ("zhenchajigl", 100), ("jianjijigl", 200), ("zhandoujigl", 300), ("fanjianjigl", 400),
        ("hongzhajigl", 500), ("hujialv", 350), ("paotailv", 1000), ("zhuanxianglv", 200),
        ("jiasulv", 800), ("huolizhiyuanlv", 1000), ("diaoluowuzilv", 500), ("weixiujiasulv", 1200),
    ];

    /// <summary>The three hull upgrades: key, what owning it adds to the supplies spent.</summary>
    public static readonly ImmutableArray<(string Key, int Price)> Hulls =
    [
        ("hangmushengji", 10000), ("hangmushengji2", 100000), ("hangmushengji3", 1000000),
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

    /// <summary>Level <paramref name="index"/> of the sixteen, in store order.</summary>
    public int GetLevel(int index) => index switch
    {
        0 => huweijianlv, 1 => huweijiannum, 2 => feijilv, 3 => feijinum,
        4 => zhenchajigl, 5 => jianjijigl, 6 => zhandoujigl, 7 => fanjianjigl,
        8 => hongzhajigl, 9 => hujialv, 10 => paotailv, 11 => zhuanxianglv,
        12 => jiasulv, 13 => huolizhiyuanlv, 14 => diaoluowuzilv, 15 => weixiujiasulv,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    public void SetLevel(int index, int value)
    {
        switch (index)
        {
            case 0: huweijianlv = value; break;
            case 1: huweijiannum = value; break;
            case 2: feijilv = value; break;
            case 3: feijinum = value; break;
            case 4: zhenchajigl = value; break;
            case 5: jianjijigl = value; break;
            case 6: zhandoujigl = value; break;
            case 7: fanjianjigl = value; break;
            case 8: hongzhajigl = value; break;
            case 9: hujialv = value; break;
            case 10: paotailv = value; break;
            case 11: zhuanxianglv = value; break;
            case 12: jiasulv = value; break;
            case 13: huolizhiyuanlv = value; break;
            case 14: diaoluowuzilv = value; break;
            case 15: weixiujiasulv = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(index));
        }
    }

    public bool GetHull(int index) => index switch
    {
        0 => hangmushengji, 1 => hangmushengji2, 2 => hangmushengji3,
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
        for (var i = 0; i < Levels.Length; i++) SetLevel(i, store.GetInt(Levels[i].Key, 1));
        for (var i = 0; i < Hulls.Length; i++) SetHull(i, store.GetInt(Hulls[i].Key, 0) == 1);
        wuzinum = store.GetInt(WuZiKey, 0);
    }

    /// <summary>Writes the levels, the hulls (1 or 0) and the supplies, then flushes.</summary>
    public void SaveWuZi()
    {
        var store = Store;
        for (var i = 0; i < Levels.Length; i++) store.SetInt(Levels[i].Key, GetLevel(i));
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
        for (var i = 0; i < Levels.Length; i++)
        {
            long l = record.GetLevel(i);
            if (l <= 1) continue;
            total += Levels[i].Unit * Math.Min(l * (l - 1) / 2, int.MaxValue);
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
