/*
 * Gives the shared aircraft code in FeiJi the fighter's values, two launch points and hold step;
 * targeting, movement, damage and the return to the pool are inherited.
 */
using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The fighter "战斗机", for either side. Each volley is a pair of straight missiles.
/// </summary>
public sealed class EnemyZhanDouJi : FeiJi
{
    private static readonly ImmutableArray<SalvoPhase> SalvoCycle =
    [
        SalvoPhase.ThenFireRate(0, 2),
    ];

    public SceneObject? firePosition;
    public SceneObject? firePosition2;

    /// <summary>
    /// Each start or revival adds 10 per aircraft level before health is filled: at level 3, 130 at
    /// first, then 160 after one revival.
    /// </summary>
    public EnemyZhanDouJi() { maxhealth = 100; }

    protected override (float Min, float Max) FirstSpeed => (4f, 7f);

    protected override (float Min, float Max) ReviveSpeed => (6f, 10f);

    protected override (float Min, float Max) OrbitSizeRange => (3f, 8f);

    public override FeiJiWeapon Weapon => FeiJiWeapon.Missile;

    internal override ImmutableArray<SalvoPhase> Cycle => SalvoCycle;

    public override int LaunchPointCount => 2;

    public override SceneObject? GetLaunchPoint(int index) => index switch
    {
        0 => firePosition,
        1 => firePosition2,
        _ => null,
    };

    /// <summary>
    /// An index other than 0 or 1 is ignored without an error; null clears a point.
    /// </summary>
    public override void SetLaunchPoint(int index, SceneObject? point)
    {
        switch (index)
        {
            case 0: firePosition = point; break;
            case 1: firePosition2 = point; break;
        }
    }

    /// <summary>Holds the aircraft 1 unit from its carrier.</summary>
    public void MaintainDistance05f() => HoldNearOwner();

    /// <summary>
    /// Runs after the frame's movement, only while the carrier exists, so it corrects the position
    /// just flown to.
    /// </summary>
    protected override void Hold() => MaintainDistance05f();
}
