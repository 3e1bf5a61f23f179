using System.Collections.Immutable;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Units;

namespace Skerryfall.Game.Battle;

/// <summary>One level field of an owner (a battle level of the battle manager, a refit level of the profile).</summary>
public delegate ref int LevelField<in T>(T owner);

/// <summary>How the figures of a refit's description come from its level.</summary>
public enum RefitFigures
{
    /// <summary>{0} the level.</summary>
    Level,

    /// <summary>{0} ten times the level.</summary>
    TenTimes,

    /// <summary>{0} and {1} both ten times the level.</summary>
    TenTimesTwice,

    /// <summary>{0} the level, {1} ten times the level.</summary>
    LevelThenTenTimes,

    /// <summary>{0} three quarters of the level, in its shortest form (0.75, 1.5, 2.25, 3).</summary>
    ThreeQuarters,

    /// <summary>{0} half the level, in its shortest form.</summary>
    Half,
}

/// <summary>
/// One of the sixteen levels of the player's side: the refit level of the profile that seeds it (its settings-store
/// key, which is also the profile's field, and the unit of its price), the battle manager's field that holds it in
/// a battle, its label, what the refit screen says it gives, and the level-up reward that raises it.
/// </summary>
public sealed class BattleLevel
{
    internal BattleLevel(int index, string refitKey, int refitUnit, LevelField<HangMuGaiZhuang> refit,
        LevelField<PlayerManager> battle, string label, string description, RefitFigures figures, string reward, string rewardTip)
    {
        Index = index;
        RefitKey = refitKey;
        RefitUnit = refitUnit;
        Refit = refit;
        Battle = battle;
        Label = label;
        Description = description;
        Figures = figures;
        Reward = reward;
        RewardTip = rewardTip;
        Aircraft = -1;
        foreach (var type in FeiJiTypes.All)
            if (type.ChanceLevel == index) Aircraft = type.Index;
    }

    /// <summary>Place among the sixteen: the order of the labels, the refit list and the reward table.</summary>
    public int Index { get; }

    /// <summary>The settings-store key of the refit level (default 1), and the name of the profile's field.</summary>
    public string RefitKey { get; }

    /// <summary>Buying refit level L + 1 costs L times this.</summary>
    public int RefitUnit { get; }

    /// <summary>The profile's field for this level.</summary>
    public LevelField<HangMuGaiZhuang> Refit { get; }

    /// <summary>The battle manager's field for this level.</summary>
    public LevelField<PlayerManager> Battle { get; }

    /// <summary>The level label ({0} the level), in the battle's level grid and on the refit screen.</summary>
    public string Label { get; }

    /// <summary>What the refit's current level gives, on the refit screen; its figures come as <see cref="Figures"/> says.</summary>
    public string Description { get; }

    public RefitFigures Figures { get; }

    /// <summary>The level-up reward that raises this level by one: its name, which is also its key in the chooser.</summary>
    public string Reward { get; }

    /// <summary>What that reward says under its name.</summary>
    public string RewardTip { get; }

    /// <summary>
    /// The aircraft type whose launch chance this level weighs (the reward launches one of it at once), or −1:
    /// read from the aircraft table.
    /// </summary>
    public int Aircraft { get; }
}

/// <summary>
/// The sixteen levels of the player's side, in label order. The battle copies them from the refit levels when
/// it begins and only raises them.
/// </summary>
public static class BattleLevels
{
    public const int Count = 16;

    /// <summary>The armour level: its reward also restores hit points.</summary>
    public const int HuJia = 9;

    /// <summary>Cool-down seconds taken off per engine or fire-support level.</summary>
    public const float CoolDownPerLevel = 0.15f;

