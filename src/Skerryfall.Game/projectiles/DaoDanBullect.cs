using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Projectiles;

/// <summary>
/// The straight missile. Its damage gains five times its side's aircraft level once, at the object's first launch,
/// and keeps that bonus for the rest of the battle. It flies at 30 units per second, 60 for a player missile while
/// fire support is on, and ends in an explosion when it goes back to its pool.
/// </summary>
public sealed class DaoDanBullect : Behaviour
{
    /// <summary>Cruising speed.</summary>
    public const float Speed = 30f;

    /// <summary>A player missile's speed while fire support is on.</summary>
    public const float FireSupportSpeed = 60f;

    /// <summary>Bonus damage per aircraft level, fixed at the first launch.</summary>
    public const int LevelBonus = 5;

    /// <summary>The speed flown last frame (set every frame; a template value has no effect).</summary>
    public float movespeed = 15f;

    public bool isPlayerBullect;

    public int damage = 2;

    protected override void OnStart() => damage += LevelBonus * SideAircraftLevel(isPlayerBullect);

    protected override void OnUpdate()
    {
        var pm = PlayerManager.Instance;
        movespeed = isPlayerBullect && pm != null && pm.huoli ? FireSupportSpeed : Speed;
        Transform.Translate(Transform.Up * (movespeed * Clock.DeltaTime));
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        if (!isPlayerBullect && CombatTags.IsPlayerSide(tag))
        {
            other.SendTakeDamage(damage);
            BulletSpawner.Instance?.ReturnBullect4(Owner);
        }
        else if (isPlayerBullect && CombatTags.IsEnemySide(tag))
        {
            other.SendTakeDamage(damage);
            BulletSpawner.Instance?.ReturnBullect3(Owner);
        }
    }

    /// <summary>The aircraft level of the firing side now.</summary>
    internal static int SideAircraftLevel(bool playerSide) =>
        playerSide ? PlayerManager.Instance?.feijiLevel ?? 0 : EnemyManager.Instance?.feijiLevel ?? 0;
}
