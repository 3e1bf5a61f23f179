namespace Skerryfall.Engine.Routines;

/// <summary>What a routine waits for at a yield: one frame, or a span of game time.</summary>
public readonly struct Wait
{
    public readonly float Duration;
    public readonly bool IsFrame;

    private Wait(float seconds, bool frame) { Duration = seconds; IsFrame = frame; }

    /// <summary>Resume in the next frame's routine pass, whatever the time scale.</summary>
    public static Wait Frame => new(0f, true);

    /// <summary>Resume once this many seconds of game time have passed; frozen while the clock stands.</summary>
    public static Wait Seconds(float seconds) => new(seconds, false);
}
