using System.Numerics;
using Skerryfall.Engine.Core;
using Skerryfall.Engine.Diagnostics;
using Skerryfall.Engine.Rendering;

namespace Skerryfall.Engine.Audio;

/// <summary>How one play sounds: its gain, where it sits between the speakers (−1 left, 1 right) and its pitch (1 as made).</summary>
public readonly record struct SoundPlay(float Gain, float Pan = 0f, float Pitch = 1f);

/// <summary>
/// The sound of one running game: the mixer and the backend. Sounds with a place in the world are panned by where
/// they are on screen and quieter the farther they are outside the view. The small variations of pitch come from a
/// random source of the sound's own: the game's random numbers are never drawn for sound.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>The view's half height (world units) at which a sound on screen plays at its own level.</summary>
    public const float ReferenceHalfHeight = 15f;

    /// <summary>How far to the side a sound at the screen's edge sits (1 would be wholly in one speaker).</summary>
    public const float PanAtEdge = 0.8f;

    private readonly IAudioBackend _backend;
    private uint _random = 0x9E3779B9u;

    public AudioSystem(IAudioBackend backend, Log log)
    {
        _backend = backend;
        if (!backend.Available) log.Info("no audio device: the game runs silent");
    }

    public AudioMixer Mixer { get; } = new();

    public IAudioBackend Backend => _backend;

    /// <summary>Plays counted, whether or not a device is there.</summary>
    public long PlayCount { get; private set; }

    /// <summary>Sound held (the window lost the focus): nothing new starts and what sounds waits.</summary>
    public bool Paused
    {
        get => _backend.Paused;
        set => _backend.Paused = value;
    }

    public void Play(AudioClip clip, float volume, MixerGroup group) => Play(clip, volume, group, 0f, 1f);

    public void Play(AudioClip clip, float volume, MixerGroup group, float pan, float pitch)
    {
        PlayCount++;
        var gain = volume * clip.Volume * Mixer.GainOf(group);
        if (gain <= 0f || !_backend.Available) return;
        _backend.Play(clip, new SoundPlay(gain, Math.Clamp(pan, -1f, 1f), Math.Clamp(pitch, 0.25f, 4f)));
    }

    /// <summary>
    /// Plays a sound made at <paramref name="world"/>: panned by its place across the camera's view, at full level
    /// on screen and falling off outside it, a little quieter zoomed far out; <paramref name="pitchSpread"/> varies
    /// its pitch by up to that fraction either way.
    /// </summary>
    public void PlayAt(AudioClip clip, Vector2 world, Camera? camera, float volume, MixerGroup group, float pitch = 1f,
        float pitchSpread = 0f)
    {
        Place(camera, world, out var pan, out var distanceGain);
        if (pitchSpread > 0f) pitch *= 1f + pitchSpread * (2f * NextUnit() - 1f);
        Play(clip, volume * distanceGain, group, pan, pitch);
    }

    /// <summary>Where a sound at a world point sits: its pan and how much its distance from the view takes off.</summary>
    public static void Place(Camera? camera, Vector2 world, out float pan, out float distanceGain)
    {
        pan = 0f;
        distanceGain = 1f;
        if (camera == null) return;
        var half = camera.HalfExtents;
        if (half.X <= 0f || half.Y <= 0f) return;
        var rel = Angles.Rotate(world - camera.Transform.Position2, -camera.Transform.Rotation);
        var x = rel.X / half.X;
        var y = rel.Y / half.Y;
        pan = Math.Clamp(x, -1f, 1f) * PanAtEdge;
        // On screen: full level; beyond the edge it falls off, to a quarter one view away.
        var r = MathF.Sqrt(x * x + y * y) / MathF.Sqrt(2f);
        var beyond = MathF.Max(0f, MathF.Max(MathF.Abs(x), MathF.Abs(y)) - 1f);
        var fall = 1f / (1f + beyond);
        distanceGain = fall * fall;
        // The wider the view, the farther away everything in it sounds.
        distanceGain *= Math.Clamp(MathF.Sqrt(ReferenceHalfHeight / half.Y), 0.55f, 1.15f);
        // Right in the middle a touch louder than at the corners.
        distanceGain *= 1f - 0.15f * Math.Clamp(r, 0f, 1f);
    }

    /// <summary>A number in [0, 1) from the sound's own random source.</summary>
    public float NextUnit()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) / 16777216f;
    }
}
