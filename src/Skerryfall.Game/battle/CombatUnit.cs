using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Battle;

/// <summary>
/// A combatant that lives in a pool: aircraft, escort ships and enemy carriers. A spawner that hands out a pooled
/// unit makes it active and then raises <see cref="fuhuo"/>; the unit's next frame step that is not halted clears
/// the flag and re-initialises the reused object through <see cref="FuHuo"/> before anything else.
/// </summary>
public abstract class CombatUnit : Behaviour
{
    /// <summary>Set by the spawner when it hands out a reused unit.</summary>
    public bool fuhuo;

    /// <summary>Redoes, for a reused object, what the unit does before its first frame.</summary>
    public virtual void FuHuo() { }

    /// <summary>
    /// The start of a unit's frame step: false while the battle is halted (the unit does nothing more this step);
    /// otherwise runs a pending revival first and answers true.
    /// </summary>
    protected bool BeginStep()
    {
        if (CombatRules.Halted) return false;
        if (fuhuo)
        {
            fuhuo = false;
            FuHuo();
        }
        return true;
    }
}
