using Skerryfall.Engine.Audio;

namespace Skerryfall.Game.Art;

/// <summary>
/// Every sound of the game, synthesized in code at first use: the button click, the explosion, the gun, the
/// missile launch, the fire-support salvo, the aircraft launch, and the cues that answer the player (the speed
/// boost, a reward taken, a purchase or a chest opened, a refusal). Each is built from layers: noise shaped by filters whose
/// cut-off moves, envelopes, and tones with falling or rising pitch. Deterministic: the same samples every run.
/// Each clip carries its level in the mix and how many of it may sound at once.
/// </summary>
public static class Sounds
{
    private const int Rate = 44100;

    [ProcessWide(ProcessWideAttribute.BakedArt)]
    private static AudioClip? _click, _explosion, _gun, _missile, _launch, _barrage, _boost, _reward, _purchase, _refused;

    public static AudioClip Click => _click ??= MakeClick();
    public static AudioClip Explosion => _explosion ??= MakeExplosion();
    public static AudioClip Gun => _gun ??= MakeGun();
    public static AudioClip Missile => _missile ??= MakeMissile();
    public static AudioClip Launch => _launch ??= MakeLaunch();
    public static AudioClip Barrage => _barrage ??= MakeBarrage();
    public static AudioClip Boost => _boost ??= MakeBoost();
    public static AudioClip Reward => _reward ??= MakeReward();
    public static AudioClip Purchase => _purchase ??= MakePurchase();
    public static AudioClip Refused => _refused ??= MakeRefused();

    /// <summary>Makes the battle's answering cues (boost, reward, chest, refusal) ahead of their first use.</summary>
    public static void BakeBattleCues()
    {
        _ = Boost;
        _ = Reward;
        _ = Purchase;
        _ = Refused;
    }

    /// <summary>How big an explosion sounds, 0 (a missile) to 1 (a carrier), from the radius of what blew up.</summary>
    public static float ExplosionSize(float radius) =>
        Math.Clamp(MathF.Log2(MathF.Max(radius, 0.01f) / 0.25f) / MathF.Log2(12f), 0f, 1f);

    /// <summary>The level of an explosion of this radius: small ones under half the big ones.</summary>
    public static float ExplosionLoudness(float radius) => 0.4f + 0.6f * ExplosionSize(radius);

    /// <summary>The pitch of an explosion of this radius: small ones sharp and high, big ones deep.</summary>
    public static float ExplosionPitch(float radius) => 1.35f - 0.6f * ExplosionSize(radius);

