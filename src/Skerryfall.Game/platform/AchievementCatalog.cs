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
        new("HangMu100", "航母猎手", "一场战斗中击沉100艘敌方航母"),
        new("HangMu1000", "航母克星", "一场战斗中击沉500艘敌方航母"),
        new("FeiJi1W", "制空霸主", "一场战斗中击落10000架敌机"),
        new("HuWeiJian1W", "护卫舰终结者", "一场战斗中击沉10000艘敌方护卫舰"),
        new("Zhong1XingHangMu", "中型航母", "拥有中型航母"),
        new("Zhong4XingHangMu", "重型航母", "拥有重型航母"),
        new("ChaoJiHangMu", "超级航母", "拥有超级航母"),
        new("QuanBuChengJiu", "成就大师", "一场战斗中达成七次成就"),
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
