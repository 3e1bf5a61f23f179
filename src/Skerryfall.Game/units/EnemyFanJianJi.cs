using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The anti-ship aircraft "反舰机", for either side. Each cycle of its salvo looses two pairs of homing missiles a second apart.
/// </summary>
public sealed class EnemyFanJianJi : FeiJi
{
    private static readonly ImmutableArray<SalvoPhase> SalvoCycle =
    [
        new(0, 2, 1f),
        SalvoPhase.ThenFireRate(2, 2),
    ];

    public SceneObject? firePosition;
    public SceneObject? firePosition2;
    public SceneObject? firePosition3;
    public SceneObject? firePosition4;

    public EnemyFanJianJi() { maxhealth = 150; }

    protected override (float Min, float Max) FirstSpeed => (4f, 7f);

    protected override (float Min, float Max) ReviveSpeed => (6f, 11f);

    protected override (float Min, float Max) OrbitSizeRange => (10f, 20f);

    public override FeiJiWeapon Weapon => FeiJiWeapon.Homing;

    internal override ImmutableArray<SalvoPhase> Cycle => SalvoCycle;

    public override int LaunchPointCount => 4;

    public override SceneObject? GetLaunchPoint(int index) => index switch
    {
        0 => firePosition,
        1 => firePosition2,
        2 => firePosition3,
        3 => firePosition4,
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
        }
    }

    /// <summary>Holds the aircraft 1 unit from its carrier.</summary>
    public void MaintainDistance05f() => HoldNearOwner();

    protected override void Hold() => MaintainDistance05f();
}