    /// <summary>A short wooden tick: two decaying partials over a breath of bright noise.</summary>
    private static AudioClip MakeClick()
    {
        var s = new float[(int)(Rate * 0.05f)];
        var noise = new Noise(7);
        var hp = new Filter();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var tick = hp.High(noise.Next(), 3500f, 0.7f) * MathF.Exp(-t * 600f);
            s[i] = 0.6f * MathF.Sin(Tau * 1900f * t) * MathF.Exp(-t * 160f)
                + 0.35f * MathF.Sin(Tau * 950f * t) * MathF.Exp(-t * 90f) + 0.5f * tick;
        }
        return Clip("click", s, 0.8f, volume: 0.55f, maxVoices: 3, minGap: 0.03f);
    }

    /// <summary>
    /// An explosion, about 1.1 s: a bright crack, a body of noise whose low-pass closes from 3 kHz to a rumble, a
    /// thump falling from 130 to 50 Hz, and crackling debris in the tail.
    /// </summary>
    private static AudioClip MakeExplosion()
    {
        var s = new float[(int)(Rate * 1.1f)];
        var noise = new Noise(11);
        var crackle = new Noise(12);
        Filter crackF = new(), bodyF = new(), bitsF = new();
        var phase = 0f;
        var bit = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var crack = crackF.High(n, 1500f, 0.8f) * MathF.Exp(-t * 110f);
            var cutoff = 150f + 2850f * MathF.Exp(-t * 9f);
            var body = bodyF.Low(n, cutoff, 0.9f) * MathF.Min(1f, t * 250f) * MathF.Exp(-t * 3.4f);
            phase += Tau * (50f + 80f * MathF.Exp(-t * 6f)) / Rate;
            var thump = MathF.Sin(phase) * MathF.Exp(-t * 10f) * MathF.Min(1f, t * 600f);
            // Debris: sparse little bursts, thinning out as the tail goes on.
            var c = crackle.Next();
            if (t > 0.08f && MathF.Abs(c) > 1f - 0.0016f * MathF.Exp(-t * 2.5f)) bit = 1f;
            bit *= 0.9965f;
            var bits = bitsF.Band(crackle.Next(), 2400f, 2f) * bit;
            s[i] = 0.7f * crack + 1.3f * body + 0.75f * thump + 0.6f * bits;
        }
        return Clip("explosion", s, 0.95f, volume: 0.75f, maxVoices: 8, minGap: 0.025f);
    }

    /// <summary>A gun mount's shot, 0.14 s: a band of noise around 2.2 kHz, a short low knock, a dull tail.</summary>
    private static AudioClip MakeGun()
    {
        var s = new float[(int)(Rate * 0.14f)];
        var noise = new Noise(23);
        Filter bandF = new(), tailF = new();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var snap = bandF.Band(n, 2200f, 1.2f) * MathF.Exp(-t * 70f);
            phase += Tau * (90f + 60f * MathF.Exp(-t * 50f)) / Rate;
            var knock = MathF.Sin(phase) * MathF.Exp(-t * 40f);
            var tail = tailF.Low(n, 900f, 0.7f) * MathF.Exp(-t * 22f);
            s[i] = 1.2f * snap + 0.7f * knock + 0.5f * tail;
        }
        return Clip("gun", s, 0.9f, volume: 0.3f, maxVoices: 4, minGap: 0.045f);
    }

    /// <summary>A missile leaving its rail: a hiss through a band rising from 800 Hz to 4 kHz, 0.45 s.</summary>
    private static AudioClip MakeMissile()
    {
        var s = new float[(int)(Rate * 0.45f)];
        var noise = new Noise(31);
        var f = new Filter();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Min(1f, t * 40f) * MathF.Exp(-t * 5f);
            s[i] = f.Band(noise.Next(), 800f + 3200f * t / 0.45f, 1.5f) * env
                + 0.1f * env * MathF.Sin(Tau * (300f + 900f * t) * t);
        }
        return Clip("missile", s, 0.8f, volume: 0.4f, maxVoices: 4, minGap: 0.05f);
    }

    /// <summary>
    /// An aircraft leaving the deck, 0.9 s: a jet's rush through a band sweeping up from 500 Hz to 3 kHz, a whine
    /// of three harmonics climbing from 180 to 420 Hz, and a low rumble, swelling in and fading away.
    /// </summary>
    private static AudioClip MakeLaunch()
    {
        const float length = 0.9f;
        var s = new float[(int)(Rate * length)];
        var noise = new Noise(41);
        Filter rushF = new(), rumbleF = new();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var u = t / length;
            var env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f) * 0.5f), 2f) * MathF.Exp(-u * 2.2f);
            var n = noise.Next();
            var rush = rushF.Band(n, 500f + 2500f * u * u, 2f);
            var rumble = rumbleF.Low(n, 220f, 0.8f);
            phase += Tau * (180f + 240f * u) / Rate;
            var whine = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase);
            s[i] = env * (1.4f * rush + 0.8f * rumble + 0.12f * whine);
        }
        return Clip("launch", s, 0.85f, volume: 0.32f, maxVoices: 3, minGap: 0.15f);
    }

    /// <summary>
    /// One salvo of the fire support, 0.7 s: the ignition's crack, a rocket's rush climbing away and a low thud.
    /// It is played again and again while the barrage lasts, so the salvos roll across the deck.
    /// </summary>
    private static AudioClip MakeBarrage()
    {
        var s = new float[(int)(Rate * 0.7f)];
        var noise = new Noise(53);
        Filter crackF = new(), rushF = new(), thudF = new();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var n = noise.Next();
            var crack = crackF.High(n, 2000f, 0.8f) * MathF.Exp(-t * 90f);
            var rush = rushF.Band(n, 900f + 3000f * MathF.Min(1f, t * 2.2f), 1.6f) * MathF.Min(1f, t * 60f) * MathF.Exp(-t * 5.5f);
            phase += Tau * (48f + 40f * MathF.Exp(-t * 10f)) / Rate;
            var thud = (MathF.Sin(phase) * 0.8f + thudF.Low(n, 400f, 0.7f)) * MathF.Exp(-t * 7f) * MathF.Min(1f, t * 300f);
            s[i] = 0.6f * crack + 1.1f * rush + 0.9f * thud;
        }
        return Clip("barrage", s, 0.9f, volume: 0.45f, maxVoices: 5, minGap: 0.06f);
    }

    /// <summary>The speed boost: an engine surging, a buzzing tone rising from 90 to 240 Hz as its filter opens, 0.8 s.</summary>
    private static AudioClip MakeBoost()
    {
        const float length = 0.8f;
        var s = new float[(int)(Rate * length)];
        var noise = new Noise(61);
        Filter toneF = new(), airF = new();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var u = t / length;
            phase += (90f + 150f * MathF.Sqrt(u)) / Rate;
            var saw = 2f * (phase - MathF.Floor(phase)) - 1f;
            var tone = toneF.Low(saw, 300f + 2200f * u, 1.4f);
            var air = airF.Band(noise.Next(), 1200f + 2000f * u, 1f);
            var env = MathF.Min(1f, t * 20f) * (1f - MathF.Pow(u, 3f));
            s[i] = env * (0.9f * tone + 0.4f * air);
        }
        return Clip("boost", s, 0.8f, volume: 0.5f, maxVoices: 1);
    }

    /// <summary>A reward taken: three bell notes rising (C, E, G), 80 ms apart.</summary>
    private static AudioClip MakeReward() =>
        Clip("reward", Bells(0.7f, (1046.5f, 0f), (1318.5f, 0.08f), (1568f, 0.16f)), 0.8f, volume: 0.45f, maxVoices: 2);

    /// <summary>A purchase, or a chest opened in battle: two bright notes, a coin's ring.</summary>
    private static AudioClip MakePurchase() =>
        Clip("purchase", Bells(0.45f, (1568f, 0f), (2093f, 0.07f)), 0.8f, volume: 0.45f, maxVoices: 2, minGap: 0.05f);

    /// <summary>A refusal: two short low buzzes.</summary>
    private static AudioClip MakeRefused()
    {
        var s = new float[(int)(Rate * 0.24f)];
        var f = new Filter();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var local = t < 0.11f ? t : t - 0.12f;
            var gate = local is >= 0f and < 0.09f ? MathF.Min(1f, local * 400f) * MathF.Min(1f, (0.09f - local) * 200f) : 0f;
            var square = MathF.Sin(Tau * 170f * t) >= 0f ? 1f : -1f;
            s[i] = gate * f.Low(square, 900f, 0.7f);
        }
        return Clip("refused", s, 0.7f, volume: 0.4f, maxVoices: 2, minGap: 0.08f);
    }

    /// <summary>Bell notes: each a sine with an inharmonic partial, struck at its time and ringing down.</summary>
    private static float[] Bells(float length, params (float Hz, float At)[] notes)
    {
        var s = new float[(int)(Rate * length)];
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Rate;
            var x = 0f;
            foreach (var (hz, at) in notes)
            {
                var u = t - at;
                if (u < 0f) continue;
                var strike = MathF.Min(1f, u * 800f);
                x += strike * (MathF.Sin(Tau * hz * u) * MathF.Exp(-u * 7f) + 0.3f * MathF.Sin(Tau * hz * 2.76f * u) * MathF.Exp(-u * 16f));
            }
            s[i] = x;
        }
        return s;
    }

    private const float Tau = 2f * MathF.PI;

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/> and ends them with a 5 ms fade.</summary>
    private static AudioClip Clip(string name, float[] s, float peak, float volume, int maxVoices, float minGap = 0f)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        var scale = max > 0f ? peak / max : 1f;
        var fade = Math.Min(s.Length, (int)(Rate * 0.005f));
        for (var i = 0; i < s.Length; i++)
        {
            var f = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] = Math.Clamp(s[i] * scale * f, -1f, 1f);
        }
        return new AudioClip(name, s, Rate) { Volume = volume, MaxVoices = maxVoices, MinGap = minGap };
    }

    /// <summary>A state-variable filter whose cut-off may change every sample (low, band or high pass).</summary>
    private struct Filter
    {
        private float _low, _band;

        private void Step(float x, float hz, float q, out float high)
        {
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(hz, Rate / 6f) / Rate);
            var damp = 1f / MathF.Max(0.5f, q);
            _low += f * _band;
            high = x - _low - damp * _band;
            _band += f * high;
        }

        public float Low(float x, float hz, float q)
        {
            Step(x, hz, q, out _);
            return _low;
        }

        public float Band(float x, float hz, float q)
        {
            Step(x, hz, q, out _);
            return _band;
        }

        public float High(float x, float hz, float q)
        {
            Step(x, hz, q, out var high);
            return high;
        }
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
