using System.Numerics;
using Skerryfall.Engine.Core;

namespace Skerryfall.Engine.Audio;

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

    /// <summary>
    /// Plays a clip once as made at a world point: panned by where the point is on the main camera's view and
    /// quieter off screen; the pitch is varied by up to <paramref name="pitchSpread"/> either way.
    /// </summary>
    public void PlayOneShotAt(AudioClip? clip, Vector2 world, float volumeScale = 1f, float pitch = 1f, float pitchSpread = 0.04f)
    {
        if (clip == null) return;
        Audio.PlayAt(clip, world, Scene.MainCamera, Volume * volumeScale, Group, pitch, pitchSpread);
    }

    public void Play() => PlayOneShot(Clip);
}
