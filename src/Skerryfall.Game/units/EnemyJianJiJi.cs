using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The interceptor "歼击机", for either side. Two guns fire plain bullets together.
/// Its values are the row <see cref="FeiJiTypes.JianJiJi"/>.
/// </summary>
public sealed class EnemyJianJiJi : FeiJi
{
    public SceneObject? firePosition;
    public SceneObject? firePosition2;

    public EnemyJianJiJi() : base(FeiJiTypes.JianJiJi) { }

    public override SceneObject? GetLaunchPoint(int index) => index switch
    {
        0 => firePosition,
        1 => firePosition2,
        _ => null,
    };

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

    protected override void Hold() => MaintainDistance05f();
}
