using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Projectiles;

/// <summary>
/// The homing missile. It chases the nearest active object carrying <see cref="enemyTag"/>, looking again every
/// 0.5 s, turning to face its target every frame; with no target it flies straight on and looks every frame.
/// Its damage gains five times its side's aircraft level once, at the object's first launch. The target and the
/// time of the last look survive between launches.
/// </summary>
public sealed class GZDaoDanBullect : Behaviour
{
    public float movespeed = 20f;

    /// <summary>The tag of what it homes on.</summary>
    public string enemyTag = CombatTags.Enemy;

    /// <summary>The current target, or none.</summary>
    public SceneObject? enemy;

    public bool isPlayerBullect;

    public int damage = 100;

    /// <summary>Seconds between two timed looks.</summary>
    public float updateTargetInterval = 0.5f;

    /// <summary>Game time of the last timed look; never reset.</summary>
    public float lastUpdateTime;

    protected override void OnStart()
    {
        damage += DaoDanBullect.LevelBonus * DaoDanBullect.SideAircraftLevel(isPlayerBullect);
        ChooseTarget();
    }

    protected override void OnUpdate()
    {
        var now = Clock.Time;
        if (now - lastUpdateTime > updateTargetInterval)
        {
            ChooseTarget();
            lastUpdateTime = (float)now;
        }
        var dt = Clock.DeltaTime;
        if (enemy != null && enemy.ActiveInHierarchy)
        {
            var here = Transform.Position;
            var to = enemy.Transform.Position - here;
            var len = to.Length();
            var dir = len <= 0.00001f ? Vector3.Zero : to / len;
            if (dir.X != 0f || dir.Y != 0f) Transform.Up = new Vector2(dir.X, dir.Y);
            Transform.Position = here + dir * (movespeed * dt);
        }
        else
        {
            Transform.Translate(Transform.Up * (movespeed * dt));
            ChooseTarget();
        }
    }

    /// <summary>Takes the nearest active object carrying the target tag; the first found wins a tie; none leaves no target.</summary>
    public void ChooseTarget()
    {
        var all = Scene.AllWithTag(enemyTag);
        var here = Transform.Position;
        SceneObject? best = null;
        var bestDist = float.MaxValue;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.ActiveInHierarchy) continue;
            var d = Vector3.Distance(here, c.Transform.Position);
            if (best == null || d < bestDist) { best = c; bestDist = d; }
        }
        enemy = best;
    }

    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        if (!isPlayerBullect && CombatTags.IsPlayerSide(tag))
        {
            other.SendTakeDamage(damage);
            BulletSpawner.Instance?.ReturnBullect6(Owner);
        }
        else if (isPlayerBullect && CombatTags.IsEnemySide(tag))
        {
            other.SendTakeDamage(damage);
            BulletSpawner.Instance?.ReturnBullect5(Owner);
        }
    }
}
