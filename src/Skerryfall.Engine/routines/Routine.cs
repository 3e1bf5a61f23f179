using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Routines;

/// <summary>
/// A handle to a started routine. Stopping a handle whose routine already ended does nothing, even when
/// the routine's slot has been reused by another routine since.
/// </summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Slot;
    internal readonly int Generation;

    internal RoutineHandle(Routine slot) { Slot = slot; Generation = slot.Generation; }

    internal RoutineHandle(Routine? slot, int generation) { Slot = slot; Generation = generation; }

    public bool IsRunning => Slot != null && Slot.Generation == Generation && Slot.Running;

    public static RoutineHandle None => default;
}

/// <summary>One running routine: a slot that the scene's runner reuses once the routine ends.</summary>
internal sealed class Routine
{
    public int Generation;
    public bool Running;
    public Behaviour? Owner;
    public IEnumerator<Wait>? Body;
    public bool WaitFrame;
    public double DueTime;
    public long YieldFrame;
    /// <summary>Where it stands in its behaviour's list of routines, or -1.</summary>
    public int OwnerIndex = -1;
}
