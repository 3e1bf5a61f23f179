namespace Skerryfall.Engine.Audio;

/// <summary>The mixer's output groups: everything goes through Master; effects also through SFX.</summary>
public enum MixerGroup { Master, Sfx }

/// <summary>
/// The audio mixer: named parameters in decibels. "MasterVolume" scales everything, "SFXVolume" the effects.
/// −80 dB is silence.
/// </summary>
public sealed class AudioMixer
{
    public const float SilenceDb = -80f;
    private readonly Dictionary<string, float> _db = new(StringComparer.Ordinal)
    {
        ["MasterVolume"] = 0f,
        ["SFXVolume"] = 0f,
    };

    public bool SetFloat(string name, float db)
    {
        if (!_db.ContainsKey(name)) return false;
        _db[name] = db;
        return true;
    }

    public bool GetFloat(string name, out float db) => _db.TryGetValue(name, out db);

    public float Get(string name) => _db.TryGetValue(name, out var v) ? v : 0f;

    public static float DbToGain(float db) => db <= SilenceDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>The linear gain a sound of this group gets now.</summary>
    public float GainOf(MixerGroup group)
    {
        var g = DbToGain(Get("MasterVolume"));
        if (group == MixerGroup.Sfx) g *= DbToGain(Get("SFXVolume"));
        return g;
    }
}
