using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;

namespace Skerryfall.Engine.Audio;

/// <summary>A sound: mono PCM samples in [−1, 1] made in code.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>What actually makes sound; the desktop shell has one, headless runs use the silent one.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: everything plays silently.</summary>
    bool Available { get; }

    /// <summary>Plays the clip once at a linear gain; plays of the same clip may overlap.</summary>
    void Play(AudioClip clip, float gain);
}

public sealed class NullAudioBackend : IAudioBackend
{
    public bool Available => false;
    public int Plays { get; private set; }
    public void Play(AudioClip clip, float gain) => Plays++;
}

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

/// <summary>The sound of one running game: the mixer and the backend.</summary>
public sealed class AudioSystem
{
    private readonly IAudioBackend _backend;

    public AudioSystem(IAudioBackend backend, Log log)
    {
        _backend = backend;
        if (!backend.Available) log.Info("no audio device: the game runs silent");
    }

    public AudioMixer Mixer { get; } = new();

    public IAudioBackend Backend => _backend;

    /// <summary>Plays counted, whether or not a device is there.</summary>
    public long PlayCount { get; private set; }

    public void Play(AudioClip clip, float volume, MixerGroup group)
    {
        PlayCount++;
        var gain = volume * Mixer.GainOf(group);
        if (gain <= 0f || !_backend.Available) return;
        _backend.Play(clip, gain);
    }
}

/// <summary>A sound source on an object: plays clips once, overlapping.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public MixerGroup Group = MixerGroup.Sfx;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        Audio.Play(clip, Volume * volumeScale, Group);
    }

    public void Play() => PlayOneShot(Clip);
}
