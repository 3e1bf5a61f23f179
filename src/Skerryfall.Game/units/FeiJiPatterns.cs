using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Routines;
using Skerryfall.Game.Spawning;

namespace Skerryfall.Game.Units;

/// <summary>
/// The four attack patterns every aircraft type flies around its target, the random change between them every 3
/// to 5 seconds, and the fly-over that breaks off a circle to cross the target in an arc. Pattern offsets are in
/// world axes: they do not turn with the target.
/// </summary>
public abstract partial class FeiJi
{
    /// <summary>The zig-zag's cycle length, in seconds of its own clock.</summary>
    public const float ZigZagCycle = 6.2831855f;

    /// <summary>Radius of the circle-strafing circle.</summary>
    public const float CircleRadius = 15f;

    /// <summary>Radians per second around the circle.</summary>
    public const float CircleRate = 1.5f;

    /// <summary>Chance per circle-strafing step that a fly-over starts.</summary>
    public const float FlyOverChance = 0.005f;

    /// <summary>Speed while a fly-over is under way.</summary>
    public const float FlyOverSpeed = 2f;

    /// <summary>Height of the fly-over's arc.</summary>
    public const float FlyOverPeak = 3f;

    /// <summary>Past this much of the crossing the fly-over stops turning the nose.</summary>
    public const float FlyOverTurnUntil = 0.95f;

    /// <summary>Seconds a fly-over takes to cross.</summary>
    private const float FlyOverSeconds = 1f;

    private ForDuration<FlyOver>? _flyOver;

    /// <summary>One attack step: a new pattern once its time is up, then one step of the pattern in use.</summary>
    public void ExecuteAttackMovement()
    {
        var t = (float)Clock.Time;
        if (t > patternChangeTime)
        {
            ChangeMovementPattern();
            patternChangeTime = t + patternDuration;
        }
        switch (currentPattern)
        {
            case AttackMode.FigureEight: ExecuteFigureEightMovement(); break;
            case AttackMode.DiveBomb: ExecuteDiveBombMovement(); break;
            case AttackMode.CircleStrafing: ExecuteCircleStrafingMovement(); break;
            case AttackMode.ZigZag: ExecuteZigZagMovement(); break;
        }
    }

    /// <summary>Any of the four patterns (the same one may come again), for 3 to 5 seconds.</summary>
    public void ChangeMovementPattern()
    {
        currentPattern = (AttackMode)Random.Range(0, 4);
        patternDuration = Random.Range(3f, 5f);
    }

    private Vector3 TargetPosition => enemy!.Transform.Position;

    /// <summary>A figure-eight of the aircraft's size around the target, nose towards the goal.</summary>
    public void ExecuteFigureEightMovement()
    {
        var t = (float)Clock.Time;
        var goal = FigureEightGoal(TargetPosition, t, orbitSize, frequency);
        var p = Transform.Position;
        Face(Unit(goal - p));
        Transform.Position = MoveTowards(p, goal, orbitSpeed * Clock.DeltaTime);
    }

    /// <summary>The figure-eight's goal at time t.</summary>
    public static Vector3 FigureEightGoal(Vector3 target, float t, float size, float freq) =>
        target + new Vector3(size * MathF.Sin(t * freq), 0.5f * size * MathF.Sin(2f * t * freq), 0f);

    /// <summary>Wide sweeps 20 to 30 units to each side (the width drawn anew every step), dipping at the ends.</summary>
    public void ExecuteDiveBombMovement()
    {
        var r = Random.Range(20f, 30f);
        var goal = DiveBombGoal(TargetPosition, (float)Clock.Time * frequency, r);
        var p = Transform.Position;
        Face(Unit(goal - p));
        Transform.Position = MoveTowards(p, goal, orbitSpeed * Clock.DeltaTime);
    }

    /// <summary>The dive-bomb goal at phase φ with sweep width r.</summary>
    public static Vector3 DiveBombGoal(Vector3 target, float phi, float r)
    {
        var a = MathF.Sin(phi);
        var b = MathF.Sin(2f * phi);
        var c = MathF.Abs(a) > 0.8f ? -2f * MathF.Abs(MathF.Sin(3f * phi)) : 0f;
        return target + new Vector3(r * a, 5f * b + c, 0f);
    }

