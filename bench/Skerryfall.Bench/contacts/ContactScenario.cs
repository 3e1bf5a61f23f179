using System.Numerics;

namespace Skerryfall.Bench.Contacts;

/// <summary>
/// The contact workload: units and projectiles clustered in a few fights over the sea, every object moving each
/// physics step. Units drift slowly, projectiles fly straight; whatever leaves its fight's circle turns back in
/// (reflected off the rim), so the fights stay as dense as they started and every step costs about the same.
/// Fully determined by the seed.
/// </summary>
public sealed class ContactScenario : IContactWorkload
{
    public const float StepSeconds = 0.02f;
    public const float SeaSize = 400f;
    public const int Fights = 5;

    public ContactScenario(int units, int projectiles, int seed, float fightRadius = 30f)
    {
        Units = units;
        Projectiles = projectiles;
        FightRadius = fightRadius;
        var count = units + projectiles;
        Position = new Vector2[count];
        Velocity = new Vector2[count];
        Radius = new float[count];
        IsProjectile = new bool[count];
        FightOf = new int[count];
        FightCenters = new Vector2[Fights];

        var rng = new SplitMix(seed);
        // Fight centres well inside the sea and apart from each other.
        for (var f = 0; f < Fights; f++)
        {
            Vector2 c;
            var tries = 0;
            do
            {
                c = new Vector2(rng.Range(fightRadius, SeaSize - fightRadius), rng.Range(fightRadius, SeaSize - fightRadius));
                tries++;
            } while (tries < 1000 && TooClose(c, f, 2.2f * fightRadius));
            FightCenters[f] = c;
        }
        for (var i = 0; i < count; i++)
        {
            var projectile = i >= units;
            var fight = i % Fights;
            IsProjectile[i] = projectile;
            FightOf[i] = fight;
            Radius[i] = projectile ? rng.Range(0.1f, 0.2f) : rng.Range(0.3f, 3f);
            Position[i] = FightCenters[fight] + InsideCircle(ref rng) * fightRadius;
            var speed = projectile ? rng.Range(15f, 60f) : rng.Range(1f, 8f);
            var a = rng.Range(0f, MathF.Tau);
            Velocity[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
        }
    }

    public int Units { get; }
    public int Projectiles { get; }
    public int Count => Position.Length;
    public float FightRadius { get; }
    public Vector2[] Position { get; }
    public Vector2[] Velocity { get; }
    public float[] Radius { get; }
    public bool[] IsProjectile { get; }
    public int[] FightOf { get; }
    public Vector2[] FightCenters { get; }

    public bool IsTrigger(int i) => IsProjectile[i];

    public string Name(int i) => IsProjectile[i] ? "projectile" : "unit";

    public string Tag(int i) => IsProjectile[i] ? "Bullet" : "Unit";

    public bool Receives(int i) => true;

    /// <summary>Moves every object by one physics step.</summary>
    public void Advance()
    {
        var pos = Position;
        var vel = Velocity;
        var r2 = FightRadius * FightRadius;
        for (var i = 0; i < pos.Length; i++)
        {
            var p = pos[i] + vel[i] * StepSeconds;
            var off = p - FightCenters[FightOf[i]];
            var d2 = off.LengthSquared();
            if (d2 > r2)
            {
                var v = vel[i];
                var along = Vector2.Dot(off, v);
                if (along > 0f) vel[i] = v - off * (2f * along / d2);
            }
            pos[i] = p;
        }
    }

    private bool TooClose(Vector2 c, int placed, float min)
    {
        for (var k = 0; k < placed; k++)
            if (Vector2.Distance(c, FightCenters[k]) < min) return true;
        return false;
    }

    private static Vector2 InsideCircle(ref SplitMix rng)
    {
        while (true)
        {
            var v = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>A small seeded generator, the same on every runtime.</summary>
    private struct SplitMix
    {
        private ulong _state;

        public SplitMix(int seed) { _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

        private ulong Next()
        {
            var z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        public float Range(float a, float b) => a + (b - a) * (float)((Next() >> 40) / (double)(1UL << 24));
    }
}
