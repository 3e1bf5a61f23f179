namespace Skerryfall.Game;

/// <summary>
/// What the command line asks of an unattended run. Set by the executable before the first scene loads, after
/// <see cref="GameStatics.ResetAll"/>, which clears it; the battle reads it.
/// </summary>
public static class LaunchOptions
{
    /// <summary>Press the battle's start button on its first frame.</summary>
    public static bool Autostart { get; set; }

    /// <summary>Autostart, and take the first level-up reward and revive after a defeat, for unattended runs.</summary>
    public static bool Autoplay { get; set; }

    /// <summary>The battle's game speed for this run, when given.</summary>
    public static float? Speed { get; set; }

    public static void ResetStatics()
    {
        Autostart = false;
        Autoplay = false;
        Speed = null;
    }
}