    /// <summary>
    /// Round the target counter-clockwise at radius 15, nose along the circle, blending towards the point on it;
    /// now and then (half a percent a step) a fly-over across the target begins.
    /// </summary>
    public void ExecuteCircleStrafingMovement()
    {
        var theta = CircleRate * (float)Clock.Time;
        var goal = TargetPosition + new Vector3(CircleRadius * MathF.Cos(theta), CircleRadius * MathF.Sin(theta), 0f);
        Face(new Vector3(-MathF.Sin(theta), MathF.Cos(theta), 0f));
        Transform.Position = Blend(Transform.Position, goal, orbitSpeed * Clock.DeltaTime);
        if (Random.Range(0f, 1f) < FlyOverChance)
        {
            isEnemy = true;
            FlyOverEnemy();
        }
    }

    /// <summary>
    /// Sweeps 10 to 20 units wide whose centre sits to the left of the target in even cycles of the zig-zag clock and
    /// to its right in odd ones; the nose turns smoothly towards the goal.
    /// </summary>
    public void ExecuteZigZagMovement()
    {
        var r = Random.Range(10f, 20f);
        var s = Random.Range(5f, 8f);
        var dt = Clock.DeltaTime;
        currentDoubleEightTime += dt;
        var goal = ZigZagGoal(TargetPosition, currentDoubleEightTime, r);
        var p = Blend(Transform.Position, goal, s * dt);
        Transform.Position = p;
        var v = Unit(goal - p);
        if (v.Length() > 0.1f)
        {
            var want = Angles.FromDirection(new Vector2(v.X, v.Y));
            Transform.Rotation = Angles.Slerp(Transform.Rotation, want, 8f * dt);
        }
    }

    /// <summary>The zig-zag goal when its clock reads τ.</summary>
    public static Vector3 ZigZagGoal(Vector3 target, float tau, float r)
    {
        var alpha = tau % ZigZagCycle;
        var n = (int)(tau / ZigZagCycle) % 2;
        return target + new Vector3(r * MathF.Sin(alpha) + 2f * r * n - r, 0.5f * r * MathF.Sin(2f * alpha), 0f);
    }

    /// <summary>Moves a fraction k (clamped to [0, 1]) of the way from p to g.</summary>
    public static Vector3 Blend(Vector3 p, Vector3 g, float k) => p + (g - p) * Math.Clamp(k, 0f, 1f);

    /// <summary>
    /// The fly-over: restarted, so a crossing under way gives way to a new one. From where the aircraft is, straight
    /// across to the point mirrored through the target, lifted by an arc of height 3, at speed 2 for its length;
    /// the speed from before is put back at the end.
    /// </summary>
    public void FlyOverEnemy() => (_flyOver ??= NewFlyOver()).Restart(this, FlyOverSeconds);

    /// <summary>Whether a fly-over is under way.</summary>
    public bool FlyingOver => _flyOver != null && _flyOver.IsRunning;

    private ForDuration<FlyOver> NewFlyOver() => new(new FlyOver(this));

    private struct FlyOver(FeiJi a) : IDurationSteps
    {
        private float _saved;
        private Vector3 _s, _e;

        public void Begin()
        {
            _saved = a.orbitSpeed;
            _s = a.Transform.Position;
            _e = 2f * (Present(a.enemy) ? a.enemy!.Transform.Position : _s) - _s;
            a.orbitSpeed = FlyOverSpeed;
        }

        /// <summary>The crossing <paramref name="p"/> seconds in, which is also its share of the way (past 1 in its last frame).</summary>
        public readonly void Frame(float p)
        {
            a.Transform.Position = _s + (_e - _s) * Math.Clamp(p, 0f, 1f) + new Vector3(0f, FlyOverPeak * MathF.Sin(MathF.PI * p), 0f);
            if (p < FlyOverTurnUntil) a.Face(Unit(_e - _s));
        }

        public readonly void End() => a.orbitSpeed = _saved;
    }
}
