using System.Collections.Immutable;
using System.Numerics;

namespace Skerryfall.Game.Carrier;

/// <summary>
/// One hull model of the player carrier: the name of its child object, its sprite's size (beam across, length
/// along the heading) in world units, and the radius of the carrier's collider while it is the hull in use.
/// </summary>
public readonly record struct CarrierHull(string Name, Vector2 Size, float Radius)
{
    /// <summary>Bow to stern, in world units (the wake sits by it).</summary>
    public float Length => Size.Y;
}

/// <summary>
/// The player carrier's four hull models, light to super: the light hull sails with no upgrade, and each hull
/// upgrade owned (medium, heavy, super) calls for the next one; the best upgrade owned wins.
/// </summary>
public static class CarrierHulls
{
    public const int Count = 4;

    public static readonly ImmutableArray<CarrierHull> All =
    [
        new(Player.HullLv1Name, new Vector2(2.0f, 8.4f), 2.4f),
        new(Player.HullLv3Name, new Vector2(2.3f, 9.4f), 2.6f),
        new(Player.HullLv5Name, new Vector2(2.7f, 10.6f), 2.9f),
        new(Player.HullLv8Name, new Vector2(3.1f, 12.2f), 3.2f),
    ];

    /// <summary>A new array of the collider radii, light to super.</summary>
    public static float[] Radii()
    {
        var r = new float[All.Length];
        for (var i = 0; i < r.Length; i++) r[i] = All[i].Radius;
        return r;
    }

    /// <summary>A new array of the hull lengths, light to super.</summary>
    public static float[] Lengths()
    {
        var l = new float[All.Length];
        for (var i = 0; i < l.Length; i++) l[i] = All[i].Length;
        return l;
    }
}
