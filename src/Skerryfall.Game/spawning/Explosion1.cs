using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;

namespace Skerryfall.Game.Spawning;

/// <summary>An explosion made on its own rather than taken from the pool: it sounds once and is gone 0.3 s later.</summary>
public sealed class Explosion1 : Behaviour
{
    /// <summary>Seconds the effect stays.</summary>
    public const float Life = 0.3f;

    protected override void OnStart()
    {
        PlayerManager.Instance?.BaoZha(Transform.Position2, 1.2f);
        BattleEffects.Instance?.Explosion(Transform.Position2, ExplosionSpawner.ExplosionLook(Owner));
        StartRoutine(DestroyLater());
    }

    private IEnumerator<Wait> DestroyLater()
    {
        yield return Wait.Seconds(Life);
        Owner.Destroy();
    }
}
