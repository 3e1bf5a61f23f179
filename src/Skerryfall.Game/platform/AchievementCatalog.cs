using System.Collections.Immutable;

namespace Skerryfall.Game.Platform;

/// <summary>
/// The game's eight achievements as the platform service knows them: id, name and how it is earned. The service
/// shows the names in its unlock toast; the menu lists all eight with what is unlocked.
/// </summary>
public static class AchievementCatalog
{
    public readonly record struct Entry(string Id, string Name, string Condition);

    public static readonly ImmutableArray<Entry> All =
    [
        new("HangMu100", GameTexts.Achievements.Names.HangMu100, GameTexts.Achievements.Conditions.HangMu100),
        new("HangMu1000", GameTexts.Achievements.Names.HangMu1000, GameTexts.Achievements.Conditions.HangMu1000),
        new("FeiJi1W", GameTexts.Achievements.Names.FeiJi1W, GameTexts.Achievements.Conditions.FeiJi1W),
        new("HuWeiJian1W", GameTexts.Achievements.Names.HuWeiJian1W, GameTexts.Achievements.Conditions.HuWeiJian1W),
        new("Zhong1XingHangMu", GameTexts.Achievements.Names.Zhong1XingHangMu, GameTexts.Achievements.Conditions.Zhong1XingHangMu),
        new("Zhong4XingHangMu", GameTexts.Achievements.Names.Zhong4XingHangMu, GameTexts.Achievements.Conditions.Zhong4XingHangMu),
        new("ChaoJiHangMu", GameTexts.Achievements.Names.ChaoJiHangMu, GameTexts.Achievements.Conditions.ChaoJiHangMu),
        new("QuanBuChengJiu", GameTexts.Achievements.Names.QuanBuChengJiu, GameTexts.Achievements.Conditions.QuanBuChengJiu),
    ];

    public static int IndexOf(string id)
    {
        for (var i = 0; i < All.Length; i++)
            if (All[i].Id == id) return i;
        return -1;
    }

    /// <summary>The name of an achievement, or its id when it is not one of the game's.</summary>
    public static string NameOf(string id)
    {
        var i = IndexOf(id);
        return i >= 0 ? All[i].Name : id;
    }
}
