namespace Skerryfall.Game.Battle;

/// <summary>
/// The tags that name side and kind of every combat object. Templates set them; code only compares them
/// (exact, case-sensitive) and searches for the active objects that carry them.
/// </summary>
public static class CombatTags
{
    /// <summary>The player carrier.</summary>
    public const string Player = "Player";

    /// <summary>Player-side aircraft.</summary>
    public const string PlayerFeiJi = "PlayerFeiJi";

    /// <summary>Player-side escort ships.</summary>
    public const string PlayerHuWeiJian = "PlayerHuWeiJian";

    /// <summary>Enemy carriers.</summary>
    public const string Enemy = "Enemy";

    /// <summary>Enemy aircraft.</summary>
    public const string EnemyFeiJi = "EnemyFeiJi";

    /// <summary>Enemy escort ships.</summary>
    public const string EnemyHuWeiJian = "EnemyHuWeiJian";

    /// <summary>Supply chests: neither side; the player carrier picks them up.</summary>
    public const string BaoXiang = "BaoXiang";

    /// <summary>Missiles: neither side; the player carrier only plays its explosion sound on touching one.</summary>
    public const string DaoDan = "DaoDan";

    /// <summary>Objects that carry no combat tag.</summary>
    public const string Untagged = "Untagged";

    /// <summary>One of the player side's three tags.</summary>
    public static bool IsPlayerSide(string tag) =>
        string.Equals(tag, Player, StringComparison.Ordinal)
        || string.Equals(tag, PlayerFeiJi, StringComparison.Ordinal)
        || string.Equals(tag, PlayerHuWeiJian, StringComparison.Ordinal);

    /// <summary>One of the enemy side's three tags.</summary>
    public static bool IsEnemySide(string tag) =>
        string.Equals(tag, Enemy, StringComparison.Ordinal)
        || string.Equals(tag, EnemyFeiJi, StringComparison.Ordinal)
        || string.Equals(tag, EnemyHuWeiJian, StringComparison.Ordinal);
}
