using System.Collections.Immutable;
using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The reconnaissance aircraft "侦察机", for either side. One gun in the nose fires plain bullets, one a volley.
/// </summary>
public sealed class EnemyFeiJi : FeiJi
{
    private static readonly ImmutableArray<SalvoPhase> SalvoCycle =
    [
        SalvoPhase.ThenFireRate(0, 1),
    ];

    public SceneObject? firePosition;

    public EnemyFeiJi() { maxhealth = 100; }

    protected override (float Min, float Max) FirstSpeed => (4f, 6f);

    protected override (float Min, float Max) ReviveSpeed => (6f, 10f);

    protected override (float Min, float Max) OrbitSizeRange => (3f, 10f);

    public override FeiJiWeapon Weapon => FeiJiWeapon.Bullet;

    internal override ImmutableArray<SalvoPhase> Cycle => SalvoCycle;

    public override int LaunchPointCount => 1;

    public override SceneObject? GetLaunchPoint(int index) => index switch
    {
        0 => firePosition,
        _ => null,
    };

    public override void SetLaunchPoint(int index, SceneObject? point)
    {
        switch (index)
        {
            case 0: firePosition = point; break;
        }
    }

    /// <summary>Holds the aircraft 1 unit from its carrier.</summary>
    public void MaintainDistance05f() => HoldNearOwner();

    protected override void Hold() => MaintainDistance05f();
}
