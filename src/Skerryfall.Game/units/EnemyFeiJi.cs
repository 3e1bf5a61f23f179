using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Units;

/// <summary>
/// The reconnaissance aircraft "侦察机", for either side. One gun in the nose fires plain bullets, one a volley.
/// Its values are the row <see cref="FeiJiTypes.ZhenChaJi"/>.
/// </summary>
public sealed class EnemyFeiJi : FeiJi
{
    public SceneObject? firePosition;

    public EnemyFeiJi() : base(FeiJiTypes.ZhenChaJi) { }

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
