using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The anti-ship aircraft "反舰机", for either side. Each cycle of its salvo looses two pairs of homing missiles a second apart.
/// Its values are the row <see cref="FeiJiTypes.FanJianJi"/>.
/// </summary>
public sealed class EnemyFanJianJi : FeiJi
{
    public SceneObject? firePosition;
    public SceneObject? firePosition2;
    public SceneObject? firePosition3;
    public SceneObject? firePosition4;

    public EnemyFanJianJi() : base(FeiJiTypes.FanJianJi) { }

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
