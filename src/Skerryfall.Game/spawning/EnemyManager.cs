using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Spawning;

/// <summary>
/// The enemy side's level holder: its six battle levels, all equal to the threat level and refreshed every frame,
/// and the live counts of enemy aircraft, escort ships and carriers.
/// </summary>
public sealed class EnemyManager : Behaviour
{
    public static EnemyManager? Instance;

    public int huweijianLevel;
    public int huweijiannumLv;
    public int feijiLevel;
    public int feijinumLv;
    public int hangmulv;
    public int paotaiLv;

    /// <summary>Enemy aircraft out now.</summary>
    public int feijinum;

    /// <summary>Enemy escort ships out now.</summary>
    public int huweijiannum;

    /// <summary>Enemy carriers out now.</summary>
    public int enemynum;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => GetLv();

    protected override void OnUpdate() => GetLv();

    /// <summary>Sets the six enemy levels to the threat level.</summary>
    public void GetLv()
    {
        var born = EnemyBorn.Instance;
        if (born == null) return;
        var lv = born.level;
        huweijianLevel = lv;
        huweijiannumLv = lv;
        feijiLevel = lv;
        feijinumLv = lv;
        hangmulv = lv;
        paotaiLv = lv;
    }

    internal static void ResetStatics() => Instance = null;
}
