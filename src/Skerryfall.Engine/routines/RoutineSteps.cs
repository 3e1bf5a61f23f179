namespace Skerryfall.Engine.Routines;

// What the timed helpers do when their time comes. Each is written as a small struct that holds what it works on
// (the behaviour, a pool index, the object to send back), so a helper carries it inline: making the helper is one
// allocation, starting it none, and the call is direct. Keep these as plain methods on the struct: a default
// interface method would be reached through a boxed copy.

/// <summary>The work an <see cref="AfterDelay{TAction}"/> or an <see cref="AfterFrames{TAction}"/> does at its end.</summary>
public interface IRoutineAction
{
    void Run();
}

/// <summary>The tick of an <see cref="Every{TTick}"/>.</summary>
public interface IRoutineTick
{
    /// <summary>
    /// One tick, handed the number of ticks so far. Returns whether it ticked: false means "not now", and the tick
    /// is tried again in the next frame without counting.
    /// </summary>
    bool Tick(int ticks);
}

/// <summary>The three parts of a <see cref="ForDuration{TSteps}"/>.</summary>
public interface IDurationSteps
{
    /// <summary>At the start, before the first frame's work.</summary>
    void Begin();

    /// <summary>One frame's work, handed the game time elapsed (this frame's included).</summary>
    void Frame(float elapsed);

    /// <summary>Once the whole span has elapsed, in the frame after the last <see cref="Frame"/>.</summary>
    void End();
}
