using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The bomber "轰炸机", for either side. Each cycle of its salvo looses four pairs of straight missiles 0.3 s apart from eight launch points.
/// </summary>
public sealed class EnemyHongZhaJi : FeiJi
{
    private static readonly ImmutableArray<SalvoPhase> SalvoCycle =
    [
        new(0, 2, 0.3f),
        new(2, 2, 0.3f),
        new(4, 2, 0.3f),
        SalvoPhase.ThenFireRate(6, 2),
    ];

    public SceneObject? firePosition;
    public SceneObject? firePosition2;
    public SceneObject? firePosition3;
    public SceneObject? firePosition4;
    public SceneObject? firePosition5;
    public SceneObject? firePosition6;
    public SceneObject? firePosition7;
    public SceneObject? firePosition8;

    public EnemyHongZhaJi() { maxhealth = 200; }

    protected override (float Min, float Max) FirstSpeed => (4f, 6f);

    protected override (float Min, float Max) ReviveSpeed => (6f, 9f);

    protected override (float Min, float Max) OrbitSizeRange => (5f, 15f);

    public override FeiJiWeapon Weapon => FeiJiWeapon.Missile;

    internal override ImmutableArray<SalvoPhase> Cycle => SalvoCycle;

    public override int LaunchPointCount => 8;

    public override SceneObject? GetLaunchPoint(int index) => index switch
    {
        0 => firePosition,
        1 => firePosition2,
        2 => firePosition3,
        3 => firePosition4,
        4 => firePosition5,
        5 => firePosition6,
        6 => firePosition7,
        7 => firePosition8,
        _ => null,
    };

    public override void SetLaunchPoint(int index, SceneObject? point)
    {
        switch (index)
        {
            case 0: firePosition = point; break;
            case 1: firePosition2 = point; break;
            case 2: firePosition3 = point; break;
            case 3: firePosition4 = point; break;
            case 4: firePosition5 = point; break;
            case 5: firePosition6 = point; break;
            case 6: firePosition7 = point; break;
            case 7: firePosition8 = point; break;
        }
    }

    /// <summary>Holds the aircraft 1 unit from its carrier.</summary>
    public void MaintainDistance1f() => HoldNearOwner();

    protected override void Hold() => MaintainDistance1f();
}
