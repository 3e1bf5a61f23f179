using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Battle;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>
/// One step of a salvo cycle: launches from <see cref="Count"/> launch points starting at <see cref="First"/>, in
/// order, then a wait; a negative wait means the aircraft's <c>fireRate</c>.
/// </summary>
internal readonly record struct SalvoPhase(int First, int Count, float Wait)
{
    /// <summary>Launch from the points, then wait the aircraft's fire rate.</summary>
    public static SalvoPhase ThenFireRate(int first, int count) => new(first, count, -1f);
}

/// <summary>
/// The aircraft's guns: while engaged, a salvo starts at the first physics step after each cool-down. A salvo
/// repeats its type's cycle <c>bulletCount</c> times, each launch taking a projectile of the type's kind from the
/// side's pool at a launch point, flying where the nose points. A salvo longer than the cool-down is cut off by the
/// next one.
/// </summary>
public abstract partial class FeiJi
{
    private Salvo? _salvo;
    private AfterDelay<CoolDownOver>? _coolDown;

    /// <summary>Salvos fired so far (a restart counts), for reports and tests.</summary>
    public int SalvosStarted { get; private set; }

    /// <summary>The firing cycle, every physics step: an engaged aircraft that is not cooling down opens fire.</summary>
    protected override void OnPhysicsStep()
    {
        if (CombatRules.Halted) return;
        if (!isShooting && isEnemy) RestartFiring();
    }

    /// <summary>Restarts the salvo, then the cool-down.</summary>
    private void RestartFiring()
    {
        FireBullets();
        Shoot();
    }

    /// <summary>The salvo, restarted: the first volley leaves at once.</summary>
    public void FireBullets()
    {
        SalvosStarted++;
        (_salvo ??= new Salvo(this)).Restart(this);
    }

    /// <summary>The cool-down, restarted: no new salvo for <c>shootDelay</c> seconds.</summary>
    public void Shoot()
    {
        if ((_coolDown ??= NewCoolDown()).Restart(this, shootDelay)) isShooting = true;
    }

    private AfterDelay<CoolDownOver> NewCoolDown() => new(new CoolDownOver(this));

    private readonly struct CoolDownOver(FeiJi a) : IRoutineAction
    {
        public void Run() => a.isShooting = false;
    }

    /// <summary>Whether a salvo is under way.</summary>
    public bool SalvoRunning => _salvo != null && _salvo.IsRunning;

    /// <summary>One projectile of the type's kind from the side's pool at the launch point.</summary>
    private void Launch(SceneObject? point)
    {
        var spawner = BulletSpawner.Instance;
        if (spawner == null || point == null) return;
        switch (Weapon)
        {
            case FeiJiWeapon.Bullet:
                if (isPlayerFeiJi) spawner.SpawnBullect(point); else spawner.SpawnBullect2(point);
                break;
            case FeiJiWeapon.Missile:
                if (isPlayerFeiJi) spawner.SpawnBullect3(point); else spawner.SpawnBullect4(point);
                break;
            default:
                if (isPlayerFeiJi) spawner.SpawnBullect5(point); else spawner.SpawnBullect6(point);
                break;
        }
    }

    /// <summary>
    /// The salvo: <c>bulletCount</c> rounds of the type's cycle, each phase's launches followed by its own wait; it
    /// ends once the last wait has passed.
    /// </summary>
    private sealed class Salvo(FeiJi a) : ReusableRoutine
    {
        private int _cycle, _phase;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                _cycle = 0;
                _phase = 0;
                Step = 1;
            }
            if (Step < 0 || _cycle >= a.bulletCount) return End();
            var phases = a.Cycle;
            var ph = phases[_phase];
            for (var i = 0; i < ph.Count; i++) a.Launch(a.GetLaunchPoint(ph.First + i));
            if (++_phase == phases.Length)
            {
                _phase = 0;
                _cycle++;
            }
            return WaitSeconds(ph.Wait < 0f ? a.fireRate : ph.Wait, 1);
        }
    }
}
