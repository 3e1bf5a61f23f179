using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The bomber "轰炸机", for either side. Each cycle of its salvo looses four pairs of straight missiles 0.3 s apart from eight launch points.
/// Its values are the row <see cref="FeiJiTypes.HongZhaJi"/>.
/// </summary>
public sealed class EnemyHongZhaJi : FeiJi
{
    public SceneObject? firePosition;
    public SceneObject? firePosition2;
    public SceneObject? firePosition3;
    public SceneObject? firePosition4;
    public SceneObject? firePosition5;
    public SceneObject? firePosition6;
    public SceneObject? firePosition7;
    public SceneObject? firePosition8;

    public EnemyHongZhaJi() : base(FeiJiTypes.HongZhaJi) { }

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
