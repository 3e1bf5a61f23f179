namespace Skerryfall.Game.Battle;

/// <summary>The battle-wide rules every combatant shares.</summary>
public static class CombatRules
{
    /// <summary>Seconds between two target re-checks, the same for every unit.</summary>
    public const float PriorityCheckInterval = 0.5f;

    /// <summary>Supplies bonus a unit pays when it dies on the enemy side, unless its template says otherwise.</summary>
    public const int DefaultPlayerScore = 80;

    /// <summary>
    /// The halt condition: while the player carrier is sunk (or one of the two screens that are tested with it is
    /// up) every combatant does nothing in its frame and physics steps. Without a battle manager nothing halts.
    /// </summary>
    public static bool Halted
    {
        get
        {
            var pm = PlayerManager.Instance;
            return pm != null && (pm.isDefeat || pm.winScreen || pm.time5);
        }
    }

    /// <summary>Damage one carrier ramming deals to what it rams: a twentieth of the player carrier's maximum.</summary>
    public static int CarrierRamDamage()
    {
        var pm = PlayerManager.Instance;
        return pm == null ? 0 : pm.maxhealth / 20;
    }

    /// <summary>Damage an escort ship ramming deals: a thirtieth of the player carrier's maximum.</summary>
    public static int EscortRamDamage()
    {
        var pm = PlayerManager.Instance;
        return pm == null ? 0 : pm.maxhealth / 30;
    }
}
