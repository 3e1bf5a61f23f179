namespace Skerryfall.Engine.Audio;

/// <summary>What actually makes sound; the desktop shell has one, headless runs use the silent one.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no audio device: everything plays silently.</summary>
    bool Available { get; }

    /// <summary>Plays the clip once at a linear gain, pan and pitch; plays of the same clip may overlap.</summary>
    void Play(AudioClip clip, in SoundPlay play);

    /// <summary>Holds every sound where it is (and starts none) while true; they go on when it is false again.</summary>
    bool Paused { get; set; }
}

public sealed class NullAudioBackend : IAudioBackend
{
    public bool Available => false;
    public int Plays { get; private set; }
    public bool Paused { get; set; }
    public void Play(AudioClip clip, in SoundPlay play) => Plays++;
}
