namespace Skerryfall.Game.Units;

/// <summary>Station offsets for the player's aircraft: 10 × 11 points, reaching further aft than forward.</summary>
public sealed class FeiJiPositionManager : FormationSlots
{
    public static FeiJiPositionManager? Instance;

    public FeiJiPositionManager()
        : base(new float[] { -9, -7, -5, -3, -1, 1, 3, 5, 7, 9 },
               new float[] { -11, -9, -7, -5, -3, -1, 1, 3, 5, 7, 9 })
    {
    }

    protected override void OnCreate() => Instance = this;

    internal static void ResetStatics() => Instance = null;
}
