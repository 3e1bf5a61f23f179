using System.Collections.Immutable;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The sixteen battle levels of the player's side, in label order: the text each level label shows
/// ({0} is the level). The battle copies them from the refit levels when it begins and only raises them.
/// </summary>
public static class BattleLevels
{
    public const int Count = 16;

    /// <summary>Label formats, one per level, index for index with <see cref="PlayerManager.GetLevel"/>.</summary>
    public static readonly ImmutableArray<string> Labels =
    [
        "护卫舰等级 Lv{0}",
        "护卫舰支援 Lv{0}",
        "飞机等级 Lv{0}",
        "舰载飞机 Lv{0}",
        "侦察机等级 Lv{0}",
        "歼击机等级 Lv{0}",
        "战斗机等级 Lv{0}",
        "反舰机等级 Lv{0}",
        "轰炸机等级 Lv{0}",
        "航母装甲 Lv{0}",
        "航母炮台 Lv{0}",
        "航母舰舵 Lv{0}",
        "航母引擎 Lv{0}",
        "火力支援 Lv{0}",
        "打捞系统 Lv{0}",
        "全自动维修 Lv{0}",
    ];

    /// <summary>Cool-down seconds taken off per engine or fire-support level.</summary>
    public const float CoolDownPerLevel = 0.15f;
}
