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

    /// <summary>The clip's own level in the mix: every play of it is scaled by this.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>How many plays of this clip sound at once; a further play takes over the quietest or oldest.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>
    /// Seconds within which a second start of this clip joins the one just started instead of sounding again
    /// (a sound asked for every frame, or a dozen explosions ending together, is one louder sound, not a buzz).
    /// </summary>
    public float MinGap { get; init; }
}
