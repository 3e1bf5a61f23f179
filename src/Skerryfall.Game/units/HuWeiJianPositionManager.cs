namespace Skerryfall.Game.Units;

/// <summary>Station offsets for the player's escort ships: 8 × 13 points, none straight ahead or astern.</summary>
public sealed class HuWeiJianPositionManager : FormationSlots
{
    public static HuWeiJianPositionManager? Instance;

    public HuWeiJianPositionManager()
        : base(new float[] { -16, -12, -8, -4, 4, 8, 12, 16 },
               new float[] { -24, -20, -16, -12, -8, -4, 0, 4, 8, 12, 16, 20, 24 })
    {
    }

    protected override void OnCreate() => Instance = this;

    internal static void ResetStatics() => Instance = null;
}
