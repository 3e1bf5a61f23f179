using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Battle;

/// <summary>
/// What the battle manager is paid when an enemy-side unit dies, whatever dealt the last damage.
/// Player-side units pay nothing.
/// </summary>
public static class CombatKills
{
    /// <summary>Supplies for sinking an enemy carrier: (salvage level + the carrier's level) × 20 + its bonus.</summary>
    public static int CarrierPay(int wuziLv, int hangmulv, int playerscore) => (wuziLv + hangmulv) * 20 + playerscore;

    /// <summary>Supplies for sinking an enemy escort ship or shooting down an enemy aircraft: bonus + enemy level + salvage level.</summary>
    public static int UnitPay(int playerscore, int enemyLevel, int wuziLv) => playerscore + enemyLevel + wuziLv;

    /// <summary>An enemy carrier sank: one more carrier sunk and its supplies.</summary>
    public static void EnemyCarrierSunk(int hangmulv, int playerscore)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        pm.hangmu += 1;
        pm.wuzinum = Supplies.Add(pm.wuzinum, CarrierPay(pm.wuziLv, hangmulv, playerscore));
    }

    /// <summary>An enemy escort ship sank: one more escort sunk and its supplies.</summary>
    public static void EnemyEscortSunk(int playerscore)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        pm.huweijian += 1;
        pm.wuzinum = Supplies.Add(pm.wuzinum, UnitPay(playerscore, EnemyManager.Instance?.huweijianLevel ?? 0, pm.wuziLv));
    }

    /// <summary>An enemy aircraft was shot down: one more aircraft down and its supplies.</summary>
    public static void EnemyAircraftDown(int playerscore)
    {
        var pm = PlayerManager.Instance;
        if (pm == null) return;
        pm.diji += 1;
        pm.wuzinum = Supplies.Add(pm.wuzinum, UnitPay(playerscore, EnemyManager.Instance?.feijiLevel ?? 0, pm.wuziLv));
    }
}
