using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Projectiles;

/// <summary>
/// The plain bullet. It flies straight along its heading; on touching an object of the other side it sends that
/// object "TakeDamage" with its damage plus the firing side's level for that kind of target (aircraft level
/// against aircraft, escort level against carriers and escort ships) and goes back to its pool. Its own side and
/// untagged objects are flown through.
/// </summary>
public sealed class Bullect : Behaviour
{
    /// <summary>World units per second.</summary>
    public float movespeed = 15f;

    /// <summary>Fired by the player's side.</summary>
    public bool isPlayerBullect;

    /// <summary>Base damage.</summary>
    public int damage = 2;

    protected override void OnUpdate() => Transform.Translate(Transform.Up * (movespeed * Clock.DeltaTime));

    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        if (!isPlayerBullect)
        {
            var em = EnemyManager.Instance;
            int sent;
            if (tag == CombatTags.Player || tag == CombatTags.PlayerHuWeiJian) sent = (em?.huweijianLevel ?? 0) + damage;
            else if (tag == CombatTags.PlayerFeiJi) sent = (em?.feijiLevel ?? 0) + damage;
            else return;
            other.SendTakeDamage(sent);
            BulletSpawner.Instance?.ReturnBullect2(Owner);
        }
        else
        {
            var pm = PlayerManager.Instance;
            int sent;
            if (tag == CombatTags.Enemy || tag == CombatTags.EnemyHuWeiJian) sent = (pm?.huweijianLevel ?? 0) + damage;
            else if (tag == CombatTags.EnemyFeiJi) sent = (pm?.feijiLevel ?? 0) + damage;
            else return;
            other.SendTakeDamage(sent);
            BulletSpawner.Instance?.ReturnBullect(Owner);
        }
    }
}