    public static readonly ImmutableArray<BattleLevel> All =
    [
        new(0, "huweijianlv", 500, static p => ref p.huweijianlv, static m => ref m.huweijianLevel,
            GameTexts.Levels.HuWeiJianLevel, GameTexts.Refit.Descriptions.HuWeiJianLevel, RefitFigures.TenTimesTwice,
            GameTexts.Chooser.Rewards.HuWeiJianLevel, GameTexts.Chooser.RewardTips.HuWeiJianLevel),
        new(1, "huweijiannum", 300, static p => ref p.huweijiannum, static m => ref m.huweijiannumLv,
            GameTexts.Levels.HuWeiJianNumLv, GameTexts.Refit.Descriptions.HuWeiJianNumLv, RefitFigures.Level,
            GameTexts.Chooser.Rewards.HuWeiJianNumLv, GameTexts.Chooser.RewardTips.HuWeiJianNumLv),
        new(2, "feijilv", 500, static p => ref p.feijilv, static m => ref m.feijiLevel,
            GameTexts.Levels.FeiJiLevel, GameTexts.Refit.Descriptions.FeiJiLevel, RefitFigures.TenTimesTwice,
            GameTexts.Chooser.Rewards.FeiJiLevel, GameTexts.Chooser.RewardTips.FeiJiLevel),
        new(3, "feijinum", 300, static p => ref p.feijinum, static m => ref m.feijinumLv,
            GameTexts.Levels.FeiJiNumLv, GameTexts.Refit.Descriptions.FeiJiNumLv, RefitFigures.Level,
            GameTexts.Chooser.Rewards.FeiJiNumLv, GameTexts.Chooser.RewardTips.FeiJiNumLv),
        new(4, "zhenchajigl", 100, static p => ref p.zhenchajigl, static m => ref m.reconLevel,
            GameTexts.Levels.ReconLevel, GameTexts.Refit.Descriptions.ReconLevel, RefitFigures.Level,
            GameTexts.Chooser.Rewards.ReconLevel, GameTexts.Chooser.RewardTips.ReconLevel),
        new(5, "jianjijigl", 200, static p => ref p.jianjijigl, static m => ref m.fighterLevel,
            GameTexts.Levels.FighterLevel, GameTexts.Refit.Descriptions.FighterLevel, RefitFigures.Level,
            GameTexts.Chooser.Rewards.FighterLevel, GameTexts.Chooser.RewardTips.FighterLevel),
        new(6, "zhandoujigl", 300, static p => ref p.zhandoujigl, static m => ref m.combatLevel,
            GameTexts.Levels.CombatLevel, GameTexts.Refit.Descriptions.CombatLevel, RefitFigures.Level,
            GameTexts.Chooser.Rewards.CombatLevel, GameTexts.Chooser.RewardTips.CombatLevel),
        new(7, "fanjianjigl", 400, static p => ref p.fanjianjigl, static m => ref m.antiShipLevel,
            GameTexts.Levels.AntiShipLevel, GameTexts.Refit.Descriptions.AntiShipLevel, RefitFigures.Level,
            GameTexts.Chooser.Rewards.AntiShipLevel, GameTexts.Chooser.RewardTips.AntiShipLevel),
        new(8, "hongzhajigl", 500, static p => ref p.hongzhajigl, static m => ref m.bomberLevel,
            GameTexts.Levels.BomberLevel, GameTexts.Refit.Descriptions.BomberLevel, RefitFigures.Level,
            GameTexts.Chooser.Rewards.BomberLevel, GameTexts.Chooser.RewardTips.BomberLevel),
        new(9, "hujialv", 350, static p => ref p.hujialv, static m => ref m.hujiaLv,
            GameTexts.Levels.HuJiaLv, GameTexts.Refit.Descriptions.HuJiaLv, RefitFigures.TenTimes,
            GameTexts.Chooser.Rewards.HuJiaLv, GameTexts.Chooser.RewardTips.HuJiaLv),
        new(10, "paotailv", 1000, static p => ref p.paotailv, static m => ref m.paotaiLv,
            GameTexts.Levels.PaoTaiLv, GameTexts.Refit.Descriptions.PaoTaiLv, RefitFigures.LevelThenTenTimes,
            GameTexts.Chooser.Rewards.PaoTaiLv, GameTexts.Chooser.RewardTips.PaoTaiLv),
        new(11, "zhuanxianglv", 200, static p => ref p.zhuanxianglv, static m => ref m.zhuanxiangLv,
            GameTexts.Levels.ZhuanXiangLv, GameTexts.Refit.Descriptions.ZhuanXiangLv, RefitFigures.TenTimes,
            GameTexts.Chooser.Rewards.ZhuanXiangLv, GameTexts.Chooser.RewardTips.ZhuanXiangLv),
        new(12, "jiasulv", 800, static p => ref p.jiasulv, static m => ref m.speedtimeLv,
            GameTexts.Levels.SpeedTimeLv, GameTexts.Refit.Descriptions.SpeedTimeLv, RefitFigures.ThreeQuarters,
            GameTexts.Chooser.Rewards.SpeedTimeLv, GameTexts.Chooser.RewardTips.SpeedTimeLv),
        new(13, "huolizhiyuanlv", 1000, static p => ref p.huolizhiyuanlv, static m => ref m.hlzytimeLv,
            GameTexts.Levels.HlzyTimeLv, GameTexts.Refit.Descriptions.HlzyTimeLv, RefitFigures.Half,
            GameTexts.Chooser.Rewards.HlzyTimeLv, GameTexts.Chooser.RewardTips.HlzyTimeLv),
        new(14, "diaoluowuzilv", 500, static p => ref p.diaoluowuzilv, static m => ref m.wuziLv,
            GameTexts.Levels.WuZiLv, GameTexts.Refit.Descriptions.WuZiLv, RefitFigures.TenTimes,
            GameTexts.Chooser.Rewards.WuZiLv, GameTexts.Chooser.RewardTips.WuZiLv),
        new(15, "weixiujiasulv", 1200, static p => ref p.weixiujiasulv, static m => ref m.weixiujiasuLv,
            GameTexts.Levels.WeiXiuJiaSuLv, GameTexts.Refit.Descriptions.WeiXiuJiaSuLv, RefitFigures.Level,
            GameTexts.Chooser.Rewards.WeiXiuJiaSuLv, GameTexts.Chooser.RewardTips.WeiXiuJiaSuLv),
    ];

    /// <summary>Level <paramref name="index"/> of the sixteen.</summary>
    public static BattleLevel At(int index) =>
        (uint)index < Count ? All[index] : throw new ArgumentOutOfRangeException(nameof(index));
}
