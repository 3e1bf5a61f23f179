#pragma warning disable CS8981 // the target keeps its lower-case name from the game's vocabulary

using Skerryfall.Engine.Core;

namespace Skerryfall.Game.Projectiles;

/// <summary>
/// A stationary destructible target. Damage lowers its points; it survives at exactly 0 and is destroyed by any
/// damage that takes it below, leaving an explosion where it stood.
/// </summary>
public sealed class zktk : Behaviour, IDamageReceiver
{
    /// <summary>Points left (the name notwithstanding).</summary>
    public int maxhealth = 500;

    /// <summary>The effect made where the target is destroyed.</summary>
    public Template? explosinPrefab;

    public void TakeDamage(int damage)
    {
        maxhealth -= damage;
        if (maxhealth >= 0) return;
        if (explosinPrefab != null) Scene.Instantiate(explosinPrefab, Transform.Position, Transform.Rotation);
        // Gone at once: inactive now, so nothing reaches it again, and removed at the end of the frame.
        Owner.SetActive(false);
        Owner.Destroy();
    }
}
