using System.Collections.Immutable;
using Skerryfall.Engine.Physics;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The contact layers of the battle's colliders, and the pairs of them that anything reacts to.
///
/// Five behaviours take contacts in a battle, and each decides from the other object's tag alone (and its own
/// side, fixed by its template) whether to act or to return at once:
/// <list type="bullet">
/// <item>the player carrier (<c>Player</c>): picks up a chest, rams an enemy carrier or escort, hears a missile
/// (tag <see cref="CombatTags.DaoDan"/>, only the enemy's carry it) strike;</item>
/// <item>an escort (<c>EnemyHuWeiJian</c>, either side): rams the other side's ships;</item>
/// <item>an enemy carrier (<c>Enemy</c>): rams the player carrier and player escorts;</item>
/// <item>a bullet, missile or homing missile (<c>Bullect</c>, <c>DaoDanBullect</c>, <c>GZDaoDanBullect</c>): hits
/// a carrier, escort or aircraft of the other side.</item>
/// </list>
/// Aircraft and chests take none. So a contact matters only between the layers in <see cref="Reacting"/>; every
/// other pair is left out of the contact pass, which changes nothing in the battle (the late battle's crowds of
/// enemy ships, aircraft and shots all over each other cost no tests and no deliveries). A collider left on layer
/// 0 (a test's stand-in, a target) meets every layer, as colliders do by default.
/// </summary>
public static class CombatContacts
{
    public const int PlayerCarrier = 1;
    public const int PlayerShips = 2;
    public const int PlayerAircraft = 3;

    /// <summary>The player side's bullets, missiles and homing missiles.</summary>
    public const int PlayerShots = 4;

    public const int EnemyCarriers = 5;
    public const int EnemyShips = 6;
    public const int EnemyAircraft = 7;

    /// <summary>The enemy side's bullets, missiles and homing missiles.</summary>
    public const int EnemyShots = 8;

    public const int Chests = 9;

    /// <summary>
    /// Colliders a battle's contact pass makes room for when the battle is built, so it grows nothing while the
    /// battle runs: a seeded battle nine hours long has about 6,000 at once.
    /// </summary>
    public const int ReservedColliders = 8192;

    /// <summary>The battle's layers (layer 0 aside).</summary>
    public static readonly ImmutableArray<int> Layers =
        [PlayerCarrier, PlayerShips, PlayerAircraft, PlayerShots, EnemyCarriers, EnemyShips, EnemyAircraft, EnemyShots, Chests];

    /// <summary>The pairs of layers whose contacts some behaviour acts on; no other two of <see cref="Layers"/> meet.</summary>
    public static readonly ImmutableArray<(int A, int B)> Reacting =
    [
        (PlayerCarrier, Chests),          // the carrier picks the chest up
        (PlayerCarrier, EnemyCarriers),   // both ram
        (PlayerCarrier, EnemyShips),      // both ram
        (PlayerCarrier, EnemyShots),      // the shot hits; a missile is heard
        (PlayerShips, EnemyCarriers),     // both ram
        (PlayerShips, EnemyShips),        // both ram
        (PlayerShips, EnemyShots),        // the shot hits
        (PlayerAircraft, EnemyShots),     // the shot hits
        (PlayerShots, EnemyCarriers),     // the shot hits
        (PlayerShots, EnemyShips),        // the shot hits
        (PlayerShots, EnemyAircraft),     // the shot hits
    ];

    /// <summary>Whether contacts between the two layers are acted on (layer 0 meets all).</summary>
    public static bool React(int a, int b) => a == 0 || b == 0 || Reacting.Contains((a, b)) || Reacting.Contains((b, a));

    /// <summary>Tells a battle's contact world which of its layers meet, and makes it room for a long battle.</summary>
    public static void Declare(ContactWorld contacts)
    {
        foreach (var a in Layers)
            foreach (var b in Layers)
                contacts.SetLayersMeet(a, b, React(a, b));
        contacts.Reserve(ReservedColliders);
    }

    /// <summary>The layer of a unit's or a shot's collider, by its side.</summary>
    public static int Aircraft(bool playerSide) => playerSide ? PlayerAircraft : EnemyAircraft;

    public static int Ships(bool playerSide) => playerSide ? PlayerShips : EnemyShips;

    public static int Shots(bool playerSide) => playerSide ? PlayerShots : EnemyShots;
}
