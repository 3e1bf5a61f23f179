using Skerryfall.Engine.Audio;

namespace Skerryfall.Game.Art;

/// <summary>
/// Every sound of the game, synthesized in code at first use: the button click, the explosion, the gun,
/// the missile launch, the fire-support barrage and the aircraft launch. Deterministic: the same samples every run.
/// </summary>
public static class Sounds
{
    private const int Rate = 44100;

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static AudioClip? _click, _explosion, _gun, _missile, _launch, _barrage;

    public static AudioClip Click => _click ??= MakeClick();
    public static AudioClip Explosion => _explosion ??= MakeExplosion();
    public static AudioClip Gun => _gun ??= MakeGun();
    public static AudioClip Missile => _missile ??= MakeMissile();
    public static AudioClip Launch => _launch ??= MakeLaunch();
    public static AudioClip Barrage => _barrage ??= MakeBarrage();

    /// <summary>A short soft tick: a decaying 1.6 kHz tone over a breath of noise.</summary>
    private static AudioClip MakeClick()
    {
        var n = (int)(Rate * 0.06f);
        var s = new float[n];
        var noise = new Noise(7);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 90f);
            s[i] = 0.55f * env * MathF.Sin(2 * MathF.PI * 1600f * t) + 0.12f * env * noise.Next();
        }
        return new AudioClip("click", s, Rate);
    }

    /// <summary>A low boom: filtered noise with a falling thump, about 0.9 s.</summary>
    private static AudioClip MakeExplosion()
    {
        var n = (int)(Rate * 0.9f);
        var s = new float[n];
        var noise = new Noise(11);
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 5f) * MathF.Min(1f, t * 400f);
            var cutoff = 0.02f + 0.25f * MathF.Exp(-t * 8f);
            lp += cutoff * (noise.Next() - lp);
            var thump = MathF.Sin(2 * MathF.PI * (60f - 30f * t) * t) * MathF.Exp(-t * 7f);
            s[i] = Math.Clamp(1.6f * lp * env + 0.6f * thump, -1f, 1f);
        }
        return new AudioClip("explosion", s, Rate);
    }

    /// <summary>A dry crack of a gun mount: 80 ms of bright noise.</summary>
    private static AudioClip MakeGun()
    {
        var n = (int)(Rate * 0.08f);
        var s = new float[n];
        var noise = new Noise(23);
        float hp = 0, prev = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var x = noise.Next();
            hp = 0.85f * (hp + x - prev);
            prev = x;
            s[i] = 0.5f * hp * MathF.Exp(-t * 45f) + 0.3f * MathF.Sin(2 * MathF.PI * 180f * t) * MathF.Exp(-t * 60f);
        }
        return new AudioClip("gun", s, Rate);
    }

    /// <summary>A missile leaving its rail: a rising hiss, 0.45 s.</summary>
    private static AudioClip MakeMissile()
    {
        var n = (int)(Rate * 0.45f);
        var s = new float[n];
        var noise = new Noise(31);
        float lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1f, t * 30f) * MathF.Exp(-t * 5f);
            lp += (0.05f + 0.4f * t) * (noise.Next() - lp);
            s[i] = 0.7f * lp * env + 0.15f * env * MathF.Sin(2 * MathF.PI * (300f + 900f * t) * t);
        }
        return new AudioClip("missile", s, Rate);
    }

    /// <summary>An aircraft leaving the deck: a jet whoosh sweeping up, 0.8 s.</summary>
    private static AudioClip MakeLaunch()
    {
        var n = (int)(Rate * 0.8f);
        var s = new float[n];
        var noise = new Noise(41);
        float lp = 0;
        var phase = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Sin(MathF.PI * t / 0.8f);
            lp += 0.08f * (noise.Next() - lp);
            phase += 2 * MathF.PI * (220f + 500f * t) / Rate;
            s[i] = 0.6f * env * (lp * 2.5f + 0.18f * MathF.Sin(phase));
        }
        return new AudioClip("launch", s, Rate);
    }

    /// <summary>A rolling barrage: several booms spread over 1.2 s.</summary>
    private static AudioClip MakeBarrage()
    {
        var boom = Explosion.Samples;
        var n = (int)(Rate * 1.8f);
        var s = new float[n];
        for (var k = 0; k < 6; k++)
        {
            var start = (int)(Rate * 0.2f * k);
            var gain = 0.5f - 0.05f * k;
            for (var i = 0; i < boom.Length && start + i < n; i++) s[start + i] += gain * boom[i];
        }
        for (var i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip("barrage", s, Rate);
    }

    /// <summary>A small fixed noise source so the sounds are the same every run.</summary>
    private struct Noise(uint seed)
    {
        private uint _x = seed * 2654435761u + 1;

        public float Next()
        {
            _x ^= _x << 13;
            _x ^= _x >> 17;
            _x ^= _x << 5;
            return (_x / (float)uint.MaxValue) * 2f - 1f;
        }
    }
}
