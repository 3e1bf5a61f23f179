using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;

namespace Skerryfall.Game.Battle;

/// <summary>
/// The temporary object a carrier's random explosion is shown at. It leaves 0.1 s later; the carrier reuses it
/// for a later explosion instead of making a new one.
/// </summary>
public sealed class TempExplosionPoint : Behaviour
{
    internal Queue<TempExplosionPoint>? Home;
    private AfterDelay<Leave>? _leave;

    internal void Arm() => (_leave ??= new(new Leave(this))).Restart(this, CombatCarrier.TempPointLife);

    private readonly struct Leave(TempExplosionPoint p) : IRoutineAction
    {
        public void Run()
        {
            p.Owner.SetActive(false);
            p.Home?.Enqueue(p);
        }
    }
}
